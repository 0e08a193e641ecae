/*
 * Tests how play is kept on disk and sent on, by driving a headless host and looking at both
 * memory and files. Pausing the host or closing it caches the running session in a file per
 * player, with "0" for the guest; saves go to a file of their own. On login the guest's play is
 * handed over only if the panels say so. Flushes go to a StubServer, whose replies the tests hold
 * back or queue ahead. Tests that damage files must make BreltSaveCache forget its in-memory
 * copies before reading, or the damage would not be noticed.
 */
using PirateCode.Engine;
using PirateCode.Testing;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

/// <summary>Play sessions, the sessions cache, its trimming and flushes, the saved game and the cloud load.</summary>
public sealed class SessionAndCacheTests
{
    /// <summary>
    /// Reads the file instead of BreltSaveCache's memory, so it shows what was really written, also
    /// for a player who is not the current one.
    /// </summary>
    private static ReportSessionsData ReadCache(string playerId) =>
        VorlaSerialization.FromJson<ReportSessionsData>(File.ReadAllText(Kit.DataFile(BreltSaveCache.CacheFileName(playerId))))!;

    [Fact]
    public void Pauses_cache_sessions_the_first_login_claims_them_and_keeps_its_own_save()
    {
        // The host is disposed at the end of this block, and that closing is what caches the
        // fourth session: three from the pauses, one for "closing".
        using (var host = Kit.NewHost(out _))
        {
            Initialize(false);
            SaveGameData("guest");
            for (var i = 0; i < 3; i++)
            {
                SetGameInfo("line " + i);
                host.Pause(true);
                host.Pause(false);
            }
            SetGameInfo("closing");
        }
        // Closing the window cached the running session too.
        var guest = ReadCache("0");
        Assert.Equal(4, guest.game_sessions.Count);
        Assert.Equal(["closing"], guest.game_sessions[^1].game_info);
        Assert.All(guest.game_sessions, s => Assert.Equal("guest", s.game_data));
        var guestFiles = new[] { "/sessionsCache_0.db", "/gameSave_0.db" }.ToDictionary(n => n, n => File.ReadAllBytes(Kit.DataFile(n)));

        // The next run (a new host empties the test's data folder: the guest's files are put back).
        using (var host = Kit.NewHost(out _))
        {
            foreach (var (name, bytes) in guestFiles) File.WriteAllBytes(Kit.DataFile(name), bytes);
            // Asked whether the guest's play goes to her, she says yes.
            var asked = new AnsweringPanels(true);
            // Set before Initialize, which puts the question; the answer comes back inside that
            // same call.
            panels = asked;
            // The player already has a save of their own: the guest's does not replace it.
            SetPlayerData(new PlayerData("42", "ana"));
            SaveGameData("five levels");
            var before = File.ReadAllText(Kit.DataFile("/gameSave_42.db"));
            Initialize(false);
            Assert.Equal(["ana"], asked.askedFor);
            // The claimed sessions now carry player 42's id and the guest's file is gone, so they
            // cannot be claimed twice.
            Assert.False(File.Exists(Kit.DataFile("/sessionsCache_0.db")));
            var mine = BreltSaveCache.sessionsCache.game_sessions;
            Assert.Equal(4, mine.Count);
            Assert.All(mine, s => Assert.Equal("42", s.player_id));
            Assert.Equal("five levels", BreltSaveCache.gameSaveData!.game_data);
            Assert.Equal(before, File.ReadAllText(Kit.DataFile("/gameSave_42.db")));

            // A second Initialize keeps the running session's play.
            SetGameInfo("x");
            Initialize(false);
            Assert.Contains(BreltSaveCache.sessionsCache.game_sessions, s => s.game_info.Contains("x"));
        }
    }

    /// <summary>
    /// A no leaves the session in the guest's file and out of ana's cache. The guest's file still
    /// exists at the second Initialize, so what stops a second question there is not a missing
    /// file.
    /// </summary>
    [Fact]
    public void The_guests_play_stays_the_guests_when_the_child_says_no_and_is_asked_about_once()
    {
        using var host = Kit.NewHost(out _);
        Initialize(false);
        SetGameInfo("guest level");
        host.Pause(true);
        var asked = new AnsweringPanels(false);
        panels = asked;
        SetPlayerData(new PlayerData("42", "ana"));
        Initialize(false);
        Assert.True(isInitialized);
        Assert.Equal(["ana"], asked.askedFor);
        Assert.Single(ReadCache("0").game_sessions);
        Assert.DoesNotContain(BreltSaveCache.sessionsCache.game_sessions, s => s.game_info.Contains("guest level"));
        // The trophies panel closing runs the end of the start-up again: no second question.
        Initialize(false);
        Assert.Single(asked.askedFor);
    }

    /// <summary>
    /// NewHost installs RecordingPanels, which does not define AskToClaimGuestPlay, so the default
    /// body in IBreltAppPanels runs. The session must then stay in the guest's file.
    /// </summary>
    [Fact]
    public void Without_a_panel_to_ask_the_guests_play_is_never_handed_over()
    {
        using var host = Kit.NewHost(out _);
        Initialize(false);
        SetGameInfo("guest level");
        host.Pause(true);
        SetPlayerData(new PlayerData("42", "ana"));
        Initialize(false);
        Assert.True(isInitialized);
        Assert.Single(ReadCache("0").game_sessions);
    }

    /// <summary>Panels that answer the guest-play question as told and remember who was asked about.</summary>
    private sealed class AnsweringPanels(bool claim) : IBreltAppPanels
    {
        public readonly List<string> askedFor = [];

        public bool splashDonePlaying => true;

        public void SetVersionLabel(string versionInfo) { }

        public void SetAccessIconEnabled(bool enabled) { }

        public void ShowActiveSessionPanel(string loggedUserInfo) { }

        public void ShowLoginPanel() { }

        public void ShowVersionUpdatePanel(string storeLink, float delay) { }

        public void AskToClaimGuestPlay(string userName, Action<bool> answer)
        {
            askedFor.Add(userName);
            answer(claim);
        }
    }

    /// <summary>
    /// Without Initialize there is no running session, so neither the game info nor the pause has
    /// anything to work on and no file appears.
    /// </summary>
    [Fact]
    public void Pausing_before_the_start_up_ended_caches_nothing()
    {
        using var host = Kit.NewHost(out _);
        SetGameInfo("ignored");
        host.Pause(true);
        host.Pause(false);
        Assert.False(File.Exists(Kit.DataFile("/sessionsCache_0.db")));
        Assert.Null(currentGameSesion);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 2)]
    public void The_cache_is_trimmed_only_above_the_limit(int bytesOver, int kept)
    {
        using var host = Kit.NewHost(out _);
        var cache = new ReportSessionsData();
        // The empty game_data is already in the JSON, so padding it later adds nothing but its
        // letters.
        for (var i = 0; i < 3; i++) cache.game_sessions.Add(new GameSessionData { player_id = "0", game_data = "" });
        // Pad the last session so the whole text measures exactly the limit plus the bytes asked for.
        var baseLength = BreltSaveCache.Measure(VorlaSerialization.ToJson(cache));
        // Each padding letter adds 2 to the measure, hence the division: with 1,000 left to the
        // limit, 500 letters reach it exactly and a bytesOver of 2 adds one more. Exactly at the
        // limit nothing goes; one letter above it, one session goes, which frees more than the 2
        // needed.
        cache.game_sessions[2].game_data = new string('a', (int)((BreltSaveCache.CACHE_SIZE_LIMIT - baseLength + bytesOver) / 2));
        Assert.Equal(BreltSaveCache.CACHE_SIZE_LIMIT + bytesOver, BreltSaveCache.Measure(VorlaSerialization.ToJson(cache)));
        var json = BreltSaveCache.Trim(cache);
        Assert.Equal(kept, cache.game_sessions.Count);
        Assert.Equal(VorlaSerialization.ToJson(cache), json);
        Assert.True(BreltSaveCache.Measure(json) <= BreltSaveCache.CACHE_SIZE_LIMIT);
    }

    /// <summary>
    /// Each flush makes two requests, a probe and a report, so the counts go 2, 4, 6 and the first
    /// reports are received[1] and received[3]. A held report must not block a second flush, and
    /// its answer may remove only what that report carried: after the first reply b is left, after
    /// the second nothing.
    /// </summary>
    [Fact]
    public void A_report_removes_only_the_sessions_it_carried_and_overlapping_flushes_lose_none()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        SetPlayerData(new PlayerData("42", "ana"));
        var a = new GameSessionData { player_id = "42", game_info = ["a"] };
        BreltSaveCache.SaveGameSession(a);

        BreltSaveCache.FlushCache();
        Assert.True(Kit.Pump(host, () => stub.receivedCount == 2)); // probe, then the report
        // Cached while the report is on its way, and a second flush meanwhile.
        var b = new GameSessionData { player_id = "42", game_info = ["b"] };
        BreltSaveCache.SaveGameSession(b);
        BreltSaveCache.FlushCache();
        Assert.True(Kit.Pump(host, () => stub.receivedCount == 4));
        Assert.Contains("%22a%22", stub.received[1], StringComparison.Ordinal);
        Assert.Contains("%22b%22", stub.received[3], StringComparison.Ordinal);

        stub.Reply("{\"s\":1000}");
        Assert.True(Kit.Pump(host, () => BreltSaveCache.sessionsCache.game_sessions.Count == 1));
        Assert.Same(b, BreltSaveCache.sessionsCache.game_sessions[0]);
        Assert.Single(ReadCache("42").game_sessions);

        stub.Reply("{\"s\":1000}");
        // An emptied cache deletes its file instead of writing an empty list.
        Assert.True(Kit.Pump(host, () => !File.Exists(Kit.DataFile("/sessionsCache_42.db"))));
        Assert.Empty(BreltSaveCache.sessionsCache.game_sessions);

        // A refusal keeps everything.
        BreltSaveCache.SaveGameSession(new GameSessionData { player_id = "42" });
        BreltSaveCache.FlushCache();
        stub.Reply("{\"s\":1001}");
        Assert.True(Kit.Pump(host, () => stub.receivedCount == 6));
        // The request count rises before the reply is handled, so a few more frames give the
        // refusal time to take effect, if it had any.
        host.Step(10);
        Assert.Single(ReadCache("42").game_sessions);
    }

    [Fact]
    public void A_long_offline_cache_is_reported_in_several_batches_oldest_first()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        SetPlayerData(new PlayerData("42", "ana"));
        for (var i = 0; i < 12; i++)
            BreltSaveCache.SaveGameSession(new GameSessionData { player_id = "42", game_data = i + new string('x', 100_000) });
        // Queued ahead, one per session, which is enough even if every batch carries a single
        // session; replies left over are dropped with the stub.
        for (var i = 0; i < 12; i++) stub.Reply("{\"s\":1000}");
        BreltSaveCache.FlushCache();
        Assert.True(Kit.Pump(host, () => !File.Exists(Kit.DataFile("/sessionsCache_42.db"))));
        var reports = stub.received.Where(r => r.StartsWith("POST", StringComparison.Ordinal)).ToList();
        Assert.True(reports.Count >= 4, reports.Count.ToString());
        // URL encoding can turn one character into three, as a quote into %22, so the encoded
        // request is allowed three times the batch limit.
        Assert.All(reports, r => Assert.True(r.Length < 3 * BreltSaveCache.REPORT_BATCH_LIMIT));
        // Decoded, this is game_data":"0x. Session 10 has 10x after the quote, so only session 0
        // fits.
        Assert.Contains("game_data%22%3A%220x", reports[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("2020-01-01 00:00:00", "server", "local", "local")]   // local newer: the local copy, file kept
    [InlineData("2020-01-02 00:00:00", "server", "local", "server")]  // same date: the server copy, stored
    [InlineData("2021-01-01 00:00:00", "server", "local", "server")]  // server newer
    [InlineData("", "server", "local", "local")]                      // no server date
    [InlineData("2099-01-01 00:00:00", "", "local", "local")]         // an empty server copy never wins
    public void The_cloud_load_compares_dates(string serverDate, string serverData, string localData, string expected)
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        SetPlayerData(new PlayerData("42", "ana"));
        // Fixed before SaveGameData, which dates the save with it: the local copy is one day newer
        // than the first row's server date and exactly as old as the second's.
        localNow = () => new DateTime(2020, 1, 2, 0, 0, 0, DateTimeKind.Local);
        SaveGameData(localData);
        Initialize(true);
        string? delivered = null;
        // Kept for the load itself: the start-up's version check may reach the stub first.
        stub.ReplyFor("/game/loadgame", VorlaSerialization.ToJson(new GameData(serverData, serverDate)));
        LoadGameData(t => delivered = t);
        Assert.True(Kit.Pump(host, () => delivered != null));
        Assert.Equal(expected, delivered);
        // The file must hold what was delivered, so a winning server copy has to be written to
        // disk and a losing one must leave the local save.
        var file = VorlaSerialization.FromJson<GameData>(File.ReadAllText(Kit.DataFile("/gameSave_42.db")))!;
        Assert.Equal(expected, file.game_data);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("flipped")]
    [InlineData("empty")]
    public void Unreadable_cache_and_save_files_give_an_empty_cache_and_no_save_and_are_kept_aside(string damage)
    {
        using var host = Kit.NewHost(out _);
        Initialize(false);
        SaveGameData("progress");
        host.Pause(true);
        host.Pause(false);
        host.Pause(true);
        foreach (var name in new[] { "/sessionsCache_0.db", "/gameSave_0.db" })
        {
            var path = Kit.DataFile(name);
            var bytes = File.ReadAllBytes(path);
            // Half a JSON text has no end; inverting the first two bytes turns the opening brace
            // 0x7B into 0x84, which cannot start UTF-8 text; the last case is a file of zero
            // bytes.
            bytes = damage switch
            {
                "truncated" => bytes[..(bytes.Length / 2)],
                "flipped" => bytes.Select((b, i) => i is 0 or 1 ? (byte)(b ^ 0xFF) : b).ToArray(),
                _ => [],
            };
            File.WriteAllBytes(path, bytes);
        }
        EngineStateKeepFiles(host);
        // Reading these properties is what loads the files and sets the damaged ones aside, so the
        // log and folder checks come after.
        Assert.Empty(BreltSaveCache.sessionsCache.game_sessions);
        Assert.Null(BreltSaveCache.gameSaveData);
        Assert.True(Log.Contains("is not a valid", LogLevel.Warning));
        var aside = Directory.GetFiles(Application.persistentDataPath, "*" + AtomicFile.ASIDE_MARK + "*");
        Assert.Equal(2, aside.Length);

        // The next session starts a fresh cache; the damaged file is still there.
        host.Pause(false);
        host.Pause(true);
        // The host was still paused after the damage, so the resume started a new session and the
        // pause cached it, which makes exactly one in the fresh file.
        Assert.Single(ReadCache("0").game_sessions);
        Assert.Equal(2, Directory.GetFiles(Application.persistentDataPath, "*" + AtomicFile.ASIDE_MARK + "*").Length);
    }

    /// <summary>Forgets the in-memory caches as a new run would, keeping the files.</summary>
    private static void EngineStateKeepFiles(HeadlessHost host)
    {
        _ = host;
        // Forget is not public, so it is looked up by name; if it is renamed, GetMethod gives null
        // and the tests fail at run time, not at compile time.
        typeof(BreltSaveCache).GetMethod("Forget", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, null);
    }

    /// <summary>
    /// The dots and slashes of the id become an underscore and their hex code, a dot _2E and a
    /// slash _2F, so ../../x/y turns into one flat name that does not lead out of the data folder.
    /// </summary>
    [Fact]
    public void A_player_id_with_path_characters_writes_one_file_in_the_data_folder()
    {
        using var host = Kit.NewHost(out _);
        SetPlayerData(new PlayerData("../../x/y", "odd"));
        BreltSaveCache.SaveGameSession(new GameSessionData { player_id = "../../x/y" });
        SaveGameData("p");
        var files = Directory.GetFiles(Application.persistentDataPath).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(["gameSave__2E_2E_2F_2E_2E_2Fx_2Fy.db", "sessionsCache__2E_2E_2F_2E_2E_2Fx_2Fy.db"], files);
    }

    /// <summary>
    /// Pairs each of the four kept files with each kind in BadFiles.Kinds. The names must match the
    /// switches in the test below, where "active session" is the default case.
    /// </summary>
    public static TheoryData<string, string> KeptFilesAndDamages()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "sessions cache", "saved game", "active session", "catalog cache" })
            foreach (var kind in BadFiles.Kinds) data.Add(file, kind);
        return data;
    }

    /// <summary>
    /// Each file goes through the same steps: reading gives an empty result, a new value can be
    /// written and read back, one line of warning or worse names the path, and the damaged file
    /// lies aside unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptFilesAndDamages))]
    public void A_kept_file_too_large_or_unreadable_is_set_aside_with_one_line_and_the_game_goes_on(string file, string kind)
    {
        using var host = Kit.NewHost(out _);
        Initialize(false);
        var store = (DesktopActiveSessionStore)BreltAppPluginBridge.store;
        var (path, bound) = file switch
        {
            "sessions cache" => (Kit.DataFile(BreltSaveCache.cacheFileName), BreltSaveCache.CACHE_FILE_BYTE_LIMIT),
            "saved game" => (Kit.DataFile(BreltSaveCache.gameSaveFileName), BreltSaveCache.SAVE_FILE_BYTE_LIMIT),
            "catalog cache" => (BreltCache.filePath, BreltCache.MAX_FILE_BYTES),
            _ => (store.filePath, (long)DesktopActiveSessionStore.MAX_BYTES),
        };
        EngineStateKeepFiles(host);
        if (!BadFiles.Make(kind, path, bound)) Assert.Skip("this process reads every file whatever its permissions");
        try
        {
            var before = BadFiles.Describe(path);
            var logged = Log.Entries.Count;
            switch (file)
            {
                case "sessions cache":
                    Assert.Empty(BreltSaveCache.sessionsCache.game_sessions);
                    BreltSaveCache.SaveGameSession(new GameSessionData { player_id = "0", game_info = ["after"] });
                    Assert.Equal(["after"], ReadCache("0").game_sessions.Single().game_info);
                    break;
                case "saved game":
                    Assert.Null(BreltSaveCache.gameSaveData);
                    SaveGameData("after");
                    Assert.Equal("after", VorlaSerialization.FromJson<GameData>(File.ReadAllText(path))!.game_data);
                    break;
                case "catalog cache":
                    BreltCache.LoadCache();
                    Assert.Equal("none", BreltCache.GetString("terms", "none"));
                    BreltCache.SetString("terms", "after");
                    Assert.Equal("{\"terms\":\"after\"}", File.ReadAllText(path));
                    break;
                default:
                    Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
                    BreltAppPluginBridge.SetLoggedUserInfo("{\"after\":1}");
                    Assert.Equal("{\"after\":1}", File.ReadAllText(path));
                    break;
            }
            var line = Assert.Single(Log.Entries.Skip(logged), e => e.Level >= LogLevel.Warning);
            Assert.Contains(path, line.Message, StringComparison.Ordinal);
            Assert.Equal(before, BadFiles.Describe(Assert.Single(BadFiles.Aside(path))));
        }
        finally
        {
            BadFiles.Restore(path);
        }
    }

    [Fact]
    public void The_files_that_carry_the_players_id_are_for_this_user_only()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix permissions");
            return;
        }
        using var host = Kit.NewHost(out _);
        SetPlayerData(new PlayerData("42", "ana"));
        BreltSaveCache.SaveGameSession(new GameSessionData { player_id = "42" });
        SaveGameData("p");
        // Read and write for the owner, nothing for others (0600); the folder also needs the
        // execute bit to be entered (0700).
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(file, File.GetUnixFileMode(Kit.DataFile(BreltSaveCache.cacheFileName)));
        Assert.Equal(file, File.GetUnixFileMode(Kit.DataFile(BreltSaveCache.gameSaveFileName)));
        Assert.Equal(file | UnixFileMode.UserExecute, File.GetUnixFileMode(Application.persistentDataPath));
    }

    /// <summary>
    /// With the immutable flag set, a bad file can be neither renamed nor overwritten. Each of the
    /// two then gives one error entry, reads as empty, and must keep its content to the end of the
    /// run.
    /// </summary>
    [Fact]
    public void A_bad_cache_and_save_that_cannot_be_moved_aside_are_left_alone_for_the_run()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/usr/bin/chattr")) Assert.Skip("needs a file that cannot be renamed (chattr +i)");
        using var host = Kit.NewHost(out _);
        Initialize(false);
        var cache = Kit.DataFile(BreltSaveCache.cacheFileName);
        var save = Kit.DataFile(BreltSaveCache.gameSaveFileName);
        EngineStateKeepFiles(host);
        BadFiles.Make(BadFiles.OVERSIZED, cache, BreltSaveCache.CACHE_FILE_BYTE_LIMIT);
        File.WriteAllText(save, "{ torn");
        if (!Chattr("+i", cache) || !Chattr("+i", save)) Assert.Skip("the file system does not keep the immutable flag");
        try
        {
            var logged = Log.Entries.Count;
            Assert.Empty(BreltSaveCache.sessionsCache.game_sessions);
            Assert.Null(BreltSaveCache.gameSaveData);
            Assert.Equal(2, Log.Entries.Skip(logged).Count(e => e.Level == LogLevel.Error && e.Message.Contains("not written over", StringComparison.Ordinal)));
            // Even once they could be replaced, this run keeps its records in memory only.
            Chattr("-i", cache);
            Chattr("-i", save);
            // With the flags cleared these writes could succeed, so unchanged files below prove
            // the choice to leave them alone and not just a failed write.
            BreltSaveCache.SaveGameSession(new GameSessionData { player_id = "0", game_info = ["kept in memory"] });
            SaveGameData("progress in memory");
            // A copy is passed, because removing from the live list while walking it would throw.
            BreltSaveCache.RemoveReported(BreltSaveCache.sessionsCache.game_sessions.ToList());
            Assert.Equal(BreltSaveCache.CACHE_FILE_BYTE_LIMIT + 1, new FileInfo(cache).Length);
            Assert.Equal("{ torn", File.ReadAllText(save));
            Assert.Equal("progress in memory", BreltSaveCache.gameSaveData!.game_data);
            Assert.Empty(BadFiles.Aside(cache)); // not even a copy
        }
        finally
        {
            // Cleared again in case a check failed before the flags were taken off; otherwise the
            // files could not be deleted.
            Chattr("-i", cache);
            Chattr("-i", save);
        }
    }

    /// <summary>
    /// False when chattr cannot change the flag, for example without the needed privilege or on a
    /// file system that lacks it; the test can then skip.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/usr/bin/chattr", [flag, path]) { RedirectStandardError = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
}
