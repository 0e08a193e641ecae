using System.Collections;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The level's map: a second camera showing the map layer in a small window. <see cref="Toggle"/>
/// (a tap on the window) grows it to the whole screen with a short eased animation and a click,
/// enlarging the map object by a fifth, and shrinks it back. The small and the full rectangles are
/// taken when it is first enabled and taken again whenever the window's size changes (the small one
/// keeps its place relative to the screen), so the map never ends up off screen after a resize.
/// </summary>
public sealed class MapCamera : CachedComponent
{
    /// <summary>Object scaled with the window (1 small, 1.2 full).</summary>
    public Transform? mapTransform;

    /// <summary>Whether a tap on the window toggles it (the level's map does; a test may drive it itself).</summary>
    public bool toggleOnTap = true;

    /// <summary>
    /// A panel that stands in the same corner (the tutorial's dialog): while it is shown, the small
    /// window steps aside (its camera draws nothing and takes no tap). Found on the level's HUD when
    /// not set.
    /// </summary>
    public Panel? sharesCornerWith;

    private bool cornerLookedUp;

    private bool expanded;
    private Rect minimizedViewportRect;
    private Rect maximizedViewportRect;

    /// <summary>The small window as a part of the screen, from the scene's camera rectangle.</summary>
    private Rect minimizedNormalized;
    private (int width, int height) rectsTakenAt;
    private bool rectsTaken;
    private int running;

    /// <summary>Whether the window is (or is becoming) full-screen.</summary>
    public bool isExpanded => expanded;

    /// <summary>Whether a grow or shrink is under way.</summary>
    public bool isAnimating => running > 0;

    public Rect minimizedRect => minimizedViewportRect;

    public Rect maximizedRect => maximizedViewportRect;

    protected override void OnEnable()
    {
        if (rectsTaken) return;
        var cam = cachedCamera;
        if (cam == null) return;
        minimizedNormalized = cam!.rect;
        TakeRects();
        rectsTaken = true;
    }

    private void TakeRects()
    {
        rectsTakenAt = (Screen.width, Screen.height);
        var n = minimizedNormalized;
        minimizedViewportRect = new Rect(MathF.Round(n.x * Screen.width), MathF.Round(n.y * Screen.height), MathF.Round(n.width * Screen.width), MathF.Round(n.height * Screen.height));
        maximizedViewportRect = new Rect(0f, 0f, Screen.width, Screen.height);
    }

    protected override void Update()
    {
        var cam = cachedCamera;
        if (cam == null || !rectsTaken) return;
        if (!cornerLookedUp)
        {
            cornerLookedUp = true;
            if (sharesCornerWith == null) sharesCornerWith = GameObject.FindFirstObjectByType<GUIManager>()?.tutorialPanel;
        }
        var stepAside = !expanded && running == 0 && sharesCornerWith != null && sharesCornerWith!.Shown;
        if (cam!.enabled == stepAside) cam.enabled = !stepAside;
        if (stepAside) return;
        if (rectsTakenAt != (Screen.width, Screen.height))
        {
            TakeRects();
            if (running == 0) cam!.pixelRect = expanded ? maximizedViewportRect : minimizedViewportRect;
        }
        if (!toggleOnTap) return;
        foreach (var touch in Input.Touches)
        {
            if (touch.phase != TouchPhase.Began || !cam!.pixelRect.Contains(touch.position)) continue;
            // A HUD control over the full map gets its own tap.
            if (UICamera.IsOverUI(touch.position)) continue;
            Toggle();
            break;
        }
    }

    public void Toggle()
    {
        if (expanded) Collapse();
        else Expand();
        AudioManager.PlaySFX(gameObject, ESfx.UI_MapToggle, false);
    }

    public void Expand()
    {
        StartSequence(LerpViewPort(minimizedViewportRect, maximizedViewportRect, 1f, 1.2f, 0.5f));
        expanded = true;
    }

    public void Collapse()
    {
        StartSequence(LerpViewPort(maximizedViewportRect, minimizedViewportRect, 1.2f, 1f, 0.5f));
        expanded = false;
    }

    public IEnumerator LerpViewPort(Rect start, Rect end, float startMapScale, float endMapScale, float duration)
    {
        running++;
        try
        {
            var cam = cachedCamera;
            var size = rectsTakenAt;
            var t = 0f;
            while (t <= duration)
            {
                // A resize while under way: the rectangles of the new size, in the same direction.
                if (size != rectsTakenAt)
                {
                    (start, end) = Resized(start, end);
                    size = rectsTakenAt;
                }
                var a = Smoothing.SmoothStep(t / duration);
                if (cam != null) cam!.pixelRect = Lerp(start, end, a);
                if (mapTransform != null) mapTransform!.localScale = System.Numerics.Vector3.One * (startMapScale + (endMapScale - startMapScale) * a);
                yield return null;
                t += Time.deltaTime;
            }
            if (size != rectsTakenAt) (_, end) = Resized(start, end);
            if (cam != null) cam!.pixelRect = end;
            Log.Info(end.width >= maximizedViewportRect.width ? "Map window: full screen." : "Map window: small.");
        }
        finally
        {
            running--;
        }
    }

    private (Rect start, Rect end) Resized(Rect start, Rect end)
    {
        var growing = end.width > start.width;
        return growing ? (minimizedViewportRect, maximizedViewportRect) : (maximizedViewportRect, minimizedViewportRect);
    }

    private static Rect Lerp(Rect a, Rect b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.width + (b.width - a.width) * t, a.height + (b.height - a.height) * t);
}
