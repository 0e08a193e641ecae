using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// Finds a display for a window: the one the session has, or a virtual X server (Xvfb) started on
/// a free display number, local only (no TCP), and stopped on dispose.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process? process;

    private VirtualDisplay(string display, Process? process)
    {
        this.display = display;
        this.process = process;
    }

    /// <summary>The display name (":99"), to put in DISPLAY.</summary>
    public string display { get; }

    /// <summary>Whether this object started the server (and will stop it).</summary>
    public bool isOwned => process is not null;

    /// <summary>The session's display, if DISPLAY or WAYLAND_DISPLAY is set.</summary>
    public static string? SessionDisplay()
    {
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(x)) return x;
        var w = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrWhiteSpace(w) ? null : w;
    }

    /// <summary>The path of the Xvfb program, if installed.</summary>
    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The session's display when there is one, else a new Xvfb server of the given screen size;
    /// null when neither is possible (<paramref name="reason"/> says why).
    /// </summary>
    public static VirtualDisplay? Acquire(int width, int height, out string reason)
    {
        reason = string.Empty;
        var existing = SessionDisplay();
        if (existing is not null) return new VirtualDisplay(existing, null);
        return AcquireOwn(width, height, out reason);
    }

    /// <summary>A new Xvfb server of its own (even when the session has a display), or null with the reason.</summary>
    public static VirtualDisplay? AcquireOwn(int width, int height, out string reason)
    {
        reason = string.Empty;
        var xvfb = FindXvfb();
        if (xvfb is null)
        {
            reason = "no display (DISPLAY is not set) and no Xvfb program to start a virtual one";
            return null;
        }
        for (var n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
            var p = Process.Start(info);
            if (p is null) continue;
            p.ErrorDataReceived += static (_, _) => { };
            p.OutputDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var waited = Stopwatch.StartNew();
            while (waited.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(TimeSpan.FromMilliseconds(20));
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay($":{n}", p);
            Stop(p);
        }
        reason = "Xvfb did not start on any display from :90 to :139";
        return null;
    }

    /// <summary>
    /// Makes this process's native code (the window library) see the display. .NET's own
    /// environment setter does not reach native code on Linux, so the C library's is called too.
    /// </summary>
    public void UseInThisProcess()
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (OperatingSystem.IsLinux()) _ = setenv("DISPLAY", display, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    private const int SIGTERM = 15;

    public void Dispose()
    {
        if (process is not null) Stop(process, display);
    }

    /// <summary>Asks the server to end (so it removes its lock and socket), and kills it if it will not.</summary>
    private static void Stop(Process p, string? name = null)
    {
        var killed = false;
        try
        {
            if (!p.HasExited)
            {
                if (OperatingSystem.IsLinux()) _ = SendSignal(p.Id, SIGTERM);
                if (!p.WaitForExit(3000))
                {
                    p.Kill();
                    p.WaitForExit(3000);
                    killed = true;
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
        if (killed && name is not null && name.StartsWith(':') && int.TryParse(name.AsSpan(1), out var n))
        {
            // Left behind only when the server had to be killed.
            TryDelete($"/tmp/.X{n}-lock");
            TryDelete($"/tmp/.X11-unix/X{n}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
