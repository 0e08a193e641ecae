/*
 * Ties each name to an array slot: TemplateManager casts the entry to int, so renumbering one
 * would fetch a different template.
 */
namespace PirateCode.Game;

/// <summary>The entries of the template catalogue, indexing <see cref="TemplateManager.templates"/>.</summary>
public enum ETemplates
{
    CannonBall = 0,
    WaterSplash = 1,
    Explosion = 2,
    Fire = 3,
    EnergyProgressBar = 4,
    EnemyDeath = 5,
    SiningkWaves = 6,
    SinkingFoam = 7,
    Gem = 8,
    UIInvisibleButton = 9,
    UIPointsLabel = 10,
    PickupSkull = 11,
    Hit = 12,
    SmallGem = 13,
    PointOfInterest = 14,
    Coin = 15,
    /// <summary>
    /// Needs at least 17 array elements; with fewer, GetInstance logs an error and returns null.
    /// </summary>
    EnemyCannonBall = 16,
}
