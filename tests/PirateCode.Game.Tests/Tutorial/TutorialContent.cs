using System.Text.Json;
using System.Text.RegularExpressions;
using Vorla.Framework.Localization;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>The repository's tutorial content as files: the tutorial files, the tutorial texts, the voice manifest.</summary>
internal static partial class TutorialContent
{
    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "PirateCode.sln"))) return folder.FullName;
        throw new InvalidOperationException("No PirateCode.sln above " + AppContext.BaseDirectory);
    }

    public static string Content => Path.Combine(RepositoryRoot(), "content");

    public static readonly string[] languages = ["ES", "EN"];

    /// <summary>The TUTORIALS texts of a language, by key, as the game reads them.</summary>
    public static Dictionary<string, string> Texts(string language, string? content = null)
        => LanguageStore.ParseEntries(File.ReadAllText(Path.Combine(content ?? Content, "languages", language + "_TUTORIALS.xml")))
            .ToDictionary(e => e.Key, e => e.Value);

    /// <summary>A copy of the content folder, to break a file of it and point the game at it.</summary>
    public static string CopyContent()
    {
        var target = Path.Combine(Path.GetTempPath(), "pirate-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(Content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }

    /// <summary>
    /// Problems of the spoken lines: a text of the sheets without a line, a line whose file is missing
    /// or is not a small mono WAV, or whose hash no longer matches its text and the voice settings.
    /// </summary>
    public static List<string> VoiceProblems(string content)
    {
        var problems = new List<string>();
        var manifest = JsonSerializer.Deserialize<TutorialVoice.Manifest>(File.ReadAllText(Path.Combine(content, "audio", "voice", "manifest.json")), new JsonSerializerOptions { IncludeFields = true })!;
        foreach (var language in languages)
        {
            if (!manifest.voices.TryGetValue(language, out var settings))
            {
                problems.Add($"no voice settings for {language}");
                continue;
            }
            foreach (var (key, text) in Texts(language, content))
            {
                var line = manifest.lines.FirstOrDefault(l => l.key == key && l.language == language);
                if (line is null) { problems.Add($"{language} {key}: no spoken line"); continue; }
                var file = Path.Combine(content, "audio", "voice", line.file);
                if (!File.Exists(file)) { problems.Add($"{language} {key}: the file {line.file} is missing"); continue; }
                if (line.hash != TutorialVoice.Hash(TutorialVoice.SpokenText(text), settings))
                    problems.Add($"{language} {key}: the line was spoken from another text or voice; run tools/speak_tutorials.py");
                var clip = PirateCode.Engine.WavFile.Decode(key, File.ReadAllBytes(file), out var problem);
                if (clip is null) problems.Add($"{language} {key}: {line.file} cannot be read ({problem})");
                else if (clip.channels != 1 || clip.frequency > 22_050 || clip.length < 0.2f) problems.Add($"{language} {key}: {line.file} is {clip}");
            }
        }
        return problems;
    }

    [GeneratedRegex(@"\[(?:[0-9A-Fa-f]{6}|[0-9A-Fa-f]{8}|-)\]")]
    private static partial Regex Tag();

    /// <summary>Problems of a tutorial text: a '[' that is not a colour tag, or more lines than the dialog shows.</summary>
    public static List<string> TextProblems(string key, string text)
    {
        var problems = new List<string>();
        if (Tag().Replace(text, string.Empty).Contains('[')) problems.Add($"{key}: a '[' that is no colour tag (a tag left open?)");
        // The dialog's label, with room for a font a tenth wider than the headless measure.
        var lines = PirateCode.Engine.UI.UILabel.Wrap(PirateCode.Engine.UI.TextMarkup.Parse(text, PirateCode.Engine.Color.white), TutorialDialog.FONT_SIZE * 1.1f, TutorialDialog.LABEL_WIDTH);
        if (lines.Count > TutorialDialog.MAX_LINES) problems.Add($"{key}: {lines.Count} lines; the dialog shows {TutorialDialog.MAX_LINES}");
        return problems;
    }
}
