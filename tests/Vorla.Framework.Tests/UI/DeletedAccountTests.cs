using Vorla.Framework.Localization;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.UI;

/// <summary>A parent deleted the account on the service: the game says so, offers the name no more and keeps the play as the guest's.</summary>
public sealed class DeletedAccountTests
{
    private const string DELETED = """{"s":2,"m":"ERROR_ACCOUNT_DELETED"}""";

    private static string Cache(string playerId, params string[] starts) => VorlaSerialization.ToJson(new ReportSessionsData
    {
        game_sessions = [.. starts.Select(start => new GameSessionData
        {
            player_id = playerId,
            game_id = 1,
            game_info = ["Inicia Nivel_1"],
            date_start = start,
            date_end = start,
        })],
    });

    [Fact]
    public void A_start_with_the_login_of_a_deleted_account_tells_so_shows_the_login_panel_and_keeps_the_play_as_the_guests()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui, trophies: DELETED);
        BreltAppPluginBridge.SetLoggedUserInfo("""{"playerData":{"id":"p9","username":"Sofía","password":""},"date_lastLogin":"2026-12-01 10:00:00","login_key":"clave-de-p9"}""");
        File.WriteAllText(Kit.DataFile(DEVICE_KEYS_FILE),
            """{"keys":[{"name":"sofía","player_id":"p9","device_key":"aparato-p9"},{"name":"ana","player_id":"42","device_key":"aparato-42"}]}""");
        // Played offline as Sofía, and earlier as the guest.
        File.WriteAllText(Kit.DataFile(BreltSaveCache.CacheFileName("p9")), Cache("p9", "2026-12-02 10:00:00", "2026-12-03 10:00:00"));
        File.WriteAllText(Kit.DataFile(BreltSaveCache.CacheFileName(DEFAULT_PLAYER_ID)), Cache(DEFAULT_PLAYER_ID, "2026-11-30 09:00:00"));
        stub.ReplyFor("/game/validate_version", PlatformKit.CURRENT_VERSION);

        var panel = ui.activeSessionPanel!;
        Assert.True(Kit.Pump(host, () => panel.isShown));
        panel.ConfirmUser();

        // Told in the child's language, then the login panel.
        var alert = ui.alertPanel!;
        var message = VorlaLanguage.Get("ERROR_ACCOUNT_DELETED", LoginPanel.SHEET);
        Assert.True(VorlaLanguage.Has("ERROR_ACCOUNT_DELETED", LoginPanel.SHEET));
        Assert.True(Kit.Pump(host, () => alert.gameObject.activeSelf && alert.labels[(int)EAlertType.Error]!.text == message));
        Assert.True(Kit.Pump(host, () => ui.loginPanel!.isShown, 30));
        Assert.False(isInitialized);
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
        Assert.Equal("", loginKey);

        // The name is offered no more: no shared login, no device key of the account; other accounts' keys stay.
        Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
        Assert.Equal("", DeviceKeyFor("Sofía"));
        Assert.Equal("aparato-42", DeviceKeyFor("ana"));

        // Nothing played is lost: the account's sessions are the guest's now, after the guest's own.
        Assert.Equal(["2026-11-30 09:00:00", "2026-12-02 10:00:00", "2026-12-03 10:00:00"], BreltSaveCache.sessionsCache.game_sessions.Select(s => s.date_start));
        Assert.All(BreltSaveCache.sessionsCache.game_sessions, s => Assert.Equal(DEFAULT_PLAYER_ID, s.player_id));
        Assert.False(File.Exists(Kit.DataFile(BreltSaveCache.CacheFileName("p9"))));

        // The next start goes straight to the login panel.
        BreltApp.current!.StartUpdated();
        Assert.True(Kit.Pump(host, () => ui.loginPanel!.isShown));
        Assert.False(panel.gameObject.activeSelf);
    }

    [Fact]
    public void A_report_or_a_load_answered_deleted_during_play_hands_the_play_and_the_saved_game_to_the_guest()
    {
        using var stub = new StubServer();
        using var host = PlatformKit.Start(stub, out var ui);
        BreltAppPluginBridge.SetLoggedUserInfo("""{"playerData":{"id":"p9","username":"Sofía","password":""},"date_lastLogin":"2026-12-01 10:00:00","login_key":"clave-de-p9"}""");
        File.WriteAllText(Kit.DataFile(BreltSaveCache.GameSaveFileName("p9")), VorlaSerialization.ToJson(new GameData("{\"levels\":4}", "2026-12-02 10:00:00")));
        stub.ReplyFor("/game/validate_version", PlatformKit.CURRENT_VERSION);
        var panel = ui.activeSessionPanel!;
        Assert.True(Kit.Pump(host, () => panel.isShown));
        panel.ConfirmUser();
        Assert.True(Kit.Pump(host, () => isInitialized));
        Assert.Equal("p9", playerData.id);

        stub.ReplyFor("/game/loadgame", DELETED);
        string? loaded = null;
        LoadGameData(t => loaded = t ?? "");
        Assert.True(Kit.Pump(host, () => loaded != null));
        Assert.Equal("{\"levels\":4}", loaded);
        Assert.True(Kit.Pump(host, () => ui.loginPanel!.isShown, 30));
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
        Assert.Equal("{\"levels\":4}", BreltSaveCache.gameSaveData?.game_data);
        // The session that was running for Sofía is the guest's.
        Assert.Single(BreltSaveCache.sessionsCache.game_sessions);
        Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
    }
}
