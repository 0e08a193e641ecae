/*
 * Runs the game against a local account service and checks the hand-over between two players on
 * the screen, in the log and in the service's database. Both children are registered first, then
 * one starts a level and changes player from the pause menu, and the other logs in after a wrong
 * password. The numbers given to Until rise with each repeated log line, because the whole run
 * shares one log and an old line would otherwise satisfy a new wait. Adding or removing a step
 * that shows a panel therefore shifts the later numbers.
 */
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

// Two children on one computer, by keys in the account panels, in Spanish.
public sealed partial class PlatformAccountWindowTests
{
    /// <summary>Registers a child from the login panel by keys alone: Tab through every control, the arrows in the question list, Space on the ticks.</summary>
    private static async Task RegisterByKeys(Xdo x, GameProcess game, string name, string password, int registrations, CancellationToken token)
    {
        // Login panel with empty fields: name, password, then "Create an account".
        for (var i = 0; i < 3; i++) await x.Key("Tab", token);
        // The three Tabs have passed name and password and stand on the third control, so Return
        // opens the registration. This holds only if the login panel starts with no control in
        // focus.
        await x.Key("Return", token);
        // The caller passes which showing of the panel this is, 1 for the first child and 2 for
        // the second; with 1 again, the first child's line would end the wait at once and the keys
        // would go to the wrong panel.
        await Until(game, "Panel shown: Register Panel", registrations, token);
        await x.Key("Tab", token); await x.Type(name, token);
        await x.Key("Tab", token); await x.Type(password, token);
        // The same password goes into a second field as its confirmation.
        await x.Key("Tab", token); await x.Type(password, token);
        // From here the number of Tabs must match the panel's focus order: one control more or
        // less would send each later key to the wrong place.
        await x.Key("Tab", token); await x.Key("Down", token);       // the first question
        await x.Key("Tab", token); await x.Type("Luna", token);
        await x.Key("Tab", token); await x.Type("8", token);
        await x.Key("Tab", token); await x.Key("space", token);      // privacy ticked
        // This stop and the one on the back control are only passed over, with no key pressed on
        // them.
        await x.Key("Tab", token);                                   // "Read the privacy notice"
        await x.Key("Tab", token); await x.Key("space", token);      // the responsible adult's tick
        await x.Key("Tab", token);                                   // back
        await x.Key("Tab", token); await x.Key("Return", token);     // sign up
    }

    /// <summary>
    /// Expects an empty panel with nothing in focus, as the first Tab must reach the name. Return
    /// is sent from the password field, and the method does not wait for the outcome, so it serves
    /// the refused login as well as the accepted one.
    /// </summary>
    private static async Task LogInByKeys(Xdo x, string name, string password, CancellationToken token)
    {
        await x.Key("Tab", token); await x.Type(name, token);
        await x.Key("Tab", token); await x.Type(password, token);
        await x.Key("Return", token);
    }

    [Fact]
    public async Task Two_children_share_the_computer_and_the_second_starts_at_the_menu_with_a_chart_of_his_own()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        if (!File.Exists("/usr/bin/import")) Assert.Skip("ImageMagick's import is not installed.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed.");
        // Unlike the missing tools above, a display that cannot be had fails the test with the
        // reason instead of skipping it.
        using var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason) ?? throw new InvalidOperationException(reason);
        var work = Path.Combine(Path.GetTempPath(), "pirate-family-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var token = TestContext.Current.CancellationToken;
        // Started before the game because the game is given the service's address on its command
        // line. Its files lie in the work folder, apart from the game's own config and data.
        using var service = await ServiceRun.StartAsync(Path.Combine(work, "service"), token);
        var env = new Dictionary<string, string>
        {
            ["PIRATECODE_CONFIG_DIR"] = Path.Combine(work, "config"),
            ["PIRATECODE_DATA_DIR"] = Path.Combine(work, "data"),
        };
        var x = new Xdo(display.display);
        try
        {
            using var game = GameProcess.Start(display.display, env, "--service-host", service.address, "--platform-debug", "--language", "ES", "--no-tutorial");
            await Until(game, "Panel shown: Login Panel", 1, token);
            await RegisterByKeys(x, game, "ana_fam", "mar123", 1, token);
            await Until(game, "Panel shown: Login Panel", 2, token);
            await RegisterByKeys(x, game, "leo_fam", "sol456", 2, token);
            // The login panel coming back a third time marks the end of the second registration,
            // so both accounts can be looked for in the database.
            await Until(game, "Panel shown: Login Panel", 3, token);
            using (var db = service.Open())
                Assert.Equal(2L, Scalar(db, "SELECT COUNT(*) FROM accounts WHERE username IN ('ana_fam', 'leo_fam') AND age = '8'"));

            // Ana plays level 1 and, in the middle of it, hands the computer to Leo.
            await LogInByKeys(x, "ana_fam", "mar123", token);
            await Until(game, "Initialized as player ana_fam", 1, token);
            await Until(game, "Main menu: ready for presses.", 1, token);
            await Task.Delay(1500, token);
            await x.Click(PLAY_ON_MENU.x, PLAY_ON_MENU.y, token);
            await Until(game, "pageIndex: ", 1, token);
            await Task.Delay(1500, token);
            await x.Click(ISLAND_1.x, ISLAND_1.y, token);
            await Until(game, "Entra a GameManager", 1, token);
            await Task.Delay(2500, token);
            await x.Click(PAUSE_BUTTON.x, PAUSE_BUTTON.y, token);
            await Task.Delay(1000, token);
            // Pressed while the level is still running, so that the hand-over happens with an
            // unfinished session.
            await x.Click(CHANGE_PLAYER_BUTTON.x, CHANGE_PLAYER_BUTTON.y, token);
            await Until(game, "Panel shown: Confirm Panel", 1, token);
            await x.Shot(Path.Combine(work, "family-change-player-ES.png"));
            await x.Click(CONFIRM_YES_BUTTON.x, CONFIRM_YES_BUTTON.y, token);
            await Until(game, "Logged out: the default player plays", 1, token);
            await Until(game, "Panel shown: Login Panel", 4, token);

            // A mistyped password, then Leo's own.
            await LogInByKeys(x, "leo_fam", "sol999", token);
            await Until(game, "Unsuccesfull login: ERROR_201", 1, token);
            // The picture is taken 0.4 seconds after the refusal, and the test lets about three
            // seconds pass in all before it touches the panel again.
            await Task.Delay(400, token);
            await x.Shot(Path.Combine(work, "family-wrong-password-ES.png"));
            await Task.Delay(2600, token);
            await x.Click(670, 290, token);
            // Six BackSpaces remove the six characters of sol999. The name is not typed again, so
            // it must have stayed in its field after the refusal.
            for (var i = 0; i < 6; i++) await x.Key("BackSpace", token);
            await x.Type("sol456", token);
            await x.Key("Return", token);
            // This line names the player, so it proves that the second account was taken up and
            // not the first one again.
            await Until(game, "Initialized as player leo_fam", 1, token);
            // The level ended without a result: Leo starts at the main menu.
            await Until(game, "Main menu: ready for presses.", 2, token);
            await Task.Delay(1500, token);
            await x.Shot(Path.Combine(work, "family-menu-ES.png"));
            await x.Click(PLAY_ON_MENU.x, PLAY_ON_MENU.y, token);
            await Until(game, "pageIndex: ", 2, token);
            await Task.Delay(1500, token);
            await x.Shot(Path.Combine(work, "family-chart-ES.png"));

            using (var db = service.Open())
            {
                // Ana's level reached the service at the change, as hers; nothing of it is Leo's, and no level was finished.
                Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM game_sessions s JOIN accounts a ON a.id = s.player_id WHERE a.username = 'ana_fam' AND s.game_info LIKE '%Inicia Nivel_1%'"));
                // In LIKE an underscore stands for any one character, so this pattern also catches
                // "Nivel 1"; for a check that expects zero rows, that makes it stricter.
                Assert.Equal(0L, Scalar(db, "SELECT COUNT(*) FROM game_sessions s JOIN accounts a ON a.id = s.player_id WHERE a.username = 'leo_fam' AND s.game_info LIKE '%Nivel_1%'"));
                // Has no join on the accounts, so it covers the sessions of every player.
                Assert.Equal(0L, Scalar(db, "SELECT COUNT(*) FROM game_sessions WHERE game_info LIKE '%Termino Nivel%'"));
                // No stored session may carry player id '0', whoever was playing when it was sent.
                Assert.Equal(0L, Scalar(db, "SELECT COUNT(*) FROM game_sessions WHERE player_id = '0'"));
            }
        }
        finally
        {
            // Here the variable holds the path of a folder to copy the pictures to. The copy sits
            // in the finally block so that a failed run leaves its pictures too, and it must come
            // before the work folder is deleted. Files of the same name from an earlier run are
            // overwritten.
            var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(work, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
            // The game has been disposed by now, as it was declared inside the try block, but the
            // service is disposed only when the method ends and may still hold files here. An
            // IOException is swallowed so that a leftover folder does not hide the test's own
            // result.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }
}
