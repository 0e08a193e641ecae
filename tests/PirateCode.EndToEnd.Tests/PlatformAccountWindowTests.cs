/*
 * Plays a child's account life through the real game window and checks it against a running
 * service and its database. The first test starts the game three times on the same folders, so
 * that what one start stores is met by the next, while a proxy between game and service keeps the
 * replies the test needs to find the right list rows. Service, proxy and game start in that order,
 * as each needs the address of the one before. Steps go by the game's log: an action is sent, then
 * its line is awaited. The second test photographs the panels in two languages and sends no input.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// The platform's accounts in the real window, by mouse and keys, against the reference service on
/// 127.0.0.1: register (question, age, privacy ticked, terms opened and closed), log in, recover the
/// password, log in with the new one, restart and confirm the stored player, hand the device over
/// by the pause menu's "Change player" and log in again; and a look at every panel in Spanish and
/// English.
/// </summary>
public sealed partial class PlatformAccountWindowTests
{
    /// <summary>
    /// The longest wait for a log line, and also for the play session to turn up in the database.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);

    // Where the menu's play button, the chart's first island, the level's pause button, the pause
    // menu's "Change player" and the confirmation's yes sit at 1280×720.
    private static readonly (int x, int y) PLAY_ON_MENU = (640, 500);
    private static readonly (int x, int y) ISLAND_1 = (440, 215);
    private static readonly (int x, int y) PAUSE_BUTTON = (1224, 56);
    private static readonly (int x, int y) CHANGE_PLAYER_BUTTON = (640, 488);
    private static readonly (int x, int y) CONFIRM_YES_BUTTON = (510, 475);
    private static readonly (int x, int y) PAUSE_OPTIONS_BUTTON = (710, 315);
    private static readonly (int x, int y) OPTIONS_BACK_BUTTON = (640, 475);

    private static string Root()
    {
        // Climbs from the folder of the test binaries until one holds the solution file; past the
        // top of the disk dir becomes null and the method throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "PirateCode.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The repository root was not found");
    }

    /// <summary>
    /// The state builds up from start to start: the account made in the first is the stored player
    /// of the second, whose new password the third needs. A step moved or left out breaks those
    /// after it.
    /// </summary>
    [Fact]
    public async Task A_child_registers_logs_in_recovers_the_password_and_is_offered_again_after_a_restart()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        if (!File.Exists("/usr/bin/import")) Assert.Skip("ImageMagick's import is not installed.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed.");
        // The missing tools above skip the test, but a display that cannot be had fails it with
        // the reason.
        using var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason) ?? throw new InvalidOperationException(reason);
        var work = Path.Combine(Path.GetTempPath(), "pirate-accounts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        var token = TestContext.Current.CancellationToken;
        using var service = await ServiceRun.StartAsync(Path.Combine(work, "service"), token);
        using var proxy = new RecordingProxy(service.address);
        var env = new Dictionary<string, string>
        {
            ["PIRATECODE_CONFIG_DIR"] = Path.Combine(work, "config"),
            ["PIRATECODE_DATA_DIR"] = Path.Combine(work, "data"),
        };
        var x = new Xdo(display.display);
        // The game is given the proxy's address, not the service's; otherwise LastBody would have
        // no reply to look up during the recovery.
        string[] args = ["--service-host", proxy.address, "--platform-debug", "--language", "EN"];
        try
        {
            // First start: register.
            using (var game = GameProcess.Start(display.display, env, args))
            {
                // The number is a total over the log of this one process, so it starts again at 1
                // with each start, and a panel's second showing in the same run is awaited with 2.
                await Until(game, "Panel shown: Login Panel", 1, token);
                await x.Shot(Path.Combine(work, "login.png"));
                await x.Click(490, 490, token);                       // Create an account
                await Until(game, "Panel shown: Register Panel", 1, token);
                await x.Click(640, 150, token); await x.Type("ana_e2e", token);
                await x.Click(462, 225, token); await x.Type("luna123", token);
                await x.Click(818, 225, token); await x.Type("luna12", token);
                await x.Shot(Path.Combine(work, "register-hint.png"));
                // The second field holds luna12, one character short, for the picture of the hint.
                // Taking off the 2 and typing 23 makes it luna123, equal to the first.
                await x.Key("BackSpace", token); await x.Type("23", token);
                await x.Click(640, 320, token);                       // the question list
                await x.Shot(Path.Combine(work, "register-dropdown.png"));
                // The first row's middle lies 66 pixels below the middle of the box: 30 to its
                // lower edge, 10 of gap and half a row of 52, so 320 becomes 386.
                await x.Click(640, 386, token);                       // its first question
                await x.Click(550, 395, token); await x.Type("Luna", token);
                await x.Click(910, 395, token); await x.Type("7", token);
                await x.Click(490, 472, token);                       // privacy ticked
                await x.Click(400, 520, token);                       // the responsible adult's tick
                await x.Click(855, 472, token);                       // the terms
                await Until(game, "Panel shown: Terms And Privacy Panel", 1, token);
                await x.Shot(Path.Combine(work, "terms.png"));
                await x.Click(440, 610, token);                       // back
                await Until(game, "Panel shown: Register Panel", 2, token);
                await x.Shot(Path.Combine(work, "register-filled.png"));
                await x.Click(750, 575, token);                       // Sign up
                await Until(game, "Panel shown: Login Panel", 2, token);

                using (var db = service.Open())
                {
                    // SQLite's counts come back as long, hence 1L. The one row proves that the
                    // name, the privacy tick and the age all reached the service.
                    Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM accounts WHERE username = 'ana_e2e' AND privacy_accepted = 1 AND age = '7'"));
                }

                // Log in by keys: Tab to the fields, Enter presses the button.
                await x.Key("Tab", token); await x.Type("ana_e2e", token);
                await x.Key("Tab", token); await x.Type("luna123", token);
                await x.Key("Return", token);
                await Until(game, "Initialized as player ana_e2e", 1, token);
            }
            // Kept from before the recovery, so that the comparison after the second start shows
            // that the stored password really changed.
            var firstHash = HashOf(service);

            // Second start: the stored player is not this child; recover the password.
            using (var game = GameProcess.Start(display.display, env, args))
            {
                await Until(game, "Panel shown: Active Session Panel", 1, token);
                await x.Click(780, 470, token);                       // No, someone else
                await Until(game, "Panel shown: Login Panel", 1, token);
                await x.Click(790, 490, token);                       // Forgot your password?
                await Until(game, "Panel shown: Password Reset Panel", 1, token);
                await x.Shot(Path.Combine(work, "reset.png"));
                await x.Click(670, 285, token); await x.Type("ana_e2e", token);
                await x.Click(760, 420, token);                       // Search
                await Until(game, "Panel shown: Password Reset Method 1 Panel", 1, token);
                // The proxy keeps a reply before it passes it on, so once the panel is shown the
                // reply is there to read. The positions must come from it because the rows on
                // screen follow the lists the service sent.
                var (question, answer, answers) = service.Method1Positions(proxy.LastBody("/user/recover/begin"), "ana_e2e", "Luna");
                await x.Click(640, 270, token);
                // Row 0 is at 336 and row 2 at 440. This plain sum holds while the list fits under
                // its box, which ends at 300: up to seven questions, as seven need 376 of the 408
                // pixels there and eight need 428.
                await x.Click(640, 336 + 52 * question, token);
                await x.Click(640, 370, token);
                await x.Shot(Path.Combine(work, "method1-answers.png"));
                // The answer list may be too long to open downwards, so its row is worked out by
                // ListRowY and not by a fixed step.
                await x.Click(640, ListRowY(340, 400, answers, answer), token);
                await x.Shot(Path.Combine(work, "method1.png"));
                await x.Click(750, 500, token);                       // Continue
                await Until(game, "Panel shown: New Password Panel", 1, token);
                await x.Click(670, 265, token); await x.Type("sol456", token);
                await x.Click(670, 345, token); await x.Type("sol456", token);
                await x.Shot(Path.Combine(work, "new-password.png"));
                await x.Click(750, 470, token);                       // Save
                await Until(game, "Panel shown: Login Panel", 2, token);
                await x.Click(670, 210, token); await x.Type("ana_e2e", token);
                await x.Click(670, 290, token); await x.Type("sol456", token);
                await x.Key("Return", token);
                await Until(game, "Initialized as player ana_e2e", 1, token);
            }
            Assert.NotEqual(firstHash, HashOf(service));

            // Third start: "Is this you?" with the child's name; yes.
            using (var game = GameProcess.Start(display.display, env, [.. args, "--no-tutorial"]))
            {
                // This is the one start of the three that goes on into a level, and the one that
                // is given --no-tutorial.
                await Until(game, "Panel shown: Active Session Panel", 1, token);
                var shot = Path.Combine(work, "active-session.png");
                await x.Shot(shot);
                var image = PngImage.Load(shot);
                // With every second pixel taken both ways the box gives 200 × 25 = 5000 samples,
                // so the magenta must fill more than 30 % of it.
                Assert.True(CountNear(image, (205, 0, 145), 440, 135, 840, 185) > 1500, "the magenta title band of the panel");
                await x.Click(500, 470, token);                       // Yes, it's me
                await Until(game, "Initialized as player ana_e2e", 1, token);

                // She opens level 1 (a line of her play session), then hands the device over: the
                // pause button, "Change player", yes.
                await Until(game, "Main menu: ready for presses.", 1, token);
                await Task.Delay(1500, token);
                await x.Click(PLAY_ON_MENU.x, PLAY_ON_MENU.y, token);
                await Until(game, "pageIndex: ", 1, token);
                await Task.Delay(1500, token);
                await x.Click(ISLAND_1.x, ISLAND_1.y, token);
                await Until(game, "Entra a GameManager", 1, token);
                await Task.Delay(1500, token);
                await x.Click(PAUSE_BUTTON.x, PAUSE_BUTTON.y, token);
                await Task.Delay(1000, token);
                await x.Shot(Path.Combine(work, "pause-menu.png"));
                // The options name the report for parents with its address.
                await x.Click(PAUSE_OPTIONS_BUTTON.x, PAUSE_OPTIONS_BUTTON.y, token);
                await Task.Delay(1500, token);
                await x.Shot(Path.Combine(work, "pause-options.png"));
                await x.Click(OPTIONS_BACK_BUTTON.x, OPTIONS_BACK_BUTTON.y, token);
                await Task.Delay(1500, token);
                await x.Click(CHANGE_PLAYER_BUTTON.x, CHANGE_PLAYER_BUTTON.y, token);
                await Until(game, "Panel shown: Confirm Panel", 1, token);
                await x.Shot(Path.Combine(work, "change-player-question.png"));
                await x.Click(CONFIRM_YES_BUTTON.x, CONFIRM_YES_BUTTON.y, token);
                await Until(game, "Logged out: the default player plays", 1, token);
                await Until(game, "Panel shown: Login Panel", 1, token);
                // The main menu under it fades in over its first second.
                await Task.Delay(1800, token);
                var loginShot = Path.Combine(work, "login-after-change.png");
                await x.Shot(loginShot);
                var login = PngImage.Load(loginShot);
                // The box gives 300 × 200 = 60000 samples. White and the rim's colour differ by 11
                // at most, within CountNear's tolerance, so a white sample counts in both terms
                // and the sum is a score, not a number of pixels.
                Assert.True(CountNear(login, (255, 255, 255), 340, 160, 940, 560) + CountNear(login, (244, 249, 255), 340, 160, 940, 560) > 5000, "the login panel over the main menu");
                // The session that ended at the change reached the service at once, as hers.
                var reported = Stopwatch.StartNew();
                long hers = 0;
                // The report travels on its own after the log lines, so the database is asked
                // again until the row appears. If it does not come in time, hers stays 0 and the
                // assertion below fails.
                while (hers == 0 && reported.Elapsed < Wait)
                {
                    await Task.Delay(250, token);
                    using var db = service.Open();
                    // The join ties the session to her name, and the LIKE picks the one in which
                    // level 1 was begun.
                    hers = (long)Scalar(db, "SELECT COUNT(*) FROM game_sessions s JOIN accounts a ON a.id = s.player_id WHERE a.username = 'ana_e2e' AND s.game_info LIKE '%Inicia Nivel_1%'")!;
                }
                Assert.Equal(1L, hers);

                // A mistyped password says so (never that the account is blocked).
                await x.Click(670, 210, token); await x.Type("ana_e2e", token);
                await x.Click(670, 290, token); await x.Type("sol999", token);
                await x.Key("Return", token);
                // The spelling is the one the game writes; Until compares literally, so the two
                // must change together.
                await Until(game, "Unsuccesfull login: ERROR_201", 1, token);
                await Task.Delay(400, token);
                await x.Shot(Path.Combine(work, "login-wrong-password.png"));
                await Task.Delay(2500, token);

                // She mends the password and logs in.
                await x.Click(670, 290, token);
                // Six presses clear the six characters of sol999. The name typed before is left in
                // its field.
                for (var i = 0; i < 6; i++) await x.Key("BackSpace", token);
                await x.Type("sol456", token);
                await x.Key("Return", token);
                // The second time in this process: the first was her "Yes, it's me" before the
                // change of player.
                await Until(game, "Initialized as player ana_e2e", 2, token);
                // The level ended without a result: whoever plays next starts at the main menu.
                await Until(game, "Main menu: ready for presses.", 2, token);
                // The same count as before the change: logging in again must not file her level
                // session a second time.
                using (var db = service.Open())
                    Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM game_sessions s JOIN accounts a ON a.id = s.player_id WHERE a.username = 'ana_e2e' AND s.game_info LIKE '%Inicia Nivel_1%'"));
                // Nothing may have been filed under player id 0 between the change of player and
                // her return.
                using (var db = service.Open())
                    Assert.Equal(0L, Scalar(db, "SELECT COUNT(*) FROM game_sessions WHERE player_id = '0'"));
                await Task.Delay(1500, token);
                await x.Shot(Path.Combine(work, "level-after-change.png"));
            }
            // Once the new password is saved, the recovery must leave no grant behind in the
            // service.
            using (var db = service.Open())
                Assert.Equal(0L, Scalar(db, "SELECT COUNT(*) FROM reset_grants"));
        }
        finally
        {
            // Copied in the finally block, so the pictures are kept for a failed run too, and
            // before the folder is deleted. The variable holds the target folder, which is created
            // if missing.
            var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(work, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
            // The service was started outside the try and is still running here, so a failure to
            // delete its folder is let pass and does not hide the test's own result.
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The screen y of entry <paramref name="index"/> of an open list of <paramref name="count"/>
    /// entries whose box spans <paramref name="boxTop"/>..<paramref name="boxBottom"/> on the 720
    /// pixel screen: below the box when the 52-pixel rows fit there, else on the side with more
    /// room, with rows shortened to fit.
    /// </summary>
    private static int ListRowY(int boxTop, int boxBottom, int count, int index)
    {
        // The 12 pixels are the margin kept to the screen's edge, and again the list's own padding
        // on top of its rows. For the box 340..400 there are 308 pixels below and 328 above.
        float spaceBelow = 720 - boxBottom - 12, spaceAbove = boxTop - 12, needed = count * 52f + 12f;
        // Five entries need 272 of the 308 pixels, so the list opens downwards, and entry 2 is at
        // 400 + 10 + 130 = 540.
        if (needed <= spaceBelow) return (int)(boxBottom + 10 + 52 * (index + 0.5f));
        var space = Math.Max(spaceAbove, spaceBelow);
        // Six entries need 324, which fits above at full height. Seven would need 376, so the rows
        // shrink to (328 - 12) / 7, about 45.1 pixels.
        var row = needed <= space ? 52f : (space - 12f) / count;
        // With those seven entries above the box, the rows begin at 340 - 4 - 328 + 6 = 14, so
        // entry 0 is at 36 and entry 6 at 307. The tests click the middle of a row, which leaves
        // room for rounding down.
        return spaceAbove > spaceBelow
            ? (int)(boxTop - 4 - (count * row + 12) + 6 + row * (index + 0.5f))
            : (int)(boxBottom + 10 + row * (index + 0.5f));
    }

    [Fact]
    public async Task Every_panel_shows_in_spanish_and_english()
    {
        // No mouse or keys are sent here, so Acquire is enough where the first test needs
        // AcquireOwn, and without a display this test skips where that one throws.
        using var display = VirtualDisplay.Acquire(1280, 720, out var reason);
        if (display is null) Assert.Skip(reason);
        var work = Path.Combine(Path.GetTempPath(), "pirate-panels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string[] panels = ["login", "active-session", "register", "terms", "reset", "method1", "method2", "new-password", "trophies", "version-update", "alert-progress", "alert-error"];
            foreach (var code in new[] { "ES", "EN" })
            {
                // Twelve panels in two languages make 24 starts of the game, one after the other.
                // The folders are named by panel alone, so the English run meets what the Spanish
                // run of the same panel left there.
                foreach (var panel in panels)
                {
                    var png = Path.Combine(work, $"{panel}-{code}.png");
                    using var game = GameProcess.Start(display.display, new Dictionary<string, string> { ["PIRATECODE_CONFIG_DIR"] = Path.Combine(work, "config-" + panel), ["PIRATECODE_DATA_DIR"] = Path.Combine(work, "data-" + panel) },
                        "--scene", "platform", "--panel", panel, "--language", code, "--frames", "75", "--fixed-step", "--screenshot", png);
                    // The game writes its picture and ends by itself after 75 frames; the picture
                    // is read only after the process has ended with code 0.
                    var exit = await game.WaitAsync(TimeSpan.FromSeconds(60));
                    Assert.True(exit == 0, $"{panel} {code}: exit {exit}\n{game.Output}");
                    var image = PngImage.Load(png);
                    // The panel's frame (white) and its sky-blue rim fill the middle of the screen.
                    Assert.True(CountNear(image, (255, 255, 255), 340, 160, 940, 560) + CountNear(image, (244, 249, 255), 340, 160, 940, 560) > 5000, $"{panel} {code}: no panel in the middle");
                    // Catches a panel name that the game does not know, even if the picture has
                    // enough white in the middle.
                    Assert.DoesNotContain("There is no platform panel", game.Output);
                }
            }
        }
        finally
        {
            var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep))
            {
                Directory.CreateDirectory(keep);
                foreach (var f in Directory.GetFiles(work, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            }
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Counts samples on every second column and row, about a quarter of the box's pixels, so
    /// limits must be set against that number. A sample matches when each channel is less than 24
    /// away; the right and bottom limits are left out.
    /// </summary>
    private static int CountNear(PngImage image, (int r, int g, int b) colour, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y += 2)
            for (var x = x0; x < x1; x += 2)
            {
                var p = image[x, y];
                if (Math.Abs(p.r - colour.r) < 24 && Math.Abs(p.g - colour.g) < 24 && Math.Abs(p.b - colour.b) < 24) n++;
            }
        return n;
    }

    /// <summary>
    /// Gives a boxed long for a count, a string for text and null when there is no row, so callers
    /// cast or compare with the matching type. The SQL runs as it stands: callers pass fixed text,
    /// and the query that takes a value uses a parameter in Method1Positions.
    /// </summary>
    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static string HashOf(ServiceRun service)
    {
        using var db = service.Open();
        return (string)Scalar(db, "SELECT password_hash FROM accounts WHERE username = 'ana_e2e'")!;
    }

    /// <summary>Waits until the game has written a line (at least <paramref name="times"/> times).</summary>
    private static async Task Until(GameProcess game, string line, int times, CancellationToken token)
    {
        // Looks through the whole log each time, so a line written before the call counts too and
        // nothing is lost between an action and its wait. The text is escaped, so brackets and
        // dots stand for themselves, and part of a line is enough, as with "pageIndex: ".
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Wait)
        {
            var count = Regex.Matches(game.Output, Regex.Escape(line)).Count;
            if (count >= times) return;
            await Task.Delay(100, token);
        }
        Assert.Fail($"'{line}' ({times}×) did not come. Output:\n{game.Output}");
    }

    /// <summary>Mouse, keys and screenshots on the virtual display.</summary>
    private sealed class Xdo(string display)
    {
        private async Task Run(string tool, params string[] args)
        {
            var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            // Both xdotool and import find the screen by this variable, so the input goes to the
            // virtual display and not to the developer's own.
            info.Environment["DISPLAY"] = display;
            using var p = Process.Start(info)!;
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, tool + " " + string.Join(' ', args) + ": " + await p.StandardError.ReadToEndAsync());
        }

        public async Task Click(int x, int y, CancellationToken token)
        {
            await Run("xdotool", "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
            // The pointer rests before the press and the button is then held for 200 ms, so that
            // the game, which reads its input frame by frame, can see the move, the press and the
            // release as separate states.
            await Task.Delay(250, token);
            await Run("xdotool", "mousedown", "1");
            await Task.Delay(200, token);
            await Run("xdotool", "mouseup", "1");
            // Panels pop in and out in half a second.
            await Task.Delay(700, token);
        }

        public async Task Type(string text, CancellationToken token)
        {
            // The text goes to whatever has the focus, so a field must be clicked or reached by
            // Tab first.
            await Run("xdotool", "type", "--delay", "120", text);
            await Task.Delay(300, token);
        }

        public async Task Key(string key, CancellationToken token)
        {
            await Run("xdotool", "keydown", key);
            await Task.Delay(150, token);
            await Run("xdotool", "keyup", key);
            await Task.Delay(400, token);
        }

        /// <summary>
        /// Takes the root window, the whole virtual screen, so a position in the picture is the
        /// same as the position to click.
        /// </summary>
        public Task Shot(string path) => Run("import", "-window", "root", path);
    }

    /// <summary>The reference service as its own process on 127.0.0.1, with a fresh data folder; stopped at the end.</summary>
    private sealed partial class ServiceRun : IDisposable
    {
        private readonly Process process;

        /// <summary>
        /// Private, so that an instance exists only once StartAsync has learned the address from a
        /// service that is listening.
        /// </summary>
        private ServiceRun(Process process, string address, string data)
        {
            this.process = process;
            this.address = address;
            this.data = data;
        }

        /// <summary>
        /// Kept without a slash at its end, because the proxy puts the request's path, which begins
        /// with one, straight after it.
        /// </summary>
        public string address { get; }
        public string data { get; }

        public static async Task<ServiceRun> StartAsync(string data, CancellationToken token)
        {
            Directory.CreateDirectory(data);
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            // The last two folder names of the test's own output, configuration and framework, are
            // used again for the service: a Debug build of the tests looks for a Debug build of
            // the service, which must have been built before.
            var dll = Path.Combine(Root(), "server", "Vorla.Service", "bin", here.Parent!.Name, here.Name, "Vorla.Service.dll");
            Assert.True(File.Exists(dll), "the service is not built: " + dll);
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Port 0 lets the system choose a free port, so the address is known only from the
            // service's output. Recovery method 1 belongs with the "Password Reset Method 1 Panel"
            // the test waits for.
            foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--Storage:DataDirectory=" + data, "--Security:PasswordIterations=1000", "--Recovery:Method=1" })
                info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            // Continuing asynchronously keeps the rest of StartAsync off the thread that reads the
            // service's output.
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Data is null at the end of the stream. TrySetResult keeps the first address and lets
            // a second listening line pass without an exception.
            process.OutputDataReceived += (_, e) => { if (e.Data != null && Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult(m.Groups[1].Value.TrimEnd('/')); };
            // The error text is thrown away, but it has to be read: a full pipe would block the
            // service.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60), token);
            return new ServiceRun(process, address, data);
        }

        /// <summary>
        /// Opens the service's live database for reading only, so that a check cannot change it.
        /// Without pooling the file is really closed when the caller disposes the connection. The
        /// service must have created its database by then, or First throws.
        /// </summary>
        public SqliteConnection Open()
        {
            var file = Directory.GetFiles(data, "*.db").Concat(Directory.GetFiles(data, "*.sqlite")).First();
            var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            return db;
        }

        /// <summary>Where the child's question and the right answer sit in the lists the game shows for a start reply.</summary>
        public (int question, int answer, int answers) Method1Positions(string beginReply, string user, string rightAnswer)
        {
            string questionId;
            using (var db = Open())
            {
                using var c = db.CreateCommand();
                c.CommandText = "SELECT question_id FROM accounts WHERE username = $u";
                c.Parameters.AddWithValue("$u", user);
                questionId = (string)c.ExecuteScalar()!;
            }
            using var doc = JsonDocument.Parse(beginReply);
            var qs = doc.RootElement.GetProperty("qs").EnumerateArray().ToList();
            // Keeps each question's place in the full list beside it, since the two positions
            // differ: with the statuses 1, 0, 1 the third question is row 1 on the screen but has
            // index 2 in the reply.
            var shown = qs.Select((q, i) => (q, i)).Where(p => p.q.GetProperty("status").GetString() == "1").ToList();
            var question = shown.FindIndex(p => p.q.GetProperty("id").GetString() == questionId);
            Assert.True(question >= 0, "the child's question is offered");
            // The answers are stored under the place in the full list, counted from 1, so in that
            // example they are read from n3. Hidden answers are dropped as the questions were.
            var list = doc.RootElement.GetProperty("n" + (shown[question].i + 1).ToString(CultureInfo.InvariantCulture)).EnumerateArray()
                .Where(a => a.GetProperty("status").GetString() == "1").ToList();
            var answer = list.FindIndex(a => a.GetProperty("answer").GetString() == rightAnswer);
            Assert.True(answer >= 0, "the right answer is among the choices");
            // The count is that of the visible answers, which ListRowY needs to tell where the
            // list opens and how high its rows are.
            return (question, answer, list.Count);
        }

        [GeneratedRegex(@"Now listening on: (http://\S+)")]
        private static partial Regex Listening();

        public void Dispose()
        {
            // Ends the whole process tree and then waits, so that nothing of the service still
            // runs when Dispose returns.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>Passes the game's requests on to the service on 127.0.0.1 and keeps each path's last reply.</summary>
    private sealed class RecordingProxy : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly HttpClient client = new();
        /// <summary>
        /// Keyed by path without the query. Requests are served side by side, so each access takes
        /// the lock on this dictionary.
        /// </summary>
        private readonly Dictionary<string, string> replies = [];
        private readonly string target;

        public RecordingProxy(string target)
        {
            this.target = target;
            // HttpListener wants a definite port in its prefix, so a socket opened on port 0 finds
            // a free one and is closed again before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            address = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
            listener.Prefixes.Add(address + "/");
            listener.Start();
            // Started after the listener, because Loop ends at once if it is not listening yet.
            _ = Task.Run(Loop);
        }

        public string address { get; }

        public string LastBody(string pathEnd)
        {
            // The end of the path is enough to find the reply. First throws if no such request has
            // been answered, so call this after the game has shown its effect.
            lock (replies) return replies.First(r => r.Key.EndsWith(pathEnd, StringComparison.Ordinal)).Value;
        }

        private async Task Loop()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes the pending call throw, which is the normal way out
                // of this loop.
                try { context = await listener.GetContextAsync(); }
                catch (Exception) { return; }
                // Not awaited, so a slow reply does not hold up the next request.
                _ = Task.Run(() => Serve(context));
            }
        }

        private async Task Serve(HttpListenerContext context)
        {
            try
            {
                var request = context.Request;
                using var forward = new HttpRequestMessage(new HttpMethod(request.HttpMethod), target + request.RawUrl);
                // Of the request's headers just those beginning with X- are passed on; the content
                // type is set below.
                foreach (var key in request.Headers.AllKeys)
                    if (key != null && key.StartsWith("X-", StringComparison.OrdinalIgnoreCase)) forward.Headers.TryAddWithoutValidation(key, request.Headers[key]);
                if (request.HasEntityBody)
                {
                    using var reader = new StreamReader(request.InputStream, Encoding.UTF8);
                    forward.Content = new StringContent(await reader.ReadToEndAsync(), Encoding.UTF8, "application/x-www-form-urlencoded");
                    // StringContent adds a charset to the content type; taking it off sends the
                    // bare form type.
                    forward.Content.Headers.ContentType!.CharSet = null;
                }
                using var answer = await client.SendAsync(forward);
                var body = await answer.Content.ReadAsByteArrayAsync();
                // A later reply for the same path replaces the earlier one. It is stored before
                // the game gets its answer, so the test can look it up as soon as the game reacts.
                lock (replies) replies[request.Url!.AbsolutePath] = Encoding.UTF8.GetString(body);
                context.Response.StatusCode = (int)answer.StatusCode;
                context.Response.ContentType = answer.Content.Headers.ContentType?.ToString() ?? "application/json";
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception)
            {
                // Breaking off the connection lets the game see a failed request at once instead
                // of waiting for an answer.
                try { context.Response.Abort(); }
                catch (Exception) { }
            }
        }

        public void Dispose()
        {
            listener.Close();
            client.Dispose();
        }
    }
}
