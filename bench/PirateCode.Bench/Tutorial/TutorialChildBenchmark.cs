using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game;

namespace PirateCode.Bench.Tutorial;

/// <summary>
/// A child playing the tutorials headless through injected input (the scripted child of the
/// tests, compact): how many times faster than real time the game simulates them, level opening,
/// dialog, parrot and all. Arguments: [--rounds N].
/// </summary>
public static class TutorialChildBenchmark
{
    public static int Run(string[] args)
    {
        var rounds = Arg(args, "--rounds") is { } r ? (int)r : 3;
        var frameTime = Arg(args, "--frame-time") is { } ft ? (float)ft : HeadlessHost.DEFAULT_FRAME_TIME;
        var simulated = 0.0;
        var wall = Stopwatch.StartNew();
        var plays = 0;
        for (var round = 0; round < rounds; round++)
        {
            foreach (var level in new[] { 1, 2 })
                foreach (var language in new[] { "ES", "EN" })
                {
                    simulated += Play(level, language, frameTime);
                    plays++;
                }
        }
        var seconds = wall.Elapsed.TotalSeconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Scripted child, tutorials 1 and 2 in ES and EN, {plays} plays, frames of {frameTime * 1000:0.0} ms: {simulated:0} s of game in {seconds:0.00} s, {simulated / seconds:0}x real time"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  of which opening the levels: {openingSeconds:0.00} s; the tutorials themselves: {simulated / (seconds - openingSeconds):0}x real time"));
        return 0;
    }

    /// <summary>Wall time spent opening the levels (engine reset, level and HUD built, first frame).</summary>
    private static double openingSeconds;

    private static double? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
    }

    /// <summary>Plays one tutorial to the level's end; the game seconds it took.</summary>
    private static double Play(int level, string language, float frameTime)
    {
        var opening = Stopwatch.StartNew();
        using var host = new HeadlessHost(frameTime);
        GameLanguage.SwitchLanguage(language);
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(level));
        openingSeconds += opening.Elapsed.TotalSeconds;
        var gui = GUIManager.existing!;
        var panel = gui.tutorialPanel!;
        var typed = 0;
        panel.trace += t => { if (t == "typed") typed++; };
        var root = UIRoot.list[0];
        Vector2 At(GameObject go)
        {
            var w = go.GetComponent<UIWidget>();
            return root.WorldToScreen(w is null ? go.transform.position : go.transform.TransformPoint(new Vector3(w.localCenter, 0f)));
        }
        void Step(int i) => Until(() => typed > i);
        void Until(Func<bool> condition)
        {
            if (!host.StepUntil(condition, (int)(60f / frameTime))) throw new InvalidOperationException($"level {level} {language}: stuck at step {typed}");
        }
        void Next()
        {
            Until(() => panel.nextButtonPressable);
            host.Tap(At(panel.nextButtonTransform!.gameObject));
        }
        void Drag(ECommandType kind, bool front)
        {
            var button = gui.commandButtonsGrid!.transform.Children.First(c => c.gameObject.GetComponent<CommandButton>()!.commandType == kind).gameObject;
            var list = gui.commandWidgetList!;
            var to = front
                ? root.WorldToScreen(list.widgets[0].transform.position) + new Vector2(0f, -CommandWidget.HEIGHT * 0.35f * root.pixelScale)
                : root.WorldToScreen(list.grid!.transform.TransformPoint(new Vector3(0f, -10f - list.commandCount * CommandWidget.HEIGHT, 0f)));
            var from = At(button);
            host.TouchDown(from);
            for (var i = 1; i <= 10; i++) host.TouchMove(Vector2.Lerp(from, to, i / 10f));
            host.TouchUp(to);
            host.Step(2);
        }
        void Play_() => host.Tap(At(GameObject.Find("Play Button")!));

        if (level == 1)
        {
            Step(0); Next(); Step(1); Next(); Step(2);
            Drag(ECommandType.Forward, false);
            Step(3); Next(); Step(4);
            host.Tap(At(gui.commandWidgetList!.widgets[0].valueInput!.gameObject));
            host.Type("30");
            host.PressKey(KeyCode.Return);
            Step(5); Play_();
        }
        else
        {
            Step(0); Next(); Step(1);
            Drag(ECommandType.TurnLeft, false);
            Step(2); Next(); Step(3); Next(); Step(4);
            Drag(ECommandType.Forward, true);
            host.Step(2);
            Drag(ECommandType.Forward, false);
            Step(5); Play_();
        }
        Until(() => GameManager.Instance.isEnding);
        host.StepSeconds(3f);
        return Time.time;
    }
}
