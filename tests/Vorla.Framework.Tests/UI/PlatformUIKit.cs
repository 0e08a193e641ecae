using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>The platform with its panels against a scripted service, started up to its login panel.</summary>
internal static class PlatformKit
{
    public const string CURRENT_VERSION = """{"s":0,"m":"No hay version nueva"}""";

    /// <summary>A host with the platform pointed at the stub (the version is current), run until the login panel is up.</summary>
    public static HeadlessHost StartToLogin(StubServer stub, out BreltAppUI ui, string questions = NO_CATALOG, string trophies = NO_TROPHIES)
    {
        var host = Start(stub, out ui, questions, trophies: trophies);
        stub.ReplyFor("/game/validate_version", CURRENT_VERSION);
        var panel = ui.loginPanel!;
        Assert.True(Kit.Pump(host, () => panel.isShown), "the login panel shows");
        return host;
    }

    public const string NO_TROPHIES = """{"s":0,"m":"NO_TROPHIES","trophies":0}""";

    public const string NO_RECOMMENDATIONS = """{"s":701,"m":"ERROR_701","list_recom":[]}""";

    public const string NO_CATALOG = """{"s":401,"m":"ERROR_401"}""";

    /// <summary>
    /// A host with the platform pointed at the stub. The catalog requests the panels make at start
    /// are answered by <paramref name="questions"/>, <paramref name="terms"/> and
    /// <paramref name="privacy"/> (a refusal by default), so that replies queued later reach the
    /// request a test makes.
    /// </summary>
    public static HeadlessHost Start(StubServer stub, out BreltAppUI ui, string questions = NO_CATALOG, string terms = NO_CATALOG, string privacy = NO_CATALOG, string trophies = NO_TROPHIES)
    {
        stub.ReplyFor("/catalog/question", questions);
        stub.ReplyFor("/catalog/terms", terms);
        stub.ReplyFor("/catalog/privacy", privacy);
        stub.ReplyFor("/game/trophies", trophies);
        stub.ReplyFor("/game/recomendations", NO_RECOMMENDATIONS);
        var host = new HeadlessHost();
        host.Step();
        ui = BreltAppUI.CreatePlatform(new BreltSettings { developmentHost = stub.address, productionHost = stub.address }, withSplash: false);
        return host;
    }

    /// <summary>The requests the stub received for a path.</summary>
    public static int Count(StubServer stub, string path) => stub.received.Count(r => r.StartsWith("POST " + BreltComunications.BASE_PATH + path + " ", StringComparison.Ordinal)
        || r.StartsWith("GET " + BreltComunications.BASE_PATH + path + " ", StringComparison.Ordinal)
        || r.StartsWith("GET " + BreltComunications.BASE_PATH + path + "?", StringComparison.Ordinal));

    /// <summary>The query of the last GET of a path ("lang=es"), or none.</summary>
    public static string? LastQuery(StubServer stub, string path)
    {
        var request = stub.received.LastOrDefault(r => r.StartsWith("GET " + BreltComunications.BASE_PATH + path + "?", StringComparison.Ordinal));
        if (request == null) return null;
        var target = request.Split(' ')[1];
        return target[(target.IndexOf('?', StringComparison.Ordinal) + 1)..];
    }

    /// <summary>The form of the last request for a path, decoded.</summary>
    public static Dictionary<string, string> LastForm(StubServer stub, string path)
    {
        var request = stub.received.Last(r => r.StartsWith("POST " + BreltComunications.BASE_PATH + path + " ", StringComparison.Ordinal));
        var body = request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        return body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => Uri.UnescapeDataString(p.Length > 1 ? p[1].Replace('+', ' ') : ""));
    }

    /// <summary>Steps this much game time, giving the stub's threads a moment between frames.</summary>
    public static void Wait(HeadlessHost host, float seconds)
    {
        var until = Time.time + seconds;
        while (Time.time < until)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
