using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Tutorial;

/// <summary>Level 1 headless with and without its tutorial: the cost of a frame while the dialog types and the parrot talks.</summary>
public static class TutorialFrameCost
{
    public static int Run(string[] args)
    {
        for (var i = 0; i < 3; i++)
        {
            using var h = new HeadlessHost();
            var c = Stopwatch.StartNew();
            _ = TutorialSprites.atlas.GetSprite(TutorialSprites.SCROLL);
            var tutorialAtlas = c.Elapsed.TotalMilliseconds;
            c.Restart();
            _ = GameSprites.atlas.GetSprite(GameSprites.CARD);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  drawing the atlases: tutorial {tutorialAtlas:0.0} ms, game {c.Elapsed.TotalMilliseconds:0.0} ms"));
        }
        foreach (var withTutorial in new[] { false, true, false, true })
        {
            using var host = new HeadlessHost();
            LevelScenes.RegisterAll();
            if (!withTutorial) LevelScenes.tutorialLoader = null;
            host.LoadScene(LevelScenes.SceneName(1));
            host.StepSeconds(6f);
            var clock = Stopwatch.StartNew();
            host.Step(1200);
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level 1 {(withTutorial ? "with" : "without")} its tutorial: {clock.Elapsed.TotalMilliseconds / 1200 * 1000:0} µs a frame"));
        }
        return 0;
    }
}
