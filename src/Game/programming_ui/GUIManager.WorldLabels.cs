using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

public sealed partial class GUIManager : ILootHud
{
    /// <summary>
    /// A touch area on the HUD that follows <paramref name="source"/>; a touch on it sends the
    /// button's message ("Pressed") to the source. None when the level has no HUD.
    /// </summary>
    public static GameObject? GetUIInvisibleButtonForObject(GameObject source)
    {
        var go = FloatingCopy(ETemplates.UIInvisibleButton);
        if (go is null) return null;
        var follower = go.GetComponent<WorldPositionToScreen>();
        if (follower is not null) follower.sourceTransform = source.transform;
        var button = go.GetComponent<UIButton>();
        if (button is not null) button.eventReceiver = source;
        // Loot takes the focus too: Enter collects it as a tap would.
        if (go.GetComponent<UIFocusable>() is null) go.AddComponent<UIFocusable>(f => { f.tabIndex = TAB_LOOT; f.group = "loot"; });
        return go;
    }

    /// <summary>An energy bar on the HUD that follows <paramref name="source"/>; returns its slider (none without a HUD).</summary>
    public static UISlider? GetEnergyProgressBarForObject(GameObject source)
    {
        var go = FloatingCopy(ETemplates.EnergyProgressBar);
        if (go is null) return null;
        var follower = go.GetComponent<WorldPositionToScreen>();
        if (follower is not null) follower.sourceTransform = source.transform;
        return go.GetComponent<UISlider>();
    }

    /// <summary>
    /// "$" and <paramref name="value"/>, put once over the place where the main camera shows
    /// <paramref name="source"/> (it does not follow). Nothing is shown for an object behind the camera.
    /// </summary>
    public static UILabel? GetValueLabelForObject(GameObject source, int value)
    {
        var hud = existing;
        var root = hud?.inGameUIPanel is { } panel ? UIRoot.Find(panel.transform) : null;
        if (root is null) return null;
        if (!WorldPositionToScreen.TryUIPoint(source.transform.position, root, out var point)) return null;
        var go = FloatingCopy(ETemplates.UIPointsLabel);
        if (go is null) return null;
        go.transform.position = point;
        var local = go.transform.localPosition;
        go.transform.localPosition = new Vector3(local.X, local.Y, 0f);
        var text = "$" + value.ToString(CultureInfo.InvariantCulture);
        foreach (var l in go.GetComponentsInChildren<UILabel>()) l.text = text;
        return go.GetComponent<UILabel>();
    }

    /// <summary>A copy of a HUD template under the floating panel, at its origin with scale 1.</summary>
    private static GameObject? FloatingCopy(ETemplates entry)
    {
        var hud = existing;
        if (hud?.inGameUIPanel is not { } panel) return null;
        var go = TemplateManager.GetInstance(entry);
        if (go is null) return null;
        go.transform.SetParent(panel.transform, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        return go;
    }

    GameObject? ILootHud.GetUIInvisibleButtonForObject(GameObject target) => GetUIInvisibleButtonForObject(target);

    void ILootHud.GetValueLabelForObject(GameObject target, int value) => GetValueLabelForObject(target, value);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(LootLinks.hud, this)) LootLinks.hud = null;
    }
}
