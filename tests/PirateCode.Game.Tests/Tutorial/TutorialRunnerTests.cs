/*
 * Drives the tutorial dialog frame by frame and compares what it does with lists of event names.
 * Fixture builds the GUI, a blocker and, through Start, a TutorialBase with the given steps; it
 * gathers the panel's trace and the steps' own notes in one list, each with its frame number. The
 * tests step the host until an event appears, then press, tap or change a condition, and check the
 * list. Entries that start with "line" belong to the spoken voice and are filtered out where the
 * order of the dialog matters.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>The dialog running a tutorial: what happens, in which order and in which frame, step by step.</summary>
public sealed class TutorialRunnerTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly GUIManager gui;
        public readonly TutorialPanel panel;
        public readonly List<(int frame, string what)> events = [];
        public readonly GameObject blocker;
        public TutorialBase? tutorial;
        public int finishedCalls;

        public Fixture()
        {
            AudioManager.CreateDefault();
            gui = GUIManager.CreateDefault([ECommandType.Forward]);
            panel = gui.tutorialPanel!;
            // Subscribed before the first step, so the list holds what the panel traces from the
            // first frame on.
            panel.trace += what => events.Add((Time.frameCount, what));
            blocker = new GameObject("Blocker");
            blocker.transform.SetParent(gui.uiCamera!.transform, false);
            // Far larger than the screen and given a collider, so while active it takes the
            // touches meant for what lies beneath it. The dialog's buttons have to lie above it to
            // be pressed.
            blocker.AddComponent<UIWidget>(w => w.size = new Vector2(8000f, 8000f));
            blocker.AddComponent<UIBoxCollider>();
            // Starts hidden, because switching it on and off is the tutorial's part and is what
            // the tests check.
            blocker.SetActive(false);
            // The callback is static, so each fixture puts its own counter in place of whatever
            // was there before.
            TutorialPanel.tutorialFinishedDelegate = () => finishedCalls++;
            host.Step();
        }

        /// <summary>
        /// A child called Particles Pivot decides whether the hint gets sparkles. The hint starts
        /// inactive, so a test can see that it is the dialog that shows it.
        /// </summary>
        public GameObject Hint(string name, bool pivot)
        {
            var go = new GameObject(name);
            go.transform.SetParent(gui.uiCamera!.transform, false);
            go.AddComponent<UISprite>(s => s.size = new Vector2(50f, 50f));
            if (pivot) new GameObject("Particles Pivot").transform.SetParent(go.transform, false);
            go.SetActive(false);
            return go;
        }

        public void Note(string what) => events.Add((Time.frameCount, what));

        /// <summary>Creates the tutorial and runs until its dialog begins (4.5 s later).</summary>
        public void Start(params TutorialStep[] steps)
        {
            PirateCode.Engine.World.Current.BeginBuild();
            tutorial = new GameObject("Tutorial").AddComponent<TutorialBase>(t => { t.tutorialSteps = steps; t.defaultColliderOccluder = blocker; });
            PirateCode.Engine.World.Current.EndBuild();
            host.Step();
            // The blocker is up after the first frame, well before the dialog begins.
            Assert.True(blocker.activeSelf);
            host.StepSeconds(TutorialBase.START_DELAY);
            Assert.Equal(tutorial, panel.tutorial);
        }

        /// <summary>The events since <paramref name="what"/> last happened before, without frames.</summary>
        public string[] Since(string what)
        {
            var at = events.FindLastIndex(e => e.what == what);
            return [.. events.Skip(at).Select(e => e.what)];
        }

        /// <summary>
        /// Gives the frame of the latest such event and throws if there was none.
        /// </summary>
        public int FrameOf(string what) => events.Last(e => e.what == what).frame;

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void An_empty_tutorial_slides_in_waits_a_second_slides_out_and_reports_its_end()
    {
        using var f = new Fixture();
        f.Start();
        // Without steps the dialog slides in, waits and slides out again: at 0.9 s it is not
        // finished, at 1.1 s it is. The end is reported along with the hide event, and 1.1 s later
        // the panel must be inactive.
        f.host.StepSeconds(0.9f);
        Assert.False(GameManager.tutorialShowm);
        f.host.StepSeconds(0.2f);
        Assert.True(GameManager.tutorialShowm);
        Assert.Equal(1, f.finishedCalls);
        Assert.Equal(["show", "hide"], f.events.Select(e => e.what));
        f.host.StepSeconds(1.1f);
        Assert.False(f.panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_next_button_step_runs_its_done_action_before_the_button_rises_and_ends_only_on_a_press_after_it_arrived()
    {
        using var f = new Fixture();
        var hint = f.Hint("Ring", pivot: true);
        var step = new TutorialStep { localizationKey = "TUTORIAL_01_00", uiHintObject = hint, initializationDelegate = () => f.Note("start action (step)"), doneDelegate = () => f.Note("done action (step)") };
        f.Start(step);
        // The limit is 1200 frames, so a text that does not finish fails the test instead of
        // hanging it.
        Assert.True(f.host.StepUntil(() => f.events.Any(e => e.what == "typed"), 60 * 20));
        f.host.Step();
        Assert.True(hint.activeSelf);
        Assert.True(f.blocker.activeSelf, "the blocker stays until the button is pressed");
        // Halfway up the button takes no press.
        f.host.StepSeconds(0.25f);
        Assert.False(f.panel.nextButtonPressable);
        // The tap is aimed at where the button is at this moment, so a missing press is due to the
        // button still rising and not to a tap beside it.
        f.host.Tap(UIRoot.list[0].WorldToScreen(f.panel.nextButtonTransform!.position));
        f.host.StepSeconds(0.2f);
        Assert.DoesNotContain(f.events, e => e.what == "pressed");
        Assert.True(f.host.StepUntil(() => f.panel.nextButtonPressable, 60));
        Assert.Equal(TutorialPanel.NEXT_BUTTON_RISE, f.panel.nextButtonTransform!.localPosition.Y, 1f);
        // Pressed through the blocker: the dialog is above it.
        Assert.Equal(f.panel.nextButtonTransform.gameObject, UICamera.Raycast(UIRoot.list[0].WorldToScreen(f.panel.nextButtonTransform.position)));
        // The done action has already run by now: without a condition it follows the typed text at
        // once, and the step then waits for the button. Hint, blocker and dialog are put away
        // after the press.
        f.host.Tap(UIRoot.list[0].WorldToScreen(f.panel.nextButtonTransform.position));
        // The trace's own "start action" and "done action" come just before the step's delegates note theirs.
        Assert.Equal(
            ["show", "blocker on", "start action", "start action (step)", "text TUTORIAL_01_00", "typed", "hint", "sparkles",
             "done action", "done action (step)", "button arrived", "pressed", "hint hidden", "blocker off", "hide"],
            f.events.Select(e => e.what).Where(w => !w.StartsWith("line", StringComparison.Ordinal)));
        Assert.False(hint.activeSelf);
        Assert.False(f.blocker.activeSelf);
        // The hint is hidden by now, hence includeInactive. A single component shows that the
        // sparkles were added once.
        Assert.Single(hint.GetComponentsInChildren<UISparkles>(includeInactive: true));
        Assert.False(f.panel.nextButtonPressable);
    }

    [Fact]
    public void A_condition_already_true_ends_its_step_in_the_frame_its_text_is_typed_and_a_hint_without_pivot_has_no_sparkles()
    {
        using var f = new Fixture();
        var hint = f.Hint("Marker", pivot: false);
        var evaluations = 0;
        // No start delegate is set, so the expected list has no start action. The counter shows
        // how often the condition is asked.
        var step = new TutorialStep { localizationKey = "TUTORIAL_01_01", uiHintObject = hint, evaluationDelegate = () => { evaluations++; return true; }, doneDelegate = () => f.Note("done (step)") };
        f.Start(step);
        Assert.True(f.host.StepUntil(() => GameManager.tutorialShowm, 60 * 20));
        // The blocker goes off twice: first so that the child can act while the condition is open,
        // then again as the step ends. A condition step needs no button, so neither "button
        // arrived" nor "pressed" appears.
        Assert.Equal(["blocker on", "text TUTORIAL_01_01", "typed", "hint", "blocker off", "evaluation true", "done action", "done (step)", "hint hidden", "blocker off", "hide"],
            f.events.Select(e => e.what).Where(w => w != "show" && !w.StartsWith("line", StringComparison.Ordinal)));
        // Equal frames mean that a condition which already holds costs no waiting frame between
        // the typed text and the end of the step.
        Assert.Equal(f.FrameOf("typed"), f.FrameOf("hint hidden"));
        Assert.Equal(1, evaluations);
        Assert.Empty(hint.GetComponentsInChildren<UISparkles>(includeInactive: true));
        Assert.Equal(1, f.finishedCalls);
    }

    [Fact]
    public void A_press_during_a_later_text_is_forgotten_and_the_next_step_still_waits_for_its_own_press()
    {
        using var f = new Fixture();
        var done = false;
        var first = new TutorialStep { localizationKey = "TUTORIAL_01_02", evaluationDelegate = () => done };
        var second = new TutorialStep { localizationKey = "TUTORIAL_01_03" };
        f.Start(first, second);
        Assert.True(f.host.StepUntil(() => f.events.Any(e => e.what == "typed"), 60 * 20));
        Assert.False(f.blocker.activeSelf, "the child acts during a condition step");
        // The first step ends through its condition and not through a press; two frames are enough
        // for the panel to move on to the second.
        done = true;
        f.host.Step(2);
        Assert.Equal(second, f.panel.step);
        // A press while the second text types (the button is down and takes no touch), then the flag by hand.
        f.panel.Next();
        // One "typed" per step makes two. The press came before the second of them and must have
        // been dropped, so a full second later the step still stands.
        Assert.True(f.host.StepUntil(() => f.events.Count(e => e.what == "typed") == 2, 60 * 20));
        f.host.StepSeconds(1f);
        Assert.Equal(second, f.panel.step);
        Assert.DoesNotContain(f.events, e => e.what == "pressed");
        // The same call counts as a press now that the text is typed and the button has had time
        // to rise.
        f.panel.Next();
        f.host.Step(2);
        Assert.Contains(f.events, e => e.what == "pressed");
    }

    [Fact]
    public void The_speaker_and_a_tap_on_the_parrot_say_the_line_again_from_its_start_above_the_blocker_and_change_nothing_else()
    {
        using var f = new Fixture();
        // These are 264,600 samples, six seconds at 44.1 kHz, so the line is still playing when
        // either button is tapped.
        var clip = AudioClip.Create("line", new float[44_100 * 6], 1);
        var step = new TutorialStep { localizationKey = "TUTORIAL_01_00" };
        PirateCode.Engine.World.Current.BeginBuild();
        // Built here and not through Start, because this tutorial needs its voiceLines set
        // together with its steps.
        var tutorial = new GameObject("Tutorial").AddComponent<TutorialBase>(t => { t.tutorialSteps = [step]; t.defaultColliderOccluder = f.blocker; t.voiceLines = new() { ["TUTORIAL_01_00"] = clip }; });
        PirateCode.Engine.World.Current.EndBuild();
        f.host.StepSeconds(TutorialBase.START_DELAY + 1.5f);
        var source = f.panel.parrot!.GetComponent<AudioSource>()!;
        Assert.Same(clip, source.clip);
        Assert.True(f.blocker.activeSelf);
        var shown = f.panel.messageLabel!.text;
        // The dialog began 1.5 s ago, but the line starts after it has slid in, which is why the
        // clip stands near half a second.
        Assert.InRange(source.time, 0.3f, 0.6f);
        var root = UIRoot.list[0];
        foreach (var button in new[] { GameObject.Find("Speaker Button")!, GameObject.Find("Parrot Touch Area")! })
        {
            // Half a second passes before each tap, so a clip time near zero afterwards shows a
            // restart and not a line that had barely begun.
            f.host.StepSeconds(0.5f);
            var at = root.WorldToScreen(button.transform.position);
            Assert.Equal(button, UICamera.Raycast(at));
            f.host.Tap(at);
            Assert.InRange(source.time, 0f, 0.05f);
            Assert.Same(clip, source.clip);
            Assert.Equal(step, f.panel.step);
            Assert.True(f.blocker.activeSelf);
            // The voice starts over but the text does not: a label shorter than before would mean
            // that typing had begun again.
            Assert.True(f.panel.messageLabel.text.Length >= shown.Length, "typing goes on");
        }
        // Three line events are the first reading and one for each of the two taps, while the text
        // event stays at one.
        Assert.Equal(3, f.events.Count(e => e.what == "line TUTORIAL_01_00"));
        Assert.Equal(1, f.events.Count(e => e.what == "text TUTORIAL_01_00"));
    }
}
