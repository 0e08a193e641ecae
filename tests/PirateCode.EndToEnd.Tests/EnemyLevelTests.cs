using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>Level 4 played with the mouse in a real window, as a new child would: measure, build, play, sink, collect.</summary>
public sealed class EnemyLevelTests
{
    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static async Task<int> Run(string file, Dictionary<string, string> env, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        return p.ExitCode;
    }

    private static Task<int> Xdotool(Dictionary<string, string> env, params string[] args) => Run("xdotool", env, args);

    /// <summary>What the display shows now, as a picture (the window sits at the screen's top left).</summary>
    private static async Task<PngImage> Look(Dictionary<string, string> env, string path)
    {
        Assert.Equal(0, await Run("import", env, "-window", "root", "-display", env["DISPLAY"], "PNG32:" + path));
        return PngImage.Load(path);
    }

    private static async Task Press(Dictionary<string, string> env, bool down, CancellationToken token)
    {
        Assert.Equal(0, await Xdotool(env, down ? "mousedown" : "mouseup", "1"));
        await Task.Delay(300, token);
    }

    private static async Task MoveTo(Dictionary<string, string> env, int x, int y, CancellationToken token, int pause = 120)
    {
        Assert.Equal(0, await Xdotool(env, "mousemove", I(x), I(y)));
        await Task.Delay(pause, token);
    }

    /// <summary>A press, moves in small steps, a release: how a finger drags.</summary>
    private static async Task Drag(Dictionary<string, string> env, (int x, int y) from, (int x, int y) to, CancellationToken token, Func<Task>? whileDown = null)
    {
        await MoveTo(env, from.x, from.y, token, 300);
        await Press(env, true, token);
        for (var i = 1; i <= 8; i++)
            await MoveTo(env, from.x + (to.x - from.x) * i / 8, from.y + (to.y - from.y) * i / 8, token);
        await Task.Delay(400, token);
        if (whileDown is not null) await whileDown();
        await Press(env, false, token);
    }

    private static async Task Click(Dictionary<string, string> env, int x, int y, CancellationToken token)
    {
        await MoveTo(env, x, y, token, 300);
        await Press(env, true, token);
        await Press(env, false, token);
    }

    private static async Task WaitFor(GameProcess game, string text, TimeSpan timeout, CancellationToken token)
    {
        var watch = Stopwatch.StartNew();
        while (!game.Output.Contains(text, StringComparison.Ordinal))
        {
            if (watch.Elapsed > timeout) Assert.Fail($"no \"{text}\" within {timeout.TotalSeconds} s. Output:\n{game.Output}");
            await Task.Delay(100, token);
        }
    }

    /// <summary>The centre of the pixels in a box that match, and how many there are.</summary>
    private static (int x, int y, int count) Find(PngImage image, Func<(byte r, byte g, byte b, byte a), bool> match, int x0, int y0, int x1, int y1)
    {
        long sx = 0, sy = 0;
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
                if (match(image[x, y])) { sx += x; sy += y; n++; }
        return n == 0 ? (0, 0, 0) : ((int)(sx / n), (int)(sy / n), n);
    }

    private static bool EnemyBar((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g is > 50 and < 120 && p.b is > 30 and < 100;

    /// <summary>The gem's green (the sea is bluer, the grass yellower and far from the wreck).</summary>
    private static bool Gem((byte r, byte g, byte b, byte a) p) => p.g > 120 && p.g - p.r > 60 && p.b > 70 && p.b < p.g - 20;

    [Fact]
    public async Task Level_four_by_mouse_measure_the_enemy_build_turn_right_and_fire_sink_it_and_take_its_gem()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        if (!File.Exists("/usr/bin/import")) Assert.Skip("ImageMagick's import is not installed: the test looks at the screen with it.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: this test drives the mouse and needs a virtual display of its own.");
        using var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        var folder = Path.Combine(Path.GetTempPath(), $"pirate-level4-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SHOTS") is "1";
        try
        {
            using var game = GameProcess.Start(display.display, "--level", "4", "--no-tutorial", "--language", "EN", "--fixed-step", "--frames", "5400", "--seed", "1");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.display };
            var token = TestContext.Current.CancellationToken;
            Assert.Equal(0, await Xdotool(env, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
            await WaitFor(game, "Entra a GameManager", TimeSpan.FromSeconds(60), token);
            await Task.Delay(4500, token);   // the title has shrunk away

            // Where the enemy lies: under its red bar.
            var opening = await Look(env, Path.Combine(folder, "opening.png"));
            var bar = Find(opening, EnemyBar, 640, 100, 1280, 620);
            Assert.True(bar.count > 100, $"no enemy bar on screen ({bar.count} pixels)");

            // 1. Measure it: press on the ship (the middle of the view) and drag onto the enemy.
            await Drag(env, (745, 392), (bar.x, bar.y + 60), token, async () => await Look(env, Path.Combine(folder, "compass.png")));
            await WaitFor(game, "Compass: Distance: 20 | 90° to the right", TimeSpan.FromSeconds(20), token);

            // 2. TurnRight (the third card) and Fire (the fourth) into the column.
            await Drag(env, (47, 216), (220, 220), token);
            await Task.Delay(800, token);
            await Drag(env, (47, 300), (220, 240), token);
            await Task.Delay(800, token);

            // 3. Their numbers: 90 and 20.
            await Click(env, 262, 60, token);
            Assert.Equal(0, await Xdotool(env, "key", "BackSpace", "BackSpace", "BackSpace"));
            Assert.Equal(0, await Xdotool(env, "type", "--delay", "150", "90"));
            Assert.Equal(0, await Xdotool(env, "key", "Return"));
            await Click(env, 262, 108, token);
            Assert.Equal(0, await Xdotool(env, "key", "BackSpace", "BackSpace", "BackSpace"));
            Assert.Equal(0, await Xdotool(env, "type", "--delay", "150", "20"));
            Assert.Equal(0, await Xdotool(env, "key", "Return"));
            await Task.Delay(500, token);

            // 4. Play: the ship turns and fires; the enemy burns and sinks.
            await Click(env, 222, 670, token);
            await WaitFor(game, "Create fire", TimeSpan.FromSeconds(30), token);
            await WaitFor(game, "Mori", TimeSpan.FromSeconds(10), token);
            await Task.Delay(1500, token);
            await Look(env, Path.Combine(folder, "sinking.png"));
            await WaitFor(game, "wrecked", TimeSpan.FromSeconds(20), token);

            // 5. Its gem lies where it sank: tap it. The camera has stayed on the ship, so the wreck
            // is where the enemy was; the gem shows once the smoke over the wreck has thinned, which
            // a loaded machine draws later: look again until it shows, for a while.
            var (cx, cy) = (bar.x, bar.y + 60);
            var gem = (x: 0, y: 0, count: 0);
            for (var look = 0; look < 20 && gem.count <= 5; look++)
            {
                if (look > 0) await Task.Delay(300, token);
                gem = Find(await Look(env, Path.Combine(folder, "gem.png")), Gem, cx - 150, cy - 120, cx + 150, cy + 120);
            }
            Assert.True(gem.count > 5, $"no gem near the wreck at ({cx}, {cy}): {gem.count} pixels{(keep ? "; pictures in " + folder : "; PIRATECODE_KEEP_SHOTS=1 keeps the pictures")}");
            await Click(env, gem.x, gem.y, token);
            await Task.Delay(1200, token);
            var taken = await Look(env, Path.Combine(folder, "taken.png"));
            var left = Find(taken, Gem, cx - 150, cy - 120, cx + 150, cy + 120);
            Assert.True(left.count < gem.count / 4, $"the gem is still there after the tap ({left.count} of {gem.count} pixels)");

            await WaitFor(game, "Level 04 ended", TimeSpan.FromSeconds(40), token);
        }
        finally
        {
            if (!keep) Directory.Delete(folder, recursive: true);
        }
    }
}
