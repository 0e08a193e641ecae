/*
 * Runs a request for an app's summary from call to handler, with a stub server supplying the body.
 * Each row pairs a body with the title the handler should see, where null means it is called with
 * no data.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;

namespace Vorla.Framework.Tests.Services;

public class AppInfoTests
{
    public static TheoryData<string, string?> Replies => new()
    {
        { "{\"id\":\"12\",\"title\":\"Jardín\",\"googleplay\":\"market://details?id=mx.vorla.jardin\"}", "Jardín" },
        { "", null },
        { "<html>Bad gateway</html>", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void The_summary_of_an_app_reaches_the_handler_or_none_when_the_body_is_empty_or_broken(string body, string? title)
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out var platform, stub.address);
        var app = platform.GetComponent<BreltApp>()!;
        stub.ReplyFor("/appinfo/12/summary", body);
        var called = 0;
        BreltApp.AppData? got = null;

        app.GetAppInfo(12, a => { got = a; called++; });
        Assert.True(Kit.Pump(host, () => called > 0));
        // Steps on after the first call so that a second call of the handler would show in the
        // count.
        host.Step(3);

        Assert.Equal(1, called);
        Assert.Equal(title, got?.title);
        if (title != null) Assert.Equal("market://details?id=mx.vorla.jardin", got!.googleplay);
        // Single also fails on a repeated request, so an empty or broken body must not be asked
        // for again.
        var request = Assert.Single(stub.received, r => r.Contains("/appinfo/", StringComparison.Ordinal));
        Assert.StartsWith("GET /wsmobile/v1/appinfo/12/summary ", request, StringComparison.Ordinal);
        Assert.Contains("X-quellin-app-token: ", request, StringComparison.OrdinalIgnoreCase);
    }
}
