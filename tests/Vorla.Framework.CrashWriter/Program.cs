using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.CrashWriter;

/// <summary>
/// Writes numbered generations of a player's sessions cache and saved game through the platform's
/// own save cache, until killed (or until the optional count is reached). Prints "start N" with the
/// generation it found on disk, then "gen N" after each generation's two files are written.
/// Usage: Vorla.Framework.CrashWriter &lt;data folder&gt; [generations]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
        {
            Console.Error.WriteLine("usage: Vorla.Framework.CrashWriter <data folder> [generations]");
            return 2;
        }
        var limit = args.Length == 2 ? int.Parse(args[1], NumberStyles.None, CultureInfo.InvariantCulture) : int.MaxValue;
        using var host = new HeadlessHost();
        Application.SetPersistentDataPath(args[0]);
        SetPlayerData(new PlayerData(CrashGenerations.PLAYER_ID, "crash"));

        // Resume from what the last run left: the save's generation is complete; a cached session
        // of the generation after it (killed between the two writes) is written again.
        var generation = CrashGenerations.OfSave(BreltSaveCache.gameSaveData);
        BreltSaveCache.sessionsCache.game_sessions.RemoveAll(s => CrashGenerations.OfSession(s) > generation);
        Console.Out.WriteLine("start " + generation.ToString(CultureInfo.InvariantCulture));
        while (generation < limit)
        {
            generation++;
            BreltSaveCache.SaveGameSession(CrashGenerations.Session(generation));
            BreltSaveCache.SaveGameData(CrashGenerations.Save(generation));
            Console.Out.WriteLine("gen " + generation.ToString(CultureInfo.InvariantCulture));
        }
        return 0;
    }
}
