/*
 * Times the making of one island's shadow map over and over and prints the median and worst of
 * each part. Run opens the display, then starts a window host whose setup loads the level and adds
 * a FrameProbe; from then on the host's frames drive the work, at most one map a frame. The probe
 * appends to lists that Run declares, and the report is written after the host has returned 0. Run
 * returns 3 without a display and passes on any other code of the host.
 */
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;

namespace PirateCode.Bench.Window;

/// <summary>
/// The making of an island's shadow map in a real 1280×720 window: level 3's first island rendered
/// from above, read back and blurred, again and again; the median and worst of each part against
/// one 60 fps frame. Arguments: [--runs N] (30 unless told).
/// </summary>
public static class ShadowMapBenchmark
{
    public static int Run(string[] args)
    {
        var runs = WindowBenchHarness.IntArg(args, "--runs", 30);
        using var display = WindowBenchHarness.OpenDisplay("Shadow map benchmark");
        if (display is null) return 3;
        EngineState.Reset();
        Log.EchoToConsole = false;
        var totals = new List<double>();
        var renders = new List<double>();
        var reads = new List<double>();
        var blurs = new List<double>();
        var blurAlone = new List<double>();
        // The ten extra frames cover those the probe passes over below frame 5 and the three
        // samples that Of drops.
        var host = new WindowHost(new WindowOptions { width = WindowBenchmark.WIDTH, height = WindowBenchmark.HEIGHT, frames = 10 + runs, uncapped = true, title = "Pirate Code shadow map benchmark" });
        var code = host.Run(h =>
        {
            LevelScenes.RegisterAll();
            SceneManager.LoadScene(LevelScenes.SceneName(3));
            h.services.Add(new FrameProbe(() =>
            {
                if (Time.frameCount < 5) return;
                var island = GameObject.FindFirstObjectByType<Island>();
                // A frame without the island's mesh adds to none of the lists, so they stay
                // equally long and the count of totals holds for each.
                if (island == null || island!.islandMeshObject == null) return;
                var map = ShadowMapCreator.CreateShadowMap(island.gameObject, island.islandMeshObject, island.size);
                // This clock covers the second blur and the release of its result, not the making
                // of the map.
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                new PirateCode.Game.ImageConvolutionFilters.Gaussian5x5BlurFilter().Apply(map).Release();
                blurAlone.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                map.Release();
                totals.Add(ShadowMapCreator.lastSeconds * 1000.0);
                renders.Add(ShadowMapCreator.lastSplit.render);
                reads.Add(ShadowMapCreator.lastSplit.readBack);
                blurs.Add(ShadowMapCreator.lastSplit.blur);
            }));
        });
        if (code != 0) return code;
        // The first runs pay for compiling the code: they are left out.
        static string Of(List<double> v)
        {
            var s = v.Skip(3).Order().ToArray();
            // An even count takes the upper of the two middle values: of 4 sorted samples, the one
            // at index 2.
            return s.Length == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"median {s[s.Length / 2]:0.0} ms, worst {s[^1]:0.0} ms");
        }
        Console.Out.WriteLine($"Shadow map, {ShadowMapCreator.SHADOW_MAP_SIZE}x{ShadowMapCreator.SHADOW_MAP_SIZE}, {Math.Max(0, totals.Count - 3)} runs (a 60 fps frame is 16.7 ms)");
        Console.Out.WriteLine($"  whole:     {Of(totals)}");
        Console.Out.WriteLine($"  render:    {Of(renders)}");
        Console.Out.WriteLine($"  read back: {Of(reads)}");
        Console.Out.WriteLine($"  blur:      {Of(blurs)}");
        Console.Out.WriteLine($"  blur of a finished map again: {Of(blurAlone)}");
        return 0;
    }
}
