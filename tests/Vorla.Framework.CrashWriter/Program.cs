using PirateCode.Engine;
using PirateCode.Testing;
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
        if (!CrashWriterLoop.TryReadFolderAndLimit(args, "Vorla.Framework.CrashWriter", out var folder, out var limit)) return 2;
        using var host = new HeadlessHost();
        Application.SetPersistentDataPath(folder);
        SetPlayerData(new PlayerData(CrashGenerations.PLAYER_ID, "crash"));

        // Resume from what the last run left: the save's generation is complete; a cached session
        // of the generation after it (killed between the two writes) is written again.
        var generation = CrashGenerations.OfSave(BreltSaveCache.gameSaveData);
        BreltSaveCache.sessionsCache.game_sessions.RemoveAll(s => CrashGenerations.OfSession(s) > generation);
        return CrashWriterLoop.Run(generation, limit, g =>
        {
            BreltSaveCache.SaveGameSession(CrashGenerations.Session(g));
            BreltSaveCache.SaveGameData(CrashGenerations.Save(g));
        });
    }
}
