using System.Collections;

namespace PirateCode.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls, in this order over a
/// component's life: <see cref="Awake"/> at creation (or at the object's first activation),
/// <see cref="OnEnable"/> each time it becomes enabled and active, <see cref="Start"/> once before
/// its first frame, <see cref="Update"/> each frame, <see cref="LateUpdate"/> after each frame's
/// updates, <see cref="OnContactEnter"/> on contact, <see cref="OnPostRender"/> after a camera on
/// its object renders, <see cref="OnDisable"/>, <see cref="OnDestroy"/>, and the application's
/// pause/resume and quit. A component of an inactive object gets none of the per-frame calls.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool queuedForStart;
    internal ComponentTraits traits = null!;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    /// <summary>Switching a component off runs its "when disabled" step; on again, its "when enabled" step.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            HierarchyVersion.Bump();
            if (isDestroyed) return;
            gameObject.world.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !isDestroyed && gameObject.activeInHierarchy;

    // ----- lifecycle steps (override what you need) -----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnContactEnter(Contact contact) { }
    protected internal virtual void OnPostRender(Camera camera) { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // ----- look-ups -----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    // ----- timed sequences -----

    /// <summary>
    /// Starts a timed sequence owned by this component. It runs at once up to its first wait, then
    /// once per frame in the sequence phase. It ends when it finishes, when this component is
    /// destroyed or its object deactivated, or on <see cref="StopAllSequences"/>.
    /// </summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var sequence = new Sequence(this, routine);
        if (!gameObject.activeInHierarchy || isDestroyed)
        {
            Log.Warning($"Sequence could not be started on '{name}': the object is inactive.");
            sequence.Finish();
            return sequence;
        }
        gameObject.world.sequences.Start(sequence);
        return sequence;
    }

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && sequence.owner == this) sequence.Finish();
    }

    public void StopAllSequences() => gameObject.world.sequences.StopAll(this);

    // ----- delayed calls and messages by name -----

    /// <summary>Calls the operation of this component named <paramref name="methodName"/> after <paramref name="delay"/> s of scaled time.</summary>
    public void Invoke(string methodName, float delay) => gameObject.world.invokes.Add(this, methodName, delay);

    /// <summary>Cancels the delayed calls of this component with this name (all of them when null).</summary>
    public void CancelInvoke(string? methodName = null) => gameObject.world.invokes.Cancel(this, methodName);

    public bool IsInvoking(string? methodName = null) => gameObject.world.invokes.IsInvoking(this, methodName);

    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);

    public void BroadcastMessage(string methodName, object? value = null) => gameObject.BroadcastMessage(methodName, value);

    // ----- statics reached unqualified from components, in the style of the game code -----
    public static GameObject Instantiate(Template template) => template.Instantiate();

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => template.Instantiate(position, rotation, parent);
}
