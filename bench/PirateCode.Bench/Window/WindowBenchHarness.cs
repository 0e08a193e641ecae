using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace PirateCode.Bench.Window;

/// <summary>
/// What the window benchmarks share: the virtual display, the bare raylib clear-and-present loop
/// that every case is measured against in the same window and run, percentiles, the report lines,
/// the arguments, and a service that looks at every frame.
/// </summary>
public static class WindowBenchHarness
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    /// <summary>The sky colour the bare loops clear to.</summary>
    public static readonly Raylib_cs.Color sky = new(135, 206, 250, 255);

    /// <summary>A display for a 1280×720 window (an own Xvfb when there is none), or null with the reason written out.</summary>
    public static VirtualDisplay? OpenDisplay(string benchmark)
    {
        var display = VirtualDisplay.Acquire(WIDTH, HEIGHT, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"{benchmark} cannot run: {reason}.");
            return null;
        }
        if (display.isOwned) display.UseInThisProcess();
        return display;
    }

    /// <summary>
    /// The bare loop in the open window: <paramref name="warmup"/> frames, then
    /// <paramref name="frames"/> measured ones into <paramref name="into"/>, at
    /// <paramref name="fps"/> (0: uncapped). The window is left uncapped.
    /// </summary>
    public static List<double> BareLoop(List<double> into, int warmup, int frames, int fps, Raylib_cs.Color? clear = null)
    {
        SetTargetFPS(fps);
        var colour = clear ?? sky;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < warmup + frames; i++)
        {
            BeginDrawing();
            ClearBackground(colour);
            EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            if (i >= warmup) into.Add(now - last);
            last = now;
        }
        SetTargetFPS(0);
        return into;
    }

    /// <summary>The value at fraction <paramref name="p"/> of the sorted values, between two neighbours (NaN for none).</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        var rank = p * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>A report line: median and p95 in ms, and their ratios to the bare loop's when given.</summary>
    public static void Line(string name, IReadOnlyCollection<double> values, IReadOnlyCollection<double>? bare, int width = 28)
    {
        var inv = CultureInfo.InvariantCulture;
        var median = Percentile(values, 0.5);
        var p95 = Percentile(values, 0.95);
        var ratio = bare is null ? "" : string.Create(inv, $"   ratio to bare: median {median / Percentile(bare, 0.5):0.00}x, p95 {p95 / Percentile(bare, 0.95):0.00}x");
        Console.Out.WriteLine(string.Create(inv, $"  {(name + ":").PadRight(width)} median {median * 1000:0.00} ms, p95 {p95 * 1000:0.00} ms{ratio}"));
    }

    /// <summary>
    /// The shape of the level benchmarks: in one 1280×720 window titled <paramref name="title"/>, the
    /// bare loop, then <paramref name="open"/> (the scene), then <paramref name="stages"/> stretches of
    /// <paramref name="warmup"/> + <paramref name="frames"/> frames. <paramref name="onFrame"/> gets each
    /// frame's stage after the world's update and says whether the frame counts (false: the scene is not
    /// there yet). Gives the bare loop's times and each stage's, or null (the reason written out) when
    /// there is no display or the host failed.
    /// </summary>
    public static (List<double> bare, List<double>[] stages)? RunStages(string name, string title, int stages, int warmup, int frames, bool capped, Action open, Func<int, bool> onFrame)
    {
        using var display = OpenDisplay(name);
        if (display is null) return null;
        EngineState.Reset();
        RandomSource.SetSeed(1);
        var bare = new List<double>();
        var times = Enumerable.Range(0, stages).Select(_ => new List<double>()).ToArray();
        var perStage = warmup + frames;
        var host = new WindowHost(new WindowOptions { width = WIDTH, height = HEIGHT, frames = stages * perStage + 2, uncapped = !capped, title = title })
        {
            recordFrameTimes = true,
        };
        var code = host.Run(h =>
        {
            BareLoop(bare, warmup, frames, capped ? 60 : 0);
            open();
            h.services.Add(new FrameProbe(() =>
            {
                var frame = Time.frameCount;
                if (!onFrame(Math.Min(stages - 1, (frame - 1) / perStage))) return;
                // The host's last recorded time is the previous frame's: a stage's first frames pay for the change.
                var inStage = (frame - 1) % perStage;
                if (inStage > warmup && h.frameTimes.Count > 0) times[Math.Min(stages - 1, (frame - 2) / perStage)].Add(h.frameTimes[^1]);
            }));
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"{name} failed: the window host returned {code}.");
            return null;
        }
        return (bare, times);
    }

    public static void PeakMemoryLine()
        => Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  peak working set:            {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB"));

    public static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A positive whole number after <paramref name="name"/>, or the fallback.</summary>
    public static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}

/// <summary>A host service that runs a look at every frame, after the world's update.</summary>
public sealed class FrameProbe(Action onFrame) : IHostService
{
    public void Update(World world) => onFrame();

    public void Dispose()
    {
    }
}
