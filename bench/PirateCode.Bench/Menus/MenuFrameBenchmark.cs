using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;
using static Raylib_cs.Raylib;

namespace PirateCode.Bench.Menus;

/// <summary>
/// The menus and the scene flow in a real 1280×720 window, against the bare raylib
/// clear-and-present loop in the same window and run: the main menu and the level select, each
/// uncapped and at the 60 fps cap, and the longest frames of the loader while it loads level 1
/// (the frame that builds the level included). Arguments: [--frames N] [--warmup N] [--no-warm-up]
/// (without the compilation of the game's code on a worker that the first scene starts).
/// </summary>
public static class MenuFrameBenchmark
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    private enum Phase { Warmup, MenuUncapped, MenuCapped, SelectWarmup, SelectUncapped, SelectCapped, Loading, Done }

    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 300);
        var warmup = IntArg(args, "--warmup", 90);
        using var display = VirtualDisplay.Acquire(WIDTH, HEIGHT, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"Menu benchmark cannot run: {reason}.");
            return 3;
        }
        if (display.isOwned) display.UseInThisProcess();
        EngineState.Reset();
        RandomSource.SetSeed(1);
        var data = Path.Combine(Path.GetTempPath(), "piratecode-menu-bench-" + Environment.ProcessId);
        Application.SetPersistentDataPath(data);

        var bareUncapped = new List<double>();
        var bareCapped = new List<double>();
        var times = new Dictionary<Phase, List<double>>();
        foreach (var p in Enum.GetValues<Phase>()) times[p] = [];
        var options = new WindowOptions { width = WIDTH, height = HEIGHT, frames = 0, uncapped = true, title = "Pirate Code menu benchmark" };
        var host = new WindowHost(options) { recordFrameTimes = true };
        var phase = Phase.Warmup;
        var inPhase = 0;
        var phaseOfFrame = new List<Phase>();
        string? levelBuiltIn = null;

        var code = host.Run(_ =>
        {
            BareLoop(bareUncapped, warmup, frames, 0);
            BareLoop(bareCapped, warmup / 3, frames, 60);
            GameScenes.RegisterAll();
            StartScene.CreatePlatform();
            if (!args.Contains("--no-warm-up")) JitWarmer.Start();
            SceneManager.LoadScene(SceneFlow.MAIN_MENU);
            host.services.Add(new Probe(() =>
            {
                phaseOfFrame.Add(phase);
                inPhase++;
                var active = SceneManager.GetActiveScene().name;
                switch (phase)
                {
                    case Phase.Warmup when inPhase >= warmup: Next(Phase.MenuUncapped); break;
                    case Phase.MenuUncapped when inPhase >= frames: Next(Phase.MenuCapped); options.uncapped = false; break;
                    case Phase.MenuCapped when inPhase >= frames:
                        Next(Phase.SelectWarmup);
                        options.uncapped = true;
                        SceneManager.LoadScene(SceneFlow.LEVEL_SELECT);
                        break;
                    case Phase.SelectWarmup when inPhase >= warmup: Next(Phase.SelectUncapped); break;
                    case Phase.SelectUncapped when inPhase >= frames: Next(Phase.SelectCapped); options.uncapped = false; break;
                    case Phase.SelectCapped when inPhase >= frames:
                        Next(Phase.Loading);
                        SceneFlow.LoadThroughLoader(LevelScenes.SceneName(1));
                        break;
                    case Phase.Loading when active == LevelScenes.SceneName(1):
                        if (levelBuiltIn is null && host.renderer is { } r)
                            levelBuiltIn = string.Create(CultureInfo.InvariantCulture, $"frame {phaseOfFrame.Count}; its render submit {r.lastFrameSeconds.submit * 1000:0.0} ms, present {r.lastFrameSeconds.present * 1000:0.0} ms");
                        if (inPhase > 20) { Next(Phase.Done); Application.Quit(); }
                        break;
                    default: break;
                }
                if (phase == Phase.Loading && active == SceneFlow.LOADER) inPhase = 0;
            }));
        });
        if (code != 0) return code;

        // A frame's time is recorded after its probe: frame i belongs to the phase the probe saw then.
        for (var i = 0; i < host.frameTimes.Count && i < phaseOfFrame.Count; i++) times[phaseOfFrame[i]].Add(host.frameTimes[i]);
        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(inv, $"Menu benchmark, {WIDTH}x{HEIGHT}, {frames} frames a measure after {warmup} warm-up frames"));
        Line("bare loop, uncapped", bareUncapped, null);
        Line("main menu, uncapped", times[Phase.MenuUncapped], bareUncapped);
        Line("level select, uncapped", times[Phase.SelectUncapped], bareUncapped);
        Line("bare loop, 60 fps cap", bareCapped, null);
        Line("main menu, 60 fps cap", times[Phase.MenuCapped], bareCapped);
        Line("level select, 60 fps cap", times[Phase.SelectCapped], bareCapped);
        var loading = times[Phase.Loading];
        var longest = loading.OrderDescending().Take(3).Select(t => (t * 1000).ToString("0.0", inv));
        Console.Out.WriteLine(string.Create(inv, $"  loader loading level 1:      {loading.Count} frames, longest {string.Join(", ", longest)} ms (the level built at {levelBuiltIn})"));
        Console.Out.WriteLine(string.Create(inv, $"  peak working set:            {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB"));
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;

        void Next(Phase p)
        {
            phase = p;
            inPhase = 0;
        }
    }

    private static void BareLoop(List<double> into, int warmup, int frames, int fps)
    {
        SetTargetFPS(fps);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        for (var i = 0; i < warmup + frames; i++)
        {
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(135, 206, 250, 255));
            EndDrawing();
            var now = clock.Elapsed.TotalSeconds;
            if (i >= warmup) into.Add(now - last);
            last = now;
        }
        SetTargetFPS(0);
    }

    private static void Line(string name, List<double> values, List<double>? bare)
    {
        var inv = CultureInfo.InvariantCulture;
        var median = Percentile(values, 0.5);
        var p95 = Percentile(values, 0.95);
        var ratio = bare is null ? "" : string.Create(inv, $"   ratio to bare: median {median / Percentile(bare, 0.5):0.00}x, p95 {p95 / Percentile(bare, 0.95):0.00}x");
        Console.Out.WriteLine(string.Create(inv, $"  {name + ":",-28} median {median * 1000:0.00} ms, p95 {p95 * 1000:0.00} ms{ratio}"));
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        var rank = p * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    private sealed class Probe(Action onFrame) : IHostService
    {
        public void Update(World world) => onFrame();

        public void Dispose()
        {
        }
    }
}
