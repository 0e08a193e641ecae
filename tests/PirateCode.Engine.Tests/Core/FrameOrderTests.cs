/*
 * Tests of the component lifecycle and of the order of steps within a frame. Recorder components,
 * and probes built on them, write "label.Step" lines to one shared CallLog; a test steps a
 * HeadlessHost and compares those lines with the expected sequence. Creation steps run as soon as
 * a component is added to an active object, while Start and the updates wait for host.Step. Logs
 * are often cleared between phases, so an expected list covers just the steps since the last
 * Clear.
 */
using System.Collections;

namespace PirateCode.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Adds a sequence and a delayed call to the recorded steps, to show where both fall within a
    /// frame. Start calls its base first so that the Start line is still written.
    /// </summary>
    private sealed class FrameProbe : Recorder
    {
        protected internal override void Start()
        {
            base.Start();
            StartSequence(Steps());
            Invoke(nameof(Delayed), 0f);
        }

        /// <summary>
        /// The first yield ends the sequence's part in the frame that starts it, so its lines begin
        /// one frame later. From then on a frame gives one line after the updates and one after
        /// rendering.
        /// </summary>
        private IEnumerator Steps()
        {
            while (true)
            {
                yield return null;
                log.Add($"{label}.Sequence");
                yield return WaitForEndOfFrame.Instance;
                log.Add($"{label}.EndOfFrame");
            }
        }

        private void Delayed() => log.Add($"{label}.Invoke");
    }

    [Fact]
    public void OneFrameRunsItsStepsInTheDocumentedOrder()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var camGo = new GameObject("Cam");
        camGo.AddComponent<Camera>();
        // The callback fills in log and label before Awake runs. Set after AddComponent, they
        // would come too late, and the first two lines would go to the recorder's own private log.
        camGo.AddComponent<Recorder>(r => { r.log = log; r.label = "cam"; });
        var go = new GameObject("Probe");
        var probe = go.AddComponent<FrameProbe>(p => { p.log = log; p.label = "p"; });
        // No step has been taken yet: Awake and OnEnable ran inside AddComponent.
        Assert.Equal(["cam.Awake", "cam.OnEnable", "p.Awake", "p.OnEnable"], log.lines);

        log.Clear();
        host.Step();
        // First frame: Start, Update, (the invoke queued with delay 0 fires in the delayed-call step), LateUpdate, render.
        Assert.Equal(["cam.Start", "p.Start", "cam.Update", "p.Update", "p.Invoke", "cam.LateUpdate", "p.LateUpdate", "cam.PostRender"], log.lines);

        log.Clear();
        host.Step();
        // Start and the delayed call happen once and are gone. The sequence now resumes between
        // Update and LateUpdate, and its end-of-frame part comes after the camera has rendered.
        Assert.Equal(["cam.Update", "p.Update", "p.Sequence", "cam.LateUpdate", "p.LateUpdate", "cam.PostRender", "p.EndOfFrame"], log.lines);

        log.Clear();
        GameObject.Destroy(go);
        Assert.True(probe != null); // end-of-frame destruction: still alive until the frame ends
        host.Step();
        Assert.True(probe == null);
    }

    private sealed class DestroyInUpdate : Recorder
    {
        public GameObject? victim;

        protected internal override void Update()
        {
            base.Update();
            if (victim is not null) GameObject.Destroy(victim);
        }
    }

    [Fact]
    public void DestroyDuringAFrameTakesEffectAfterRenderingAndDestroyImmediateAtOnce()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var victim = new GameObject("Victim");
        var v = victim.AddComponent<Recorder>(r => { r.log = log; r.label = "v"; });
        // Added after the victim, so the victim's own update has already run when the destruction
        // is asked for.
        new GameObject("Killer").AddComponent<DestroyInUpdate>(k => { k.log = log; k.label = "k"; k.victim = victim; });
        host.Step();
        // The victim still got its late update in the frame it was destroyed.
        Assert.Contains("v.LateUpdate", log.lines);
        // OnDisable comes before OnDestroy, and both follow the frame's other steps.
        Assert.Equal(["v.OnDisable", "v.OnDestroy"], log.lines.TakeLast(2));
        Assert.True(victim == null);
        // A component compares as none and converts to false once its object is destroyed,
        // although the C# reference still points to it.
        Assert.False(v);

        var other = new GameObject("Other");
        other.AddComponent<Recorder>(r => { r.log = log; r.label = "o"; });
        GameObject.DestroyImmediate(other);
        Assert.True(other == null);
        Assert.Null(GameObject.Find("Other"));
    }

    [Fact]
    public void ActivationIsHierarchicalAndEnablingRunsTheEnableStep()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>(x => { x.log = log; x.label = "c"; });
        // Lets creation and Start pass before the log is cleared, so Start is absent from the
        // lists below.
        host.Step();
        log.Clear();

        parent.SetActive(false);
        // The child's own switch stays on. Being silenced comes from the parent, and it costs the
        // child one OnDisable and its updates.
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        host.Step();
        Assert.Equal(["c.OnDisable"], log.lines);

        log.Clear();
        r.enabled = false;          // no change while silenced by the parent
        parent.SetActive(true);
        host.Step();
        Assert.Empty(log.lines);

        // Both conditions now hold, so OnEnable runs, followed by the updates. Start is not
        // repeated on being enabled again.
        r.enabled = true;
        host.Step();
        Assert.Equal(["c.OnEnable", "c.Update", "c.LateUpdate"], log.lines);
    }

    [Fact]
    public void AComponentOfAnInactiveObjectWaitsForActivationForItsCreationAndStart()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        // The object is inactive from birth, so even Awake is held back, and two frames pass
        // without a line. Activation runs Awake and OnEnable at once, while Start waits for the
        // next frame.
        var go = new GameObject("Sleeper", active: false);
        go.AddComponent<Recorder>(x => { x.log = log; x.label = "s"; });
        host.Step(2);
        Assert.Empty(log.lines);
        go.SetActive(true);
        Assert.Equal(["s.Awake", "s.OnEnable"], log.lines);
        host.Step();
        Assert.Equal(["s.Awake", "s.OnEnable", "s.Start", "s.Update", "s.LateUpdate"], log.lines);
    }

    [Fact]
    public void PauseResumeAndQuitReachActiveComponents()
    {
        // Has no using declaration because Dispose is itself a tested step: it sends the quit
        // call, and the log is read after it.
        var host = new HeadlessHost();
        var log = new CallLog();
        new GameObject("A").AddComponent<Recorder>(x => { x.log = log; x.label = "a"; });
        var paused = new List<bool>();
        Application.paused += paused.Add;
        host.Step();
        log.Clear();
        host.Pause(true);
        host.Pause(true); // no second call for the same state
        host.Pause(false);
        host.Dispose();   // quits
        Assert.Equal(["a.Pause", "a.Resume", "a.Quit"], log.lines);
        // The event follows changes of state, so the repeated Pause(true) adds nothing here
        // either.
        Assert.Equal([true, false], paused);
        Assert.True(Application.isQuitting);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        // Added before the good component, so its exception comes first in the frame and would
        // stop g.Update if it were not caught per component.
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Recorder>(x => { x.log = log; x.label = "g"; });
        host.Step();
        Assert.Contains("g.Update", log.lines);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void TimeScaleScalesDeltaTimeButNotUnscaledTime()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.Step(10);
        Time.timeScale = 0.5f;
        host.Step(10);
        Time.timeScale = 0f;
        host.Step(10);
        // Thirty frames have run. Scaled time is 10 * 0.02 + 10 * 0.01 + 10 * 0 = 0.3 s, while
        // unscaled time counts the full 30 * 0.02 = 0.6 s.
        Assert.Equal(20, Time.frameCount - 10);
        Assert.Equal(0.3f, Time.time, 4);
        Assert.Equal(0.6f, Time.unscaledTime, 4);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 6);
    }

    /// <summary>
    /// Has a late update but no update, so the two steps need different lists of components and the
    /// order must hold in both.
    /// </summary>
    private sealed class LateOnly : Component
    {
        public CallLog log = new();
        public string label = "l";

        protected internal override void LateUpdate() => log.Add($"{label}.LateUpdate");
    }

    /// <summary>In its first update, adds a recorder to its own object and destroys another object.</summary>
    private sealed class Spawner : Recorder
    {
        public GameObject? victim;
        /// <summary>
        /// Set on the first update, so later frames add no further recorder to the object.
        /// </summary>
        private bool done;

        protected internal override void Update()
        {
            base.Update();
            if (done) return;
            done = true;
            gameObject.AddComponent<Recorder>(r => { r.log = log; r.label = "new"; });
            if (victim != null) GameObject.Destroy(victim);
        }
    }

    [Fact]
    public void UpdatesRunInTheOrderComponentsWereAddedThroughSpawningAndDestruction()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        new GameObject("A").AddComponent<Recorder>(r => { r.log = log; r.label = "a"; });
        // Writes no lines itself; it stands between the others to show that a component without
        // steps does not disturb their order.
        new GameObject("Plain").AddComponent<Owner>();
        var victim = new GameObject("B");
        victim.AddComponent<Recorder>(r => { r.log = log; r.label = "b"; });
        new GameObject("L").AddComponent<LateOnly>(l => { l.log = log; l.label = "l"; });
        var spawner = new GameObject("S").AddComponent<Spawner>(s => { s.log = log; s.label = "s"; });
        new GameObject("C").AddComponent<Recorder>(r => { r.log = log; r.label = "c"; });
        // Set after AddComponent but before the first step, which is in time because the spawner
        // reads it in Update.
        spawner.victim = victim;

        // Picks out one step and returns the labels in call order, so "a.Update" gives "a". The
        // dot in the suffix keeps LateUpdate lines from matching Update.
        string[] Steps(string step) => [.. log.lines.Where(l => l.EndsWith("." + step, StringComparison.Ordinal)).Select(l => l[..l.IndexOf('.')])];

        host.Step();
        // The spawner destroys b during the updates: b, whose turn came first, still finishes the
        // frame; the newcomer waits for the next frame's start.
        Assert.Equal(["a", "b", "s", "c"], Steps("Update"));
        Assert.Equal(["a", "b", "l", "s", "c"], Steps("LateUpdate"));
        log.Clear();
        host.Step();
        // The newcomer was added to the spawner's object but runs last: the order follows when a
        // component was added, not which object holds it.
        Assert.Equal(["a", "s", "c", "new"], Steps("Update"));
        Assert.Equal(["a", "l", "s", "c", "new"], Steps("LateUpdate"));
        // Destroyed between frames: gone after the next frame, with the one it added.
        GameObject.Destroy(spawner.gameObject);
        host.Step();
        log.Clear();
        host.Step();
        Assert.Equal(["a", "c"], Steps("Update"));
        Assert.Equal(["a", "l", "c"], Steps("LateUpdate"));
    }
}
