namespace PirateCode.Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, a <see cref="Transform"/> with parent and
/// children, and components. Created in the current world's active scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string UNTAGGED = "Untagged";

    private bool _activeSelf = true;
    private string _name;
    internal readonly List<Component> components = [];
    internal World world;
    internal Scene _scene;
    internal bool activeInHierarchyCached = true;

    public GameObject(string name = "GameObject", bool active = true)
    {
        _name = name;
        world = World.Current;
        transform = new Transform(this);
        _activeSelf = active;
        activeInHierarchyCached = active;
        _scene = world.scenes.activeScene;
        _scene.AddRoot(this);
        world.objects.Add(this);
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string tag { get; set; } = UNTAGGED;

    /// <summary>Layer 0 to 31, tested by masks in ray casts and camera culling.</summary>
    public int layer { get; set; }

    public Transform transform { get; }

    public Scene scene => _scene;

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => activeInHierarchyCached && !isDestroyed;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        _activeSelf = value;
        world.RefreshActivation(this);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="configure"/> fills its fields before its creation step runs.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var c = new T();
        Attach(c);
        configure?.Invoke(c);
        world.ComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        world.ComponentAdded(c);
        return c;
    }

    private void Attach(Component c)
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        c.gameObject = this;
        c.traits = ComponentTraits.For(c.GetType());
        components.Add(c);
        HierarchyVersion.Bump();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.isDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.isDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (!c.isDestroyed && c is T t) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ----- messages by name -----

    /// <summary>Calls the operation named <paramref name="methodName"/> on every component of this object that has one. No receiver is required.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        // Copy: a receiver may add or remove components.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.isDestroyed && c.enabled) MessageCache.Send(c, methodName, value);
        }
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null)
    {
        if (!activeInHierarchy) return;
        SendMessage(methodName, value);
        foreach (var child in transform.children.ToArray()) child.gameObject.BroadcastMessage(methodName, value);
    }

    /// <summary>Sends the message to every active root object of every loaded scene (not to their descendants).</summary>
    public static void SendMessageToRoots(string methodName, object? value = null)
    {
        foreach (var root in World.Current.scenes.AllRoots()) root.SendMessage(methodName, value);
    }

    /// <summary>Sends the message to every active root object of every loaded scene and, through each, to all its active descendants.</summary>
    public static void BroadcastMessageToRoots(string methodName, object? value = null)
    {
        foreach (var root in World.Current.scenes.AllRoots().ToArray()) root.BroadcastMessage(methodName, value);
    }

    // ----- finding -----

    /// <summary>The first active object with this name; a name with '/' is a path from a root.</summary>
    public static GameObject? Find(string name) => World.Current.Find(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>The first active, enabled component of type T in the loaded scenes.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class => World.Current.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class => World.Current.FindAll<T>(includeInactive);

    // ----- destruction -----

    /// <summary>Destroys the object (or component) at the end of the frame, or after <paramref name="delay"/> s of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f) => World.Current.Destroy(target, delay);

    /// <summary>Destroys at once: the object compares equal to null from this call on.</summary>
    public static void DestroyImmediate(EngineObject? target) => World.Current.DestroyNow(target);

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => World.Current.scenes.KeepAcrossLoads(target);
}
