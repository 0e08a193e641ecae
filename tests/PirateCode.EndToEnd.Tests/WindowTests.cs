/*
 * Starts the game as a separate process through GameProcess and judges it from outside, by its
 * exit code, its printed output and the screenshot it saves. Tests with a window take a display
 * from AcquireOrSkip; those that drive the mouse demand one of their own, then send input through
 * XdotoolAsync and ClickAsync while the game counts down its frames. Pictures are checked by
 * counting pixels within colour ranges, not against stored images, so small drawing differences
 * pass. Click positions and sampled areas are written for a 1280 × 720 window and must change
 * together with its size or layout. Three tests start the game with no display at all.
 */
using System.Diagnostics;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>The real executable in a real window, on the session's display or on a virtual one.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// Upper bound on the wait for the game to exit; the two tests that play through level 1 with
    /// the mouse pass 180 seconds instead.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Gets a 1280 × 720 display or ends the test as skipped. With mustOwn the display belongs to
    /// this test alone, because xdotool moves the pointer of the whole display and would disturb a
    /// shared one.
    /// </summary>
    private static VirtualDisplay AcquireOrSkip(bool mustOwn = false)
    {
        if (mustOwn && VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: this test drives the mouse and needs a virtual display of its own.");
        // Both arms write the same reason variable: the first declares it, the second reuses it,
        // so it is set whichever arm runs.
        var display = mustOwn
            ? VirtualDisplay.AcquireOwn(1280, 720, out var reason)
            : VirtualDisplay.Acquire(1280, 720, out reason);
        // Assert.Skip throws, so the return below is reached only with a display and callers need
        // no null check.
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        return display;
    }

    /// <summary>Bright turquoise-to-blue: the sea, not the paler sky (whose red is far higher).</summary>
    private static bool IsSea((byte r, byte g, byte b, byte a) p) => p.r < 90 && p.g is >= 90 and <= 235 && p.b >= 160 && p.b >= p.g;

    [Fact]
    public async Task DemoScreenshotShowsTheSea()
    {
        // Declared before the game, so it is disposed after it: the window's process goes first,
        // then the display it draws on.
        using var display = AcquireOrSkip();
        // The GUID keeps runs at the same time from writing or deleting each other's picture.
        var png = Path.Combine(Path.GetTempPath(), $"pirate-demo-{Guid.NewGuid():N}.png");
        try
        {
            // A fixed step and a fixed seed make the 60th frame show the same moment, one second
            // of game time in, on a slow or a fast machine.
            using var game = GameProcess.Start(display.display, "--scene", "demo", "--frames", "60", "--screenshot", png, "--seed", "1", "--fixed-step");
            // The picture is read after the process has exited, so a half-written file is never
            // loaded.
            var code = await game.WaitAsync(Timeout);

            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            Assert.True(File.Exists(png), $"no screenshot. Output:\n{game.Output}");
            var image = PngImage.Load(png);
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);

            // Packs red, green and blue into one int so that the set counts distinct colours;
            // alpha is left out. A blank or single-colour window fails the check for more than 50.
            var colours = new HashSet<int>();
            var sea = 0;
            // Every second pixel in both directions is enough for a share of the picture and cuts
            // the work to a quarter.
            for (var y = 0; y < image.Height; y += 2)
            {
                for (var x = 0; x < image.Width; x += 2)
                {
                    var p = image[x, y];
                    colours.Add((p.r << 16) | (p.g << 8) | p.b);
                    if (IsSea(p)) sea++;
                }
            }
            // Must equal the number of loop passes above: 640 × 360 = 230400 samples, so the sea
            // has to fill more than 46080 of them.
            var samples = image.Width / 2 * (image.Height / 2);
            Assert.True(colours.Count > 50, $"the picture is nearly flat: {colours.Count} colours");
            Assert.True(sea > samples / 5, $"too little sea: {sea} of {samples} samples");
            // The bottom middle, between the waves and the button, is sea.
            Assert.True(IsSea(image[200, 560]), $"no sea at (200, 560): {image[200, 560]}");
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a game that failed before its
            // screenshot still reports its own failure. The game has been disposed by now, as its
            // using lies inside the try.
            File.Delete(png);
        }
    }

    /// <summary>Wood of the hull or the deck: red above green above blue, not the sea, sky or sails.</summary>
    private static bool IsShipWood((byte r, byte g, byte b, byte a) p) => p.r > 90 && p.r > p.g + 25 && p.g > p.b + 15 && p.b < 110;

    /// <summary>
    /// Each view gets its own frame count: at 1/60 s a frame, 150 frames are 2.5 s of game time and
    /// 780 are 13 s. The same picture checks must hold for both.
    /// </summary>
    [Theory]
    [InlineData("normal", 150)]
    [InlineData("firstperson", 780)]
    public async Task SandboxShowsTheShipWhereTheCameraFollowsIt(string view, int frames)
    {
        using var display = AcquireOrSkip();
        var png = Path.Combine(Path.GetTempPath(), $"pirate-sandbox-{Guid.NewGuid():N}.png");
        try
        {
            using var game = GameProcess.Start(display.display, "--scene", "sandbox", "--view", view,
                "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--seed", "1", "--fixed-step");
            var code = await game.WaitAsync(Timeout);
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            // Ties the picture to its cause: the camera was told to follow the ship, and the pixel
            // counts below then show that it does.
            Assert.Contains("SetTarget: Pirate Ship", game.Output);
            var image = PngImage.Load(png);

            // The level camera keeps the ship in the middle of the picture; the rest is sea, sky, the
            // wall and the wooden target far off.
            int wood = 0, woodOutside = 0, sea = 0;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var p = image[x, y];
                    // The middle is x 441 to 839 and y 161 to 559, because the bounds are
                    // exclusive: a square of 399 × 399 pixels around the centre (640, 360).
                    var inMiddle = x is > 440 and < 840 && y is > 160 and < 560;
                    if (IsShipWood(p))
                    {
                        if (inMiddle) wood++;
                        else woodOutside++;
                    }
                    if (IsSea(p)) sea++;
                }
            }
            // An absolute minimum comes first, since the ratio checked next would also hold for a
            // handful of stray brown pixels with none outside.
            Assert.True(wood > 400, $"too little of the ship in the middle: {wood} pixels");
            // Some wood outside is allowed for the far target, but less than half of what is
            // inside: 500 pixels in the middle pass with 249 outside and fail with 250.
            Assert.True(wood > 2 * woodOutside, $"the ship is not in the middle: {wood} pixels inside, {woodOutside} outside");
            // Here every pixel is counted, so a quarter of the picture is 230400 pixels.
            Assert.True(sea > image.Width * image.Height / 4, $"too little sea: {sea}");
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>Sand of the goal's island: warm and pale.</summary>
    private static bool IsSand((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 170 && p.b is > 90 and < 190 && p.r > p.b + 50;

    /// <summary>
    /// Plays level 1 with real mouse and keyboard events: drags a card, types its number, clicks
    /// Play, then proves the result from the log and the last frame. Each input step needs the one
    /// before it to have taken effect, hence the waits between them.
    /// </summary>
    [Fact]
    public async Task ACardDraggedIntoTheColumnWithThirtyTypedSailsTheShipToTheGoal()
    {
        // Checked before a display is acquired, so a machine without the tool skips without
        // starting one.
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        using var display = AcquireOrSkip(mustOwn: true);
        var png = Path.Combine(Path.GetTempPath(), $"pirate-level1-{Guid.NewGuid():N}.png");
        try
        {
            // Every frame is 1/60 s of game time, so the level runs the same however busy the machine is.
            using var game = GameProcess.Start(display.display, "--level", "1", "--no-tutorial", "--fixed-step", "--frames", "2400", "--screenshot", png, "--seed", "1");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.display };
            var token = TestContext.Current.CancellationToken;
            // With --sync the search blocks until a visible window of that name exists, so no
            // input is sent before there is a window to receive it. XdotoolAsync's own time limit
            // ends the wait if none appears.
            Assert.Equal(0, await XdotoolAsync(env, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
            // A visible window may still be loading; the extra wait lets the level become ready
            // for the drag. Frames go on being counted during this and all later waits, so the
            // input must be finished well before frame 2400.
            await Task.Delay(3000, token);

            // Drag the Forward card from the palette (top left) into the program column.
            Assert.Equal(0, await XdotoolAsync(env, "mousemove", "47", "48"));
            await Task.Delay(300, token);
            Assert.Equal(0, await XdotoolAsync(env, "mousedown", "1"));
            await Task.Delay(300, token);
            // Moves in five steps of 120 ms instead of one jump, so the game sees the pointer
            // travel with the button held, as in a hand-made drag. The last point (220, 220) is
            // where the card is dropped.
            foreach (var (x, y) in new[] { (80, 80), (120, 120), (160, 160), (200, 200), (220, 220) })
            {
                Assert.Equal(0, await XdotoolAsync(env, "mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                await Task.Delay(120, token);
            }
            // Lets at least a frame see the final position before the button goes up; otherwise
            // the drop could be handled at an earlier point.
            await Task.Delay(300, token);
            Assert.Equal(0, await XdotoolAsync(env, "mouseup", "1"));
            await Task.Delay(1000, token);

            // Its number field: tap it, type 30, Enter.
            await ClickAsync(env, 262, 60, token);
            // Sends the two digits 150 ms apart, so that they arrive in separate frames.
            Assert.Equal(0, await XdotoolAsync(env, "type", "--delay", "150", "30"));
            Assert.Equal(0, await XdotoolAsync(env, "key", "Return"));
            await Task.Delay(500, token);

            // Play.
            await ClickAsync(env, 222, 670, token);

            // Covers the whole run up to frame 2400, including the voyage after Play, and so is
            // longer than Timeout.
            var code = await game.WaitAsync(TimeSpan.FromSeconds(180));
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            Assert.Contains("SetTarget: Camera Target", game.Output);   // the goal's camera took over
            Assert.Contains("Level 01 ended", game.Output);             // and the level's end ran

            // The last frame looks down on the goal: its sandbank fills the middle of the picture.
            var image = PngImage.Load(png);
            // Samples a 400 × 400 square at every second pixel, 200 × 200 = 40000 samples; more
            // than 2000 of them, one in twenty, must be sand.
            var sand = 0;
            for (var y = 160; y < 560; y += 2)
                for (var x = 440; x < 840; x += 2)
                    if (IsSand(image[x, y])) sand++;
            Assert.True(sand > 2000, $"no goal island in the middle of the last frame: {sand} sand samples");
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// Starts in Spanish so that the switch to English can only come from the clicks: pause, then
    /// options, then the flag. The log proves that the language changed, the picture that the panel
    /// shows it.
    /// </summary>
    [Fact]
    public async Task ThePauseMenusOptionsSwitchTheLanguageWithTheFlag()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        using var display = AcquireOrSkip(mustOwn: true);
        // A settings directory of its own keeps the run apart from the user's settings and from
        // other tests.
        var config = Path.Combine(Path.GetTempPath(), $"pirate-config-{Guid.NewGuid():N}");
        // Kept inside the settings directory so that one recursive delete removes both.
        var png = Path.Combine(config, "options.png");
        try
        {
            using var game = GameProcess.Start(display.display, new Dictionary<string, string> { ["PIRATECODE_CONFIG_DIR"] = config },
                "--level", "1", "--no-tutorial", "--language", "ES", "--fixed-step", "--frames", "1500", "--screenshot", png, "--seed", "1");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.display };
            var token = TestContext.Current.CancellationToken;
            Assert.Equal(0, await XdotoolAsync(env, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
            await Task.Delay(3000, token);
            // The three clicks depend on each other: each opens or changes what the next one hits,
            // and the 1.5 s waits give the panels time to appear.
            await ClickAsync(env, 1224, 56, token);   // pause
            await Task.Delay(1500, token);
            await ClickAsync(env, 710, 355, token);   // options
            await Task.Delay(1500, token);
            await ClickAsync(env, 715, 325, token);   // the flag

            var code = await game.WaitAsync(TimeSpan.FromSeconds(180));
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            // The first line comes from the start option, the second from the flag; both stay in
            // the collected output.
            Assert.Contains("Language ES.", game.Output);
            Assert.Contains("Language EN.", game.Output);

            // The options panel is still open and its flag is now the striped one with the blue corner.
            var image = PngImage.Load(png);
            var blue = 0;
            // The area is 54 × 34 = 1836 pixels, the flag's corner. Blue is judged against red and
            // green rather than by a fixed value, so shading does not matter; the var pattern
            // always matches and just names the pixel.
            for (var y = 288; y < 322; y++)
                for (var x = 658; x < 712; x++)
                    if (image[x, y] is var p && p.b > p.r + 50 && p.b > p.g + 30) blue++;
            Assert.True(blue > 400, $"no blue corner of the English flag in the options panel: {blue} pixels");
        }
        finally
        {
            // A directory that was never created throws DirectoryNotFoundException, which is an
            // IOException. Swallowing it keeps the clean-up from replacing the test's own failure.
            try { Directory.Delete(config, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Clicks the left button at window-size coordinates. Pointer, press and release are sent 300
    /// ms apart so that the game sees them in different frames: a press and release within one
    /// frame are lost. One click therefore takes at least 900 ms.
    /// </summary>
    private static async Task ClickAsync(Dictionary<string, string> env, int x, int y, CancellationToken token)
    {
        Assert.Equal(0, await XdotoolAsync(env, "mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        await Task.Delay(300, token);
        Assert.Equal(0, await XdotoolAsync(env, "mousedown", "1"));
        await Task.Delay(300, token);
        Assert.Equal(0, await XdotoolAsync(env, "mouseup", "1"));
        await Task.Delay(300, token);
    }

    /// <summary>
    /// Runs without a fixed step, since only the log line counts here and not what a given frame
    /// shows. The click has to land within the 600 frames.
    /// </summary>
    [Fact]
    public async Task ClickingTheDemoButtonIsLogged()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        using var display = AcquireOrSkip(mustOwn: true);
        using var game = GameProcess.Start(display.display, "--scene", "demo", "--frames", "600");

        var env = new Dictionary<string, string> { ["DISPLAY"] = display.display };
        Assert.Equal(0, await XdotoolAsync(env, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
        await Task.Delay(500, TestContext.Current.CancellationToken);
        // A click within one frame is lost: press, hold a few frames (long enough for slow frames
        // on a busy machine), release.
        Assert.Equal(0, await XdotoolAsync(env, "mousemove", "640", "640"));
        await Task.Delay(400, TestContext.Current.CancellationToken);
        Assert.Equal(0, await XdotoolAsync(env, "mousedown", "1"));
        await Task.Delay(400, TestContext.Current.CancellationToken);
        Assert.Equal(0, await XdotoolAsync(env, "mouseup", "1"));

        var code = await game.WaitAsync(Timeout);
        Assert.Equal(0, code);
        Assert.Contains("Demo button pressed", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The game must fail in a way a user can act on: its own exit code, the cause, and the option
    /// that runs without a window.
    /// </summary>
    [Fact]
    public async Task WithoutADisplayTheGameSaysSoAndExits()
    {
        using var game = GameProcess.Start(null, "--frames", "5");
        var code = await game.WaitAsync(Timeout);

        Assert.Equal(WindowHost.EXIT_NO_DISPLAY, code);
        Assert.Contains("No display", game.Output, StringComparison.Ordinal);
        Assert.Contains("--headless", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The frame count in the output shows that the loop really ran to its end, which exit code 0
    /// alone would not.
    /// </summary>
    [Fact]
    public async Task HeadlessRunNeedsNoDisplay()
    {
        using var game = GameProcess.Start(null, "--headless", "--frames", "120");
        Assert.Equal(0, await game.WaitAsync(Timeout));
        Assert.Contains("Ran 120 frames", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Asks for the level just past the last one. The output must name the file that is missing,
    /// announce the fallback, and show that the game then went on into a level instead of stopping
    /// after the message.
    /// </summary>
    [Fact]
    public async Task ALevelThatDoesNotExistOpensLevelOne()
    {
        // The game has levels 1 to 18.
        using var game = GameProcess.Start(null, "--headless", "--frames", "60", "--level", "19");
        Assert.Equal(0, await game.WaitAsync(Timeout));
        Assert.Contains("levels/level19.json: the level file could not be opened: there is no file ", game.Output, StringComparison.Ordinal);
        Assert.Contains("Opening Level 01 instead of Level 19.", game.Output, StringComparison.Ordinal);
        Assert.Contains("Entra a GameManager", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns its exit code, which callers compare with 0
    /// so that a failed input step stops the test at that step.
    /// </summary>
    private static async Task<int> XdotoolAsync(Dictionary<string, string> env, params string[] args)
    {
        // Setting environment variables and redirecting output both require UseShellExecute to be
        // off.
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each string as one argument without quoting, so the window name
        // "Pirate Code" keeps its space.
        foreach (var a in args) info.ArgumentList.Add(a);
        // Adds to the inherited environment and overrides DISPLAY, which decides the display whose
        // pointer and keys are driven.
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // Past 30 seconds the wait throws and the test fails, instead of hanging on a window that
        // never appears.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        return p.ExitCode;
    }

    /// <summary>The title's ink (dark brown letters on the cream panel) in the band of the level's name.</summary>
    private static List<int> NameInk(PngImage image)
    {
        // Each dark pixel becomes one number, y × 10000 + x, so positions can be compared as sets:
        // (400, 210) gives 2100400. This is unambiguous because x stays below 10000.
        var ink = new List<int>();
        for (var y = 200; y < 250; y++)
            for (var x = 390; x < 890; x++)
            {
                var p = image[x, y];
                if (p.r < 110 && p.g < 100 && p.b < 90) ink.Add(y * 10000 + x);
            }
        return ink;
    }

    /// <summary>
    /// Opens level 1 once per language and compares the two titles, in the log by their exact text,
    /// accent included, and on the screen by where their ink lies.
    /// </summary>
    [Fact]
    public async Task LevelOneOpensInTheLanguageAskedForWithItsAccentedTitle()
    {
        using var display = AcquireOrSkip();
        var config = Path.Combine(Path.GetTempPath(), $"pirate-config-{Guid.NewGuid():N}");
        var images = new Dictionary<string, PngImage>();
        try
        {
            // The runs follow each other and share one settings directory, so the second must open
            // in English even if the first stored its language there.
            foreach (var (code, title) in new[] { ("ES", "Level title: Nivel 1 - Primera travesía"), ("EN", "Level title: Level 1 - First voyage") })
            {
                var png = Path.Combine(config, $"level1-{code}.png");
                using var game = GameProcess.Start(display.display, new Dictionary<string, string> { ["PIRATECODE_CONFIG_DIR"] = config },
                    "--level", "1", "--language", code, "--frames", "180", "--screenshot", png, "--seed", "1", "--fixed-step");
                var code1 = await game.WaitAsync(Timeout);
                Assert.True(code1 == 0, $"exit code {code1}. Output:\n{game.Output}");
                Assert.Contains($"Language {code}.", game.Output);
                Assert.Contains(title, game.Output);
                Assert.DoesNotContain("#!#", game.Output);
                // Loaded into memory here, as the comparison needs both pictures and the next run
                // starts before it.
                images[code] = PngImage.Load(png);
            }
            var es = NameInk(images["ES"]);
            var en = NameInk(images["EN"]);
            // Both names are drawn on the title panel, and they are different words.
            Assert.True(es.Count > 150, $"no Spanish name on the title: {es.Count} ink pixels");
            Assert.True(en.Count > 150, $"no English name on the title: {en.Count} ink pixels");
            // Counts the Spanish ink positions that have no ink in the English picture. Identical
            // titles would give 0, even though both pass the two checks above.
            Assert.True(es.Except(en).Count() > 100, "the title did not change with the language");
        }
        finally
        {
            try { Directory.Delete(config, recursive: true); }
            catch (IOException) { }
        }
    }
}
