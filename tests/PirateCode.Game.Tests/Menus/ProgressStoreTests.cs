/*
 * Exercises the progress store through ProgressFixture, which writes an optional saved text before
 * the platform and the store are created. A test then calls Arrive, which steps the engine until
 * the store is initialized, changes records with SetLevelProgress, and compares them through
 * Records or through the file's text from SavedText. Fixtures built with released: false stay on
 * the splash, so the store can be used before its progress is there. Disposing a fixture ends its
 * host as a quit would, which is why some tests nest it in a block and read the file afterwards.
 */
using System.Text.Json;
using PirateCode.Engine;
using Vorla.Framework.Managers;
using static PirateCode.Game.UserDataManager;

namespace PirateCode.Game.Tests.Menus;

/// <summary>The progress store: its merge and unlock rule, its loads of good and bad texts, and saves around the load.</summary>
public sealed class ProgressStoreTests
{
    /// <summary>
    /// Stands for "no time yet" on a level that is only opened. In memory it stays infinite, but it
    /// is written as 3.4028235E+38, so records read from a file are expected with float.MaxValue
    /// instead.
    /// </summary>
    private const float INF = float.PositiveInfinity;

    /// <summary>
    /// Turns the records into tuples, so that Assert.Equal compares values and order rather than
    /// record objects.
    /// </summary>
    private static (int stars, float time, bool tutorial)[] Records(UserDataManager store)
        => [.. store.GetLevelProgress().Select(r => (r.coinsCollected, r.bestTime, r.tutorialShown))];

    /// <summary>Each play: (record index, stars, time, tutorial flag), merged as the score panel does (the level, then the next one opened).</summary>
    public static TheoryData<string, (int level, int stars, float time, bool tutorial)[], (int, float, bool)[]> Plays => new()
    {
        { "a fresh store, level 1 with 2 stars in 80 s", [(0, 2, 80f, true)], [(2, 80f, true), (0, INF, false)] },
        { "replayed with 1 star in 60 s, then 3 stars in 90 s", [(0, 2, 80f, false), (0, 1, 60f, false), (0, 3, 90f, false)], [(3, 60f, false), (0, INF, false)] },
        { "a tutorial flag once true stays true", [(0, 1, 100f, true), (0, 1, 100f, false)], [(1, 100f, true), (0, INF, false)] },
        { "the last open level appends one record, an earlier one none", [(0, 1, 100f, false), (1, 2, 50f, false), (0, 3, 40f, false)], [(3, 40f, false), (2, 50f, false), (0, INF, false)] },
        { "a level past the end opens the ones before it", [(3, 2, 70f, false)], [(0, INF, false), (0, INF, false), (0, INF, false), (2, 70f, false), (0, INF, false)] },
    };

    /// <summary>
    /// Stars keep their highest value and times their lowest: plays of (2, 80), (1, 60) and (3, 90)
    /// leave (3, 60), a pair that no single play reached. Index 3 on an empty store first fills
    /// indexes 0 to 2 with open levels, then opening index 4 makes five records.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plays))]
    public void Finished_levels_merge_into_the_records_and_open_the_next_level(string _, (int level, int stars, float time, bool tutorial)[] plays, (int, float, bool)[] expected)
    {
        using var f = new ProgressFixture();
        f.Arrive();
        foreach (var p in plays)
        {
            f.store.SetLevelProgress(p.level, p.stars, p.time, p.tutorial);
            // Zero stars and an infinite time cannot beat an existing result, so opening a level
            // that was already played leaves it alone: in the fourth row index 1 keeps (2, 50)
            // when index 0 is replayed.
            f.store.SetLevelProgress(p.level + 1, 0, INF, false);
        }
        Assert.Equal(expected, Records(f.store));
    }

    /// <summary>
    /// Each row holds a name, the saved text, the log line and the records expected. A null text
    /// means that no save is written, while "null" is a save whose text is that word. A record that
    /// is null becomes an open level with an infinite time, but a record that only lacks bestTime
    /// gets float.MaxValue. One malformed token discards the whole text, not just its record.
    /// </summary>
    public static TheoryData<string, string?, string, (int, float, bool)[]> Loads => new()
    {
        { "absent", null, "Loading game data: no data found, starting fresh", [] },
        { "null", "null", "Loading game data: no data found, starting fresh", [] },
        { "valid", """{"levelProgress":[{"coinsCollected":2,"bestTime":80.5,"tutorialShown":true},{"coinsCollected":0,"bestTime":3.4028235E+38,"tutorialShown":false}]}""",
            "Loading game data: loaded sucessfully", [(2, 80.5f, true), (0, float.MaxValue, false)] },
        { "without levelProgress", """{"other":1}""", "Loading game data: loaded sucessfully", [] },
        { "a null list", """{"levelProgress":null}""", "Loading game data: loaded sucessfully", [] },
        { "a missing member keeps its default", """{"levelProgress":[{"coinsCollected":1}]}""", "Loading game data: loaded sucessfully", [(1, float.MaxValue, false)] },
        { "a null record is an open level", """{"levelProgress":[{"coinsCollected":3,"bestTime":20,"tutorialShown":false},null]}""",
            "Loading game data: loaded sucessfully", [(3, 20f, false), (0, INF, false)] },
        { "stars 7 are kept", """{"levelProgress":[{"coinsCollected":7,"bestTime":20,"tutorialShown":false}]}""", "Loading game data: loaded sucessfully", [(7, 20f, false)] },
        { "an infinite time written as text", """{"levelProgress":[{"coinsCollected":0,"bestTime":"Infinity","tutorialShown":false}]}""",
            "Loading game data: loaded sucessfully", [(0, float.MaxValue, false)] },
        { "garbage", """{"levelProgress":[{""", "Loading game data: failed desearializing, starting fresh", [] },
        { "a bare Infinity token", """{"levelProgress":[{"bestTime":Infinity}]}""", "Loading game data: failed desearializing, starting fresh", [] },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_saved_text_loads_without_a_crash_and_logs_what_it_was(string _, string? saved, string line, (int, float, bool)[] expected)
    {
        using var f = new ProgressFixture(saved);
        f.Arrive();
        Assert.True(Log.Contains(line), line);
        Assert.Equal(expected, Records(f.store));
        // Out-of-range stars are kept as stored and limited only for display: the row with 7
        // expects coinsCollected 7, yet displayedStars must not pass MAX_STARS.
        Assert.All(f.store.GetLevelProgress(), r => Assert.InRange(r.displayedStars, 0, MAX_STARS));
    }

    [Fact]
    public void Changing_player_drops_the_last_players_progress_and_loads_the_next_ones_once_the_platform_starts_again()
    {
        using var f = new ProgressFixture("{\"levelProgress\":[{\"coinsCollected\":2,\"bestTime\":80,\"tutorialShown\":false}]}");
        f.Arrive();
        // What another child had in memory must not stay, nor be saved into the next player's file.
        f.store.gameProgress = new UserDataManager.GameProgress();
        // The store must react within this call, since the checks below run without a step in
        // between.
        BreltApp.LogOut();
        Assert.False(f.store.initialized);
        Assert.Null(f.store.gameProgress);
        // With no progress in memory this must leave the file alone; the 2 stars in it would be
        // gone if the empty progress set above had been written.
        f.store.Save();
        Assert.Contains("\"coinsCollected\":2", ProgressFixture.SavedText(), StringComparison.Ordinal);
        // The splash is still released, so nothing holds the second start-up and the file is read
        // again.
        Assert.True(f.host.StepUntil(() => f.store.initialized, 600), "the next player's progress never arrived");
        Assert.Equal(2, f.store.gameProgress!.levelProgress[0].coinsCollected);
    }

    [Fact]
    public void An_unreadable_save_is_copied_aside_before_the_next_save_replaces_it()
    {
        // Cut off inside its first record, so it cannot be parsed and the store starts empty.
        const string torn = """{"levelProgress":[{""";
        using var f = new ProgressFixture(torn);
        f.Arrive();
        f.store.SetLevelProgress(0, 1, 100f, false);
        f.store.Save();

        // Wildcards on both sides of the suffix find the copy whatever stands before or after it
        // in the name.
        var copies = Directory.GetFiles(Application.persistentDataPath, "*" + UNREADABLE_COPY_SUFFIX + "*");
        Assert.Single(copies);
        Assert.Equal(torn, File.ReadAllText(copies[0]));
        Assert.NotEqual(torn, ProgressFixture.SavedText());
        // The file now holds a readable game, so a further save must not add a second copy.
        f.store.Save();
        Assert.Single(Directory.GetFiles(Application.persistentDataPath, "*" + UNREADABLE_COPY_SUFFIX + "*"));
    }

    [Fact]
    public void A_saved_open_level_is_strict_json_and_reads_back_as_longer_than_any_time()
    {
        // Declared outside the block because the text must outlive the first engine, which is
        // disposed before the second one starts.
        string text;
        using (var f = new ProgressFixture())
        {
            f.Arrive();
            f.store.SetLevelProgress(0, 2, 80f, false);
            f.store.SetLevelProgress(1, 0, INF, false);
            f.store.Save();
            text = ProgressFixture.SavedText()!;
            // The same text is also kept in the settings, so both copies have to agree.
            Assert.Equal(text, Settings.GetString(GAME_PROGRESS_KEY));
            Assert.Equal("""{"levelProgress":[{"coinsCollected":2,"bestTime":80,"tutorialShown":false},{"coinsCollected":0,"bestTime":3.4028235E+38,"tutorialShown":false}]}""", text);
            // A strict reader (no named numbers) takes it, and the best time is a number.
            using var doc = JsonDocument.Parse(text);
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("levelProgress")[1].GetProperty("bestTime").ValueKind);
            // The play session's copy at its end carries the same text.
            BreltApp.EndGameSession();
            Assert.Equal(text, BreltApp.currentGameSesion!.game_data);
        }
        using var again = new ProgressFixture(text); // the next start (each test host starts with an empty folder)
        again.Arrive();
        Assert.Equal(2, again.store.GetLevelProgress().Length);
        // The bound lies just under float.MaxValue (about 3.4028e38), so either that value or
        // infinity passes as "longer than any time".
        Assert.True(again.store.GetLevelProgress()[1].bestTime >= 3.4e38f);
    }

    [Fact]
    public void A_result_and_a_save_before_the_progress_arrived_keep_the_stored_game_and_merge_into_it()
    {
        const string stored = """{"levelProgress":[{"coinsCollected":3,"bestTime":40,"tutorialShown":true},{"coinsCollected":1,"bestTime":90,"tutorialShown":false},{"coinsCollected":2,"bestTime":70,"tutorialShown":false},{"coinsCollected":0,"bestTime":3.4028235E+38,"tutorialShown":false}]}""";
        using var f = new ProgressFixture(stored, released: false);
        // Two seconds pass with the splash held, so the store runs without its progress.
        f.host.StepSeconds(2f);
        Assert.False(f.store.initialized);
        Assert.Empty(f.store.GetLevelProgress());

        // Level 2 finished (only --level can get there this early) and saved.
        f.store.SetLevelProgress(1, 3, 60f, false);
        f.store.SetLevelProgress(2, 0, INF, false);
        // Must not reach the file: the store knows only the new results, and writing them would
        // erase the stored levels.
        f.store.Save();
        Assert.Equal(stored, ProgressFixture.SavedText());

        f.Arrive();
        // The early results are merged by the usual rule: index 1 goes from (1, 90) to (3, 60),
        // while index 2 keeps (2, 70) against the bare opening.
        Assert.Equal([(3, 40f, true), (3, 60f, false), (2, 70f, false), (0, float.MaxValue, false)], Records(f.store));
        // The test has not called Save since Arrive, so the store itself writes the merged game
        // once it has loaded.
        Assert.Contains("\"coinsCollected\":3,\"bestTime\":60", ProgressFixture.SavedText());
    }

    [Fact]
    public void Closing_the_game_before_the_progress_arrived_writes_nothing_and_after_it_saves()
    {
        const string stored = """{"levelProgress":[{"coinsCollected":2,"bestTime":50,"tutorialShown":false},{"coinsCollected":0,"bestTime":3.4028235E+38,"tutorialShown":false}]}""";
        using (var f = new ProgressFixture(stored, released: false))
        {
            f.host.StepSeconds(1f);
        } // the host quits here
        Assert.Equal(stored, ProgressFixture.SavedText());

        // The next start reads the same text: the progress is all there, and a quit now saves it.
        using (var f = new ProgressFixture(stored))
        {
            f.Arrive();
            Assert.Equal(2, f.store.GetLevelProgress().Length);
            // No Save follows; leaving the block disposes the host, and that quit has to write the
            // 99 s.
            f.store.SetLevelProgress(1, 1, 99f, false);
        }
        Assert.Contains("\"coinsCollected\":1,\"bestTime\":99", ProgressFixture.SavedText());
    }

    [Fact]
    public void A_second_store_in_a_scene_never_saves_over_the_first()
    {
        using var f = new ProgressFixture("""{"levelProgress":[{"coinsCollected":1,"bestTime":50,"tutorialShown":false}]}""");
        f.Arrive();
        var second = new GameObject("Second Store").AddComponent<UserDataManager>();
        f.host.Step();
        Assert.Same(f.store, UserDataManager.Instance);
        // Gives the second store an empty load, so that its Save would replace the first store's
        // game if it were allowed to write.
        second.LoadDelegate(null);
        second.Save();
        Assert.Contains("\"coinsCollected\":1", ProgressFixture.SavedText());
    }
}
