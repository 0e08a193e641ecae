using System.Collections;
using PirateCode.Engine;
using Vorla.Framework.Delegates;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Managers;

/// <summary>
/// The platform layer's only way to the web service: builds the address from the base URL and a
/// path, sends the application token header, and watches every request with a time-out on game
/// time. Also offers the connectivity probe that decides between online and offline.
/// </summary>
public class BreltComunications : VorlaSceneSingleton<BreltComunications>
{
    public const string TOKEN_HEADER = "X-quellin-app-token";
    public const string BASE_PATH = "/wsmobile/v1";

    /// <summary>Seconds of game time a request may run before the watcher aborts it.</summary>
    public const float TIME_OUT = 5.0f;

    /// <summary>Largest reply body read; a larger one ends the request as failed.</summary>
    public const long MAX_REPLY_BYTES = 16L * 1024 * 1024;

    public EUrlType URLType = EUrlType.Development;

    /// <summary>Development host: a name ("dev.example.org", HTTPS) or an address with scheme and port ("http://127.0.0.1:5080").</summary>
    public string developmentHost = "";

    public string productionHost = "";

    /// <summary>Sent with every service request; never written to the log.</summary>
    public string applicationToken = BreltSettings.SHIPPED_APP_TOKEN;

    /// <summary>Takes the hosts, URL type and token from the settings.</summary>
    public void Configure(BreltSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        URLType = settings.urlType;
        developmentHost = settings.developmentHost;
        productionHost = settings.productionHost;
        applicationToken = settings.applicationToken;
    }

    /// <summary>The base URL chosen by the instance's URL type: the host's address and "/wsmobile/v1"; empty for an unknown type or with no instance.</summary>
    public static string currentURL
    {
        get
        {
            var self = Instance;
            if (self == null) return "";
            return self.URLType switch
            {
                EUrlType.Development or EUrlType.DevelopmentHTTPS => HostAddress(self.developmentHost) + BASE_PATH,
                EUrlType.Production or EUrlType.ProductionHTTPS => HostAddress(self.productionHost) + BASE_PATH,
                _ => "",
            };
        }
    }

    /// <summary>
    /// The root address probed for connectivity: the production host's, whichever service the
    /// requests go to. A build with no production host set probes the host it talks to instead.
    /// Empty with no host at all.
    /// </summary>
    public static string probeURL
    {
        get
        {
            var self = Instance;
            if (self == null) return "";
            var address = HostAddress(self.productionHost);
            if (address.Length == 0) address = HostAddress(SelectedHost(self));
            return address.Length == 0 ? "" : address + "/";
        }
    }

    /// <summary>A web page of the service's host (its terms, its privacy notice) for the browser; empty with no host.</summary>
    public static string PageURL(string path)
    {
        var self = Instance;
        var root = self == null ? "" : HostAddress(SelectedHost(self));
        return root.Length == 0 ? "" : root + "/" + (path ?? "").TrimStart('/');
    }

    /// <summary>The host the URL type selects; an unknown type counts as production.</summary>
    private static string SelectedHost(BreltComunications self) => self.URLType switch
    {
        EUrlType.Development or EUrlType.DevelopmentHTTPS => self.developmentHost,
        _ => self.productionHost,
    };

    /// <summary>"https://" + a bare host name; an address that carries its scheme is kept; no trailing slash. Empty for no host.</summary>
    public static string HostAddress(string? host)
    {
        if (string.IsNullOrWhiteSpace(host)) return "";
        host = host.Trim().TrimEnd('/');
        return host.Contains("://", StringComparison.Ordinal) ? host : "https://" + host;
    }

    /// <summary>A URL-encoded form POST of the fields, in their order, with the token header; watched by <see cref="WaitForRequest"/>.</summary>
    public static WebRequest POST(string url, IEnumerable<KeyValuePair<string, string>>? post)
    {
        var fields = post?.ToList() ?? [];
        var www = WebRequest.PostForm(currentURL + url, fields, TokenHeader());
        return SendWatched(www);
    }

    /// <summary>A GET with the token header; watched by <see cref="WaitForRequest"/>.</summary>
    public static WebRequest GET(string url)
    {
        var www = WebRequest.Get(currentURL + url, TokenHeader());
        return SendWatched(www);
    }

    /// <summary>
    /// The time-out watcher: counts the frames' game-time steps while the request runs and aborts
    /// it once more than <see cref="TIME_OUT"/> seconds have passed. Stopped game time stops the count.
    /// </summary>
    public static IEnumerator WaitForRequest(WebRequest www)
    {
        ArgumentNullException.ThrowIfNull(www);
        // Counts the frames that passed since the request started (not the frame it started in).
        var timer = 0f;
        while (!www.isDone)
        {
            if (timer > TIME_OUT)
            {
                www.Abort();
                yield break;
            }
            yield return null;
            timer += Time.deltaTime;
        }
    }

    /// <summary>
    /// The connectivity probe, a timed routine for the caller to start on one of its components:
    /// a plain GET of the production host's root, without the token, watched by the same time-out
    /// (a probe left unanswered would otherwise hold the start-up for ever);
    /// calls exactly one of the callbacks, once.
    /// </summary>
    public static IEnumerator CheckInternetConnection(SimpleDelegate? connectionOKDelegate, SimpleDelegate? noConnectionDelegate)
    {
        var debug = BreltApp.debugEnabled;
        if (debug) Log.Info("Checking Internet connection...");
        var www = SendWatched(WebRequest.Get(probeURL));
        while (!www.isDone) yield return null;
        if (www.error != null)
        {
            if (debug) Log.Error("Internet connection error: " + www.error);
            noConnectionDelegate?.Invoke();
        }
        else
        {
            if (debug) Log.Info("Internet connection found!");
            connectionOKDelegate?.Invoke();
        }
    }

    private static KeyValuePair<string, string>[] TokenHeader()
    {
        var token = Instance?.applicationToken ?? BreltSettings.SHIPPED_APP_TOKEN;
        return [new KeyValuePair<string, string>(TOKEN_HEADER, token)];
    }

    private static WebRequest SendWatched(WebRequest www)
    {
        // The game-time watcher is the only time-out: the engine's own limit is switched off.
        www.timeout = 0f;
        www.maxBodyBytes = MAX_REPLY_BYTES;
        www.Send();
        var self = Instance;
        if (self != null && self.isActiveAndEnabled) self.StartSequence(WaitForRequest(www));
        else if (!www.isDone)
        {
            // Without a live transport object nothing could watch the request: it may not hang.
            www.Abort();
        }
        return www;
    }
}
