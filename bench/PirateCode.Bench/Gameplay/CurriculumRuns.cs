using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Gameplay;

/// <summary>
/// <c>-- levels [--seed N] [--without Name,Name]</c>: each of the 18 levels built headless as
/// <c>--check-level</c> builds it (the world, no HUD) and won by its reference solution, from the
/// press of play to the win; game seconds against wall-clock seconds, after an untimed first pass
/// (<c>--cold</c>: the first pass is the one timed).
/// </summary>
public static class CurriculumRuns
{
    public static int Run(string[] args)
    {
        var seed = args.Length > 1 && args[0] == "--seed" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        var w = Array.IndexOf(args, "--without");
        string[] without = w >= 0 && w + 1 < args.Length ? args[w + 1].Split(',') : [];
        // A first, untimed pass pays once for what the process does only once (compiling the code,
        // synthesizing the sounds, building the shared meshes), as a child's game does at its start.
        if (!args.Contains("--cold")) Pass(seed, without, report: false);
        return Pass(seed, without, report: true);
    }

    private static int Pass(int seed, string[] without, bool report)
    {
        double totalGame = 0, totalWall = 0;
        var failures = 0;
        for (var n = 1; n <= LevelScenes.MAX_LEVELS; n++)
        {
            using var host = new HeadlessHost();
            RandomSource.SetSeed(seed);
            var result = LevelReader.Load(n);
            if (result.level is not { } data)
            {
                Console.Error.WriteLine(result.message);
                failures++;
                continue;
            }
            // The level as --check-level builds it: its world, without the child's HUD.
            var build = Stopwatch.StartNew();
            SceneManager.Register(LevelScenes.SceneName(n), n, _ => LevelScenes.Build(data));
            host.LoadScene(LevelScenes.SceneName(n));
            var buildMs = build.Elapsed.TotalMilliseconds;
            host.StepSeconds(1f);
            foreach (var name in without) GameObject.Find(name)?.SetActive(false);
            var manager = GameManager.Instance;
            manager.commandList = new SandboxScene.FixedProgram(ProgramText.Parse(data.solution!));
            var watch = Stopwatch.StartNew();
            var start = Time.time;
            manager.ExecuteCommands();
            var won = host.StepUntil(() => manager.isEnding, 60 * 150);
            var wall = watch.Elapsed.TotalSeconds;
            var game = Time.time - start;
            totalGame += game;
            totalWall += wall;
            if (!won) failures++;
            if (report) Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {n:00}: {(won ? "won" : "NOT WON")} after {game,5:0.0} s of play in {wall * 1000,7:0.0} ms ({game / wall,6:0}x real time); built in {buildMs:0} ms"));
        }
        if (report) Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all 18: {totalGame:0.0} s of play in {totalWall:0.000} s, {totalGame / totalWall:0}x real time; {failures} not won"));
        return failures == 0 ? 0 : 1;
    }
}
