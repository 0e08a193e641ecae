using System.Collections.Concurrent;
using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;

namespace Vorla.Service;

/// <summary>
/// Open connections, counted per client address and in all: a connection past either bound is
/// answered at once with a short 503 and closed, before Kestrel reads anything from it, so one
/// client holding thousands of idle sockets neither reaches the process's file limit nor keeps
/// other clients out. Connections of a trusted proxy count in the total only.
/// </summary>
public sealed partial class ConnectionLimits
{
    /// <summary>Descriptors kept free beside the connections: the store, its log, the data files, outgoing sockets.</summary>
    public const int FILE_RESERVE = 1024;

    private static readonly byte[] TOO_MANY_FROM_ADDRESS = Refusal("too many connections from this address");
    private static readonly byte[] TOO_MANY = Refusal("too many connections, try again later");

    private readonly ConcurrentDictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly ClientAddresses _clients;
    private readonly ILogger _logger;
    private int _open;
    private long _refused;
    private long _lastWarning;

    public int MaxConnections { get; }
    public int MaxPerAddress { get; }

    public ConnectionLimits(ServiceSettings settings, ClientAddresses clients, ILogger logger)
    {
        _clients = clients;
        _logger = logger;
        var files = FileLimit.RaiseToHardLimit();
        var fitting = files is { } limit ? (int)Math.Clamp(limit - FILE_RESERVE, 64, int.MaxValue) : int.MaxValue;
        MaxConnections = Math.Max(1, Math.Min(settings.MaxConnections, fitting));
        MaxPerAddress = Math.Max(1, Math.Min(settings.MaxConnectionsPerAddress, MaxConnections));
        if (MaxConnections < settings.MaxConnections)
            logger.LogWarning("Open connections bounded at {Connections} to fit the file limit of {Files}", MaxConnections, files);
    }

    public int Open => Volatile.Read(ref _open);

    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>The connection middleware of every endpoint.</summary>
    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var remote = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        var key = remote is null || _clients.IsTrustedProxy(remote) ? null : ClientAddresses.KeyOf(remote);
        var total = Interlocked.Increment(ref _open);
        var mine = key is null ? 0 : _perAddress.AddOrUpdate(key, 1, (_, n) => n + 1);
        try
        {
            if (mine > MaxPerAddress || total > MaxConnections)
            {
                await RefuseAsync(connection, mine > MaxPerAddress ? TOO_MANY_FROM_ADDRESS : TOO_MANY, mine > MaxPerAddress).ConfigureAwait(false);
                return;
            }
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
            if (key is not null)
                Release(key);
        }
    };

    private void Release(string key)
    {
        while (_perAddress.TryGetValue(key, out var count))
        {
            if (count <= 1 ? _perAddress.TryRemove(new KeyValuePair<string, int>(key, count)) : _perAddress.TryUpdate(key, count - 1, count))
                return;
        }
    }

    private async Task RefuseAsync(ConnectionContext connection, byte[] reply, bool perAddress)
    {
        Interlocked.Increment(ref _refused);
        // One line a minute at most: a flood of refusals must not become a flood of log lines.
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastWarning);
        if (now - last > 60_000 && Interlocked.CompareExchange(ref _lastWarning, now, last) == last)
            _logger.LogWarning("Connections refused: {Reason} ({Refused} so far)", perAddress ? "too many from one address" : "too many in all", Refused);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await connection.Transport.Output.WriteAsync(reply, timeout.Token).ConfigureAwait(false);
            await connection.Transport.Output.CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception error) when (error is OperationCanceledException or IOException or ConnectionResetException or ObjectDisposedException)
        {
            // The client is gone, or does not read: nothing more to say.
        }
    }

    private static byte[] Refusal(string text) => System.Text.Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nRetry-After: 10\r\nCache-Control: no-store\r\nConnection: close\r\nContent-Length: "
        + (text.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "\r\n\r\n" + text + "\n");

    /// <summary>The process's limit of open files (RLIMIT_NOFILE).</summary>
    public static partial class FileLimit
    {
        private const int RLIMIT_NOFILE_LINUX = 7;
        private const int RLIMIT_NOFILE_BSD = 8;

        [StructLayout(LayoutKind.Sequential)]
        private struct RLimit
        {
            public ulong Current;
            public ulong Maximum;
        }

        [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
        private static partial int GetRLimit(int resource, out RLimit limit);

        [LibraryImport("libc", EntryPoint = "setrlimit", SetLastError = true)]
        private static partial int SetRLimit(int resource, in RLimit limit);

        /// <summary>Raises the soft limit to the hard one where it is lower; the soft limit then, or null where there is none to read.</summary>
        public static long? RaiseToHardLimit()
        {
            if (OperatingSystem.IsWindows())
                return null;
            var resource = OperatingSystem.IsLinux() ? RLIMIT_NOFILE_LINUX : RLIMIT_NOFILE_BSD;
            try
            {
                if (GetRLimit(resource, out var limit) != 0)
                    return null;
                if (limit.Current < limit.Maximum)
                {
                    var raised = new RLimit { Current = limit.Maximum, Maximum = limit.Maximum };
                    if (SetRLimit(resource, raised) == 0)
                        limit = raised;
                }
                return limit.Current >= long.MaxValue ? long.MaxValue : (long)limit.Current;
            }
            catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
    }
}
