using System.Diagnostics;
using System.Globalization;
using System.Text;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;

namespace PirateCode.Bench.Files;

/// <summary>
/// What a damaged or hostile file costs the game at start-up, and what a very long text costs the
/// label that shows it. <c>-- files [--mb N]</c> writes an oversized settings file, sessions cache
/// and saved game (N MB each, 300 unless given) into a throw-away folder and times the first use of
/// each, with the bytes allocated meanwhile. <c>-- text [--chars N]</c> lays out a label of N
/// characters (1,000,000 unless given) in each overflow mode, headless (the layout's fixed glyph
/// estimate).
/// </summary>
public static class GameFilesProfile
{
    private static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public static int RunFiles(string[] args)
    {
        var megabytes = Option(args, "--mb", 300);
        var folder = Path.Combine(Path.GetTempPath(), "piratecode-bench-files-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("PIRATECODE_CONFIG_DIR", Path.Combine(folder, "config"));
        Environment.SetEnvironmentVariable("PIRATECODE_DATA_DIR", Path.Combine(folder, "data"));
        try
        {
            Console.Out.WriteLine(string.Create(inv, $"First use of each file at {megabytes} MB (one run each)"));
            Measure("settings.json", megabytes, Path.Combine(folder, "config", Settings.FILE_NAME), () => Settings.GetInt("MusicVolume", 1));
            Measure("sessionsCache_0.db", megabytes, Path.Combine(folder, "data", "sessionsCache_0.db"), () => BreltSaveCache.sessionsCache.game_sessions.Count);
            Measure("gameSave_0.db", megabytes, Path.Combine(folder, "data", "gameSave_0.db"), () => BreltSaveCache.gameSaveData?.game_data.Length ?? 0);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    public static int RunText(string[] args)
    {
        var chars = Option(args, "--chars", 1_000_000);
        var text = LongText(chars);
        using var host = new HeadlessHost();
        Console.Out.WriteLine(string.Create(inv, $"Laying out a label of {chars:N0} characters (median of 5, after one warm-up)"));
        foreach (var overflow in Enum.GetValues<UILabelOverflow>())
        {
            var root = new GameObject("Root").AddComponent<UIRoot>();
            var label = new GameObject("Label").AddComponent<UILabel>();
            label.transform.SetParent(root.transform, false);
            label.width = 600f;
            label.height = 120f;
            label.overflow = overflow;
            label.text = text;
            var times = new List<double>();
            var clock = new Stopwatch();
            var lines = 0;
            for (var n = 0; n < 6; n++)
            {
                label.width = 600f;
                label.height = 120f;
                label.MarkAsChanged();
                clock.Restart();
                lines = label.Lines.Count;
                if (n > 0) times.Add(clock.Elapsed.TotalMilliseconds);
            }
            Console.Out.WriteLine(string.Create(inv, $"  {overflow,-14} {times.Order().ElementAt(times.Count / 2),10:0.000} ms  {lines,7} lines shown"));
            GameObject.Destroy(root.gameObject);
            host.Step();
        }
        return 0;
    }

    private static void Measure(string name, int megabytes, string path, Func<int> firstUse)
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WriteOversized(path, megabytes);
        GC.Collect();
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        firstUse();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Console.Out.WriteLine(string.Create(inv, $"  {name,-20} {elapsed,10:0.0} ms  {bytes / 1048576.0,10:0.0} MB allocated"));
    }

    /// <summary>A JSON text that a careless editor or a full disk could leave: one huge string value.</summary>
    private static void WriteOversized(string path, int megabytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.Write("{\"version\":1,\"values\":{\"GameProgressString\":{\"string\":\""u8);
        var block = Encoding.ASCII.GetBytes(new string('x', 1 << 20));
        for (var i = 0; i < megabytes; i++) stream.Write(block);
        stream.Write("\"}}}"u8);
    }

    /// <summary>Words of a few letters between spaces, as a long story would be.</summary>
    private static string LongText(int chars)
    {
        var sb = new StringBuilder(chars);
        var words = new[] { "the ", "pirate ", "ship ", "sails ", "to ", "a ", "golden ", "island ", "and ", "fires " };
        for (var i = 0; sb.Length < chars; i++) sb.Append(words[i % words.Length]);
        sb.Length = chars;
        return sb.ToString();
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, inv, out var v) && v > 0 ? v : fallback;
    }
}
