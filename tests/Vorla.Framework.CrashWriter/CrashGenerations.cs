using System.Globalization;
using System.Text;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.CrashWriter;

/// <summary>
/// What generation N of the crash writer's files holds, shared by the writer and the test that
/// kills it: the sessions cache holds the sessions of generations 1 to N, oldest first, and the
/// save holds the progress text of generation N.
/// </summary>
internal static class CrashGenerations
{
    public const string PLAYER_ID = "crash-player";

    public const string PROGRESS_PREFIX = "progress of generation ";

    /// <summary>The play of a session, long enough that writing a few hundred of them takes a while.</summary>
    private const int SESSION_DATA_LENGTH = 1500;

    public static GameSessionData Session(int generation) => new()
    {
        player_id = PLAYER_ID,
        game_id = 1,
        game_info = ["gen " + generation.ToString(CultureInfo.InvariantCulture), "level " + (generation % 7).ToString(CultureInfo.InvariantCulture)],
        game_data = Filler(generation, SESSION_DATA_LENGTH),
        date_start = Date(generation, 0),
        date_end = Date(generation, 30),
        user_agent = "crash-writer",
    };

    /// <summary>The generation a session was written in, or 0 when it is none of the writer's.</summary>
    public static int OfSession(GameSessionData? session)
    {
        var first = session?.game_info is { Count: > 0 } info ? info[0] : "";
        return first.StartsWith("gen ", StringComparison.Ordinal)
            && int.TryParse(first.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public static GameData Save(int generation) =>
        new(PROGRESS_PREFIX + generation.ToString(CultureInfo.InvariantCulture) + ": " + Filler(generation, 200), Date(generation, 30));

    /// <summary>The generation of a saved game's progress text, or 0 when it is none of the writer's.</summary>
    public static int OfSave(GameData? save)
    {
        var text = save?.game_data ?? "";
        if (!text.StartsWith(PROGRESS_PREFIX, StringComparison.Ordinal)) return 0;
        var end = text.IndexOf(':', StringComparison.Ordinal);
        return end > PROGRESS_PREFIX.Length
            && int.TryParse(text.AsSpan(PROGRESS_PREFIX.Length, end - PROGRESS_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    public static ReportSessionsData Cache(int generations)
    {
        var cache = new ReportSessionsData();
        for (var g = 1; g <= generations; g++) cache.game_sessions.Add(Session(g));
        return cache;
    }

    /// <summary>Text that differs from one generation to the next all along its length (a torn mix shows).</summary>
    private static string Filler(int generation, int length)
    {
        var text = new StringBuilder(length);
        var seed = (uint)generation * 2654435761u;
        while (text.Length < length)
        {
            seed = seed * 1103515245u + 12345u;
            text.Append((char)('a' + (seed >> 16) % 26));
        }
        return text.ToString();
    }

    private static string Date(int generation, int seconds) =>
        new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(generation).AddSeconds(seconds).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
