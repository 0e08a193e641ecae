using System.Text;
using System.Text.Json;

namespace PirateCode.Game;

/// <summary>One ambient thing of a level: what it is and where (a pivot for birds, a spot on the sea or an island for the rest).</summary>
public sealed class AmbientData
{
    /// <summary>One of <see cref="AmbientLint.KINDS"/>.</summary>
    public string? kind;

    public float[]? position;

    /// <summary>Gulls and distant birds: the circle's radius (default 20 for a gull, 70 for distant birds).</summary>
    public float? radius;

    /// <summary>Gulls and distant birds: degrees a second (default 10 for a gull, 25 for distant birds).</summary>
    public float? speed;

    /// <summary>Huts and floating things: the heading in degrees.</summary>
    public float yaw;
}

/// <summary>Checks a level's ambient list; a problem names the file and the line of the thing.</summary>
public static class AmbientLint
{
    public static readonly string[] KINDS = ["Seagull", "Birds", "Barrel", "Crate", "Buoy", "Hut"];

    public static void Check(List<AmbientData>? ambient, string text, string file, List<string> errors)
    {
        if (ambient is null) return;
        var lines = ElementLines(text);
        for (var i = 0; i < ambient.Count; i++)
        {
            var line = i < lines.Count ? lines[i] : 1;
            void Error(string message) => errors.Add($"{file}({line}): {message}");
            var a = ambient[i];
            var where = $"ambient[{i}]";
            if (a is null) { Error($"{where} is empty"); continue; }
            if (a.kind is null) Error($"missing field '{where}.kind' (one of: {string.Join(", ", KINDS)})");
            else if (!KINDS.Contains(a.kind, StringComparer.Ordinal)) Error($"unknown ambient thing '{a.kind}' in {where} (known: {string.Join(", ", KINDS)})");
            if (a.position is not { Length: 3 } || a.position.Any(v => !float.IsFinite(v))) Error($"'{where}.position' must be three numbers [x, y, z]");
            if (a.radius is { } r && !(r > 0f && r < 1000f)) Error($"'{where}.radius' is {r}; write a radius above 0 (and under 1000)");
            if (a.speed is { } s && !float.IsFinite(s)) Error($"'{where}.speed' must be a number");
        }
    }

    /// <summary>The line (from 1) on which each element of the top-level "ambient" array starts.</summary>
    public static List<int> ElementLines(string text)
    {
        var result = new List<int>();
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            var inAmbient = false;
            var arrayDepth = -1;
            while (reader.Read())
            {
                if (!inAmbient)
                {
                    if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && reader.ValueTextEquals("ambient"u8))
                    {
                        if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return result;
                        inAmbient = true;
                        arrayDepth = reader.CurrentDepth;
                    }
                    continue;
                }
                if (reader.TokenType == JsonTokenType.EndArray && reader.CurrentDepth == arrayDepth) return result;
                if (reader.CurrentDepth != arrayDepth + 1) continue;
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray) continue;
                result.Add(LineAt(bytes, (int)reader.TokenStartIndex));
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
            }
        }
        catch (JsonException)
        {
            // The serializer reports a broken file with its own line; nothing more to say here.
        }
        return result;
    }

    private static int LineAt(byte[] bytes, int index)
    {
        var line = 1;
        for (var i = 0; i < index && i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') line++;
        return line;
    }
}
