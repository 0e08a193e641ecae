using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Base of the game's manager components: one registered instance per class, reached through
/// <see cref="Instance"/>. A manager is registered by its own creation step or by the first
/// <see cref="Instance"/> call that finds it, whichever comes first; <see cref="Init"/> runs at that
/// moment, once per component. A registered manager destroyed with its scene reads as unset, and
/// the next <see cref="Instance"/> finds or creates a new one.
/// </summary>
/// <typeparam name="T">The deriving manager class itself.</typeparam>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>
{
    /// <summary>The registered instance of T; none until one registers.</summary>
    protected static T? instance;

    private bool initDone;

    static SceneSingleton()
    {
        // Class-wide state must not outlive a fresh engine (a new test host, a restart).
        EngineState.RegisterReset(static () => instance = null);
    }

    /// <summary>
    /// The registered manager: found in the loaded scenes, or, when the scene has none, a
    /// temporary one created on an object of its own (working with its constructor's defaults).
    /// </summary>
    public static T Instance
    {
        get
        {
            if (instance != null) return instance;

            var fullName = typeof(T).FullName;
            instance = GameObject.FindFirstObjectByType<T>();
            if (instance == null)
            {
                Log.Warning("No instance of " + fullName + ", a temporary one is created.");
                string? failure = null;
                try
                {
                    var created = new GameObject("Temp Instance of " + fullName);
                    // The creation step of the new component may register it (and run its Init) already.
                    var component = (T)created.AddComponent(typeof(T));
                    if (instance == null) instance = component;
                }
                catch (Exception e)
                {
                    failure = e.Message;
                }
                if (instance == null)
                {
                    Log.Error("Problem during the creation of " + fullName + (failure is null ? string.Empty : ": " + failure));
                    return null!;
                }
            }

            instance.RunInit();
            return instance;
        }
    }

    /// <summary>The manager's one-time set-up, run when it is registered. Empty here.</summary>
    public virtual void Init() { }

    /// <summary>At creation: registers this component when no instance is registered yet.</summary>
    protected override void Awake()
    {
        if (instance != null) return;
        instance = (T)this;
        RunInit();
    }

    /// <summary>At quit: the registered instance is forgotten.</summary>
    protected override void OnApplicationQuit() => instance = null;

    private void RunInit()
    {
        if (initDone) return;
        initDone = true;
        Init();
    }
}
