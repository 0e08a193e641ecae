/*
 * Launches the game's DLL through dotnet with a chosen display and environment, and gathers its
 * standard output and error in one buffer that callers may read while it runs. Start hooks up the
 * readers before handing out the object; their callbacks append under a lock, and Output copies
 * the text under the same lock. WaitAsync ends with the exit code, or kills the game and throws,
 * and Dispose kills a game that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace PirateCode.EndToEnd.Tests;

/// <summary>Runs the built game (PirateCode.dll beside the tests) as a child process.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    /// <summary>
    /// The read callbacks run on pool threads while a test polls Output, and StringBuilder is not
    /// thread-safe.
    /// </summary>
    private readonly object gate = new();

    private GameProcess(Process process) => this.process = process;

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "PirateCode.dll");

    /// <summary>Starts the game; <paramref name="display"/> null removes every display variable.</summary>
    public static GameProcess Start(string? display, params string[] args) => Start(display, null, args);

    /// <summary>Starts the game with extra environment variables (e.g. a settings folder of its own).</summary>
    public static GameProcess Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // Removed even when a display is given, so the child finds its screen through DISPLAY
        // alone.
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) info.Environment[key] = value;
        var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        var game = new GameProcess(p);
        // Both handlers are attached before reading begins, so the first lines are not lost.
        p.OutputDataReceived += (_, e) => game.Append(e.Data);
        p.ErrorDataReceived += (_, e) => game.Append(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    private void Append(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null) return;
        lock (gate) output.AppendLine(line);
    }

    public string Output
    {
        get { lock (gate) return output.ToString(); }
    }

    /// <summary>Waits for the exit and returns the exit code; kills the game after the time-out.</summary>
    public async Task<int> WaitAsync(TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(true);
            throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s. Output:\n{Output}");
        }
        // Returns after both redirected streams have ended, so Output holds the last lines too.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
    }
}
