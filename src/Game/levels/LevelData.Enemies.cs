namespace PirateCode.Game;

public sealed partial class LevelData
{
    /// <summary>What the level teaches on top of the earlier ones: one of <see cref="LevelLint.IDEAS"/>.</summary>
    public string? idea;

    /// <summary>Enemy ships at anchor, each placed by hand. Sinking them is not needed to win.</summary>
    public List<EnemyData>? enemies;

    /// <summary>Rings of enemy ships around the start; sinking every ship of a ring wins the level.</summary>
    public List<EnemyRingData>? enemyRings;
}

/// <summary>An enemy ship at anchor.</summary>
public sealed class EnemyData
{
    public string? name;
    public float[]? position;

    /// <summary>Degrees: 0 faces +z, 90 faces +x. The ship fires along its heading.</summary>
    public float heading;

    /// <summary>Hits it takes to sink, and the gems it leaves (1 to <see cref="EnemyPrefabs.MaxEnergy"/>).</summary>
    public int startEnergy = 3;

    /// <summary>One of <see cref="LevelLint.ENEMY_TEMPLATES"/>; the first when left out.</summary>
    public string? template;
}

/// <summary>
/// Ships placed evenly on a circle round the world origin, each facing the centre: ship i stands at
/// the angle <see cref="angleOffset"/> + 360·i/<see cref="sides"/> measured from +x toward +z (so 90 is
/// straight ahead of the start). Sinking them all ends the level.
/// </summary>
public sealed class EnemyRingData
{
    /// <summary>How many ships.</summary>
    public int sides = 3;

    /// <summary>Distance from the origin to every ship.</summary>
    public float radius = 20f;

    public float angleOffset = 90f;

    public int startEnergy = 3;

    /// <summary>The looks to choose from, each used once before any repeats (<see cref="LevelLint.ENEMY_TEMPLATES"/>).</summary>
    public List<string>? templates;
}
