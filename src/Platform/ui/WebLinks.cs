using PirateCode.Engine;

namespace Vorla.Framework.UI;

/// <summary>Opens the platform's links (terms, privacy, stores, downloads) in the browser: absolute http and https addresses only.</summary>
public static class WebLinks
{
    /// <summary>Whether the address is an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Opens a web address through the engine; anything else is refused with a log line.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("Not a web address, not opened: " + (url ?? ""));
            return false;
        }
        return Application.OpenURL(url!.Trim());
    }
}
