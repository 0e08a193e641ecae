using System.Globalization;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A level file from anywhere on disk: checked by the lint, played headless with its reference
/// solution (<c>--check-level FILE</c>), or opened in the game in place of a level
/// (<c>--level-file FILE</c>).
/// </summary>
public static class LevelCheck
{
    public const int EXIT_CLEAN = 0;
    public const int EXIT_PROBLEMS = 1;

    /// <summary>Seconds the reference solution may take before the check gives up on it.</summary>
    public const float SOLUTION_TIME_LIMIT = 120f;

    /// <summary>
    /// The file's text and the name its messages use (its own file name), or the message saying why it
    /// cannot be read. At most <see cref="LevelReader.MAX_FILE_BYTES"/> are read: a bigger file (or a
    /// device that never ends) is refused before it fills the memory.
    /// </summary>
    public static (string? text, string name, string? problem) Read(string path)
    {
        var name = Path.GetFileName(path);
        if (name.Length == 0) name = path;
        var read = AtomicFile.ReadBounded(path, LevelReader.MAX_FILE_BYTES);
        if (read.ok) return (read.text, name, null);
        return (null, name, $"{name}(1): the file could not be read ({read.problem}); write the path of a level file of at most {LevelReader.MAX_FILE_BYTES / 1024} KB instead");
    }

    /// <summary>
    /// Checks a level file: every problem the lint finds, one a line; then, when there is none, the
    /// reference solution is played headless (under the given seed) and must end the level in time.
    /// </summary>
    public static int Run(string path, int seed)
    {
        var (text, name, problem) = Read(path);
        if (text is null)
        {
            Log.Error(problem!);
            return EXIT_PROBLEMS;
        }
        // A file named as one of the game's levels is held to what that level must offer.
        var result = LevelReader.Parse(text, name, LevelReader.LevelNumberOf(name));
        if (!result.ok)
        {
            foreach (var line in result.errors) Log.Error(line);
            Log.Info($"{name}: {result.errors.Count} problem(s).");
            return EXIT_PROBLEMS;
        }
        var (won, seconds) = PlaySolution(result.level!, seed);
        if (!won)
        {
            Log.Error($"{name}: the solution \"{result.level!.solution}\" does not win the level within {SOLUTION_TIME_LIMIT.ToString(CultureInfo.InvariantCulture)} s; write a solution that reaches the goal or sinks every ring of ships instead");
            return EXIT_PROBLEMS;
        }
        // The level must need its idea: no shorter or equal program without it may win.
        if (result.level!.idea is null)
        {
            Log.Info($"{name}: no problems; the solution wins in {seconds.ToString("0.0", CultureInfo.InvariantCulture)} s of play (the file names no 'idea', so nothing checks that the level needs one).");
            return EXIT_CLEAN;
        }
        var proof = LevelSolver.Prove(result.level!, seed);
        if (proof.shortcut is not null)
        {
            Log.Error(proof.Describe(name));
            return EXIT_PROBLEMS;
        }
        // A search too big to finish proves nothing either way: said, but the level stands.
        if (!proof.finished) Log.Warning(proof.Describe(name) + "; a shorter solution lets the check search all of them");
        else Log.Info(proof.Describe(name) + ".");
        Log.Info($"{name}: no problems; the solution wins in {seconds.ToString("0.0", CultureInfo.InvariantCulture)} s of play.");
        return EXIT_CLEAN;
    }

    /// <summary>Builds the level in a fresh headless world and runs its solution; whether the level was won, and after how many seconds of play.</summary>
    public static (bool won, float seconds) PlaySolution(LevelData data, int seed)
        => PlayProgram(data, ProgramText.Parse(data.solution ?? string.Empty), seed);

    /// <summary>Seconds a finished run is given for its last ship to sink (the sinking clip and the ring's count).</summary>
    public const float SINKING_GRACE = 8f;

    /// <summary>
    /// Builds the level in a fresh headless world and runs <paramref name="program"/>: whether the
    /// level was won by its own rule (the ship touched the goal, or every ship of its rings sank),
    /// and after how many seconds of play. A run that ends with nothing left sinking is over at once.
    /// </summary>
    public static (bool won, float seconds) PlayProgram(LevelData data, List<Command> program, int seed, float limitSeconds = SOLUTION_TIME_LIMIT)
    {
        using var host = OpenHeadless(data, seed);
        host.StepSeconds(1f);
        var manager = GameManager.Instance;
        manager.commandList = new QuietProgram(program);
        var rings = GameObject.FindObjectsByType<NGonSpawner>();
        bool Won() => GameManager.player?.currentStateName == "Goal Found" || (rings.Count > 0 && rings.All(r => r.Spawns.All(s => s == null)));
        var start = Time.time;
        manager.ExecuteCommands();
        var limit = (int)(Math.Min(limitSeconds, SOLUTION_TIME_LIMIT) * 60f);
        var finishedAt = -1;
        for (var frame = 0; frame < limit; frame++)
        {
            if (Won() || manager.isEnding) return (true, Time.time - start);
            if (!GameManager.executingCommands && finishedAt < 0) finishedAt = frame;
            if (finishedAt >= 0 && frame - finishedAt > SINKING_GRACE * 60f) break;
            host.Step();
        }
        return (Won(), Time.time - start);
    }

    /// <summary>A fresh headless world with the level built in it (as the scene "Level 00", nobody's level).</summary>
    internal static HeadlessHost OpenHeadless(LevelData data, int seed)
    {
        var host = new HeadlessHost();
        RandomSource.SetSeed(seed);
        SceneManager.Register("Level 00", 0, _ => LevelScenes.Build(data));
        host.LoadScene("Level 00");
        return host;
    }

    /// <summary>The program the headless check runs, with no cards to light up.</summary>
    private sealed class QuietProgram(List<Command> program) : IProgramEditor
    {
        public List<Command> GetCommandList() => [.. program];
        public void ExecutionHighlight(Command command) { }
        public void ClearExecutionHighlight() { }
    }
}
