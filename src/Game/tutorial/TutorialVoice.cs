using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;

namespace PirateCode.Game;

/// <summary>
/// The parrot's spoken lines: WAV files under <c>content/audio/voice/</c>, listed in its manifest
/// by key and language with a hash of the text and the voice settings they were spoken from. A
/// line whose file is missing is left out with one warning, and its text is typed silently.
/// </summary>
public static class TutorialVoice
{
    public const string FOLDER = "audio/voice/";
    public const string MANIFEST = FOLDER + "manifest.json";

    /// <summary>Keys of the parrot's own short calls, said now and then while the dialog shows.</summary>
    public static readonly string[] callKeys = ["PARROT_CALL_1", "PARROT_CALL_2", "PARROT_CALL_3"];

    public sealed class Manifest
    {
        /// <summary>The speaker's settings by language, as hashed with each text.</summary>
        public Dictionary<string, string> voices = [];
        public List<Line> lines = [];
    }

    public sealed class Line
    {
        public string key = string.Empty;
        public string language = string.Empty;
        public string file = string.Empty;
        public string hash = string.Empty;
    }

    private static Manifest? manifest;

    // One options object for every read: a new one would work out the manifest's shape again each time.
    private static readonly JsonSerializerOptions MANIFEST_JSON = new() { IncludeFields = true };
    private static readonly Dictionary<string, AudioClip?> clips = [];

    static TutorialVoice() => EngineState.RegisterReset(static () => { manifest = null; clips.Clear(); });

    /// <summary>The manifest, read once; an empty one (with a warning) when it cannot be read.</summary>
    public static Manifest LoadManifest()
    {
        if (manifest is not null) return manifest;
        var text = Resources.Exists(MANIFEST) ? Resources.LoadText(MANIFEST) : null;
        try
        {
            manifest = text is null ? null : JsonSerializer.Deserialize<Manifest>(text, MANIFEST_JSON);
        }
        catch (JsonException e)
        {
            Log.Warning($"{MANIFEST}: {e.Message}; the parrot says nothing.");
        }
        if (manifest is null && text is null) Log.Warning($"{MANIFEST} is missing; the parrot says nothing.");
        return manifest ??= new Manifest();
    }

    /// <summary>The lines of these keys in a language; a key with no line or no readable file is left out, with one warning each.</summary>
    public static Dictionary<string, AudioClip> Load(IEnumerable<string> keys, string language)
    {
        var m = LoadManifest();
        var result = new Dictionary<string, AudioClip>();
        foreach (var key in keys.Distinct())
        {
            var line = m.lines.FirstOrDefault(l => l.key == key && l.language == language);
            if (line is null)
            {
                Log.Warning($"No spoken line for \"{key}\" in {language}: its text is typed silently.");
                continue;
            }
            var clip = Clip(line.file);
            if (clip is not null) result[key] = clip;
        }
        return result;
    }

    /// <summary>The clip of a file under the voice folder, decoded once; none (with one warning) when it is missing or unreadable.</summary>
    public static AudioClip? Clip(string file)
    {
        if (clips.TryGetValue(file, out var known)) return known;
        AudioClip? clip = null;
        var path = FOLDER + file;
        if (!Resources.Exists(path)) Log.Warning($"The voice file {path} is missing: its text is typed silently.");
        else
        {
            var bytes = Resources.LoadBytes(path);
            clip = bytes is null ? null : WavFile.Decode(Path.GetFileNameWithoutExtension(file), bytes, out var problem) ?? Warn(path, problem);
        }
        clips[file] = clip;
        return clip;
    }

    private static AudioClip? Warn(string path, string? problem)
    {
        Log.Warning($"The voice file {path} cannot be read ({problem}): its text is typed silently.");
        return null;
    }

    /// <summary>What the speaker says for a text: the markup taken out, as the label shows it.</summary>
    public static string SpokenText(string text) => TextMarkup.Strip(text).Replace('\n', ' ').Trim();

    /// <summary>The manifest's hash of a line: SHA-256 of the spoken text and the voice settings.</summary>
    public static string Hash(string spokenText, string voiceSettings)
        => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(spokenText + "\n" + voiceSettings)));

    /// <summary>The language code of the game's current language ("ES", "EN").</summary>
    public static string CurrentLanguage() => GameLanguage.CurrentLanguage().ToText();
}
