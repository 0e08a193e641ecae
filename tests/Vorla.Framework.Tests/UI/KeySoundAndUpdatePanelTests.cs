/*
 * Drives two panels as a player would, with taps and typed letters on a headless host, and checks
 * what is heard, shown and opened. The key sound is judged by the voices playing on the field's
 * audio source, the store link by a replaced URL opener. Both tests start the platform against a
 * StubServer.
 */
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

public sealed class KeySoundAndUpdatePanelTests
{
    [Fact]
    public void Each_letter_typed_into_the_login_name_sounds_a_key()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var field = ui.loginPanel!.userNameField!;
        var sound = field.GetComponent<InputFieldOnValueChangeSound>()!;
        // The tap gives the field the focus that typing needs; the zero count below shows that the
        // tap plays no key sound itself.
        host.Tap(field.GetComponent<UIWidget>()!.screenRect.center);
        host.Step();
        int Keys() => sound.cachedAudioSource.activeVoices.Count(v => v.isOneShot && v.clip == PlatformSounds.key);
        Assert.Equal(0, Keys());

        foreach (var letter in new[] { "a", "b" })
        {
            host.Type(letter);
            Assert.Equal(1, Keys());
            // Runs just past the clip's end, so the first letter's voice is gone before the second
            // is counted; otherwise "b" would count 2.
            host.StepSeconds(PlatformSounds.key.length + 0.05f);
            Assert.Equal(0, Keys());
        }
        Assert.Equal("ab", field.text);
    }

    [Fact]
    public void A_newer_version_shows_the_update_panel_with_the_game_icon_and_its_button_opens_the_android_store_link()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui);
        var opened = new List<string>();
        // Records the link and returns true as if it had opened, so no browser starts.
        Application.urlOpener = url => { opened.Add(url); return true; };
        // The panel appears although m says there is no new version, so that wording does not
        // decide it.
        stub.ReplyFor("/game/validate_version", """{"s":0,"m":"No hay version nueva","version":[{"googleplay":"https://example.org/play","appstore":"https://example.org/apple","windows_store":"https://example.org/windows"}]}""");
        var update = ui.versionUpdatePanel!;
        Assert.True(Kit.Pump(host, () => update.isShown));
        Assert.True(update.panelUpdate!.activeSelf);
        Assert.Equal(Managers.BreltApp.current!.icon, update.image!.spriteName);

        host.Tap(update.button!.GetComponent<UIWidget>()!.screenRect.center);

        // This desktop build counts as the Android platform: the Android store link.
        Assert.Equal(["https://example.org/play"], opened);
        // Opening the store must not let the player past: a second later the panel still stands
        // and neither login nor start-up has gone on.
        host.StepSeconds(1f);
        Assert.True(update.isShown);
        Assert.False(ui.loginPanel!.gameObject.activeSelf);
        Assert.False(Managers.BreltApp.isInitialized);
    }
}
