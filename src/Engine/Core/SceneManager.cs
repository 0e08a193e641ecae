namespace PirateCode.Engine;

/// <summary>
/// Scenes registered by name and build index and built by code. A load asked for during a frame
/// takes effect at the start of the next frame; the old scenes are torn down (objects kept across
/// loads stay) and the new one is built. A background load prepares over a few frames with its
/// progress, holds at 0.9 until activation is allowed, then builds the scene.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    private static readonly SortedDictionary<int, SceneDefinition> byIndex = [];

    /// <summary>Frames a background load spends preparing before it can activate.</summary>
    public const int BACKGROUND_PREPARE_FRAMES = 3;

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static void Register(string name, int buildIndex, Action<Scene> build)
    {
        var def = new SceneDefinition(name, buildIndex, build);
        if (byIndex.TryGetValue(buildIndex, out var old) && old.Name != name) byName.Remove(old.Name);
        byName[name] = def;
        byIndex[buildIndex] = def;
    }

    public static bool IsRegistered(string name) => byName.ContainsKey(name);

    public static int sceneCountInBuildSettings => byIndex.Count;

    public static IEnumerable<SceneDefinition> Registered => byIndex.Values;

    public static Scene GetActiveScene() => World.Current.scenes.activeScene;

    /// <summary>Loads a scene by name; an unknown name logs an error and changes nothing.</summary>
    public static bool LoadScene(string name) => Request(Lookup(name), null);

    public static bool LoadScene(int buildIndex) => Request(Lookup(buildIndex), null);

    /// <summary>Starts a background load; returns none (with an error logged) for an unknown scene.</summary>
    public static SceneLoadOperation? LoadSceneAsync(string name)
    {
        var def = Lookup(name);
        if (def is null) return null;
        var op = new SceneLoadOperation(def);
        Request(def, op);
        return op;
    }

    public static SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        var def = Lookup(buildIndex);
        if (def is null) return null;
        var op = new SceneLoadOperation(def);
        Request(def, op);
        return op;
    }

    private static SceneDefinition? Lookup(string name)
    {
        if (byName.TryGetValue(name ?? string.Empty, out var def)) return def;
        Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
        return null;
    }

    private static SceneDefinition? Lookup(int index)
    {
        if (byIndex.TryGetValue(index, out var def)) return def;
        Log.Error($"Scene with build index {index} couldn't be loaded because it has not been registered.");
        return null;
    }

    private static bool Request(SceneDefinition? def, SceneLoadOperation? op)
    {
        if (def is null) return false;
        World.Current.scenes.Request(def, op);
        return true;
    }

    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
    internal static void RaiseUnloaded(Scene s) => sceneUnloaded?.Invoke(s);

    internal static void Reset()
    {
        byName.Clear();
        byIndex.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
    }
}

/// <summary>The world's loaded scenes: the active one and the scene of objects kept across loads.</summary>
internal sealed class SceneList
{
    private readonly World world;
    private readonly Scene kept = new("DontDestroyOnLoad", -1);
    private readonly List<(SceneDefinition def, SceneLoadOperation? op)> requests = [];
    private readonly List<SceneLoadOperation> background = [];

    public SceneList(World world)
    {
        this.world = world;
        activeScene = new Scene("Untitled", -1);
    }

    public Scene activeScene { get; private set; }

    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in activeScene.roots.ToArray()) if (!r.isDestroyed) yield return r;
        foreach (var r in kept.roots.ToArray()) if (!r.isDestroyed) yield return r;
    }

    public void KeepAcrossLoads(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == kept) return;
        MoveToScene(root, kept);
    }

    public void MoveToScene(GameObject go, Scene target)
    {
        if (go.transform.parent is null)
        {
            go.scene.RemoveRoot(go);
            target.AddRoot(go);
        }
        SetSceneRecursive(go, target);
    }

    private static void SetSceneRecursive(GameObject go, Scene s)
    {
        go._scene = s;
        foreach (var c in go.transform.children) SetSceneRecursive(c.gameObject, s);
    }

    public void Request(SceneDefinition def, SceneLoadOperation? op)
    {
        if (op is null) requests.Add((def, null));
        else background.Add(op);
    }

    /// <summary>Start of frame: background loads advance; a pending load replaces the active scene.</summary>
    public void ProcessLoads()
    {
        for (var i = 0; i < background.Count; i++)
        {
            var op = background[i];
            if (op.framesPrepared < SceneManager.BACKGROUND_PREPARE_FRAMES)
            {
                op.framesPrepared++;
                op.progress = 0.9f * op.framesPrepared / SceneManager.BACKGROUND_PREPARE_FRAMES;
                continue;
            }
            if (!op.allowSceneActivation) continue;
            background.RemoveAt(i--);
            requests.Add((op.target, op));
        }
        if (requests.Count == 0) return;
        // The last request of a frame wins; the earlier ones still complete their handles.
        var batch = requests.ToArray();
        requests.Clear();
        var (def, _) = batch[^1];
        Load(def);
        foreach (var (_, op) in batch) op?.Complete();
    }

    private void Load(SceneDefinition def)
    {
        var old = activeScene;
        foreach (var root in old.roots.ToArray()) world.DestroyNow(root);
        old.isLoaded = false;
        SceneManager.RaiseUnloaded(old);
        var scene = new Scene(def.Name, def.BuildIndex);
        activeScene = scene;
        world.BeginBuild();
        try { def.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{def.Name}' failed: {e}"); }
        finally { world.EndBuild(); }
        SceneManager.RaiseLoaded(scene);
    }
}
