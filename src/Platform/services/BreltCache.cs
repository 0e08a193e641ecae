using System.Text.Json;
using PirateCode.Engine;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Managers;

/// <summary>
/// A small key/value text cache of the service's catalog replies (security questions, terms,
/// privacy), kept in "/cache.txt" of the persistent data folder as one JSON object. Loaded on first
/// use; every <see cref="SetString"/> writes the file at once, atomically, so the texts survive a
/// run that never ends cleanly (phones rarely do); it is also written when the component goes away.
/// </summary>
public class BreltCache : VorlaSceneSingleton<BreltCache>
{
    public const string FILE_NAME = "/cache.txt";

    private static Dictionary<string, string>? _cacheDiactionary;

    static BreltCache() => EngineState.RegisterReset(static () =>
    {
        _cacheDiactionary = null;
        writeBlocked = false;
    });

    /// <summary>The map, loaded from the file on first use.</summary>
    public static Dictionary<string, string> cacheDiactionary
    {
        get
        {
            if (_cacheDiactionary == null) LoadCache();
            return _cacheDiactionary!;
        }
    }

    public static string filePath => Path.Combine(Application.persistentDataPath, FILE_NAME.TrimStart('/'));

    public override void Init() => LoadCache();

    protected override void OnDestroy()
    {
        SaveCache();
        base.OnDestroy();
    }

    public static void SetString(string key, string value)
    {
        cacheDiactionary[key] = value ?? "";
        SaveCache();
    }

    public static string GetString(string key, string _default) =>
        cacheDiactionary.TryGetValue(key, out var value) ? value : _default;

    /// <summary>The most the file may hold: the catalog texts of every language, with room to spare.</summary>
    public const long MAX_FILE_BYTES = 4L * 1024 * 1024;

    private const string WHAT = "The catalog cache";

    /// <summary>A bad file that could not be moved aside: it is not written over in this run.</summary>
    private static bool writeBlocked;

    /// <summary>
    /// Reads the file within its bound. A file that is too large, unreadable, not a JSON object of
    /// texts, or not a plain file is moved aside with one line (its good entries are kept), and the
    /// cache goes on with what could be read.
    /// </summary>
    public static void LoadCache()
    {
        var debug = BreltApp.debugEnabled;
        var path = filePath;
        var file = AtomicFile.ReadKept(path, MAX_FILE_BYTES, WHAT, "the texts are asked for again");
        writeBlocked = file.blocked;
        _cacheDiactionary = [];
        if (file.state == KeptFileState.Missing)
        {
            if (debug) Log.Info("No cache found, creating a new one.");
            return;
        }
        if (file.text == null) return;
        var problem = Parse(file.text, _cacheDiactionary);
        if (problem == null)
        {
            if (debug) Log.Info("Cache found!");
            return;
        }
        writeBlocked = !AtomicFile.RejectKept(path, WHAT, "is not a valid cache (" + problem + ")",
            _cacheDiactionary.Count == 0 ? "the texts are asked for again" : "its readable texts are kept");
    }

    /// <summary>Fills <paramref name="into"/> with the file's text entries; returns what was wrong, or null.</summary>
    private static string? Parse(string text, Dictionary<string, string> into)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return "not a JSON object";
            var dropped = 0;
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String) into[property.Name] = property.Value.GetString() ?? "";
                else dropped++;
            }
            return dropped == 0 ? null : $"{dropped} entr{(dropped == 1 ? "y is" : "ies are")} not a text";
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        catch (InvalidOperationException)
        {
            return "a text that is not valid UTF-16";
        }
    }

    public static void SaveCache()
    {
        if (_cacheDiactionary == null || writeBlocked) return;
        AtomicFile.WriteAllText(filePath, JsonSerializer.Serialize(_cacheDiactionary));
    }
}
