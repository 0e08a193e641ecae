using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vorla.Service.Services;

public enum GameEventKind
{
    LevelStarted = 0,
    LevelFinished = 1,
    ProgramRun = 2,
    ImmediateCommand = 3,
    Other = 4,
}

/// <summary>One event line of a play session, read. Numbers that are absent are null.</summary>
public sealed record GameEvent(GameEventKind Kind, string Text, int? Level = null, double? Seconds = null, long? Stars = null, long? Points = null);

/// <summary>
/// The game's event lines, read in one place: "Inicia Nivel_4", "Termino Nivel_4 :  Tiempo = 83.5 ,
/// Monedas = 2 , Puntos = 120", "Comando Inmediato  Forward 3" and the text of a program run
/// (" Forward  3 ,Repeat 4 ( TurnLeft  90 , Forward  2 ,) Fire  5 ,"). Anything else is an
/// other event, kept as text. The numbers are read the invariant way; the game writes them so.
/// </summary>
public static partial class GameInfo
{
    public const string LEVEL_STARTED = "Inicia Nivel_";
    public const string LEVEL_FINISHED = "Termino Nivel_";
    public const string IMMEDIATE = "Comando Inmediato";

    /// <summary>Levels of the game are numbered in a few digits; a larger one is not a level.</summary>
    private const int MAX_LEVEL = 100_000;

    [GeneratedRegex(@"^Termino Nivel_(\d{1,6}) :  Tiempo = (-?[0-9]+(?:[.,][0-9]+)?(?:[eE][-+]?[0-9]+)?) , Monedas = (-?\d{1,9}) , Puntos = (-?\d{1,18})$", RegexOptions.CultureInvariant)]
    private static partial Regex FinishedLine();

    [GeneratedRegex(@"^(?:(?: [A-Za-z]+  -?\d{1,9} ,)|(?:Repeat -?\d{1,9} \((?: [A-Za-z]+  -?\d{1,9} ,)*\)))+$", RegexOptions.CultureInvariant)]
    private static partial Regex ProgramLine();

    public static GameEvent Read(string line)
    {
        if (line.StartsWith(LEVEL_STARTED, StringComparison.Ordinal))
        {
            var rest = line.AsSpan(LEVEL_STARTED.Length);
            if (rest.Length is > 0 and <= 6 && int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level < MAX_LEVEL)
                return new GameEvent(GameEventKind.LevelStarted, line, level);
            return new GameEvent(GameEventKind.Other, line);
        }
        if (line.StartsWith(LEVEL_FINISHED, StringComparison.Ordinal))
        {
            var match = FinishedLine().Match(line);
            if (match.Success
                && int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level < MAX_LEVEL
                && double.TryParse(match.Groups[2].Value.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds)
                && long.TryParse(match.Groups[3].ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stars)
                && long.TryParse(match.Groups[4].ValueSpan, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var points))
                return new GameEvent(GameEventKind.LevelFinished, line, level, seconds, stars, points);
            // A result line whose figures do not read still names the level it finished.
            var digits = line.AsSpan(LEVEL_FINISHED.Length);
            var length = 0;
            while (length < digits.Length && length < 7 && char.IsAsciiDigit(digits[length]))
                length++;
            if (length is > 0 and <= 6 && (length == digits.Length || digits[length] == ' ')
                && int.TryParse(digits[..length], NumberStyles.None, CultureInfo.InvariantCulture, out var named) && named < MAX_LEVEL)
                return new GameEvent(GameEventKind.LevelFinished, line, named);
            return new GameEvent(GameEventKind.Other, line);
        }
        if (line.StartsWith(IMMEDIATE, StringComparison.Ordinal))
            return new GameEvent(GameEventKind.ImmediateCommand, line[IMMEDIATE.Length..].Trim());
        if (line.Length > 0 && ProgramLine().IsMatch(line))
            return new GameEvent(GameEventKind.ProgramRun, line.Trim());
        return new GameEvent(GameEventKind.Other, line);
    }

    /// <summary>The events of a session's stored lines (the JSON text of an array of texts); none when the text is not such an array.</summary>
    public static List<GameEvent> ReadAll(string storedLines)
    {
        var events = new List<GameEvent>();
        try
        {
            using var document = JsonDocument.Parse(storedLines);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                return events;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    continue;
                string line;
                try
                {
                    line = item.GetString() ?? "";
                }
                catch (InvalidOperationException)
                {
                    // A lone surrogate stored before reports were read leniently: the line counts, unread.
                    line = "\uFFFD";
                }
                events.Add(Read(line));
            }
        }
        catch (JsonException)
        {
        }
        return events;
    }

    /// <summary>The levels finished in a session's stored lines.</summary>
    public static IEnumerable<int> FinishedLevels(string storedLines)
    {
        // Most sessions carry no result at all: skip the reading then.
        if (!storedLines.Contains("Nivel_", StringComparison.Ordinal) && !storedLines.Contains("\\u", StringComparison.Ordinal))
            return [];
        return ReadAll(storedLines).Where(e => e.Kind == GameEventKind.LevelFinished).Select(e => e.Level!.Value).Distinct();
    }
}
