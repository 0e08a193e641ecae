using System.Globalization;
using PirateCode.Engine;
using PirateCode.Game;
using PirateCode.Testing;
using Vorla.Framework.Managers;

namespace PirateCode.Game.CrashWriter;

/// <summary>
/// Saves numbered generations of the progress through the game's own progress store (the saved
/// game and the settings copy), until killed or until the optional count is reached. Generation g
/// holds one record whose best time is <see cref="Generations.BASE"/> − g. Prints "start N" with the
/// generation it found on disk, then "gen N" after each generation's save.
/// Usage: PirateCode.Game.CrashWriter [generations]; the folders come from PIRATECODE_DATA_DIR and PIRATECODE_CONFIG_DIR.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var limit = args.Length == 1 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? l : int.MaxValue;
        using var host = new HeadlessHost();
        BreltApp.CreateForDesktop(new BreltSettings());
        var store = new GameObject("UserDataManager").AddComponent<UserDataManager>();
        if (!host.StepUntil(() => store.initialized, 600)) return 3;
        var records = store.GetLevelProgress();
        var generation = records.Length == 0 ? 0 : Generations.Of(records[0].bestTime);
        return CrashWriterLoop.Run(generation, limit, g =>
        {
            store.SetLevelProgress(0, 1, Generations.Time(g), false);
            store.Save();
        });
    }
}
