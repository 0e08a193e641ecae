using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>What reading a level file gave: the level, or the problems that name the file (and the line for a syntax error).</summary>
public sealed class LevelLoadResult
{
    public LevelLoadResult(string file, LevelData? level, IReadOnlyList<string> errors)
    {
        this.file = file;
        this.level = errors.Count == 0 ? level : null;
        this.errors = errors;
    }

    /// <summary>The resource path of the file ("levels/level01.json").</summary>
    public string file { get; }

    /// <summary>The level, when the file was read without a problem.</summary>
    public LevelData? level { get; }

    public IReadOnlyList<string> errors { get; }

    public bool ok => level is not null;

    /// <summary>All problems, one a line, for the log and the screen.</summary>
    public string message => string.Join("\n", errors);
}

/// <summary>Reads level files from <c>content/levels/</c>: JSON text checked by <see cref="LevelLint"/>. Never throws.</summary>
public static class LevelReader
{
    public const string FOLDER = "levels/";
    public const string FILE_FORMAT = "level{0:00}.json";

    /// <summary>Largest level file read: a level is a few kilobytes of JSON.</summary>
    public const long MAX_FILE_BYTES = 1 << 20;

    internal static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>The resource path of a level's file: "levels/level03.json" for level 3.</summary>
    public static string FileOf(int level) => FOLDER + string.Format(CultureInfo.InvariantCulture, FILE_FORMAT, level);

    public static bool Exists(int level) => Resources.Exists(FileOf(level));

    /// <summary>Reads and checks a level's file; a problem is logged as an error naming the file (and, when it cannot be read, where it was looked for and why).</summary>
    public static LevelLoadResult Load(int level)
    {
        var file = FileOf(level);
        var text = Resources.LoadText(file, MAX_FILE_BYTES, out var problem);
        var result = text is null
            ? new LevelLoadResult(file, null, [$"{file}: the level file could not be opened: {problem}"])
            : Parse(text, file, level);
        if (!result.ok) Log.Error("Level file not loaded:\n" + result.message);
        return result;
    }

    /// <summary>Reads and checks level text; <paramref name="file"/> names it in the messages.</summary>
    public static LevelLoadResult Parse(string text, string file) => Parse(text, file, 0);

    /// <summary>
    /// As <see cref="Parse(string, string)"/>, for level <paramref name="gameLevel"/> of the game (1 …,
    /// 0 for none): a game level must also name its idea and offer what its tutorial uses.
    /// </summary>
    public static LevelLoadResult Parse(string text, string file, int gameLevel)
    {
        if (text.Length > MAX_FILE_BYTES)
            return new LevelLoadResult(file, null, [$"{file}(1): the file holds {text.Length} characters; write a level of at most {MAX_FILE_BYTES / 1024} KB instead"]);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, null, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = options.MaxDepth });
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            return new LevelLoadResult(file, null, [$"{file}({line},{column}): {FirstSentence(e.Message)}"]);
        }
        if (root is not JsonObject top) return new LevelLoadResult(file, null, [$"{file}(1,1): the file holds no level; write {{ \"music\": …, \"palette\": […], … }} instead"]);
        var lines = LevelFieldLines.Read(text);
        var errors = new List<string>();
        // Fields the game does not know, and values of the wrong kind, are named and left out, so
        // that the checks of everything else still run.
        LevelFields.RemoveUnknown(top, typeof(LevelData), string.Empty, file, lines, errors);
        LevelData? level = null;
        for (var attempt = 0; attempt <= LevelFields.MAX_WRONG_KINDS; attempt++)
        {
            try
            {
                level = top.Deserialize<LevelData>(options);
                break;
            }
            catch (JsonException e) when (attempt < LevelFields.MAX_WRONG_KINDS && LevelFields.RemoveWrongKind(top, e.Path, file, lines, errors))
            {
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                errors.Add($"{file}(1): the file could not be read as a level ({FirstSentence(e.Message)}); write the fields as levels-format.md shows them instead");
                return new LevelLoadResult(file, null, errors);
            }
        }
        if (level is null) return new LevelLoadResult(file, null, errors.Count > 0 ? errors : [$"{file}(1,1): the file holds no level"]);
        // A file of insane size is not walked further: its other checks would take the memory they guard.
        if (!LevelLint.CheckCaps(level, file, errors, lines)) return new LevelLoadResult(file, level, errors);
        var lint = new List<string>();
        LevelLint.Check(level, file, lint);
        AmbientLint.Check(level.ambient, file, lint);
        // Each message names the line of the field it is about.
        for (var i = 0; i < lint.Count; i++) lint[i] = LevelFieldLines.WithLine(lint[i], file, lines);
        errors.AddRange(lint);
        LevelLint.CheckPlay(level, file, errors, text, gameLevel);
        return new LevelLoadResult(file, level, errors);
    }

    /// <summary>The level number of a game level's file ("levels/level04.json" is 4); 0 for any other file.</summary>
    public static int LevelNumberOf(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name.Length == 7 && name.StartsWith("level", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>The serializer's message without its own path and position trailer.</summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>A vector written as [x, y, z] (checked by the lint).</summary>
    public static Vector3 Vector(float[]? v, Vector3 fallback = default)
        => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;
}
