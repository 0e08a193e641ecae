/*
 * Drives the online recommendations from the service's list to the slots on screen, with a
 * StubServer in place of the web. Tests pass a list straight to GetRecommendations or let the
 * panel request it, then step or pump the host until the download or request has run its course. A
 * picture that fails must leave its slot untouched and log one reason, and a slot the new list
 * doesn't reach keeps what it had.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.Tests.UI;
using Vorla.Framework.UI;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Recommendations;

public class OnlineRecommendationsTests
{
    private static RecommendationsOnlineData List(params (string title, string link, string picture)[] entries) => new()
    {
        s = 700,
        list_recom = [.. entries.Select(e => new RecommendationsOnline { title = e.title, link_descarga = e.link, imagename = e.picture })],
    };

    private static byte[] HugePng()
    {
        // The shared one-pixel picture is cloned, since writing into it would change it for other
        // tests.
        var png = (byte[])GamesFolder.OnePixelPng.Clone();
        // The header's width and height (bytes 16 to 23) say 5000 by 5000 pixels.
        png[16] = 0; png[17] = 0; png[18] = 0x13; png[19] = 0x88;
        // 0x1388 is 5000, high byte first. The pixel data stays that of one pixel, so the size
        // limit has to act on what the header claims.
        png[20] = 0; png[21] = 0; png[22] = 0x13; png[23] = 0x88;
        return png;
    }

    public static TheoryData<string, string?> Pictures => new()
    {
        { "good", null },
        { "bad", "not a picture" },
        { "huge", "is too big" },
        { "late", "took longer than 10 s" },
        { "not-found", "could not be downloaded" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_shown_or_leaves_the_slot_as_it_was_with_a_line(string kind, string? line)
    {
        using var host = new HeadlessHost();
        host.Step();
        using var stub = new StubServer();
        var receiver = BreltAppUI.Create(withSplash: false).gameRecommendationsReceived!;
        var image = receiver.game[0].image!;
        // Taken before the request, so a failed picture can be compared with exactly what the slot
        // showed.
        var before = (image.atlas, image.spriteName);
        // "late" queues no reply on purpose: the request stays open until the time limit ends it.
        switch (kind)
        {
            case "good": stub.Reply(GamesFolder.OnePixelPng, 200, "image/png"); break;
            case "bad": stub.Reply("<html>not a picture</html>"u8.ToArray(), 200, "image/png"); break;
            case "huge": stub.Reply(HugePng(), 200, "image/png"); break;
            case "not-found": stub.Reply("missing"u8.ToArray(), 404, "text/plain"); break;
        }

        receiver.GetRecommendations(List(("Jardín", "https://example.org/jardin", stub.address + "/pictures/jardin.png")));
        if (kind == "late")
        {
            // With the limit of 10 s this stops at 9.5 s, where nothing may be logged yet; the
            // next step reaches 10.5 s.
            host.StepSeconds(GameRecommendationsReceived.TIME_OUT_IMAGES - 0.5f);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(line!, StringComparison.Ordinal));
            host.StepSeconds(1f);
        }
        else Assert.True(Kit.Pump(host, () => receiver.available || Log.Entries.Any(e => e.Message.StartsWith("Recommendations: ", StringComparison.Ordinal))));

        if (line == null)
        {
            Assert.True(receiver.available);
            Assert.Equal(Picture.SPRITE, image.spriteName);
            Assert.Equal((1, 1), (image.sprite!.width, image.sprite.height));
        }
        else
        {
            Assert.False(receiver.available);
            Assert.Equal(before, (image.atlas, image.spriteName));
            Assert.Contains(Log.Entries, e => e.Message.Contains(line, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_refill_replaces_each_slot_and_a_press_opens_its_link_once_with_the_service_text_kept_plain()
    {
        using var host = new HeadlessHost();
        host.Step();
        var opened = new List<string>();
        Application.urlOpener = url => { opened.Add(url); return true; };
        var receiver = BreltAppUI.Create(withSplash: false).gameRecommendationsReceived!;

        receiver.GetRecommendations(List(("Old", "https://example.org/old", ""), ("Kept", "https://example.org/kept", ""), ("Third", "https://example.org/third", "")));
        // The second list is shorter and its second link is no web address. Slot 0 must open the
        // new link, slot 1 nothing, not even the earlier "kept" link, and slot 2 still its old
        // one.
        receiver.GetRecommendations(List(("[ff0000]Jardín[-]", "https://example.org/jardin", ""), ("Letras", "javascript:alert(1)", "")));

        receiver.game[0].button!.OnClick();
        receiver.game[1].button!.OnClick();
        receiver.game[2].button!.OnClick();
        Assert.Equal(["https://example.org/jardin", "https://example.org/third"], opened);
        Assert.Equal("[ff0000]Jardín[-]", receiver.game[0].name!.text);
        // With encoding off the label shows the colour marks as plain characters, so text from the
        // service can't style itself.
        Assert.False(receiver.game[0].name!.supportEncoding);
        Assert.Equal("Third", receiver.game[2].name!.text);
    }

    [Fact]
    public void Closing_the_panel_asks_for_the_list_again_two_seconds_later()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui);
        var panel = ui.gameRecommendationsPanel!;
        panel.Show(0f);
        host.StepSeconds(0.6f);
        // Showing the panel may have sent requests of its own, so only the growth from here on
        // counts.
        var before = PlatformKit.Count(stub, "/game/recomendations");

        panel.Close();
        Assert.False(panel.panelRecomendations!.activeSelf);
        // 1.9 s is still inside the two-second wait, and 0.2 s more passes it. Pumping then gives
        // the request time to reach the stub.
        host.StepSeconds(1.9f);
        Assert.Equal(before, PlatformKit.Count(stub, "/game/recomendations"));
        host.StepSeconds(0.2f);
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/game/recomendations") == before + 1));
        Assert.Equal("android", PlatformKit.LastForm(stub, "/game/recomendations")["so"]);
    }
}
