using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;

namespace Vorla.Framework.UI;

/// <summary>
/// "For parents" with the address of the report for parents (the service's host followed by
/// /report): what the child played and the account's data. A press (or Enter on it) opens the
/// address in the browser where one can run. Without a service host it shows nothing.
/// </summary>
public sealed class ParentsLink : Component, IClickHandler
{
    public const string REPORT_PAGE = "/report";
    public const string SHEET = "GENERAL";

    public UILabel? label;

    /// <summary>One line with the explanation ("For parents: … address"), or the title over the address.</summary>
    public bool oneLine;

    /// <summary>The report's address; empty when the game has no service host.</summary>
    public static string address => BreltComunications.PageURL(REPORT_PAGE);

    /// <summary>The text shown for the address now, in the panels' language.</summary>
    public static string Text(bool oneLine)
    {
        var a = address;
        if (a.Length == 0) return "";
        var title = VorlaLanguage.Get("FOR_PARENTS", SHEET);
        return oneLine
            ? title + ": " + VorlaLanguage.Get("FOR_PARENTS_REPORT", SHEET).Replace("{0}", a, StringComparison.Ordinal)
            : title + "\n" + a;
    }

    /// <summary>Adds the link under <paramref name="parent"/>: a label that can be pressed and reached by Tab.</summary>
    public static ParentsLink Attach(Transform parent, Vector3 at, Vector2 size, float fontSize, Color color, int depth, bool oneLine)
    {
        var label = PlatformUIKit.Label(parent, "For Parents Link", new Vector2(at.X, at.Y), fontSize, color, depth, null, SHEET, size.X, size.Y);
        var go = label.gameObject;
        go.AddComponent<UIBoxCollider>();
        go.AddComponent<UIFocusable>();
        return go.AddComponent<ParentsLink>(p => { p.label = label; p.oneLine = oneLine; });
    }

    protected override void OnEnable() => Refresh();

    public void VorlaChangedLanguage(LanguageCode code)
    {
        _ = code;
        Refresh();
    }

    public void Refresh()
    {
        if (label == null) return;
        label.text = Text(oneLine);
        label.visible = label.text.Length > 0;
        if (GetComponent<UIBoxCollider>() is { } press) press.enabled = label.visible;
    }

    public void OnClick() => Open();

    /// <summary>Opens the report in the browser (web addresses only); false when there is none to open.</summary>
    public static bool Open()
    {
        var a = address;
        return a.Length > 0 && WebLinks.Open(a);
    }
}
