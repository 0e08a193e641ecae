using System.Numerics;

namespace PirateCode.Engine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger (or the mouse, as touch 0) in screen pixels, origin top-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Keys the game uses; the window host maps its own key codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Delete = 127,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, RightAlt = 307, LeftAlt = 308,
    Minus = 45, Period = 46,
    Back = 1000,
}

/// <summary>
/// Input of the current frame. Hosts (the window, or a test) push events into the pending
/// state at any time, in the order they happened; at the input step of each frame they become what
/// the game reads. The mouse is touch 0: its left button down is a touch, moves while down are moves.
/// Nothing short is lost: a key pressed and released before a frame is down and up in that frame;
/// a pointer pressed and released before a frame begins its touch in that frame and ends it in the
/// next (one press, one release: one click), each frame taking at most one press or release of a
/// pointer and carrying the rest.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> held = [];
    private static readonly HashSet<KeyCode> down = [];
    private static readonly HashSet<KeyCode> up = [];
    private static readonly List<(KeyCode key, bool down)> pendingKeys = [];
    private static readonly System.Text.StringBuilder pendingChars = new();
    private static readonly List<Touch> touches = [];
    private static readonly Dictionary<int, List<(Vector2 pos, bool down)>> pendingPointers = [];

    /// <summary>Most events kept waiting for one pointer; beyond it the oldest go (a runaway host, not a child).</summary>
    public const int MAX_PENDING_POINTER_EVENTS = 64;
    private static readonly Dictionary<int, (Vector2 pos, bool down)> pointers = [];
    private static float pendingScroll;
    private static Vector2 pendingMouse;

    public static IReadOnlyList<Touch> Touches => touches;

    public static int touchCount => touches.Count;

    public static Touch GetTouch(int index) => touches[index];

    public static Vector2 mousePosition { get; private set; }

    /// <summary>Wheel movement of this frame, positive away from the user.</summary>
    public static float mouseScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, in order (accents included).</summary>
    public static string inputString { get; private set; } = string.Empty;

    public static bool GetKey(KeyCode key) => held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => up.Contains(key);

    public static bool anyKeyDown => down.Count > 0 || touches.Exists(t => t.phase == TouchPhase.Began);

    /// <summary>Left mouse button (touch 0) held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && pointers.TryGetValue(0, out var p) && p.down;

    public static bool GetMouseButtonDown(int button) => button == 0 && touches.Exists(t => t.fingerId == 0 && t.phase == TouchPhase.Began);

    public static bool GetMouseButtonUp(int button) => button == 0 && touches.Exists(t => t.fingerId == 0 && t.phase is TouchPhase.Ended or TouchPhase.Canceled);

    // ----- injection (hosts and tests) -----

    public static void InjectKeyDown(KeyCode key) => pendingKeys.Add((key, true));

    public static void InjectKeyUp(KeyCode key) => pendingKeys.Add((key, false));

    public static void InjectText(string text) => pendingChars.Append(text);

    public static void InjectScroll(float delta) => pendingScroll += delta;

    /// <summary>Sets where a pointer (finger id; the mouse is 0) is and whether it is down; events keep their order.</summary>
    public static void InjectPointer(int fingerId, Vector2 position, bool isDown)
    {
        if (!pendingPointers.TryGetValue(fingerId, out var queue)) pendingPointers[fingerId] = queue = [];
        var wasDown = queue.Count > 0 ? queue[^1].down : pointers.TryGetValue(fingerId, out var p) && p.down;
        // Moves between two changes of the button fold into one: only presses and releases are kept apart.
        var lastIsMove = queue.Count > 0 && queue[^1].down == isDown
            && (queue.Count >= 2 ? queue[^2].down == isDown : pointers.TryGetValue(fingerId, out var q) && q.down == isDown);
        if (isDown == wasDown && lastIsMove) queue[^1] = (position, isDown);
        else queue.Add((position, isDown));
        if (queue.Count > MAX_PENDING_POINTER_EVENTS) queue.RemoveRange(0, queue.Count - MAX_PENDING_POINTER_EVENTS);
        if (fingerId == 0) pendingMouse = position;
    }

    public static void InjectMouseMove(Vector2 position)
    {
        var isDown = pendingPointers.TryGetValue(0, out var queue) && queue.Count > 0 ? queue[^1].down : pointers.TryGetValue(0, out var q) && q.down;
        InjectPointer(0, position, isDown);
    }

    /// <summary>The input step of the frame: pending events become this frame's state.</summary>
    internal static void BeginFrame()
    {
        down.Clear();
        up.Clear();
        foreach (var (k, isDown) in pendingKeys)
        {
            if (isDown)
            {
                if (held.Add(k)) down.Add(k);
            }
            else if (held.Remove(k))
            {
                up.Add(k);
            }
        }
        pendingKeys.Clear();
        inputString = pendingChars.ToString();
        pendingChars.Clear();
        mouseScrollDelta = pendingScroll;
        pendingScroll = 0f;

        touches.Clear();
        // Pointers that are down with nothing new stay where they were.
        foreach (var (id, before) in pointers)
        {
            if (pendingPointers.TryGetValue(id, out var q) && q.Count > 0) continue;
            if (before.down) touches.Add(new Touch(id, before.pos, Vector2.Zero, TouchPhase.Stationary));
        }
        Vector2? mouseNow = null;
        foreach (var (id, queue) in pendingPointers)
        {
            if (queue.Count == 0) continue;
            var taken = TakeOneChange(id, queue);
            UpdatePointer(id, taken);
            if (id == 0) mouseNow = taken.pos;
        }
        foreach (var id in pendingPointers.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) pendingPointers.Remove(id);
        mousePosition = mouseNow ?? pendingMouse;
        touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
    }

    /// <summary>
    /// This frame's state of a pointer from its waiting events: up to and including its first press
    /// or release (moves before it fold in); what follows waits for the next frame.
    /// </summary>
    private static (Vector2 pos, bool down) TakeOneChange(int id, List<(Vector2 pos, bool down)> queue)
    {
        var wasDown = pointers.TryGetValue(id, out var before) && before.down;
        var n = 0;
        while (n < queue.Count)
        {
            var changes = queue[n].down != wasDown;
            n++;
            if (changes) break;
        }
        var taken = queue[n - 1];
        queue.RemoveRange(0, n);
        return taken;
    }

    /// <summary>Presses, releases and moves waiting for later frames (none once a host's burst has been played out).</summary>
    public static int pendingPointerEvents => pendingPointers.Values.Sum(q => q.Count);

    private static void UpdatePointer(int id, (Vector2 pos, bool down) now)
    {
        var had = pointers.TryGetValue(id, out var before) && before.down;
        var delta = had ? now.pos - before.pos : Vector2.Zero;
        if (now.down && !had) touches.Add(new Touch(id, now.pos, Vector2.Zero, TouchPhase.Began));
        else if (now.down) touches.Add(new Touch(id, now.pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        else if (had) touches.Add(new Touch(id, now.pos, delta, TouchPhase.Ended));
        pointers[id] = now;
    }

    internal static void Reset()
    {
        held.Clear(); down.Clear(); up.Clear();
        pendingKeys.Clear(); pendingChars.Clear();
        touches.Clear(); pendingPointers.Clear(); pointers.Clear();
        pendingScroll = 0f; mouseScrollDelta = 0f;
        pendingMouse = Vector2.Zero; mousePosition = Vector2.Zero;
        inputString = string.Empty;
    }
}
