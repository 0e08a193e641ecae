using System.Globalization;
using System.Text;

namespace Vorla.Service.Security;

/// <summary>
/// The look-alike form of a user name, after Unicode's confusable skeleton (UTS #39), cut down
/// to what matters for children's names: two names with one skeleton look the same on a screen,
/// and the second is refused at registration as already taken. The name is decomposed with
/// compatibility (full-width and other compatibility letters become plain ones), invisible and
/// filler characters are dropped, the Cyrillic and Greek letters that look like Latin ones
/// become those, the text is lower-cased, every run of spaces of any kind becomes one space,
/// and the result is composed again (NFC), so "José" keeps its accent.
/// </summary>
public static class NameSkeleton
{
    // Pairs: a look-alike, then the Latin letter it passes for. Upper and lower case are both
    // listed where they look different (Greek capital eta is an H, its small letter an n).
    private const string LOOK_ALIKES =
        // Cyrillic capitals
        "АAВBЕEЅSІIЈJКKМMНHОOРPСCТTХXУYҮYԚQԜWЗ3ҺHӀl" +
        // Cyrillic small letters
        "аaеeоoрpсcуyхxѕsіiјjԁdԛqԝwһhӏlьbкk" +
        // Greek capitals
        "ΑAΒBΕEΖZΗHΙIΚKΜMΝNΟOΡPΤTΥYΧXϹCϺM" +
        // Greek small letters
        "αaοoρpιiκkνvυuχxγyωwϲcϳj" +
        // Latin letters that pass for others, and digits that pass for letters
        "ıiȷjɑaɡgℓl0o1l|l";

    private static readonly Dictionary<int, int> MAP = BuildMap();

    private static Dictionary<int, int> BuildMap()
    {
        var map = new Dictionary<int, int>();
        for (var i = 0; i + 1 < LOOK_ALIKES.Length; i += 2)
            map[LOOK_ALIKES[i]] = LOOK_ALIKES[i + 1];
        return map;
    }

    /// <summary>Characters that show nothing (or a blank that is no space) and are dropped.</summary>
    public static bool IsInvisible(int c) =>
        c is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x2800 or 0x3164 or 0xFEFF or 0xFFA0
        || c is >= 0x180B and <= 0x180F
        || c is >= 0x200B and <= 0x200F
        || c is >= 0x202A and <= 0x202E
        || c is >= 0x2060 and <= 0x206F
        || c is >= 0xFE00 and <= 0xFE0F
        || c is >= 0xE0000 and <= 0xE0FFF;

    public static string Of(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var decomposed = name.Normalize(NormalizationForm.FormKD);
        var text = new StringBuilder(decomposed.Length);
        var space = false;
        foreach (var rune in decomposed.EnumerateRunes())
        {
            var c = rune.Value;
            if (IsInvisible(c))
                continue;
            if (Rune.IsWhiteSpace(rune) || Rune.GetUnicodeCategory(rune) == UnicodeCategory.SpaceSeparator)
            {
                space = true;
                continue;
            }
            if (space && text.Length > 0)
                text.Append(' ');
            space = false;
            var mapped = MAP.TryGetValue(c, out var latin) ? new Rune(latin) : rune;
            var lower = Rune.ToLowerInvariant(mapped);
            // A small Cyrillic or Greek letter that lower-casing made (from a capital) passes for its Latin letter too.
            if (MAP.TryGetValue(lower.Value, out var again))
                lower = new Rune(again);
            text.Append(lower.ToString());
        }
        return text.ToString().Normalize(NormalizationForm.FormC);
    }
}

/// <summary>The rule of every new password, at registration and at a reset after a recovery.</summary>
public static class PasswordRule
{
    public const int MIN_LENGTH = 6;

    /// <summary>At least <see cref="MIN_LENGTH"/> characters (letters, digits, signs or spaces), not all of them spaces.</summary>
    public static bool IsAcceptable(string? password)
    {
        if (string.IsNullOrEmpty(password))
            return false;
        var characters = 0;
        var visible = false;
        foreach (var rune in password.EnumerateRunes())
        {
            characters++;
            if (!Rune.IsWhiteSpace(rune) && !NameSkeleton.IsInvisible(rune.Value) && Rune.GetUnicodeCategory(rune) != UnicodeCategory.Control)
                visible = true;
        }
        return characters >= MIN_LENGTH && visible;
    }
}
