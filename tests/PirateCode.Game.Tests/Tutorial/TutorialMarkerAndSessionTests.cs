/*
 * Tests three things around the tutorial dialog: presets that switch the controls, a tween that
 * carries a UI object to the place of a world object, and the way a GameManager loads a tutorial
 * and ends its level. The level tests put a Loader with a FakeTutorial into a small registered
 * scene; the GameManager then sets or clears TutorialPanel's static finished callback, which the
 * test calls by hand. That callback, the camera's orbit switch and the executing flag are static,
 * so they are not tied to one scene's objects.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>The controls presets and the pointing glide, and the level session's tutorial step.</summary>
public sealed class TutorialMarkerAndSessionTests
{
    [Fact]
    public void Two_presets_enabled_one_after_the_other_leave_the_controls_as_the_second_says()
    {
        using var host = new HeadlessHost();
        AudioManager.CreateDefault();
        GUIManager.CreateDefault([ECommandType.Forward, ECommandType.TurnLeft]);
        host.Step();
        // Made inactive before the preset is added, so that the preset takes effect when
        // SetActive(true) enables it and not while it is being filled.
        var first = new GameObject("First");
        first.SetActive(false);
        first.AddComponent<UIColiderOccluder>(o => TutorialControls.Fill(o, ["Forward", "Execute", "Orbit"]));
        var second = new GameObject("Second");
        second.SetActive(false);
        second.AddComponent<UIColiderOccluder>(o => TutorialControls.Fill(o, ["TurnLeft"]));
        first.SetActive(true);
        Assert.True(TutorialControls.Find("Forward")!.activeSelf);
        Assert.False(TutorialControls.Find("TurnLeft")!.activeSelf);
        Assert.True(GameCamera.orbittingEnabled);
        // The second goes on before the first goes off, so the first one's disabling comes last
        // and must not undo what the second has set. Execute, ViewMode and Orbit are missing from
        // the second list and must therefore be off.
        second.SetActive(true);
        first.SetActive(false);
        Assert.False(TutorialControls.Find("Forward")!.activeSelf);
        Assert.True(TutorialControls.Find("TurnLeft")!.activeSelf);
        Assert.False(TutorialControls.Find("Execute")!.activeSelf);
        Assert.False(TutorialControls.Find("ViewMode")!.activeSelf);
        Assert.False(GameCamera.orbittingEnabled);
        // The next level starts with the camera free again.
        GameCamera.OnLevelStart();
        Assert.True(GameCamera.orbittingEnabled);
    }

    [Fact]
    public void The_pointing_glide_eases_to_its_object_in_two_seconds_starts_over_and_is_idle_without_one()
    {
        using var host = new HeadlessHost();
        Screen.SetSize(1280, 720);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        var target = new GameObject("Barrel");
        var rootGo = new GameObject("UI Root");
        var root = rootGo.AddComponent<UIRoot>();
        rootGo.AddComponent<UICamera>();
        // Places the object at a fixed offset under the UI root and names its target in the
        // configuring callback. No object called Kraken exists in this scene, so the second hand
        // has nothing to glide to and must keep its place.
        GameObject Hand(string name, string to)
        {
            var go = new GameObject(name);
            go.transform.SetParent(rootGo.transform, false);
            go.transform.localPosition = new Vector3(-300f, -200f, 0f);
            go.AddComponent<TweenUIToWorldPosition>(t => t.worldObjectName = to);
            return go;
        }
        var hand = Hand("Hand", "Barrel");
        var idle = Hand("Idle", "Kraken");
        host.Step();
        // Home and aim are both positions in the UI, which makes the distances below comparable;
        // the barrel's world position is converted for that.
        var home = hand.transform.position;
        Assert.True(WorldPositionToScreen.TryUIPoint(target.transform.position, root, out var aim));
        host.StepSeconds(1f);
        var halfway = hand.transform.position;
        // Compared at one decimal, so after one of the two seconds a ratio that rounds to 0.5
        // passes.
        Assert.Equal(0.5f, Vector3.Distance(home, halfway) / Vector3.Distance(home, aim), 1);
        // At 1.98 s the hand is all but there; 0.05 s later the two seconds are over and it is
        // back near home. A tolerance of one unit is enough because the glide is slow at both
        // ends.
        host.StepSeconds(0.98f);
        Assert.True(Vector3.Distance(hand.transform.position, aim) < 1f);
        host.StepSeconds(0.05f);
        Assert.True(Vector3.Distance(hand.transform.position, home) < 1f, "it jumps home and starts over");
        Assert.Equal(new Vector3(-300f, -200f, 0f), idle.transform.localPosition);
        // Enabled again, it starts from home.
        host.StepSeconds(1f);
        hand.SetActive(false);
        hand.SetActive(true);
        host.Step();
        // Without a restart the hand would be about halfway by now, far beyond this limit of 5 %
        // of the path.
        Assert.True(Vector3.Distance(hand.transform.position, home) < Vector3.Distance(home, aim) * 0.05f);
    }

    /// <summary>
    /// Passes the callback through to TutorialPanel's static one, so what the GameManager assigns
    /// to its tutorial can be read and called there.
    /// </summary>
    private sealed class FakeTutorial : ILevelTutorial
    {
        public bool tutorialEndsGame { get; init; }

        public SimpleDelegate? tutorialFinishedDelegate
        {
            get => TutorialPanel.tutorialFinishedDelegate;
            set => TutorialPanel.tutorialFinishedDelegate = value;
        }
    }

    /// <summary>
    /// Hands back the same tutorial for any path and counts the calls, so a test can show that a
    /// level asked once or not at all.
    /// </summary>
    private sealed class Loader(ILevelTutorial? tutorial) : ITutorialLoader
    {
        public int loads;

        public ILevelTutorial? Load(string resourcePath, string name)
        {
            loads++;
            return tutorial;
        }
    }

    /// <summary>
    /// The loader is set in the configuring callback, so the GameManager has it before its first
    /// frame. Callers step the host afterwards to let the level start.
    /// </summary>
    private static void Level(string scene, ITutorialLoader loader)
    {
        SceneManager.Register(scene, 99, _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>(m => m.tutorials = loader);
        });
        SceneManager.LoadScene(scene);
    }

    [Fact]
    public void A_level_start_clears_the_finished_callback_of_an_earlier_level_before_it_sets_its_own()
    {
        using var host = new HeadlessHost();
        var ended = 0;
        // The old callback counts its calls; the zero at the end shows that it was dropped and not
        // chained to the new one.
        TutorialPanel.tutorialFinishedDelegate = () => ended++;
        var loader = new Loader(new FakeTutorial { tutorialEndsGame = false });
        Level("Level 04", loader);
        host.Step(2);
        Assert.Equal(1, loader.loads);
        // This tutorial does not end the game, so the level start sets no callback of its own and
        // the cleared value remains.
        Assert.Null(TutorialPanel.tutorialFinishedDelegate);

        var ends = new Loader(new FakeTutorial { tutorialEndsGame = true });
        Level("Level 05", ends);
        host.Step(2);
        Assert.NotNull(TutorialPanel.tutorialFinishedDelegate);
        TutorialPanel.tutorialFinishedDelegate!();
        // The level ends two seconds after the callback: not yet at 1.9 s, but by 2.1 s.
        host.StepSeconds(1.9f);
        Assert.False(GameManager.Instance.isEnding);
        host.StepSeconds(0.2f);
        Assert.True(GameManager.Instance.isEnding);
        Assert.Equal(0, ended);
    }

    [Fact]
    public void A_tutorial_that_finishes_while_the_program_runs_ends_the_level_2_s_after_the_run()
    {
        using var host = new HeadlessHost();
        Level("Level 02", new Loader(new FakeTutorial { tutorialEndsGame = true }));
        host.Step(2);
        // While commands run the two seconds do not begin, so 5 s pass without an end. They count
        // from the moment the flag falls: 1.8 s is too early, 2.2 s is enough.
        GameManager.executingCommands = true;
        TutorialPanel.tutorialFinishedDelegate!();
        host.StepSeconds(5f);
        Assert.False(GameManager.Instance.isEnding, "the ship is still on its way");
        GameManager.executingCommands = false;
        host.StepSeconds(1.8f);
        Assert.False(GameManager.Instance.isEnding);
        host.StepSeconds(0.4f);
        Assert.True(GameManager.Instance.isEnding);
    }

    [Fact]
    public void A_scene_that_brings_its_own_tutorial_loads_no_second_one()
    {
        using var host = new HeadlessHost();
        var loader = new Loader(new FakeTutorial { tutorialEndsGame = true });
        SceneManager.Register("Level 06", 99, _ =>
        {
            // The object bears the name of this level's tutorial and exists before the GameManager
            // does, so the loader must stay untouched.
            new GameObject("Tutorial 06");
            new GameObject("GameManager").AddComponent<GameManager>(m => m.tutorials = loader);
        });
        SceneManager.LoadScene("Level 06");
        host.Step(2);
        Assert.Equal(0, loader.loads);
    }

    [Fact]
    public void The_engine_reset_forgets_the_tutorials_class_wide_values()
    {
        // The values are set under one host and read under the next, since a static value left
        // over would leak into whichever test runs afterwards.
        using (var host = new HeadlessHost())
        {
            TutorialPanel.tutorialFinishedDelegate = static () => { };
            TutorialVoice.Load(["TUTORIAL_01_00"], "ES");
        }
        using var again = new HeadlessHost();
        Assert.Null(TutorialPanel.tutorialFinishedDelegate);
        Assert.Null(TutorialLoader.last);
        Assert.Same(TutorialLoader.shared, LevelScenes.tutorialLoader);
    }
}
