using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// The whole way from the start to level 1's score panel with the keyboard alone, in a real window
/// on a virtual display of its own, on a fresh data folder: the menu, the level select, the level,
/// the score panel and on to the chart again. The focus ring is photographed on each screen.
/// </summary>
public sealed class MenuKeysWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(90);

    private static bool Exists(string tool) => File.Exists("/usr/bin/" + tool) || File.Exists("/usr/local/bin/" + tool);

    private static async Task ToolAsync(string display, string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed");
    }

    /// <summary>A key held for a few frames: a press and release within one frame would be lost.</summary>
    private static async Task KeyAsync(string display, string key)
    {
        var token = TestContext.Current.CancellationToken;
        await ToolAsync(display, "xdotool", "keydown", key);
        await Task.Delay(120, token);
        await ToolAsync(display, "xdotool", "keyup", key);
        await Task.Delay(300, token);
    }

    private static int Count(string text, string line)
    {
        var n = 0;
        for (var i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private static async Task WaitForAsync(GameProcess game, string line, int times = 1)
    {
        var watch = Stopwatch.StartNew();
        while (Count(game.Output, line) < times)
        {
            if (watch.Elapsed > LineTimeout) throw new TimeoutException($"no \"{line}\" (×{times}) in the log:\n{game.Output}");
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
    }

    private static Task Wait(double seconds) => Task.Delay(TimeSpan.FromSeconds(seconds), TestContext.Current.CancellationToken);

    /// <summary>The ring's bright band: strong yellow.</summary>
    private static bool IsRingGold((byte r, byte g, byte b, byte a) p) => p.r > 235 && p.g is > 200 and < 230 && p.b < 35;

    /// <summary>Ring-gold pixels in a box around a widget's centre.</summary>
    private static int RingAround(PngImage image, int x, int y, int halfWidth, int halfHeight)
    {
        var n = 0;
        for (var py = Math.Max(0, y - halfHeight); py < Math.Min(image.Height, y + halfHeight); py++)
            for (var px = Math.Max(0, x - halfWidth); px < Math.Min(image.Width, x + halfWidth); px++)
                if (IsRingGold(image[px, py])) n++;
        return n;
    }

    // Where things are on a 1280×720 window.
    private static readonly (int x, int y) PlayOnMenu = (640, 500);
    private static readonly (int x, int y) Island1 = (440, 215);
    private static readonly (int x, int y) NextOnScore = (640, 525);

    [Fact]
    public async Task The_keys_alone_go_from_the_start_through_the_menu_and_the_chart_to_level_ones_score_panel()
    {
        if (!Exists("xdotool") || !Exists("import")) Assert.Skip("xdotool and ImageMagick's import are needed to drive and photograph the window.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: this test presses keys on a virtual display of its own.");
        using var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        var root = Path.Combine(Path.GetTempPath(), $"pirate-menu-keys-{Guid.NewGuid():N}");
        var shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        var environment = new Dictionary<string, string>
        {
            ["PIRATECODE_DATA_DIR"] = Path.Combine(root, "data"),
            ["PIRATECODE_CONFIG_DIR"] = Path.Combine(root, "config"),
        };
        var d = display.display;
        async Task<PngImage> Shot(string name)
        {
            var path = Path.Combine(shots, name + ".png");
            await ToolAsync(d, "import", "-window", "root", "-depth", "8", "PNG24:" + path);
            return PngImage.Load(path);
        }
        try
        {
            using var game = GameProcess.Start(d, environment, "--language", "EN", "--seed", "1", "--no-tutorial");
            await ToolAsync(d, "xdotool", "search", "--sync", "--onlyvisible", "--name", "Pirate Code");
            await WaitForAsync(game, "Main menu: ready for presses.");
            await Wait(1.5);

            // The menu: Tab puts the ring on play, Enter presses it.
            await KeyAsync(d, "Tab");
            var menu = await Shot("keys-01-main-menu");
            var onPlay = RingAround(menu, PlayOnMenu.x, PlayOnMenu.y, 220, 70);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "ring around play: {0} gold pixels", onPlay));
            Assert.True(onPlay > 1500, $"no ring around play: {onPlay}");
            await KeyAsync(d, "Return");

            // The chart: island 1 has the focus when it opens; Enter opens the level.
            await WaitForAsync(game, "pageIndex: ");
            await Wait(2);
            var chart = await Shot("keys-02-level-select");
            var onIsland = RingAround(chart, Island1.x, Island1.y, 80, 80);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "ring around island 1: {0} gold pixels", onIsland));
            Assert.True(onIsland > 600, $"no ring around island 1: {onIsland}");
            await KeyAsync(d, "Return");

            // The level: Forward into the column, 30, play.
            await WaitForAsync(game, "Entra a GameManager");
            await Wait(3);
            await KeyAsync(d, "Tab");      // the palette's Forward card
            await KeyAsync(d, "Return");   // into the column
            await KeyAsync(d, "Tab");      // the new card
            await ToolAsync(d, "xdotool", "type", "--delay", "200", "30");
            await KeyAsync(d, "Return");   // the number taken
            await KeyAsync(d, "Tab");      // speed
            await KeyAsync(d, "Tab");      // play
            await KeyAsync(d, "Return");

            // The score panel: deaf until its reveal ends, then next has the focus and Enter goes to the chart.
            await WaitForAsync(game, "Level 01 ended: the score panel grades it.");
            await WaitForAsync(game, "Score panel: the buttons take presses now.");
            await Wait(0.7);
            var score = await Shot("keys-03-score-panel");
            var onNext = RingAround(score, NextOnScore.x, NextOnScore.y, 75, 75);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "ring around next: {0} gold pixels", onNext));
            Assert.True(onNext > 600, $"no ring around next: {onNext}");
            Assert.Contains("Termino Nivel_1 :  Tiempo = ", game.Output);
            await KeyAsync(d, "Return");
            await WaitForAsync(game, "pageIndex: ", 2);

            var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SCREENSHOTS");
            if (!string.IsNullOrEmpty(keep))
                foreach (var png in Directory.GetFiles(shots, "*.png")) File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
