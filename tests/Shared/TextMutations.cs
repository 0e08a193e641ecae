using System.Text;
using System.Text.RegularExpressions;

namespace PirateCode.Testing;

/// <summary>
/// Seeded damage to a text file, as a careless hand or a torn copy would do it: values of the
/// wrong kind, cut, doubled or deleted pieces, stray markup characters. The same seed gives the
/// same text on every machine. Self-contained, like <see cref="BadFiles"/>.
/// </summary>
internal static partial class TextMutations
{
    private static readonly string[] JsonValues =
        ["null", "[]", "{}", "0", "-1", "2147483648", "-2147483649", "1e400", "\"\"", "\"x\"", "true", "[null]", "{\"a\":null}", "[[[[[[[[]]]]]]]]", "\"\\ud800\""];

    private static readonly string[] XmlPieces =
        ["&", "<", ">", "\"", "&amp", "&nope;", "&#0;", "&#xFFFF;", "<entry>", "</entry>", "<entry key=\"\">", "<!DOCTYPE language [<!ENTITY a \"aaaaaaaa\">]>", "&a;", "<![CDATA[", "]]>", "\u0000", "<?xml version=\"1.0\"?>", "<language>", "</language>"];

    private static readonly string[] Characters = ["{", "}", "[", "]", "\"", ",", ":", "\\", "\u0000", "é", "\uFFFD", "\n"];

    /// <summary>The text with one to three pieces of damage, chosen by <paramref name="seed"/>.</summary>
    public static string Mutate(string text, int seed, bool xml)
    {
        var random = new Random(seed);
        var count = 1 + random.Next(3);
        for (var i = 0; i < count && text.Length > 0; i++) text = Once(text, random, xml);
        return text;
    }

    private static string Once(string text, Random random, bool xml)
    {
        var at = random.Next(text.Length);
        var span = Math.Min(text.Length - at, 1 + random.Next(40));
        switch (random.Next(xml ? 6 : 6))
        {
            case 0: // a value of another kind (JSON) or a stray piece of markup (XML)
                if (!xml)
                {
                    var values = JsonValue().Matches(text);
                    if (values.Count == 0) goto case 1;
                    var value = values[random.Next(values.Count)];
                    return text[..value.Index] + JsonValues[random.Next(JsonValues.Length)] + text[(value.Index + value.Length)..];
                }
                return text.Insert(at, XmlPieces[random.Next(XmlPieces.Length)]);
            case 1: return text.Remove(at, span);
            case 2: return text.Insert(at, text.Substring(at, span));
            case 3: return text[..at];
            case 4:
                var builder = new StringBuilder(text);
                builder[at] = Characters[random.Next(Characters.Length)][0];
                return builder.ToString();
            default:
                return text.Insert(at, xml ? XmlPieces[random.Next(XmlPieces.Length)] : Characters[random.Next(Characters.Length)]);
        }
    }

    [GeneratedRegex("""("(?:[^"\\]|\\.)*"|-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?|true|false|null)""")]
    private static partial Regex JsonValue();
}
