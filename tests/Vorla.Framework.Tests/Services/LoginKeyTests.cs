using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

/// <summary>The keys of an accepted login: kept with the shared login and per account, and sent back with the player's requests.</summary>
public sealed class LoginKeyTests
{
    private const string ACCEPTED = """{"s":200,"m":"SUCCESS_200","player_data":{"id":"42","username":"Ana"},"login_key":"clave-de-la-sesion","device_key":"clave-del-aparato"}""";

    private static string Body(string request) => request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];

    private static string RequestTo(StubServer stub, string path) =>
        stub.received.Last(r => r.StartsWith("POST " + BreltComunications.BASE_PATH + path + " ", StringComparison.Ordinal));

    /// <summary>Logs in as <paramref name="typed"/> against the stub, which accepts; the login's reply.</summary>
    private static UserLoginData LogIn(HeadlessHost host, StubServer stub, string typed = "Ana")
    {
        stub.ReplyFor("/user/session", ACCEPTED);
        UserLoginData? reply = null;
        UserLogin(typed, "pirata 1", r => reply = r);
        Assert.True(Kit.Pump(host, () => reply != null));
        return reply!;
    }

    [Fact]
    public void An_accepted_login_keeps_its_keys_and_the_players_reports_loads_and_trophies_carry_the_login_key()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        LogIn(host, stub);
        Assert.DoesNotContain("device_key", Body(RequestTo(stub, "/user/session")), StringComparison.Ordinal);

        // Kept: the login key with the shared login, the device key in the device's key file, both for this user only.
        Assert.Equal("clave-de-la-sesion", loginKey);
        var store = (DesktopActiveSessionStore)BreltAppPluginBridge.store;
        Assert.Equal("clave-de-la-sesion", VorlaSerialization.FromJson<LoggedUserData>(File.ReadAllText(store.filePath))!.login_key);
        var keys = Kit.DataFile(DEVICE_KEYS_FILE);
        Assert.Contains("clave-del-aparato", File.ReadAllText(keys), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keys));

        // Sent: the report, the load and the trophies request of the player end with the login key.
        Initialize(true);
        SetGameInfo("Inicia Nivel_1");
        host.Pause(true);
        stub.ReplyFor("/game/reportsessions", """{"s":1000}""");
        host.Pause(false);
        Assert.True(Kit.Pump(host, () => stub.received.Any(r => r.Contains("/game/reportsessions ", StringComparison.Ordinal))));
        stub.ReplyFor("/game/loadgame", VorlaSerialization.ToJson(new GameData("{}", "2020-01-01 00:00:00")));
        string? loaded = null;
        LoadGameData(t => loaded = t ?? "");
        Assert.True(Kit.Pump(host, () => loaded != null));
        stub.ReplyFor("/game/trophies", """{"s":0,"m":"NO_TROPHIES","trophies":0}""");
        BreltApp.current!.getTrophies();
        Assert.True(Kit.Pump(host, () => stub.received.Any(r => r.Contains("/game/trophies ", StringComparison.Ordinal))));
        foreach (var path in new[] { "/game/reportsessions", "/game/loadgame", "/game/trophies" })
            Assert.EndsWith("&login_key=clave-de-la-sesion", Body(RequestTo(stub, path)), StringComparison.Ordinal);

        // The next login of the same account (as typed, in any case) presents the device's key.
        LogIn(host, stub, " ana");
        Assert.EndsWith("&device_key=clave-del-aparato", Body(RequestTo(stub, "/user/session")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_report_refused_for_its_key_keeps_the_sessions_and_the_next_start_asks_for_the_password()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        LogIn(host, stub);
        Initialize(true);
        SetGameInfo("Inicia Nivel_1");
        host.Pause(true);
        stub.ReplyFor("/game/reportsessions", """{"s":1001,"m":"ERROR_LOGIN_REQUIRED"}""");
        host.Pause(false);
        Assert.True(Kit.Pump(host, () => loginKey.Length == 0));

        Assert.Single(BreltSaveCache.sessionsCache.game_sessions);
        var stored = VorlaSerialization.FromJson<LoggedUserData>(BreltAppPluginBridge.GetLoggedUserInfo())!;
        Assert.Equal("42", stored.playerData!.id);
        Assert.Equal("", stored.login_key);
    }

    [Fact]
    public void A_refused_login_keeps_no_key_and_the_default_player_sends_none()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        stub.ReplyFor("/user/session", """{"s":201,"m":"ERROR_201","login_key":"no","device_key":"no"}""");
        UserLoginData? reply = null;
        UserLogin("Ana", "otra", r => reply = r);
        Assert.True(Kit.Pump(host, () => reply != null));
        Assert.Equal("", loginKey);
        Assert.False(File.Exists(Kit.DataFile(DEVICE_KEYS_FILE)));
        Assert.Empty(LoginKeyField(DEFAULT_PLAYER_ID));

        // A player made current without a stored login of theirs has no key to send.
        SetPlayerData(new PlayerData("77", "Luis"));
        Assert.Empty(LoginKeyField("77"));
    }
}
