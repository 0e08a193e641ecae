/*
 * Drives a small logging state machine through a headless host and compares its log with the
 * expected order of exits, entries and updates. SetState only files a request and the switch
 * happens while the host steps, so the tests make their requests, step, and then read the log. The
 * last tests leave the machine out and check how a State picks its next clip and how
 * UniqueRandomSequence draws indices.
 */
using PirateCode.Engine;
using Xunit;

namespace PirateCode.Game.Tests.Core;

public class FiniteStateMachineTests
{
    /// <summary>A machine with states A, B, C that logs every entry, update and exit.</summary>
    private sealed class Machine : FiniteStateMachine
    {
        /// <summary>
        /// Holds the callbacks in the order they ran; tests clear it between phases so that an
        /// assertion sees only the switch it is about.
        /// </summary>
        public readonly List<string> log = [];
        /// <summary>
        /// Runs after "exit A" is logged, which lets a test call SetState from inside a switch.
        /// </summary>
        public Action<Machine>? onExitA;

        /// <summary>
        /// B has no update callback and C no exit callback, so the machine also has to cope with
        /// null callbacks.
        /// </summary>
        public override void SetupStates()
        {
            AddState(new State("A", () => log.Add("enter A"), () => log.Add("update A"), () => { log.Add("exit A"); onExitA?.Invoke(this); }));
            AddState(new State("B", () => log.Add("enter B"), null, () => log.Add("exit B")));
            AddState(new State("C", () => log.Add("enter C"), () => log.Add("update C"), null));
            AddState(new State("Empty"));
        }
    }

    /// <summary>
    /// Each step is 0.1 s of game time. The host is returned as well because the caller has to
    /// dispose it.
    /// </summary>
    private static (HeadlessHost host, Machine m) Setup()
    {
        var host = new HeadlessHost(0.1f);
        var m = new GameObject("Actor").AddComponent<Machine>();
        return (host, m);
    }

    [Fact]
    public void TwoSwitchesInOneFrameLeaveOnlyTheLastAndTheNewStateUpdatesInTheSameStep()
    {
        var (host, m) = Setup();
        using var _ = host;
        m.SetState("A");
        host.Step();
        Assert.Equal(["enter A", "update A"], m.log);
        // The state was entered and updated in the same step, so its time is already one step
        // long.
        Assert.Equal(0.1f, m.currentState!.time, 5);
        m.log.Clear();
        m.SetState("B");
        m.SetState("C");
        Assert.Equal("A", m.currentState.name); // never inside SetState
        host.Step();
        Assert.Equal(["exit A", "enter C", "update C"], m.log);
        // B was replaced before any step ran, so it was never entered and does not count as the
        // previous state.
        Assert.Equal("A", m.previousState!.name);
    }

    [Fact]
    public void AnExitThatSwitchesRedirectsTheSwitch()
    {
        var (host, m) = Setup();
        using var _ = host;
        // The exit of A runs while the switch to B is under way. Its request for C wins, so "enter
        // B" must be missing from the log.
        m.onExitA = x => x.SetState("C");
        m.SetState("A");
        host.Step();
        m.log.Clear();
        m.SetState("B");
        host.Step();
        Assert.Equal(["exit A", "enter C", "update C"], m.log);
    }

    [Fact]
    public void ADelayedSwitchStillHappensAfterAnImmediateOne()
    {
        var (host, m) = Setup();
        using var _ = host;
        // At 0.1 s a step, the delay of 0.5 s is not yet over after 1 + 4 steps and must be over
        // two steps later.
        m.SetState("B", 0.5f);
        m.SetState("A");
        host.Step();
        Assert.Equal("A", m.currentState!.name);
        host.Step(4);
        Assert.Equal("A", m.currentState.name);
        host.Step(2);
        Assert.Equal("B", m.currentState.name);
        Assert.Equal(0f, m.currentState.time); // no update callback: time stays 0
    }

    [Fact]
    public void UnknownStatesAndDuplicatesAreErrorsAndNoneIsIgnored()
    {
        var (host, m) = Setup();
        using var _ = host;
        m.SetState(null);
        m.SetState("Nowhere");
        // The name clashes with the A that the machine sets up for itself.
        m.AddState(new FiniteStateMachine.State("A"));
        host.Step();
        Assert.Null(m.currentState);
        Assert.True(Log.Contains("Nowhere", LogLevel.Error));
        Assert.True(Log.Contains("already exists", LogLevel.Error));
    }

    [Fact]
    public void ClipsAreChosenInSequenceOrFromTheShuffleBag()
    {
        using var host = new HeadlessHost();
        var seq = new FiniteStateMachine.State("S");
        seq.AssignAnimation(new AnimationInfo("a", 1, 0));
        seq.AssignAnimation(new AnimationInfo("b", 1, 0));
        var go = new GameObject("Model");
        var anim = go.AddComponent<Animation>();
        foreach (var n in new[] { "a", "b", "x", "y", "z" }) anim.AddClip(new AnimationClip(n, 1f));
        var played = new List<string>();
        // Four plays over two clips show that the sequence wraps round to its start.
        for (var i = 0; i < 4; i++)
        {
            seq.PlayNextAnimation(anim);
            played.Add(CurrentClip(anim));
        }
        Assert.Equal(["a", "b", "a", "b"], played);

        var rnd = new FiniteStateMachine.State("R") { animationSelectionMode = EAnimationSelectionMode.Random };
        foreach (var n in new[] { "x", "y", "z" }) rnd.AssignAnimation(new AnimationInfo(n, 2, 0));
        var cycle = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            rnd.PlayNextAnimation(anim);
            cycle.Add(CurrentClip(anim));
        }
        // The draw order is random, so the names are sorted first; three plays must use each of
        // the three clips once.
        Assert.Equal(["x", "y", "z"], cycle.Order());
        Assert.Equal(2f, anim["x"]!.speed);
    }

    /// <summary>
    /// No frame is stepped between plays, so a clip just started still stands at time 0. Last
    /// throws if no clip matches.
    /// </summary>
    private static string CurrentClip(Animation anim)
        => new[] { "a", "b", "x", "y", "z" }.Last(n => anim.IsPlaying(n) && anim[n]!.weight >= 0f && anim[n]!.time == 0f);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheShuffleBagDrawsEachIndexOncePerCycle(int length)
    {
        using var host = new HeadlessHost();
        var bag = new UniqueRandomSequence(length);
        for (var cycle = 0; cycle < 3; cycle++)
        {
            // Sorting removes the random order: for length 4 every cycle must give 0, 1, 2, 3.
            // Three cycles show that the bag refills.
            var drawn = Enumerable.Range(0, length).Select(_ => bag.GetNext()).Order().ToList();
            Assert.Equal(Enumerable.Range(0, length), drawn);
        }
    }

    [Fact]
    public void AnEmptyShuffleBagDoesNotHang()
    {
        using var host = new HeadlessHost();
        var bag = new UniqueRandomSequence(0);
        Assert.Equal(0, bag.GetNext());
        Assert.True(Log.Contains("at least 1", LogLevel.Error));
    }
}
