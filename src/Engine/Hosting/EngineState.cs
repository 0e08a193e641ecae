namespace PirateCode.Engine;

/// <summary>
/// Class-wide state of the engine and of the layers above it. A test host resets it so that
/// nothing leaks from one test to the next; layers with statics of their own register a reset.
/// </summary>
public static class EngineState
{
    private static readonly List<Action> resets = [];
    private static readonly object gate = new();

    /// <summary>Registers a reset of some class-wide state (a singleton's instance, a flag).</summary>
    public static void RegisterReset(Action reset)
    {
        lock (gate) resets.Add(reset);
    }

    /// <summary>A fresh engine: new world, time at 0, no input, no log lines, no scenes, the seed reset.</summary>
    public static void Reset()
    {
        Action[] extra;
        lock (gate) extra = resets.ToArray();
        foreach (var r in extra) r();
        World.Current = new World();
        Camera.allCameras.Clear();
        Time.Reset();
        Input.Reset();
        SceneManager.Reset();
        RandomSource.Reset();
        Application.ResetLifecycle();
        Log.Reset();
    }
}
