namespace PirateCode.Engine;

/// <summary>The application's life: pause/resume and quit events, and the quit request.</summary>
public static partial class Application
{
    /// <summary>Raised when the application pauses (true) or resumes (false), after the components' steps.</summary>
    public static event Action<bool>? paused;

    /// <summary>Raised once when the application quits, after the components' quit steps.</summary>
    public static event Action? quitting;

    public static bool isQuitting { get; private set; }

    public static bool quitRequested { get; private set; }

    public static bool isPaused => World.Current.isPaused;

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => quitRequested = true;

    /// <summary>The host tells the game that it pauses (window minimised, focus lost) or resumes.</summary>
    public static void SetPaused(bool value)
    {
        if (World.Current.isPaused == value) return;
        World.Current.SetPaused(value);
        paused?.Invoke(value);
    }

    /// <summary>The host runs the quit steps once, before it closes.</summary>
    public static void RunQuit()
    {
        if (isQuitting) return;
        isQuitting = true;
        World.Current.Quit();
        quitting?.Invoke();
    }

    internal static void ResetLifecycle()
    {
        paused = null;
        quitting = null;
        isQuitting = false;
        quitRequested = false;
    }
}
