using System.Numerics;

namespace PirateCode.Engine.UI;

public enum UIScalingStyle
{
    /// <summary>One UI unit is one screen pixel.</summary>
    PixelPerfect = 0,

    /// <summary>The virtual screen (<see cref="UIRoot.manualHeight"/> units high) is scaled to the window.</summary>
    FixedSize = 1,
}

/// <summary>
/// The top of a widget hierarchy: a virtual screen whose origin is the centre of the window, with
/// x right and y UP, measured in UI units. With <see cref="UIScalingStyle.FixedSize"/> the virtual
/// screen is <see cref="manualHeight"/> units high whatever the window's size (uniform scale), and
/// when <see cref="fitWidth"/> is set it also shrinks so that <see cref="manualWidth"/> units fit a
/// narrow window. Every frame the root draws its widgets into <see cref="UiDrawList.main"/>.
/// </summary>
public sealed class UIRoot : Component
{
    private static readonly List<UIRoot> roots = [];
    /// <summary>The layout kept between frames (read by tests and the benchmark through <see cref="Collect"/>).</summary>
    internal readonly UIGraph graph = new();

    static UIRoot() => EngineState.RegisterReset(static () => roots.Clear());

    public UIScalingStyle scalingStyle = UIScalingStyle.FixedSize;
    public int manualHeight = 720;
    public int manualWidth = 1280;
    public bool fitWidth = true;

    /// <summary>Draw-list depth of this root's widgets, and its order for touches (higher is on top).</summary>
    public float sortingDepth;

    /// <summary>Active roots, in the order they were enabled.</summary>
    public static IReadOnlyList<UIRoot> list => roots;

    /// <summary>Screen pixels per UI unit.</summary>
    public float pixelScale
    {
        get
        {
            if (scalingStyle == UIScalingStyle.PixelPerfect || manualHeight <= 0) return 1f;
            var s = Screen.height / (float)manualHeight;
            if (fitWidth && manualWidth > 0) s = MathF.Min(s, Screen.width / (float)manualWidth);
            return s;
        }
    }

    /// <summary>Height of the virtual screen in UI units.</summary>
    public float activeHeight => Screen.height / pixelScale;

    public float activeWidth => Screen.width / pixelScale;

    /// <summary>Root-local UI units (origin at the centre, y up) to screen pixels (origin top-left, y down).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var s = pixelScale;
        return new Vector2(Screen.width * 0.5f + local.X * s, Screen.height * 0.5f - local.Y * s);
    }

    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var s = pixelScale;
        return new Vector2((screen.X - Screen.width * 0.5f) / s, (Screen.height * 0.5f - screen.Y) / s);
    }

    /// <summary>The screen pixel of a world position of an object under this root.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var local = Vector3.Transform(world, transform.worldToLocalMatrix);
        return LocalToScreen(new Vector2(local.X, local.Y));
    }

    /// <summary>The world position under this root (in the root's plane) seen at a screen pixel.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var local = ScreenToLocal(screen);
        return Vector3.Transform(new Vector3(local, 0f), transform.localToWorldMatrix);
    }

    /// <summary>A direction of screen pixels (y down) as a world direction under this root.</summary>
    public Vector3 ScreenDeltaToWorld(Vector2 screenDelta)
    {
        var s = pixelScale;
        return Vector3.TransformNormal(new Vector3(screenDelta.X / s, -screenDelta.Y / s, 0f), transform.localToWorldMatrix);
    }

    /// <summary>The root above a transform, or null.</summary>
    public static UIRoot? Find(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            var r = p.gameObject.GetComponent<UIRoot>();
            if (r is not null) return r;
        }
        return null;
    }

    internal UIGraph Collect()
    {
        graph.Collect(this);
        return graph;
    }

    /// <summary>The graph with its colliders and panel clips read afresh: what a ray cast needs.</summary>
    internal UIGraph CollectColliders()
    {
        graph.CollectColliders(this);
        return graph;
    }

    protected internal override void OnEnable()
    {
        if (!roots.Contains(this)) roots.Add(this);
    }

    protected internal override void OnDisable() => roots.Remove(this);

    protected internal override void OnDestroy() => roots.Remove(this);

    protected internal override void LateUpdate() => Draw();

    /// <summary>Emits this frame's draws of every visible widget, back to front.</summary>
    public void Draw()
    {
        var g = Collect();
        var list = UiDrawList.main;
        foreach (var w in g.widgets)
        {
            if (!w.widget.visible) continue;
            var alpha = w.panel?.alpha ?? 1f;
            if (w.panel is not null && w.panel.hasSoftness) alpha *= w.panel.SoftFactor(w.screenRect);
            if (alpha <= 0f) continue;
            var ctx = new UIDrawContext(this, w.matrix, w.panel?.clip, alpha, sortingDepth);
            list.owner = w.widget;
            try
            {
                w.widget.OnFill(ctx);
            }
            finally
            {
                list.owner = null;
            }
        }
    }
}
