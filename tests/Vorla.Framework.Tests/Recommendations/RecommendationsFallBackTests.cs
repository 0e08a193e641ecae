using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.Tests.UI;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.Recommendations;

/// <summary>With no answer from the service, the recommendations fall back on the maker's games installed here.</summary>
public sealed class RecommendationsFallBackTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_service_the_installed_games_are_shown_and_with_none_nothing_shows_and_the_list_is_asked_again(bool installed)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        using var folder = new GamesFolder();
        if (installed) folder.Add("mx.vorla.jardin", "Jardín");
        var wrapper = GameRecommendationsReceived.current!.GetComponent<PluginWrapper>()!;
        wrapper.packageManager = new DesktopPackageManager(folder.maker, new RecordingLauncher());
        int Asked() => PlatformKit.Count(stub, "/game/recomendations");
        // The service's one answer, an empty list, is used up first.
        BreltApp.current!.GetGameRecommendationsOnline();
        Assert.True(Kit.Pump(host, () => Asked() == 1));
        host.Step(5);
        var before = Asked();

        // The service takes the request but never answers: the watcher gives up after five seconds.
        BreltApp.current!.GetGameRecommendationsOnline();
        host.StepSeconds(BreltComunications.TIME_OUT + 0.5f);
        Assert.Equal(before + 1, Asked());
        Assert.False(GameRecommendationsReceived.current.AvailableRecommendationsOnline());
        Assert.Equal(installed, wrapper.AvailableRecommendationsOffline());

        Assert.Equal(installed, BreltApp.RecommendationsAvailable);
        BreltApp.ShowRecommendations();
        host.StepSeconds(0.7f);

        Assert.Equal(installed, BreltApp.ishowingRecommendations);
        if (installed)
        {
            Assert.True(wrapper.onlyOne!.go!.activeSelf);
            Assert.Equal("Jardín", wrapper.onlyOne.name!.text);
        }
        else
        {
            // Each look with nothing to show asks the service again, for a later try.
            Assert.True(Kit.Pump(host, () => Asked() >= before + 3));
        }
    }
}
