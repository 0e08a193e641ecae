using System.Globalization;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// Level 1 in a real window, by mouse: the wheel over the sea zooms, the play button clicks (heard in
/// the sound log), a run that falls short ends in the white flash, and the run that reaches the goal
/// brings up the loot bar, whose glow fades in and out. The screenshots are kept with
/// PIRATECODE_KEEP_SHOTS=1.
/// </summary>
public sealed class HudEffectsWindowTests(ITestOutputHelper output)
{
    private static string N(int v) => WindowSession.N(v);

    /// <summary>The mean of each channel over a box of the picture.</summary>
    private static (double r, double g, double b) Mean(PngImage image, int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                var p = image[x, y];
                r += p.r; g += p.g; b += p.b; n++;
            }
        return (r / n, g / n, b / n);
    }

    // Where things are on a 1280×720 window.
    private static readonly (int x, int y) ForwardInPalette = (47, 48);
    private static readonly (int x, int y) IntoColumn = (220, 220);
    private static readonly (int x, int y) FirstCardNumber = (262, 60);
    private static readonly (int x, int y) Play = (222, 670);
    private static readonly (int x, int y) OpenSea = (1000, 560);

    // The loot bar under the clock, at the top's middle.
    private const int BarX0 = 520, BarX1 = 760, BarY0 = 72, BarY1 = 88;

    [Fact]
    public async Task The_wheel_zooms_the_play_button_clicks_a_short_run_flashes_white_and_the_loot_bar_glows()
    {
        if (!WindowSession.ToolsPresent) Assert.Skip("xdotool and ImageMagick's import are needed to drive and photograph the window.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: this test drives the mouse and needs a virtual display of its own.");
        using var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        var root = Path.Combine(Path.GetTempPath(), $"pirate-hud-{Guid.NewGuid():N}");
        var shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SHOTS") is "1";
        var environment = WindowDriver.Folders(root);
        environment["PIRATECODE_SOUND_LOG"] = "1";
        output.WriteLine("Screenshots: " + shots);
        try
        {
            using var w = new WindowSession(GameProcess.Start(display.display, environment, "--level", "1", "--no-tutorial", "--language", "EN", "--seed", "1", "--frames", "9000"), display.display, shots);
            await w.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "Pirate Code");
            await w.WaitFor("Entra a GameManager");
            await w.Wait(4.5);   // the title has shrunk away
            await w.Shot("01-opening");

            // The wheel over the open sea: three notches pushed away bring the camera in.
            await w.Tool("xdotool", "mousemove", N(OpenSea.x), N(OpenSea.y));
            await w.Wait(0.3);
            for (var i = 0; i < 3; i++)
            {
                await w.Tool("xdotool", "click", "4");
                await w.Wait(0.2);
            }
            await w.WaitFor("Wheel 1: the camera's zoom is 0.85.");
            await w.Wait(2);
            await w.Shot("02-wheel-closer");
            for (var i = 0; i < 3; i++)
            {
                await w.Tool("xdotool", "click", "5");
                await w.Wait(0.2);
            }
            await w.WaitFor("Wheel -1: the camera's zoom is 1.00.");

            // Forward 10 falls short of the chest. Play again before the ship goes back by itself: the
            // picture flashes white while it is put back at its start.
            await w.Drag(ForwardInPalette, IntoColumn);
            await w.Click(FirstCardNumber.x, FirstCardNumber.y);
            await w.Tool("xdotool", "key", "BackSpace", "BackSpace", "BackSpace");
            await w.Tool("xdotool", "type", "--delay", "150", "10");
            await w.Tool("xdotool", "key", "Return");
            await w.Wait(0.5);
            var before = Mean(await w.Shot("03-before-play"), 400, 150, 1200, 600);
            await w.Click(Play.x, Play.y);
            await w.WaitFor("Sound: UI_Click from Play Button.");
            await w.WaitFor("Not yet: the run ended away from the goal");
            await w.Click(Play.x, Play.y);
            await w.WaitFor("Flash of 1 s in the fade colour (1, 1, 1).");
            // The sea is a strong blue-green; the white veil lifts its red and takes the colour out.
            var palest = before;
            for (var i = 0; i < 8; i++)
            {
                var now = Mean(await w.Shot($"04-flash-{i}"), 400, 150, 1200, 600);
                if (now.b - now.r < palest.b - palest.r) palest = now;
            }
            output.WriteLine($"picture before play {before}, palest during the flash {palest}");
            Assert.True(palest.r > before.r + 20 && (before.b - before.r) - (palest.b - palest.r) > 30,
                $"no white flash: before {before}, palest {palest}");

            // That run falls short too and goes back by itself (a second white flash); then Forward 30
            // reaches the chest: at the end the loot bar comes up and its glow fades in and out.
            await w.WaitFor("Flash of 1 s in the fade colour (1, 1, 1).", 2);
            await w.Wait(1.5);
            await w.Click(FirstCardNumber.x, FirstCardNumber.y);
            await w.Tool("xdotool", "key", "BackSpace", "BackSpace", "BackSpace");
            await w.Tool("xdotool", "type", "--delay", "150", "30");
            await w.Tool("xdotool", "key", "Return");
            await w.Wait(0.5);
            await w.Click(Play.x, Play.y);
            await w.WaitFor("Sound: UI_ClockTimer from Loot Collect Progress Bar.");
            await w.Wait(1.1);   // the bar has grown to its size
            var blues = new List<double>();
            for (var i = 0; i < 10; i++)
            {
                var bar = Mean(await w.Shot($"05-loot-bar-{i}"), BarX0, BarY0, BarX1, BarY1);
                blues.Add(bar.b);
                output.WriteLine($"loot bar {i}: {bar}");
            }
            // Yellow fill under a pale glow: the blue of the bar rises and falls with the glow.
            Assert.True(blues.Max() - blues.Min() > 25, $"the loot bar does not fade in and out: blue {string.Join(", ", blues.Select(b => b.ToString("0", CultureInfo.InvariantCulture)))}");
            await w.WaitFor("Level 01 ended");
        }
        finally
        {
            if (!keep) Directory.Delete(root, recursive: true);
        }
    }
}
