using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PirateCode.Bench.Window;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Bench.Gameplay;

/// <summary>
/// Where the game's own update goes in the busiest level, without a window: the level with 100
/// cards and 20 loot items runs headless, then whole frames are timed, and beside them the UI
/// graph's collection of each root and a UI ray cast at the mouse, each called on its own.
/// <c>-- update [--frames N]</c>.
/// </summary>
public static class LevelUpdateProfile
{
    public static int Run(string[] args)
    {
        var frames = 600;
        var i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f > 0) frames = f;
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(WindowBenchmark.WIDTH, WindowBenchmark.HEIGHT);
        LevelBenchScene.Open(true);
        host.Step(120);
        var frame = new List<double>();
        var collect = new List<double>();
        var raycast = new List<double>();
        var clock = new Stopwatch();
        var mouse = new Vector2(WindowBenchmark.WIDTH * 0.5f, WindowBenchmark.HEIGHT * 0.5f);
        var widgets = 0;
        var rebuilds = UIRoot.list.Sum(r => r.graph.rebuildCount);
        var sorts = UIRoot.list.Sum(r => r.graph.sortCount);
        for (var n = 0; n < frames; n++)
        {
            clock.Restart();
            host.Step();
            frame.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            widgets = 0;
            foreach (var root in UIRoot.list) widgets += root.Collect().widgets.Count;
            collect.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            UICamera.Raycast(mouse);
            raycast.Add(clock.Elapsed.TotalMilliseconds);
        }
        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(inv, $"Level 1, 100 cards and 20 loot, headless, {frames} frames after 120 ({UIRoot.list.Count} UI roots, {widgets} widgets)"));
        Console.Out.WriteLine(string.Create(inv, $"  whole frame:             median {Median(frame):0.000} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  UI graph, every root:    median {Median(collect):0.000} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  UI ray cast:             median {Median(raycast):0.000} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  UI graph walks / sorts:  {UIRoot.list.Sum(r => r.graph.rebuildCount) - rebuilds} / {UIRoot.list.Sum(r => r.graph.sortCount) - sorts} in {frames} frames"));
        return 0;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
