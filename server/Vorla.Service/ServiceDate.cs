using System.Globalization;

namespace Vorla.Service;

/// <summary>The contract's date text: local time, "yyyy-MM-dd HH:mm:ss", no zone.</summary>
public static class ServiceDate
{
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// The earliest date kept: a device whose clock was reset counts from 1970, and nothing a
    /// child played is older. Earlier dates (year 1 included) are stored as this one.
    /// </summary>
    public static readonly DateTime EARLIEST = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public const string EARLIEST_TEXT = "1970-01-01 00:00:00";

    public static string Now() => Format(TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local));

    public static string Format(DateTime time) => time.ToString(FORMAT, CultureInfo.InvariantCulture);

    /// <summary>The date in its normalized text form, or null when the text is not a service date.</summary>
    public static string? Normalize(string? text) => Parse(text) is { } time ? Format(time) : null;

    /// <summary>The date of a service date text, or null when the text is not one.</summary>
    public static DateTime? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 32)
            return null;
        return DateTime.TryParseExact(text.Trim(), FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time) ? time : null;
    }

    /// <summary>A date within [<see cref="EARLIEST"/>, <paramref name="latest"/>].</summary>
    public static DateTime Clamp(DateTime time, DateTime latest) => time < EARLIEST ? EARLIEST : time > latest ? latest : time;

    /// <summary>
    /// Seconds from one service date text to another, both clamped to the kept range (the later
    /// bound the largest date there is); null when either is no date or the end is earlier.
    /// </summary>
    public static long? SecondsBetween(string start, string end)
    {
        if (Parse(start) is not { } a || Parse(end) is not { } b)
            return null;
        a = Clamp(a, DateTime.MaxValue);
        b = Clamp(b, DateTime.MaxValue);
        return b < a ? null : (long)(b - a).TotalSeconds;
    }

    public static long UnixNow() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
