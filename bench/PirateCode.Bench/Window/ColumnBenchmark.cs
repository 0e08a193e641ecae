using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;
using static PirateCode.Bench.Window.WindowBenchHarness;

namespace PirateCode.Bench.Window;

/// <summary>
/// The program column at its most: level 1 in a real 1280×720 window with its column empty, then
/// holding <see cref="CommandWidgetList.MAX_CARDS"/> cards (a turn, Forward and Repeat blocks among
/// them, each Repeat's bar laid out), then with that full column scrolled by a card every frame (what
/// moves is drawn again each frame), all against the bare clear-and-present loop of the same window
/// and run. At the game's cap (--capped, the default) a p95 within a frame of 60 fps says the column
/// holds 60 fps at its maximum; --uncapped gives the medians instead.
/// Arguments: [--frames N] (measured frames of each stretch, 600) [--warmup N] (120) [--uncapped] [--cards N].
/// </summary>
public static class ColumnBenchmark
{
    private enum Stretch
    {
        Empty = 0,
        Full = 1,
        Scrolling = 2,
    }

    public static int Run(string[] args)
    {
        var frames = IntArg(args, "--frames", 600);
        var warmup = IntArg(args, "--warmup", 120);
        var cards = IntArg(args, "--cards", CommandWidgetList.MAX_CARDS);
        var capped = !args.Contains("--uncapped");
        var filled = 0;
        var scrollDown = true;
        var run = RunStages("Column benchmark", "Pirate Code column benchmark", 3, warmup, frames, capped, () => LevelBenchScene.Open(fill: false), stage =>
        {
            var list = GUIManager.existing?.commandWidgetList;
            if (list == null) return false;
            if ((Stretch)stage != Stretch.Empty && filled == 0)
            {
                ECommandType[] kinds = [ECommandType.Repeat, ECommandType.Forward, ECommandType.TurnLeft, ECommandType.Repeat, ECommandType.TurnRight, ECommandType.Forward];
                for (var i = 0; i < cards; i++)
                {
                    var kind = kinds[i % kinds.Length];
                    var card = list!.InsertNewCommandWidget(GUIManager.CardTemplate(kind, GUIManager.DefaultValue(kind)), null, null);
                    if (card != null && kind == ECommandType.Repeat) card.command.range = 2;
                }
                list!.CheckCommandsRange();
                filled = list.commandCount;
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  column filled: {filled} cards"));
            }
            if ((Stretch)stage == Stretch.Scrolling)
            {
                // Down a card a frame to the end, then back up, and again.
                var before = list!.scrollContent!.localPosition.Y;
                list.ScrollBy(scrollDown ? -CommandWidget.HEIGHT : CommandWidget.HEIGHT);
                if (list.scrollContent.localPosition.Y == before) scrollDown = !scrollDown;
            }
            return true;
        });
        if (run is not { } r) return 3;
        var (bare, stages) = r;
        var times = new Dictionary<Stretch, List<double>> { [Stretch.Empty] = stages[0], [Stretch.Full] = stages[1], [Stretch.Scrolling] = stages[2] };
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Column benchmark, {WIDTH}x{HEIGHT}, {(capped ? "capped at 60 fps (p95 is what counts)" : "uncapped (the median is what counts)")}, {frames} frames each after {warmup} warm-up frames, the column's most: {CommandWidgetList.MAX_CARDS} cards"));
        Line("bare clear-and-present", bare, null, 34);
        Line("level 1, column empty", times[Stretch.Empty], bare, 34);
        Line($"level 1, {filled} cards", times[Stretch.Full], bare, 34);
        Line($"level 1, {filled} cards scrolling", times[Stretch.Scrolling], bare, 34);
        var p95 = Percentile(times[Stretch.Scrolling].Concat(times[Stretch.Full]).ToList(), 0.95);
        if (capped)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  60 fps at the column's most: {(p95 <= 1.0 / 60 * 1.1 ? "held" : "not held")} (p95 of the full column {p95 * 1000:0.00} ms, a frame at 60 fps 16.67 ms)"));
        PeakMemoryLine();
        return 0;
    }
}
