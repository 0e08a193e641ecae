/*
 * Drives the terms and privacy panel in a headless host against a stub server that returns canned
 * JSON. A test first brings the platform to the login screen, then sets the language and the
 * stub's replies, then shows the panel and pumps frames until the fetched texts arrive. From there
 * it checks the texts, the query sent, the header, the scrolling and the links handed to the URL
 * opener.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.UI;

/// <summary>The terms and privacy panel: the chosen language, the pages and their header, the links.</summary>
public sealed class TermsPanelTests
{
    /// <summary>
    /// The key without a suffix holds the Spanish text, which is also what a language without its
    /// own key gets: PT ends with "Términos".
    /// </summary>
    private const string TERMS = """{"s":400,"m":"","terms":"Términos","terms_en":"Terms [ff0000]red[-]","terms_fr":"Conditions"}""";
    private const string PRIVACY = """{"s":400,"m":"","privacy":"Privacidad","privacy_en":"Privacy","privacy_fr":"Confidentialité"}""";

    [Theory]
    [InlineData("EN", SystemLanguage.Spanish, "Terms [ff0000]red[-]", "Privacy")]
    [InlineData("FR", SystemLanguage.English, "Conditions", "Confidentialité")]
    [InlineData("PT", SystemLanguage.English, "Términos", "Privacidad")]
    [InlineData("ES", SystemLanguage.English, "Términos", "Privacidad")]
    public void The_texts_follow_the_language_the_child_chose_not_the_devices(string chosen, SystemLanguage device, string terms, string privacy)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        // Device and chosen language differ in these cases, so a panel that followed the device
        // would show the wrong text.
        Application.SetSystemLanguage(device);
        Assert.True(VorlaLanguage.SwitchLanguage(chosen));
        var panel = ui.privacyPolicyPanel!;
        stub.ReplyFor("/catalog/terms", TERMS);
        stub.ReplyFor("/catalog/privacy", PRIVACY);
        panel.Show(0f);
        Assert.True(Kit.Pump(host, () => panel.termsText!.text.Length > 0 && panel.privacyText!.text.Length > 0));
        Assert.Equal(terms, panel.termsText!.text);
        Assert.Equal(privacy, panel.privacyText!.text);
        // The service is asked for that language.
        Assert.Equal("lang=" + chosen.ToLowerInvariant(), PlatformKit.LastQuery(stub, "/catalog/terms"));
        Assert.Equal("lang=" + chosen.ToLowerInvariant(), PlatformKit.LastQuery(stub, "/catalog/privacy"));
        // Service text is plain: a bracket is never read as a colour.
        Assert.False(panel.termsText.supportEncoding);
    }

    [Fact]
    public void The_privacy_link_opens_the_privacy_page_under_its_own_header_and_the_versions_are_kept()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        VorlaLanguage.SwitchLanguage("EN");
        var register = ui.registerPanel!;
        var panel = ui.privacyPolicyPanel!;
        stub.ReplyFor("/catalog/terms", """{"s":400,"m":"","terms":"T","terms_en":"T","terms_fr":"T","version":"2026-09"}""");
        stub.ReplyFor("/catalog/privacy", """{"s":400,"m":"","privacy":"P","privacy_en":"P","privacy_fr":"P","version":"2026-10"}""");
        register.Show(0f);
        PlatformKit.Wait(host, 0.6f);
        register.ShowPrivacyPolicy();
        // The versions are static and outlive a panel, so the wait asks for these exact values,
        // not just for something set. They differ from each other, so swapping the two would keep
        // the wait from ending.
        Assert.True(Kit.Pump(host, () => panel.isShown && TermsAndPrivacyPanel.privacyVersion == "2026-10" && TermsAndPrivacyPanel.termsVersion == "2026-09"));
        Assert.True(panel.showsPrivacy);
        Assert.Equal(VorlaLanguage.Get("PRIVACY_TITLE", "GENERAL"), panel.title!.GetComponent<PirateCode.Engine.UI.UILabel>()!.text);
        panel.ShowPanelTerms();
        Assert.False(panel.showsPrivacy);
        Assert.Equal(VorlaLanguage.Get("TERMS_TITLE", "GENERAL"), panel.title.GetComponent<PirateCode.Engine.UI.UILabel>()!.text);
    }

    [Fact]
    public void Each_show_fetches_both_texts_again_from_the_top_and_the_links_open_only_web_addresses()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var opened = new List<string>();
        // Records the links instead of opening them.
        Application.urlOpener = url => { opened.Add(url); return true; };
        var panel = ui.privacyPolicyPanel!;
        // Sixty paragraphs come to about 2,800 characters, enough to overflow the view and give
        // the scroll checks something to move.
        var longText = string.Join("\n\n", Enumerable.Range(1, 60).Select(i => "Párrafo " + i + ": lo que guardamos y cómo se borra."));
        for (var round = 1; round <= 2; round++)
        {
            // The JSON is joined by hand, and a raw line break is not allowed inside a JSON
            // string.
            var escaped = longText.Replace("\n", "\\n");
            stub.ReplyFor("/catalog/terms", "{\"s\":400,\"m\":\"\",\"terms\":\"" + escaped + "\",\"terms_en\":\"" + escaped + "\",\"terms_fr\":\"x\"}");
            stub.ReplyFor("/catalog/privacy", PRIVACY);
            panel.Show(0f);
            // One fetch of each text is already counted before the first show, hence 2 in round
            // one and 3 in round two. In round two the long text may still be there from before,
            // so the counts are what prove a new fetch.
            Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/catalog/terms") == round + 1 && PlatformKit.Count(stub, "/catalog/privacy") == round + 1 && panel.termsText!.text.Length > 1000));
            host.Step(5);
            var view = panel.termsText!.transform.parent!.parent!.gameObject.GetComponent<PirateCode.Engine.UI.UIScrollView>()!;
            Assert.Equal(0f, view.scrollOffset);
            Assert.Equal(1f, panel.termsVerticalScrollbar!.value);
            // A negative delta scrolls down: the offset grows from 0 while the bar falls from 1.
            // The panel is left scrolled, so round two shows that the next show returns to the
            // top.
            view.OnScroll(-5f);
            Assert.True(view.scrollOffset > 0f);
            Assert.True(panel.termsVerticalScrollbar.value < 1f);
            panel.Hide();
            host.StepSeconds(0.6f);
        }

        panel.termsConditions = "https://example.org/terms";
        panel.ShowTermsConditions();
        panel.noticePrivacy = "file:///etc/passwd";
        panel.ShowNoticePrivacy();
        panel.noticePrivacy = "javascript:alert(1)";
        panel.ShowNoticePrivacy();
        // Exactly one entry: the file and javascript links never reached the opener.
        Assert.Equal(["https://example.org/terms"], opened);
    }
}
