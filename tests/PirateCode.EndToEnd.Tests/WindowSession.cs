/*
 * Runs a test against a live game from outside its process. Click, Drag and Shot are built on
 * Tool, which starts one program on the session's display and fails the test unless it exits with
 * 0. The pauses between those calls give the game frames in which to see each step. WaitFor polls
 * the game's output instead, so a test usually waits for a log line, acts, then waits again. The
 * session disposes the game it was given.
 */
using System.Diagnostics;
using System.Globalization;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// A game in a window on a display of the test's own, driven as a child would with the mouse
/// (xdotool) and photographed (ImageMagick's import), its log read for the lines it waits on.
/// </summary>
internal sealed class WindowSession(GameProcess game, string display, string shots) : IDisposable
{
    /// <summary>How long a line of the log is waited for.</summary>
    public static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(90);

    private readonly Dictionary<string, string> env = new() { ["DISPLAY"] = display };

    public GameProcess game { get; } = game;

    public static bool ToolsPresent => Exists("xdotool") && Exists("import");

    private static bool Exists(string tool) => File.Exists("/usr/bin/" + tool) || File.Exists("/usr/local/bin/" + tool);

    /// <summary>Waits until the log holds <paramref name="line"/> at least <paramref name="times"/> times.</summary>
    public async Task WaitFor(string line, int times = 1)
    {
        // The count covers the whole output from the start of the game, so waiting for a line that
        // has already appeared once needs times = 2.
        var watch = Stopwatch.StartNew();
        while (Count(game.Output, line) < times)
        {
            if (watch.Elapsed > LineTimeout) throw new TimeoutException($"no \"{line}\" (×{times}) in the log:\n{game.Output}");
            await Task.Delay(100, TestContext.Current.CancellationToken);
        }
    }

    /// <summary>
    /// Counts without overlap, since the search resumes after each hit: "aa" is found twice in
    /// "aaaa". The line must not be empty, as its length is what moves the search on.
    /// </summary>
    private static int Count(string text, string line)
    {
        var n = 0;
        for (var i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public Task Wait(double seconds) => Task.Delay(TimeSpan.FromSeconds(seconds), TestContext.Current.CancellationToken);

    public async Task Tool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in env) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // A tool still running after 30 seconds ends the wait with a cancellation exception rather
        // than hanging the test.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed");
    }

    public static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    public async Task Click(int x, int y)
    {
        await Tool("xdotool", "mousemove", N(x), N(y));
        await Wait(0.3);
        await Tool("xdotool", "mousedown", "1");
        await Wait(0.25);
        await Tool("xdotool", "mouseup", "1");
        await Wait(0.3);
    }

    public async Task Drag((int x, int y) from, (int x, int y) to)
    {
        await Tool("xdotool", "mousemove", N(from.x), N(from.y));
        await Wait(0.3);
        await Tool("xdotool", "mousedown", "1");
        await Wait(0.3);
        // Six steps make the game see a path, not a jump. Multiplying before dividing keeps the
        // integer steps even and lands the last exactly on the target: x from 100 to 205 gives
        // 117, 135, 152, 170, 187, 205.
        for (var i = 1; i <= 6; i++)
        {
            await Tool("xdotool", "mousemove", N(from.x + (to.x - from.x) * i / 6), N(from.y + (to.y - from.y) * i / 6));
            await Wait(0.12);
        }
        await Wait(0.3);
        await Tool("xdotool", "mouseup", "1");
        await Wait(1);
    }

    public async Task<PngImage> Shot(string name)
    {
        var path = Path.Combine(shots, name + ".png");
        await Tool("import", "-window", "root", "-depth", "8", "PNG24:" + path);
        return PngImage.Load(path);
    }

    public void Dispose() => game.Dispose();
}
