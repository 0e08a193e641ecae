using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PirateCode.Game;

/// <summary>
/// Where the fields of a level file stand: the line of every member and array item, by its path
/// ("islands[1].sides"), so that a lint message can name the line to mend.
/// </summary>
public static partial class LevelFieldLines
{
    /// <summary>The line (from 1) of every path in the text; empty for text that is not JSON.</summary>
    public static Dictionary<string, int> Read(string text)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        // One frame per open object or array: the path to it, and the next item's index in an array.
        var frames = new Stack<(string path, int next, bool array)>();
        string? member = null;
        var line = 1;
        long counted = 0;
        int LineAt(long at)
        {
            for (; counted < at; counted++) if (bytes[counted] == (byte)'\n') line++;
            return line;
        }
        string Here(out bool isItem)
        {
            isItem = false;
            if (frames.Count == 0) return string.Empty;
            var (path, next, array) = frames.Peek();
            if (array)
            {
                isItem = true;
                return $"{path}[{next}]";
            }
            return path.Length == 0 ? member ?? string.Empty : $"{path}.{member}";
        }
        void Advance()
        {
            if (frames.Count > 0 && frames.Peek().array)
            {
                var (path, next, array) = frames.Pop();
                frames.Push((path, next + 1, array));
            }
        }
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        member = reader.GetString();
                        lines.TryAdd(Here(out _), LineAt(reader.TokenStartIndex));
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                    {
                        var path = Here(out var item);
                        if (item) lines.TryAdd(path, LineAt(reader.TokenStartIndex));
                        frames.Push((path, 0, reader.TokenType == JsonTokenType.StartArray));
                        break;
                    }
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        Advance();
                        break;
                    default:
                        if (frames.Count > 0 && frames.Peek().array) lines.TryAdd(Here(out _), LineAt(reader.TokenStartIndex));
                        Advance();
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // The reader reports syntax errors itself; what was read so far still serves.
        }
        return lines;
    }

    [GeneratedRegex(@"[A-Za-z]+(\[\d+\])*(\.[A-Za-z]+(\[\d+\])*)*")]
    private static partial Regex PathPattern();

    /// <summary>
    /// The message with the line of the first field it names put after the file's name
    /// ("levels/level05.json(12): …"); a field the file leaves out takes the line of what holds it.
    /// </summary>
    public static string WithLine(string message, string file, Dictionary<string, int> lines)
    {
        var prefix = file + ": ";
        if (!message.StartsWith(prefix, StringComparison.Ordinal)) return message;
        var body = message[prefix.Length..];
        foreach (Match m in PathPattern().Matches(body))
        {
            for (var path = m.Value; path.Length > 0; path = Parent(path))
            {
                if (lines.TryGetValue(path, out var line)) return $"{file}({line}): {body}";
            }
        }
        return message;
    }

    private static string Parent(string path)
    {
        var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? string.Empty : path[..cut];
    }
}
