using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

public sealed class KeyboardTests
{
    private static string? Focused => UIFocus.focused?.name;

    [Fact]
    public void AProgramIsBuiltEditedAndRunWithTheKeysAlone()
    {
        using var level = new HudFixture();
        level.Key(KeyCode.Tab);
        Assert.Equal("00 Forward", Focused);

        // Enter on a palette card puts it after the column's card; the new card is where the next goes.
        level.Key(KeyCode.Return);
        level.Key(KeyCode.DownArrow);
        Assert.Equal("01 TurnLeft", Focused);
        level.Key(KeyCode.Return);
        level.Key(KeyCode.DownArrow);
        level.Key(KeyCode.Return);
        Assert.Equal("Forward 10, TurnLeft 90, Repeat 2", level.Column());

        // Into the column: digits type the number, Enter takes it.
        level.Key(KeyCode.Tab);
        Assert.Same(level.list.widgets[0].gameObject, UIFocus.focused);
        level.Char('3');
        level.Char('0');
        level.Key(KeyCode.Return);
        Assert.Equal("Forward 30, TurnLeft 90, Repeat 2", level.Column());

        // Enter on a card starts typing its number; the next Enter takes it.
        level.Key(KeyCode.Return);
        Assert.True(level.list.widgets[0].valueInput!.isSelected);
        level.Char('4');
        level.Key(KeyCode.Return);
        Assert.Equal("Forward 4, TurnLeft 90, Repeat 2", level.Column());
        level.Char('3');
        level.Char('0');
        level.Key(KeyCode.Return);
        Assert.False(level.list.widgets[0].valueInput!.isSelected);

        // Escape gives a number being typed up.
        level.Char('7');
        level.Key(KeyCode.Escape);
        Assert.Equal("Forward 30, TurnLeft 90, Repeat 2", level.Column());
        Assert.False(level.gui.pausePanel!.Shown);

        // Alt+Up and Alt+Down move, + and − set a Repeat's block, Delete throws away.
        level.Key(KeyCode.DownArrow);
        level.Key(KeyCode.UpArrow, KeyCode.LeftAlt);
        Assert.Equal("TurnLeft 90, Forward 30, Repeat 2", level.Column());
        level.Key(KeyCode.DownArrow);
        level.Key(KeyCode.DownArrow);
        level.Char('+');
        Assert.Equal("TurnLeft 90, Forward 30, Repeat 2", level.Column()); // last: no block to widen into
        level.Key(KeyCode.UpArrow, KeyCode.LeftAlt);
        level.Char('+');
        level.Char('+');
        Assert.Equal("TurnLeft 90, Repeat 2 [1], Forward 30", level.Column());
        level.Char('-');
        level.Char('+');
        level.Key(KeyCode.UpArrow);
        Assert.Equal("CommandWidget 000", Focused);
        level.Key(KeyCode.Delete);
        Assert.Equal("Repeat 2 [1], Forward 30", level.Column());
        Assert.Same(level.list.widgets[0].gameObject, UIFocus.focused);

        // A palette card goes after the focused card.
        level.Key(KeyCode.Tab, KeyCode.LeftShift);
        Assert.Equal("02 Repeat", Focused);
        level.Key(KeyCode.UpArrow);
        level.Key(KeyCode.Return);
        Assert.Equal("Repeat 2 [1], TurnLeft 90, Forward 30", level.Column());

        // Ctrl+Z takes the last edit back.
        level.Key(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal("Repeat 2 [1], Forward 30", level.Column());

        // Shift+Enter sends a card to the ship at once; Enter on play runs the program.
        level.list.ScrollIntoView(level.list.widgets[1]);
        UIFocus.Focus(level.list.widgets[1].gameObject);
        level.Key(KeyCode.Return, KeyCode.LeftShift);
        Assert.Equal("Forward", level.ship.currentStateName);
        Assert.Contains(level.reports, r => r == "Comando Inmediato  Forward 30");
        Assert.False(GameManager.executingCommands);
        level.host.StepSeconds(1.5f);
        UIFocus.Focus(GameObject.Find("Play Button"));
        level.Key(KeyCode.Space);
        Assert.True(GameManager.executingCommands);
    }

    [Fact]
    public void EscapeOpensThePauseMenuWhichHoldsTheFocusAndEscapeClosesTheTopmostPanel()
    {
        using var level = new HudFixture();
        level.Key(KeyCode.Tab);
        level.Key(KeyCode.Escape);
        level.host.StepSeconds(1.2f); // the menu slides in (in real time: the game's clock is stopped)
        Assert.True(level.gui.pausePanel!.Shown);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("Continue Button", Focused);

        // Only the menu's buttons: Tab goes round the four of them.
        var seen = new HashSet<string?>();
        for (var i = 0; i < 6; i++)
        {
            level.Key(KeyCode.Tab);
            seen.Add(Focused);
        }
        Assert.Equal(["Continue Button", "Options Button", "Quit Button", "Restart Button"], seen.Order());

        // Options over the pause menu: Escape goes back to the pause menu, Escape again plays on.
        UIFocus.Focus(GameObject.Find("Options Button"));
        level.Key(KeyCode.Return);
        level.host.StepSeconds(1.2f);
        Assert.True(level.gui.optionsPanel!.Shown);
        Assert.Equal("Music Button", Focused);
        level.Key(KeyCode.Tab);
        Assert.Equal("Effects Button", Focused);
        level.Key(KeyCode.Escape);
        level.host.StepSeconds(1.2f);
        Assert.False(level.gui.optionsPanel.Shown);
        Assert.True(level.gui.pausePanel.Shown);
        level.Key(KeyCode.Escape);
        Assert.False(level.gui.pausePanel.Shown);
        Assert.Equal(1f, Time.timeScale);

        // "?" opens the help; Escape closes it and does not pause.
        level.host.StepSeconds(1.2f);
        level.Char('?');
        level.host.StepSeconds(1.2f);
        Assert.True(level.gui.isHelpShown);
        level.Key(KeyCode.Escape);
        Assert.False(level.gui.isHelpShown);
        Assert.False(level.gui.pausePanel.Shown);
        level.host.StepSeconds(1.2f);
        level.Key(KeyCode.F1);
        level.host.StepSeconds(1.2f);
        Assert.True(level.gui.isHelpShown);
        level.Key(KeyCode.Return); // its close button has the focus
        Assert.False(level.gui.isHelpShown);
    }

    [Fact]
    public void EveryHudButtonTakesTheFocusInTurnAndDisabledOnesAreSkipped()
    {
        using var level = new HudFixture(ECommandType.Forward);
        level.gui.ShowViewModePanel();
        level.host.StepSeconds(1.2f);
        var names = new List<string?>();
        for (var i = 0; i < 12; i++)
        {
            level.Key(KeyCode.Tab);
            names.Add(Focused);
        }
        // With an empty column and no history, undo and redo are greyed and skipped; the stop button rests behind the column.
        var round = names.TakeWhile((n, i) => i == 0 || n != names[0]).ToList();
        Assert.Equal(["00 Forward", "Speed Button", "Play Button", "Step Button", "View Normal", "View First Person", "View Cinematic", "Pause Button", "Help Button"], round);
    }

    private sealed class Pressable : Component
    {
        public int presses;

        public void Pressed() => presses++;
    }

    [Fact]
    public void LootTakesTheFocusAndEnterCollectsIt()
    {
        using var level = new HudFixture();
        var loot = new GameObject("Coin");
        loot.transform.position = new Vector3(1.5f, 0f, 3f);
        var pressable = loot.AddComponent<Pressable>();
        var area = GUIManager.GetUIInvisibleButtonForObject(loot)!;
        level.host.Step(2);
        Assert.Contains(UIFocus.Candidates(), f => f.gameObject == area);
        UIFocus.Focus(area);
        level.Key(KeyCode.Return);
        Assert.Equal(1, pressable.presses);
    }

    [Fact]
    public void TheHelpPanelListsTheKeysInEachLanguageAndFollowsASwitch()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        host.LoadScene("Level 01");
        host.Step(2);
        string[] Lines() => [.. GUIManager.existing!.helpPanel!.gameObject.GetComponentsInChildren<PlayTextLabel>(includeInactive: true).Select(l => l.GetComponent<UILabel>()!.text)];
        var texts = new Dictionary<string, string[]>();
        foreach (var code in new[] { "ES", "EN" })
        {
            Assert.True(GameLanguage.SwitchLanguage(code));
            UILocalizedLabel.RefreshAll();
            // The panel reads its texts as it opens, so a switch made while it was closed shows.
            GUIManager.existing!.ShowHelp();
            host.StepSeconds(1.2f);
            texts[code] = Lines();
            GUIManager.existing.HideHelp();
            host.StepSeconds(1.2f);
            Assert.Equal(GUIManager.HELP_KEYS.Length + 2, texts[code].Length);
            Assert.All(texts[code], t => Assert.False(string.IsNullOrWhiteSpace(t) || t.Contains(GameLanguage.MISSING_KEY_MARK, StringComparison.Ordinal), code + ": " + t));
        }
        Assert.Contains("Jugar con el teclado", texts["ES"]);
        Assert.Contains("Playing with the keyboard", texts["EN"]);
        Assert.Empty(texts["ES"].Intersect(texts["EN"]));
    }
}
