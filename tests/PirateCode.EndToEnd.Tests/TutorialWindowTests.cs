/*
 * Plays the first tutorial in a real game process on a virtual display, sending mouse and keyboard
 * input through xdotool and judging the result by the game's text output and a screenshot. The
 * tests and the game are kept in step by that output: a wait finds the line that announces a step,
 * takes the click position from it and returns the offset where the line ends. That offset goes
 * into the next wait, so an earlier line can't satisfy a later step. The steps therefore have to
 * be played in ascending order, with the offset handed on each time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>Level 1's tutorial in the real window, driven with the mouse as a child would.</summary>
public sealed partial class TutorialWindowTests
{
    /// <summary>
    /// Gives the caller a display to own and dispose, or skips the test when a tool or the display
    /// can't be had. Assert.Skip throws, so the return is reached only with a display. The default
    /// size matters to the screenshot test, whose pixel regions are fixed numbers.
    /// </summary>
    private static VirtualDisplay OwnDisplayOrSkip(int width = 1280, int height = 720)
    {
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: these tests drive the mouse on a display of their own.");
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        if (!File.Exists("/usr/bin/import") && !File.Exists("/usr/local/bin/import")) Assert.Skip("ImageMagick's import is not installed: these tests look at the screen with it.");
        var display = VirtualDisplay.AcquireOwn(width, height, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        return display;
    }

    /// <summary>
    /// Group 1 is the step and groups 3 and 4 are the point to click. The wording must match the
    /// game's output exactly, or the waits run into their timeout.
    /// </summary>
    [GeneratedRegex(@"Tutorial step (\d+) \((\w+)\) waits for the next button at (\d+),(\d+)\.")]
    private static partial Regex NextButtonAt();

    /// <summary>
    /// Unlike the button pattern, this one accepts a minus sign, so a point with a negative
    /// coordinate still parses.
    /// </summary>
    [GeneratedRegex(@"Tutorial step (\d+) \((\w+)\) waits for the child at (-?\d+),(-?\d+)\.")]
    private static partial Regex ChildAt();

    /// <summary>Waits until step <paramref name="step"/> waits for the child; where its hint points.</summary>
    private static async Task<(int end, int x, int y)> WaitForChildAsync(GameProcess game, int step, int from)
    {
        // The pattern matches a waiting line of whichever step comes first after the offset; the
        // assert below then fails at once if it is not the expected one.
        var (end, line) = await WaitForAsync(game, o => ChildAt().Match(o), from, $"step {step} waiting for the child");
        var m = ChildAt().Match(line);
        Assert.Equal(step, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        return (end, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until the game's output holds <paramref name="text"/> (after <paramref name="from"/> characters); returns where it ends.</summary>
    private static async Task<(int end, string line)> WaitForAsync(GameProcess game, Func<string, Match> find, int from, string what)
    {
        // Polls the whole output ten times a second for up to 120 seconds. The time limit is real
        // time, whatever pace the game runs at.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(120))
        {
            var output = game.Output;
            var m = find(output.Length > from ? output[from..] : string.Empty);
            // The match index is relative to the slice, so the offset is added back: from 500, a
            // match at 40 with length 60 returns 600.
            if (m.Success) return (from + m.Index + m.Length, m.Value);
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
        throw new TimeoutException($"no {what} in the output:\n{game.Output}");
    }

    /// <summary>
    /// Regex.Escape makes dots and other special characters in the text match literally.
    /// </summary>
    private static Task<(int end, string line)> WaitForTextAsync(GameProcess game, string text, int from = 0)
        => WaitForAsync(game, o => Regex.Match(o, Regex.Escape(text)), from, '"' + text + '"');

    /// <summary>Waits for the next button of step <paramref name="step"/> and clicks it.</summary>
    private static async Task<int> PressNextAsync(GameProcess game, Dictionary<string, string> env, int step, int from)
    {
        var (end, line) = await WaitForAsync(game, o => NextButtonAt().Match(o), from, $"next button of step {step}");
        var m = NextButtonAt().Match(line);
        Assert.Equal(step, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        // The printed coordinates go to the mouse unchanged. The offset returned below was taken
        // before the click, so output caused by the click is still ahead of it.
        await ClickAsync(env, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        return end;
    }

    /// <summary>
    /// Clicks through steps 0 and 1, waits for the hint of step 2, then takes one screenshot and
    /// checks it by counting colours in fixed regions. The game is disposed at the end of the try
    /// block, before the picture is deleted and the display goes.
    /// </summary>
    [Fact]
    public async Task At_the_step_that_asks_for_Forward_the_dialog_the_parrot_the_Spanish_text_and_the_sparkles_are_on_screen()
    {
        using var display = OwnDisplayOrSkip();
        var png = Path.Combine(Path.GetTempPath(), $"pirate-tutorial-{Guid.NewGuid():N}.png");
        try
        {
            using var game = GameProcess.Start(display.display, "--level", "1", "--language", "ES", "--fixed-step", "--frames", "100000", "--seed", "1");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.display };
            var at = await PressNextAsync(game, env, 0, 0);
            at = await PressNextAsync(game, env, 1, at);
            (at, _) = await WaitForTextAsync(game, "Tutorial step 2 shows its hint with sparkles.", at);
            // Searches from the start of the output, because the parrot's line may have been
            // written before the hint's line.
            await WaitForTextAsync(game, "The parrot says TUTORIAL_01_02.");
            // The line lasts longer than its typing: the parrot still talks while the hint shows.
            Assert.Equal(0, await RunAsync(env, "import", "-window", "root", png));

            var image = PngImage.Load(png);
            // Colours are packed into one integer as 0xRRGGBB. Every third pixel in both
            // directions gives 427 * 240 = 102480 samples at 1280 by 720, enough to tell a drawn
            // scene from a blank window.
            var colours = new HashSet<int>();
            for (var y = 0; y < image.Height; y += 3)
                for (var x = 0; x < image.Width; x += 3)
                    colours.Add(image[x, y].r << 16 | image[x, y].g << 8 | image[x, y].b);
            Assert.True(colours.Count > 200, $"the picture is nearly flat: {colours.Count} colours");
            // The parrot stands on the scroll's left end: its red, yellow and blue feathers are there.
            int red = 0, yellow = 0, blue = 0;
            // The region holds 200 * 230 = 46000 pixels. The three colour tests exclude one
            // another, so a pixel adds to one count at most, and the thresholds leave room for
            // blended edges.
            for (var y = 470; y < 700; y++)
                for (var x = 440; x < 640; x++)
                {
                    var p = image[x, y];
                    if (p.r > 200 && p.g < 80 && p.b < 80) red++;
                    if (p.r > 220 && p.g > 170 && p.b < 70) yellow++;
                    if (p.b > 200 && p.r < 60 && p.g is > 80 and < 150) blue++;
                }
            Assert.True(red > 2500 && yellow > 100 && blue > 300, $"no parrot at its place: red {red}, yellow {yellow}, blue {blue}");
            // The scroll's paper behind the text.
            var paper = 0;
            // Samples 200 points along row 690 and needs more than 150 of paper colour, so text or
            // ornaments may cover some. The var pattern always matches and only names the pixel.
            for (var x = 700; x < 1100; x += 2)
                if (image[x, 690] is var q && q.r > 240 && q.g > 225 && q.b is > 170 and < 215) paper++;
            Assert.True(paper > 150, $"no scroll along the bottom: {paper}");
        }
        finally
        {
            File.Delete(png);
        }
    }

    /// <summary>
    /// Plays the level through: two next buttons, a card drag, another button, a typed number and a
    /// last click. Each wait doubles as a check on the action before it, since a step that is not
    /// announced ends in a timeout.
    /// </summary>
    [Fact]
    public async Task The_mouse_plays_tutorial_one_to_its_end_and_the_level_ends()
    {
        using var display = OwnDisplayOrSkip();
        using var game = GameProcess.Start(display.display, "--level", "1", "--language", "EN", "--fixed-step", "--frames", "100000", "--seed", "1");
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.display };
        var token = TestContext.Current.CancellationToken;
        var at = await PressNextAsync(game, env, 0, 0);
        at = await PressNextAsync(game, env, 1, at);
        var (next, x0, y0) = await WaitForChildAsync(game, 2, at);
        at = next;

        // The Forward card from the palette, where the hand starts, into the column.
        Assert.Equal(0, await RunAsync(env, "xdotool", "mousemove", x0.ToString(CultureInfo.InvariantCulture), y0.ToString(CultureInfo.InvariantCulture)));
        await Task.Delay(300, token);
        Assert.Equal(0, await RunAsync(env, "xdotool", "mousedown", "1"));
        await Task.Delay(300, token);
        // Moves in small stages with the button held, so the game gets frames in which to see the
        // drag travel; the drop happens at (220, 220).
        foreach (var (x, y) in new[] { (80, 80), (120, 120), (160, 160), (200, 200), (220, 220) })
        {
            Assert.Equal(0, await RunAsync(env, "xdotool", "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
            await Task.Delay(120, token);
        }
        await Task.Delay(300, token);
        Assert.Equal(0, await RunAsync(env, "xdotool", "mouseup", "1"));

        at = await PressNextAsync(game, env, 3, at);
        // The card's number, where the ring is: tap it, type 30, Enter.
        var (afterValue, vx, vy) = await WaitForChildAsync(game, 4, at);
        await ClickAsync(env, vx, vy);
        Assert.Equal(0, await RunAsync(env, "xdotool", "type", "--delay", "150", "30"));
        // A key pressed and released within one frame is lost: hold it a little.
        Assert.Equal(0, await RunAsync(env, "xdotool", "keydown", "Return"));
        await Task.Delay(250, token);
        Assert.Equal(0, await RunAsync(env, "xdotool", "keyup", "Return"));
        var (afterPlay, px, py) = await WaitForChildAsync(game, 5, afterValue);
        at = afterPlay;
        await ClickAsync(env, px, py);
        (at, _) = await WaitForTextAsync(game, "Tutorial 'Tutorial 01' finished.", at);
        await WaitForTextAsync(game, "Level 01 ended", at);
        // The wait above shows that the level ended after the tutorial finished; counting over the
        // whole output shows that it had been reported only once by then.
        Assert.Single(Regex.Matches(game.Output, "Level 01 ended"));
        Assert.DoesNotContain("[error]", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Moves, presses and releases as separate commands with 300 ms between them, so that the
    /// pointer has arrived before the press and the button stays down across frames.
    /// </summary>
    private static async Task ClickAsync(Dictionary<string, string> env, int x, int y)
    {
        var token = TestContext.Current.CancellationToken;
        Assert.Equal(0, await RunAsync(env, "xdotool", "mousemove", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
        await Task.Delay(300, token);
        Assert.Equal(0, await RunAsync(env, "xdotool", "mousedown", "1"));
        await Task.Delay(300, token);
        Assert.Equal(0, await RunAsync(env, "xdotool", "mouseup", "1"));
        await Task.Delay(300, token);
    }

    /// <summary>
    /// Runs a tool to its end and returns its exit code, which callers compare with 0. The entries
    /// of env are laid over the inherited environment; DISPLAY is what directs the tool to the
    /// test's own display.
    /// </summary>
    private static async Task<int> RunAsync(Dictionary<string, string> env, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument as it is, with no shell and no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // A tool still running after 30 seconds makes the wait throw a cancellation exception, so
        // no exit code is returned.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        return p.ExitCode;
    }
}
