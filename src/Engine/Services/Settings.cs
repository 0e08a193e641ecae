using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace PirateCode.Engine;

/// <summary>
/// The persistent key/value settings store: one JSON file, <c>settings.json</c>, in the user's config
/// folder (<c>$PIRATECODE_CONFIG_DIR</c>, else <c>$XDG_CONFIG_HOME/PirateCode</c>, else
/// <c>~/.config/PirateCode</c>; <see cref="SetStoragePath"/> overrides it).
/// <para>
/// Each value keeps its kind: a key set with <see cref="SetFloat"/> read with <see cref="GetInt"/> or
/// <see cref="GetString"/> gives that call's default, and so on for every pair of kinds. Setting a
/// key with another kind replaces its value and kind. Keys and values are any text and round-trip
/// exactly (text that is not valid UTF-16, a lone surrogate, is stored with U+FFFD in its place).
/// </para>
/// <para>
/// The file is read once, on first use. <see cref="Save"/> writes it atomically; the store also saves
/// by itself, when it has changes, as the application pauses or quits. A file larger than
/// <see cref="MAX_FILE_BYTES"/>, one that cannot be read (permission denied, a folder in its place)
/// or one that is not this store's JSON gives defaults with one line naming it; it is moved aside
/// as <c>settings.json.bad-</c> and the time (UTC), and the next save writes a new file. Entries of
/// unknown kind, or whose value does not fit their kind, are dropped the same way (one line, the
/// file moved aside), and the other entries are kept. When a bad file cannot even be moved aside,
/// the store keeps its values in memory and never writes over that file in this run.
/// </para>
/// Thread-safe; every call is cheap except <see cref="Save"/>, which writes the file.
/// </summary>
public static class Settings
{
    public const string FILE_NAME = "settings.json";

    /// <summary>Largest settings file read: the store holds a few short texts and numbers (the progress text is the longest).</summary>
    public const long MAX_FILE_BYTES = 1 << 20;
    private const int FORMAT_VERSION = 1;

    private static readonly object gate = new();
    private static readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private static string? folderOverride;
    private static bool loaded;
    private static bool dirty;
    private static bool hooked;
    private static bool writeBlocked;

    static Settings() => EngineState.RegisterReset(ResetState);

    /// <summary>The settings file in use.</summary>
    public static string filePath
    {
        get { lock (gate) return CurrentFile(); }
    }

    /// <summary>
    /// Keeps the settings file in <paramref name="folder"/> (null: the default folder). Unsaved changes
    /// are dropped and the store reads the new file on next use: call it before the store is used.
    /// </summary>
    public static void SetStoragePath(string? folder)
    {
        lock (gate)
        {
            folderOverride = string.IsNullOrWhiteSpace(folder) ? null : Path.GetFullPath(folder);
            Unload();
        }
    }

    public static void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, value, 0, null));

    public static void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Int, 0, value, null));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(ValueKind.String, 0, 0, Sanitize(value)));
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return Find(key) is { kind: ValueKind.Float } e ? e.floatValue : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return Find(key) is { kind: ValueKind.Int } e ? e.intValue : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return Find(key) is { kind: ValueKind.String } e ? e.stringValue! : defaultValue;
    }

    /// <summary>Whether the key holds a value of any kind.</summary>
    public static bool HasKey(string key)
    {
        lock (gate) return Find(key) != null;
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.Remove(Sanitize(key))) dirty = true;
        }
    }

    public static void DeleteAll() => DeleteAllExcept([]);

    /// <summary>Deletes every key but the ones named, which keep their values and kinds.</summary>
    public static void DeleteAllExcept(IReadOnlyCollection<string> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        lock (gate)
        {
            EnsureLoaded();
            var kept = new HashSet<string>(keep.Select(Sanitize), StringComparer.Ordinal);
            foreach (var key in values.Keys.Where(k => !kept.Contains(k)).ToList())
            {
                values.Remove(key);
                dirty = true;
            }
        }
    }

    /// <summary>
    /// Writes the file (atomically) when the store has been used; returns false when the write failed
    /// or the file in place is a bad one that could not be moved aside (changes stay pending).
    /// </summary>
    public static bool Save()
    {
        lock (gate)
        {
            if (!loaded) return true;
            if (writeBlocked) return false;
            // Readable by this user only: it holds the service's application token and the child's progress.
            if (!AtomicFile.WriteAllText(CurrentFile(), Serialize(), userOnly: true)) return false;
            dirty = false;
            return true;
        }
    }

    /// <summary>Whether there are changes that are not in the file yet.</summary>
    public static bool hasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    /// <summary>Forgets everything held in memory, as a new process would start (no save); the next use reads the file again.</summary>
    internal static void Unload()
    {
        lock (gate)
        {
            values.Clear();
            loaded = false;
            dirty = false;
            writeBlocked = false;
        }
    }

    private static void ResetState()
    {
        lock (gate)
        {
            folderOverride = null;
            hooked = false; // the application's events are cleared with the engine
            Unload();
        }
    }

    private static void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        key = Sanitize(key);
        lock (gate)
        {
            EnsureLoaded();
            if (values.TryGetValue(key, out var old) && old == entry) return;
            values[key] = entry;
            dirty = true;
        }
    }

    private static Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return values.TryGetValue(Sanitize(key), out var e) ? e : null;
    }

    private static string CurrentFile() => Path.Combine(folderOverride ?? UserDirectories.Config(), FILE_NAME);

    private static void EnsureLoaded()
    {
        if (!hooked)
        {
            hooked = true;
            Application.paused += OnPaused;
            Application.quitting += SaveIfChanged;
        }
        if (loaded) return;
        loaded = true;
        dirty = false;
        values.Clear();
        var path = CurrentFile();
        var file = AtomicFile.ReadKept(path, MAX_FILE_BYTES, "Settings: the settings file", "using defaults");
        writeBlocked = file.blocked;
        if (file.text == null) return; // missing, or too large or unreadable: defaults (one line, from the reader)
        var problem = Parse(file.text, values);
        if (problem == null) return;
        var moved = AtomicFile.RejectKept(path, "Settings: the settings file", "is not a valid settings file (" + problem + ")",
            values.Count == 0 ? "using defaults" : "unreadable entries dropped");
        writeBlocked = !moved;
        dirty = moved; // the good entries are written at the next save
    }

    private static void OnPaused(bool paused)
    {
        if (paused) SaveIfChanged();
    }

    private static void SaveIfChanged()
    {
        lock (gate)
        {
            if (loaded && dirty) Save();
        }
    }

    /// <summary>Lone surrogates cannot be stored as JSON text: they become U+FFFD, so what is read back equals what is held.</summary>
    private static string Sanitize(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return string.Create(text.Length, text, static (span, source) =>
            {
                for (var j = 0; j < source.Length; j++)
                {
                    var c = source[j];
                    if (char.IsHighSurrogate(c) && j + 1 < source.Length && char.IsLowSurrogate(source[j + 1]))
                    {
                        span[j] = c;
                        span[j + 1] = source[j + 1];
                        j++;
                    }
                    else span[j] = char.IsSurrogate(c) ? '\uFFFD' : c;
                }
            });
        }
        return text;
    }

    // ----- file format -----
    // { "version": 1, "values": { "<key>": { "float": 0.5 }, "<key>": { "int": 3 }, "<key>": { "string": "text" } } }
    // Floats that JSON numbers cannot hold are written as the strings "NaN", "Infinity", "-Infinity".

    private static string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FORMAT_VERSION);
            json.WriteStartObject("values");
            foreach (var (key, entry) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (entry.kind)
                {
                    case ValueKind.Float:
                        if (float.IsFinite(entry.floatValue)) json.WriteNumber("float", entry.floatValue);
                        else json.WriteString("float", entry.floatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    case ValueKind.Int:
                        json.WriteNumber("int", entry.intValue);
                        break;
                    default:
                        json.WriteString("string", entry.stringValue);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return AtomicFile.Utf8NoBom.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    /// <summary>Fills <paramref name="into"/> with the file's good entries; returns what was wrong, or null.</summary>
    private static string? Parse(string text, Dictionary<string, Entry> into)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            return "not JSON: " + e.Message;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object) return "no \"values\" object";
            if (root.TryGetProperty("version", out var version)
                && (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number > FORMAT_VERSION))
                return "unknown format version";
            var dropped = 0;
            foreach (var property in list.EnumerateObject())
            {
                try
                {
                    var entry = ParseEntry(property.Value);
                    if (entry == null) { dropped++; continue; }
                    into[property.Name] = entry.Value;
                }
                catch (InvalidOperationException)
                {
                    dropped++; // text that is not valid UTF-16 (an escaped lone surrogate)
                }
            }
            return dropped == 0 ? null : $"{dropped} entr{(dropped == 1 ? "y" : "ies")} of unknown kind or wrong value";
        }
    }

    private static Entry? ParseEntry(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) return null;
        Entry? found = null;
        foreach (var field in element.EnumerateObject())
        {
            if (found != null) return null; // exactly one kind per entry
            var value = field.Value;
            switch (field.Name)
            {
                case "float":
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)) found = new Entry(ValueKind.Float, f, 0, null);
                    else if (value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity")
                        found = new Entry(ValueKind.Float, float.Parse(value.GetString()!, CultureInfo.InvariantCulture), 0, null);
                    else return null;
                    break;
                case "int":
                    if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) found = new Entry(ValueKind.Int, 0, i, null);
                    else return null;
                    break;
                case "string":
                    if (value.ValueKind == JsonValueKind.String) found = new Entry(ValueKind.String, 0, 0, value.GetString());
                    else return null;
                    break;
                default:
                    return null;
            }
        }
        return found;
    }

    private enum ValueKind : byte
    {
        Float = 0,
        Int = 1,
        String = 2,
    }

    private readonly record struct Entry(ValueKind kind, float floatValue, int intValue, string? stringValue);
}
