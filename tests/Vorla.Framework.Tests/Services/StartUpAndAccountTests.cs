/*
 * Takes the framework from start-up to login, registration, saving and reporting, mostly against a
 * running reference service, and against a stub where an exact reply or request matters.
 * RecordingPanels stands in for the user interface: a test sets splashDone to let the start-up go
 * on and reads the recorded calls to see which panel was asked for. Requests finish only while the
 * host is stepped, so callbacks store their result in a local variable and Kit.Pump waits for it.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

/// <summary>The start-up, login and registration against the real reference service (and without one).</summary>
public sealed class StartUpAndAccountTests
{
    [Fact]
    public void Without_a_reachable_service_the_start_up_ends_offline_as_the_default_player()
    {
        // Tries both an empty address and one where nothing listens; both must lead to the same
        // offline start.
        foreach (var address in new[] { "", Kit.ClosedAddress() })
        {
            var panels = new RecordingPanels();
            using var host = Kit.NewHost(out _, address, panels);
            // The splash is not done yet, so the start-up has to wait at that stage however much
            // time passes; setting splashDone below releases it.
            host.StepSeconds(0.2f);
            Assert.Equal(EStartUpStage.WaitingForSplash, startUpStage);
            panels.splashDone = true;
            Assert.True(Kit.Pump(host, () => isInitialized), address);
            Assert.False(internetAvailable);
            Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
            Assert.Equal("Default", playerData.username);
            Assert.NotNull(currentGameSesion);
            Assert.DoesNotContain("login", panels.calls);
        }
    }

    [Fact]
    public void Start_up_login_registration_and_the_active_session_against_the_reference_service()
    {
        // One service serves both blocks below. Each block has its own host, disposed at the
        // closing brace before the next one is created.
        using var service = ReferenceService.Start();

        // A newer version ends the start-up in the update panel.
        {
            var panels = new RecordingPanels { splashDone = true };
            using var host = Kit.NewHost(out _, service.address, panels, service.token);
            // The version is set before the first step, because the start-up compares it with the
            // service's: 0.9.0 is too old, while 1.0.0 in the next block passes.
            Application.SetVersion("0.9.0");
            Assert.True(Kit.Pump(host, () => startUpStage == EStartUpStage.UpdateRequired));
            // One more second shows that the update stage is final and the start-up does not slip
            // past it.
            host.StepSeconds(1f);
            Assert.False(isInitialized);
            Assert.Contains(panels.calls, c => c.StartsWith("update:http", StringComparison.Ordinal) && c.Contains("/download/pirate-code", StringComparison.Ordinal));
        }

        // The current version goes on to the login panel; registration and login there.
        {
            var panels = new RecordingPanels { splashDone = true };
            using var host = Kit.NewHost(out _, service.address, panels, service.token);
            Application.SetVersion("1.0.0");
            Assert.True(Kit.Pump(host, () => startUpStage == EStartUpStage.LoginPanel));
            Assert.True(internetAvailable);
            Assert.Contains("login", panels.calls);

            UserRegistrationData? registered = null;
            // The password holds spaces and a non-ASCII letter, so the later login succeeds only
            // if both requests encode it alike. Registering does not log in: the player is still
            // the default one afterwards.
            UserRegistration("ana", "pirata ñ 1", "pirata ñ 1", 1, "Luna", "7", true, r => registered = r);
            Assert.True(Kit.Pump(host, () => registered != null));
            Assert.Equal((int)EUserRegistrationResult.Ok, registered!.s);
            Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);

            UserLoginData? refused = null;
            // A separate flag ends the wait, so that a callback given null is told apart from one
            // that has not run yet.
            var called = false;
            UserLogin("ana", "wrong", r => { refused = r; called = true; });
            Assert.True(Kit.Pump(host, () => called));
            Assert.NotNull(refused);
            Assert.NotEqual((int)EUserSessionResult.Ok, refused!.s);
            Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
            Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());

            UserLoginData? accepted = null;
            UserLogin("ana", "pirata ñ 1", r => accepted = r);
            Assert.True(Kit.Pump(host, () => accepted != null));
            Assert.Equal((int)EUserSessionResult.Ok, accepted!.s);
            Assert.Equal("ana", playerData.username);
            Assert.True(playerData.id.Length >= 32);

            var store = (DesktopActiveSessionStore)BreltAppPluginBridge.store;
            var stored = VorlaSerialization.FromJson<LoggedUserData>(File.ReadAllText(store.filePath));
            Assert.Equal(playerData.id, stored!.playerData!.id);
            Assert.Equal("", stored.playerData.password);
            Assert.NotEqual(DateTime.MinValue, PHPStringToDateTime(stored.date_lastLogin));
            // Searches for the plain ASCII part of the password, which would be found even if the
            // serializer escaped the ñ.
            Assert.DoesNotContain("pirata", File.ReadAllText(store.filePath), StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.filePath));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(store.folder));
            }

            // Play, save, pause: the session is reported at the resume and the saved game comes back from the service.
            Initialize(true);
            SetGameInfo("Inicia Nivel_1");
            SaveGameData("{\"levels\":3}");
            // The pause caches one session and the resume sends it. The wait ends when the cache
            // file is gone and the access icon is off.
            host.Pause(true);
            Assert.Single(BreltSaveCache.sessionsCache.game_sessions);
            host.Pause(false);
            Assert.True(Kit.Pump(host, () => !File.Exists(Kit.DataFile(BreltSaveCache.cacheFileName)) && !panels.accessIcon));
            Assert.Empty(BreltSaveCache.sessionsCache.game_sessions);

            // Deleting the file and then reloading drops the local save from disk and from memory,
            // so the text that arrives can only come from the service.
            File.Delete(Kit.DataFile(BreltSaveCache.gameSaveFileName));
            BreltSaveCache.LoadGameData();
            string? loaded = null;
            // Replacing null with a text lets the wait end when there is no save, and the
            // comparison below then shows "(none)" instead of a timeout.
            LoadGameData(t => loaded = t ?? "(none)");
            Assert.True(Kit.Pump(host, () => loaded != null));
            Assert.Equal("{\"levels\":3}", loaded);
        }
    }

    /// <summary>
    /// The reply has status 201, which is not Ok, but also complete player data. Login has to go by
    /// the status: the default player stays and no active session is stored.
    /// </summary>
    [Fact]
    public void A_refusal_that_carries_a_player_does_not_log_in()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        UserLoginData? reply = null;
        UserLogin("ana", "x", r => reply = r);
        stub.Reply("{\"s\":201,\"m\":\"X\",\"player_data\":{\"id\":\"42\",\"username\":\"ana\"}}");
        Assert.True(Kit.Pump(host, () => reply != null));
        Assert.Equal(201, reply!.s);
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
        Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
    }

    [Fact]
    public void Registration_sends_its_fields_in_order_with_pp_as_True()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        var done = false;
        UserRegistration("a b", "p&1", "p&1", 2, "Luna", "7", true, _ => done = true);
        stub.Reply("{\"s\":300}");
        Assert.True(Kit.Pump(host, () => done));
        // A blank line separates headers from body in HTTP, so the second piece of the split is
        // the form itself.
        var body = stub.received[^1].Split("\r\n\r\n")[1];
        // Form encoding turns the space into + and the & inside the password into %26, which would
        // otherwise begin a new field. The boolean is sent as True with a capital, as .NET writes
        // it.
        Assert.Equal("us=a+b&psa=p%261&psb=p%261&qs=2&aw=Luna&ed=7&pp=True", body);
    }
}
