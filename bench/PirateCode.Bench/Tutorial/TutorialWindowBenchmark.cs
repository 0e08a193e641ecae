using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;
using static Raylib_cs.Raylib;

namespace PirateCode.Bench.Tutorial;

/// <summary>
/// Level 1 with its tutorial dialog typing and the parrot speaking without pause, in a real
/// 1280×720 window: at the 60 fps cap against the bare raylib loop capped the same way (p95), and
/// uncapped against the same level opened without its tutorial (median). One window, one run.
/// Arguments: [--frames N] [--warmup N].
/// </summary>
public static class TutorialWindowBenchmark
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

    private enum Phase { WaitForDialog, WarmCapped, Capped, WarmUncapped, Uncapped, OpenBare, WarmBare, Bare, Done }

    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var warmup = IntArg(args, "--warmup", 120);
        using var display = VirtualDisplay.Acquire(WIDTH, HEIGHT, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"Tutorial window benchmark cannot run: {reason}.");
            return 3;
        }
        if (display.isOwned) display.UseInThisProcess();
        EngineState.Reset();
        Log.EchoToConsole = true;
        RandomSource.SetSeed(1);

        var bareCapped = new List<double>();
        var bareUncapped = new List<double>();
        var measured = new Dictionary<Phase, List<double>> { [Phase.Capped] = [], [Phase.Uncapped] = [], [Phase.Bare] = [] };
        var options = new WindowOptions { width = WIDTH, height = HEIGHT, frames = 0, uncapped = false, title = "Pirate Code tutorial benchmark" };
        var host = new WindowHost(options) { recordFrameTimes = true };
        var phase = Phase.WaitForDialog;
        var phaseStart = 0;
        var uiRedrawn = new Dictionary<Phase, int> { [Phase.Capped] = 0, [Phase.Uncapped] = 0, [Phase.Bare] = 0 };
        var code = host.Run(_ =>
        {
            // The bare loops first, in the same window: capped at 60, then uncapped.
            foreach (var (fps, into) in new[] { (60, bareCapped), (0, bareUncapped) })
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
            }
            LevelScenes.RegisterAll();
            SceneManager.LoadScene(LevelScenes.SceneName(1));
            var keeper = new GameObject("Tutorial Bench Keeper");
            GameObject.DontDestroyOnLoad(keeper);
            keeper.AddComponent<KeepTalking>();
            host.services.Add(new Probe(() =>
            {
                var n = host.frameTimes.Count;
                if (measured.TryGetValue(phase, out var list) && n > phaseStart)
                {
                    list.Add(host.frameTimes[^1]);
                    if (host.renderer?.lastUiRedrawn == true) uiRedrawn[phase]++;
                }
                var next = phase switch
                {
                    Phase.WaitForDialog when KeepTalking.talking => Phase.WarmCapped,
                    Phase.WarmCapped when n - phaseStart >= warmup => Phase.Capped,
                    Phase.Capped when n - phaseStart > frames => Phase.WarmUncapped,
                    Phase.WarmUncapped when n - phaseStart >= warmup => Phase.Uncapped,
                    Phase.Uncapped when n - phaseStart > frames => Phase.OpenBare,
                    Phase.OpenBare => Phase.WarmBare,
                    Phase.WarmBare when n - phaseStart >= warmup * 3 => Phase.Bare,
                    Phase.Bare when n - phaseStart > frames => Phase.Done,
                    _ => phase,
                };
                if (next == phase) return;
                if (measured.TryGetValue(phase, out var done) && done.Count > frames) done.RemoveAt(done.Count - 1);
                phase = next;
                phaseStart = n;
                options.uncapped = phase >= Phase.WarmUncapped;
                if (phase == Phase.OpenBare)
                {
                    // The same level without its tutorial.
                    LevelScenes.tutorialLoader = null;
                    SceneManager.LoadScene(LevelScenes.SceneName(1));
                }
                if (phase == Phase.Done) Application.Quit();
            }));
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"Tutorial window benchmark failed: the window host returned {code}.");
            return code;
        }
        var inv = CultureInfo.InvariantCulture;
        var capped = measured[Phase.Capped];
        var uncapped = measured[Phase.Uncapped];
        var bare = measured[Phase.Bare];
        Console.Out.WriteLine(string.Create(inv, $"Tutorial window benchmark, {WIDTH}x{HEIGHT}, {frames} frames each after {warmup} warm-up frames"));
        Console.Out.WriteLine(string.Create(inv, $"  at the 60 fps cap:  bare loop p95 {P(bareCapped, 0.95) * 1000:0.00} ms, level 1 with the dialog p95 {P(capped, 0.95) * 1000:0.00} ms: {P(capped, 0.95) / P(bareCapped, 0.95):0.000}x"));
        Console.Out.WriteLine(string.Create(inv, $"  uncapped:           level 1 without the dialog median {P(bare, 0.5) * 1000:0.00} ms, with it {P(uncapped, 0.5) * 1000:0.00} ms: {P(uncapped, 0.5) / P(bare, 0.5):0.000}x (bare loop {P(bareUncapped, 0.5) * 1000:0.00} ms)"));
        Console.Out.WriteLine(string.Create(inv, $"  UI layer drawn again: {uiRedrawn[Phase.Uncapped]} of {uncapped.Count} frames with the dialog, {uiRedrawn[Phase.Bare]} of {bare.Count} without"));
        return 0;
    }

    /// <summary>Keeps the first step's text typing and its line playing, over and over.</summary>
    private sealed class KeepTalking : Component
    {
        public static bool talking;

        protected internal override void Update()
        {
            var panel = GUIManager.existing?.tutorialPanel;
            if (panel == null || panel!.step is not { } step || panel.typewriterEffect is not { } typer) return;
            talking = true;
            if (typer.isFinished)
            {
                panel.messageLabel!.text = GameLanguage.Get(step.localizationKey, TutorialLoader.SHEET);
                typer.Reset();
            }
            if (panel.parrot is { } parrot && !parrot.sayingLine) panel.ReplayLine();
        }
    }

    private sealed class Probe(Action onFrame) : IHostService
    {
        public void Update(World world) => onFrame();

        public void Dispose()
        {
        }
    }

    private static double P(List<double> values, double p)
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
}
