using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.UI;

/// <summary>
/// The terms of use and the privacy notice, in the device's language (English, French, or the
/// service's main text for any other language), on two pages with a scroll bar each; both can be
/// opened whole in the browser. Closing it returns to the registration panel.
/// </summary>
public sealed class TermsAndPrivacyPanel : PanelBase
{
    public UILabel? termsText;
    public UILabel? privacyText;
    public UIScrollbar? termsVerticalScrollbar;
    public UIScrollbar? privacyVerticalScrollbar;
    public GameObject? panelTP;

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
        SetText(privacyText, Application.systemLanguage switch
        {
            SystemLanguage.English => privacyData.privacy_en,
            SystemLanguage.French => privacyData.privacy_fr,
            _ => privacyData.privacy,
        });
    }

    public void ChangeLanguageTerms(TermsData termsData)
    {
        ArgumentNullException.ThrowIfNull(termsData);
        SetText(termsText, Application.systemLanguage switch
        {
            SystemLanguage.English => termsData.terms_en,
            SystemLanguage.French => termsData.terms_fr,
            _ => termsData.terms,
        });
    }

    public void ShowPanelNotice()
    {
        SetPage(privacyVerticalScrollbar, true);
        SetPage(termsVerticalScrollbar, false);
    }

    public void ShowPanelTerms()
    {
        SetPage(termsVerticalScrollbar, true);
        SetPage(privacyVerticalScrollbar, false);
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
