using System.Collections;

namespace PirateCode.Engine.Tests.Core;

public class FrameOrderTests
{
    private sealed class FrameProbe : Recorder
    {
        protected internal override void Start()
        {
            base.Start();
            StartSequence(Steps());
            Invoke(nameof(Delayed), 0f);
        }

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
        camGo.AddComponent<Recorder>(r => { r.log = log; r.label = "cam"; });
        var go = new GameObject("Probe");
        var probe = go.AddComponent<FrameProbe>(p => { p.log = log; p.label = "p"; });
        Assert.Equal(["cam.Awake", "cam.OnEnable", "p.Awake", "p.OnEnable"], log.lines);

        log.Clear();
        host.Step();
        // First frame: Start, Update, (the invoke queued with delay 0 fires in the delayed-call step), LateUpdate, render.
        Assert.Equal(["cam.Start", "p.Start", "cam.Update", "p.Update", "p.Invoke", "cam.LateUpdate", "p.LateUpdate", "cam.PostRender"], log.lines);

        log.Clear();
        host.Step();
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
        new GameObject("Killer").AddComponent<DestroyInUpdate>(k => { k.log = log; k.label = "k"; k.victim = victim; });
        host.Step();
        // The victim still got its late update in the frame it was destroyed.
        Assert.Contains("v.LateUpdate", log.lines);
        Assert.Equal(["v.OnDisable", "v.OnDestroy"], log.lines.TakeLast(2));
        Assert.True(victim == null);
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
        host.Step();
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        host.Step();
        Assert.Equal(["c.OnDisable"], log.lines);

        log.Clear();
        r.enabled = false;          // no change while silenced by the parent
        parent.SetActive(true);
        host.Step();
        Assert.Empty(log.lines);

        r.enabled = true;
        host.Step();
        Assert.Equal(["c.OnEnable", "c.Update", "c.LateUpdate"], log.lines);
    }

    [Fact]
    public void AComponentOfAnInactiveObjectWaitsForActivationForItsCreationAndStart()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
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
        Assert.Equal(20, Time.frameCount - 10);
        Assert.Equal(0.3f, Time.time, 4);
        Assert.Equal(0.6f, Time.unscaledTime, 4);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 6);
    }
}
