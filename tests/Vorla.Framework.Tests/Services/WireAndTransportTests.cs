/*
 * Checks what passes between the game and its service: JSON records and dates, base URLs, request
 * headers and time-outs, the connection probe, damaged login replies, and the file names made from
 * player ids. The network tests pair a StubServer, which holds or sends replies, with a
 * HeadlessHost, whose frames move game time on. A request is started first, then the test steps or
 * pumps the host until isDone or a callback reports the end. Settings and player data are read
 * through static members, so these tests build a new host instead of sharing one.
 */
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;
using static Vorla.Framework.Managers.BreltApp;

namespace Vorla.Framework.Tests.Services;

public sealed class WireAndTransportTests
{
    [Fact]
    public void Records_are_written_with_their_member_names_in_order_and_read_leniently()
    {
        using var host = new HeadlessHost();
        var batch = new ReportSessionsData();
        // An empty list must be written as [] and not left out or written as null.
        Assert.Equal("{\"game_sessions\":[]}", VorlaSerialization.ToJson(batch));

        batch.game_sessions.Add(new GameSessionData { player_id = "7", game_id = 3, game_info = ["Inicia Nivel_1"] });
        // Only three members were set; the four unset strings are still written, as "" and in
        // declaration order. Renaming or reordering a member of the record changes this text.
        Assert.Equal(
            "{\"game_sessions\":[{\"player_id\":\"7\",\"game_id\":3,\"game_info\":[\"Inicia Nivel_1\"],\"game_data\":\"\",\"date_start\":\"\",\"date_end\":\"\",\"user_agent\":\"\"}]}",
            VorlaSerialization.ToJson(batch));

        var logged = VorlaSerialization.ToJson(new LoggedUserData(new PlayerData("42", "ana"), "2019-03-09 07:05:01"));
        Assert.Equal("{\"playerData\":{\"id\":\"42\",\"username\":\"ana\",\"password\":\"\",\"avatar\":\"\",\"edad\":\"\",\"status\":\"\"},\"date_lastLogin\":\"2019-03-09 07:05:01\",\"login_key\":\"\"}", logged);

        // Unknown members are ignored, missing ones keep their empty values.
        var version = VorlaSerialization.FromJson<GameVersionUpdateData>("{\"extra\":[1,2],\"m\":\"No hay version nueva\",\"s\":0}");
        // Unset members differ by type: the strings come back as "", while the version list and
        // the player_data record stay null, so callers must test those two for null.
        Assert.NotNull(version);
        Assert.Null(version.version);
        var login = VorlaSerialization.FromJson<UserLoginData>("{\"s\":201}");
        Assert.Equal(201, login!.s);
        Assert.Equal("", login.m);
        Assert.Null(login.player_data);
    }

    /// <summary>
    /// Year 987 shows that the year is not padded to four digits, while month, day and time parts
    /// are padded to two.
    /// </summary>
    [Theory]
    [InlineData(2019, 3, 9, 7, 5, 1, "2019-03-09 07:05:01")]
    [InlineData(2019, 3, 7, 21, 15, 0, "2019-03-07 21:15:00")]
    [InlineData(987, 12, 31, 0, 0, 59, "987-12-31 00:00:59")]
    public void Service_dates_have_two_digit_parts_and_round_trip(int y, int mo, int d, int h, int mi, int s, string text)
    {
        var date = new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local);
        Assert.Equal(text, DateTimeToPHPString(date));
        // DateTime equality compares ticks only, so this does not check that the Local kind
        // survives the round trip.
        Assert.Equal(date, PHPStringToDateTime(text));
    }

    /// <summary>
    /// Parsing answers bad text with DateTime.MinValue instead of throwing. The cases cover empty
    /// text, month 13, 30 February, parts of one digit and plain words.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("2019-13-01 00:00:00")]
    [InlineData("2019-02-30 10:00:00")]
    [InlineData("2019-3-9 7:05:01")]
    [InlineData("yesterday")]
    public void Text_that_is_no_service_date_gives_the_earliest_date(string text) =>
        Assert.Equal(DateTime.MinValue, PHPStringToDateTime(text));

    [Theory]
    [InlineData(EUrlType.Development, "https://dev.example.org/wsmobile/v1")]
    [InlineData(EUrlType.DevelopmentHTTPS, "https://dev.example.org/wsmobile/v1")]
    [InlineData(EUrlType.Production, "http://127.0.0.1:5080/wsmobile/v1")]
    [InlineData(EUrlType.ProductionHTTPS, "http://127.0.0.1:5080/wsmobile/v1")]
    [InlineData((EUrlType)7, "")]
    public void The_base_URL_follows_the_URL_type(EUrlType type, string expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("t");
        go.AddComponent<BreltComunications>(c =>
        {
            c.URLType = type;
            c.developmentHost = "dev.example.org";
            c.productionHost = "http://127.0.0.1:5080/";
        });
        Assert.Equal(expected, BreltComunications.currentURL);
    }

    [Fact]
    public void A_reply_after_4_9_seconds_is_delivered_and_one_after_5_seconds_and_a_frame_is_aborted()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);

        // The stub has no reply ready, so the request stays open while 4.9 s of game time pass.
        var slow = BreltComunications.GET("/appinfo/1/summary");
        host.StepSeconds(4.9f);
        Assert.False(slow.isDone);
        stub.Reply("{\"id\":\"1\",\"title\":\"late\"}");
        // This wait is not given the host, unlike Kit.Pump: the reply arrives in real time while
        // the game clock stays just short of the limit.
        Assert.True(Kit.WaitReal(() => slow.isDone), "not done; received " + stub.receivedCount);
        host.Step();
        Assert.Null(slow.error);
        Assert.Contains("late", slow.text, StringComparison.Ordinal);

        // Frames of a quarter second add up to exactly 5.0 s.
        host.frameTime = 0.25f;
        // 0.25 has an exact binary form, so 20 frames sum to 5.0 with no rounding error. At
        // exactly 5.0 s the request is still open; frame 21, at 5.25 s, aborts it with an empty
        // text.
        var stalled = BreltComunications.GET("/appinfo/1/summary");
        host.Step(20);
        Assert.False(stalled.isDone);
        host.Step();
        Assert.True(stalled.isDone);
        Assert.Equal(WebRequest.ABORTED_ERROR, stalled.error);
        Assert.Equal("", stalled.text);
    }

    [Fact]
    public void While_game_time_is_stopped_the_watcher_never_aborts()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        Time.timeScale = 0f;
        var www = BreltComunications.POST("/game/trophies", null);
        // With a time scale of 0 these 30 s add nothing to the request's age. Once the scale is 1
        // again, 5.1 s are enough to pass the limit.
        host.StepSeconds(30f);
        Assert.False(www.isDone);
        Time.timeScale = 1f;
        host.StepSeconds(5.1f);
        Assert.Equal(WebRequest.ABORTED_ERROR, www.error);
    }

    [Fact]
    public void Requests_carry_the_token_and_the_probe_does_not()
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out var platform, stub.address, token: "abc123");
        var post = BreltComunications.POST("/game/trophies", null);
        stub.Reply("{}");
        Assert.True(Kit.Pump(host, () => post.isDone));
        // The callbacks append instead of assigning, and five more frames run after the first
        // result, so a second callback would show up as "okok" or "okfailed".
        var outcome = "";
        platform.GetComponent<BreltApp>()!.StartSequence(BreltComunications.CheckInternetConnection(() => outcome += "ok", () => outcome += "failed"));
        Assert.True(Kit.Pump(host, () => outcome.Length > 0));
        host.Step(5);
        Assert.Equal("ok", outcome);

        // The post was finished before the probe began, so index 0 is the post and index 1 the
        // probe. A null form still sends a Content-Length of 0, and the probe asks for the root
        // path, outside /wsmobile/v1.
        var requests = stub.received;
        Assert.StartsWith("POST /wsmobile/v1/game/trophies ", requests[0], StringComparison.Ordinal);
        Assert.Contains("X-quellin-app-token: abc123", requests[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("Content-Length: 0", requests[0], StringComparison.OrdinalIgnoreCase);
        Assert.StartsWith("GET / ", requests[1], StringComparison.Ordinal);
        Assert.DoesNotContain("X-quellin-app-token", requests[1], StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(EUrlType.Development, true)]
    [InlineData(EUrlType.DevelopmentHTTPS, true)]
    [InlineData(EUrlType.Production, true)]
    [InlineData(EUrlType.Development, false)]
    public void The_probe_asks_the_production_host_whichever_service_is_selected(EUrlType type, bool productionSet)
    {
        using var development = new StubServer();
        using var production = new StubServer();
        using var host = new HeadlessHost();
        host.Step();
        var platform = BreltApp.CreateForDesktop(new BreltSettings
        {
            developmentHost = development.address,
            productionHost = productionSet ? production.address : "",
            urlType = type,
        }, new RecordingPanels());
        var outcome = "";
        platform.GetComponent<BreltApp>()!.StartSequence(BreltComunications.CheckInternetConnection(() => outcome += "ok", () => outcome += "failed"));
        Assert.True(Kit.Pump(host, () => outcome.Length > 0));
        host.Step(5);

        Assert.Equal("ok", outcome);
        // With no production host set, the build probes the one host it talks to.
        var asked = productionSet ? production : development;
        // The host not asked must have received no request of any kind, hence receivedCount here
        // and not just probeCount.
        var other = productionSet ? development : production;
        Assert.Equal(1, asked.probeCount);
        Assert.Equal(0, other.receivedCount);
    }

    [Fact]
    public void A_probe_that_never_gets_an_answer_fails_after_the_time_out()
    {
        using var stub = new StubServer { answerProbes = false };
        using var host = Kit.NewHost(out var platform, stub.address);
        var outcome = "";
        platform.GetComponent<BreltApp>()!.StartSequence(BreltComunications.CheckInternetConnection(() => outcome += "ok", () => outcome += "failed"));
        // The two steps fall on either side of the 5 s limit: nothing is reported at 4.9 s, and
        // failure is reported once at 5.1 s.
        host.StepSeconds(4.9f);
        Assert.Equal("", outcome);
        host.StepSeconds(0.2f);
        Assert.Equal("failed", outcome);
    }

    public static TheoryData<string, byte[]> BadReplies()
    {
        // The 65 arrays sit inside the outer object, so the innermost one is at depth 66.
        var nested = new string('[', 65) + new string(']', 65);
        return new TheoryData<string, byte[]>
        {
            { "truncated", "{\"s\":200,\"m\":\"ok\",\"player_data\":{\"id\":\"4"u8.ToArray() },
            { "html", "<html><body>Bad gateway</body></html>"u8.ToArray() },
            { "invalid utf-8", [0x7B, 0x22, 0x73, 0x22, 0x3A, 0xC3, 0x28, 0xFF, 0x7D] },
            { "nested 65 deep", System.Text.Encoding.UTF8.GetBytes("{\"s\":200,\"player_data\":" + nested + "}") },
            { "wrong member type", "{\"s\":\"200\",\"player_data\":{\"id\":42}}"u8.ToArray() },
            { "huge", new byte[BreltComunications.MAX_REPLY_BYTES + 10] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_malformed_login_reply_gives_no_record_and_keeps_the_player(string name, byte[] body)
    {
        using var stub = new StubServer();
        using var host = Kit.NewHost(out _, stub.address);
        var called = false;
        // Starts as a record, not null, so that the null check below proves the callback passed
        // null and did not merely leave the variable alone.
        UserLoginData? reply = new();
        UserLogin("ana", "pw", r => { called = true; reply = r; });
        stub.Reply(body);
        Assert.True(Kit.Pump(host, () => called), name);
        Assert.Null(reply);
        // A failed login must leave the default player in place and store no shared login.
        Assert.Equal(DEFAULT_PLAYER_ID, playerData.id);
        Assert.Equal("", BreltAppPluginBridge.GetLoggedUserInfo());
    }

    /// <summary>
    /// Characters outside the plain set become _ and two hex digits for each UTF-8 byte, so ñ gives
    /// two groups. The underscore is escaped too: otherwise the id "a_2Fb" would share a file with
    /// "a/b".
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("3f9a0c", "3f9a0c")]
    [InlineData("../../etc/passwd", "_2E_2E_2F_2E_2E_2Fetc_2Fpasswd")]
    [InlineData("a_b", "a_5Fb")]
    [InlineData("a/b", "a_2Fb")]
    [InlineData("C:\\x", "C_3A_5Cx")]
    [InlineData("ñ", "_C3_B1")]
    public void A_player_id_always_names_one_file_of_the_data_folder(string id, string expected)
    {
        Assert.Equal(expected, BreltSaveCache.FileId(id));
        // The cache name starts with a slash, which is removed first because GetFileName would
        // drop it and the comparison would fail.
        var name = BreltSaveCache.CacheFileName(id).TrimStart('/');
        Assert.Equal(name, Path.GetFileName(name));
        Assert.DoesNotContain("..", name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_very_long_player_id_is_hashed_into_a_short_name()
    {
        // The ids differ only in character 500, so a name made by cutting the id short would be
        // the same for both and mix two players' files.
        var a = BreltSaveCache.FileId(new string('x', 500));
        var b = BreltSaveCache.FileId(new string('x', 499) + "y");
        Assert.True(a.Length < 100);
        Assert.NotEqual(a, b);
    }
}
