using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PirateCode.Game;

/// <summary>
/// The kept program of one level: the column's cards in order, written as versioned JSON
/// (docs/program-file.md). Reading is forgiving where the editor would be: cards of a kind the
/// level does not offer are dropped, numbers are held to what the number field can show, and each
/// Repeat's range is clamped so that its block never reaches past the end of the column. A text that
/// is not this format at all is refused as a whole.
/// </summary>
public static class ProgramFile
{
    public const string FORMAT = "pirate-code-program";
    public const int VERSION = 1;

    /// <summary>The number field takes six characters: −99999 to 999999.</summary>
    public const int MIN_VALUE = -99999;
    public const int MAX_VALUE = 999999;

    /// <summary>The file of a program of a few hundred cards stays far below this.</summary>
    public const int MAX_BYTES = 256 * 1024;

    /// <summary>One card as it is kept.</summary>
    public readonly record struct Card(ECommandType kind, int value, int range);

    /// <summary>The outcome of reading a kept text: the cards, or why the text was refused.</summary>
    public readonly record struct ReadResult(List<Command>? commands, string? error, int dropped)
    {
        public bool ok => commands is not null;
    }

    public static string Serialize(int level, IReadOnlyList<Command> commands)
    {
        var buffer = new MemoryStream(64 + commands.Count * 48);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FORMAT);
            w.WriteNumber("version", VERSION);
            w.WriteNumber("level", level);
            w.WriteStartArray("cards");
            foreach (var c in commands)
            {
                w.WriteStartObject();
                w.WriteString("kind", c.type.ToString());
                w.WriteNumber("value", c.value);
                if (c.type == ECommandType.Repeat) w.WriteNumber("range", c.range);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    /// <summary>
    /// The program kept in <paramref name="text"/>. <paramref name="offered"/> is the level's palette
    /// (null: every kind the editor knows). A text of another format, a newer version or broken JSON
    /// gives an error and no cards; single bad cards are dropped and counted.
    /// </summary>
    public static ReadResult Parse(string text, IReadOnlyCollection<ECommandType>? offered = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            return new ReadResult(null, "not JSON: " + e.Message, 0);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return new ReadResult(null, "not a JSON object", 0);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FORMAT)
                return new ReadResult(null, "not a kept program (no \"format\": \"" + FORMAT + "\")", 0);
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v < 1)
                return new ReadResult(null, "no valid \"version\"", 0);
            if (v > VERSION) return new ReadResult(null, "written by a newer version (" + v.ToString(CultureInfo.InvariantCulture) + ")", 0);
            if (!root.TryGetProperty("cards", out var cards) || cards.ValueKind != JsonValueKind.Array)
                return new ReadResult(null, "no \"cards\" list", 0);

            var result = new List<Command>();
            var dropped = 0;
            foreach (var card in cards.EnumerateArray())
            {
                if (ReadCard(card, offered) is { } c) result.Add(c);
                else dropped++;
            }
            ClampRanges(result);
            return new ReadResult(result, null, dropped);
        }
    }

    private static Command? ReadCard(JsonElement card, IReadOnlyCollection<ECommandType>? offered)
    {
        if (card.ValueKind != JsonValueKind.Object) return null;
        if (!card.TryGetProperty("kind", out var kindText) || kindText.ValueKind != JsonValueKind.String) return null;
        // Names only: a number or a name that differs in case is not a kind the editor shows.
        var name = kindText.GetString();
        if (name is null || !Enum.TryParse<ECommandType>(name, ignoreCase: false, out var kind) || !Enum.IsDefined(kind) || name != kind.ToString()) return null;
        if (offered is not null && !offered.Contains(kind)) return null;
        if (!card.TryGetProperty("value", out var valueElement) || valueElement.ValueKind != JsonValueKind.Number) return null;
        if (Whole(valueElement) is not { } whole) return null;
        var value = (int)Math.Clamp(whole, MIN_VALUE, MAX_VALUE);
        var range = 0;
        if (kind == ECommandType.Repeat && card.TryGetProperty("range", out var r) && r.ValueKind == JsonValueKind.Number && Whole(r) is { } rr)
            range = (int)Math.Clamp(rr, 0, int.MaxValue);
        return new Command(kind, value, range);
    }

    /// <summary>A JSON number that is whole (written plainly or with an exponent), or none for a fraction.</summary>
    private static double? Whole(JsonElement number)
    {
        if (number.TryGetInt64(out var exact)) return exact;
        var d = number.GetDouble();
        return double.IsFinite(d) && Math.Floor(d) == d ? d : null;
    }

    /// <summary>The range handles' rule: a block never reaches past the end of the whole column.</summary>
    public static void ClampRanges(List<Command> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            c.range = c.type == ECommandType.Repeat ? Math.Clamp(c.range, 0, commands.Count - 1 - i) : 0;
        }
    }
}
