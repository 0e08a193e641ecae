using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;
using PirateCode.Bench.Window;
using static PirateCode.Bench.Window.WindowBenchHarness;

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
    private enum Phase { Warmup, MenuUncapped, MenuCapped, SelectWarmup, SelectUncapped, SelectCapped, Loading, Done }

    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 300);
        var warmup = IntArg(args, "--warmup", 90);
        using var display = OpenDisplay("Menu benchmark");
        if (display is null) return 3;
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
            host.services.Add(new FrameProbe(() =>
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
        // Each of the three longest with its place: frames before (−) or after (+) the one that built the level.
        var builtAt = Enumerable.Range(0, Math.Min(host.frameTimes.Count, phaseOfFrame.Count)).Where(i => phaseOfFrame[i] == Phase.Loading).ToList();
        var levelIndex = levelBuiltIn is null ? -1 : builtAt.Count - 21;
        var longest = loading.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(3)
            .Select(x => (x.t * 1000).ToString("0.0", inv) + (levelIndex >= 0 ? " [" + (x.i - levelIndex).ToString("+0;-0;0", inv) + "]" : ""));
        Console.Out.WriteLine(string.Create(inv, $"  loader loading level 1:      {loading.Count} frames, longest {string.Join(", ", longest)} ms (the level built at {levelBuiltIn})"));
        PeakMemoryLine();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;

        void Next(Phase p)
        {
            phase = p;
            inPhase = 0;
        }
    }
}
