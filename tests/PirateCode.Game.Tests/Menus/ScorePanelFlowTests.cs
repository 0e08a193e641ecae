using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Menus;

/// <summary>
/// The score panel owns the screen: in the real loop of scenes, whatever the child presses and in
/// whatever order (the HUD's pause, help and undo under it, its own three buttons, during the count
/// and after it), nothing under it answers, and its first button pressed once it takes presses
/// leads to a screen that is drawn (faded in, the game's time running).
/// </summary>
public sealed class ScorePanelFlowTests
{
    private static string Active => SceneManager.GetActiveScene().name;

    private sealed class Won : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly GUIManager gui;
        public readonly ScorePanel panel;
        public readonly UIRoot root;

        public Won()
        {
            GameScenes.RegisterAll();
            LevelScenes.tutorialLoader = null;
            host.LoadScene(SceneFlow.START);
            Assert.True(host.StepUntil(() => Active == SceneFlow.MAIN_MENU, 600));
            SceneFlow.LoadThroughLoader(LevelScenes.SceneName(1));
            Assert.True(host.StepUntil(() => Active == LevelScenes.SceneName(1) && GameManager.Instance.playStarted, 600));
            gui = GUIManager.existing!;
            panel = (ScorePanel)gui.scorePanel!;
            root = UIRoot.list.First(r => panel.transform.IsChildOf(r.transform));
            // A program in the column, for the undo that must not reach it.
            gui.commandWidgetList!.InsertNewCommandWidgetAt(0, GUIManager.CardTemplate(ECommandType.Forward, 30), null);
            host.Step(2);
            GameManager.Instance.GameEnd();
            Assert.True(host.StepUntil(() => panel.Shown, 60 * 10));
            host.StepSeconds(1.2f); // slid in
        }

        public Vector2 At(GameObject go) => root.WorldToScreen(go.transform.position);

        public void Press(string what)
        {
            switch (what)
            {
                case "pause": host.Tap(At(GameObject.Find("Pause Button")!)); break;
                case "help": host.Tap(At(gui.helpButton!)); break;
                case "undo": host.Tap(At(gui.undoButton!)); break;
                case "escape": host.PressKey(KeyCode.Escape); break;
                case "?": host.Type("?"); break;
                case "ctrl+z":
                    Input.InjectKeyDown(KeyCode.LeftControl);
                    host.PressKey(KeyCode.Z);
                    Input.InjectKeyUp(KeyCode.LeftControl);
                    break;
                case "replay": host.Tap(At(panel.replayButton!)); break;
                case "next": host.Tap(At(panel.nextButton!)); break;
                case "menu": host.Tap(At(panel.menuButton!)); break;
            }
            host.Step();
        }

        /// <summary>Nothing under the panel answered: no menu, no help, no undo, the game's time running, nowhere to go yet.</summary>
        public void NothingBehind(string after)
        {
            Assert.False(gui.pausePanel!.Shown, $"after {after}: the pause menu opened under the score panel");
            Assert.False(gui.isHelpShown, $"after {after}: the help opened under the score panel");
            Assert.Equal(1, gui.commandWidgetList!.commandCount);
            Assert.Equal(1f, Time.timeScale);
        }

        public void Dispose() => host.Dispose();
    }

    private static readonly string[] Buttons = ["pause", "replay", "next", "menu"];

    /// <summary>Every order of the HUD's pause and the panel's three buttons.</summary>
    public static TheoryData<string> Orders
    {
        get
        {
            var data = new TheoryData<string>();
            foreach (var order in Permutations(Buttons)) data.Add(string.Join(",", order));
            return data;
        }
    }

    private static IEnumerable<string[]> Permutations(string[] items)
    {
        if (items.Length <= 1)
        {
            yield return items;
            yield break;
        }
        for (var i = 0; i < items.Length; i++)
            foreach (var rest in Permutations([.. items.Take(i), .. items.Skip(i + 1)]))
                yield return [items[i], .. rest];
    }

    private static string Target(string button) => button switch
    {
        "replay" => LevelScenes.SceneName(1),
        "next" => SceneFlow.LEVEL_SELECT,
        _ => SceneFlow.MAIN_MENU,
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Every_order_of_presses_leads_to_a_drawn_screen_and_nothing_behind_the_panel_answers(string order)
    {
        using var won = new Won();
        var presses = order.Split(',');
        var stored = Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY);
        // During the count: every press is deaf, and nothing behind the panel opens.
        foreach (var p in presses.Concat(["help", "undo", "escape", "?", "ctrl+z"]))
        {
            won.Press(p);
            won.NothingBehind(p + " during the count");
        }
        Assert.Equal(stored, Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
        Assert.Equal(LevelScenes.SceneName(1), Active);
        Assert.True(won.host.StepUntil(() => won.panel.buttonsEnabled, 60 * 15));

        // Once it takes presses: the same order; the first of its buttons leaves, once.
        var first = presses.First(p => p != "pause");
        foreach (var p in presses)
        {
            if (Active != LevelScenes.SceneName(1) || GameObject.FindFirstObjectByType<Loader>() != null) break;
            won.Press(p);
            if (p == "pause") won.NothingBehind("pause on the panel");
        }
        var target = Target(first);
        Assert.Equal(target, Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
        Assert.True(won.host.StepUntil(() => Active == SceneFlow.LOADER, 120), "the loader did not open");
        Assert.True(won.host.StepUntil(() => Active == target, 60 * 10), $"{target} did not open");
        // The fade has finished: the new screen is drawn and the game's time runs.
        won.host.StepSeconds(2f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(AudioListener.pause);
        var cam = Camera.main!.gameObject.GetComponent<BaseCamera>()!;
        Assert.True(cam.fade < 0.02f, $"{target} stays dark: fade {cam.fade}");
        if (first == "replay") Assert.True(GameManager.Instance.playStarted);
    }

    [Fact]
    public void A_pause_menu_opened_before_the_panel_is_no_way_to_a_black_screen()
    {
        using var won = new Won();
        // Even a pause forced under the panel (time stopped) does not keep the next screen black.
        Time.timeScale = 0f;
        AudioListener.pause = true;
        Time.timeScale = 1f;
        Assert.True(won.host.StepUntil(() => won.panel.buttonsEnabled, 60 * 15));
        Time.timeScale = 0f;
        won.panel.Restart();
        Assert.True(won.host.StepUntil(() => Active == SceneFlow.LOADER, 120));
        Assert.True(won.host.StepUntil(() => Active == LevelScenes.SceneName(1), 60 * 10), "the level did not open again");
        won.host.StepSeconds(2f);
        Assert.True(GameManager.gameCamera!.fade < 0.02f);
        Assert.Equal(1f, Time.timeScale);
    }
}
