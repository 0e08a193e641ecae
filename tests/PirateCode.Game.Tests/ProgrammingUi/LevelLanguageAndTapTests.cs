/*
 * Drives level 1 through a headless host, with taps and drags at screen points, and checks what
 * the HUD and the loot do. The tests first call OpenLevel1, which loads the scene without its
 * tutorial and hands back a host that the test must dispose. The language tests take snapshots of
 * label texts by object name and compare them before and after a switch. The loot tests use
 * CoinInView to place a coin under a known screen point, then tap or drag there. Language, stored
 * settings and the loot count are static state, so the tests set or read a starting value before
 * they check a change.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using LootItem = PirateCode.Game.Loot;

namespace PirateCode.Game.Tests.ProgrammingUi;

/// <summary>Level 1 as the game opens it: its HUD follows a language toggle, and a tap on the sea collects the loot under it.</summary>
public sealed partial class LevelLanguageAndTapTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it with a using block. The one second of
    /// stepping lets the level start before labels or the camera are read.
    /// </summary>
    private static (HeadlessHost host, GUIManager gui, GameCamera camera) OpenLevel1()
    {
        var host = new HeadlessHost();
        Assert.True(LevelScenes.RegisterAll() >= 1);
        // The bare HUD: the level's tutorial would cover it while its parrot talks.
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(1));
        Assert.Null(LevelScenes.lastError);
        host.StepSeconds(1f);
        return (host, GUIManager.existing!, GameManager.gameCamera!);
    }

    /// <summary>
    /// Inactive labels are included, so texts of closed panels can be checked too. Labels with an
    /// empty key are left out.
    /// </summary>
    private static List<UILocalizedLabel> KeyedLabels()
        => [.. GameObject.FindObjectsByType<UILocalizedLabel>(includeInactive: true).Where(l => l.localizationKey.Length > 0)];

    private static string Text(UILocalizedLabel l) => l.gameObject.GetComponent<UILabel>()!.text;

    /// <summary>
    /// ToDictionary throws on a duplicate key, so two keyed labels whose objects share a name would
    /// fail the test here. The result holds strings, not labels, so an earlier snapshot keeps its
    /// old texts after a switch.
    /// </summary>
    private static Dictionary<string, string> Texts() => KeyedLabels().ToDictionary(l => l.gameObject.name, Text);

    /// <summary>
    /// Two digits, a colon and two digits: "01:30" matches, "1:30" does not.
    /// </summary>
    [GeneratedRegex("^[0-9]{2}:[0-9]{2}$")]
    private static partial Regex ClockPattern();

    [Fact]
    public void The_language_button_switches_every_keyed_label_of_the_hud_and_back()
    {
        var (host, gui, _) = OpenLevel1();
        using (host)
        {
            // Starts from Spanish whatever language was current before. The labels are then
            // refreshed by a separate call.
            Assert.True(GameLanguage.SwitchLanguage("ES"));
            UILocalizedLabel.RefreshAll();
            gui.ShowLevelInfo(1);
            gui.Pause();
            host.StepSeconds(1.2f);
            var es = Texts();
            Assert.Equal("Nivel 1", es["Level Number Label"]);
            Assert.Equal("Primera travesía", es["Level Name Label"]);
            Assert.Equal("Pausa", es["Pause Title Label"]);
            Assert.Equal("Seguir jugando", es["Continue Label"]);
            Assert.Equal("Opciones", es["Options Label"]);

            // The language button is in the options panel, reached from the pause menu as the child does.
            var root = UIRoot.list[0];
            host.Tap(root.WorldToScreen(GameObject.Find("Options Button")!.transform.position));
            host.StepSeconds(1.2f);
            Assert.False(gui.pausePanel!.gameObject.activeSelf);
            // Read again with the options panel open, because the loop below compares this
            // snapshot with the English one for the labels then on screen.
            es = Texts();
            Assert.Equal("Idioma", es["Language Label"]);
            Assert.Equal("Opciones", es["Options Title Label"]);
            var flag = ((OptionsPanel)gui.optionsPanel!).languageFlag!;
            Assert.Equal("Mexican Flag", flag.spriteName);

            host.Tap(root.WorldToScreen(GameObject.Find("Language Button")!.transform.position));
            Assert.Equal("EN", GameLanguage.currentLanguage.ToString());
            // The stored number is 1 for English and 0 for Spanish.
            Assert.Equal(1, Settings.GetInt(GUIManager.LANGUAGE_KEY));
            Assert.Equal("US Flag", flag.spriteName);
            var en = Texts();
            Assert.Equal("Level 1", en["Level Number Label"]);
            Assert.Equal("Language", en["Language Label"]);
            Assert.Equal("Options", en["Options Title Label"]);
            // Every label shown on screen changed; the hidden pause panel reads its texts when it opens.
            foreach (var l in KeyedLabels().Where(l => l.gameObject.activeInHierarchy))
            {
                Assert.NotEqual(es[l.gameObject.name], en[l.gameObject.name]);
                Assert.DoesNotContain(GameLanguage.MISSING_KEY_MARK, en[l.gameObject.name]);
            }
            host.Tap(root.WorldToScreen(GameObject.Find("Back Button")!.transform.position));
            host.StepSeconds(1.2f);
            Assert.False(gui.optionsPanel!.gameObject.activeSelf);
            Assert.Equal("Paused", Texts()["Pause Title Label"]);
            Assert.Equal("Keep playing", Texts()["Continue Label"]);
            Assert.Matches(ClockPattern(), gui.currentTimeLabel!.text);

            // Toggled while the pause panel is open, so its title must change at once, without the
            // panel being reopened.
            gui.ToggleLanguage();
            Assert.Equal("ES", GameLanguage.currentLanguage.ToString());
            Assert.Equal(0, Settings.GetInt(GUIManager.LANGUAGE_KEY));
            Assert.Equal("Mexican Flag", flag.spriteName);
            Assert.Equal("Pausa", Texts()["Pause Title Label"]);
            Assert.Equal("Nivel 1", Texts()["Level Number Label"]);
            Assert.Equal("Primera travesía", Texts()["Level Name Label"]);

            // The clock goes on in the language now shown.
            gui.Continue();
            host.StepSeconds(1.5f);
            Assert.Matches(ClockPattern(), gui.currentTimeLabel!.text);
            Assert.DoesNotContain(GameLanguage.MISSING_KEY_MARK, gui.currentTimeLabel.text);
        }
    }

    [Fact]
    public void A_language_that_cannot_be_loaded_leaves_the_labels_and_the_stored_choice_as_they_were()
    {
        var (host, gui, _) = OpenLevel1();
        using (host)
        {
            Assert.True(GameLanguage.SwitchLanguage("ES"));
            UILocalizedLabel.RefreshAll();
            // Stores Spanish explicitly, so the 0 checked at the end is a known starting value
            // that the failed toggle left alone.
            Settings.SetInt(GUIManager.LANGUAGE_KEY, 0);
            var before = Texts();
            var codes = GameManager.languageCodes;
            GameManager.languageCodes = ["ES", "FR"]; // French has no game texts
            try
            {
                gui.ToggleLanguage();
            }
            finally
            {
                // The code list is static, so it is put back even if the toggle throws; otherwise
                // later tests would toggle to French.
                GameManager.languageCodes = codes;
            }
            Assert.Equal("ES", GameLanguage.currentLanguage.ToString());
            Assert.Equal(0, Settings.GetInt(GUIManager.LANGUAGE_KEY));
            Assert.Equal(before, Texts());
        }
    }

    /// <summary>A coin dropped on the sea in the middle of the picture, right of the program column, once it has landed.</summary>
    private static (LootItem coin, Vector2 screen) CoinInView(HeadlessHost host, GameCamera camera)
    {
        var cam = camera.GetComponent<Camera>()!;
        var size = host.screenSize;
        // 70% across and 55% along the height of the screen.
        var ray = cam.ScreenPointToRay(new Vector2(size.X * 0.7f, size.Y * 0.55f));
        // Solves origin.Y + t * direction.Y = 0 for the point where the ray meets height 0. From
        // height 10 with a direction Y of -0.5, t is 20. A t of zero or less would put the sea
        // behind the camera.
        var t = -ray.origin.Y / ray.direction.Y;
        Assert.True(t > 0f);
        var coin = TemplateManager.Instance.templates[(int)ETemplates.Coin]!.Instantiate(ray.GetPoint(t), Quaternion.Identity).GetComponent<LootItem>()!;
        host.StepSeconds(LootItem.POP_IN_TIME + 0.2f);
        // Aims 0.6 above the coin's own position, and this screen point is what the tests tap.
        var screen = cam.WorldToScreenPoint(coin.transform.position + new Vector3(0f, 0.6f, 0f));
        var at = new Vector2(screen.X, screen.Y);
        // The only widget over the coin is its own touch area on the HUD.
        var hit = UICamera.Raycast(at);
        Assert.True(hit != null, "the coin has no touch area over it");
        // The touch area is a separate HUD object, so the coin is recognised as the receiver of
        // its button's events.
        Assert.Equal(coin.gameObject, hit!.GetComponent<UIButton>()?.eventReceiver);
        return (coin, at);
    }

    [Fact]
    public void A_tap_on_a_coin_collects_it_once_and_the_count_never_goes_below_zero()
    {
        var (host, _, camera) = OpenLevel1();
        using (host)
        {
            // Counts are compared with this starting value, as the level may hold loot of its own.
            var before = LootItem.activeCount;
            var (coin, at) = CoinInView(host, camera);
            Assert.Equal(before + 1, LootItem.activeCount);
            host.Tap(at + new Vector2(0f, 200f));
            Assert.True(coin != null, "a tap beside the coin collected it");
            host.Tap(at);
            host.Step();
            // The local variable is never reassigned, so this holds only because comparing a
            // destroyed component with null gives true.
            Assert.True(coin == null, "the tapped coin is still there");
            Assert.Equal(before, LootItem.activeCount);
            // A second tap on the same spot must not lower the count again.
            host.Tap(at);
            host.Step();
            Assert.Equal(before, LootItem.activeCount);
            Assert.True(LootItem.activeCount >= 0);
        }
    }

    [Fact]
    public void A_drag_on_the_sea_orbits_the_camera_and_collects_nothing()
    {
        var (host, _, camera) = OpenLevel1();
        using (host)
        {
            var (coin, at) = CoinInView(host, camera);
            var angle = camera.polarPosition.angle;
            // The press starts on the coin itself and moves 60 pixels sideways in six steps, so
            // only the movement tells this gesture from a collecting tap.
            host.TouchDown(at);
            for (var i = 1; i <= 6; i++) host.TouchMove(at + new Vector2(10f * i, 0f));
            host.TouchUp(at + new Vector2(60f, 0f));
            Assert.NotEqual(angle, camera.polarPosition.angle);
            Assert.True(coin != null, "a drag collected the coin");
        }
    }
}
