using System.Globalization;

namespace PirateCode.Testing;

/// <summary>
/// What every crash writer prints, and the loop that prints it: "start N" with the generation it
/// found on disk, then "gen N" once each generation is written, until killed or until the limit.
/// Shared by the writers and by <c>CrashHarness</c>, which reads these lines.
/// </summary>
internal static class CrashWriterLoop
{
    public const string START = "start ";
    public const string GENERATION = "gen ";

    /// <summary>Reports <paramref name="found"/>, then writes and reports the generations after it up to <paramref name="limit"/>.</summary>
    public static int Run(int found, int limit, Action<int> write)
    {
        var generation = found;
        Console.Out.WriteLine(START + generation.ToString(CultureInfo.InvariantCulture));
        while (generation < limit)
        {
            generation++;
            write(generation);
            Console.Out.WriteLine(GENERATION + generation.ToString(CultureInfo.InvariantCulture));
        }
        return 0;
    }

    /// <summary>Reads "&lt;data folder&gt; [generations]"; false (with the usage on stderr) for anything else.</summary>
    public static bool TryReadFolderAndLimit(string[] args, string writer, out string folder, out int limit)
    {
        folder = args.Length > 0 ? args[0] : "";
        limit = int.MaxValue;
        if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out limit)))
        {
            Console.Error.WriteLine("usage: " + writer + " <data folder> [generations]");
            return false;
        }
        return true;
    }
}
