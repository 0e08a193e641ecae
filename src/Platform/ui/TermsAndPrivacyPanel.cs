using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.UI;

/// <summary>
/// The terms of use and the privacy notice, in the language the panels show (the service is asked
/// for that language; its English and French members where it sends them), on two pages with a
/// scroll bar each, the header naming the page shown; both can be opened whole in the browser.
/// Closing it returns to the registration panel. It keeps the versions it showed: the
/// registration sends them with the adult's acceptance.
/// </summary>
public sealed class TermsAndPrivacyPanel : PanelBase
{
    public UILabel? termsText;
    public UILabel? privacyText;
    public UIScrollbar? termsVerticalScrollbar;
    public UIScrollbar? privacyVerticalScrollbar;
    public GameObject? panelTP;

    /// <summary>The header's text: "Terms of use" or "Privacy notice", after the page shown.</summary>
    public VorlaLocalize? title;

    public const string TERMS_TITLE_KEY = "TERMS_TITLE";
    public const string PRIVACY_TITLE_KEY = "PRIVACY_TITLE";

    /// <summary>The versions of the texts last shown (empty until the service named one).</summary>
    public static string termsVersion = "";
    public static string privacyVersion = "";

    static TermsAndPrivacyPanel() => EngineState.RegisterReset(static () => { termsVersion = ""; privacyVersion = ""; });

    /// <summary>The full privacy notice and the full terms on the web.</summary>
    public string noticePrivacy = "";
    public string termsConditions = "";

    public const string TERMS_PAGE = "/terms";
    public const string PRIVACY_PAGE = "/privacy";

    public override void OnStart()
    {
        // Without addresses of its own the panel opens the service's pages.
        if (noticePrivacy.Length == 0) noticePrivacy = BreltComunications.PageURL(PRIVACY_PAGE);
        if (termsConditions.Length == 0) termsConditions = BreltComunications.PageURL(TERMS_PAGE);
        var app = current;
        if (app == null) return;
        app!.GetPrivacyPolicy(GetPrivacyPolicyHandler);
        app.GetTerms(GetTermsHandler);
    }

    public override void OnShow()
    {
        SetTitle(showsPrivacy ? PRIVACY_TITLE_KEY : TERMS_TITLE_KEY);
        var app = current;
        ScrollToTop(privacyVerticalScrollbar);
        app?.GetPrivacyPolicy(GetPrivacyPolicyHandler);
        ScrollToTop(termsVerticalScrollbar);
        app?.GetTerms(GetTermsHandler);
    }

    public void GetPrivacyPolicyHandler(PrivacyData privacyData)
    {
        ChangeLanguagePrivacy(privacyData);
        ScrollToTop(privacyVerticalScrollbar);
    }

    public void GetTermsHandler(TermsData termsData)
    {
        ChangeLanguageTerms(termsData);
        ScrollToTop(termsVerticalScrollbar);
    }

    public void ChangeLanguagePrivacy(PrivacyData privacyData)
    {
        ArgumentNullException.ThrowIfNull(privacyData);
        SetText(privacyText, InPanelLanguage(privacyData.privacy, privacyData.privacy_en, privacyData.privacy_fr));
        if (!string.IsNullOrEmpty(privacyData.version)) privacyVersion = privacyData.version;
    }

    public void ChangeLanguageTerms(TermsData termsData)
    {
        ArgumentNullException.ThrowIfNull(termsData);
        SetText(termsText, InPanelLanguage(termsData.terms, termsData.terms_en, termsData.terms_fr));
        if (!string.IsNullOrEmpty(termsData.version)) termsVersion = termsData.version;
    }

    /// <summary>
    /// The text for the panels' language: English and French from their own members when the
    /// service sent them, else the main member (which the service fills in the language asked for).
    /// </summary>
    public static string InPanelLanguage(string? main, string? english, string? french) => VorlaLanguage.serviceLanguage switch
    {
        "en" when !string.IsNullOrEmpty(english) => english,
        "fr" when !string.IsNullOrEmpty(french) => french,
        _ => main ?? "",
    };

    public void ShowPanelNotice()
    {
        SetPage(privacyVerticalScrollbar, true);
        SetPage(termsVerticalScrollbar, false);
        SetTitle(PRIVACY_TITLE_KEY);
    }

    public void ShowPanelTerms()
    {
        SetPage(termsVerticalScrollbar, true);
        SetPage(privacyVerticalScrollbar, false);
        SetTitle(TERMS_TITLE_KEY);
    }

    /// <summary>Whether the privacy page is the one shown.</summary>
    public bool showsPrivacy => privacyVerticalScrollbar?.transform.parent is { } page && page.gameObject.activeSelf;

    private void SetTitle(string key)
    {
        if (title == null) return;
        title.key = key;
        title.Localize();
    }

    public void ShowNoticePrivacy() => WebLinks.Open(noticePrivacy);

    public void ShowTermsConditions() => WebLinks.Open(termsConditions);

    /// <summary>Opens whichever page shows now in the browser.</summary>
    public void ShowCurrentPageInBrowser()
    {
        if (termsVerticalScrollbar != null && termsVerticalScrollbar.transform.parent is { } page && page.gameObject.activeSelf) ShowTermsConditions();
        else ShowNoticePrivacy();
    }

    public override void Close()
    {
        Hide();
        if (panelTP != null) panelTP!.SetActive(false);
        BreltAppUI.Instance?.registerPanel?.Show(0.5f);
    }

    private static void SetText(UILabel? label, string? text)
    {
        if (label == null) return;
        // Service text is shown as it is: brackets in it are never colour markup.
        label!.supportEncoding = false;
        label.text = text ?? "";
    }

    private static void ScrollToTop(UIScrollbar? bar)
    {
        if (bar == null) return;
        bar!.value = 1f;
        var view = bar.transform.parent?.gameObject.GetComponentInChildren<UIScrollView>(includeInactive: true);
        view?.ScrollToTop();
    }

    private static void SetPage(UIScrollbar? bar, bool active)
    {
        if (bar?.transform.parent is { } page) page.gameObject.SetActive(active);
    }
}
