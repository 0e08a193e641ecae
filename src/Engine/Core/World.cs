/*
 * Drives the life of components: ComponentAdded lists one, TryAwake runs Awake, DoEnable runs
 * OnEnable and queues it for Start, and RunFrame then calls its steps until DestroyComponent ends
 * it. Flags on the component (awoken, enabledCalled, started, queuedForStart) record how far it
 * has come, so that Awake and Start run at most once and OnEnable and OnDisable alternate. Destroy
 * only queues; that teardown comes at the end of the frame, and destroyed entries stay in the
 * lists until CompactLists. An exception thrown by a component's step is logged through Report and
 * the frame goes on.
 */
using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Everything alive in the running game, and the frame loop. The frame order is written once,
/// here, in <see cref="RunFrame"/>:
/// <list type="number">
/// <item>pending scene loads take effect (a load asked for during the last frame);</item>
/// <item>input: the host's events of this frame become the input state;</item>
/// <item>first-run calls (<c>Start</c>) of components enabled since the last frame;</item>
/// <item>per-frame calls (<c>Update</c>);</item>
/// <item>timed sequences, then delayed calls (and timed destruction);</item>
/// <item>contacts between colliders (<c>OnContactEnter</c>);</item>
/// <item>after-update calls (<c>LateUpdate</c>), then sound sources advance their play positions;</item>
/// <item>rendering: each camera by depth, then its after-render calls and overlays;</item>
/// <item>end-of-frame waits of sequences;</item>
/// <item>destruction of what was destroyed during the frame.</item>
/// </list>
/// </summary>
public sealed class World
{
    private static World? current;

    internal readonly List<GameObject> objects = [];
    internal readonly List<Component> components = [];
    // The components that have a per-frame or an after-update step, in the order of
    // `components`: the frame walks only these, not every component of the world.
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    /// <summary>
    /// Set by destruction, so that CompactLists scans the lists only in frames that need it.
    /// </summary>
    private bool destroyedSinceCompact;
    /// <summary>
    /// A component disabled before its Start ran keeps its place here until it is active again or
    /// destroyed.
    /// </summary>
    private readonly List<Component> pendingStart = [];
    private readonly List<EngineObject> destroyQueue = [];
    /// <summary>
    /// Seconds of scaled time left; a target may be in here more than once, as Destroy skips one
    /// already gone.
    /// </summary>
    private readonly List<(EngineObject target, float remaining)> timedDestroy = [];
    private readonly List<Component> awakeQueue = [];
    private int buildDepth;
    private bool inFrame;
    internal readonly SequenceRunner sequences = new();
    internal readonly InvokeQueue invokes = new();
    internal readonly SceneList scenes;

    public World()
    {
        scenes = new SceneList(this);
    }

    /// <summary>The world of the running host. Created on first use.</summary>
    public static World Current
    {
        get => current ??= new World();
        internal set => current = value;
    }

    /// <summary>Render step of the host (a window draws; the headless host only runs the after-render calls).</summary>
    public IRenderBackend? renderer { get; set; }

    public bool isPaused { get; private set; }

    public int ObjectCount => objects.Count;

    public int RunningSequenceCount => sequences.Count;

    // =====================================================================================
    //  The frame
    // =====================================================================================

    public void RunFrame(float unscaledDeltaTime)
    {
        // Thrown outside the try, so that the finally block doesn't clear the flag of the frame
        // still running.
        if (inFrame) throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        inFrame = true;
        try
        {
            Time.BeginFrame(unscaledDeltaTime);
            // Comes before the first-run calls, so objects of a scene built here can get Start and
            // Update in this same frame.
            scenes.ProcessLoads();
            Input.BeginFrame();
            RunFirstRunCalls();
            RunUpdates();
            sequences.Run(Time.deltaTime, Time.unscaledDeltaTime);
            invokes.Run(Time.deltaTime);
            // Only queues what is due: it can still get its LateUpdate and be drawn in this frame.
            RunTimedDestroy(Time.deltaTime);
            Physics.ProcessContacts(this);
            RunLateUpdates();
            AudioSystem.Advance(this, Time.unscaledDeltaTime);
            RenderCameras();
            sequences.RunEndOfFrame();
            ProcessDestroyQueue();
            CompactLists();
        }
        finally
        {
            // Without this, an exception that gets out of the frame, say from the renderer, would
            // leave the flag set and block later frames.
            inFrame = false;
        }
    }

    private void RunFirstRunCalls()
    {
        if (pendingStart.Count == 0) return;
        // The count is fixed first, so a component that a Start adds to the list waits for the
        // next frame.
        var count = pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var c = pendingStart[i];
            if (c.isDestroyed || c.started || !c.isActiveAndEnabled) continue;
            // Set before the call, so a Start that throws isn't tried again.
            c.started = true;
            Call(c, static x => x.Start());
        }
        pendingStart.RemoveAll(static c => c.started || c.isDestroyed);
    }

    private void RunUpdates()
    {
        var list = updaters;
        // Update may add components, which would break a foreach. They go at the end, past the
        // count, and get their first Update next frame; nothing is removed until CompactLists, so
        // indexes hold.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
    }

    private void RunLateUpdates()
    {
        var list = lateUpdaters;
        // Counted after the updates: a component added during Update and without a Start can get
        // LateUpdate in this frame, before its first Update.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(c, "LateUpdate", e); }
        }
    }

    private readonly List<Camera> cameraScratch = [];

    /// <summary>The active, enabled cameras sorted by depth (lowest first): the order they render in.</summary>
    public List<Camera> CamerasByDepth()
    {
        // One list is reused, so a result holds only until the next call.
        cameraScratch.Clear();
        foreach (var cam in Camera.allCameras)
            if (cam.isActiveAndEnabled) cameraScratch.Add(cam);
        // The sort isn't stable: cameras of equal depth have no set order.
        cameraScratch.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        return cameraScratch;
    }

    private void RenderCameras()
    {
        if (renderer is not null)
        {
            renderer.RenderFrame(this);
            return;
        }
        foreach (var cam in CamerasByDepth()) AfterCameraRendered(cam);
    }

    /// <summary>Runs the after-render calls of a camera's object and its overlays. The render backend calls this after drawing each camera.</summary>
    public void AfterCameraRendered(Camera camera)
    {
        var go = camera.gameObject;
        var count = go.components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = go.components[i];
            if (!c.traits.hasPostRender || !c.isActiveAndEnabled) continue;
            try { c.OnPostRender(camera); }
            catch (Exception e) { Report(c, "OnPostRender", e); }
        }
    }

    private void RunTimedDestroy(float dt)
    {
        if (timedDestroy.Count == 0) return;
        // Backwards, so RemoveAt doesn't shift entries still to come. Runs after the updates, so a
        // delay of 0.5 set in Update at 0.25 s a frame falls to 0.25 in that frame and to 0 in the
        // next, whose end destroys the target.
        for (var i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, remaining) = timedDestroy[i];
            remaining -= dt;
            if (remaining <= 0f)
            {
                timedDestroy.RemoveAt(i);
                Destroy(target);
            }
            else timedDestroy[i] = (target, remaining);
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroying may queue more (a component destroying another in OnDestroy): loop until empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            // Cleared before the walk, so what OnDestroy queues stays for the next round.
            destroyQueue.Clear();
            foreach (var target in batch) DestroyNow(target);
        }
    }

    private void CompactLists()
    {
        if (!destroyedSinceCompact) return;
        destroyedSinceCompact = false;
        components.RemoveAll(static c => c.isDestroyed);
        updaters.RemoveAll(static c => c.isDestroyed);
        lateUpdaters.RemoveAll(static c => c.isDestroyed);
        objects.RemoveAll(static o => o.isDestroyed);
    }

    internal static void Report(Component c, string step, Exception e)
        => Log.Error($"{c.GetType().Name}.{step} on '{SafeName(c)}' failed: {e}");

    private static string SafeName(Component c) => c.gameObject is null ? "?" : c.gameObject.name;

    private static void Call(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) { Report(c, step.Method.Name, e); }
    }

    // =====================================================================================
    //  Creation, activation and enabling
    // =====================================================================================

    /// <summary>
    /// While building (a scene builder or a template's recipe runs), creation steps wait until the
    /// outermost build ends, so that the builder can fill fields first.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        // An end without a begin is ignored, so the depth can't go below 0.
        if (buildDepth == 0) return;
        if (--buildDepth > 0) return;
        // Copied and emptied first: an Awake may itself build from a template, whose EndBuild uses
        // this queue again. Components on inactive objects drop out here and wake when Propagate
        // switches the object on.
        var queued = awakeQueue.ToArray();
        awakeQueue.Clear();
        foreach (var c in queued) TryAwake(c);
    }

    internal void ComponentAdded(Component c)
    {
        components.Add(c);
        if (c.traits.hasUpdate) updaters.Add(c);
        if (c.traits.hasLateUpdate) lateUpdaters.Add(c);
        if (buildDepth > 0) awakeQueue.Add(c);
        else TryAwake(c);
    }

    private void TryAwake(Component c)
    {
        if (c.isDestroyed || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            try { c.Awake(); }
            catch (Exception e) { Report(c, "Awake", e); }
        }
        // Awake may have destroyed the component, switched its object off or got it enabled
        // already, so everything is tested again. A disabled component has had its Awake but waits
        // for OnEnable.
        if (c.isDestroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enabledCalled) DoEnable(c);
    }

    private void DoEnable(Component c)
    {
        c.enabledCalled = true;
        try { c.OnEnable(); }
        catch (Exception e) { Report(c, "OnEnable", e); }
        // queuedForStart stays set, so disabling and enabling again before Start doesn't queue a
        // second entry.
        if (!c.started && !c.queuedForStart && c.traits.hasStart)
        {
            c.queuedForStart = true;
            pendingStart.Add(c);
        }
        else if (!c.traits.hasStart) c.started = true;
    }

    private void DoDisable(Component c)
    {
        c.enabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception e) { Report(c, "OnDisable", e); }
    }

    internal void RefreshEnabled(Component c)
    {
        // On an inactive object nothing runs now; Propagate leads to a look at enabled when the
        // object comes on.
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled)
        {
            if (!c.awoken) { TryAwake(c); return; }
            if (!c.enabledCalled) DoEnable(c);
        }
        else if (c.enabledCalled) DoDisable(c);
    }

    /// <summary>Recomputes the hierarchy's activity below <paramref name="go"/> and runs the enable/disable steps that change brings.</summary>
    internal void RefreshActivation(GameObject go)
    {
        HierarchyVersion.Bump();
        // Trusts the parent's cached state, so only the part from go downward is recomputed.
        var parentActive = go.transform.parent is null || go.transform.parent.gameObject.activeInHierarchyCached;
        Propagate(go, parentActive && go.activeSelf);
    }

    private void Propagate(GameObject go, bool active)
    {
        var was = go.activeInHierarchyCached;
        go.activeInHierarchyCached = active;
        // Only a change runs steps: a child switched off itself stays inactive when its parent
        // comes on and gets none.
        if (was != active)
        {
            if (active)
            {
                foreach (var c in go.components.ToArray())
                {
                    if (c.isDestroyed) continue;
                    // During a build, Awake has to wait for the outermost EndBuild; ComponentAdded
                    // may have queued the component already, hence the test.
                    if (buildDepth > 0 && !c.awoken) { if (!awakeQueue.Contains(c)) awakeQueue.Add(c); continue; }
                    TryAwake(c);
                }
            }
            else
            {
                // These are finished for good and don't resume when the object comes on again.
                // Disabling just a component leaves its sequences running.
                sequences.StopAllOf(go);
                foreach (var c in go.components.ToArray())
                    if (!c.isDestroyed && c.enabledCalled) DoDisable(c);
            }
        }
        foreach (var child in go.transform.children.ToArray())
            Propagate(child.gameObject, active && child.gameObject.activeSelf);
    }

    // =====================================================================================
    //  Destruction
    // =====================================================================================

    internal void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.isDestroyed) return;
        if (delay > 0f) { timedDestroy.Add((target, delay)); return; }
        if (!destroyQueue.Contains(target)) destroyQueue.Add(target);
    }

    internal void DestroyNow(EngineObject? target)
    {
        switch (target)
        {
            case null:
                return;
            case GameObject go:
                DestroyObject(go);
                break;
            case Component c:
                // The object lives on, so the component has to leave its list.
                DestroyComponent(c, true);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        // A parent and its child may both be queued; the child goes with the parent and then comes
        // up again.
        if (go.isDestroyed) return;
        HierarchyVersion.Bump();
        // Children first, as their parent tears down.
        foreach (var child in go.transform.children.ToArray()) DestroyObject(child.gameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c, false);
        go.isDestroyed = true;
        destroyedSinceCompact = true;
        go.activeInHierarchyCached = false;
        // Also done when the parent is being torn down, which is why the loop over children walks
        // a copy.
        if (go.transform.parent is null) go.scene.RemoveRoot(go);
        else go.transform.parent.children.Remove(go.transform);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.isDestroyed) return;
        HierarchyVersion.Bump();
        sequences.StopAll(c);
        invokes.Cancel(c, null);
        // OnDisable runs only after an OnEnable and OnDestroy only after an Awake, so a component
        // that never woke goes without either.
        if (c.enabledCalled) DoDisable(c);
        if (c.awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Report(c, "OnDestroy", e); }
        }
        c.isDestroyed = true;
        destroyedSinceCompact = true;
        if (detach) c.gameObject.components.Remove(c);
    }

    // =====================================================================================
    //  Application events
    // =====================================================================================

    internal void SetPaused(bool paused)
    {
        // Only a change is passed on. RunFrame doesn't look at isPaused.
        if (isPaused == paused) return;
        isPaused = paused;
        foreach (var c in components.ToArray())
        {
            if (!c.isActiveAndEnabled) continue;
            try { c.OnApplicationPause(paused); }
            catch (Exception e) { Report(c, "OnApplicationPause", e); }
        }
    }

    internal void Quit()
    {
        foreach (var c in components.ToArray())
        {
            // Disabled components are told too, unlike on a pause, as long as they woke.
            if (c.isDestroyed || !c.awoken) continue;
            try { c.OnApplicationQuit(); }
            catch (Exception e) { Report(c, "OnApplicationQuit", e); }
        }
    }

    // =====================================================================================
    //  Finding
    // =====================================================================================

    internal GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/Ship/Hull/Mast" gives "Ship" and "Hull/Mast": the first names a root, the rest
            // goes to Transform.Find. Roots of the same name are tried in turn.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in scenes.AllRoots())
            {
                if (root.name != parts[0] || !root.activeInHierarchy) continue;
                var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        // A plain name is matched at any depth, in list order; destroyed objects may still be
        // listed.
        foreach (var o in objects)
            if (!o.isDestroyed && o.activeInHierarchy && o.name == name) return o;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (!o.isDestroyed && o.activeInHierarchy && o.CompareTag(tag)) return o;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
        => objects.Where(o => !o.isDestroyed && o.activeInHierarchy && o.CompareTag(tag)).ToArray();

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        // T may be an interface, as the test is on the instance. Disabled components and those on
        // inactive objects count only with includeInactive.
        foreach (var c in components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.isActiveAndEnabled)) return t;
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.isActiveAndEnabled)) list.Add(t);
        return list;
    }

    /// <summary>Position helper for hosts and tests: the world position of the first object named so, if any.</summary>
    public Vector3? PositionOf(string name) => Find(name)?.transform.position;
}
