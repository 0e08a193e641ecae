using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Engine.UI;
using Vorla.Framework.UI;
using static Raylib_cs.Raylib;

namespace PirateCode.Bench.Platform;

/// <summary>
/// The platform's panels in a real 1280×720 window against a bare clear-and-present loop in the
/// same window: the alert and the dimmer popping over the login panel (in and out every second),
/// the registration panel with its question list open, and the terms page scrolling a long text
/// (every frame). Arguments: [--case alert|dropdown|terms] [--capped] [--frames N] [--warmup N].
/// Capped, both loops run at the 60 fps cap and the p95 is what counts; uncapped, the median.
/// </summary>
public static class PlatformPanelsBenchmark
{
    public const int WIDTH = 1280;
    public const int HEIGHT = 720;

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
        using var display = VirtualDisplay.Acquire(WIDTH, HEIGHT, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"Panels benchmark cannot run: {reason}.");
            return 3;
        }
        if (display.isOwned) display.UseInThisProcess();
        EngineState.Reset();
        RandomSource.SetSeed(1);
        var bare = new List<double>();
        var host = new WindowHost(new WindowOptions { width = WIDTH, height = HEIGHT, frames = warmup + frames, uncapped = !capped, title = "Pirate Code panels benchmark" })
        {
            recordFrameTimes = true,
        };
        var code = host.Run(_ =>
        {
            SetTargetFPS(capped ? 60 : 0);
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalSeconds;
            for (var i = 0; i < warmup + frames; i++)
            {
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                EndDrawing();
                var now = clock.Elapsed.TotalSeconds;
                if (i >= warmup) bare.Add(now - last);
                last = now;
            }
            var ui = BreltAppUI.Create(withSplash: false);
            new GameObject("Benchmark Driver").AddComponent<CaseDriver>(d => { d.ui = ui; d.which = which; });
        });
        if (code != 0)
        {
            Console.Error.WriteLine($"Panels benchmark failed: the window host returned {code}.");
            return code;
        }
        var scene = host.frameTimes.Skip(warmup).ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.Out.WriteLine(string.Create(inv, $"Platform panels benchmark ({which}), {WIDTH}x{HEIGHT}, {(capped ? "60 fps cap" : "uncapped")}, {frames} frames each after {warmup} warm-up frames"));
        Console.Out.WriteLine(string.Create(inv, $"  bare clear-and-present:  median {Percentile(bare, 0.5) * 1000:0.00} ms, p95 {Percentile(bare, 0.95) * 1000:0.00} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  {which + ":",-24} median {Percentile(scene, 0.5) * 1000:0.00} ms, p95 {Percentile(scene, 0.95) * 1000:0.00} ms"));
        Console.Out.WriteLine(string.Create(inv, $"  ratio panels / bare:     median {Percentile(scene, 0.5) / Percentile(bare, 0.5):0.00}x, p95 {Percentile(scene, 0.95) / Percentile(bare, 0.95):0.00}x"));
        return 0;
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

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    private static string? StringArg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
