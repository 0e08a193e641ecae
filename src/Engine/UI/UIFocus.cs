using System.Numerics;

namespace PirateCode.Engine.UI;

[Flags]
public enum UIKeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>One key press (or, with <see cref="KeyCode.None"/>, one typed character) as the focus system hands it on.</summary>
public readonly record struct UIKeyEvent(KeyCode key, char character, UIKeyModifiers modifiers)
{
    public bool shift => (modifiers & UIKeyModifiers.Shift) != 0;

    public bool control => (modifiers & UIKeyModifiers.Control) != 0;

    public bool alt => (modifiers & UIKeyModifiers.Alt) != 0;

    /// <summary>Enter or Space without Control or Alt: "activate".</summary>
    public bool isActivate => key is KeyCode.Return or KeyCode.Space && !control && !alt;
}

/// <summary>The object gained (true) or lost (false) the keyboard focus.</summary>
public interface IFocusHandler
{
    void OnFocus(bool focused);
}

/// <summary>Keys for the focused object: it sees each key and typed character first; true = handled, nothing else sees it.</summary>
public interface IFocusKeyHandler
{
    bool OnFocusKey(UIKeyEvent e);
}

/// <summary>Escape for the selected object (a text field being typed): true = what was typed is given up.</summary>
public interface ICancelHandler
{
    bool OnCancel();
}

/// <summary>
/// Keyboard focus for widgets that opt in with <see cref="UIFocusable"/>. Tab and Shift+Tab go
/// through the focusable widgets in layout order (<see cref="UIFocusable.tabIndex"/>, then rows from
/// the top, left to right); the arrows go to the nearest one in their direction, within the same
/// <see cref="UIFocusable.group"/> when it has one (a grid); Enter and Space activate (a click).
/// Only what a touch could reach takes focus: a widget hidden, clipped away, switched off, a button
/// disabled or one covered by another widget is skipped and takes no key. While a
/// <see cref="UIFocusScope"/> is open, focus stays inside the topmost one. Escape gives up a number
/// being typed, else asks the topmost open scope to close, else calls <see cref="escapeFallback"/>.
/// A thick two-tone ring is drawn around the focused widget after a key was used; a touch hides it.
/// The UI camera drives it once a frame.
/// </summary>
public static class UIFocus
{
    /// <summary>Draw depth of the ring: above every root.</summary>
    public const float RING_DEPTH = 1_000_000f;

    /// <summary>The ring's bands in pixels: a dark edge outside, a bright band, a dark edge inside.</summary>
    public const float RING_GAP = 2f;
    public const float RING_BRIGHT = 5f;
    public const float RING_EDGE = 3f;

    public static Color ringDark = new(0.05f, 0.07f, 0.2f, 1f);
    public static Color ringBright = new(1f, 0.84f, 0.05f, 1f);

    private static GameObject? _focused;
    private static readonly List<UIFocusable> all = [];
    private static readonly List<UIFocusScope> scopes = [];
    private static readonly List<Func<UIKeyEvent, bool>> keyHandlers = [];
    private static readonly List<UIFocusable> candidates = [];

    static UIFocus() => EngineState.RegisterReset(Reset);

    /// <summary>The object that has the focus, or none.</summary>
    public static GameObject? focused => _focused != null ? _focused : null;

    /// <summary>Whether the ring shows (the keyboard was used since the last touch).</summary>
    public static bool ringVisible { get; private set; }

    /// <summary>Escape when nothing is being typed and no scope is open (a level opens its pause menu); true = handled.</summary>
    public static Func<bool>? escapeFallback { get; set; }

    /// <summary>Every focusable widget alive, in the order they were enabled.</summary>
    public static IReadOnlyList<UIFocusable> focusables => all;

    internal static void Register(UIFocusable f)
    {
        if (!all.Contains(f)) all.Add(f);
    }

    internal static void Unregister(UIFocusable f)
    {
        all.Remove(f);
        if (_focused == f.gameObject) SetFocused(null);
    }

    internal static void Register(UIFocusScope s)
    {
        scopes.Remove(s);
        scopes.Add(s);
    }

    internal static void Unregister(UIFocusScope s) => scopes.Remove(s);

    /// <summary>Keys nothing focused took (shortcuts of a screen: undo, help); the last added is asked first.</summary>
    public static void AddKeyHandler(Func<UIKeyEvent, bool> handler) => keyHandlers.Add(handler);

    public static void RemoveKeyHandler(Func<UIKeyEvent, bool> handler) => keyHandlers.Remove(handler);

    /// <summary>Gives the focus to an object (none clears it); with <paramref name="showRing"/> the ring shows.</summary>
    public static void Focus(GameObject? go, bool showRing = true)
    {
        SetFocused(go);
        if (showRing && go is not null) ringVisible = true;
    }

    private static void SetFocused(GameObject? go)
    {
        var old = focused;
        if (old == go) return;
        _focused = go;
        if (old is not null) UICamera.Deliver<IFocusHandler>(old, h => h.OnFocus(false), bubble: false);
        if (go is not null) UICamera.Deliver<IFocusHandler>(go, h => h.OnFocus(true), bubble: false);
    }

    /// <summary>The focusable on an object or its nearest parent that has one.</summary>
    public static UIFocusable? FocusableOf(GameObject? go)
    {
        for (var t = go?.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UIFocusable>() is { } f && f.isActiveAndEnabled) return f;
        return null;
    }

    /// <summary>The topmost open scope: the one opened last among those open.</summary>
    public static UIFocusScope? topScope
    {
        get
        {
            for (var i = scopes.Count - 1; i >= 0; i--)
                if (scopes[i] != null && scopes[i].isOpen) return scopes[i];
            return null;
        }
    }

    /// <summary>Whether a focusable can take the focus and keys now.</summary>
    public static bool IsEligible(UIFocusable f)
    {
        if (f == null || !f.isActiveAndEnabled) return false;
        if (f.canFocus is not null && !f.canFocus()) return false;
        var widget = f.widget;
        if (widget is not null && (!widget.visible || !widget.isActiveAndEnabled || widget.finalAlpha < 0.05f)) return false;
        if (f.GetComponent<UIButton>() is { isEnabled: false }) return false;
        if (f.GetComponent<UIBoxCollider>() is { } col && !col.isActiveAndEnabled) return false;
        var rect = f.screenRect;
        if (rect.width <= 0f || rect.height <= 0f) return false;
        var centre = new Vector2(rect.x + rect.width * 0.5f, rect.y + rect.height * 0.5f);
        if (centre.X < 0f || centre.Y < 0f || centre.X > Screen.width || centre.Y > Screen.height) return false;
        for (var t = f.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UIPanel>() is { enabled: true, lastScreenClip: { } clip } && !clip.Contains(centre)) return false;
        if (!InScope(f, topScope)) return false;
        if (f.checkCovered && f.GetComponent<UIBoxCollider>() is not null)
        {
            var hit = UICamera.Raycast(centre);
            if (hit is not null && hit != f.gameObject && !hit.transform.IsChildOf(f.transform) && !f.transform.IsChildOf(hit.transform)) return false;
        }
        return true;
    }

    private static bool InScope(UIFocusable f, UIFocusScope? scope)
    {
        var own = f.GetComponentInParent<UIFocusScope>();
        if (scope is null) return own is null || own.isOpen;
        return own == scope;
    }

    /// <summary>The focusables that can take the focus now, in layout order.</summary>
    public static List<UIFocusable> Candidates()
    {
        candidates.Clear();
        foreach (var f in all)
            if (IsEligible(f)) candidates.Add(f);
        candidates.Sort(CompareLayout);
        return candidates;
    }

    private static int CompareLayout(UIFocusable a, UIFocusable b)
    {
        var c = a.tabIndex.CompareTo(b.tabIndex);
        if (c != 0) return c;
        var ra = a.screenRect;
        var rb = b.screenRect;
        // Rows: widgets whose tops are within half the smaller height share a row.
        var rowTolerance = 0.5f * MathF.Min(ra.height, rb.height);
        if (MathF.Abs(ra.y - rb.y) > rowTolerance) return ra.y.CompareTo(rb.y);
        return ra.x.CompareTo(rb.x);
    }

    /// <summary>Tab (or Shift+Tab): the next focusable in layout order, round at the ends.</summary>
    public static bool Next(bool backward = false)
    {
        var list = Candidates();
        if (list.Count == 0) return false;
        var current = FocusableOf(focused);
        var i = current is null ? -1 : list.IndexOf(current);
        int next;
        if (i < 0) next = backward ? list.Count - 1 : 0;
        else next = ((backward ? i - 1 : i + 1) % list.Count + list.Count) % list.Count;
        Focus(list[next].gameObject);
        return true;
    }

    /// <summary>An arrow: the nearest focusable in the direction (screen pixels, y down), in the same group when the focused one has a group.</summary>
    public static bool Move(Vector2 direction)
    {
        var current = FocusableOf(focused);
        if (current is null || !IsEligible(current)) return Next(direction.X < 0f || direction.Y < 0f);
        var list = Candidates();
        var from = Centre(current.screenRect);
        UIFocusable? best = null;
        var bestScore = float.MaxValue;
        var grouped = current.group.Length > 0;
        foreach (var f in list)
        {
            if (f == current || (grouped && f.group != current.group)) continue;
            var d = Centre(f.screenRect) - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = f;
            }
        }
        // Sideways, with nothing more that way in its own group: on into a neighbouring group (the palette and the column).
        if (best is null && grouped && current.sidewaysTo.Length > 0 && MathF.Abs(direction.X) > MathF.Abs(direction.Y))
        {
            foreach (var f in list)
            {
                if (f == current || Array.IndexOf(current.sidewaysTo, f.group) < 0) continue;
                var d = Centre(f.screenRect) - from;
                var along = Vector2.Dot(d, direction);
                if (along <= 1f) continue;
                var score = along + 2f * MathF.Abs(d.X * direction.Y - d.Y * direction.X);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }
        }
        if (best is null) return false;
        Focus(best.gameObject);
        return true;
    }

    /// <summary>Enter or Space on the focused widget: its own activation, or a click on it.</summary>
    public static bool Activate()
    {
        var f = FocusableOf(focused);
        if (f is null || !IsEligible(f)) return false;
        return f.Activate();
    }

    /// <summary>Escape: give up what is being typed; else close the topmost open scope; else the fallback.</summary>
    public static bool Escape()
    {
        if (UICamera.selectedObject is { } typing)
        {
            if (UICamera.Deliver<ICancelHandler>(typing, h => h.OnCancel(), bubble: false)) return true;
            if (typing.GetComponent<ISubmitHandler>() is not null)
            {
                UICamera.selectedObject = null;
                return true;
            }
        }
        if (topScope is { } scope && scope.onEscape is not null)
        {
            scope.onEscape();
            return true;
        }
        return escapeFallback?.Invoke() ?? false;
    }

    private static Vector2 Centre(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);

    /// <summary>A touch went down on an object: it takes the focus (without the ring) when it is focusable.</summary>
    internal static void OnTouch(GameObject? hit)
    {
        ringVisible = false;
        var f = FocusableOf(hit);
        if (f is not null) SetFocused(f.gameObject);
    }

    private static UIKeyModifiers Modifiers()
    {
        var m = UIKeyModifiers.None;
        if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) m |= UIKeyModifiers.Shift;
        if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) m |= UIKeyModifiers.Control;
        if (Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt)) m |= UIKeyModifiers.Alt;
        return m;
    }

    private static readonly KeyCode[] handledKeys =
    [
        KeyCode.Tab, KeyCode.Return, KeyCode.Space, KeyCode.Escape, KeyCode.Delete, KeyCode.Backspace,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow,
        KeyCode.Home, KeyCode.End, KeyCode.PageUp, KeyCode.PageDown, KeyCode.F1,
        KeyCode.Z, KeyCode.Y,
    ];

    /// <summary>An arrow held this long repeats, every <see cref="REPEAT_EVERY"/> seconds of real time.</summary>
    public const float REPEAT_AFTER = 0.45f;
    public const float REPEAT_EVERY = 0.12f;

    private static KeyCode repeating = KeyCode.None;
    private static float repeatTimer;

    /// <summary>An arrow that is held: true on the frames it repeats.</summary>
    private static bool Repeats(KeyCode key)
    {
        if (key is not (KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow)) return false;
        if (Input.GetKeyDown(key))
        {
            repeating = key;
            repeatTimer = -REPEAT_AFTER;
            return false;
        }
        if (repeating != key) return false;
        if (!Input.GetKey(key))
        {
            repeating = KeyCode.None;
            return false;
        }
        repeatTimer += Time.unscaledDeltaTime;
        if (repeatTimer < REPEAT_EVERY) return false;
        repeatTimer -= REPEAT_EVERY;
        return true;
    }

    /// <summary>The keys of this frame (the UI camera calls it before a selected field's submit).</summary>
    internal static void ProcessKeys()
    {
        var mods = Modifiers();
        var typing = UICamera.selectedObject is { } s && s.GetComponent<ISubmitHandler>() is not null;
        foreach (var key in handledKeys)
        {
            var repeat = Repeats(key);
            if (!Input.GetKeyDown(key) && !repeat) continue;
            if (key is KeyCode.Z or KeyCode.Y && (mods & UIKeyModifiers.Control) == 0) continue;
            var e = new UIKeyEvent(key, '\0', mods);
            if (typing)
            {
                // A field being typed keeps its keys; Escape gives the typing up and Tab leaves the field.
                if (key == KeyCode.Escape)
                {
                    Escape();
                    ringVisible = true;
                }
                else if (key == KeyCode.Tab)
                {
                    UICamera.selectedObject = null;
                    typing = false;
                    Next(e.shift);
                }
                continue;
            }
            Handle(e);
        }
        if (typing) return;
        foreach (var ch in Input.inputString)
        {
            if (char.IsControl(ch) || ch == ' ') continue;
            Handle(new UIKeyEvent(KeyCode.None, ch, mods & ~UIKeyModifiers.Shift));
            // A key that started typing (a digit on a card) leaves the rest of the text to the field.
            if (UICamera.selectedObject is { } now && now.GetComponent<ISubmitHandler>() is not null) break;
        }
    }

    private static void Handle(UIKeyEvent e)
    {
        var f = FocusableOf(focused);
        var eligible = f is not null && IsEligible(f);
        if (e.key != KeyCode.None) ringVisible = true;
        if (eligible)
        {
            foreach (var h in f!.gameObject.GetComponents<IFocusKeyHandler>())
                if (h is Component c && c.isActiveAndEnabled && h.OnFocusKey(e)) return;
        }
        switch (e.key)
        {
            case KeyCode.Tab:
                Next(e.shift);
                return;
            case KeyCode.Escape:
                Escape();
                return;
            case KeyCode.UpArrow when !e.alt && !e.control:
                Move(new Vector2(0f, -1f));
                return;
            case KeyCode.DownArrow when !e.alt && !e.control:
                Move(new Vector2(0f, 1f));
                return;
            case KeyCode.LeftArrow when !e.alt && !e.control:
                Move(new Vector2(-1f, 0f));
                return;
            case KeyCode.RightArrow when !e.alt && !e.control:
                Move(new Vector2(1f, 0f));
                return;
            case KeyCode.Return or KeyCode.Space when e.isActivate && !e.shift:
                if (eligible && f!.Activate()) return;
                break;
        }
        for (var i = keyHandlers.Count - 1; i >= 0; i--)
            if (keyHandlers[i](e)) return;
    }

    /// <summary>Draws the ring around the focused widget (the UI camera calls it after the frame's updates).</summary>
    internal static void DrawRing()
    {
        if (ringRect is not { } outer) return;
        var list = UiDrawList.main;
        list.DrawRectOutline(outer, ringDark, RING_GAP + RING_BRIGHT + RING_EDGE, 0f, RING_DEPTH);
        list.DrawRectOutline(Inflate(outer, -RING_EDGE), ringBright, RING_BRIGHT, 0f, RING_DEPTH + 1f);
    }

    /// <summary>
    /// The ring's outer rectangle around the focused widget, or none when no ring shows. It keeps
    /// inside the window, and off the texts beside the widget (a caption, a best time just above a
    /// button): on such a side its band moves in over the widget's own edge instead.
    /// </summary>
    public static Rect? ringRect
    {
        get
        {
            if (!ringVisible) return null;
            var f = FocusableOf(focused);
            if (f is null || !IsEligible(f)) return null;
            return RingAround(f);
        }
    }

    private static Rect RingAround(UIFocusable f)
    {
        var r = f.screenRect;
        var band = RING_GAP + RING_BRIGHT + RING_EDGE;
        float left = r.xMin - band, top = r.yMin - band, right = r.xMax + band, bottom = r.yMax + band;
        // Texts of the widget's own panel (the nearest one above it, else its parent) that the band would lie over.
        var panel = f.transform.parent?.gameObject.GetComponentInParent<UIPanel>()?.transform ?? f.transform.parent;
        foreach (var label in panel is null ? [] : panel.gameObject.GetComponentsInChildren<UILabel>())
        {
            if (label.transform.IsChildOf(f.transform) || !label.isActiveAndEnabled || !label.visible || label.finalAlpha < 0.05f || string.IsNullOrWhiteSpace(label.text)) continue;
            var l = TextBox(label);
            if (l.width <= 0f || l.height <= 0f || r.Contains(l.center)) continue;
            var acrossX = l.xMax > left && l.xMin < right;
            var acrossY = l.yMax > top && l.yMin < bottom;
            // A text above, below or beside the widget pushes that side of the ring back to it (never past the widget's middle).
            if (acrossX && l.center.Y < r.yMin && l.yMax > top) top = MathF.Min(l.yMax, r.center.Y - band);
            if (acrossX && l.center.Y > r.yMax && l.yMin < bottom) bottom = MathF.Max(l.yMin, r.center.Y + band);
            if (acrossY && l.center.X < r.xMin && l.xMax > left) left = MathF.Min(l.xMax, r.center.X - band);
            if (acrossY && l.center.X > r.xMax && l.xMin < right) right = MathF.Max(l.xMin, r.center.X + band);
        }
        // And inside the window, however near its edge the widget stands.
        left = MathF.Max(left, 0f);
        top = MathF.Max(top, 0f);
        right = MathF.Min(right, Screen.width);
        bottom = MathF.Min(bottom, Screen.height);
        // Never thinner than its band: a widget smaller than that keeps the ring as wide.
        if (right - left < 2f * band) right = left + 2f * band;
        if (bottom - top < 2f * band) bottom = top + 2f * band;
        return new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>Where a label's letters are on the screen: its box's width, and the height of its lines about the box's middle.</summary>
    private static Rect TextBox(UILabel label)
    {
        var box = label.screenRect;
        if (label.size.Y <= 0f) return box;
        var pixelsPerUnit = box.height / label.size.Y;
        var lines = Math.Max(1, label.Lines.Count);
        var height = MathF.Min(box.height, lines * label.fontSize * UILabel.LINE_HEIGHT * pixelsPerUnit);
        return new Rect(box.x, box.center.Y - height / 2f, box.width, height);
    }

    private static Rect Inflate(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2f * by, r.height + 2f * by);

    private static void Reset()
    {
        _focused = null;
        all.Clear();
        scopes.Clear();
        keyHandlers.Clear();
        candidates.Clear();
        ringVisible = false;
        escapeFallback = null;
        repeating = KeyCode.None;
        repeatTimer = 0f;
    }
}

/// <summary>
/// Opts a widget into keyboard focus. Enter and Space run <see cref="onActivate"/>, or, when nothing
/// is attached there, click the object as a touch would. The ring goes around <see cref="target"/>
/// (by default the widget on the same object).
/// </summary>
public sealed class UIFocusable : Component
{
    /// <summary>Tab order: lower first; equal ones follow the layout (rows from the top, then left to right).</summary>
    public int tabIndex;

    /// <summary>Arrows stay among focusables of the same group (a grid, a column); empty = any.</summary>
    public string group = string.Empty;

    /// <summary>Groups that Left and Right go on to when the own group has nothing more that way (the palette's cards and the column's).</summary>
    public string[] sidewaysTo = [];

    /// <summary>An extra test of whether it may take the focus now.</summary>
    public Func<bool>? canFocus;

    /// <summary>Whether a widget lying over its centre keeps it from the focus (a sheet behind a menu).</summary>
    public bool checkCovered = true;

    public UIWidget? target;

    public event Action? onActivate;

    public UIWidget? widget => target ?? GetComponent<UIWidget>();

    public Rect screenRect => widget?.screenRect ?? default;

    public bool isFocused => UIFocus.focused == gameObject;

    protected internal override void OnEnable() => UIFocus.Register(this);

    protected internal override void OnDisable() => UIFocus.Unregister(this);

    protected internal override void OnDestroy() => UIFocus.Unregister(this);

    internal bool Activate()
    {
        if (onActivate is not null)
        {
            onActivate();
            return true;
        }
        return UICamera.Deliver<IClickHandler>(gameObject, h => h.OnClick());
    }
}

/// <summary>
/// A panel that holds the focus while it is open (a menu, a dialog): Tab and the arrows stay among
/// its focusables, and Escape runs <see cref="onEscape"/> (close it, go back). The one opened last
/// is on top.
/// </summary>
public sealed class UIFocusScope : Component
{
    /// <summary>Whether it is open now; by default while its object is active.</summary>
    public Func<bool>? openWhen;

    public Action? onEscape;

    public bool isOpen => isActiveAndEnabled && (openWhen?.Invoke() ?? true);

    /// <summary>Moves it on top of the other scopes (call it when it opens).</summary>
    public void BringToFront() => UIFocus.Register(this);

    protected internal override void OnEnable() => UIFocus.Register(this);

    protected internal override void OnDisable() => UIFocus.Unregister(this);

    protected internal override void OnDestroy() => UIFocus.Unregister(this);
}
