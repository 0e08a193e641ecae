using System.Reflection;
using System.Text.Json.Nodes;

namespace PirateCode.Game;

/// <summary>
/// The fields a level file may hold, read from the level's own record types: a field the game does
/// not know (a misspelt name) and a value of the wrong kind ("sides": "three") are each named with
/// the file, the line and what to write, and taken out, so that the rest of the file is still checked.
/// </summary>
public static class LevelFields
{
    /// <summary>Values of the wrong kind named before the reading gives up.</summary>
    public const int MAX_WRONG_KINDS = 40;

    /// <summary>Names every member of <paramref name="node"/> (and below) that <paramref name="type"/> has no field for, and removes it.</summary>
    public static void RemoveUnknown(JsonObject node, Type type, string path, string file, IReadOnlyDictionary<string, int> lines, List<string> errors)
    {
        var fields = FieldsOf(type);
        foreach (var (name, value) in node.ToList())
        {
            var here = path.Length == 0 ? name : $"{path}.{name}";
            if (!fields.TryGetValue(name, out var field))
            {
                var near = fields.Keys.Where(k => Distance(k, name) <= 2 || string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).OrderBy(k => Distance(k, name)).FirstOrDefault();
                var fix = near is not null ? $"'{near}'" : $"one of {string.Join(", ", fields.Keys.Select(k => $"'{k}'"))}";
                errors.Add(LevelLint.Message(file, lines, here, $"is not a field the game knows{(path.Length == 0 ? "" : $" in '{path}'")}", fix));
                node.Remove(name);
                continue;
            }
            Descend(value, field.FieldType, here, file, lines, errors);
        }
    }

    private static void Descend(JsonNode? value, Type type, string path, string file, IReadOnlyDictionary<string, int> lines, List<string> errors)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (value is JsonObject o && IsRecord(type)) RemoveUnknown(o, type, path, file, lines, errors);
        else if (value is JsonArray a && ItemOf(type) is { } item)
            for (var i = 0; i < a.Count; i++) Descend(a[i], item, $"{path}[{i}]", file, lines, errors);
    }

    /// <summary>
    /// Names the value the reader stopped at (<paramref name="jsonPath"/>, "$.islands[0].sides") as of
    /// the wrong kind, with the kind to write, and removes it; false when there is nothing to remove.
    /// </summary>
    public static bool RemoveWrongKind(JsonObject root, string? jsonPath, string file, IReadOnlyDictionary<string, int> lines, List<string> errors)
    {
        if (jsonPath is null || !jsonPath.StartsWith('$')) return false;
        var steps = Steps(jsonPath[1..]);
        if (steps.Count == 0) return false;
        JsonNode? parent = root;
        Type? type = typeof(LevelData);
        for (var i = 0; i < steps.Count - 1 && parent is not null; i++)
        {
            (parent, type) = Into(parent!, type, steps[i]);
        }
        if (parent is null) return false;
        var last = steps[^1];
        var (_, expected) = Into(parent!, type, last);
        var path = string.Concat(steps.Select((s, i) => s is int n ? $"[{n}]" : i == 0 ? (string)s : "." + (string)s));
        var removed = last switch
        {
            string name when parent is JsonObject o => o.Remove(name),
            int index when parent is JsonArray a && index < a.Count => RemoveAt(a, index),
            _ => false,
        };
        if (!removed) return false;
        errors.Add(LevelLint.Message(file, lines, path, "holds a value of the wrong kind", KindOf(expected)));
        return true;
    }

    private static bool RemoveAt(JsonArray a, int index)
    {
        a.RemoveAt(index);
        return true;
    }

    private static (JsonNode? node, Type? type) Into(JsonNode node, Type? type, object step)
    {
        type = type is null ? null : Nullable.GetUnderlyingType(type) ?? type;
        switch (step)
        {
            case string name:
                var field = type is null ? null : FieldsOf(type).GetValueOrDefault(name);
                return (node is JsonObject o ? o[name] : null, field?.FieldType);
            case int index:
                return (node is JsonArray a && index < a.Count ? a[index] : null, type is null ? null : ItemOf(type));
            default:
                return (null, null);
        }
    }

    /// <summary>"islands[0].sides" as its steps: "islands", 0, "sides".</summary>
    private static List<object> Steps(string path)
    {
        var steps = new List<object>();
        var i = 0;
        while (i < path.Length)
        {
            if (path[i] == '.') { i++; continue; }
            if (path[i] == '[')
            {
                var close = path.IndexOf(']', i);
                if (close < 0) break;
                var inner = path[(i + 1)..close];
                if (int.TryParse(inner, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) steps.Add(n);
                else steps.Add(inner.Trim('\'', '"'));
                i = close + 1;
                continue;
            }
            var end = i;
            while (end < path.Length && path[end] != '.' && path[end] != '[') end++;
            steps.Add(path[i..end]);
            i = end;
        }
        return steps;
    }

    /// <summary>What to write for a value of <paramref name="type"/>.</summary>
    public static string KindOf(Type? type)
    {
        type = type is null ? null : Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(int) || type == typeof(long)) return "a whole number, such as 3,";
        if (type == typeof(float) || type == typeof(double)) return "a number, such as 2.5,";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(string)) return "a text in double quotes";
        if (type == typeof(float[])) return "three numbers in brackets, such as [0, 0, 30],";
        if (type is not null && ItemOf(type) is not null) return "a list in brackets [ ]";
        if (type is not null && IsRecord(type)) return "an object in braces { }";
        return "a value as levels-format.md shows it";
    }

    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> known = [];

    private static Dictionary<string, FieldInfo> FieldsOf(Type type)
    {
        lock (known)
        {
            if (!known.TryGetValue(type, out var fields))
                known[type] = fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name, StringComparer.Ordinal);
            return fields;
        }
    }

    private static bool IsRecord(Type type) => type.IsClass && type != typeof(string) && !type.IsArray && ItemOf(type) is null;

    private static Type? ItemOf(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The edit distance between two names (letters put in, left out or changed).</summary>
    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 2) return 3;
        var row = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++) row[j] = j;
        for (var i = 1; i <= a.Length; i++)
        {
            var diagonal = row[0];
            row[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
