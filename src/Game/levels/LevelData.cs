namespace PirateCode.Game;

/// <summary>
/// One level as its file describes it (JSON, member names as written here). Vectors are arrays of
/// three numbers (x, y, z); polar placements are (distance, height, angle). The ship starts at the
/// world origin facing +z. Names of music, cards, templates and kinds are checked by <see cref="LevelLint"/>.
/// </summary>
public sealed partial class LevelData
{
    /// <summary>Shown to developers only; the child sees the localized level name.</summary>
    public string? title;

    /// <summary>An <see cref="EMusic"/> name.</summary>
    public string? music;

    /// <summary>Whether the level ends with the 10 s loot-collect timer.</summary>
    public bool collectTimer;

    /// <summary>"Ship" (the default) or "Pirate".</summary>
    public string? actor;

    /// <summary>The cards the palette offers, as <see cref="ECommandType"/> names, in palette order.</summary>
    public List<string>? palette;

    public LevelCameraData? camera;
    public List<IslandData>? islands;
    public GoalData? goal;
    public List<ObstacleData>? obstacles;
    public List<LootData>? loot;

    /// <summary>A program that reaches the goal, in program text ("TurnLeft 90, Forward 30").</summary>
    public string? solution;
}

/// <summary>The level camera's opening placement and the top-view point it frames.</summary>
public sealed class LevelCameraData
{
    /// <summary>Polar placement (distance, height, angle) the camera opens at.</summary>
    public float[]? opening;

    /// <summary>World position of the scene object "TopView Camera Target".</summary>
    public float[]? topView;
}

/// <summary>A regular-polygon island: sand, grass and palms, closed by invisible walls along its shore.</summary>
public sealed class IslandData
{
    public string? name;
    public float[]? position;

    /// <summary>Number of sides of the outline (3 or more).</summary>
    public int sides = 6;

    /// <summary>Distance from the centre to the middle of each side of the shore.</summary>
    public float radius = 8f;

    /// <summary>Degrees added to the angle of every side.</summary>
    public float angleOffset;

    public int palms = 3;
}

/// <summary>The goal: a treasure chest on a sandbank, or a floating barrel.</summary>
public sealed class GoalData
{
    /// <summary>The goal object's name (a tutorial may look it up); "Goal" when left out.</summary>
    public string? name;

    public float[]? position;

    /// <summary>"Chest" or "Barrel".</summary>
    public string? look;

    public int gemSpawnCount = 10;
    public int coinSpawnCount = 10;
}

/// <summary>Something the ship bounces off.</summary>
public sealed class ObstacleData
{
    /// <summary>"Wall", "Rock" or "Barrel".</summary>
    public string? kind;

    public string? name;
    public float[]? position;

    /// <summary>Size of a wall (x along it, y up, z thickness), or of a rock (its x is the diameter).</summary>
    public float[]? size;

    /// <summary>Turn about the vertical axis, degrees.</summary>
    public float yaw;
}

/// <summary>A loot item placed in the level from the start.</summary>
public sealed class LootData
{
    /// <summary>An <see cref="ETemplates"/> entry that is loot: Gem, SmallGem or Coin.</summary>
    public string? template;

    public float[]? position;
}
