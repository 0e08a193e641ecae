namespace Vorla.Framework.Localization;

/// <summary>Text helpers of the language stores.</summary>
public static class StringExtensions
{
    /// <summary>
    /// Decodes the five XML entities once more, in this order, each over the whole text: "&amp;apos;",
    /// "&amp;quot;", "&amp;gt;", "&amp;lt;", then "&amp;amp;". The XML reader has already decoded the file's
    /// entities once; this pass decodes the ones that were written escaped twice (so a translator's
    /// "&amp;amp;lt;" reads as "&lt;"). Absent or empty text is returned unchanged.
    /// </summary>
    public static string? UnescapeXML(this string? s)
    {
        if (string.IsNullOrEmpty(s)) return s;
        return s.Replace("&apos;", "'", StringComparison.Ordinal)
            .Replace("&quot;", "\"", StringComparison.Ordinal)
            .Replace("&gt;", ">", StringComparison.Ordinal)
            .Replace("&lt;", "<", StringComparison.Ordinal)
            .Replace("&amp;", "&", StringComparison.Ordinal);
    }
}
