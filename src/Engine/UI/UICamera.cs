using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>
/// The UI's event system. Each frame (in the Update of the first enabled UI camera) it follows
/// every touch (the mouse is touch 0): it finds the topmost collider under it in every root (by
/// root, panel depth, widget depth, then hierarchy order; clipped-out, disabled and invisible
/// widgets are skipped) and sends the object there press, release, click (press and release on the
/// same object without a drag), drag (once the touch moved <see cref="dragThreshold"/> pixels),
/// drop (on the object under a dragged one at release), hover (the mouse), scroll (the wheel) and
/// submit (Enter, to the selected object). Touches on no widget go to <see cref="fallThrough"/>.
/// </summary>
public sealed class UICamera : Component
{
    private static readonly Dictionary<int, UITouch> touches = [];
    private static readonly List<UICamera> cameras = [];
    private static readonly List<UIRoot> rootOrder = [];
    private static int processedFrame = -1;
    private static int ringFrame = -1;
    private static GameObject? selected;

    static UICamera() => EngineState.RegisterReset(Reset);

    /// <summary>Movement in screen pixels after which a press becomes a drag.</summary>
    public static float dragThreshold { get; set; } = 8f;

    /// <summary>Receives the events of touches that hit no widget (the level camera's orbit uses it).</summary>
    public static GameObject? fallThrough { get; set; }

    /// <summary>The object under the mouse (not updated while the mouse button is held).</summary>
    public static GameObject? hoveredObject { get; private set; }

    /// <summary>The touch whose event is being sent, during a handler's call; null otherwise.</summary>
    public static UITouch? currentTouch { get; private set; }

    /// <summary>Where the last touch event happened, in screen pixels.</summary>
    public static Vector2 lastTouchPosition { get; private set; }

    /// <summary>Whether any touch is dragging.</summary>
    public static bool isDragging
    {
        get
        {
            foreach (var t in touches.Values)
                if (t.isDragging) return true;
            return false;
        }
    }

    /// <summary>The touches that are down now, by finger id.</summary>
    public static IReadOnlyDictionary<int, UITouch> activeTouches => touches;

    /// <summary>The object that receives keys and submit (a text input after a press on it).</summary>
    public static GameObject? selectedObject
    {
        get => selected != null ? selected : null;
        set => Select(value);
    }

    /// <summary>The root this camera serves (on its object or above), if any.</summary>
    public UIRoot? root => UIRoot.Find(transform);

    protected internal override void OnEnable()
    {
        if (!cameras.Contains(this)) cameras.Add(this);
    }

    protected internal override void OnDisable() => cameras.Remove(this);

    protected internal override void Update()
    {
        if (processedFrame == Time.frameCount) return;
        processedFrame = Time.frameCount;
        ProcessTouches();
        ProcessHover();
        ProcessScroll();
        ProcessKeys();
    }

    protected internal override void LateUpdate()
    {
        if (ringFrame == Time.frameCount) return;
        ringFrame = Time.frameCount;
        UIFocus.DrawRing();
    }

    // =====================================================================================
    //  Ray casts
    // =====================================================================================

    /// <summary>The topmost object with a collider under a screen point, leaving out <paramref name="ignore"/> and its children.</summary>
    public static GameObject? Raycast(Vector2 screen, GameObject? ignore = null)
    {
        foreach (var root in RootsTopFirst())
        {
            var g = root.CollectColliders();
            GameObject? best = null;
            UIGraph.ColliderEntry bestEntry = default;
            foreach (var c in g.colliders)
            {
                if (!Hits(c, screen, ignore)) continue;
                if (best is null || CompareHits(c, bestEntry) > 0)
                {
                    best = c.collider.gameObject;
                    bestEntry = c;
                }
            }
            if (best is not null) return best;
        }
        return null;
    }

    /// <summary>Every object with a collider under a screen point, topmost first.</summary>
    public static List<GameObject> RaycastAll(Vector2 screen)
    {
        var result = new List<GameObject>();
        foreach (var root in RootsTopFirst())
        {
            var g = root.CollectColliders();
            var hits = g.colliders.Where(c => Hits(c, screen, null)).ToList();
            hits.Sort((a, b) => CompareHits(b, a));
            foreach (var h in hits)
                if (!result.Contains(h.collider.gameObject)) result.Add(h.collider.gameObject);
        }
        return result;
    }

    /// <summary>Whether a screen point is over any widget that takes touches.</summary>
    public static bool IsOverUI(Vector2 screen) => Raycast(screen) is not null;

    private static bool Hits(in UIGraph.ColliderEntry c, Vector2 screen, GameObject? ignore)
    {
        if (!c.collider.isActiveAndEnabled) return false;
        if (c.widget is not null && !c.widget.visible) return false;
        if (!c.screenRect.Contains(screen)) return false;
        if (c.panel?.clip is { } clip && !clip.Contains(screen)) return false;
        if (ignore is not null && (c.collider.gameObject == ignore || c.collider.transform.IsChildOf(ignore.transform))) return false;
        return true;
    }

    private static int CompareHits(in UIGraph.ColliderEntry a, in UIGraph.ColliderEntry b)
    {
        var c = UIGraph.PanelDepth(a.panel).CompareTo(UIGraph.PanelDepth(b.panel));
        if (c != 0) return c;
        c = UIGraph.PanelOrder(a.panel).CompareTo(UIGraph.PanelOrder(b.panel));
        if (c != 0) return c;
        c = a.depth.CompareTo(b.depth);
        return c != 0 ? c : a.order.CompareTo(b.order);
    }

    private static List<UIRoot> RootsTopFirst()
    {
        // Higher sorting depth first; among equals the later one is on top. An insertion sort of
        // the few roots, walking the list from its end, keeps that order without allocating.
        rootOrder.Clear();
        var roots = UIRoot.list;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            var r = roots[i];
            if (!r.isActiveAndEnabled) continue;
            var at = rootOrder.Count;
            while (at > 0 && rootOrder[at - 1].sortingDepth < r.sortingDepth) at--;
            rootOrder.Insert(at, r);
        }
        return rootOrder;
    }

    // =====================================================================================
    //  Touches
    // =====================================================================================

    private static void ProcessTouches()
    {
        foreach (var touch in Input.Touches)
        {
            switch (touch.phase)
            {
                case TouchPhase.Began:
                    Began(touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (!touches.ContainsKey(touch.fingerId)) Began(touch);
                    else Moved(touches[touch.fingerId], touch.position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    if (touches.TryGetValue(touch.fingerId, out var t)) Ended(t, touch.position, touch.phase == TouchPhase.Canceled);
                    break;
            }
        }
    }

    private static void Began(Touch touch)
    {
        var t = new UITouch(touch.fingerId) { position = touch.position, pressPosition = touch.position };
        touches[touch.fingerId] = t;
        lastTouchPosition = touch.position;
        var hit = Raycast(touch.position);
        t.current = hit;
        t.pressed = hit ?? fallThrough;
        t.pressedFallThrough = hit is null;
        Select(hit);
        UIFocus.OnTouch(hit);
        Dispatch<IPressHandler>(t, t.pressed, h => h.OnPress(true));
    }

    private static void Moved(UITouch t, Vector2 position)
    {
        t.delta = position - t.position;
        t.position = position;
        lastTouchPosition = position;
        if (!t.isDragging && (position - t.pressPosition).Length() >= dragThreshold)
        {
            t.isDragging = true;
            Dispatch<IDragHandler>(t, t.pressed, h => h.OnDragStart());
            var total = t.totalDelta;
            Dispatch<IDragHandler>(t, t.pressed, h => h.OnDrag(total));
        }
        else if (t.isDragging && t.delta != Vector2.Zero)
        {
            var d = t.delta;
            Dispatch<IDragHandler>(t, t.pressed, h => h.OnDrag(d));
        }
        t.current = Raycast(position, t.isDragging && !t.pressedFallThrough ? t.pressed : null);
    }

    private static void Ended(UITouch t, Vector2 position, bool canceled)
    {
        if (position != t.position) Moved(t, position);
        t.delta = Vector2.Zero;
        lastTouchPosition = position;
        t.current = Raycast(position, t.isDragging && !t.pressedFallThrough ? t.pressed : null);
        if (t.isDragging) Dispatch<IDragHandler>(t, t.pressed, h => h.OnDragEnd());
        Dispatch<IPressHandler>(t, t.pressed, h => h.OnPress(false));
        if (!canceled)
        {
            if (t.isDragging)
            {
                var dragged = t.pressed;
                if (t.current is not null && dragged != null && t.current != dragged && !t.pressedFallThrough)
                    Dispatch<IDropHandler>(t, t.current, h => h.OnDrop(dragged));
            }
            else if (t.pressedFallThrough ? t.current is null : t.current == t.pressed)
            {
                Dispatch<IClickHandler>(t, t.pressed, h => h.OnClick());
            }
        }
        t.isDragging = false;
        touches.Remove(t.fingerId);
    }

    private static void ProcessHover()
    {
        if (touches.ContainsKey(0)) return;
        var h = Raycast(Input.mousePosition);
        var old = hoveredObject != null ? hoveredObject : null;
        if (h == old) return;
        hoveredObject = h;
        if (old is not null) Dispatch<IHoverHandler>(null, old, x => x.OnHover(false));
        if (h is not null) Dispatch<IHoverHandler>(null, h, x => x.OnHover(true));
    }

    private static void ProcessScroll()
    {
        var delta = Input.mouseScrollDelta;
        if (delta == 0f) return;
        var target = Raycast(Input.mousePosition) ?? fallThrough;
        Dispatch<IScrollHandler>(null, target, h => h.OnScroll(delta));
    }

    private static void ProcessKeys()
    {
        // A field the keys select this frame (Enter on a card starts typing its number) is not submitted by the same Enter.
        var before = selectedObject;
        UIFocus.ProcessKeys();
        if (selectedObject is { } s && s == before && (Input.GetKeyDown(KeyCode.Return)))
            Deliver<ISubmitHandler>(s, h => h.OnSubmit(), bubble: false);
    }

    private static void Select(GameObject? go)
    {
        var old = selected != null ? selected : null;
        if (go == old) return;
        selected = go;
        if (old is not null) Deliver<ISelectHandler>(old, h => h.OnSelect(false), bubble: false);
        if (go is not null) Deliver<ISelectHandler>(go, h => h.OnSelect(true), bubble: false);
    }

    private static void Dispatch<T>(UITouch? touch, GameObject? target, Action<T> call) where T : class
    {
        if (target == null) return;
        var previous = currentTouch;
        currentTouch = touch;
        try
        {
            Deliver(target!, call, bubble: true);
        }
        finally
        {
            currentTouch = previous;
        }
    }

    /// <summary>Sends an event to the handlers on an object (or, with bubbling, its nearest parent that has one).</summary>
    public static bool Deliver<T>(GameObject target, Action<T> call, bool bubble = true) where T : class
    {
        for (Transform? t = target.transform; t is not null; t = bubble ? t.parent : null)
        {
            if (t.gameObject == null) return false;
            var handlers = t.gameObject.GetComponents<T>();
            var any = false;
            foreach (var h in handlers)
            {
                if (h is Component c && !c.isActiveAndEnabled) continue;
                any = true;
                call(h);
            }
            if (any) return true;
        }
        return false;
    }

    private static void Reset()
    {
        touches.Clear();
        cameras.Clear();
        rootOrder.Clear();
        processedFrame = -1;
        ringFrame = -1;
        selected = null;
        hoveredObject = null;
        currentTouch = null;
        fallThrough = null;
        lastTouchPosition = Vector2.Zero;
        dragThreshold = 8f;
    }
}
