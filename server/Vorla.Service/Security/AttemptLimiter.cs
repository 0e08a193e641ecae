using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Vorla.Service.Storage;

namespace Vorla.Service.Security;

/// <summary>One bound of an attempt: at most <see cref="Max"/> attempts of this kind and subject within the window.</summary>
public readonly record struct AttemptLimit(string Kind, string Subject, int Max);

/// <summary>
/// Attempts per subject (a user name, an account, a client address, a device) over a sliding
/// window. The counts live in memory, in time buckets of a sixtieth of the window, and reach the
/// store in batches (every <see cref="SecuritySettings.AttemptFlushSeconds"/>, and when the service
/// stops): a failed login costs no write of its own, and an attempt refused past a bound costs
/// nothing at all. A start reads the counts of the window back, so the limits hold across a
/// restart (a crash loses at most the last interval); each batch also reads back the totals of
/// the subjects it wrote, so instances on one store see one another's counts within an interval.
/// Wrong recovery answers (<see cref="WRITE_THROUGH"/>) are written and read back at once, as
/// every instance must see them before the next guess.
/// An attempt is reserved under all of its bounds before it is checked, and released when it
/// succeeds, so concurrent guesses cannot slip past a limit.
/// </summary>
public sealed class AttemptLimiter(Database database, SecuritySettings settings)
{
    public const string LOGIN_ACCOUNT = "login";
    public const string LOGIN_PAIR = "login-pair";
    public const string LOGIN_ADDRESS = "login-address";
    public const string LOGIN_DEVICE = "login-device";
    public const string REGISTRATION_ADDRESS = "register-address";
    public const string RECOVERY = "recovery";
    public const string RECOVERY_START_ACCOUNT = "recovery-start";
    public const string RECOVERY_START_ADDRESS = "recovery-start-address";

    /// <summary>Kinds whose attempts are stored before the attempt goes on.</summary>
    public static readonly IReadOnlySet<string> WRITE_THROUGH = new HashSet<string>(StringComparer.Ordinal) { RECOVERY };

    private sealed class Counter(string kind, string subjectKey)
    {
        public string Kind { get; } = kind;
        public string SubjectKey { get; } = subjectKey;

        /// <summary>Best known total per bucket start: the store's total when last read plus what is not written yet.</summary>
        public Dictionary<long, long> Counts { get; } = [];

        /// <summary>Changes not written yet, per bucket start.</summary>
        public Dictionary<long, long> Pending { get; } = [];

        /// <summary>Forgotten since the last write: the store's rows go before the pending changes are written.</summary>
        public bool Cleared { get; set; }

        public long Total(long from)
        {
            long sum = 0;
            foreach (var (bucket, count) in Counts)
            {
                if (bucket >= from)
                    sum += count;
            }
            return sum;
        }

        public void Add(long bucket, long delta)
        {
            Counts[bucket] = Counts.GetValueOrDefault(bucket) + delta;
            Pending[bucket] = Pending.GetValueOrDefault(bucket) + delta;
        }
    }

    private readonly Lock _lock = new();
    private readonly Dictionary<(string, string), Counter> _counters = [];
    private readonly Dictionary<long, (Counter Counter, long Bucket)> _reserved = [];
    private readonly HashSet<Counter> _dirty = [];
    private readonly SemaphoreSlim _flushing = new(1, 1);
    private long _nextReservation;
    private Task? _loaded;

    public long WindowSeconds => Math.Max(1, settings.AttemptWindowSeconds);

    private long BucketSeconds => Math.Clamp(WindowSeconds / 60, 1, 60);

    private long BucketOf(long unix) => unix - unix % BucketSeconds;

    private long WindowStart(long now) => BucketOf(now - WindowSeconds + BucketSeconds);

    /// <summary>Reserves one attempt under every bound; null (and nothing kept) when one of them is used up.</summary>
    public async Task<long[]?> ReserveAsync(params AttemptLimit[] limits)
    {
        await EnsureLoadedAsync().ConfigureAwait(false);
        var now = ServiceDate.UnixNow();
        var bucket = BucketOf(now);
        var from = WindowStart(now);
        var ids = new long[limits.Length];
        var writeThrough = new List<Counter>();
        lock (_lock)
        {
            var counters = new Counter[limits.Length];
            for (var i = 0; i < limits.Length; i++)
            {
                counters[i] = CounterOf(limits[i].Kind, limits[i].Subject);
                if (counters[i].Total(from) >= limits[i].Max)
                    return null;
            }
            for (var i = 0; i < limits.Length; i++)
            {
                counters[i].Add(bucket, 1);
                _dirty.Add(counters[i]);
                ids[i] = ++_nextReservation;
                _reserved[ids[i]] = (counters[i], bucket);
                if (WRITE_THROUGH.Contains(limits[i].Kind))
                    writeThrough.Add(counters[i]);
            }
        }
        if (writeThrough.Count == 0)
            return ids;
        // Every instance must count this attempt before the next one: written now, and checked
        // again against the store's total, which holds the other instances' attempts too.
        await FlushAsync(writeThrough).ConfigureAwait(false);
        lock (_lock)
        {
            for (var i = 0; i < limits.Length; i++)
            {
                var counter = _reserved[ids[i]].Counter;
                if (writeThrough.Contains(counter) && counter.Total(from) > limits[i].Max)
                {
                    ReleaseLocked(ids);
                    return null;
                }
            }
        }
        return ids;
    }

    /// <summary>Forgets a reserved attempt (it succeeded).</summary>
    public Task ReleaseAsync(long[] reservation)
    {
        lock (_lock)
            ReleaseLocked(reservation);
        return Task.CompletedTask;
    }

    private void ReleaseLocked(long[] reservation)
    {
        foreach (var id in reservation)
        {
            if (!_reserved.Remove(id, out var entry))
                continue;
            // A counter forgotten meanwhile no longer holds the attempt.
            if (entry.Counter.Counts.ContainsKey(entry.Bucket))
            {
                entry.Counter.Add(entry.Bucket, -1);
                _dirty.Add(entry.Counter);
            }
        }
    }

    /// <summary>Forgets every attempt of a subject: its failures are no longer consecutive.</summary>
    public async Task ForgetAsync(string kind, string subject)
    {
        await EnsureLoadedAsync().ConfigureAwait(false);
        lock (_lock)
        {
            var counter = CounterOf(kind, subject);
            counter.Counts.Clear();
            counter.Pending.Clear();
            counter.Cleared = true;
            _dirty.Add(counter);
        }
    }

    /// <summary>
    /// Forgets an account's failed logins (its name key): those counted from everywhere, and
    /// those from <paramref name="clientAddress"/> when given. Called after a successful
    /// password reset, so that the owner logs in at once with the new password.
    /// </summary>
    public async Task ForgetLoginFailuresAsync(string nameKey, string? clientAddress = null)
    {
        await ForgetAsync(LOGIN_ACCOUNT, nameKey).ConfigureAwait(false);
        if (clientAddress is not null)
            await ForgetAsync(LOGIN_PAIR, LoginPair(nameKey, clientAddress)).ConfigureAwait(false);
    }

    /// <summary>The subject of an account's failed logins from one address.</summary>
    public static string LoginPair(string nameKey, string clientAddress) => nameKey + "\n" + clientAddress;

    /// <summary>The attempts of a subject within the window.</summary>
    public async Task<long> CountAsync(string kind, string subject)
    {
        await EnsureLoadedAsync().ConfigureAwait(false);
        var from = WindowStart(ServiceDate.UnixNow());
        lock (_lock)
            return _counters.TryGetValue((kind, SubjectKey(subject)), out var counter) ? counter.Total(from) : 0;
    }

    /// <summary>
    /// When the oldest attempt of a subject that is at its bound leaves the window (UTC); null
    /// when the subject is below <paramref name="max"/>.
    /// </summary>
    public async Task<DateTimeOffset?> BlockedUntilAsync(string kind, string subject, int max)
    {
        await EnsureLoadedAsync().ConfigureAwait(false);
        var now = ServiceDate.UnixNow();
        var from = WindowStart(now);
        lock (_lock)
        {
            if (!_counters.TryGetValue((kind, SubjectKey(subject)), out var counter) || counter.Total(from) < max)
                return null;
            // Buckets leave the window oldest first: the subject opens when enough of them have gone.
            var total = counter.Total(from);
            foreach (var (bucket, count) in counter.Counts.Where(c => c.Key >= from).OrderBy(c => c.Key))
            {
                total -= count;
                if (total < max)
                    return DateTimeOffset.FromUnixTimeSeconds(bucket + WindowSeconds);
            }
            return DateTimeOffset.FromUnixTimeSeconds(now + WindowSeconds);
        }
    }

    private Counter CounterOf(string kind, string subject) => CounterOfKey(kind, SubjectKey(subject));

    private Counter CounterOfKey(string kind, string subjectKey)
    {
        if (!_counters.TryGetValue((kind, subjectKey), out var counter))
            _counters[(kind, subjectKey)] = counter = new Counter(kind, subjectKey);
        return counter;
    }

    private Task EnsureLoadedAsync()
    {
        lock (_lock)
            return _loaded is { IsFaulted: false } ? _loaded : _loaded = LoadAsync();
    }

    /// <summary>The counts of the window, as the store holds them (the limits hold across a restart).</summary>
    private async Task LoadAsync()
    {
        var rows = new List<(string Kind, string Subject, long Bucket, long Count)>();
        await using (var connection = await database.OpenAsync().ConfigureAwait(false))
        await using (var command = Sql.Command(connection, null, "SELECT kind, subject, bucket, count FROM attempt_counts WHERE bucket >= @from",
            ("@from", ServiceDate.UnixNow() - WindowSeconds)))
        await using (var reader = await command.ExecuteReaderAsync().ConfigureAwait(false))
        {
            while (await reader.ReadAsync().ConfigureAwait(false))
                rows.Add((reader.GetString(0), reader.GetString(1), Sql.ToLong(reader.GetValue(2)), Sql.ToLong(reader.GetValue(3))));
        }
        lock (_lock)
        {
            foreach (var (kind, subject, bucket, count) in rows)
            {
                var counter = CounterOfKey(kind, subject);
                counter.Counts[bucket] = counter.Counts.GetValueOrDefault(bucket) + count;
            }
        }
    }

    /// <summary>Writes the pending counts in one transaction and reads back the store's totals of the subjects written.</summary>
    public async Task FlushAsync(CancellationToken cancellationToken = default)
    {
        List<Counter> dirty;
        lock (_lock)
        {
            dirty = [.. _dirty];
            _dirty.Clear();
        }
        if (dirty.Count > 0)
            await FlushAsync(dirty, cancellationToken).ConfigureAwait(false);
    }

    private async Task FlushAsync(List<Counter> counters, CancellationToken cancellationToken = default)
    {
        var work = new List<(Counter Counter, bool Cleared, List<KeyValuePair<long, long>> Deltas)>();
        await _flushing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            lock (_lock)
            {
                foreach (var counter in counters)
                {
                    work.Add((counter, counter.Cleared, [.. counter.Pending.Where(p => p.Value != 0)]));
                    counter.Pending.Clear();
                    counter.Cleared = false;
                    _dirty.Remove(counter);
                }
            }
            var totals = new Dictionary<(Counter, long), long>();
            try
            {
                await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
                foreach (var (counter, cleared, deltas) in work)
                {
                    if (cleared)
                    {
                        await Sql.ExecuteAsync(connection, transaction, "DELETE FROM attempt_counts WHERE kind = @kind AND subject = @subject",
                            ("@kind", counter.Kind), ("@subject", counter.SubjectKey)).ConfigureAwait(false);
                    }
                    foreach (var (bucket, delta) in deltas)
                    {
                        totals[(counter, bucket)] = Sql.ToLong(await Sql.ScalarAsync(connection, transaction,
                            """
                            INSERT INTO attempt_counts (kind, subject, bucket, count) VALUES (@kind, @subject, @bucket, @delta)
                            ON CONFLICT (kind, subject, bucket) DO UPDATE SET count = attempt_counts.count + excluded.count
                            RETURNING count
                            """,
                            ("@kind", counter.Kind), ("@subject", counter.SubjectKey), ("@bucket", bucket), ("@delta", delta)).ConfigureAwait(false));
                    }
                }
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                // Not written: the changes wait for the next batch.
                lock (_lock)
                {
                    foreach (var (counter, cleared, deltas) in work)
                    {
                        counter.Cleared |= cleared;
                        foreach (var (bucket, delta) in deltas)
                            counter.Pending[bucket] = counter.Pending.GetValueOrDefault(bucket) + delta;
                        _dirty.Add(counter);
                    }
                }
                throw;
            }
            lock (_lock)
            {
                foreach (var ((counter, bucket), total) in totals)
                {
                    // Forgotten meanwhile: the store's rows go at the next batch.
                    if (counter.Cleared)
                        continue;
                    counter.Counts[bucket] = total + counter.Pending.GetValueOrDefault(bucket);
                }
            }
        }
        finally
        {
            _flushing.Release();
        }
    }

    /// <summary>Deletes the rows older than the window, of every subject, and forgets them in memory; the number of rows deleted.</summary>
    public async Task<int> PurgeAsync(CancellationToken cancellationToken = default)
    {
        var now = ServiceDate.UnixNow();
        var from = WindowStart(now);
        lock (_lock)
        {
            foreach (var (key, counter) in _counters.ToList())
            {
                foreach (var bucket in counter.Counts.Keys.Where(b => b < from).ToList())
                    counter.Counts.Remove(bucket);
                if (counter.Counts.Count == 0 && counter.Pending.Count == 0 && !counter.Cleared)
                    _counters.Remove(key);
            }
            foreach (var (id, entry) in _reserved.ToList())
            {
                if (entry.Bucket < from)
                    _reserved.Remove(id);
            }
        }
        await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Sql.ExecuteAsync(connection, null, "DELETE FROM attempt_counts WHERE bucket < @from", ("@from", now - WindowSeconds)).ConfigureAwait(false);
    }

    private static string SubjectKey(string subject) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(subject)));
}

/// <summary>
/// Writes the attempt counts in batches, and purges, at a fixed interval, attempt rows older
/// than their window and expired recovery challenges and grants. The last batch is written when
/// the service stops.
/// </summary>
public sealed class ExpiredRowsPurge(AttemptLimiter limiter, Database database, SecuritySettings settings, ILogger<ExpiredRowsPurge> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var flushing = FlushLoopAsync(stoppingToken);
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, settings.PurgeIntervalSeconds)));
        try
        {
            do
            {
                try
                {
                    var attempts = await limiter.PurgeAsync(stoppingToken).ConfigureAwait(false);
                    await using var connection = await database.OpenAsync(stoppingToken).ConfigureAwait(false);
                    var now = ServiceDate.UnixNow();
                    var challenges = await Sql.ExecuteAsync(connection, null, "DELETE FROM recovery_challenges WHERE expires_at <= @now", ("@now", now)).ConfigureAwait(false);
                    var grants = await Sql.ExecuteAsync(connection, null, "DELETE FROM reset_grants WHERE expires_at <= @now", ("@now", now)).ConfigureAwait(false);
                    await Sql.ExecuteAsync(connection, null, "DELETE FROM report_logins WHERE expires_at <= @now", ("@now", now)).ConfigureAwait(false);
                    if (attempts + challenges + grants > 0)
                        logger.LogInformation("Purged {Attempts} attempt rows, {Challenges} recovery challenges, {Grants} reset grants", attempts, challenges, grants);
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    logger.LogWarning(error, "Purging expired rows failed; trying again at the next interval");
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        await flushing.ConfigureAwait(false);
    }

    private async Task FlushLoopAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(1, settings.AttemptFlushSeconds)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
                await FlushOnceAsync(CancellationToken.None).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
        await FlushOnceAsync(CancellationToken.None).ConfigureAwait(false);
    }

    private async Task FlushOnceAsync(CancellationToken cancellationToken)
    {
        try
        {
            await limiter.FlushAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception error) when (error is DbException or InvalidOperationException or TimeoutException)
        {
            logger.LogWarning(error, "Writing the attempt counts failed; they are written with the next batch");
        }
    }
}
