using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;

namespace PirateCode.Game.Tests.Menus;

/// <summary>The main menu, its panels, the loader and the level select with the keyboard alone.</summary>
public sealed class MenuKeysTests
{
    /// <summary>Two levels open, level 1 with its three stars.</summary>
    private const string TWO_OPEN = """{"levelProgress":[{"coinsCollected":3,"bestTime":60,"tutorialShown":false},{"coinsCollected":0,"bestTime":3.4028235E+38,"tutorialShown":false}]}""";

    private static void Key(HeadlessHost host, KeyCode key, bool shift = false)
    {
        if (shift) Input.InjectKeyDown(KeyCode.LeftShift);
        Input.InjectKeyDown(key);
        host.Step();
        Input.InjectKeyUp(key);
        if (shift) Input.InjectKeyUp(KeyCode.LeftShift);
        host.Step();
    }

    /// <summary>
    /// Plays a line of keys: Tab, S-Tab (Shift+Tab), Up, Down, Left, Right, Enter, Space, Esc, and
    /// "wait" (1.5 s, long enough for a panel or a page to slide).
    /// </summary>
    private static void Play(HeadlessHost host, string script)
    {
        foreach (var word in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (word)
            {
                case "wait": host.StepSeconds(1.5f); break;
                case "S-Tab": Key(host, KeyCode.Tab, shift: true); break;
                case "Tab": Key(host, KeyCode.Tab); break;
                case "Up": Key(host, KeyCode.UpArrow); break;
                case "Down": Key(host, KeyCode.DownArrow); break;
                case "Left": Key(host, KeyCode.LeftArrow); break;
                case "Right": Key(host, KeyCode.RightArrow); break;
                case "Enter": Key(host, KeyCode.Return); break;
                case "Space": Key(host, KeyCode.Space); break;
                case "Esc": Key(host, KeyCode.Escape); break;
                default: throw new ArgumentException("unknown key " + word);
            }
        }
    }

    /// <summary>Where the keys are: the scene and the panel that holds them ("-": none).</summary>
    private static string Where() => SceneManager.GetActiveScene().name + "/" + (UIFocus.topScope?.gameObject.name ?? "-");

    private static bool Shown(string name)
    {
        static bool Search(Transform t, string n) => (t.gameObject.name == n && t.gameObject.activeInHierarchy) || t.Children.Any(c => Search(c, n));
        return UIRoot.list.Any(r => Search(r.transform, name));
    }

    /// <summary>Screen, keys → the focused object ("-": none), where the keys are, an object shown then (or none).</summary>
    public static TheoryData<string, string, string, string, string?> Cases => new()
    {
        // The main menu: Tab round its three buttons, the arrows between them.
        { "menu", "Tab", "Play Button", "MainMenu/Main Menu Panel", null },
        { "menu", "Tab Tab Tab", "Credits Button", "MainMenu/Main Menu Panel", null },
        { "menu", "Tab S-Tab", "Credits Button", "MainMenu/Main Menu Panel", null },
        { "menu", "Tab Down Right Up", "Play Button", "MainMenu/Main Menu Panel", null },
        { "menu", "Tab Esc", "Play Button", "MainMenu/Main Menu Panel", "Play Button" },
        // Options and credits hold the keys while open; Escape and back return to the button that opened them.
        { "menu", "Tab Down Enter wait", "Music Button", "MainMenu/Options Panel", null },
        { "menu", "Tab Down Enter wait S-Tab", "Options Back Button", "MainMenu/Options Panel", null },
        { "menu", "Tab Down Enter wait Tab Tab Tab Tab", "Path Button", "MainMenu/Options Panel", null },
        { "menu", "Tab Down Enter wait Tab Tab Tab Tab Tab Tab", "Music Button", "MainMenu/Options Panel", null },
        { "menu", "Tab Down Enter wait Esc wait", "Options Button", "MainMenu/Main Menu Panel", null },
        { "menu", "Tab Down Right Space wait", "Credits Back Button", "MainMenu/Credits Panel", null },
        { "menu", "Tab Down Right Space wait Enter wait", "Credits Button", "MainMenu/Main Menu Panel", null },
        { "menu", "Tab Down Right Space wait Esc wait", "Credits Button", "MainMenu/Main Menu Panel", null },
        // Play by keys: through the loader to the chart, where the last open island has the focus.
        { "menu", "Tab Enter wait wait wait", "01", "LevelSelect/UI Root", null },
        // The level select: the arrows about the grid of islands, then the page arrow and back.
        { "chart", "Tab", "00", "LevelSelect/UI Root", null },
        { "chart", "Tab Right Down", "04", "LevelSelect/UI Root", null },
        { "chart", "Tab Right Right Right", "Right Arrow", "LevelSelect/UI Root", null },
        { "chart", "Tab Down Down Down", "Back Button", "LevelSelect/UI Root", null },
        { "chart", "Tab S-Tab", "Back Button", "LevelSelect/UI Root", null }, // the greyed left arrow is skipped
        { "chart", "Tab Tab Tab Tab Tab Tab Tab Tab Tab Tab", "Right Arrow", "LevelSelect/UI Root", null },
        // A closed island tells why; the other page's islands are out of reach until it is turned to.
        { "chart", "Tab Right Right Enter", "02", "LevelSelect/UI Root", "Message Bubble" },
        { "chart", "Tab Right Right Right Enter wait", "09", "LevelSelect/UI Root", null },
        { "chart", "Tab Right Right Right Enter wait Left", "Left Arrow", "LevelSelect/UI Root", null },
        // Escape is back: through the loader to the main menu, where play has the focus.
        { "chart", "Esc wait wait wait", "Play Button", "MainMenu/Main Menu Panel", null },
        { "chart", "Tab Right Enter wait wait wait", "-", "Level 02/-", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_menus_go_by_keys_alone(string screen, string keys, string focused, string where, string? shown)
    {
        using var progress = new ProgressFixture(TWO_OPEN);
        GameScenes.RegisterAll();
        progress.host.LoadScene(screen == "menu" ? SceneFlow.MAIN_MENU : SceneFlow.LEVEL_SELECT);
        progress.host.StepSeconds(2.5f);

        Play(progress.host, keys);

        Assert.Equal(focused, UIFocus.focused?.name ?? "-");
        Assert.Equal(where, Where());
        if (shown is not null) Assert.True(Shown(shown), shown + " is not shown");
        if (screen == "menu" && SceneManager.GetActiveScene().name == SceneFlow.MAIN_MENU) Assert.Equal("", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));
    }

    [Fact]
    public void No_key_reaches_the_menu_until_a_second_has_passed_and_the_platform_has_started()
    {
        using var progress = new ProgressFixture(null, released: false);
        GameScenes.RegisterAll();
        var host = progress.host;
        host.LoadScene(SceneFlow.MAIN_MENU);
        var menu = GameObject.FindFirstObjectByType<MainMenu>()!;
        host.Step(10);
        Play(host, "Tab Enter Down Space");
        host.StepSeconds(2f); // the panels are in; the platform still starts
        Play(host, "Tab Enter Tab Down Space Esc wait");
        Assert.Null(UIFocus.focused);
        Assert.False(UIFocus.ringVisible);
        Assert.False(menu.loadingLevelSelect);
        Assert.True(menu.mainMenuPanel!.Shown);
        Assert.False(menu.optionsPanel!.Shown);
        Assert.False(menu.creditsPanel!.Shown);

        progress.splash.released = true;
        Assert.True(host.StepUntil(() => BreltApp.isInitialized && !menu.blocked, 600));
        Play(host, "Tab Down Enter wait");
        Assert.True(menu.optionsPanel!.Shown);
        Assert.Equal("Music Button", UIFocus.focused?.name);
    }

    [Fact]
    public void The_loader_takes_no_key_and_goes_on_to_its_scene()
    {
        using var progress = new ProgressFixture(TWO_OPEN);
        GameScenes.RegisterAll();
        var host = progress.host;
        SceneFlow.LoadThroughLoader(SceneFlow.LEVEL_SELECT);
        host.Step();
        Assert.Equal(SceneFlow.LOADER, SceneManager.GetActiveScene().name);
        Play(host, "Esc Tab Enter Space Esc");
        Assert.Equal(SceneFlow.LOADER + "/-", Where());
        Assert.Null(UIFocus.focused);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == SceneFlow.LEVEL_SELECT, 600));
    }
}
