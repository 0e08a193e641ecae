/*
 * Runs the login, active-session and trophies panels on a headless host against a StubServer and
 * checks the alerts, the player state and the requests sent. Most tests begin at the login panel
 * through PlatformKit.StartToLogin; those about a stored login use PlatformKit.Start, write the
 * login themselves and then script the version reply. A test scripts its replies by path, acts on
 * a panel, and lets Kit.Pump run the host until a condition holds. The state they read
 * (isInitialized, internetAvailable, playerData, loginKey) comes from BreltApp by the static
 * import, not from the panels, so each test starts and disposes its own stub and host.
 */
using PirateCode.Engine;
using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.UI;

/// <summary>The login and active-session panels against a scripted service.</summary>
public sealed class LoginPanelTests
{
    /// <summary>
    /// A null in the online column means the game must not be initialized at all, which is not the
    /// same as initialized offline. The rows that keep the panel up are the ones with null there
    /// and with the default player id.
    /// </summary>
    public static TheoryData<string, string?, string, bool, bool?, string> LoginOutcomes => new()
    {
        // (case, reply or none for a stalled one, message key, panel still up after 3 s, then initialized online?, player id)
        { "accepted", """{"s":200,"m":"SUCCESS_200","player_data":{"id":"a1b2c3","username":"ana"}}""", "SUCCESS_200", false, true, "a1b2c3" },
        { "fields missing", """{"s":203,"m":"ERROR_203"}""", "ERROR_203", true, null, DEFAULT_PLAYER_ID },
        { "wrong password, with a player", """{"s":201,"m":"ERROR_201","player_data":{"id":"42","username":"ana"}}""", "ERROR_201", true, null, DEFAULT_PLAYER_ID },
        // The words follow the code, whatever key the reply names.
        { "wrong password, odd key", """{"s":201,"m":"ERROR_203"}""", "ERROR_201", true, null, DEFAULT_PLAYER_ID },
        { "malformed", "<html>gateway</html>", "ERROR_NO_INTERNET", true, null, DEFAULT_PLAYER_ID },
        { "stalled", null, "ERROR_NO_INTERNET", true, null, DEFAULT_PLAYER_ID },
    };

    /// <summary>
    /// The case name serves only to tell the rows apart in failure messages. The checks follow the
    /// order in which things happen: the alert, the player, the state after the alert, and last the
    /// request itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoginOutcomes))]
    public void A_login_ends_as_its_reply_says(string name, string? reply, string key, bool stays, bool? online, string playerId)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var login = ui.loginPanel!;
        login.userNameField!.text = "ana";
        login.passwordField!.text = "mar y sol";
        // Without a scripted reply the request stays open, so the stalled row gets its alert from
        // the client giving up, not from anything the service says.
        if (reply != null) stub.ReplyFor("/user/session", reply);
        login.Login();
        var alert = ui.alertPanel!;
        // The expected text is looked up, not written out here, so a key missing from the sheet
        // has to fail on its own and not in the comparison of texts.
        Assert.True(VorlaLanguage.Has(key, LoginPanel.SHEET), key);
        var expected = VorlaLanguage.Get(key, LoginPanel.SHEET);
        // The type comes from the start of the key: SUCCESS_200 gives Success, ERROR_203 gives
        // Error. Its integer value is also the index of the label that shows the message.
        var shownType = key.StartsWith("SUCCESS", StringComparison.Ordinal) ? EAlertType.Success : EAlertType.Error;
        Assert.True(Kit.Pump(host, () => alert.curretAlertType == shownType), name);
        Assert.Equal(expected, alert.labels[(int)shownType]!.text);
        // Read as soon as the alert is up, before the wait below: the player is already settled
        // while the login panel is still there.
        Assert.Equal(playerId, playerData.id);

        // Three seconds outlast the alert and its way out. In the malformed and stalled rows
        // nobody answers the retry question, so the login panel stays and nothing is initialized.
        PlatformKit.Wait(host, 3f);
        Assert.False(alert.gameObject.activeSelf, name + ": the alert has gone");
        Assert.Equal(stays, login.gameObject.activeSelf);
        if (online is null)
        {
            Assert.False(isInitialized, name);
        }
        else
        {
            Assert.True(isInitialized, name);
            Assert.Equal(online, internetAvailable);
        }
        // One request even for the malformed and stalled rows: the panel does not repeat a login
        // by itself.
        Assert.Equal(1, PlatformKit.Count(stub, "/user/session"));
        var form = PlatformKit.LastForm(stub, "/user/session");
        // The spaces in the password must survive the encoding of the form and arrive as they were
        // typed.
        Assert.Equal("mar y sol", form["ps"]);
    }

    /// <summary>
    /// No reply is scripted before the presses, so the first request is still open when the others
    /// come. That is the only time a second one could slip out.
    /// </summary>
    [Fact]
    public void Quick_presses_send_one_login_and_the_button_works_only_with_both_fields()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var login = ui.loginPanel!;
        Assert.False(login.loginButton!.isEnabled);
        login.userNameField!.text = "ana";
        Assert.False(login.loginButton.isEnabled);
        login.passwordField!.text = "x";
        Assert.True(login.loginButton.isEnabled);

        // A click, Enter, another click: one request.
        login.loginButton.OnClick();
        host.PressKey(KeyCode.Return);
        login.Login();
        // Half a second gives any request of the second and third press time to reach the stub
        // before they are counted.
        PlatformKit.Wait(host, 0.5f);
        // The answer comes late: the request waits for it.
        stub.Reply("""{"s":203,"m":"ERROR_203"}""");
        // The flag falls once the answer has been handled, and by then the error text is set, so
        // it can be read without another step.
        Assert.True(Kit.Pump(host, () => !login.loginInProgress));
        Assert.Equal(VorlaLanguage.Get("ERROR_203", LoginPanel.SHEET), ui.alertPanel!.labels[(int)EAlertType.Error]!.text);
        Assert.Equal(1, PlatformKit.Count(stub, "/user/session"));

        // After the answer the child can try again.
        PlatformKit.Wait(host, 2.6f);
        stub.ReplyFor("/user/session", """{"s":203,"m":"ERROR_203"}""");
        Assert.False(ui.alertPanel.gameObject.activeSelf);
        // The keys must have come back from the alert to the login panel, or the Enter below would
        // not reach the login.
        Assert.Same(login, PanelBase.keyPanel);
        // Unlike isEnabled, which above followed the two fields, this also turns false while an
        // alert lies in front of the button.
        Assert.True(login.loginButton.isInteractable);
        host.PressKey(KeyCode.Return);
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/user/session") == 2));
    }

    /// <summary>
    /// Goes from the empty panel to offline play by keys, apart from the last Yes. No login is ever
    /// sent, so the stub needs no reply for one.
    /// </summary>
    [Fact]
    public void Tab_walks_the_fields_and_escape_plays_on_offline()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var login = ui.loginPanel!;
        host.PressKey(KeyCode.Tab);
        Assert.Same(login.userNameField!.gameObject, PirateCode.Engine.UI.UICamera.selectedObject);
        host.Type("ana");
        host.PressKey(KeyCode.Tab);
        Assert.Same(login.passwordField!.gameObject, PirateCode.Engine.UI.UICamera.selectedObject);
        host.Type("sol");
        Assert.Equal("ana", login.userNameField.text);
        Assert.Equal("sol", login.passwordField.text);
        // The label shows one star for each character while text keeps the plain word. The field
        // is still selected, so its cursor may stand at the end and is trimmed off.
        Assert.Equal("***", login.passwordField.label!.text.TrimEnd('|'));

        // Escape first leaves the field being typed in; then it asks before playing without an account.
        host.PressKey(KeyCode.Escape);
        host.Step();
        Assert.Null(PirateCode.Engine.UI.UICamera.selectedObject);
        Assert.True(login.gameObject.activeSelf);
        // A panel that is popping out stays active until its animation ends, so activeSelf alone
        // would not show that a hide had begun.
        Assert.False(login.isHiding);
        host.PressKey(KeyCode.Escape);
        var confirm = ui.confirmPanel!;
        Assert.True(Kit.Pump(host, () => confirm.isShown));
        Assert.Equal(VorlaLanguage.Get(LoginPanel.GUEST_QUESTION_KEY, LoginPanel.SHEET), confirm.message!.text);
        // Escape on the question closes the question only: the login panel stays, nothing starts.
        host.PressKey(KeyCode.Escape);
        // One second is longer than the pop out of the question, so what is still up afterwards is
        // meant to stay.
        PlatformKit.Wait(host, 1f);
        Assert.False(confirm.gameObject.activeSelf);
        Assert.True(login.gameObject.activeSelf);
        Assert.False(isInitialized);
        // Asked again and answered yes: play on offline.
        host.PressKey(KeyCode.Escape);
        Assert.True(Kit.Pump(host, () => confirm.isShown));
        confirm.Yes();
        PlatformKit.Wait(host, 1f);
        Assert.True(isInitialized);
        Assert.False(internetAvailable);
    }

    /// <summary>
    /// Both answers to the retry question start from the same unreadable reply. Yes sends the login
    /// again with the fields as they stand; No goes on offline with the default player.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_login_that_gets_no_answer_keeps_the_panel_and_offers_to_try_again_or_play_as_the_guest(bool tryAgain)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.StartToLogin(stub, out var ui);
        var login = ui.loginPanel!;
        login.userNameField!.text = "ana";
        login.passwordField!.text = "sol";
        stub.ReplyFor("/user/session", "<html>gateway</html>");
        login.Login();
        var confirm = ui.confirmPanel!;
        Assert.True(Kit.Pump(host, () => confirm.isShown));
        Assert.Equal(VorlaLanguage.Get(LoginPanel.RETRY_KEY, LoginPanel.SHEET), confirm.message!.text);
        Assert.True(login.gameObject.activeSelf);
        Assert.False(isInitialized);
        if (tryAgain)
        {
            // Scripted before Yes is pressed, because Yes sends the request at once. The count of
            // 2 is the failed login plus this one.
            stub.ReplyFor("/user/session", """{"s":200,"m":"SUCCESS_200","player_data":{"id":"a1","username":"ana"}}""");
            confirm.Yes();
            Assert.True(Kit.Pump(host, () => playerData.id == "a1"));
            Assert.Equal(2, PlatformKit.Count(stub, "/user/session"));
        }
        else
        {
            confirm.No();
            Assert.True(Kit.Pump(host, () => isInitialized));
            Assert.False(internetAvailable);
            Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
            // Still the one failed request: playing as the guest does not ask the service again.
            Assert.Equal(1, PlatformKit.Count(stub, "/user/session"));
        }
    }

    /// <summary>
    /// The login panel comes up only when the player is denied and the service can be reached.
    /// Denied without a service, as in the last row, the game starts offline with the default
    /// player, since no login could succeed. In the third row the last value is not read, because
    /// nothing is initialized there.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool> ActiveSessionOutcomes => new()
    {
        // (confirm, service reachable, then the login panel, then initialized online)
        { true, true, false, true },
        { true, false, false, false },
        { false, true, true, false },
        { false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(ActiveSessionOutcomes))]
    public void The_stored_player_is_confirmed_or_denied(bool confirm, bool reachable, bool loginShown, bool initializedOnline)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui);
        BreltAppPluginBridge.SetLoggedUserInfo("""{"playerData":{"id":"p9","username":"Sofía","password":""},"date_lastLogin":"2026-12-01 10:00:00","login_key":"clave-de-p9"}""");
        // The stored login is written before this reply is scripted, so it is in place when the
        // start-up goes on and picks its first panel.
        stub.ReplyFor("/game/validate_version", PlatformKit.CURRENT_VERSION);
        var panel = ui.activeSessionPanel!;
        Assert.True(Kit.Pump(host, () => panel.isShown));
        Assert.Equal("Sofía", panel.userNameLabel!.text);
        // Set only once the panel is up: the start-up has run with the service there, and just the
        // check after the child's answer finds it gone.
        stub.answerProbes = reachable;
        if (confirm) panel.ConfirmUser();
        else panel.DenyUser();
        // Ends at whichever outcome comes first, so a wrong one fails in the checks below and not
        // as a wait that ran out.
        Assert.True(Kit.Pump(host, () => isInitialized || ui.loginPanel!.isShown, 15));
        Assert.Equal(loginShown, ui.loginPanel!.gameObject.activeSelf);
        Assert.Equal(!loginShown, isInitialized);
        if (isInitialized) Assert.Equal(initializedOnline, internetAvailable);
        Assert.Equal(confirm ? "p9" : DEFAULT_PLAYER_ID, playerData.id);
        // The confirmed player goes on with the key of the stored login.
        Assert.Equal(confirm ? "clave-de-p9" : "", loginKey);
    }

    /// <summary>
    /// The stored JSON has a player id and a name but no login_key, and that must be enough to send
    /// the start-up to the login panel.
    /// </summary>
    [Fact]
    public void A_stored_login_without_a_login_key_is_not_offered()
    {
        // Written before logins had keys: the service would take none of its reports, so the child logs in again.
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui);
        BreltAppPluginBridge.SetLoggedUserInfo("""{"playerData":{"id":"p9","username":"Sofía"},"date_lastLogin":"2026-12-01 10:00:00"}""");
        stub.ReplyFor("/game/validate_version", PlatformKit.CURRENT_VERSION);
        Assert.True(Kit.Pump(host, () => ui.loginPanel!.isShown));
        Assert.False(ui.activeSessionPanel!.gameObject.activeSelf);
    }

    /// <summary>
    /// A null player, a player with an empty id and text that is no JSON must all end at the login
    /// panel, without an exception on the way.
    /// </summary>
    [Theory]
    [InlineData("""{"playerData":null,"date_lastLogin":"2026-12-01 10:00:00"}""")]
    [InlineData("""{"playerData":{"id":"","username":"x"}}""")]
    [InlineData("not json")]
    public void A_stored_login_without_a_player_counts_as_none(string stored)
    {
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui);
        BreltAppPluginBridge.SetLoggedUserInfo(stored);
        stub.ReplyFor("/game/validate_version", PlatformKit.CURRENT_VERSION);
        Assert.True(Kit.Pump(host, () => ui.loginPanel!.isShown));
        Assert.False(ui.activeSessionPanel!.gameObject.activeSelf);

        // Shown anyway, its "Yes" cannot make an empty player current.
        ui.activeSessionPanel.Show(0f);
        host.Step(40);
        // Empty for the second row too, although its player is named "x": a player without an id
        // is dropped whole, name included.
        Assert.Equal("", ui.activeSessionPanel.userNameLabel!.text);
        ui.activeSessionPanel.ConfirmUser();
        PlatformKit.Wait(host, 1.5f);
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
    }
}

/// <summary>The trophies after an online login.</summary>
public sealed class TrophiesTests
{
    /// <summary>
    /// An unreadable trophies reply counts as zero trophies, so a broken answer cannot keep a child
    /// who has logged in from playing.
    /// </summary>
    [Theory]
    [InlineData("""{"s":0,"m":"SUCCESS_TROPHIES","trophies":3}""", 3)]
    [InlineData("""{"s":0,"m":"NO_TROPHIES","trophies":0}""", 0)]
    [InlineData("<html>", 0)]
    public void Trophies_show_and_closing_them_initializes_and_none_initialize_at_once(string reply, int shown)
    {
        using var stub = new StubServer();
        // The trophies reply is handed over at the start because the request for it follows the
        // login with no further press.
        using var host = PlatformKit.StartToLogin(stub, out var ui, trophies: reply);
        var login = ui.loginPanel!;
        login.userNameField!.text = "ana";
        login.passwordField!.text = "sol";
        stub.ReplyFor("/user/session", """{"s":200,"m":"SUCCESS_200","player_data":{"id":"a1","username":"ana"}}""");
        login.Login();
        var trophies = ui.trophiesPanel!;
        Assert.True(Kit.Pump(host, () => isInitialized || trophies.isShown));
        var form = PlatformKit.LastForm(stub, "/game/trophies");
        // The id is the one from the login reply, so the request goes out only after that player
        // has become current.
        Assert.Equal(("1", "a1"), (form["game_id"], form["player_id"]));
        if (shown == 0)
        {
            Assert.True(isInitialized);
            Assert.False(trophies.gameObject.activeSelf);
            return;
        }
        // While trophies are on show the initialization waits; Close is what lets it go on.
        Assert.False(isInitialized);
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), trophies.trophiesAmount!.text);
        trophies.Close();
        PlatformKit.Wait(host, 0.6f);
        Assert.True(isInitialized);
        Assert.True(internetAvailable);
    }
}
