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
/// state at any time; at the input step of each frame they become what the game reads. The mouse
/// is touch 0: its left button down is a touch, moves while down are moves.
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> held = [];
    private static readonly HashSet<KeyCode> down = [];
    private static readonly HashSet<KeyCode> up = [];
    private static readonly List<KeyCode> pendingDown = [];
    private static readonly List<KeyCode> pendingUp = [];
    private static readonly System.Text.StringBuilder pendingChars = new();
    private static readonly List<Touch> touches = [];
    private static readonly Dictionary<int, (Vector2 pos, bool down)> pendingPointers = [];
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

    public static void InjectKeyDown(KeyCode key) => pendingDown.Add(key);

    public static void InjectKeyUp(KeyCode key) => pendingUp.Add(key);

    public static void InjectText(string text) => pendingChars.Append(text);

    public static void InjectScroll(float delta) => pendingScroll += delta;

    /// <summary>Sets where a pointer (finger id; the mouse is 0) is and whether it is down.</summary>
    public static void InjectPointer(int fingerId, Vector2 position, bool isDown)
    {
        pendingPointers[fingerId] = (position, isDown);
        if (fingerId == 0) pendingMouse = position;
    }

    public static void InjectMouseMove(Vector2 position)
    {
        pendingMouse = position;
        var isDown = pendingPointers.TryGetValue(0, out var p) ? p.down : pointers.TryGetValue(0, out var q) && q.down;
        pendingPointers[0] = (position, isDown);
    }

    /// <summary>The input step of the frame: pending events become this frame's state.</summary>
    internal static void BeginFrame()
    {
        down.Clear();
        up.Clear();
        foreach (var k in pendingDown)
        {
            if (held.Add(k)) down.Add(k);
        }
        foreach (var k in pendingUp)
        {
            if (held.Remove(k)) up.Add(k);
        }
        pendingDown.Clear();
        pendingUp.Clear();
        inputString = pendingChars.ToString();
        pendingChars.Clear();
        mouseScrollDelta = pendingScroll;
        pendingScroll = 0f;
        mousePosition = pendingMouse;

        touches.Clear();
        // Pointers that are down, or went up, produce a touch this frame.
        foreach (var (id, before) in pointers)
        {
            if (pendingPointers.ContainsKey(id) || !before.down) continue;
            touches.Add(new Touch(id, before.pos, Vector2.Zero, TouchPhase.Stationary));
        }
        foreach (var (id, now) in pendingPointers) UpdatePointer(id, now);
        pendingPointers.Clear();
        touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
    }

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
        pendingDown.Clear(); pendingUp.Clear(); pendingChars.Clear();
        touches.Clear(); pendingPointers.Clear(); pointers.Clear();
        pendingScroll = 0f; mouseScrollDelta = 0f;
        pendingMouse = Vector2.Zero; mousePosition = Vector2.Zero;
        inputString = string.Empty;
    }
}
