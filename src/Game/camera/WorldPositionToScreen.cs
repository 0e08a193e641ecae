using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// Keeps a UI element over a scene object: each frame after the updates, the element moves to the
/// point of the UI that shows the object in the main camera's picture (the viewport position carried
/// from one camera to the other). While the object is behind the main camera the element and its
/// touch area are hidden, instead of showing mirrored where nothing is.
/// </summary>
public sealed class WorldPositionToScreen : CachedComponent
{
    /// <summary>Name of a scene object to follow; may be empty.</summary>
    public string sourceObjectName = string.Empty;

    /// <summary>The object followed: found by name at creation, or set directly (the HUD does).</summary>
    public Transform? sourceTransform;

    private readonly List<UIWidget> hiddenWidgets = [];
    private bool hidden;

    /// <summary>Whether the element is hidden because its object is behind the camera.</summary>
    public bool isHiddenBehindCamera => hidden;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(sourceObjectName)) return;
        var found = GameObject.Find(sourceObjectName);
        if (found != null) sourceTransform = found.transform;
    }

    protected override void LateUpdate()
    {
        if (sourceTransform == null) return;
        var root = UIRoot.Find(cachedTransform);
        if (root is null) return;
        if (!TryUIPoint(sourceTransform!.position, root, out var point))
        {
            SetHidden(true);
            return;
        }
        SetHidden(false);
        cachedTransform.position = point;
        var local = cachedTransform.localPosition;
        cachedTransform.localPosition = new Vector3(local.X, local.Y, 0f);
    }

    /// <summary>
    /// The world point under <paramref name="root"/> that shows <paramref name="world"/> as the main
    /// camera sees it; false (and no point) when there is no main camera or the point is behind it.
    /// </summary>
    public static bool TryUIPoint(Vector3 world, UIRoot root, out Vector3 point)
    {
        point = default;
        var cam = Camera.main;
        if (cam == null) return false;
        var v = cam!.WorldToViewportPoint(world);
        if (v.Z <= 0f) return false;
        point = root.ScreenToWorld(new Vector2(v.X * Screen.width, v.Y * Screen.height));
        return true;
    }

    private void SetHidden(bool hide)
    {
        if (hide == hidden) return;
        hidden = hide;
        if (hide)
        {
            // Only what is showing now is hidden, and only that comes back.
            foreach (var w in gameObject.GetComponentsInChildren<UIWidget>())
            {
                if (!w.visible) continue;
                w.visible = false;
                hiddenWidgets.Add(w);
            }
            return;
        }
        foreach (var w in hiddenWidgets)
            if (w != null) w.visible = true;
        hiddenWidgets.Clear();
    }
}
