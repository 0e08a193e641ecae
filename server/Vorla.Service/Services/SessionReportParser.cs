using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;
using Vorla.Service.Storage;
using Vorla.Service.Wire;

namespace Vorla.Service.Services;

/// <summary>One reported play session, checked and ready to store.</summary>
public sealed record SessionRow(string PlayerId, long GameId, string GameInfo, string GameData, string DateStart, string DateEnd, string UserAgent, string? SaveDate);

/// <summary>
/// Reads the "game_sessions" text of a report (UTF-8) into rows; sessions that break the bounds
/// are counted apart. The bounds are those of a client that follows the wire: the whole text is
/// at most its sessions cache (5,242,880 UTF-16 code units) and any member may be as long as
/// that, except the ids and dates, whose longer forms cannot be valid. A longer user agent is cut.
/// Dates later than the service's clock plus a day (the dates are device-local, without a zone)
/// are clamped to that bound, dates before 1970 to 1970. A text with a lone surrogate (the
/// escape "\ud800" without its pair) keeps its other characters; the lone half becomes U+FFFD.
/// </summary>
public static class SessionReportParser
{
    /// <summary>The client's cache bound: 10 MiB measured as UTF-16.</summary>
    public const int MAX_REPORT_CODE_UNITS = 10 * 1024 * 1024 / 2;
    public const int MAX_PLAYER_ID = 64;
    public const int MAX_DATE = 32;
    public const int MAX_USER_AGENT = 256;

    private static readonly JsonReaderOptions OPTIONS = new() { MaxDepth = 8 };

    /// <summary>The latest date accepted from a client at <paramref name="now"/> (service local time).</summary>
    public static string LatestDate(DateTime now) => ServiceDate.Format(now.AddDays(1));

    /// <summary>The rows, or null when the text is not a report at all.</summary>
    public static List<SessionRow>? Parse(ReadOnlySpan<byte> text, string latestDate, out int rejected)
    {
        rejected = 0;
        try
        {
            var reader = new Utf8JsonReader(text, OPTIONS);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return null;
            List<SessionRow>? rows = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var isSessions = reader.ValueTextEquals("game_sessions"u8);
                reader.Read();
                if (!isSessions)
                {
                    reader.Skip();
                    continue;
                }
                if (reader.TokenType != JsonTokenType.StartArray)
                    return null;
                rows = [];
                var count = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var row = reader.TokenType == JsonTokenType.StartObject ? ParseSession(ref reader, text, latestDate) : null;
                    if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
                        reader.Skip();
                    count++;
                    if (row is not null)
                        rows.Add(row);
                }
                rejected = count - rows.Count;
            }
            // The object must be whole, with nothing after it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != 0 || reader.Read())
                return null;
            return rows ?? [];
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // A value of the wrong kind read as text or number, or text that is not UTF-8.
            return null;
        }
    }

    /// <summary>One session object; the reader ends on its closing brace (also when the session is refused).</summary>
    private static SessionRow? ParseSession(ref Utf8JsonReader reader, ReadOnlySpan<byte> text, string latestDate)
    {
        var depth = reader.CurrentDepth;
        string? playerId = "", gameData = "", dateStart = "", dateEnd = "", userAgent = "", info = "[]";
        long gameId = 0;
        var valid = true;
        while (reader.Read() && !(reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == depth))
        {
            if (reader.TokenType != JsonTokenType.PropertyName)
                continue;
            if (reader.ValueTextEquals("player_id"u8))
                playerId = ReadText(ref reader, MAX_PLAYER_ID, ref valid);
            else if (reader.ValueTextEquals("game_data"u8))
                gameData = ReadText(ref reader, int.MaxValue, ref valid);
            else if (reader.ValueTextEquals("date_start"u8))
                dateStart = ReadText(ref reader, MAX_DATE, ref valid);
            else if (reader.ValueTextEquals("date_end"u8))
                dateEnd = ReadText(ref reader, MAX_DATE, ref valid);
            else if (reader.ValueTextEquals("user_agent"u8))
            {
                userAgent = ReadText(ref reader, int.MaxValue, ref valid);
                if (userAgent is { Length: > MAX_USER_AGENT })
                    userAgent = userAgent[..MAX_USER_AGENT];
            }
            else if (reader.ValueTextEquals("game_id"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out gameId))
                    valid = false;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("game_info"u8))
            {
                reader.Read();
                info = ReadLines(ref reader, text, ref valid);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (!valid || string.IsNullOrEmpty(playerId) || gameData is null || dateStart is null || dateEnd is null || userAgent is null || info is null)
            return null;
        dateStart = Clamp(dateStart, latestDate);
        dateEnd = Clamp(dateEnd, latestDate);
        var saveDate = gameData.Length > 0 ? ServiceDate.Normalize(dateEnd) : null;
        return new SessionRow(playerId, gameId, info, gameData, dateStart, dateEnd, userAgent, saveDate);
    }

    private static string? ReadText(ref Utf8JsonReader reader, int max, ref bool valid)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.String)
        {
            valid = false;
            reader.Skip();
            return null;
        }
        var value = LenientString(ref reader);
        if (value.Length > max)
        {
            valid = false;
            return null;
        }
        return value;
    }

    /// <summary>The event lines as the JSON text of their array, copied once from the report; null unless an array of texts.</summary>
    private static string? ReadLines(ref Utf8JsonReader reader, ReadOnlySpan<byte> text, ref bool valid)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            valid = false;
            reader.Skip();
            return null;
        }
        var start = (int)reader.TokenStartIndex;
        var lone = false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.String)
            {
                valid = false;
                reader.Skip();
            }
            else if (reader.ValueIsEscaped && !lone && HasLoneSurrogate(ref reader))
                lone = true;
        }
        if (!valid)
            return null;
        var end = (int)reader.BytesConsumed;
        return lone ? Rewritten(text[start..end]) : System.Text.Encoding.UTF8.GetString(text[start..end]);
    }

    private static bool HasLoneSurrogate(ref Utf8JsonReader reader)
    {
        try
        {
            reader.GetString();
            return false;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }

    /// <summary>An array of texts written again, each read leniently: the lines keep their order and other characters.</summary>
    private static string Rewritten(ReadOnlySpan<byte> array)
    {
        var reader = new Utf8JsonReader(array, OPTIONS);
        var output = new System.Buffers.ArrayBufferWriter<byte>(array.Length + 16);
        using (var writer = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartArray();
            reader.Read();
            while (reader.Read() && reader.TokenType == JsonTokenType.String)
                writer.WriteStringValue(LenientString(ref reader));
            writer.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>
    /// The string at the reader; a lone surrogate escape, which JSON allows and UTF-16 text
    /// cannot hold alone, is replaced by U+FFFD instead of failing the whole report.
    /// </summary>
    public static string LenientString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
            return reader.GetString() ?? "";
        try
        {
            return reader.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            return Unescape(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
        }
    }

    /// <summary>A JSON string's raw bytes (between the quotes) decoded, lone surrogates replaced.</summary>
    private static string Unescape(ReadOnlySpan<byte> raw)
    {
        var units = new System.Text.StringBuilder(raw.Length);
        var i = 0;
        while (i < raw.Length)
        {
            var backslash = raw[i..].IndexOf((byte)'\\');
            var run = backslash < 0 ? raw[i..] : raw.Slice(i, backslash);
            units.Append(System.Text.Encoding.UTF8.GetString(run));
            i += run.Length;
            if (backslash < 0 || i + 1 >= raw.Length)
                break;
            var escape = raw[i + 1];
            i += 2;
            switch (escape)
            {
                case (byte)'n': units.Append('\n'); break;
                case (byte)'t': units.Append('\t'); break;
                case (byte)'r': units.Append('\r'); break;
                case (byte)'b': units.Append('\b'); break;
                case (byte)'f': units.Append('\f'); break;
                case (byte)'u' when i + 4 <= raw.Length
                    && int.TryParse(System.Text.Encoding.ASCII.GetString(raw.Slice(i, 4)), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var code):
                    units.Append((char)code);
                    i += 4;
                    break;
                default: units.Append((char)escape); break;
            }
        }
        // Pairs stay; every half without its other half becomes the replacement character.
        for (var k = 0; k < units.Length; k++)
        {
            if (char.IsHighSurrogate(units[k]) && k + 1 < units.Length && char.IsLowSurrogate(units[k + 1]))
                k++;
            else if (char.IsSurrogate(units[k]))
                units[k] = '\uFFFD';
        }
        return units.ToString();
    }

    /// <summary>A service date later than the bound becomes the bound, one before 1970 becomes 1970; any other text is kept.</summary>
    private static string Clamp(string date, string latestDate)
    {
        var normalized = ServiceDate.Normalize(date);
        if (normalized is null)
            return date;
        if (string.CompareOrdinal(normalized, latestDate) > 0)
            return latestDate;
        return string.CompareOrdinal(normalized, ServiceDate.EARLIEST_TEXT) < 0 ? ServiceDate.EARLIEST_TEXT : date;
    }
}
