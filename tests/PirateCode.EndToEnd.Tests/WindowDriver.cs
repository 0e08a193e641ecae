using System.Diagnostics;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>What the window tests that drive the game with xdotool share: a display of their own, the tool, the log and the folders.</summary>
internal static class WindowDriver
{
    /// <summary>A virtual display of the test's own (xdotool moves its pointer), or the test skipped with the reason.</summary>
    public static VirtualDisplay OwnDisplayOrSkip()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool")) Assert.Skip("xdotool is not installed.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: these tests need a virtual display of their own.");
        var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        return display;
    }

    public static async Task<int> XdotoolAsync(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        return p.ExitCode;
    }

    public static async Task WaitForLogAsync(GameProcess game, string line, TimeSpan timeout, CancellationToken token)
    {
        var watch = Stopwatch.StartNew();
        while (!game.Output.Contains(line, StringComparison.Ordinal))
        {
            if (watch.Elapsed > timeout) throw new TimeoutException($"No \"{line}\" within {timeout.TotalSeconds} s. Output:\n{game.Output}");
            await Task.Delay(100, token);
        }
    }

    /// <summary>Settings and data folders of the test's own under <paramref name="root"/>.</summary>
    public static Dictionary<string, string> Folders(string root) => new()
    {
        ["PIRATECODE_CONFIG_DIR"] = Path.Combine(root, "config"),
        ["PIRATECODE_DATA_DIR"] = Path.Combine(root, "data"),
    };
}
