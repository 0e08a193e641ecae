using System.Diagnostics;
using System.Numerics;
using System.Text;
using PirateCode.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace PirateCode.Engine.Raylib;

/// <summary>How the window opens and how long it runs.</summary>
public sealed class WindowOptions
{
    public int width { get; set; } = Screen.DEFAULT_WIDTH;
    public int height { get; set; } = Screen.DEFAULT_HEIGHT;
    public string title { get; set; } = "Pirate Code";

    /// <summary>Frames to run before closing by itself; 0 runs until the window is closed.</summary>
    public int frames { get; set; }

    /// <summary>When set, the last frame (<see cref="frames"/>) is written there as a PNG.</summary>
    public string? screenshotPath { get; set; }

    /// <summary>Ignore <see cref="Time.targetFrameRate"/> and run as fast as possible (benchmarks).</summary>
    public bool uncapped { get; set; }

    /// <summary>
    /// When set, every frame advances the game by exactly this many seconds whatever the real time
    /// (repeatable screenshots for tests); otherwise by the frame's real time.
    /// </summary>
    public float? fixedFrameTime { get; set; }

    /// <summary>
    /// The 3D pass's resolution as a fraction of the window's (see <see cref="RenderScale"/>); null
    /// takes the setting <see cref="RenderScale.SETTING_KEY"/>, and without one chooses by the renderer.
    /// </summary>
    public float? renderScale { get; set; }
}

/// <summary>
/// The desktop host: opens a resizable window, feeds mouse (as touch 0), wheel, keys and typed
/// characters to <see cref="Input"/>, runs one <see cref="World.RunFrame"/> per displayed frame at
/// <see cref="Time.targetFrameRate"/>, draws through <see cref="RaylibRenderer"/>, updates the
/// plugged-in <see cref="services"/>, pauses the game when the window is minimised or loses focus,
/// and runs the quit steps when it closes. F11 switches full screen (borderless).
/// </summary>
public sealed class WindowHost
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_NO_DISPLAY = 3;
    public const int EXIT_SCREENSHOT_FAILED = 4;

    /// <summary>Longest frame step handed to the game (after a stall the game skips ahead at most this much).</summary>
    public const float MAX_FRAME_TIME = 0.25f;

    private readonly WindowOptions options;
    private bool hadFocus;
    private int appliedFrameRate = int.MinValue;

    public WindowHost(WindowOptions? options = null) => this.options = options ?? new WindowOptions();

    /// <summary>Per-frame services (sound, …), updated after each frame in this order and disposed at close.</summary>
    public List<IHostService> services { get; } = [];

    public RaylibRenderer? renderer { get; private set; }

    /// <summary>Measured frame times of the last run, in seconds, when <see cref="recordFrameTimes"/> is on.</summary>
    public List<double> frameTimes { get; } = [];

    public bool recordFrameTimes { get; set; }

    /// <summary>Why a window cannot open here, or null when a display is there.</summary>
    public static string? MissingDisplayReason()
    {
        if (VirtualDisplay.SessionDisplay() is not null) return null;
        return "No display to open the window on: neither DISPLAY nor WAYLAND_DISPLAY is set. "
            + "Run from a desktop session, or under a virtual screen "
            + "(xvfb-run -s \"-screen 0 1280x720x24\" dotnet run --project src/PirateCode), "
            + "or without a window with --headless.";
    }

    /// <summary>
    /// Opens the window, calls <paramref name="setup"/> (build the scene, add services), runs the
    /// frames and closes. Returns a process exit code (<see cref="EXIT_OK"/> and the others).
    /// </summary>
    public int Run(Action<WindowHost>? setup = null)
    {
        var missing = MissingDisplayReason();
        if (missing is not null)
        {
            Log.Error(missing);
            return EXIT_NO_DISPLAY;
        }
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        SetConfigFlags(Rl.ConfigFlags.ResizableWindow);
        InitWindow(options.width, options.height, options.title);
        if (!IsWindowReady())
        {
            Log.Error("The window could not be opened (raylib reported no OpenGL context).");
            return EXIT_FAILED;
        }
        SetExitKey(Rl.KeyboardKey.Null);
        var world = World.Current;
        var code = EXIT_OK;
        try
        {
            renderer = new RaylibRenderer(options.renderScale ?? RenderScale.Configured());
            world.renderer = renderer;
            Graphics.backend = renderer;
            TextMetrics.measurer = renderer.MeasureText;
            TextMetrics.glyphAdvance = renderer.GlyphAdvance;
            TextMetrics.letterSpacing = renderer.LetterSpacing;
            if (options.screenshotPath is not null)
            {
                renderer.screenshotPath = options.screenshotPath;
                renderer.screenshotFrame = Math.Max(1, options.frames);
            }
            UpdateScreen();
            buttonWatch = X11ButtonWatch.Start();
            buttonWatch?.Forget();
            setup?.Invoke(this);
            code = Loop(world);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"The game stopped on an error: {e}");
            code = EXIT_FAILED;
        }
        finally
        {
            Shutdown(world);
        }
        if (code == EXIT_OK && options.screenshotPath is not null && renderer?.screenshotWritten != true)
        {
            Log.Error($"The screenshot '{options.screenshotPath}' was not written.");
            code = EXIT_SCREENSHOT_FAILED;
        }
        return code;
    }

    /// <summary>
    /// While a frame waits for its time, the window's events are read this often: a press and
    /// release of the mouse between two frames (a quick tap, a touchpad's click) is still seen as both.
    /// </summary>
    public const double INPUT_POLL_INTERVAL = 0.002;

    private int Loop(World world)
    {
        var frames = 0;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frameStart = last;
        while (!WindowShouldClose() && !Application.quitRequested)
        {
            if (options.frames > 0 && frames >= options.frames) break;
            ApplyFrameRate();
            HandleWindowState();
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)(now - frameStart);
            frameStart = now;
            if (frames == 0 || dt <= 0f) dt = 1f / (Time.targetFrameRate > 0 ? Time.targetFrameRate : 60);
            world.RunFrame(options.fixedFrameTime ?? MathF.Min(dt, MAX_FRAME_TIME));
            // The frame's end polled the window's events: read them before any later poll replaces them.
            ReadInput();
            foreach (var s in services) s.Update(world);
            frames++;
            WaitForFrameTime(clock, frameStart);
            if (recordFrameTimes)
            {
                var end = clock.Elapsed.TotalSeconds;
                frameTimes.Add(end - last);
                last = end;
            }
        }
        return EXIT_OK;
    }

    /// <summary>The frame rate cap, kept here rather than by raylib so that the wait can read input as it comes.</summary>
    private void ApplyFrameRate()
    {
        var rate = options.uncapped ? 0 : Math.Max(0, Time.targetFrameRate);
        if (rate == appliedFrameRate) return;
        appliedFrameRate = rate;
        SetTargetFPS(0);
    }

    private void WaitForFrameTime(Stopwatch clock, double frameStart)
    {
        if (appliedFrameRate <= 0) return;
        var end = frameStart + 1.0 / appliedFrameRate;
        while (true)
        {
            var left = end - clock.Elapsed.TotalSeconds;
            if (left <= 0) break;
            WaitTime(Math.Min(left, INPUT_POLL_INTERVAL));
            PollInputEvents();
            ReadInput();
        }
    }

    private static void UpdateScreen()
    {
        Screen.SetSize(GetRenderWidth(), GetRenderHeight());
        Screen.SetFullScreenState(IsWindowState(Rl.ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen());
    }

    private void HandleWindowState()
    {
        var wantToggle = fullScreenKey;
        fullScreenKey = false;
        if (Screen.fullScreenRequested is bool wanted && wanted != Screen.fullScreen) wantToggle = true;
        if (wantToggle) ToggleBorderlessWindowed();
        UpdateScreen();

        // Without a window manager (a virtual screen) the window may never get focus: only a loss
        // of focus it once had counts as a pause.
        var focused = IsWindowFocused();
        if (focused) hadFocus = true;
        var paused = IsWindowMinimized() || (hadFocus && !focused);
        if (paused != Application.isPaused) Application.SetPaused(paused);
    }

    private X11ButtonWatch? buttonWatch;
    private bool rawDown;
    private int clicksSeen;
    private int rawClicksConfirmed;
    private int rawClicksFresh;

    /// <summary>
    /// Clicks the server reported that the state never showed (pressed and released between two
    /// polls) become a press and a release here. A click is taken as missed only one poll after its
    /// release arrived, when the window's own connection has surely read it too; one the state did
    /// show is matched by count, and clicks away from the window are forgotten. When the two counts
    /// disagree the other way (a device the watch does not see), nothing is made up.
    /// </summary>
    private void CatchQuickClicks(Vector2 mouse)
    {
        if (buttonWatch is null) return;
        rawClicksConfirmed += rawClicksFresh;
        rawClicksFresh = 0;
        while (buttonWatch.TryTake(out var pressed))
        {
            if (pressed) rawDown = true;
            else if (rawDown)
            {
                rawDown = false;
                rawClicksFresh++;
            }
        }
        if (!IsCursorOnScreen() || !IsWindowFocused() && hadFocus)
        {
            clicksSeen = Math.Max(clicksSeen, rawClicksConfirmed + rawClicksFresh + (rawDown ? 1 : 0));
            return;
        }
        while (!mouseDown && !IsMouseButtonDown(Rl.MouseButton.Left) && rawClicksConfirmed > clicksSeen)
        {
            clicksSeen++;
            Input.InjectPointer(0, mouse, true);
            Input.InjectPointer(0, mouse, false);
        }
    }

    private bool mouseDown;
    private Vector2 mouseAt = new(float.NaN, float.NaN);
    private bool fullScreenKey;
    private readonly HashSet<Rl.KeyboardKey> keysDown = [];

    /// <summary>
    /// Hands what the last poll of the window's events saw to <see cref="Input"/>, as events in
    /// their order: presses and releases of the left button (the mouse as touch 0) and of keys,
    /// moves, the wheel and typed characters. Called after every poll, so nothing falls between two.
    /// </summary>
    private void ReadInput()
    {
        var m = GetMousePosition();
        var mouse = new Vector2(m.X, m.Y);
        if (!mouseDown && (IsMouseButtonPressed(Rl.MouseButton.Left) || IsMouseButtonDown(Rl.MouseButton.Left)))
        {
            mouseDown = true;
            clicksSeen++;
            Input.InjectPointer(0, mouse, true);
        }
        if (mouseDown && (IsMouseButtonReleased(Rl.MouseButton.Left) || !IsMouseButtonDown(Rl.MouseButton.Left)))
        {
            mouseDown = false;
            Input.InjectPointer(0, mouse, false);
        }
        else if (mouse != mouseAt)
        {
            Input.InjectPointer(0, mouse, mouseDown);
        }
        mouseAt = mouse;
        CatchQuickClicks(mouse);
        var wheel = GetMouseWheelMove();
        if (wheel != 0f) Input.InjectScroll(wheel);

        // Presses come from the window's queue of key presses, which keeps one pressed and let go
        // within a poll (the key's state alone would show nothing); releases from the state.
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            var key = (Rl.KeyboardKey)k;
            if (key == Rl.KeyboardKey.F11) fullScreenKey = true;
            if (!KeyMap.ToEngine.TryGetValue(key, out var engine)) continue;
            if (!keysDown.Add(key)) Input.InjectKeyUp(engine);
            Input.InjectKeyDown(engine);
        }
        if (keysDown.Count > 0)
        {
            foreach (var key in keysDown.ToArray())
            {
                if (IsKeyDown(key)) continue;
                keysDown.Remove(key);
                Input.InjectKeyUp(KeyMap.ToEngine[key]);
            }
        }
        StringBuilder? typed = null;
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c is < 0x20 or > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        }
        if (typed is not null) Input.InjectText(typed.ToString());
    }

    private void Shutdown(World world)
    {
        try
        {
            Application.RunQuit();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Quit steps failed: {e.Message}");
        }
        foreach (var s in services)
        {
            try { s.Dispose(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Error($"{s.GetType().Name} failed to close: {e.Message}"); }
        }
        services.Clear();
        world.renderer = null;
        Graphics.backend = null;
        TextMetrics.measurer = null;
        TextMetrics.glyphAdvance = null;
        TextMetrics.letterSpacing = null;
        renderer?.Dispose();
        CloseWindow();
    }
}
