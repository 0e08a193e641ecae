using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Engine.UI;
using Vorla.Framework.UI;
using PirateCode.Bench.Window;
using static PirateCode.Bench.Window.WindowBenchHarness;
using static Raylib_cs.Raylib;

namespace PirateCode.Bench.Platform;

/// <summary>
/// The platform's panels in a real 1280×720 window against a bare clear-and-present loop in the
/// same window: the alert and the dimmer popping over the login panel (in and out every second),
/// the registration panel with its question list open, and the terms page scrolling a long text
/// (every frame). Arguments: [--case alert|dropdown|terms] [--capped] [--frames N] [--warmup N]
/// [--compare split|text-sheet|pop-picture|all] (one of the UI pass's savings switched on and off every 10 frames)
/// [--screenshot PNG] (a frame half-way through) [--no-pop-picture] (a popping panel drawn as it is) [--no-text-sheet] (still text drawn letter by letter) [--no-ui-cache] (every command drawn straight each frame).
/// Capped, both loops run at the 60 fps cap and the p95 is what counts; uncapped, the median.
/// </summary>
public static class PlatformPanelsBenchmark
{
    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var warmup = IntArg(args, "--warmup", 120);
        var which = StringArg(args, "--case") ?? "alert";
        var capped = args.Contains("--capped");
        if (which is not ("alert" or "dropdown" or "terms"))
        {
            Console.Error.WriteLine($"--case must be alert, dropdown or terms, not {which}.");
            return 2;
        }
        using var display = OpenDisplay("Panels benchmark");
        if (display is null) return 3;
        EngineState.Reset();
        RandomSource.SetSeed(1);
        var bare = new List<double>();
        var uiPass = new List<double>();
        var submit = new List<double>();
        var present = new List<double>();
        var eachFrame = new List<double>();
        var redrawn = 0;
        var compare = StringArg(args, "--compare");
        if (compare is not null && compare is not ("split" or "text-sheet" or "pop-picture" or "all"))
        {
            Console.Error.WriteLine("--compare must be split, text-sheet, pop-picture or all.");
            return 2;
        }
        var compareOn = new List<double>();
        var compareOff = new List<double>();
        var host = new WindowHost(new WindowOptions { width = WIDTH, height = HEIGHT, frames = warmup + frames, uncapped = !capped, title = "Pirate Code panels benchmark" })
        {
            recordFrameTimes = true,
        };
        var code = host.Run(_ =>
        {
            BareLoop(bare, warmup, frames, capped ? 60 : 0, new Raylib_cs.Color(0, 0, 0, 255));
            SetTargetFPS(capped ? 60 : 0);
            var ui = BreltAppUI.Create(withSplash: false);
            new GameObject("Benchmark Driver").AddComponent<CaseDriver>(d => { d.ui = ui; d.which = which; });
            if (StringArg(args, "--screenshot") is { } shot && host.renderer is { } shooter)
            {
                // A frame in the middle of the measured ones, to look at what was measured.
                shooter.screenshotPath = shot;
                // The alert: a few frames into a pop-in, while it swells past its full size.
                shooter.screenshotFrame = warmup + frames / 2 + (which == "alert" ? 7 : 0);
            }
            if (args.Contains("--no-pop-picture") && host.renderer is { } popping) popping.popAsPicture = false;
            if (args.Contains("--no-text-sheet") && host.renderer is { } plain) plain.textSheet = false;
            if (args.Contains("--no-ui-cache") && host.renderer is { } straight) straight.cacheUi = false;
            host.services.Add(new FrameProbe(() =>
            {
                // The renderer's figures are the last frame's: the measured frames are those after the warm-up.
                if (host.renderer is not { } r || host.frameTimes.Count < warmup) return;
                if (compare is not null)
                {
                    // Stretches of COMPARE_STRETCH frames with the feature on, then off; the first frame
                    // of a stretch pays for the switch and is left out.
                    var n = host.frameTimes.Count;
                    var wasOn = (n - 1) / COMPARE_STRETCH % 2 == 0;
                    if ((n - 1) % COMPARE_STRETCH != 0) (wasOn ? compareOn : compareOff).Add(host.frameTimes[^1]);
                    Switch(r, compare, n / COMPARE_STRETCH % 2 == 0);
                }
                uiPass.Add(r.lastPassSeconds.ui);
                submit.Add(r.lastFrameSeconds.submit);
                present.Add(r.lastFrameSeconds.present);
                eachFrame.Add(r.lastUiEachFrameCount);
                if (r.lastUiRedrawn) redrawn++;
            }));
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"Panels benchmark failed: the window host returned {code}.");
            return code;
        }
        var scene = host.frameTimes.Skip(warmup).ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(inv, $"Platform panels benchmark ({which}), {WIDTH}x{HEIGHT}, {(capped ? "60 fps cap" : "uncapped")}, {frames} frames each after {warmup} warm-up frames"));
        Line("bare clear-and-present", bare, null, 24);
        Line(which, scene, bare, 24);
        if (compare is not null)
            Console.Out.WriteLine(string.Create(inv, $"  {compare} on / off, alternating every {COMPARE_STRETCH} frames: median {Percentile(compareOn, 0.5) * 1000:0.00} / {Percentile(compareOff, 0.5) * 1000:0.00} ms ({Percentile(compareOn, 0.5) / Percentile(compareOff, 0.5):0.00}x), p95 {Percentile(compareOn, 0.95) * 1000:0.00} / {Percentile(compareOff, 0.95) * 1000:0.00} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  frame split (median): render submit {Percentile(submit, 0.5) * 1000:0.00} ms, present {Percentile(present, 0.5) * 1000:0.00} ms, the panels' update and the rest {(Percentile(scene, 0.5) - Percentile(submit, 0.5) - Percentile(present, 0.5)) * 1000:0.00} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  UI pass: median {Percentile(uiPass, 0.5) * 1000:0.00} ms; {Percentile(eachFrame, 0.5):0} commands drawn over the cached layer a frame (median); the layer drawn again in {redrawn} of {uiPass.Count} frames; {host.renderer?.popPictureBakes ?? 0} pictures of popping panels drawn in all"));
        return 0;
    }

    private const int COMPARE_STRETCH = 10;

    /// <summary>Switches one of the UI pass's ways of saving work on or off ("all": the three together).</summary>
    private static void Switch(RaylibRenderer r, string feature, bool on)
    {
        if (feature is "split" or "all") r.splitMovingUi = on;
        if (feature is "text-sheet" or "all") r.textSheet = on;
        if (feature is "pop-picture" or "all") r.popAsPicture = on;
    }

    /// <summary>Puts the case on screen and keeps it moving.</summary>
    private sealed class CaseDriver : Component
    {
        public BreltAppUI? ui;
        public string which = "alert";
        private int frame;

        protected internal override void Update()
        {
            if (ui == null) return;
            frame++;
            var u = ui!;
            switch (which)
            {
                case "alert":
                    if (frame == 3) u.loginPanel!.Show(0f);
                    // In and out once a second: the dimmer fades, the alert pops over the login panel.
                    if (frame > 40 && frame % 60 == 0)
                    {
                        u.EnableBackgroundDimmer();
                        u.alertPanel!.Show("Logging in…", EAlertType.Progress, 0f);
                    }
                    if (frame > 40 && frame % 60 == 30)
                    {
                        u.DisableBackgroundDimmer();
                        u.alertPanel!.Hide();
                    }
                    break;
                case "dropdown":
                    if (frame == 3)
                    {
                        u.registerPanel!.Show(0f);
                        var d = u.registerPanel.recoverPasswordQuestionDropdown!;
                        d.AddOptions(RegisterPanel.QuestionEn);
                    }
                    if (frame == 40) u.registerPanel!.recoverPasswordQuestionDropdown!.Show();
                    break;
                case "terms":
                    if (frame == 3)
                    {
                        u.privacyPolicyPanel!.Show(0f);
                        var text = string.Join("\n\n", Enumerable.Range(1, 80).Select(i =>
                            $"{i}. What we keep and why: the player's name, age and secret question, and the game's progress, so that a child can go on playing on another device. A parent can ask for every record to be deleted."));
                        u.privacyPolicyPanel.termsText!.text = text;
                    }
                    if (frame > 40)
                    {
                        var view = u.privacyPolicyPanel!.termsText!.transform.parent!.parent!.gameObject.GetComponent<UIScrollView>()!;
                        view.SetOffset((frame * 3) % Math.Max(1, (int)view.scrollRange));
                    }
                    break;
            }
        }
    }
}
