/*
 * Builds the scenes that the UI tests share. MakeRoot comes first, Box then hangs widgets under it
 * or under another transform, and Px turns the same units into pixels for injected input. A
 * Recorder added to an object turns handler calls into a list of strings to compare.
 */
using PirateCode.Engine.UI;

namespace PirateCode.Engine.Tests.UI;

/// <summary>A root with its camera, and helpers to place widgets in root units (origin at the centre, y up).</summary>
internal static class UITestKit
{
    public static UIRoot MakeRoot(int manualHeight = 720)
    {
        var go = new GameObject("UI Root");
        var root = go.AddComponent<UIRoot>(r => r.manualHeight = manualHeight);
        go.AddComponent<UICamera>();
        return root;
    }

    public static GameObject Box(string name, Transform parent, Vector2 position, Vector2 size, int depth = 0)
    {
        var go = new GameObject(name);
        // Passing false keeps the local transform as it is, so the position set next is in the
        // parent's units.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(position, 0f);
        go.AddComponent<UIWidget>(w => { w.size = size; w.depth = depth; });
        go.AddComponent<UIBoxCollider>();
        return go;
    }

    /// <summary>Screen pixel of a root-local point at the default 1280×720 screen and root.</summary>
    public static Vector2 Px(float x, float y) => new(640f + x, 360f - y);
}

/// <summary>
/// Takes every pointer event the tests look at and logs it in the order received, so a missing,
/// extra or misplaced call changes the list.
/// </summary>
internal sealed class Recorder : Component, IPressHandler, IClickHandler, IHoverHandler, IDragHandler, IDropHandler, IScrollHandler
{
    public readonly List<string> events = [];

    public void OnPress(bool pressed) => events.Add(pressed ? "press" : "release");
    public void OnClick() => events.Add("click");
    public void OnHover(bool hovered) => events.Add(hovered ? "hover" : "unhover");
    public void OnDragStart() => events.Add("dragstart");
    /// <summary>
    /// The numbers are written as they come, so tests use moves that give whole deltas.
    /// </summary>
    public void OnDrag(Vector2 delta) => events.Add($"drag {delta.X},{delta.Y}");
    public void OnDragEnd() => events.Add("dragend");
    public void OnDrop(GameObject dragged) => events.Add("drop " + dragged.name);
    public void OnScroll(float delta) => events.Add($"scroll {delta}");
}
