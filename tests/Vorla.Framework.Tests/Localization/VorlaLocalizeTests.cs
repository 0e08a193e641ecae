/*
 * Follows labels from their key to the shown text across language switches. Label builds an object
 * with a FakeText as the target and a VorlaLocalize that writes into it; the tests then change the
 * language through VorlaLanguage and read the target back. Active labels change during the switch
 * call itself, while inactive ones wait until they are enabled.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;

namespace Vorla.Framework.Tests.Localization;

/// <summary>Stands in for a label of the platform's UI.</summary>
public class FakeText : Component, ILocalizedTextTarget
{
    public string text { get; set; } = "unset";
}

public class VorlaLocalizeTests
{
    private static LanguageFolder Languages()
    {
        var folder = new LanguageFolder().Settings("VorlaLocalizationSettings", ["GENERAL", "LOGIN_PANEL"]);
        folder.Sheet("ES", "GENERAL", ("HELLO", "¡Hola!")).Sheet("ES", "LOGIN_PANEL", ("LOGIN", "Entrar"));
        folder.Sheet("EN", "GENERAL", ("HELLO", "Hello!")).Sheet("EN", "LOGIN_PANEL", ("LOGIN", "Log in"));
        return folder;
    }

    /// <summary>
    /// An empty sheet name means the default sheet: HELLO is found in GENERAL without naming it.
    /// The text target is added first, so it is there when VorlaLocalize arrives.
    /// </summary>
    private static FakeText Label(string key, string sheet = "", Transform? parent = null, bool active = true)
    {
        var go = new GameObject("label " + key, active);
        if (parent != null) go.transform.SetParent(parent);
        var text = go.AddComponent<FakeText>();
        go.AddComponent<VorlaLocalize>(l => { l.key = key; l.sheet = sheet; });
        return text;
    }

    [Fact]
    public void LabelsFollowEveryLanguageSwitch()
    {
        using var host = new HeadlessHost();
        Application.SetSystemLanguage(SystemLanguage.Spanish);
        using var folder = Languages();
        var panel = new GameObject("panel");
        var hello = Label("HELLO", parent: panel.transform);
        var login = Label("LOGIN", "LOGIN_PANEL", parent: panel.transform);
        var empty = Label("");
        var missing = Label("NOT_THERE");
        var hidden = Label("HELLO", active: false);
        host.Step();

        Assert.Equal("¡Hola!", hello.text);
        Assert.Equal("Entrar", login.text);
        // An empty key gives an empty text, not the "!!" mark.
        Assert.Equal("", empty.text);
        Assert.Equal("!NOT_THERE!", missing.text);
        Assert.Equal("unset", hidden.text);

        VorlaLanguage.SwitchLanguage(LanguageCode.EN);

        // No frame is stepped after the switch, so the labels must have been refreshed within the
        // call.
        Assert.Equal("Hello!", hello.text);
        Assert.Equal("Log in", login.text);
        Assert.Equal("", empty.text);
        Assert.Equal("unset", hidden.text); // inactive: refreshed when next enabled
        hidden.gameObject.SetActive(true);
        Assert.Equal("Hello!", hidden.text);
    }

    [Fact]
    public void WithoutATextElementItDoesNothing()
    {
        using var host = new HeadlessHost();
        using var folder = Languages();
        // No text target is added, so start, switch and a direct call must all pass without an
        // error.
        var localize = new GameObject("bare").AddComponent<VorlaLocalize>(l => l.key = "HELLO");
        host.Step();
        VorlaLanguage.SwitchLanguage(LanguageCode.ES);
        localize.Localize();
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
