/*
 * Times how long the game and a plain raylib window each take to show a first frame, running both
 * as child `dotnet` processes. Run takes a virtual display, starts the two programs in turn
 * through TimeToFirstFrame, then once each through PeakMemory, and prints medians, ranges and
 * ratios. Both helpers get the child's command line and environment from Info, so the programs
 * share one display and one temporary folder. BareWindow is the child's side of the comparison: it
 * signals its first frame by writing the PNG that the parent polls for.
 */
using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace PirateCode.Bench.Menus;

/// <summary>
/// Start-up of the game, from starting the process to its first drawn frame written as a PNG, against
/// a bare raylib window that does the same (open, draw one frame, write it), both as fresh
/// processes on one display; then the peak memory of each over its first seconds. Arguments: [--runs N].
/// </summary>
public static class StartupBenchmark
{
    public static int Run(string[] args)
    {
        // `--runs` counts only as the first argument, and NumberStyles.None takes bare digits, so
        // `--runs -3` falls back to 5.
        var runs = args.Length > 1 && args[0] == "--runs" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 5;
        using var display = VirtualDisplay.Acquire(1280, 720, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"Start-up benchmark cannot run: {reason}.");
            return 3;
        }
        var here = AppContext.BaseDirectory;
        var game = Path.Combine(here, "PirateCode.dll");
        var bench = Path.Combine(here, "PirateCode.Bench.dll");
        var folder = Path.Combine(Path.GetTempPath(), "piratecode-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var gameTimes = new List<double>();
        var bareTimes = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // The two programs alternate within a pass, so a slow spell of the machine falls on
            // both medians and not on one.
            bareTimes.Add(TimeToFirstFrame(display.display, folder, bench, "bare-window"));
            gameTimes.Add(TimeToFirstFrame(display.display, folder, game, "--frames", "1", "--fixed-step"));
        }
        var gamePeak = PeakMemory(display.display, folder, game, "--frames", "300");
        var barePeak = PeakMemory(display.display, folder, bench, "bare-window", "300");
        var inv = CultureInfo.InvariantCulture;
        var gm = Median(gameTimes);
        var bm = Median(bareTimes);
        Console.Out.WriteLine(string.Create(inv, $"Start-up to the first drawn frame, {runs} runs each (median, min–max):"));
        Console.Out.WriteLine(string.Create(inv, $"  bare raylib window: {bm:0.00} s ({bareTimes.Min():0.00}–{bareTimes.Max():0.00})"));
        Console.Out.WriteLine(string.Create(inv, $"  the game:           {gm:0.00} s ({gameTimes.Min():0.00}–{gameTimes.Max():0.00}), {gm / bm:0.00}x"));
        Console.Out.WriteLine(string.Create(inv, $"Peak memory over 300 frames: bare {barePeak} MB, the game {gamePeak} MB ({(double)gamePeak / barePeak:0.00}x)"));
        try { Directory.Delete(folder, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>The bare window: open, draw <paramref name="args"/>[0] frames (1 unless given), write the last one to the PNG named by PIRATECODE_STARTUP_PNG.</summary>
    public static int BareWindow(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var f) ? f : 1;
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        InitWindow(1280, 720, "bare");
        SetTargetFPS(60);
        for (var i = 0; i < frames; i++)
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(135, 206, 250, 255));
            EndDrawing();
            // Written after the first frame only, so with 300 frames the file still appears at the
            // start. Without the variable that Info sets, the window just draws.
            if (i == 0 && Environment.GetEnvironmentVariable("PIRATECODE_STARTUP_PNG") is { } png)
            {
                var image = LoadImageFromScreen();
                ExportImage(image, png);
                UnloadImage(image);
            }
        }
        CloseWindow();
        return 0;
    }

    private static ProcessStartInfo Info(string display, string folder, string dll, string[] args, string png)
    {
        // Redirected output and a changed environment both need UseShellExecute off.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        // `PirateCode.Bench.dll` does not end with `PirateCode.dll`, so only the game gets
        // `--screenshot`; the bare window reads the same path from PIRATECODE_STARTUP_PNG.
        if (dll.EndsWith("PirateCode.dll", StringComparison.Ordinal))
        {
            info.ArgumentList.Add("--screenshot");
            info.ArgumentList.Add(png);
        }
        info.Environment["DISPLAY"] = display;
        info.Environment["PIRATECODE_DATA_DIR"] = Path.Combine(folder, "data");
        info.Environment["PIRATECODE_CONFIG_DIR"] = Path.Combine(folder, "config");
        info.Environment["PIRATECODE_STARTUP_PNG"] = png;
        return info;
    }

    /// <summary>
    /// Seconds from just before the process starts until its PNG exists. The polling also ends when
    /// the process exits or 60 s have passed.
    /// </summary>
    private static double TimeToFirstFrame(string display, string folder, string dll, params string[] args)
    {
        var png = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".png");
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(Info(display, folder, dll, args, png))!;
        // Both pipes are drained in the background, since a child that fills a redirected pipe
        // nobody reads would block.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        while (!File.Exists(png) && !p.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60)) Thread.Yield();
        var seconds = watch.Elapsed.TotalSeconds;
        // The clock has been read already, so the child's shutdown is not counted; waiting here
        // keeps it from overlapping the next run.
        p.WaitForExit();
        File.Delete(png);
        return seconds;
    }

    /// <summary>The process's peak resident memory (VmHWM), read while it runs.</summary>
    private static long PeakMemory(string display, string folder, string dll, params string[] args)
    {
        var png = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".png");
        using var p = Process.Start(Info(display, folder, dll, args, png))!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peak = 0;
        while (!p.HasExited)
        {
            // The process can end between the HasExited test and the read; its status file is then
            // gone, and the last peak read stands.
            try
            {
                // VmHWM is a high-water mark kept by the kernel, so a late reading covers all
                // earlier ones. A line such as `VmHWM: 204800 kB` is cut after its six-character
                // label, split at the space and divided by 1024, giving 200 MB.
                foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                    if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                        peak = Math.Max(peak, long.Parse(line.AsSpan(6).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture) / 1024);
            }
            catch (IOException) { }
            Thread.Yield();
        }
        return peak;
    }

    /// <summary>
    /// Five values give the one at index 2; four give the mean of those at indexes 1 and 2.
    /// </summary>
    private static double Median(List<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
