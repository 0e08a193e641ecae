using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// The real frame loop without a window: every frame lasts exactly <see cref="frameTime"/> seconds
/// of real time, so time-based behaviour is exact in tests. Creating a host resets the engine's
/// class-wide state.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DEFAULT_FRAME_TIME = 1f / 60f;

    public HeadlessHost(float frameTime = DEFAULT_FRAME_TIME, bool reset = true)
    {
        if (reset) EngineState.Reset();
        this.frameTime = frameTime;
        world = World.Current;
    }

    public float frameTime { get; set; }

    public World world { get; }

    /// <summary>Screen size the headless host reports to cameras and the UI.</summary>
    public Vector2 screenSize
    {
        get => new(Screen.width, Screen.height);
        set => Screen.SetSize((int)value.X, (int)value.Y);
    }

    public void Step() => world.RunFrame(frameTime);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs the frames that make up <paramref name="seconds"/> (rounded to the nearest frame).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / frameTime));

    /// <summary>Steps until the condition holds, at most <paramref name="maxFrames"/> frames; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
        Step();
    }

    // ----- input injection -----
    public void PressKey(KeyCode key)
    {
        Input.InjectKeyDown(key);
        Step();
        Input.InjectKeyUp(key);
        Step();
    }

    public void Type(string text)
    {
        Input.InjectText(text);
        Step();
    }

    public void TouchDown(Vector2 position, int finger = 0) { Input.InjectPointer(finger, position, true); Step(); }

    public void TouchMove(Vector2 position, int finger = 0) { Input.InjectPointer(finger, position, true); Step(); }

    public void TouchUp(Vector2 position, int finger = 0) { Input.InjectPointer(finger, position, false); Step(); }

    public void Tap(Vector2 position, int finger = 0)
    {
        TouchDown(position, finger);
        TouchUp(position, finger);
    }

    public void Scroll(float delta) { Input.InjectScroll(delta); Step(); }

    public void Pause(bool paused) => Application.SetPaused(paused);

    public void Dispose()
    {
        Application.RunQuit();
        GC.SuppressFinalize(this);
    }
}
