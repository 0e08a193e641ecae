using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Engine.UI;
using PirateCode.Game;
using static PirateCode.Bench.Window.WindowBenchHarness;

namespace PirateCode.Bench.Window;

/// <summary>
/// The ship's wake at a long run's size: level 1 in a real 1280×720 window without a wake, then with
/// the wake of Repeat 100 (Forward 3, Forward 3, TurnRight 17) — 200 Forward stretches (300 in all)
/// laid round and round a ring off the start — then with the second Forward card focused, so a third
/// of the dots glow; all against the bare clear-and-present loop of the same window and run. The wake
/// is laid as the level session lays it during a run (a stretch per command carried out), without
/// sailing the 1,200 units. At the game's cap (the default) a p95 within 1.05× of the bare loop's says
/// the wake costs the frame nothing the child can see; --uncapped gives the medians instead.
/// Arguments: [--frames N] (measured frames of each stretch, 600) [--warmup N] (120) [--uncapped].
/// </summary>
public static class WakeBenchmark
{
    private enum Stretch
    {
        NoWake = 0,
        Wake = 1,
        Glowing = 2,
    }

    public const int PASSES = 100;
    public const int SAIL = 3;
    public const int TURN = 17;

    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var warmup = IntArg(args, "--warmup", 120);
        var capped = !args.Contains("--uncapped");
        Wake? wake = null;
        var focused = false;
        var run = RunStages("Wake benchmark", "Pirate Code wake benchmark", 3, warmup, frames, capped, () => LevelBenchScene.Open(fill: false), stage =>
        {
            var list = GUIManager.existing?.commandWidgetList;
            if (list == null) return false;
            if ((Stretch)stage != Stretch.NoWake && wake == null) wake = LayWake(list!);
            if ((Stretch)stage == Stretch.Glowing && !focused && list!.widgets.Count > 2)
            {
                UIFocus.Focus(list.widgets[2].gameObject);
                focused = true;
            }
            return true;
        });
        if (run is not { } r) return 3;
        var (bare, stages) = r;
        var times = new Dictionary<Stretch, List<double>> { [Stretch.NoWake] = stages[0], [Stretch.Wake] = stages[1], [Stretch.Glowing] = stages[2] };
        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(inv,
            $"Wake benchmark, {WIDTH}x{HEIGHT}, {(capped ? "capped at 60 fps (p95 is what counts)" : "uncapped (the median is what counts)")}, {frames} frames each after {warmup} warm-up frames"));
        Console.Out.WriteLine(string.Create(inv,
            $"  the wake: {wake?.stretches.Count ?? 0} stretches ({wake?.stretches.Count(s => s.command.type == ECommandType.Forward) ?? 0} Forward), {wake?.dots.Count ?? 0} dots, {wake?.wakeMesh?.vertexCount ?? 0} vertices in its mesh, {wake?.marksInMesh ?? 0} marks drawn at the end"));
        Line("bare clear-and-present", bare, null, 34);
        Line("level 1, no wake", times[Stretch.NoWake], bare, 34);
        Line("level 1, the wake", times[Stretch.Wake], bare, 34);
        Line("level 1, the wake, a card glowing", times[Stretch.Glowing], bare, 34);
        if (capped)
        {
            var p95 = Percentile(times[Stretch.Wake].Concat(times[Stretch.Glowing]).ToList(), 0.95);
            var ratio = p95 / Percentile(bare, 0.95);
            Console.Out.WriteLine(string.Create(inv, $"  p95 with the wake within 1.05x of the bare loop's: {(ratio <= 1.05 ? "yes" : "no")} ({ratio:0.000}x)"));
        }
        PeakMemoryLine();
        return 0;
    }

    /// <summary>The column of the program, and its wake laid as a run lays it: a stretch per command carried out.</summary>
    private static Wake LayWake(CommandWidgetList list)
    {
        Command repeat = new(ECommandType.Repeat, PASSES, 3), first = new(ECommandType.Forward, SAIL), second = new(ECommandType.Forward, SAIL), turn = new(ECommandType.TurnRight, TURN);
        list.RestoreCards([(repeat, PASSES, 3), (first, SAIL, 0), (second, SAIL, 0), (turn, TURN, 0)]);
        var wake = Wake.Ensure();
        wake.BeginRun();
        var at = Vector3.Zero;
        var yaw = 0f;
        for (var pass = 0; pass < PASSES; pass++)
        {
            foreach (var c in new[] { first, second, turn })
            {
                wake.BeginStretch(c, at);
                if (c.type == ECommandType.Forward)
                {
                    var (s, co) = MathF.SinCos(yaw * MathF.PI / 180f);
                    at += new Vector3(s, 0f, co) * c.value;
                    wake.Follow(at);
                }
                else yaw += c.value;
            }
        }
        wake.EndRun(at);
        return wake;
    }
}
