using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Tests.Services;
using Vorla.Framework.UI;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.UI;

/// <summary>Logging out hands the device to the next child.</summary>
public sealed class LogOutTests
{
    [Fact]
    public void Logging_out_reports_the_session_at_once_forgets_the_shared_login_and_asks_again()
    {
        using var stub = new StubServer();
        using var host = LoggedIn(stub, out var ui);
        var login = ui.loginPanel!;
        Assert.Equal("", login.passwordField!.text);
        SetGameInfo("Inicia Nivel_1");
        var heard = 0;
        playerChanged += () => heard++;

        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        LogOut();
        Assert.True(Kit.Pump(host, () => !logOutPending && playerData.id == DEFAULT_PLAYER_ID));
        Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
        Assert.False(isInitialized);
        Assert.Equal(1, heard);
        // Ana's level went to the service at once, under her id, and left her cache.
        Assert.Equal(2, PlatformKit.Count(stub, "/game/reportsessions"));
        var report = stub.received.Last(r => r.Contains("/game/reportsessions", StringComparison.Ordinal));
        Assert.Contains("Inicia Nivel_1", Uri.UnescapeDataString(report.Replace('+', ' ')));
        Assert.False(File.Exists(Kit.DataFile(BreltSaveCache.CacheFileName("a1"))));
        Assert.True(Kit.Pump(host, () => login.isShown));

        // The next child plays on without an account: a new session as the default player.
        login.Close();
        Assert.True(Kit.Pump(host, () => isInitialized));
        Assert.Equal(DEFAULT_PLAYER_ID, currentGameSesion!.player_id);
    }

    /// <summary>Ana logged in by the login panel, the start-up's report answered.</summary>
    private static HeadlessHost LoggedIn(StubServer stub, out BreltAppUI ui)
    {
        var host = PlatformKit.StartToLogin(stub, out ui);
        var login = ui.loginPanel!;
        login.userNameField!.text = "ana";
        login.passwordField!.text = "sol";
        stub.ReplyFor("/user/session", """{"s":200,"m":"SUCCESS_200","player_data":{"id":"a1","username":"ana"}}""");
        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        login.Login();
        Assert.True(Kit.Pump(host, () => isInitialized && !BreltSaveCache.flushInProgress));
        return host;
    }

    private static List<string>[] CachedLines(string playerId) =>
        [.. VorlaSerialization.FromJson<ReportSessionsData>(File.ReadAllText(Kit.DataFile(BreltSaveCache.CacheFileName(playerId))))!
            .game_sessions.Select(static s => s.game_info)];

    /// <summary>
    /// Ana logged in (the start-up's report answered), played a level, and the pause cached it;
    /// the resume reports it and the service holds its answer. Her next level is running.
    /// </summary>
    private static HeadlessHost LoggedInWithAReportOnItsWay(StubServer stub, out BreltAppUI ui)
    {
        var host = LoggedIn(stub, out ui);
        SetGameInfo("Inicia Nivel_1");
        host.Pause(true);
        host.Pause(false);
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/game/reportsessions") == 2));
        Assert.True(BreltSaveCache.flushInProgress);
        SetGameInfo("Inicia Nivel_2");
        return host;
    }

    [Fact]
    public void A_log_out_waits_for_the_report_on_its_way_and_asking_again_meanwhile_does_nothing_more()
    {
        using var stub = new StubServer();
        using var host = LoggedInWithAReportOnItsWay(stub, out var ui);
        var heard = 0;
        playerChanged += () => heard++;

        LogOut();
        LogOut();
        PlatformKit.Wait(host, 1f);
        // The frames go on, with the busy icon, and Ana is still the player.
        Assert.True(logOutPending);
        Assert.True(ui.accessIcon!.gameObject.activeSelf);
        Assert.Equal("a1", playerData.id);
        Assert.True(isInitialized);
        Assert.False(ui.loginPanel!.gameObject.activeSelf);
        LogOut();

        // The report on its way is answered; then the level running at the log-out is reported too.
        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        stub.Reply("""{"s":1000}""");
        Assert.True(Kit.Pump(host, () => ui.loginPanel.isShown));
        Assert.False(logOutPending);
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
        Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
        Assert.False(ui.accessIcon.gameObject.activeSelf);
        Assert.Equal(3, PlatformKit.Count(stub, "/game/reportsessions"));
        var last = stub.received.Last(r => r.Contains("/game/reportsessions", StringComparison.Ordinal));
        Assert.Contains("Inicia Nivel_2", Uri.UnescapeDataString(last.Replace('+', ' ')));
        Assert.False(File.Exists(Kit.DataFile(BreltSaveCache.CacheFileName("a1"))));
        PlatformKit.Wait(host, 1f);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_report_that_outlasts_the_wait_loses_nothing_and_its_late_answer_touches_only_the_last_players_cache()
    {
        using var stub = new StubServer();
        using var host = LoggedInWithAReportOnItsWay(stub, out var ui);
        // Game time stands still (a pause menu is open), so the request's own time-out waits too.
        Time.timeScale = 0f;
        var asked = Time.unscaledTime;
        LogOut();
        Assert.True(Kit.Pump(host, () => !logOutPending, 40));
        Assert.InRange(Time.unscaledTime - asked, LOG_OUT_FLUSH_WAIT - 0.1f, LOG_OUT_FLUSH_WAIT + 1f);
        Assert.True(BreltSaveCache.flushInProgress);
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
        Assert.Equal([["Inicia Nivel_1"], ["Inicia Nivel_2"]], CachedLines("a1"));

        // The next child plays on without an account, and a pause caches their level.
        Time.timeScale = 1f;
        Assert.True(Kit.Pump(host, () => ui.loginPanel!.isShown));
        ui.loginPanel!.Close();
        Assert.True(Kit.Pump(host, () => isInitialized));
        SetGameInfo("Inicia Nivel_7");
        host.Pause(true);
        host.Pause(false);

        stub.Reply("""{"s":1000}""");
        Assert.True(Kit.Pump(host, () => !BreltSaveCache.flushInProgress));
        Assert.Equal([["Inicia Nivel_2"]], CachedLines("a1"));
        Assert.Equal([["Inicia Nivel_7"]], CachedLines(DEFAULT_PLAYER_ID));
        Assert.All(BreltSaveCache.sessionsCache.game_sessions, static s => Assert.Equal(DEFAULT_PLAYER_ID, s.player_id));
        // Ana's remaining level waits for her next report; the guest's are never reported.
        PlatformKit.Wait(host, 1f);
        Assert.Equal(2, PlatformKit.Count(stub, "/game/reportsessions"));
    }

    [Fact]
    public void A_saved_game_that_arrives_after_the_log_out_never_reaches_the_next_player()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        SetPlayerData(new PlayerData("a1", "ana"));
        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        Initialize(true);
        Assert.True(Kit.Pump(host, () => !BreltSaveCache.flushInProgress));
        var delivered = new List<string?>();
        LoadGameData(delivered.Add);
        Assert.True(Kit.Pump(host, () => PlatformKit.Count(stub, "/game/loadgame") == 1));

        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        LogOut();
        Assert.True(Kit.Pump(host, () => !logOutPending));
        stub.Reply(VorlaSerialization.ToJson(new GameData("ana's five levels", "2030-01-01 00:00:00")));
        Assert.True(Kit.Pump(host, () => Log.Contains("A saved game arrived for a player who has logged out")));
        Assert.Empty(delivered);
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
        Assert.Null(BreltSaveCache.gameSaveData);
        Assert.False(File.Exists(Kit.DataFile(BreltSaveCache.GameSaveFileName(DEFAULT_PLAYER_ID))));
    }
}
