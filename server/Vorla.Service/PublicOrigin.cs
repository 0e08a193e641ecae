using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Vorla.Service;

/// <summary>
/// The address the service's own links and pictures start with: Service:PublicAddress, or, for a
/// service in Development or on loopback only, the first address it listens on. Never the Host
/// header of a request, which any client may write.
/// </summary>
public sealed class PublicOrigin(ServiceSettings settings, IServer server)
{
    private string? _value = settings.PublicAddress.Length > 0 ? settings.PublicAddress.TrimEnd('/') : null;

    public string Value => _value ??= Listening();

    private string Listening()
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var first = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase)) ?? addresses.FirstOrDefault() ?? "http://127.0.0.1:5000";
        // A wildcard is no address a client can reach.
        return first.TrimEnd('/').Replace("://[::]", "://[::1]", StringComparison.Ordinal).Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://+", "://127.0.0.1", StringComparison.Ordinal).Replace("://*", "://127.0.0.1", StringComparison.Ordinal);
    }

    /// <summary>Whether every address of the urls setting is on loopback (Kestrel's default, localhost:5000, is).</summary>
    public static bool LoopbackOnly(string? urls)
    {
        foreach (var url in (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.Replace("://+", "://wildcard", StringComparison.Ordinal).Replace("://*", "://wildcard", StringComparison.Ordinal), UriKind.Absolute, out var uri))
                return false;
            if (uri.IsLoopback)
                continue;
            if (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip))
                continue;
            return false;
        }
        return true;
    }
}
