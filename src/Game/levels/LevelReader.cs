using System.Globalization;
using System.Numerics;
using System.Text.Json;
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

    private static readonly JsonSerializerOptions options = new()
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
        LevelData? level;
        try
        {
            level = JsonSerializer.Deserialize<LevelData>(text, options);
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var column = (e.BytePositionInLine ?? 0) + 1;
            return new LevelLoadResult(file, null, [$"{file}({line},{column}): {FirstSentence(e.Message)}"]);
        }
        if (level is null) return new LevelLoadResult(file, null, [$"{file}(1,1): the file holds no level"]);
        var errors = new List<string>();
        LevelLint.Check(level, file, errors);
        AmbientLint.Check(level.ambient, file, errors);
        if (errors.Count > 0)
        {
            // Each message names the line of the field it is about.
            var lines = LevelFieldLines.Read(text);
            for (var i = 0; i < errors.Count; i++) errors[i] = LevelFieldLines.WithLine(errors[i], file, lines);
        }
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
