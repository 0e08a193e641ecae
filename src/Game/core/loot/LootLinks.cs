using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The HUD's part in loot: a touch target that follows an item, and the floating value label.</summary>
public interface ILootHud
{
    /// <summary>A touch target on the HUD that follows <paramref name="target"/>; touching it sends "Pressed" to the target.</summary>
    GameObject? GetUIInvisibleButtonForObject(GameObject target);

    /// <summary>A floating "$" + value label over <paramref name="target"/>.</summary>
    void GetValueLabelForObject(GameObject target, int value);
}

/// <summary>The compass tool's part: it collects its points of interest again.</summary>
public interface IPointsOfInterestSource
{
    void FindPointsOfInteres();
}

/// <summary>Where loot reaches the HUD and the compass; set by them when they start, cleared with the engine.</summary>
public static class LootLinks
{
    public static ILootHud? hud;
    public static IPointsOfInterestSource? compass;

    static LootLinks()
    {
        EngineState.RegisterReset(static () =>
        {
            hud = null;
            compass = null;
        });
    }
}
