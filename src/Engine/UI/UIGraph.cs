using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>What a root's hierarchy holds this moment: widgets and colliders with their panels, in drawing order.</summary>
internal sealed class UIGraph
{
    internal sealed class PanelState
    {
        public UIPanel panel = null!;
        public PanelState? parent;
        public float alpha;
        public Rect? clip;
        public int depth;
        public int order;

        /// <summary>Soft edges of the nearest soft-clipping panel (pixels), and its clip.</summary>
        public Vector2 softness;
        public Rect softClip;

        public bool hasSoftness => softness.X > 0f || softness.Y > 0f;

        /// <summary>How much of a widget shows near a soft edge: 1 well inside, 0 at the edge.</summary>
        public float SoftFactor(Rect r)
        {
            var c = r.center;
            var f = 1f;
            if (softness.X > 0f) f *= MathEx.Clamp01(MathF.Min(c.X - softClip.xMin, softClip.xMax - c.X) / softness.X);
            if (softness.Y > 0f) f *= MathEx.Clamp01(MathF.Min(c.Y - softClip.yMin, softClip.yMax - c.Y) / softness.Y);
            return f;
        }
    }

    internal struct WidgetEntry
    {
        public UIWidget widget;
        public PanelState? panel;
        public Matrix4x4 matrix;
        public Rect screenRect;
        public int order;
    }

    internal struct ColliderEntry
    {
        public UIBoxCollider collider;
        public UIWidget? widget;
        public PanelState? panel;
        public Rect screenRect;
        public int depth;
        public int order;
    }

    private readonly List<PanelState> panelPool = [];
    private int panelsUsed;
    public readonly List<WidgetEntry> widgets = [];
    public readonly List<ColliderEntry> colliders = [];
    private Matrix4x4 toScreen;
    private int order;

    public void Collect(UIRoot root)
    {
        widgets.Clear();
        colliders.Clear();
        panelsUsed = 0;
        order = 0;
        var s = root.pixelScale;
        toScreen = root.transform.worldToLocalMatrix * Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        if (root.gameObject.activeInHierarchy) Visit(root.transform, null);
        widgets.Sort(Compare);
    }

    private static int Compare(WidgetEntry a, WidgetEntry b)
    {
        var c = PanelDepth(a.panel).CompareTo(PanelDepth(b.panel));
        if (c != 0) return c;
        c = PanelOrder(a.panel).CompareTo(PanelOrder(b.panel));
        if (c != 0) return c;
        c = a.widget.depth.CompareTo(b.widget.depth);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }

    internal static int PanelDepth(PanelState? p) => p?.depth ?? 0;

    internal static int PanelOrder(PanelState? p) => p?.order ?? -1;

    private void Visit(Transform t, PanelState? panel)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var matrix = t.localToWorldMatrix * toScreen;
        foreach (var p in go.GetComponents<UIPanel>())
        {
            if (!p.enabled) continue;
            panel = Push(p, panel, matrix);
            break;
        }
        UIWidget? widget = null;
        foreach (var w in go.GetComponents<UIWidget>())
        {
            if (!w.enabled) continue;
            widget ??= w;
            widgets.Add(new WidgetEntry { widget = w, panel = panel, matrix = matrix, screenRect = ScreenRect(matrix, w.localMin, w.localMax), order = order++ });
        }
        foreach (var c in go.GetComponents<UIBoxCollider>())
        {
            if (!c.enabled) continue;
            var (min, max) = c.LocalBounds(widget);
            colliders.Add(new ColliderEntry
            {
                collider = c,
                widget = widget,
                panel = panel,
                screenRect = ScreenRect(matrix, min, max),
                depth = widget?.depth ?? c.depth,
                order = order++,
            });
        }
        foreach (var child in t.Children) Visit(child, panel);
    }

    private PanelState Push(UIPanel p, PanelState? parent, Matrix4x4 matrix)
    {
        if (panelsUsed == panelPool.Count) panelPool.Add(new PanelState());
        var s = panelPool[panelsUsed++];
        s.panel = p;
        s.parent = parent;
        s.alpha = p.alpha * (parent?.alpha ?? 1f);
        s.depth = p.depth;
        s.order = order++;
        s.clip = parent?.clip;
        s.softness = parent?.softness ?? Vector2.Zero;
        s.softClip = parent?.softClip ?? default;
        if (p.clipping != UIClipping.None)
        {
            var r = p.clipRange;
            var own = ScreenRect(matrix, new Vector2(r.X - r.Z * 0.5f, r.Y - r.W * 0.5f), new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f));
            s.clip = s.clip is null ? own : Rect.Intersect(s.clip.Value, own);
            if (p.clipping == UIClipping.SoftClip)
            {
                var scale = new Vector2(matrix.M11, matrix.M22).Length() > 0f ? MathF.Abs(matrix.M11) : 1f;
                s.softness = p.clipSoftness * scale;
                s.softClip = own;
            }
        }
        p.lastScreenClip = s.clip;
        return s;
    }

    /// <summary>Bounds in screen pixels of a local rectangle (y up) through a matrix.</summary>
    internal static Rect ScreenRect(Matrix4x4 m, Vector2 min, Vector2 max)
    {
        var a = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
        var b = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
        var c = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
        var d = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
        var lo = Vector2.Min(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Min(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        var hi = Vector2.Max(Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(c.X, c.Y), new Vector2(d.X, d.Y)));
        return Rect.FromMinMax(lo, hi);
    }
}
