using PirateCode.Engine;
using PirateCode.Game;
using PirateCode.Testing;

namespace PirateCode.ProgramCrashWriter;

/// <summary>
/// Keeps numbered generations of a level's program through the game's own program store until
/// killed (or until the optional count is reached). Prints "start N" with the generation it found,
/// then "gen N" once each generation is on the disk.
/// Usage: PirateCode.ProgramCrashWriter &lt;data folder&gt; [generations]
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (!CrashWriterLoop.TryReadFolderAndLimit(args, "PirateCode.ProgramCrashWriter", out var folder, out var limit)) return 2;
        using var host = new HeadlessHost();
        Application.SetPersistentDataPath(folder);
        var generation = ProgramGenerations.Of(ProgramStore.Load(ProgramGenerations.LEVEL, player: ProgramGenerations.PLAYER_ID));
        return CrashWriterLoop.Run(generation, limit, g =>
        {
            // As the game does: queued for the worker (which starts writing at once), then flushed as at a pause.
            ProgramStore.Save(ProgramGenerations.LEVEL, ProgramGenerations.Program(g), ProgramGenerations.PLAYER_ID);
            ProgramStore.Flush();
        });
    }
}
