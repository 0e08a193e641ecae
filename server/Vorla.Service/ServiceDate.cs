using System.Globalization;

namespace Vorla.Service;

/// <summary>
/// The service's clock and the contract's date text (local time, "yyyy-MM-dd HH:mm:ss", no zone).
/// Every time the service reads (attempt windows, waits, expiries, dates it writes) comes from
/// <see cref="Clock"/>: the system's clock, or a simulated one in runs that move time on
/// (<see cref="SimulatedClock"/>).
/// </summary>
public static class ServiceDate
{
    public const string FORMAT = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// The earliest date kept: a device whose clock was reset counts from 1970, and nothing a
    /// child played is older. Earlier dates (year 1 included) are stored as this one.
    /// </summary>
    public static readonly DateTime EARLIEST = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public const string EARLIEST_TEXT = "1970-01-01 00:00:00";

    /// <summary>The clock every reading of the time goes through.</summary>
    public static TimeProvider Clock { get; private set; } = TimeProvider.System;

    /// <summary>Puts another clock in place (once, at start).</summary>
    public static void Use(TimeProvider clock) => Clock = clock ?? TimeProvider.System;

    public static DateTimeOffset UtcNow => Clock.GetUtcNow();

    public static string Now() => Format(TimeZoneInfo.ConvertTimeFromUtc(UtcNow.UtcDateTime, TimeZoneInfo.Local));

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

    public static long UnixNow() => UtcNow.ToUnixTimeSeconds();

    /// <summary>A time in Unix seconds as UTC ISO-8601 text ("2027-01-04T13:00:00Z").</summary>
    public static string IsoUtc(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}

/// <summary>
/// A clock that runs with the system's but can be moved forward, for runs that play days of
/// traffic in minutes (the recovery attack tests). Only started with Service:SimulatedClock, which
/// also maps the one request that moves it (from the loopback address only).
/// </summary>
public sealed class SimulatedClock : TimeProvider
{
    private long _offsetTicks;

    public TimeSpan Offset => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(by), "The clock only moves forward.");
        Interlocked.Add(ref _offsetTicks, by.Ticks);
    }

    /// <summary>POST /clock/advance with the form field "seconds": moves the clock on; answers the clock's new time.</summary>
    public static void Map(WebApplication app, SimulatedClock clock)
    {
        app.MapPost("/clock/advance", async (HttpRequest request) =>
        {
            if (request.HttpContext.Connection.RemoteIpAddress is not { } remote || !global::System.Net.IPAddress.IsLoopback(remote))
                return Results.NotFound();
            var form = await Wire.FormInput.ReadAsync(request, 32).ConfigureAwait(false);
            if (!long.TryParse(form.Get("seconds"), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds > 10L * 365 * 86400)
                return Results.BadRequest();
            clock.Advance(TimeSpan.FromSeconds(seconds));
            return Results.Text(ServiceDate.IsoUtc(ServiceDate.UnixNow()));
        });
    }
}
