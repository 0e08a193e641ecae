/*
 * Feeds the platform layer malformed, missing and late replies from a stub server and checks what
 * the player is left with. The start-up tests pump the host until startUpStage reaches the
 * expected value, then read the calls noted by the recording panels. The save tests write a local
 * save with SaveGameData, initialize the platform, then call LoadGameData and compare the
 * delivered text and the file on disk with what was there before. Player, clock, data check and
 * start-up stage are static members of BreltApp, so a test sets what it needs after building its
 * host and before it loads.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

/// <summary>Service replies of any shape, the remote copy of the saved game, and a start-up step that never ends.</summary>
public sealed class DamagedRepliesTests
{
    /// <summary>
    /// The rows cover null elements, a version of the wrong type, an object without a version, a
    /// top level that is no object, and text that is cut off or empty.
    /// </summary>
    public static TheoryData<string> VersionReplies => new()
    {
        "{\"version\":[null]}",
        "{\"version\":[null,null]}",
        "{\"version\":null}",
        "{\"version\":{}}",
        "{\"version\":\"1.2\"}",
        "{\"version\":[1]}",
        "{\"s\":\"x\",\"m\":[]}",
        "[]",
        "null",
        "\"text\"",
        "{",
        "",
    };

    [Theory]
    [MemberData(nameof(VersionReplies))]
    public void A_version_reply_of_any_shape_goes_on_to_the_login(string body)
    {
        using var stub = new StubServer();
        var panels = new RecordingPanels { splashDone = true };
        using var host = Kit.NewHost(out _, stub.address, panels);
        stub.ReplyFor("/game/validate_version", body);
        // The body doubles as the failure message, so a failing row names its reply.
        Assert.True(Kit.Pump(host, () => startUpStage == EStartUpStage.LoginPanel), body);
        Assert.Contains("login", panels.calls);
        Assert.DoesNotContain(panels.calls, c => c.StartsWith("update:", StringComparison.Ordinal));
        Assert.False(panels.accessIcon);
        // Reaching the login panel is not enough: an exception caught and logged as an error on
        // the way also fails the row.
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void A_version_reply_whose_first_element_is_empty_still_finds_the_newer_version_after_it()
    {
        using var stub = new StubServer();
        var panels = new RecordingPanels { splashDone = true };
        using var host = Kit.NewHost(out _, stub.address, panels);
        // The null comes first on purpose: code that looked only at element 0 would find no link
        // and go on to the login.
        stub.ReplyFor("/game/validate_version", "{\"version\":[null,{\"googleplay\":\"https://store.example/pc\"}]}");
        Assert.True(Kit.Pump(host, () => startUpStage == EStartUpStage.UpdateRequired));
        Assert.Contains("update:https://store.example/pc", panels.calls);
    }

    [Fact]
    public void Nulls_in_a_reply_become_the_records_own_defaults()
    {
        // Of the three elements the two nulls are dropped, not turned into empty records. The one
        // left gets an empty googleplay for its null and keeps its appstore value.
        var version = ReplyDefaults.Fill(VorlaSerialization.FromJson<GameVersionUpdateData>("{\"m\":null,\"version\":[null,{\"googleplay\":null,\"appstore\":\"a\"},null]}")!);
        Assert.Equal("", version.m);
        var only = Assert.Single(version.version!);
        Assert.Equal(("", "a"), (only.googleplay, only.appstore));

        var login = ReplyDefaults.Fill(VorlaSerialization.FromJson<UserLoginData>("{\"s\":200,\"m\":null,\"player_data\":{\"id\":\"42\",\"username\":null,\"edad\":null}}")!);
        Assert.Equal(("42", "", ""), (login.player_data!.id, login.player_data.username, login.player_data.edad));
        // Only texts get a default. A nested record that is null stays null, so a reply without a
        // player can still be told from a player with empty fields.
        Assert.Null(ReplyDefaults.Fill(VorlaSerialization.FromJson<UserLoginData>("{\"player_data\":null}")!).player_data); // none stays none

        var recommendations = ReplyDefaults.Fill(VorlaSerialization.FromJson<RecommendationsOnlineData>("{\"list_recom\":[null,{\"title\":null}]}")!);
        Assert.Equal("", Assert.Single(recommendations.list_recom!).title);
    }

    [Fact]
    public void A_start_up_step_that_never_ends_is_given_up_and_the_game_starts_offline()
    {
        using var stub = new StubServer();
        var panels = new RecordingPanels { splashDone = true };
        using var host = Kit.NewHost(out _, stub.address, panels);
        // The version check's request never gets an answer, and its watcher is kept from ending it.
        Assert.True(Kit.Pump(host, () => startUpStage == EStartUpStage.VersionCheck));
        Assert.Equal(EStartUpStage.VersionCheck, startUpStage);
        Time.timeScale = 0f; // game time stands still: the 5 s watcher of the request never fires
        try
        {
            // The two steps bracket the limit: one second short of it nothing is given up, and two
            // seconds later the game has started. As timeScale is 0 throughout, this also shows
            // that the limit does not run on game time.
            host.StepSeconds(START_UP_STEP_LIMIT - 1f);
            Assert.False(isInitialized);
            host.StepSeconds(2f);
            Assert.True(isInitialized);
            Assert.False(internetAvailable);
            Assert.Equal(EStartUpStage.Initialized, startUpStage);
            Assert.False(panels.accessIcon);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("VersionCheck", StringComparison.Ordinal));

            // The late answer changes nothing: no login panel over the menu.
            stub.Reply("{\"version\":[]}");
            // Pump is expected to run out here: false means the login panel did not appear during
            // a whole real second after the late answer.
            Assert.False(Kit.Pump(host, () => panels.calls.Contains("login"), realSeconds: 1));
            Assert.Equal(EStartUpStage.Initialized, startUpStage);
        }
        finally
        {
            // timeScale is static, so a value of 0 left behind would stop game time for later
            // tests too.
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void A_start_up_waiting_for_the_child_at_a_panel_is_never_cut_short()
    {
        using var stub = new StubServer();
        var panels = new RecordingPanels { splashDone = true };
        using var host = Kit.NewHost(out _, stub.address, panels);
        stub.ReplyFor("/game/validate_version", "{\"version\":[]}");
        Assert.True(Kit.Pump(host, () => startUpStage == EStartUpStage.LoginPanel));
        // Twice the limit that ends a stuck step passes, yet the stage must hold, because here the
        // wait is for a person and not for a reply.
        host.StepSeconds(START_UP_STEP_LIMIT * 2);
        Assert.Equal(EStartUpStage.LoginPanel, startUpStage);
        Assert.False(isInitialized);
    }

    private const string LOCAL = "{\"levelProgress\":[{\"stars\":3},{\"stars\":2},{\"stars\":1}]}";

    /// <summary>
    /// None of these passes the gameDataCheck set in the test. The first has the right beginning
    /// but lacks the closing "]}"; the others fail at the beginning already.
    /// </summary>
    public static TheoryData<string> UnreadableRemoteCopies => new()
    {
        "{\"levelProgress\":[{",
        "not the game's progress",
        "null",
        "[1,2,3]",
    };

    [Theory]
    [MemberData(nameof(UnreadableRemoteCopies))]
    public void A_remote_copy_the_game_cannot_read_changes_nothing_on_the_device_even_when_dated_later(string remote)
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        SetPlayerData(new PlayerData("42", "ana"));
        gameDataCheck = static text => text.StartsWith("{\"levelProgress\":[", StringComparison.Ordinal) && text.EndsWith("]}", StringComparison.Ordinal);
        // Set before SaveGameData so that the local save is dated 2020. The remote copy is dated
        // 2099, so by date alone it would win and only the check can hold it back.
        localNow = () => new DateTime(2020, 1, 2, 0, 0, 0, DateTimeKind.Local);
        SaveGameData(LOCAL);
        Initialize(true);
        var path = Kit.DataFile("/gameSave_42.db");
        // Comparing the bytes of the whole file also catches a rewrite that keeps the progress but
        // changes the date.
        var before = File.ReadAllBytes(path);
        string? delivered = null;
        var called = false;
        stub.ReplyFor("/game/loadgame", VorlaSerialization.ToJson(new GameData(remote, "2099-01-01 00:00:00")));
        LoadGameData(t => { delivered = t; called = true; });
        Assert.True(Kit.Pump(host, () => called));
        Assert.Equal(LOCAL, delivered);
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(LOCAL, BreltSaveCache.gameSaveData!.game_data);
        // A copy under the replaced mark would mean that a replacement had at least begun.
        Assert.Empty(Directory.GetFiles(Application.persistentDataPath, "gameSave_42.db" + BreltSaveCache.REPLACED_MARK + "*"));
    }

    /// <summary>
    /// The rows are valid JSON that does not fit GameData. The first two carry a date, or a list
    /// holding one, that is later than the local save, which must not help them.
    /// </summary>
    [Theory]
    [InlineData("{\"s\":0,\"game_data\":{\"levelProgress\":[]},\"date_end\":\"2099-01-01 00:00:00\"}")] // an object for a text
    [InlineData("{\"s\":0,\"game_data\":[null],\"date_end\":[\"2099\"]}")]
    [InlineData("[{\"game_data\":\"x\"}]")]
    public void A_loadgame_reply_of_the_wrong_shape_gives_the_device_copy(string body)
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        SetPlayerData(new PlayerData("42", "ana"));
        SaveGameData(LOCAL);
        Initialize(true);
        var before = File.ReadAllBytes(Kit.DataFile("/gameSave_42.db"));
        string? delivered = null;
        stub.ReplyFor("/game/loadgame", body);
        LoadGameData(t => delivered = t);
        Assert.True(Kit.Pump(host, () => delivered != null));
        Assert.Equal(LOCAL, delivered);
        Assert.Equal(before, File.ReadAllBytes(Kit.DataFile("/gameSave_42.db")));
    }

    [Fact]
    public void A_newer_remote_copy_replaces_the_save_only_after_a_copy_of_it_is_kept()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        SetPlayerData(new PlayerData("42", "ana"));
        localNow = () => new DateTime(2020, 1, 2, 0, 0, 0, DateTimeKind.Local);
        SaveGameData(LOCAL);
        Initialize(true);
        var path = Kit.DataFile("/gameSave_42.db");
        var before = File.ReadAllText(path);
        const string remote = "{\"levelProgress\":[{\"stars\":3}]}";
        // Two rounds more than the number of copies kept, so the dropping of surplus copies is
        // reached as well. The round is the last digit of the seconds in the date, which makes
        // each copy newer than the one before and holds only while the round stays below 10.
        for (var round = 1; round <= BreltSaveCache.REPLACED_COPIES_KEPT + 2; round++)
        {
            string? delivered = null;
            // Gives 2 stars in round 1, 3 in round 2, 1 in round 3 and then 2 again, so
            // neighbouring rounds always differ and a load that kept the previous save would be
            // noticed.
            var server = remote.Replace("3", (round % 3 + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            stub.ReplyFor("/game/loadgame", VorlaSerialization.ToJson(new GameData(server, "2021-01-01 00:00:0" + round)));
            LoadGameData(t => delivered = t);
            Assert.True(Kit.Pump(host, () => delivered != null));
            Assert.Equal(server, delivered);
            Assert.Equal(server, VorlaSerialization.FromJson<GameData>(File.ReadAllText(path))!.game_data);
            var copies = Directory.GetFiles(Application.persistentDataPath, "gameSave_42.db" + BreltSaveCache.REPLACED_MARK + "*").Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(Math.Min(round, BreltSaveCache.REPLACED_COPIES_KEPT), copies.Length);
            // Only the first round replaces the save made on the device; later rounds set aside an
            // earlier server copy.
            if (round == 1) Assert.Equal(before, File.ReadAllText(Assert.Single(copies)));
        }
    }
}
