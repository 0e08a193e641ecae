/*
 * Measures headless what a tutorial adds to a level's frame time, allocations and opening time.
 * Run first times the two sprite atlases over three engine starts, then opens each level in a
 * fresh host, once without and once with the tutorial per run, and prints a summary for both
 * cases. Each measure is a difference between counters read just before and just after the same
 * block of stepped frames. ThreadCpuSeconds supplies the CPU clock, and Text and Number read the
 * arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Tutorial;

/// <summary>
/// A level headless with and without its tutorial: the cost of a frame while the dialog types and
/// the parrot talks, and the cost of opening the level. Arguments: [--levels 1,3,5] [--frames N]
/// [--runs N] (each run alternates without and with the tutorial; medians are printed).
/// </summary>
public static class TutorialFrameCost
{
    public static int Run(string[] args)
    {
        // A malformed entry in the list throws from int.Parse, whereas a bad --frames or --runs
        // falls back to its default.
        var levels = Text(args, "--levels") is { } l
            ? l.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : [1];
        var frames = Number(args, "--frames") ?? 1200;
        var runs = Number(args, "--runs") ?? 2;
        var inv = CultureInfo.InvariantCulture;

        // Atlases: the first engine drawn them; the later ones find them kept (or draw them again).
        for (var i = 0; i < 3; i++)
        {
            using var h = new HeadlessHost();
            var c = Stopwatch.StartNew();
            _ = TutorialSprites.atlas.GetSprite(TutorialSprites.SCROLL);
            var tutorialAtlas = c.Elapsed.TotalMilliseconds;
            c.Restart();
            _ = GameSprites.atlas.GetSprite(GameSprites.CARD);
            Console.Out.WriteLine(string.Create(inv, $"  atlases after engine reset {i + 1}: tutorial {tutorialAtlas:0.0} ms, game {c.Elapsed.TotalMilliseconds:0.0} ms"));
        }

        foreach (var level in levels)
        {
            var perFrame = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
            var opening = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
            var cpuPerFrame = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
            var bytes = new Dictionary<bool, List<double>> { [false] = [], [true] = [] };
            var gcs = new Dictionary<bool, int> { [false] = 0, [true] = 0 };
            for (var run = 0; run < runs; run++)
                foreach (var withTutorial in new[] { false, true })
                {
                    var open = Stopwatch.StartNew();
                    using var host = new HeadlessHost();
                    LevelScenes.RegisterAll();
                    // Must come after RegisterAll and before LoadScene. Nothing in this loop puts
                    // the loader back, so the next run with the tutorial depends on its own set-up
                    // calls for that.
                    if (!withTutorial) LevelScenes.tutorialLoader = null;
                    host.LoadScene(LevelScenes.SceneName(level));
                    opening[withTutorial].Add(open.Elapsed.TotalMilliseconds);
                    // Six game seconds pass before the counters are read, which keeps the cost of
                    // opening the level out of the per-frame figures.
                    host.StepSeconds(6f);
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    var collections = GC.CollectionCount(0);
                    var cpu = ThreadCpuSeconds();
                    var clock = Stopwatch.StartNew();
                    host.Step(frames);
                    var elapsed = clock.Elapsed.TotalMilliseconds;
                    // Both times end up in microseconds a frame: 0.6 CPU seconds over 1200 frames
                    // give 500, as do 600 wall milliseconds in the line for perFrame. The
                    // collections are summed over the runs, not reduced to a median.
                    cpuPerFrame[withTutorial].Add((ThreadCpuSeconds() - cpu) / frames * 1e6);
                    bytes[withTutorial].Add((GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames);
                    gcs[withTutorial] += GC.CollectionCount(0) - collections;
                    perFrame[withTutorial].Add(elapsed / frames * 1000);
                }
            foreach (var withTutorial in new[] { false, true })
                Console.Out.WriteLine(string.Create(inv,
                    $"  level {level} {(withTutorial ? "with" : "without")} its tutorial: {Median(perFrame[withTutorial]):0} µs a frame (runs {string.Join(", ", perFrame[withTutorial].Select(v => v.ToString("0", inv)))}; on the thread's own CPU clock {Median(cpuPerFrame[withTutorial]):0} µs), opening {Median(opening[withTutorial]):0.0} ms, {Median(bytes[withTutorial]):0} bytes allocated a frame, {gcs[withTutorial]} collections"));
        }
        return 0;
    }

    /// <summary>
    /// Field order and sizes must match the native struct that clock_gettime fills, here two 64-bit
    /// values.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long seconds;
        public long nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU time this thread has used (Linux), so that frames can be compared on a busy machine; wall time elsewhere.</summary>
    private static double ThreadCpuSeconds()
    {
        const int CLOCK_THREAD_CPUTIME_ID = 3;
        // The platform test comes first, so libc is only called on Linux. Callers subtract two
        // readings, so the clock's starting point does not matter.
        if (!OperatingSystem.IsLinux() || ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out var t) != 0) return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        return t.seconds + t.nanoseconds * 1e-9;
    }

    /// <summary>
    /// With an even count this takes the upper of the two middle values: runs of 480 and 520 give
    /// 520. An empty list throws, which Run avoids because Number only accepts values above zero.
    /// </summary>
    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    private static string? Text(string[] args, string name)
    {
        // The first occurrence of the name counts, and the argument after it is returned
        // unchecked; a name in last place gives null.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int? Number(string[] args, string name)
        => Text(args, name) is { } s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
}
