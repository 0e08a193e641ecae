using System.Text;
using PirateCode.Engine;

namespace Vorla.Framework.Tests.Localization;

/// <summary>A throw-away content folder with a "languages" folder of settings and sheets, made the resource root.</summary>
internal sealed class LanguageFolder : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "piratecode-languages-" + Guid.NewGuid().ToString("N"));

    public LanguageFolder()
    {
        Directory.CreateDirectory(Path.Combine(root, "languages"));
        Resources.SetRoot(root);
    }

    /// <summary>Writes the settings record under this resource name.</summary>
    public LanguageFolder Settings(string name, string[] sheets, bool useSystemLanguage = true, string defaultCode = "EN")
    {
        var titles = string.Join(", ", sheets.Select(s => "\"" + s + "\""));
        Write(name + ".json", $$"""{ "sheetTitles": [{{titles}}], "useSystemLanguagePerDefault": {{(useSystemLanguage ? "true" : "false")}}, "defaultLangCode": "{{defaultCode}}" }""");
        return this;
    }

    /// <summary>Writes a sheet of entries (each value is written as raw XML text, so a test can put entities in it).</summary>
    public LanguageFolder Sheet(string code, string sheet, params (string key, string rawText)[] entries)
    {
        var body = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<language>\n");
        foreach (var (key, raw) in entries) body.Append("  <entry key=\"").Append(key).Append("\">").Append(raw).Append("</entry>\n");
        body.Append("</language>\n");
        return Raw(code + "_" + sheet + ".xml", body.ToString());
    }

    public LanguageFolder Raw(string fileName, string text)
    {
        Write(fileName, text);
        return this;
    }

    private void Write(string fileName, string text) =>
        File.WriteAllBytes(Path.Combine(root, "languages", fileName), new UTF8Encoding(false).GetBytes(text));

    public void Dispose()
    {
        Resources.SetRoot(null);
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
