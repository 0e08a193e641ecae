/*
 * Measures whole frames of a chosen scene against a bare clear-and-present loop in the same window
 * and prints both with their ratios. Run checks the arguments, then starts a window host; the
 * host's setup callback first runs the bare loop, then opens the scene and adds a probe. On each
 * frame the probe switches objects off, flips the compared feature and collects the renderer's
 * timings into lists that Run declares. When the host returns 0, Report prints the main figures
 * and Run adds the splits and the comparison.
 */
using System.Diagnostics;
using System.Globalization;
using PirateCode.Demo;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;
using static PirateCode.Bench.Window.WindowBenchHarness;
using static Raylib_cs.Raylib;

namespace PirateCode.Bench.Window;

/// <summary>
/// Whole-frame cost of the demo scene in a real 1280×720 window, against a bare raylib
/// clear-and-present loop measured in the same window, same run, both uncapped. Machines (and
/// software renderers) differ a lot, so only the ratio between the two means something elsewhere.
/// Arguments: [--frames N] [--warmup N] [--scene demo|level|battle] (battle: level 6 with its three ships burning, 20 loot,
/// 30 cards and the compass swept round the ship; level: level 1, or --level N, with 100 cards in the
/// column and the goal's 20 loot items; --bare-level: the same level without them) [--without Name,Name] (scene objects switched off, to see
/// what each part costs, e.g. --without Sea,Clouds)
/// [--cards N] (cards in the column, 100 unless told) [--fewer-effects] (the player's setting on)
/// [--capped] (both loops at 60 fps) [--compare ui-cache|clear|ui-graph|sea-mesh|draw-order|islands|plants|flares|shadows|map|ambient|fewer-effects|render-scale:S] (one feature switched on and off every 10 frames;
/// islands: every island with its plants, plants: the merged plant meshes).
/// </summary>
public static class WindowBenchmark
{
    public const int WIDTH = WindowBenchHarness.WIDTH;
    public const int HEIGHT = WindowBenchHarness.HEIGHT;

    /// <summary>
    /// Returns 0 after a full report, 2 for an unknown scene or comparison, 3 when there is no
    /// display, and otherwise the window host's own code. The report goes to standard output and
    /// complaints about arguments to standard error.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var warmup = IntArg(args, "--warmup", 120);
        var scene = StringArg(args, "--scene") ?? "demo";
        // --capped: both loops at the game's 60 fps cap (the frame's p95 against the bare loop's says whether 60 fps hold).
        var capped = args.Contains("--capped");
        // Report reads this from the static field to name the run capped or uncapped, so it must
        // be set before the report is written.
        cappedRun = capped;
        if (scene is not ("demo" or "level" or "battle"))
        {
            Console.Error.WriteLine($"--scene must be demo, level or battle, not {scene}.");
            return 2;
        }
        var without = StringArg(args, "--without")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? [];
        using var display = OpenDisplay("Window benchmark");
        if (display is null) return 3;

        EngineState.Reset();
        Log.EchoToConsole = true;
        RandomSource.SetSeed(1);
        var bare = new List<double>();
        var submit = new List<double>();
        var present = new List<double>();
        var cameraPass = new List<double>();
        var uiPass = new List<double>();
        var uiCommands = 0;
        var draws = 0;
        var scaleArg = StringArg(args, "--render-scale");
        // A scale that does not parse is treated like a missing one: the option stays null.
        float? renderScale = scaleArg is not null && float.TryParse(scaleArg, NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) ? rs : null;
        var redrawn = 0;
        var compare = StringArg(args, "--compare");
        var compareScale = 0.5f;
        // "render-scale:0.75" is split here into the name "render-scale", which the check below
        // accepts, and the scale 0.75 used in the on phase. The bare name keeps the 0.5 set above.
        if (compare is not null && compare.StartsWith("render-scale:", StringComparison.Ordinal))
        {
            compareScale = float.Parse(compare["render-scale:".Length..], CultureInfo.InvariantCulture);
            compare = "render-scale";
        }
        if (compare is not null && compare is not ("ui-cache" or "render-scale" or "clear" or "ui-graph" or "sea-mesh" or "draw-order" or "flares" or "shadows" or "map" or "ambient" or "fewer-effects" or "islands" or "plants"))
        {
            Console.Error.WriteLine("--compare must be ui-cache, clear, ui-graph, sea-mesh, draw-order, islands, plants, flares, shadows, map, ambient, fewer-effects or render-scale:S.");
            return 2;
        }
        // These variables live outside the probe because they must keep their values from one
        // frame to the next: what was done once, and which objects and meshes were found.
        var withoutDone = false;
        MeshRenderer? seaRenderer = null;
        Mesh? seaRings = null;
        Mesh? seaPlain = null;
        List<GameObject>? islands = null;
        List<MeshRenderer>? plants = null;
        var compareOn = new List<double>();
        var compareOff = new List<double>();
        // Null until the host has recorded a frame, so the comparison adds no sample before there
        // is one.
        static double? lastFrameTime(WindowHost h) => h.frameTimes.Count > 0 ? h.frameTimes[^1] : null;
        // The host counts warm-up and measured frames together; the warm-up part is taken off
        // again in the probe and from frameTimes. The bare loop draws its own frames inside the
        // setup callback.
        var host = new WindowHost(new WindowOptions { width = WIDTH, height = HEIGHT, frames = warmup + frames, uncapped = !capped, title = "Pirate Code benchmark", renderScale = renderScale })
        {
            recordFrameTimes = true,
        };
        var code = host.Run(_ =>
        {
            // The bare loop runs first, in the same window, before the scene exists.
            BareLoop(bare, warmup, frames, capped ? 60 : 0);
            // BareLoop leaves the window uncapped, so the cap has to be set again for the scene.
            SetTargetFPS(capped ? 60 : 0);
            if (args.Contains("--fewer-effects")) LookEffects.forcedFewer = true;
            if (scene == "level") LevelBenchScene.Open(!args.Contains("--bare-level"), IntArg(args, "--level", 1), IntArg(args, "--cards", LevelBenchScene.CARD_COUNT));
            else if (scene == "battle") BattleBenchScene.Open(!args.Contains("--bare-level"));
            else DemoScene.Build();
            // Inside this class FrameProbe means the nested class, which hands the WindowHost to
            // the callback; it hides the namespace's probe of the same name, whose callback takes
            // nothing.
            host.services.Add(new FrameProbe(h =>
            {
                if (h.renderer is null) return;
                // The level opens on the first frames: switch parts off once it is there.
                if (!withoutDone && Time.frameCount >= 3)
                {
                    // Set before the work, so the objects are listed and switched off on one frame
                    // alone. A name that is not found is reported and the run goes on.
                    withoutDone = true;
                    if (args.Contains("--list-objects"))
                        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) Console.Out.WriteLine($"  scene object: {root.name}");
                    foreach (var name in without)
                    {
                        var go = GameObject.Find(name);
                        if (go is null) Console.Error.WriteLine($"No object '{name}' in the scene.");
                        go?.SetActive(false);
                    }
                }
                // Looked for again on each frame until the sea exists. Its own mesh is kept, so
                // that the comparison can put it back after the plain grid.
                if (compare == "sea-mesh" && seaRenderer is null && GameObject.Find(Sea.OBJECT_NAME)?.GetComponent<MeshRenderer>() is { } sr)
                {
                    seaRenderer = sr;
                    seaRings = sr.mesh;
                    seaPlain = PlainSeaGrid.Build();
                }
                if (compare is "islands" or "plants" && islands is null && Time.frameCount >= 3)
                {
                    var generators = GameObject.FindObjectsByType<VegetationGenerator>();
                    // The island is taken to be the parent of its vegetation generator, so a
                    // generator without a parent would fail here.
                    islands = [.. generators.Select(g => g.transform.parent!.gameObject)];
                    // A renderer on the generator's own object is dropped: there GetComponent
                    // finds the generator and both sides are the same object. On a child without a
                    // generator the right side is null, so the renderer is kept.
                    plants = [.. generators.SelectMany(g => g.GetComponentsInChildren<MeshRenderer>()).Where(r => r.gameObject != r.GetComponent<VegetationGenerator>()?.gameObject)];
                    Console.Out.WriteLine($"  compared: {islands.Count} islands, {plants.Count} merged plant meshes");
                }
                if (compare is not null)
                {
                    // The host's last recorded time is the previous frame's; the first frame of a
                    // stretch pays for the switch and is left out.
                    var previous = Time.frameCount - 1;
                    // Stretches of ten frames alternate: 120 to 129 are off, 130 to 139 on. With a
                    // warm-up of 120, the samples are 121 to 129 for off, then 131 to 139 for on,
                    // as frame 130 is a multiple of ten.
                    var phase = previous / COMPARE_STRETCH % 2 == 1;
                    if (previous > warmup && previous % COMPARE_STRETCH != 0 && lastFrameTime(h) is double t) (phase ? compareOn : compareOff).Add(t);
                    // The setting is worked out for the coming frame: on frame 129 it turns true,
                    // because 130 / 10 is odd, and on frame 139 it turns false. The phase above
                    // uses the same formula, so both must change together.
                    var next = (Time.frameCount + 1) / COMPARE_STRETCH % 2 == 1;
                    if (compare == "ui-cache") h.renderer.cacheUi = next;
                    else if (compare == "clear") h.renderer.clearStencilToo = next;
                    else if (compare == "ui-graph") Engine.UI.UIGraph.keepBetweenCalls = next;
                    else if (compare == "sea-mesh") { if (seaRenderer != null) seaRenderer.mesh = next ? seaRings : seaPlain; }
                    else if (compare == "draw-order") h.renderer.sortByDistance = next;
                    else if (compare == "flares") LookEffects.SetFlares(next);
                    else if (compare == "shadows") LookEffects.SetShadows(next);
                    else if (compare == "map") LookEffects.SetMap(next);
                    else if (compare == "ambient") LookEffects.SetAmbient(next);
                    else if (compare == "fewer-effects") { LookEffects.SetFlares(!next); LookEffects.SetShadows(!next); }
                    else if (compare == "islands") islands?.ForEach(i => i.SetActive(next));
                    else if (compare == "plants") plants?.ForEach(r => r.enabled = next);
                    else h.renderer.renderScale = next ? compareScale : 1f;
                }
                // Matches the Skip(warmup) on the host's frame times, so the splits and the
                // whole-frame figures leave out the warm-up alike.
                if (Time.frameCount <= warmup) return;
                submit.Add(h.renderer.lastFrameSeconds.submit);
                present.Add(h.renderer.lastFrameSeconds.present);
                // Overwritten on each frame: the report shows the last frame's draw count, and
                // likewise its UI command count, not a median.
                draws = h.renderer.lastDrawCount;
                cameraPass.Add(h.renderer.lastPassSeconds.cameras);
                uiPass.Add(h.renderer.lastPassSeconds.ui);
                uiCommands = h.renderer.lastUiCommandCount;
                if (h.renderer.lastUiRedrawn) redrawn++;
            }, host));
            // A comparison of ui-cache overwrites this from the probe on each frame.
            if (host.renderer is not null) host.renderer.cacheUi = !args.Contains("--no-ui-cache");
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"Window benchmark failed: the window host returned {code}.");
            return code;
        }
        var demo = host.frameTimes.Skip(warmup).ToList();
        // The label reads the arguments again with the same names and fallbacks as the call that
        // opened the scene; a default changed in one place must change in the other.
        Report(bare, demo, frames, warmup, scene == "battle" ? (args.Contains("--bare-level") ? "level 6, as it opens" : "level 6, 3 burning ships, 20 loot, 30 cards, compass") : scene != "level" ? "demo scene" : args.Contains("--bare-level") ? $"level {IntArg(args, "--level", 1)}, empty" : $"level {IntArg(args, "--level", 1)}, {IntArg(args, "--cards", LevelBenchScene.CARD_COUNT)} cards, loot");
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  scene split (median):       render submit {Percentile(submit, 0.5) * 1000:0.00} ms, present {Percentile(present, 0.5) * 1000:0.00} ms, {draws} mesh draws a frame"));
        // The last figure is the median frame less the medians of submit and present. Medians of
        // separate lists need not add up, so it is an estimate and can even come out slightly
        // negative.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  submit split (median):      cameras {Percentile(cameraPass, 0.5) * 1000:0.00} ms, UI {Percentile(uiPass, 0.5) * 1000:0.00} ms ({uiCommands} UI commands), UI layer drawn again in {redrawn} of {submit.Count} frames; game update and the rest {(Percentile(demo, 0.5) - Percentile(submit, 0.5) - Percentile(present, 0.5)) * 1000:0.00} ms"));
        if (compare is not null)
        {
            // A run too short to reach one of the phases prints NaN for it, which is what
            // Percentile gives for an empty list.
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {compare} on / off, alternating every {COMPARE_STRETCH} frames: median {Percentile(compareOn, 0.5) * 1000:0.00} / {Percentile(compareOff, 0.5) * 1000:0.00} ms, p95 {Percentile(compareOn, 0.95) * 1000:0.00} / {Percentile(compareOff, 0.95) * 1000:0.00} ms"));
        }
        return 0;
    }

    /// <summary>
    /// Both the sampling and the switching divide by this. Each stretch loses its first frame, so
    /// ten leaves nine samples; a value of 1 would leave none.
    /// </summary>
    private const int COMPARE_STRETCH = 10;

    private static bool cappedRun;

    /// <summary>
    /// Takes times in seconds and prints milliseconds. A ratio of 1.00x means the scene costs no
    /// more than clearing and presenting an empty window.
    /// </summary>
    private static void Report(List<double> bare, List<double> demo, int frames, int warmup, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        var bareMedian = Percentile(bare, 0.5);
        var bareP95 = Percentile(bare, 0.95);
        var demoMedian = Percentile(demo, 0.5);
        var demoP95 = Percentile(demo, 0.95);
        Console.Out.WriteLine(string.Create(inv, $"Window benchmark, {WIDTH}x{HEIGHT}, {(cappedRun ? "capped at 60 fps" : "uncapped")}, {frames} frames each after {warmup} warm-up frames"));
        Console.Out.WriteLine(string.Create(inv, $"  bare clear-and-present:     median {bareMedian * 1000:0.00} ms, p95 {bareP95 * 1000:0.00} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  {name + ":",-28}median {demoMedian * 1000:0.00} ms, p95 {demoP95 * 1000:0.00} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  ratio scene / bare:         median {demoMedian / bareMedian:0.00}x, p95 {demoP95 / bareP95:0.00}x"));
        PeakMemoryLine();
    }

    /// <summary>Reads the renderer's split of each frame.</summary>
    private sealed class FrameProbe(Action<WindowHost> onFrame, WindowHost host) : IHostService
    {
        /// <summary>
        /// The world is not used: what the callback needs is the renderer and the frame times,
        /// which hang on the host.
        /// </summary>
        public void Update(World world) => onFrame(host);

        public void Dispose()
        {
        }
    }
}
