using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// What the child has already heard of each level's tutorial in this run of the game, so that
/// "Play again" does not tell it twice: a tutorial heard to its end is left out of the replay, and
/// of one heard in part the messages already read that only wait for the next button are skipped.
/// </summary>
public static class TutorialMemory
{
    private static readonly Dictionary<int, int> seen = [];
    private static readonly HashSet<int> finished = [];
    private static int replayAsked;
    private static int replaying;

    static TutorialMemory() => EngineState.RegisterReset(static () =>
    {
        seen.Clear();
        finished.Clear();
        replayAsked = 0;
        replaying = 0;
    });

    /// <summary>The child asked to play <paramref name="level"/> again (the score panel's or the pause menu's replay).</summary>
    public static void AskReplay(int level) => replayAsked = level;

    /// <summary>The level's opening: whether it is being played again; the request is used up either way.</summary>
    public static bool BeginLevel(int level)
    {
        replaying = replayAsked == level && level > 0 ? level : 0;
        replayAsked = 0;
        return replaying != 0;
    }

    /// <summary>Whether this opening is a replay whose tutorial was heard to its end (it is then left out).</summary>
    public static bool SkipsWholeTutorial(int level) => replaying == level && level > 0 && finished.Contains(level);

    /// <summary>How many of the level's first steps were heard before, when this opening is a replay; 0 otherwise.</summary>
    public static int SeenOnReplay(int level) => replaying == level && level > 0 && seen.TryGetValue(level, out var n) ? n : 0;

    /// <summary>The first <paramref name="count"/> steps of the level's tutorial have been heard.</summary>
    public static void Seen(int level, int count)
    {
        if (level <= 0) return;
        if (!seen.TryGetValue(level, out var n) || n < count) seen[level] = count;
    }

    /// <summary>The level's tutorial was heard to its end.</summary>
    public static void Finished(int level)
    {
        if (level > 0) finished.Add(level);
    }

    /// <summary>The level a tutorial belongs to: the running level's number.</summary>
    public static int LevelOf(TutorialBase? tutorial)
    {
        var gm = SessionLookup.manager;
        return gm != null ? gm!.levelIndex : 0;
    }
}
