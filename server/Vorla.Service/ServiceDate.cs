using System.Globalization;

namespace Vorla.Service;

/// <summary>The contract's date text: local time, "yyyy-MM-dd HH:mm:ss", no zone.</summary>
public static class ServiceDate
{
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";

    public static string Now() => Format(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local));

    public static string Format(DateTime time) => time.ToString(FORMAT, CultureInfo.InvariantCulture);

    /// <summary>The date in its normalized text form, or null when the text is not a service date.</summary>
    public static string? Normalize(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 32)
            return null;
        return DateTime.TryParseExact(text.Trim(), FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            ? Format(time)
            : null;
    }

    public static long UnixNow() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
