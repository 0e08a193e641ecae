using System.Globalization;
using PirateCode.Engine;
using PirateCode.Game;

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
        if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
        {
            Console.Error.WriteLine("usage: PirateCode.ProgramCrashWriter <data folder> [generations]");
            return 2;
        }
        var limit = args.Length == 2 ? int.Parse(args[1], NumberStyles.None, CultureInfo.InvariantCulture) : int.MaxValue;
        using var host = new HeadlessHost();
        Application.SetPersistentDataPath(args[0]);
        var generation = ProgramGenerations.Of(ProgramStore.Load(ProgramGenerations.LEVEL, player: ProgramGenerations.PLAYER_ID));
        Console.Out.WriteLine("start " + generation.ToString(CultureInfo.InvariantCulture));
        while (generation < limit)
        {
            generation++;
            // As the game does: queued for the worker (which starts writing at once), then flushed as at a pause.
            ProgramStore.Save(ProgramGenerations.LEVEL, ProgramGenerations.Program(generation), ProgramGenerations.PLAYER_ID);
            ProgramStore.Flush();
            Console.Out.WriteLine("gen " + generation.ToString(CultureInfo.InvariantCulture));
        }
        return 0;
    }
}
