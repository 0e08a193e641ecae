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

    static BreltCache() => EngineState.RegisterReset(static () => _cacheDiactionary = null);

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

    public static void LoadCache()
    {
        var debug = BreltApp.debugEnabled;
        var path = filePath;
        if (!File.Exists(path))
        {
            if (debug) Log.Info("No cache found, creating a new one.");
            _cacheDiactionary = [];
            return;
        }
        try
        {
            var text = AtomicFile.ReadAllText(path) ?? throw new IOException("The cache file could not be read.");
            _cacheDiactionary = JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? throw new JsonException("The cache file holds no map.");
            if (debug) Log.Info("Cache found!");
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            _cacheDiactionary = [];
            if (debug) Log.Info(e.Message);
        }
    }

    public static void SaveCache()
    {
        if (_cacheDiactionary == null) return;
        AtomicFile.WriteAllText(filePath, JsonSerializer.Serialize(_cacheDiactionary));
    }
}
