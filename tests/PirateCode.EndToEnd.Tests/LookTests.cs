/*
 * Checks what the game draws by reading pixels from screenshots, together with lines from its log.
 * The map test taps with xdotool, waits for the log to confirm each change of size, and measures
 * how much of a region has the colour of the map's sea. The shadow test sends no input: it runs a
 * scene to its end, parses the figures the game prints, and compares the brightness at the two
 * screen positions named there. Both run on a virtual display of their own and skip when it cannot
 * be had.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>The level's looks in a real window: the map window driven with the mouse, and the island shadows where they belong.</summary>
public sealed partial class LookTests
{
    /// <summary>
    /// Limits both a wait for a log line and the wait for the game's exit.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);

    /// <summary>The map's sea: a calm mid blue, much paler in red than the level's turquoise sea is bright in green.</summary>
    private static bool IsMapSea((byte r, byte g, byte b, byte a) p) => Math.Abs(p.r - 92) < 14 && Math.Abs(p.g - 179) < 14 && Math.Abs(p.b - 219) < 14;

    private static VirtualDisplay AcquireOwnOrSkip()
    {
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: this test drives the mouse and needs a virtual display of its own.");
        var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        return display;
    }

    /// <summary>
    /// Gives a whole percentage from every fourth pixel in both directions; the right and lower
    /// bounds are exclusive. The box 360..1160 by 120..600 gives 200 × 120 = 24000 samples, and
    /// since the division rounds down, a share above 60 takes at least 14640 hits. An empty box
    /// gives 0.
    /// </summary>
    private static int MapSeaShare(PngImage image, int x0, int y0, int x1, int y1)
    {
        var hits = 0;
        var all = 0;
        for (var y = y0; y < y1; y += 4)
            for (var x = x0; x < x1; x += 4)
            {
                all++;
                if (IsMapSea(image[x, y])) hits++;
            }
        return all == 0 ? 0 : hits * 100 / all;
    }

    [Fact]
    public async Task ATapOnTheMapFillsTheScreenAndAnotherShrinksItBack()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        if (!File.Exists("/usr/bin/import")) Assert.Skip("ImageMagick's import is not installed.");
        using var display = AcquireOwnOrSkip();
        var folder = Path.Combine(Path.GetTempPath(), $"pirate-map-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var full = Path.Combine(folder, "full.png");
        var last = Path.Combine(folder, "last.png");
        try
        {
            // The frames must outlast both taps, because the game has to be running to take them
            // and its own screenshot has to show the map small again.
            using var game = GameProcess.Start(display.display, "--level", "1", "--no-tutorial", "--fixed-step", "--frames", "1500", "--screenshot", last, "--seed", "1");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.display };
            var token = TestContext.Current.CancellationToken;
            Assert.Equal(0, await RunAsync("xdotool", env, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
            await WaitForAsync(game, "Entra a GameManager", token);

            // The small map sits in the bottom-right corner. The first presses after the window opens
            // may come before it takes input: press again until the map says it has grown.
            await PressUntilAsync(game, env, 1140, 600, "Map window: full screen.", token);
            // Photographs the whole virtual screen while the game runs on; the log line awaited
            // just before says that the map has grown.
            Assert.Equal(0, await RunAsync("import", env, "-window", "root", full));
            var image = PngImage.Load(full);
            var share = MapSeaShare(image, 360, 120, 1160, 600);
            Assert.True(share > 60, $"the map does not fill the screen: {share}% of the middle is the map's sea");

            // A tap on the full map, away from every control, shrinks it back.
            await PressUntilAsync(game, env, 700, 420, "Map window: small.", token);

            var code = await game.WaitAsync(Timeout);
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            // The game's own screenshot, read after the exit, shows the state that the second tap
            // left.
            var after = PngImage.Load(last);
            Assert.True(MapSeaShare(after, 1030, 520, 1250, 690) > 50, "no small map in the corner after it shrank");
            // A few per cent are allowed, as some of the level's own pixels may come close to the
            // map's blue.
            Assert.True(MapSeaShare(after, 400, 300, 900, 500) < 5, "the map still covers the middle");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task AnOffCentreOccluderDarkensTheMapAndTheGroundUnderItAndNotItsMirror()
    {
        using var display = AcquireOwnOrSkip();
        var png = Path.Combine(Path.GetTempPath(), $"pirate-shadows-{Guid.NewGuid():N}.png");
        try
        {
            // Needs no xdotool: the scene runs its 40 frames, writes the screenshot and exits.
            using var game = GameProcess.Start(display.display, "--scene", "shadows", "--fixed-step", "--frames", "40", "--screenshot", png, "--seed", "1");
            var code = await game.WaitAsync(Timeout);
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");

            var map = MapLine().Match(game.Output);
            Assert.True(map.Success, $"no map line. Output:\n{game.Output}");
            // Parsed with the invariant culture, since the pattern accepts a point as the decimal
            // sign and the machine's own culture may expect a comma.
            float V(string name) => float.Parse(map.Groups[name].Value, CultureInfo.InvariantCulture);
            Assert.True(V("under") < 0.3f, $"the map is not dark under the occluder: {map.Value}");
            // A shadow map with a flipped or turned axis would put the dark spot at one of these
            // places instead, so all four have to stay bright.
            foreach (var other in new[] { "mirrored", "mx", "mz", "turned" })
                Assert.True(V(other) > 0.9f, $"the map is dark at the {other} spot: {map.Value}");

            var screen = ScreenLine().Match(game.Output);
            Assert.True(screen.Success, $"no screen line. Output:\n{game.Output}");
            int I(string name) => int.Parse(screen.Groups[name].Value, CultureInfo.InvariantCulture);
            var image = PngImage.Load(png);
            var under = Brightness(image, I("ux"), I("uy"));
            var mirrored = Brightness(image, I("mx"), I("my"));
            // Compares two spots of the same picture instead of using a fixed brightness: if the
            // mirrored spot measures 200, the ground under the occluder has to stay below 170.
            Assert.True(under < mirrored * 0.85f, $"the ground under the occluder ({under:0}) is not darker than at the mirrored spot ({mirrored:0})");
        }
        finally
        {
            // File.Delete accepts a file that does not exist, so a run that failed before its
            // screenshot does not fail again here.
            File.Delete(png);
        }
    }

    [GeneratedRegex(@"Shadow check map: under (?<under>[\d.]+) mirrored (?<mirrored>[\d.]+) mirrored-x (?<mx>[\d.]+) mirrored-z (?<mz>[\d.]+) turned (?<turned>[\d.]+)")]
    private static partial Regex MapLine();

    /// <summary>
    /// Here mx and my are the pixel position of the mirrored spot, while in the map pattern mx and
    /// mz are two separate shadow readings.
    /// </summary>
    [GeneratedRegex(@"Shadow check screen: under (?<ux>\d+) (?<uy>\d+) mirrored (?<mx>\d+) (?<my>\d+)")]
    private static partial Regex ScreenLine();

    /// <summary>The mean of red, green and blue over a 7 × 7 patch.</summary>
    private static float Brightness(PngImage image, int cx, int cy)
    {
        // Averages 49 pixels, so that a single odd one hardly counts. The patch is not clipped to
        // the image, so the centre has to lie at least 3 pixels inside it.
        var sum = 0f;
        var n = 0;
        for (var y = cy - 3; y <= cy + 3; y++)
            for (var x = cx - 3; x <= cx + 3; x++)
            {
                var p = image[x, y];
                sum += (p.r + p.g + p.b) / 3f;
                n++;
            }
        return sum / n;
    }

    private static async Task WaitForAsync(GameProcess game, string line, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        while (!game.Output.Contains(line, StringComparison.Ordinal))
        {
            if (clock.Elapsed > Timeout) throw new TimeoutException($"'{line}' never showed. Output:\n{game.Output}");
            await Task.Delay(50, token);
        }
    }

    private static async Task PressUntilAsync(GameProcess game, Dictionary<string, string> env, int x, int y, string line, CancellationToken token)
    {
        // Up to ten taps with two seconds of watching after each. The search covers all output
        // since the start, so the awaited line must not have been written earlier in the run;
        // otherwise the first tap would pass whether it worked or not.
        for (var attempt = 0; attempt < 10; attempt++)
        {
            await PressAsync(env, x, y, token);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(2))
            {
                if (game.Output.Contains(line, StringComparison.Ordinal)) return;
                await Task.Delay(50, token);
            }
            // A press that was seen has started the animation: wait for it rather than press again.
            if (game.Output.Contains(line, StringComparison.Ordinal)) return;
        }
        throw new TimeoutException($"'{line}' never showed. Output:\n{game.Output}");
    }

    /// <summary>Press, about 80 ms, release: a tap the game sees (a click within one frame is lost).</summary>
    private static async Task PressAsync(Dictionary<string, string> env, int x, int y, CancellationToken token)
    {
        Assert.Equal(0, await RunAsync("xdotool", env, "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
        await Task.Delay(100, token);
        Assert.Equal(0, await RunAsync("xdotool", env, "mousedown", "1"));
        await Task.Delay(80, token);
        Assert.Equal(0, await RunAsync("xdotool", env, "mouseup", "1"));
    }

    private static async Task<int> RunAsync(string tool, Dictionary<string, string> env, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Set on top of the inherited environment, so the tool keeps its PATH while DISPLAY points
        // to the virtual screen.
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        return p.ExitCode;
    }
}
