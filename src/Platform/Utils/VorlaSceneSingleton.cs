using PirateCode.Engine;

namespace Vorla.Framework.Utils;

/// <summary>
/// Base of the platform's manager components: one registered instance per class, reached through
/// <see cref="Instance"/>. A manager is registered by its own creation step or by the first
/// <see cref="Instance"/> call that finds it, whichever comes first; <see cref="Init"/> runs at that
/// moment, once per component. Once the application quits no new instance is created.
/// </summary>
/// <typeparam name="T">The deriving manager class itself.</typeparam>
public abstract class VorlaSceneSingleton<T> : Component where T : VorlaSceneSingleton<T>
{
    /// <summary>Set once the application quits: from then on <see cref="Instance"/> returns none.</summary>
    protected static bool applicationIsQuitting;

    /// <summary>The registered instance of T; none until one registers.</summary>
    protected static T? instance;

    private bool initDone;

    static VorlaSceneSingleton()
    {
        // Class-wide state must not outlive a fresh engine (a new test host, a restart).
        EngineState.RegisterReset(static () =>
        {
            instance = null;
            applicationIsQuitting = false;
        });
    }

    /// <summary>
    /// The registered manager: found in the loaded scenes, or created on an object of its own when
    /// the scene has none. None after the application began to quit, and none (with an error) when
    /// the scene holds more than one component of the class and none of them had registered yet.
    /// </summary>
    public static T? Instance
    {
        get
        {
            var fullName = typeof(T).FullName;
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + fullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            if (instance != null) return instance;

            instance = GameObject.FindFirstObjectByType<T>();
            if (GameObject.FindObjectsByType<T>().Count > 1)
            {
                Log.Error("[Singleton " + fullName + "] Something went wrong, more than 1 instance found!");
                return instance;
            }

            if (instance == null)
            {
                if (Application.isQuitting)
                {
                    // Shutdown has begun but no manager of this class has run its quit step yet:
                    // creating an object now would only leak it past the end of the run.
                    Log.Warning("[Singleton] Instance '" + fullName + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                var created = new GameObject("Instance of " + fullName);
                // The creation step of the new component may register it (and run its Init) already.
                var component = (T)created.AddComponent(typeof(T));
                if (instance == null) instance = component;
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

    /// <summary>When destroyed: forgets the registered instance, if this component is that instance.</summary>
    protected override void OnDestroy()
    {
        // Only the registered one clears the reference: a duplicate in a later scene going away
        // must leave the surviving manager registered (and not initialised a second time).
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>At quit: no later <see cref="Instance"/> call creates a new object.</summary>
    protected override void OnApplicationQuit() => applicationIsQuitting = true;

    private void RunInit()
    {
        if (initDone) return;
        initDone = true;
        Init();
    }
}
