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

    /// <summary>A teacher's level only: the game level (1 …) whose parrot tutorial it plays; none when left out.</summary>
    public int? tutorial;

    #region Islands and the sea

    /// <summary>Height of the sea's surface; the ship sails at y = 0 whatever it is.</summary>
    public float seaHeight;

    /// <summary>Seed of what the builder grows on the islands (plants, rocks): the same seed, the same islands.</summary>
    public int seed;

    #endregion

    /// <summary>Ambient life and floating things (gulls, distant birds, barrels, crates, buoys, huts), checked by <see cref="AmbientLint"/>.</summary>
    public List<AmbientData>? ambient;
}

/// <summary>The level camera's opening placement and the top-view point it frames.</summary>
public sealed class LevelCameraData
{
    /// <summary>Polar placement (distance, height, angle) the camera opens at.</summary>
    public float[]? opening;

    /// <summary>World position of the scene object "TopView Camera Target".</summary>
    public float[]? topView;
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


#region Islands

/// <summary>
/// A regular-polygon island. The short form is a handful of numbers (where it lies, its corners,
/// its shore); the builder derives the rest: the walls along the shore, a buoy at every corner of
/// the outline the ship sails around, the ground (beach, grass, a hill), a sandy path, plants,
/// rocks and palms. Each derived part can be given in full instead (<see cref="walls"/>,
/// <see cref="pointsOfInterest"/>, <see cref="ground"/>, <see cref="roads"/>, <see cref="plants"/>);
/// what is left out of it is still derived. See docs/levels-format.md.
/// </summary>
public sealed class IslandData
{
    public string? name;

    /// <summary>The island's centre (the middle of its walls). Give this or <see cref="startCorner"/>.</summary>
    public float[]? position;

    /// <summary>
    /// The corner the outline starts from, instead of <see cref="position"/>: a ship there facing
    /// <see cref="heading"/> sails the first side with the island on its left, and turns left by
    /// 360 / <see cref="sides"/> at every corner.
    /// </summary>
    public float[]? startCorner;

    /// <summary>With <see cref="startCorner"/>: the first side's direction, degrees (0 along +z, 90 along +x).</summary>
    public float? heading;

    /// <summary>Number of corners (3 or more, dividing 360).</summary>
    public int sides = 6;

    /// <summary>Distance from the centre to the middle of each side of the shore (where the walls stand).</summary>
    public float? radius;

    /// <summary>Length of each side of the outline through the corners (the buoys), which lies off the shore.</summary>
    public float? sideLength;

    /// <summary>With <see cref="position"/>: degrees from +x toward +z of the middle of the first side.</summary>
    public float? angleOffset;

    /// <summary>Tall palms on the grass.</summary>
    public int palms = 3;

    /// <summary>Rocks on the beach; derived from the island's size when left out.</summary>
    public int? rocks;

    public IslandWallsData? walls;
    public IslandPointsData? pointsOfInterest;
    public IslandGroundData? ground;

    /// <summary>The sandy paths; one across the island when left out, none when empty.</summary>
    public List<IslandRoadData>? roads;

    public IslandPlantsData? plants;
}

/// <summary>The shore's invisible walls, tagged "Wall" (the wall creator's numbers), around the island's centre.</summary>
public sealed class IslandWallsData
{
    /// <summary>Number of walls; 0 for none.</summary>
    public int? sides;
    public float? radius;
    public float? angleOffset;
    public float? wallLength;
    public float? wallThickness;
    public float? wallHeight;
}

/// <summary>The corners' markers (buoys the compass snaps to): the point-of-interest creator's numbers.</summary>
public sealed class IslandPointsData
{
    /// <summary>Number of corners; 0 for none.</summary>
    public int? sides;
    public float? sideLength;

    /// <summary>Where the creator stands: the start corner, where the last marker lands.</summary>
    public float[]? position;

    /// <summary>Direction of the first side, degrees about the vertical axis.</summary>
    public float? yaw;
}

/// <summary>The island's ground: a beach all round, a grassy top and a hill.</summary>
public sealed class IslandGroundData
{
    /// <summary>Height of the grassy top and of the paths.</summary>
    public float? height;

    /// <summary>Width of the sandy beach inside the shore.</summary>
    public float? beach;

    /// <summary>How high the hill rises above the grass; 0 for flat ground.</summary>
    public float? hill;

    public float? hillRadius;

    /// <summary>The hill's top, as (x, z) from the island's centre.</summary>
    public float[]? hillAt;
}

/// <summary>A sandy path through its points (world x and z; the path lies on the ground's top).</summary>
public sealed class IslandRoadData
{
    public List<float[]>? points;
    public float width = IslandLayout.ROAD_WIDTH;
}

/// <summary>The plants scattered over the grass (the vegetation generator's numbers), merged into one mesh.</summary>
public sealed class IslandPlantsData
{
    /// <summary>Proposals per triangle of the ground; 0 for no plants.</summary>
    public int? bushesPerTriangle;
    public float[]? baseScale;
    public float? minScale;
    public float? maxScale;
    public float[]? randomRotation;
    public float[]? randomPosition;
    public float? roadDistance;
    public float? roadDistanceEnlargement;

    /// <summary>Seed of this island's plants; the level's seed and the island's place when left out.</summary>
    public int? randomSeed;
}

#endregion
