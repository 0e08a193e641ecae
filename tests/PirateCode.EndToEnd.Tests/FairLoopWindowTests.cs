/*
 * Plays level 1 twice in a single game process, first with 5 and then with 30, and judges each run
 * by log lines and by the colours in screenshots. Tool runs the outside programs, and Click, Drag,
 * TypeNumber and Shot are built on it. WaitFor keeps the test in step with the game by polling its
 * log, with fixed pauses for what the log does not announce. The code counts on that log only
 * growing: the second run is searched from an offset noted before it starts, so lines of the first
 * run cannot answer for it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// The fair loop in the real window, by mouse, on a fresh data folder: level 1 with Forward 5 stops
/// short and the parrot says "not yet" (no score panel); the child types 30, sails to the chest,
/// taps every coin and gem the goal pays, and the score panel lights all three stars.
/// The screenshots are written to a folder of the test's (named in its output).
/// </summary>
public sealed partial class FairLoopWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The limit for one awaited log line, counted afresh in each WaitFor call.
    /// </summary>
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Looks in two folders only, not along PATH, so a tool installed elsewhere counts as absent
    /// and the test is skipped.
    /// </summary>
    private static bool Exists(string tool) => File.Exists("/usr/bin/" + tool) || File.Exists("/usr/local/bin/" + tool);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static Task Wait(double seconds) => Task.Delay(TimeSpan.FromSeconds(seconds), TestContext.Current.CancellationToken);

    /// <summary>
    /// The first argument is the program and the rest go to it one by one through ArgumentList, so
    /// none needs quoting. DISPLAY is set for the child process alone, which sends its input to the
    /// test's own screen. A run over 30 seconds ends in a cancellation exception, and a non-zero
    /// exit code fails the test.
    /// </summary>
    private static async Task Tool(string display, params string[] args)
    {
        var info = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, $"{string.Join(' ', args)} failed");
    }

    /// <summary>
    /// Returns the log from the match to the end of its line, or to the end of the text if no
    /// newline has come yet. The search starts at the given offset, clamped to the length because
    /// IndexOf throws on a start beyond the end.
    /// </summary>
    private static async Task<string> WaitFor(GameProcess game, string line, int from = 0)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // One copy of the output serves both searches, so the two indexes belong to the same
            // text.
            var text = game.Output;
            var i = text.IndexOf(line, Math.Min(from, text.Length), StringComparison.Ordinal);
            if (i >= 0)
            {
                var end = text.IndexOf('\n', i);
                return end < 0 ? text[i..] : text[i..end];
            }
            if (watch.Elapsed > LineTimeout) throw new TimeoutException($"no \"{line}\" in the log:\n{text}");
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// The button is held for a quarter of a second, so that press and release do not fall together
    /// between two frames.
    /// </summary>
    private static async Task Click(string display, int x, int y)
    {
        await Tool(display, "xdotool", "mousemove", N(x), N(y));
        await Wait(0.3);
        await Tool(display, "xdotool", "mousedown", "1");
        await Wait(0.25);
        await Tool(display, "xdotool", "mouseup", "1");
        await Wait(0.3);
    }

    private static async Task Drag(string display, (int x, int y) from, (int x, int y) to)
    {
        await Tool(display, "xdotool", "mousemove", N(from.x), N(from.y));
        await Wait(0.3);
        await Tool(display, "xdotool", "mousedown", "1");
        await Wait(0.3);
        // Multiplying before dividing keeps the integer steps even and lands the last one exactly
        // on the target: from 47 to 220 the first stop is 47 + 173 / 6 = 75 and the sixth is 220.
        for (var i = 1; i <= 6; i++)
        {
            await Tool(display, "xdotool", "mousemove", N(from.x + (to.x - from.x) * i / 6), N(from.y + (to.y - from.y) * i / 6));
            await Wait(0.12);
        }
        await Wait(0.3);
        await Tool(display, "xdotool", "mouseup", "1");
        await Wait(1);
    }

    /// <summary>
    /// Works on the first card of the column only, so a card must have been dragged there before.
    /// Ctrl+A precedes the typing so that the 30 of the second run replaces the 5 instead of
    /// joining it.
    /// </summary>
    private static async Task TypeNumber(string display, int value)
    {
        await Click(display, 262, 60); // the first card's number
        await Tool(display, "xdotool", "key", "ctrl+a");
        await Tool(display, "xdotool", "type", "--delay", "150", N(value));
        // Return is pressed and released in two calls with a pause between, held like the mouse
        // button in Click.
        await Tool(display, "xdotool", "keydown", "Return");
        await Wait(0.25);
        await Tool(display, "xdotool", "keyup", "Return");
        await Wait(0.5);
    }

    /// <summary>
    /// Photographs the whole root window, so the pixel positions used in the checks are screen
    /// positions.
    /// </summary>
    private static async Task<PngImage> Shot(string display, string folder, string name)
    {
        var path = Path.Combine(folder, name + ".png");
        await Tool(display, "import", "-window", "root", "-depth", "8", "PNG24:" + path);
        return PngImage.Load(path);
    }

    /// <summary>The scroll's paper along the bottom of the screen, right of the column (the parrot's dialog).</summary>
    private static int Paper(PngImage image)
    {
        // Samples row 690 at every second pixel from 700 to 1098, which is 200 points; the
        // caller's limit of 150 therefore asks for paper on more than three quarters of them.
        var paper = 0;
        for (var x = 700; x < 1100; x += 2)
            if (image[x, 690] is var q && q.r > 240 && q.g > 225 && q.b is > 170 and < 215) paper++;
        return paper;
    }

    /// <summary>
    /// Group 1 is x and group 2 is y of one place in the loot line.
    /// </summary>
    [GeneratedRegex(@"(\d+),(\d+)")]
    private static partial Regex Place();

    [Fact]
    public async Task Forward_5_is_told_not_yet_and_Forward_30_with_the_loot_tapped_earns_the_three_stars()
    {
        if (!Exists("xdotool") || !Exists("import")) Assert.Skip("xdotool and ImageMagick's import are needed to drive and photograph the window.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: this test drives the mouse and needs a virtual display of its own.");
        using var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        var root = Path.Combine(Path.GetTempPath(), $"pirate-fair-{Guid.NewGuid():N}");
        var shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        // Both folders lie under a root with a new GUID in its name, so no progress or settings of
        // an earlier run can reach this one.
        var environment = new Dictionary<string, string>
        {
            ["PIRATECODE_DATA_DIR"] = Path.Combine(root, "data"),
            ["PIRATECODE_CONFIG_DIR"] = Path.Combine(root, "config"),
        };
        output.WriteLine("Screenshots: " + shots);
        var d = display.display;

        using var game = GameProcess.Start(d, environment, "--level", "1", "--language", "EN", "--seed", "1", "--no-tutorial", "--fixed-step");
        await Tool(d, "xdotool", "search", "--sync", "--onlyvisible", "--name", "Pirate Code");
        await WaitFor(game, "Entra a GameManager");
        await Wait(3);
        await Drag(d, (47, 48), (220, 220));
        await TypeNumber(d, 5);
        await Click(d, 222, 670);

        // The ship stops short: the parrot says "not yet" in her dialog, and no score panel comes.
        await WaitFor(game, "The parrot says PARROT_NOT_YET");
        await Wait(4.5);
        var notYet = await Shot(d, shots, "01-level-1-forward-5-not-yet");
        Assert.True(Paper(notYet) > 150, "the parrot's dialog is not on screen");
        await WaitFor(game, "Not yet: the run ended away from the goal");
        // Checked only after the log has reported the failed run, since an earlier look could pass
        // merely because the run was still going.
        Assert.DoesNotContain("Level 01 ended", game.Output, StringComparison.Ordinal);

        // 30 gets there; every coin and gem the goal pays is tapped where the log says it lies.
        await Wait(2);
        await TypeNumber(d, 30);
        // Must be read before the click on play: taken later, it could lie beyond the loot line
        // and WaitFor would miss it.
        var from = game.Output.Length;
        await Click(d, 222, 670);
        await WaitFor(game, "Loot to collect at", from);
        await Shot(d, shots, "02-level-1-loot-to-collect");
        // The child taps the items of the latest list of places in turn, until none is left.
        for (var taps = 0; taps < 80 && !game.Output[from..].Contains("Level 01 ended", StringComparison.Ordinal); taps++)
        {
            // The log is read again for each tap because the list of places may have changed.
            // Cutting at the newline keeps number pairs from later log lines out of the matches.
            var text = game.Output[from..];
            var line = text[text.LastIndexOf("Loot to collect at", StringComparison.Ordinal)..];
            line = line[..line.IndexOf('\n', StringComparison.Ordinal)];
            var places = Place().Matches(line);
            // The remainder walks the list round and round, so a missed item gets another turn.
            // With three places, taps 0 to 4 go to 0, 1, 2, 0, 1; if the list has shrunk to two by
            // tap 3, that tap goes to 3 % 2 = 1. The limit of 80 taps ends the loop if the level
            // does not.
            var m = places[taps % places.Count];
            var (x, y) = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            await Tool(d, "xdotool", "mousemove", N(x), N(y));
            await Tool(d, "xdotool", "mousedown", "1");
            await Wait(0.15);
            await Tool(d, "xdotool", "mouseup", "1");
            await Wait(0.1);
        }
        // Saved before the wait, so the log is on disk even if the wait times out; the later write
        // adds the lines that came since.
        File.WriteAllText(Path.Combine(shots, "game.log"), game.Output);
        await WaitFor(game, "Score panel: the buttons take presses now.", from);
        await Wait(0.5);
        var score = await Shot(d, shots, "03-level-1-three-stars");
        File.WriteAllText(Path.Combine(shots, "game.log"), game.Output);
        Assert.Matches(@"Termino Nivel_1 :  Tiempo = [0-9.]+ , Monedas = 3 , Puntos = 30", game.Output);
        // The boxes are 80 by 80 pixels for the outer stars and 90 by 90 for the middle one, and
        // each needs more than 400 gold pixels.
        Assert.True(GameLoopTests.GoldAround(score, 490, 275, 40) > 400 && GameLoopTests.GoldAround(score, 640, 260, 45) > 400 && GameLoopTests.GoldAround(score, 790, 275, 40) > 400,
            "the three stars of the score panel are not lit");
        // Searches the whole log, not just the part after the offset, so the level must have ended
        // exactly once over both runs.
        Assert.Single(Regex.Matches(game.Output, "Level 01 ended"));
    }
}
