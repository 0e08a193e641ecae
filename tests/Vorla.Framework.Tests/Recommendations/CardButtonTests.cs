/*
 * Fills one set of recommendation cards in turn from the installed games and from the online list,
 * and presses every card after each fill. Two recorders stand at the ends: the url opener notes
 * links and the launcher notes started games, so nothing really opens. The lists alternate for two
 * rounds, so each one is also tried on cards that the other filled before it.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.Recommendations;

/// <summary>The online list and the installed games fill the same cards: a press does exactly one thing.</summary>
public sealed class CardButtonTests
{
    [Fact]
    public void Every_card_does_exactly_one_thing_whichever_list_filled_it_last()
    {
        using var host = new HeadlessHost();
        host.Step();
        using var folder = new GamesFolder();
        foreach (var name in new[] { "jardin", "letras", "numeros" }) folder.Add("mx.vorla." + name, name, GamesFolder.OnePixelPng);
        var opened = new List<string>();
        Application.urlOpener = url => { opened.Add(url); return true; };
        var launcher = new RecordingLauncher();
        var ui = BreltAppUI.Create(withSplash: false);
        var online = ui.gameRecommendationsReceived!;
        var installed = online.gameObject.GetComponent<PluginWrapper>()!;
        installed.packageManager = new DesktopPackageManager(folder.maker, launcher);
        var cards = online.game.Select(g => g.button!).ToArray();
        // Both components must hold the same buttons in the same order, or pressing them would
        // prove nothing about handlers left behind by the other list.
        Assert.Equal(cards, installed.game.Select(g => g.button!));

        void PressEach(string list)
        {
            for (var i = 0; i < cards.Length; i++)
            {
                // The counts before the press are kept, so only what this press adds is judged: a
                // dead button gives 0, a button still wired to both lists gives 2.
                var (links, starts) = (opened.Count, launcher.started.Count);
                cards[i].OnClick();
                Assert.True(opened.Count - links + launcher.started.Count - starts == 1, $"{list} card {i}: {opened.Count - links} links and {launcher.started.Count - starts} games");
            }
        }

        var list = new BreltApp.RecommendationsOnlineData
        {
            s = 700,
            list_recom = [.. Enumerable.Range(0, 3).Select(i => new BreltApp.RecommendationsOnline { title = "Game " + i, link_descarga = "https://example.org/" + i })],
        };
        for (var round = 0; round < 2; round++)
        {
            installed.GetRecommendationsOffline();
            PressEach("installed");
            Assert.Empty(opened);
            // The launcher's list is never emptied, so it holds 3 starts after the first round's
            // presses and 6 after the second's.
            Assert.Equal(3 * (round + 1), launcher.started.Count);
            Assert.Equal(["mx.vorla.jardin.bin", "mx.vorla.letras.bin", "mx.vorla.numeros.bin"],
                launcher.started.TakeLast(3).Select(s => Path.GetFileName(s.executable)).Order(StringComparer.Ordinal));

            online.GetRecommendations(list);
            var started = launcher.started.Count;
            PressEach("online");
            Assert.Equal(started, launcher.started.Count);
            Assert.Equal(["https://example.org/0", "https://example.org/1", "https://example.org/2"], opened);
            // Emptied so that the next round can again expect no links from the installed games.
            opened.Clear();
        }
    }
}
