/*
 * Turns the JSON text of a tutorial into a TutorialData, or into problems that each carry a line
 * number. Parse deserializes first, and a failure there ends the read with a single error.
 * Otherwise LinesOfPaths walks the same text again to map value paths to lines, TutorialLint.Check
 * walks the object and gives (path, problem) pairs, and FindLine joins the two. The spelling of a
 * path, as in "steps[2].hint.control", is therefore a contract between the lint and the line map:
 * change it in both or the reported lines drift.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>What reading a tutorial file gave: the tutorial, or the problems, each naming the file and the line.</summary>
public sealed class TutorialLoadResult(string file, TutorialData? data, IReadOnlyList<string> errors)
{
    public string file { get; } = file;

    /// <summary>
    /// One error is enough to withhold the data, so a caller never gets a tutorial together with
    /// problems; ok is derived from this.
    /// </summary>
    public TutorialData? tutorial { get; } = errors.Count == 0 ? data : null;

    public IReadOnlyList<string> errors { get; } = errors;

    public bool ok => tutorial is not null;

    public string message => string.Join("\n", errors);
}

/// <summary>
/// Reads tutorial files: the resource "Tutorials/Tutorial 03" is the file
/// <c>content/tutorials/tutorial03.json</c>, JSON with comments in the style of the level files,
/// checked by <see cref="TutorialLint"/>. Never throws.
/// </summary>
public static class TutorialReader
{
    public const string FOLDER = "tutorials/";

    /// <summary>
    /// Disallow turns a misspelt property name into a JsonException, so it is reported with its
    /// line instead of being dropped silently.
    /// </summary>
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>The file of a tutorial resource: "Tutorials/Tutorial 03" → "tutorials/tutorial03.json".</summary>
    public static string FileOf(string resourcePath)
    {
        // The prefix is cut only when its case matches exactly; without it the whole string is the
        // name, so "Tutorial 03" gives the same file as "Tutorials/Tutorial 03".
        var name = resourcePath.StartsWith(GameManager.TUTORIALS_PATH, StringComparison.Ordinal) ? resourcePath[GameManager.TUTORIALS_PATH.Length..] : resourcePath;
        return FOLDER + name.Replace(" ", string.Empty, StringComparison.Ordinal).ToLowerInvariant() + ".json";
    }

    /// <summary>The file of level <paramref name="level"/>'s tutorial.</summary>
    public static string FileOfLevel(int level) => FileOf(GameManager.TUTORIALS_PATH + GameManager.TutorialName(level));

    /// <summary>Reads and checks tutorial text; <paramref name="file"/> names it in the messages.</summary>
    public static TutorialLoadResult Parse(string text, string file, TutorialLint.Context context)
    {
        TutorialData? data;
        try
        {
            data = JsonSerializer.Deserialize<TutorialData>(text, options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // These exceptions carry no position, so the message points at the start of the file.
            return new TutorialLoadResult(file, null, [$"{file}(1,1): the tutorial cannot be read ({e.Message})"]);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and bytes from zero, hence the + 1. The column counts
            // bytes, so it runs ahead of the visible column after a non-ASCII letter.
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            var message = e.Message;
            // The exception's text ends with its own path and position; that tail is cut because
            // the message already starts with the line and column.
            var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            return new TutorialLoadResult(file, null, [$"{file}({line},{column}): {message}"]);
        }
        // A text that is just the JSON literal null deserializes without an exception, so it has
        // to be caught here.
        if (data is null) return new TutorialLoadResult(file, null, [$"{file}(1,1): the file holds no tutorial"]);
        var lines = LinesOfPaths(text);
        var errors = new List<string>();
        try
        {
            // Check returns its list only when complete; if it throws, the problems found until
            // then are lost and the catch below adds the only error.
            foreach (var (path, problem) in TutorialLint.Check(data, context))
            {
                var line = FindLine(lines, path);
                errors.Add($"{file}({line.ToString(CultureInfo.InvariantCulture)}): {problem}");
            }
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            // A value of a shape the checks do not expect: the file is refused, never the level.
            errors.Add($"{file}(1,1): the tutorial cannot be read ({e.GetType().Name})");
        }
        return new TutorialLoadResult(file, data, errors);
    }

    /// <summary>The line of the nearest recorded path at or above <paramref name="path"/> (1 when none).</summary>
    private static int FindLine(Dictionary<string, int> lines, string path)
    {
        var p = path;
        while (true)
        {
            // A missing value has no line of its own, so the path is shortened until a recorded
            // one is met: without an "object" in the hint, "steps[2].hint.object" falls back to
            // "steps[2].hint".
            if (lines.TryGetValue(p, out var line)) return line;
            var cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
            if (cut <= 0) return 1;
            p = p[..cut];
        }
    }

    /// <summary>The line of every value in the text, by its path ("steps[2].hint.control").</summary>
    public static Dictionary<string, int> LinesOfPaths(string text)
    {
        // The reader's token positions are byte offsets, so newlines must be counted in the UTF-8
        // bytes, not in the string.
        var bytes = Encoding.UTF8.GetBytes(text);
        var result = new Dictionary<string, int>();
        // Comments and trailing commas must be accepted here as in options, or a file that
        // deserializes would stop this walk early and lose its later lines.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 });
        // One entry per open object or array, innermost last; index is the position of the array's
        // next element.
        var stack = new List<(bool array, string prefix, int index)>();
        string? property = null;
        var lineAt = 0L;
        var line = 1;
        try
        {
            while (reader.Read())
            {
                var start = reader.TokenStartIndex;
                // Counts the newlines between the previous token and this one; lineAt only moves
                // forward, so the text is scanned once.
                for (; lineAt < start; lineAt++) if (bytes[lineAt] == (byte)'\n') line++;
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    // The name waits for its value, and the line recorded is the one where the
                    // value starts.
                    property = reader.GetString();
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    // The closed container was itself a value of its parent, so the parent moves
                    // on only now: after the end of steps[0], the index of "steps" becomes 1.
                    stack.RemoveAt(stack.Count - 1);
                    Advance(stack);
                    continue;
                }
                var path = PathOf(stack, property);
                // A path met twice keeps its first line.
                result.TryAdd(path, line);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    stack.Add((reader.TokenType == JsonTokenType.StartArray, path, 0));
                    property = null;
                }
                else Advance(stack);
            }
        }
        catch (JsonException)
        {
            // A syntax error is reported by the reader of the records.
        }
        // After a syntax error this holds the lines gathered up to that point.
        return result;
    }

    private static string PathOf(List<(bool array, string prefix, int index)> stack, string? property)
    {
        if (stack.Count == 0) return string.Empty;
        var top = stack[^1];
        // With prefix "steps" and index 2 this gives "steps[2]"; a "key" inside that object then
        // becomes "steps[2].key", while a property of the root stands without a dot.
        if (top.array) return top.prefix + "[" + top.index.ToString(CultureInfo.InvariantCulture) + "]";
        return top.prefix.Length == 0 ? property ?? string.Empty : top.prefix + "." + property;
    }

    private static void Advance(List<(bool array, string prefix, int index)> stack)
    {
        if (stack.Count == 0) return;
        var top = stack[^1];
        // The entry is a value tuple, so it must be written back to the list; objects have no
        // index to move.
        if (top.array) stack[^1] = (true, top.prefix, top.index + 1);
    }
}

/// <summary>
/// Checks a tutorial file against the game: a script of the table, a text for every key in every
/// language, controls the HUD has, objects the level has, actions the script offers, and at least as
/// many steps as the script attaches to. Problems come with the path of the value at fault.
/// </summary>
public static class TutorialLint
{
    /// <summary>What a tutorial may name: whether a key has a text, and whether the level has an object.</summary>
    public sealed record Context(Func<string, bool> keyExists, Func<string, bool> objectExists);

    /// <summary>
    /// Keep in step with the switch in Hint: a kind listed here without a case there would have its
    /// control and object left unchecked.
    /// </summary>
    public static readonly string[] hintKinds = ["Ring", "Marker", "Hand"];

    public static List<(string path, string problem)> Check(TutorialData data, Context context)
    {
        var problems = new List<(string, string)>();
        // An unknown script does not end the check, so the other problems show in the same pass;
        // but every action named by a step is then reported too.
        var script = TutorialScripts.Find(data.script);
        if (script is null)
            problems.Add(("script", $"unknown script \"{data.script}\"; it is one of {string.Join(", ", TutorialScripts.table.Select(e => e.name))}"));
        Controls(data.controls, "controls", problems);
        var steps = data.steps ?? [];
        // More steps than required are accepted. Tutorial03 requires 7, so a file with 5 is
        // refused, while Tutorial06 requires 0 and passes with none.
        if (script is not null && steps.Count < script.requiredStepCount)
            problems.Add(("steps", $"{steps.Count} steps; the script {script.name} attaches to steps up to {script.requiredStepCount - 1}, so it needs at least {script.requiredStepCount}"));
        for (var i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            var at = $"steps[{i}]";
            if (s is null)
            {
                problems.Add((at, "a step is empty (null)"));
                continue;
            }
            // A missing key is reported at the step, and only a key that is present is looked up.
            if (string.IsNullOrEmpty(s.key)) problems.Add((at, "a step has no key"));
            else if (!context.keyExists(s.key)) problems.Add((at + ".key", $"unknown key \"{s.key}\""));
            Controls(s.controls, at + ".controls", problems);
            Hint(s.hint, at + ".hint", context, problems);
            foreach (var (action, field) in new[] { (s.onStart, "onStart"), (s.onDone, "onDone") })
            {
                if (action is null) continue;
                // The match is exact and depends on the script: "GameEnd" passes for Tutorial02
                // and is refused for the others, whose action lists are empty.
                if (script is null || Array.IndexOf(script.actions, action) < 0)
                    problems.Add(($"{at}.{field}", $"unknown action \"{action}\"{(script is null ? "" : script.actions.Length == 0 ? $"; {script.name} offers none" : $"; {script.name} offers {string.Join(", ", script.actions)}")}"));
            }
        }
        Hint(data.animatedCard, "animatedCard", context, problems);
        Hint(data.highlight, "highlight", context, problems);
        return problems;
    }

    private static void Controls(List<string>? names, string at, List<(string, string)> problems)
    {
        if (names is null) return;
        for (var i = 0; i < names.Count; i++)
            if (names[i] is null || !TutorialControls.IsOffered(names[i])) problems.Add(($"{at}[{i}]", $"unknown control \"{names[i]}\""));
    }

    private static void Hint(TutorialHintData? hint, string at, Context context, List<(string, string)> problems)
    {
        if (hint is null) return;
        if (Array.IndexOf(hintKinds, hint.kind) < 0)
        {
            // Which fields are needed depends on the kind, so an unknown one stops here with a
            // single problem.
            problems.Add((at + ".kind", $"unknown hint \"{hint.kind}\"; it is Ring, Marker or Hand"));
            return;
        }
        void Control(string? name, string field, bool required)
        {
            // A missing name is a problem only when required; a name that is given is checked
            // either way.
            if (name is null) { if (required) problems.Add((at, $"a {hint.kind} needs \"{field}\"")); return; }
            if (!TutorialControls.IsPointable(name)) problems.Add(($"{at}.{field}", $"unknown control \"{name}\""));
        }
        void Object(string? name, bool required)
        {
            if (name is null) { if (required) problems.Add((at, $"a {hint.kind} needs \"object\"")); return; }
            if (!context.objectExists(name)) problems.Add((at + ".object", $"unknown object \"{name}\""));
        }
        switch (hint.kind)
        {
            case "Ring":
                Control(hint.control, "control", true);
                break;
            case "Marker":
                Object(hint.@object, true);
                break;
            case "Hand":
                Control(hint.control, "control", true);
                // A Hand needs a target, an object or a second control, and may have both. The two
                // calls after this pass false, so a Hand with neither is reported once.
                if (hint.@object is null && hint.to is null) problems.Add((at, "a Hand needs \"object\" or \"to\""));
                Object(hint.@object, false);
                Control(hint.to, "to", false);
                break;
        }
        // Checked after the switch for all three kinds: a card on a Ring or Marker is refused
        // whatever its name, and on a Hand the case must match, so "forward" is refused.
        if (hint.card is not null && (hint.kind != "Hand" || !Enum.TryParse<ECommandType>(hint.card, out _)))
            problems.Add((at + ".card", hint.kind != "Hand" ? "only a Hand carries a card" : $"unknown card \"{hint.card}\"; it is {string.Join(", ", Enum.GetNames<ECommandType>())}"));
    }
}
