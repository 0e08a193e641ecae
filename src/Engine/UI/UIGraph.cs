using System.Numerics;
using System.Runtime.InteropServices;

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

        /// <summary>The local rectangle the screen rectangle was made from (valid while the node's matrix stays).</summary>
        internal Vector2 rectMin, rectMax;
        internal bool rectKnown;
    }

    internal struct ColliderEntry
    {
        public UIBoxCollider collider;
        public UIWidget? widget;
        public PanelState? panel;
        public Rect screenRect;
        public int depth;
        public int order;

        internal Vector2 rectMin, rectMax;
        internal bool rectKnown;
    }

    /// <summary>An object of the hierarchy that holds a panel, a widget or a collider, in walking order.</summary>
    private struct Node
    {
        public Transform transform;
        public PanelState? ownPanel;
        public int firstWidget;
        public int widgetCount;
        public int firstCollider;
        public int colliderCount;

        /// <summary>The node's matrix to the screen, and the transform's world matrix version it was made from (-1: none yet).</summary>
        public Matrix4x4 matrix;
        public int matrixVersion;
    }

    private readonly List<PanelState> panelPool = [];
    private int panelsUsed;
    private readonly List<Node> nodes = [];
    private readonly List<WidgetEntry> walked = [];
    private readonly List<int> sortDepths = [];
    private readonly List<int> panelSortDepths = [];
    private int[] drawOrder = [];

    /// <summary>The widgets in drawing order: panel depth, panel order, widget depth, hierarchy order.</summary>
    public readonly List<WidgetEntry> widgets = [];

    /// <summary>The enabled colliders, in hierarchy order.</summary>
    public readonly List<ColliderEntry> colliders = [];

    private Matrix4x4 toScreen;
    private Matrix4x4 nodesToScreen;
    private int order;
    private int builtVersion = -1;

    /// <summary>Off: the hierarchy is walked and sorted on every call (the benchmark compares the two).</summary>
    internal static bool keepBetweenCalls { get; set; } = true;

    /// <summary>How many times the hierarchy was walked and the drawing order sorted (for tests and profiling).</summary>
    internal int rebuildCount { get; private set; }

    internal int sortCount { get; private set; }

    /// <summary>
    /// Lays the root's hierarchy out as it is now. Which widgets, panels and colliders there are and
    /// their drawing order are kept from the last call until the hierarchy changes (an object
    /// re-parented, switched on or off, a component added, enabled, disabled or destroyed) or a
    /// widget's or panel's depth changes; places, sizes, clips and alphas are read afresh every call.
    /// </summary>
    public void Collect(UIRoot root)
    {
        var s = root.pixelScale;
        toScreen = root.transform.worldToLocalMatrix * Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        var resort = false;
        if (builtVersion != HierarchyVersion.value || !keepBetweenCalls)
        {
            Build(root);
            resort = true;
        }
        Refresh(ref resort);
        if (resort) Sort();
        widgets.Clear();
        foreach (var i in drawOrder) widgets.Add(walked[i]);
    }

    /// <summary>
    /// What a ray cast reads, as it is now: the colliders and the panels' clips (the widgets'
    /// places are left for <see cref="Collect"/>, which reads them afresh whenever it runs). When
    /// the hierarchy changed since the last walk this is a whole <see cref="Collect"/>.
    /// </summary>
    public void CollectColliders(UIRoot root)
    {
        if (builtVersion != HierarchyVersion.value || !keepBetweenCalls)
        {
            Collect(root);
            return;
        }
        var s = root.pixelScale;
        toScreen = root.transform.worldToLocalMatrix * Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        // Hits compare the panels' depths as they are now (the drawing order is sorted by Collect).
        for (var i = 0; i < panelsUsed; i++) panelPool[i].depth = panelPool[i].panel.depth;
        var colliderSpan = CollectionsMarshal.AsSpan(colliders);
        var walkedSpan = CollectionsMarshal.AsSpan(walked);
        var screenMoved = ScreenMoved();
        foreach (ref var node in CollectionsMarshal.AsSpan(nodes))
        {
            // A node with widgets only keeps its old matrix (its version too): the next Collect sees it is stale.
            if (node.ownPanel is null && node.colliderCount == 0)
            {
                if (screenMoved) node.matrixVersion = -1;
                continue;
            }
            var moved = NodeMatrix(ref node, screenMoved);
            if (node.ownPanel is not null) Place(node.ownPanel, node.matrix);
            RefreshColliders(colliderSpan, node, node.matrix, moved);
            // The node's widgets were placed with the old matrix: the next Collect places them again.
            if (moved)
                for (var i = node.firstWidget; i < node.firstWidget + node.widgetCount; i++) walkedSpan[i].rectKnown = false;
        }
    }

    private static void RefreshColliders(Span<ColliderEntry> colliderSpan, in Node node, Matrix4x4 matrix, bool moved)
    {
        for (var i = node.firstCollider; i < node.firstCollider + node.colliderCount; i++)
        {
            ref var c = ref colliderSpan[i];
            var (min, max) = c.collider.LocalBounds(c.widget);
            if (moved || !c.rectKnown || min != c.rectMin || max != c.rectMax)
            {
                c.screenRect = ScreenRect(matrix, min, max);
                c.rectMin = min;
                c.rectMax = max;
                c.rectKnown = true;
            }
            c.depth = c.widget?.depth ?? c.collider.depth;
        }
    }

    private void Build(UIRoot root)
    {
        rebuildCount++;
        builtVersion = HierarchyVersion.value;
        nodes.Clear();
        walked.Clear();
        colliders.Clear();
        panelsUsed = 0;
        order = 0;
        if (root.gameObject.activeInHierarchy) Visit(root.transform, null);
        panelSortDepths.Clear();
        for (var i = 0; i < panelsUsed; i++) panelSortDepths.Add(panelPool[i].panel.depth);
        sortDepths.Clear();
        foreach (var w in walked) sortDepths.Add(w.widget.depth);
        if (drawOrder.Length != walked.Count) drawOrder = new int[walked.Count];
    }

    private void Visit(Transform t, PanelState? panel)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var node = new Node { transform = t, firstWidget = walked.Count, firstCollider = colliders.Count, matrixVersion = -1 };
        foreach (var c in go.components)
        {
            if (c is UIPanel p && !c.isDestroyed && p.enabled)
            {
                panel = node.ownPanel = Push(p, panel);
                break;
            }
        }
        UIWidget? widget = null;
        foreach (var c in go.components)
        {
            if (c is not UIWidget w || c.isDestroyed || !w.enabled) continue;
            widget ??= w;
            walked.Add(new WidgetEntry { widget = w, panel = panel, order = order++ });
        }
        foreach (var c in go.components)
        {
            if (c is not UIBoxCollider b || c.isDestroyed || !b.enabled) continue;
            colliders.Add(new ColliderEntry { collider = b, widget = widget, panel = panel, order = order++ });
        }
        node.widgetCount = walked.Count - node.firstWidget;
        node.colliderCount = colliders.Count - node.firstCollider;
        if (node.ownPanel is not null || node.widgetCount > 0 || node.colliderCount > 0) nodes.Add(node);
        foreach (var child in t.Children) Visit(child, panel);
    }

    private PanelState Push(UIPanel p, PanelState? parent)
    {
        if (panelsUsed == panelPool.Count) panelPool.Add(new PanelState());
        var s = panelPool[panelsUsed++];
        s.panel = p;
        s.parent = parent;
        s.order = order++;
        return s;
    }

    /// <summary>Reads every place, size, clip and alpha afresh; notes whether a depth moved since the last sort.</summary>
    private void Refresh(ref bool resort)
    {
        for (var i = 0; i < panelsUsed; i++)
        {
            var d = panelPool[i].panel.depth;
            panelPool[i].depth = d;
            if (d != panelSortDepths[i]) resort = true;
        }
        var span = CollectionsMarshal.AsSpan(walked);
        for (var i = 0; i < span.Length; i++)
            if (span[i].widget.depth != sortDepths[i]) resort = true;
        var colliderSpan = CollectionsMarshal.AsSpan(colliders);
        var screenMoved = ScreenMoved();
        foreach (ref var node in CollectionsMarshal.AsSpan(nodes))
        {
            var moved = NodeMatrix(ref node, screenMoved);
            var matrix = node.matrix;
            if (node.ownPanel is not null) Place(node.ownPanel, matrix);
            for (var i = node.firstWidget; i < node.firstWidget + node.widgetCount; i++)
            {
                ref var w = ref span[i];
                w.matrix = matrix;
                var min = w.widget.localMin;
                var max = w.widget.localMax;
                if (moved || !w.rectKnown || min != w.rectMin || max != w.rectMax)
                {
                    w.screenRect = ScreenRect(matrix, min, max);
                    w.rectMin = min;
                    w.rectMax = max;
                    w.rectKnown = true;
                }
            }
            RefreshColliders(colliderSpan, node, matrix, moved);
        }
    }

    /// <summary>Whether the root's own mapping to the screen changed since the nodes' matrices were made (then every node's is made again).</summary>
    private bool ScreenMoved()
    {
        if (toScreen == nodesToScreen) return false;
        nodesToScreen = toScreen;
        return true;
    }

    /// <summary>
    /// The node's matrix to the screen, made again only when its transform's world matrix was
    /// worked out afresh or the root's mapping moved; whether it was made again.
    /// </summary>
    private bool NodeMatrix(ref Node node, bool screenMoved)
    {
        var world = node.transform.localToWorldMatrix;
        var version = node.transform.worldMatrixVersion;
        if (!screenMoved && node.matrixVersion == version) return false;
        node.matrix = world * toScreen;
        node.matrixVersion = version;
        return true;
    }

    private static void Place(PanelState s, Matrix4x4 matrix)
    {
        var p = s.panel;
        var parent = s.parent;
        s.alpha = p.alpha * (parent?.alpha ?? 1f);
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
    }

    private void Sort()
    {
        sortCount++;
        for (var i = 0; i < panelsUsed; i++) panelSortDepths[i] = panelPool[i].depth;
        for (var i = 0; i < walked.Count; i++)
        {
            sortDepths[i] = walked[i].widget.depth;
            drawOrder[i] = i;
        }
        drawOrder.AsSpan(0, walked.Count).Sort(CompareWalked);
    }

    private int CompareWalked(int x, int y)
    {
        var a = walked[x];
        var b = walked[y];
        var c = PanelDepth(a.panel).CompareTo(PanelDepth(b.panel));
        if (c != 0) return c;
        c = PanelOrder(a.panel).CompareTo(PanelOrder(b.panel));
        if (c != 0) return c;
        c = sortDepths[x].CompareTo(sortDepths[y]);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }

    internal static int PanelDepth(PanelState? p) => p?.depth ?? 0;

    internal static int PanelOrder(PanelState? p) => p?.order ?? -1;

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
