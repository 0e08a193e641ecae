using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Game;
using PirateCode.Testing;

namespace PirateCode.Bench.Tutorial;

/// <summary>
/// The scripted child of the tests plays every tutorial (levels 1 to 6) headless through injected
/// input, in Spanish and English: how many times faster than real time the game simulates them,
/// level opening, dialog, parrot, compass and all, from opening the level to 3 s after its end (or,
/// where the tutorial leaves the level to the child, 3 s after the tutorial). Arguments:
/// [--rounds N] [--frame-time S].
/// </summary>
public static class TutorialChildBenchmark
{
    public static int Run(string[] args)
    {
        var rounds = Arg(args, "--rounds") is { } r ? (int)r : 3;
        var frameTime = Arg(args, "--frame-time") is { } ft ? (float)ft : HeadlessHost.DEFAULT_FRAME_TIME;
        var simulated = 0.0;
        var openingSeconds = 0.0;
        var perLevel = new double[7];
        var perLevelGame = new double[7];
        var wall = Stopwatch.StartNew();
        var plays = 0;
        for (var round = 0; round < rounds; round++)
        {
            for (var level = 1; level <= 6; level++)
                foreach (var language in new[] { "ES", "EN" })
                {
                    var started = wall.Elapsed.TotalSeconds;
                    var (game, opening) = Play(level, language, frameTime);
                    simulated += game;
                    openingSeconds += opening;
                    perLevel[level] += wall.Elapsed.TotalSeconds - started;
                    perLevelGame[level] += game;
                    plays++;
                }
        }
        var seconds = wall.Elapsed.TotalSeconds;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Scripted child, tutorials 1 to 6 in ES and EN, {plays} plays, frames of {frameTime * 1000:0.0} ms: {simulated:0} s of game in {seconds:0.00} s, {simulated / seconds:0}x real time"));
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  of which opening the levels: {openingSeconds:0.00} s; the tutorials themselves: {simulated / (seconds - openingSeconds):0}x real time"));
        for (var level = 1; level <= 6; level++)
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  level {level}: {perLevelGame[level]:0} s of game in {perLevel[level]:0.00} s, {perLevelGame[level] / perLevel[level]:0}x"));
        return 0;
    }

    private static double? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : null;
    }

    /// <summary>Plays one tutorial to the level's end; the game seconds it took and the wall seconds the opening took.</summary>
    private static (double game, double opening) Play(int level, string language, float frameTime)
    {
        var opening = Stopwatch.StartNew();
        using var child = new TutorialChild(level, language, frameTime);
        var openedIn = opening.Elapsed.TotalSeconds;
        child.PlayTutorial();
        child.WaitForTutorialEnd();
        if (TutorialLoader.last!.tutorialEndsGame)
            child.Until(() => GameManager.levelCompleted, "the level did not end", 40f);
        child.host.StepSeconds(3f);
        return (Time.time, openedIn);
    }
}
