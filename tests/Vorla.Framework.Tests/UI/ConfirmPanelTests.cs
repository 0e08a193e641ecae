using PirateCode.Engine.UI;
using Vorla.Framework.Localization;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>The yes/no panel shows each question under its own header, in every language of the platform.</summary>
public sealed class ConfirmPanelTests
{
    public static TheoryData<string> Languages => new() { "ES", "EN", "FR", "PT" };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_question_shows_its_own_header_and_the_next_question_does_not_keep_it(string language)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        Assert.True(VorlaLanguage.SwitchLanguage(language));
        var confirm = ui.confirmPanel!;
        var login = ui.loginPanel!;
        var header = confirm.title!.gameObject.GetComponent<UILabel>()!;
        var seen = new HashSet<string>();

        void Check((string key, string sheet) expected, string question, Action ask)
        {
            ask();
            Assert.True(Kit.Pump(host, () => confirm.isShown), question);
            Assert.Equal(question, confirm.message!.text);
            var words = VorlaLanguage.Get(expected.key, expected.sheet);
            Assert.False(string.IsNullOrWhiteSpace(words));
            Assert.NotEqual(expected.key, words);
            Assert.Equal(words, header.text);
            seen.Add(words);
            confirm.No();
            PlatformKit.Wait(host, 1f);
            Assert.False(confirm.isAsking);
        }

        // Escape on the login panel: playing without an account.
        Check(ConfirmPanel.PLAY_WITHOUT_ACCOUNT_TITLE, VorlaLanguage.Get(LoginPanel.GUEST_QUESTION_KEY, LoginPanel.SHEET), login.OnEscape);
        // The guest's play, for the child who logged in.
        Check(ConfirmPanel.GUEST_PLAY_TITLE, VorlaLanguage.Get("GUEST_PLAY_QUESTION", ConfirmPanel.SHEET).Replace("{0}", "ana", StringComparison.Ordinal), () => ui.AskToClaimGuestPlay("ana", _ => { }));
        // The service could not be reached: try again?
        Check(ConfirmPanel.NO_CONNECTION_TITLE, VorlaLanguage.Get(LoginPanel.RETRY_KEY, LoginPanel.SHEET), () =>
        {
            login.gameObject.SetActive(true);
            login.OfferRetry();
        });
        // And the change of player, after the others, under its own header again.
        Check(ConfirmPanel.CHANGE_PLAYER_TITLE, VorlaLanguage.Get("CHANGE_PLAYER_QUESTION", ConfirmPanel.SHEET), () => BreltAppUI.AskToChangePlayer());
        Assert.Equal(4, seen.Count);
    }
}
