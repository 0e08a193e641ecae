/*
 * Drives the main menu scene through taps and stepped time, and checks the language it picks, the
 * lock on early presses, the way to the level select and the sliding panels. Each test builds a
 * Menu, which prepares settings and device language, loads the scene and finds widgets by name.
 * Tests step the host long enough for a slide or fade before they read its outcome. Settings,
 * device language and the active scene are static state, so a Menu has to be disposed when its
 * test ends.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;

namespace PirateCode.Game.Tests.Menus;

/// <summary>The main menu scene with the offline platform layer (its start-up held until a test lets it finish).</summary>
public sealed class MainMenuTests
{
    private sealed class Menu : IDisposable
    {
        public readonly ProgressFixture progress;
        public MainMenu menu = null!;

        public Menu(bool released = true, SystemLanguage device = SystemLanguage.Spanish, int? storedLanguage = null)
        {
            progress = new ProgressFixture(null, released);
            Application.SetSystemLanguage(device);
            // Null writes no key, which leaves the choice to the device language, while 0 is a
            // real choice. It is written before the scene loads, so the menu starts with it.
            if (storedLanguage is { } l) Settings.SetInt(GUIManager.LANGUAGE_KEY, l);
            GameScenes.RegisterAll();
            host.LoadScene(SceneFlow.MAIN_MENU);
            menu = GameObject.FindFirstObjectByType<MainMenu>()!;
        }

        public HeadlessHost host => progress.host;

        /// <summary>An object of the menu's UI by name, shown or not.</summary>
        public static GameObject Find(string name)
        {
            // Walks the transforms depth first without looking at active state, so a panel that
            // has slid away and been switched off is still found.
            static Transform? Search(Transform t, string n)
            {
                if (t.gameObject.name == n) return t;
                foreach (var c in t.Children)
                    if (Search(c, n) is { } found) return found;
                return null;
            }
            // The first root holding the name wins. First throws when none does, so a mistyped
            // name fails the test here.
            return UIRoot.list.Select(r => Search(r.transform, name)).First(t => t is not null)!.gameObject;
        }

        public Vector2 Screen(string name)
        {
            // The position is converted by the root the object hangs under, which gives the screen
            // point that Tap takes.
            var go = Find(name);
            return UIRoot.list.First(r => go.transform.IsChildOf(r.transform)).WorldToScreen(go.transform.position);
        }

        public string Text(string name) => Find(name).GetComponent<UILabel>()!.text;

        public void Dispose()
        {
            progress.Dispose();
            // The device language is static and would otherwise carry over into the next test.
            Application.SetSystemLanguage(null);
        }
    }

    /// <summary>
    /// French is neither of the two languages and falls back to Spanish. A stored 0 means Spanish
    /// and 1 English, and either one beats the device: English with 0 stored gives "¡Jugar!".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, null, "Play!", "EN")]
    [InlineData(SystemLanguage.Spanish, null, "¡Jugar!", "ES")]
    [InlineData(SystemLanguage.French, null, "¡Jugar!", "ES")]
    [InlineData(SystemLanguage.English, 0, "¡Jugar!", "ES")]
    [InlineData(SystemLanguage.Spanish, 1, "Play!", "EN")]
    public void The_menu_speaks_the_stored_language_else_the_devices(SystemLanguage device, int? stored, string play, string code)
    {
        using var m = new Menu(device: device, storedLanguage: stored);
        m.host.StepSeconds(2.5f);
        Assert.Equal(code, GameLanguage.currentLanguage.ToString());
        Assert.Equal(play, m.Text("Play Button Label"));
        Assert.Equal(GameLanguage.Get("MENU_TITLE", "MENUS"), m.Text("Title Label"));
        // The options' flag shows the language on screen.
        m.menu.ShowOptions();
        m.host.StepSeconds(1.2f);
        // The flag names are in the order of the stored language index: 0 for ES, 1 for EN.
        Assert.Equal(OptionsPanel.flagNames[code == "ES" ? 0 : 1], Menu.Find("Language Button").GetComponent<UISprite>()!.spriteName);
    }

    [Fact]
    public void Presses_do_nothing_until_a_second_has_passed_and_the_platform_has_started()
    {
        using var m = new Menu(released: false);
        // Still inside the first second, so both conditions of the lock hold for the first tap.
        m.host.StepSeconds(0.5f);
        Assert.True(m.menu.blocked);
        Assert.False(m.menu.uiCamera!.enabled); // no presses, no hover, no keys reach the menu's widgets
        m.host.Tap(new Vector2(640f, 500f));
        m.host.StepSeconds(2f); // the panels are in; the platform still starts
        Assert.True(m.menu.mainMenuPanel!.Shown);
        m.host.Tap(m.Screen("Play Button"));
        m.host.Tap(m.Screen("Options Button"));
        // Longer than a panel's slide, so a press that had got through would show in the checks
        // below.
        m.host.StepSeconds(1.5f);
        Assert.False(m.menu.loadingLevelSelect);
        Assert.False(m.menu.optionsPanel!.Shown);
        Assert.Equal("", Settings.GetString(GUIManager.LEVEL_TO_LOAD_KEY));

        m.progress.splash.released = true;
        Assert.True(m.host.StepUntil(() => BreltApp.isInitialized, 600));
        // A couple of steps let the menu notice that the platform is ready before its camera and
        // blocker are read.
        m.host.Step(2);
        Assert.True(m.menu.uiCamera!.enabled);
        Assert.False(m.menu.inputBlocker!.activeSelf);
        m.host.Tap(m.Screen("Options Button"));
        m.host.StepSeconds(1.2f);
        Assert.True(m.menu.optionsPanel!.Shown);
        Assert.False(m.menu.mainMenuPanel!.Shown);
    }

    [Fact]
    public void Play_pressed_twice_fades_out_and_loads_the_level_select_once()
    {
        using var m = new Menu();
        m.host.StepSeconds(2.5f);
        var loads = new List<string>();
        SceneManager.sceneLoaded += s => loads.Add(s.name);
        m.host.Tap(m.Screen("Play Button"));
        // This tap lands while the fade is already running; a second load would add more names to
        // the list.
        m.host.Tap(m.Screen("Play Button"));
        m.host.StepSeconds(0.9f);
        Assert.Empty(loads);
        Assert.True(Camera.main!.gameObject.GetComponent<BaseCamera>()!.fade > 0.8f);
        Assert.True(m.host.StepUntil(() => SceneManager.GetActiveScene().name == SceneFlow.LEVEL_SELECT, 600));
        // Keeps running after the arrival so that a late duplicate load would still be recorded.
        m.host.Step(30);
        Assert.Equal([SceneFlow.LOADER, SceneFlow.LEVEL_SELECT], loads);
    }

    [Fact]
    public void Options_and_credits_slide_in_and_back_returns_to_the_menu_and_the_ship_sails()
    {
        using var m = new Menu();
        m.host.StepSeconds(2.5f);
        var ship = m.menu.pirateShip!;
        Assert.Equal("Sail", ship.currentState!.name);
        // Read before the taps: the steps that follow add up to 5.1 s, about 25 units of arc at
        // the ship's speed.
        var from = ship.transform.position;
        m.host.Tap(m.Screen("Credits Button"));
        m.host.StepSeconds(1.2f);
        Assert.True(m.menu.creditsPanel!.Shown);
        Assert.Contains("Andika", m.Text("Credits Font Label"));
        Assert.Contains("SIL Open Font License", m.Text("Credits Font Label"));
        m.host.Tap(m.Screen("Credits Back Button"));
        m.host.StepSeconds(1.2f);
        Assert.False(m.menu.creditsPanel!.gameObject.activeSelf);
        Assert.True(m.menu.mainMenuPanel!.Shown);

        m.host.Tap(m.Screen("Options Button"));
        m.host.StepSeconds(1.2f);
        m.host.Tap(m.Screen("Language Button"));
        m.host.StepSeconds(0.3f);
        // The device is Spanish and nothing was stored, so one press goes to English and stores
        // its index, 1.
        Assert.Equal("Options", m.Text("Options Title Label"));
        Assert.Equal(1, Settings.GetInt(GUIManager.LANGUAGE_KEY));
        m.host.Tap(m.Screen("Options Back Button"));
        m.host.StepSeconds(1.2f);
        Assert.True(m.menu.mainMenuPanel!.Shown);
        Assert.Equal("Play!", m.Text("Play Button Label"));
        Assert.Equal("Pirate Code", m.Text("Title Label"));
        // Sailing a circle at 5 units/s: it has moved, and stays on its circle around the centre.
        Assert.True(Vector3.Distance(from, ship.transform.position) > 5f);
        Assert.InRange(Vector3.Distance(ship.transform.position, MainMenuScene.SAIL_CENTRE), MainMenuScene.SAIL_RADIUS - 1.5f, MainMenuScene.SAIL_RADIUS + 1.5f);
    }
}
