/*
 * Compares a level's frame times with and without its talking tutorial, and with bare loops, all
 * in one window. Run times the bare loops in the host's start callback, loads the level and adds a
 * probe that acts as a state machine: it waits for the dialog, then warms up and measures capped,
 * uncapped and finally without the tutorial. KeepTalking feeds it through a static flag and keeps
 * the dialog busy meanwhile. The report is printed only after the window loop has ended with code
 * 0.
 */
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;
using PirateCode.Bench.Window;
using static PirateCode.Bench.Window.WindowBenchHarness;

namespace PirateCode.Bench.Tutorial;

/// <summary>
/// Level 5 (or --level N) with its tutorial dialog typing and the parrot speaking without pause,
/// in a real 1280×720 window: at the 60 fps cap against the bare raylib loop capped the same way
/// (p95), and uncapped against the same level opened without its tutorial (median). One window,
/// one run. Arguments: [--level N] [--frames N] [--warmup N] [--screenshot PNG] (a frame half-way
/// through the uncapped measure with the dialog).
/// </summary>
public static class TutorialWindowBenchmark
{
    public const int LEVEL = 5;

    /// <summary>
    /// Declaration order matters: the probe takes every phase from WarmUncapped on as uncapped, so
    /// a new phase has to be placed with that comparison in mind.
    /// </summary>
    private enum Phase { WaitForDialog, WarmCapped, Capped, WarmUncapped, Uncapped, OpenBare, WarmBare, Bare, Done }

    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var warmup = IntArg(args, "--warmup", 120);
        // The level has to show a tutorial dialog, because WaitForDialog ends only once
        // KeepTalking has found one.
        var level = IntArg(args, "--level", LEVEL);
        var shot = StringArg(args, "--screenshot");
        using var display = OpenDisplay("Tutorial window benchmark");
        if (display is null) return 3;
        EngineState.Reset();
        Log.EchoToConsole = true;
        RandomSource.SetSeed(1);

        var bareCapped = new List<double>();
        var bareUncapped = new List<double>();
        var measured = new Dictionary<Phase, List<double>> { [Phase.Capped] = [], [Phase.Uncapped] = [], [Phase.Bare] = [] };
        // The object stays in a variable because the probe changes uncapped while the window is
        // open. No frame count is set here; the run ends when the Done phase calls
        // Application.Quit.
        var options = new WindowOptions { width = WIDTH, height = HEIGHT, frames = 0, uncapped = false, title = "Pirate Code tutorial benchmark" };
        var host = new WindowHost(options) { recordFrameTimes = true };
        var phase = Phase.WaitForDialog;
        var phaseStart = 0;
        var uiRedrawn = new Dictionary<Phase, int> { [Phase.Capped] = 0, [Phase.Uncapped] = 0, [Phase.Bare] = 0 };
        // Capped has no entry here or in split, so the probe's lookup skips these figures in that
        // phase. Both dictionaries need the same keys, since a hit in this one leads straight to
        // indexing the other.
        var eachFrame = new Dictionary<Phase, List<double>> { [Phase.Uncapped] = [], [Phase.Bare] = [] };
        var split = new Dictionary<Phase, (List<double> cameras, List<double> ui, List<double> present, List<double> frame)> { [Phase.Uncapped] = ([], [], [], []), [Phase.Bare] = ([], [], [], []) };
        var code = host.Run(_ =>
        {
            // The bare loops first, in the same window: capped at 60, then uncapped.
            BareLoop(bareCapped, warmup, frames, 60);
            BareLoop(bareUncapped, warmup, frames, 0);
            LevelScenes.RegisterAll();
            SceneManager.LoadScene(LevelScenes.SceneName(level));
            var keeper = new GameObject("Tutorial Bench Keeper");
            // The level is loaded a second time for the bare measure, and the keeper has to
            // outlive that scene change.
            GameObject.DontDestroyOnLoad(keeper);
            keeper.AddComponent<KeepTalking>();
            host.services.Add(new FrameProbe(() =>
            {
                var n = host.frameTimes.Count;
                // The frame count at which a phase began belongs to the phase before it, so
                // recording starts with the next frame.
                if (measured.TryGetValue(phase, out var list) && n > phaseStart)
                {
                    list.Add(host.frameTimes[^1]);
                    if (host.renderer?.lastUiRedrawn == true) uiRedrawn[phase]++;
                    if (host.renderer is { } each && eachFrame.TryGetValue(phase, out var counts))
                    {
                        counts.Add(each.lastUiEachFrameCount);
                        split[phase].cameras.Add(each.lastPassSeconds.cameras);
                        split[phase].ui.Add(each.lastPassSeconds.ui);
                        split[phase].present.Add(each.lastFrameSeconds.present);
                        split[phase].frame.Add(host.frameTimes[^1]);
                    }
                }
                // At most one step is taken per call. Measured phases wait for more than the
                // requested number of frames, so with 600 they leave at the 601st. WarmBare waits
                // three times the warm-up, 360 frames by default, because the level has only just
                // been opened again.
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
                // Drops the sample taken on the call that ends the phase, leaving exactly the
                // requested number. It must run before phase is overwritten, as it looks up the
                // list of the phase being left.
                if (measured.TryGetValue(phase, out var done) && done.Count > frames) done.RemoveAt(done.Count - 1);
                phase = next;
                phaseStart = n;
                if (phase == Phase.Uncapped && shot is not null && host.renderer is { } r)
                {
                    r.screenshotPath = shot;
                    // Counted from the start of the uncapped measure: with 600 frames the picture
                    // is taken 300 frames in.
                    r.screenshotFrame = Time.frameCount + frames / 2;
                }
                options.uncapped = phase >= Phase.WarmUncapped;
                if (phase == Phase.OpenBare)
                {
                    // The same level without its tutorial.
                    LevelScenes.tutorialLoader = null;
                    SceneManager.LoadScene(LevelScenes.SceneName(level));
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
        Console.Out.WriteLine(string.Create(inv, $"  at the 60 fps cap:  bare loop p95 {Percentile(bareCapped, 0.95) * 1000:0.00} ms, level {level} with the dialog p95 {Percentile(capped, 0.95) * 1000:0.00} ms: {Percentile(capped, 0.95) / Percentile(bareCapped, 0.95):0.000}x"));
        Console.Out.WriteLine(string.Create(inv, $"  uncapped:           level {level} without the dialog median {Percentile(bare, 0.5) * 1000:0.00} ms, with it {Percentile(uncapped, 0.5) * 1000:0.00} ms: {Percentile(uncapped, 0.5) / Percentile(bare, 0.5):0.000}x (bare loop {Percentile(bareUncapped, 0.5) * 1000:0.00} ms)"));
        Console.Out.WriteLine(string.Create(inv, $"  UI layer drawn again: {uiRedrawn[Phase.Uncapped]} of {uncapped.Count} frames with the dialog, {uiRedrawn[Phase.Bare]} of {bare.Count} without; UI commands drawn over the cached layers a frame (median): {Percentile(eachFrame[Phase.Uncapped], 0.5):0} with the dialog, {Percentile(eachFrame[Phase.Bare], 0.5):0} without"));
        foreach (var (name, p) in new[] { ("with the dialog", Phase.Uncapped), ("without it", Phase.Bare) })
        {
            var (cameras, ui, present, frame) = split[p];
            // This is a difference of medians, not the median of the differences, so the parts
            // describe a typical frame rather than any single one.
            var rest = Percentile(frame, 0.5) - Percentile(cameras, 0.5) - Percentile(ui, 0.5) - Percentile(present, 0.5);
            Console.Out.WriteLine(string.Create(inv, $"  frame split {name + ",",-17} medians: cameras {Percentile(cameras, 0.5) * 1000:0.00} ms, UI pass {Percentile(ui, 0.5) * 1000:0.00} ms, present {Percentile(present, 0.5) * 1000:0.00} ms, the game's update and the rest {rest * 1000:0.00} ms"));
        }
        return 0;
    }

    /// <summary>Keeps the first step's text typing and its line playing, over and over.</summary>
    private sealed class KeepTalking : Component
    {
        /// <summary>
        /// Set on the first update that finds a dialog step and its typewriter, and never cleared;
        /// the probe reads it only while in WaitForDialog.
        /// </summary>
        public static bool talking;

        protected internal override void Update()
        {
            // Without a panel, a step or a typewriter there is nothing to drive, so the component
            // idles while the dialog is absent.
            var panel = GUIManager.existing?.tutorialPanel;
            if (panel == null || panel!.step is not { } step || panel.typewriterEffect is not { } typer) return;
            talking = true;
            if (typer.isFinished)
            {
                // The text is put back before the typewriter restarts, so typing begins again on
                // the full message of the current step.
                panel.messageLabel!.text = GameLanguage.Get(step.localizationKey, TutorialLoader.SHEET);
                typer.Reset();
            }
            if (panel.parrot is { } parrot && !parrot.sayingLine) panel.ReplayLine();
        }
    }
}
