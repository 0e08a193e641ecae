using PirateCode.Engine;
using PirateCode.Game;
using PirateCode.Game.Tests.Menus;
using PirateCode.Testing;

namespace PirateCode.Game.Tests.Levels;

/// <summary>A teacher's level through <c>--level-file</c>: its own title, no tutorial, and nothing of it kept for the child.</summary>
public sealed class TeacherLevelTests
{
    /// <summary>Named like a game level on purpose: it must still not be taken for level 7.</summary>
    private const string FILE_NAME = "level07.json";

    private const string TEACHER = """
        {
          "title": "Miss Lee's bay",
          "idea": "forward",
          "music": "IslandTheme",
          "palette": ["Forward", "TurnLeft"],
          "goal": { "position": [0, 0, 20], "look": "Chest" },
          "solution": "Forward 20"
        }
        """;

    /// <summary>Every file of the test's user folders with its bytes.</summary>
    private static Dictionary<string, string> Kept()
    {
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(TestSandbox.Root)) return kept;
        foreach (var file in Directory.EnumerateFiles(TestSandbox.Root, "*", SearchOption.AllDirectories))
            kept[Path.GetRelativePath(TestSandbox.Root, file)] = Convert.ToBase64String(File.ReadAllBytes(file));
        return kept;
    }

    [Fact]
    public void A_teacher_s_level_plays_under_its_own_title_and_leaves_the_child_s_store_untouched()
    {
        var folder = Path.Combine(Path.GetTempPath(), "teacher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FILE_NAME);
        File.WriteAllText(path, TEACHER);
        try
        {
            using var fixture = new ProgressFixture("""{"levelProgress":[{"coinsCollected":2,"bestTime":80,"tutorialShown":true},{"coinsCollected":0,"bestTime":1e999,"tutorialShown":false}]}""");
            Assert.True(fixture.host.StepUntil(() => fixture.store.initialized, 600));
            // The child's own column of level 7, kept from an earlier play.
            ProgramStore.Save(7, [new Command(ECommandType.Forward, 7)]);
            ProgramStore.Flush();
            var before = Kept();
            var progress = fixture.store.GetLevelProgress().Select(p => (p.coinsCollected, p.bestTime, p.tutorialShown)).ToList();

            LevelScenes.RegisterAll();
            var scene = LevelScenes.PlayFile(path);
            fixture.host.LoadScene(scene);
            Assert.True(LevelScenes.lastError is null, LevelScenes.lastError);
            var manager = GameManager.Instance;
            var gui = GUIManager.existing!;
            Assert.True(fixture.host.StepUntil(() => manager.playStarted, 600));
            fixture.host.StepSeconds(0.5f);

            // Its own title; no tutorial of the level it is named like; the whole palette it asks for.
            Assert.Equal("Miss Lee's bay", gui.levelNameLabel!.text);
            Assert.Null(GameObject.Find(GameManager.TutorialName(7)));
            Assert.False(manager.isTutorialRunning);
            Assert.Equal([ECommandType.Forward, ECommandType.TurnLeft], gui.commandButtonsGrid!.GetComponentsInChildren<CommandButton>().Select(b => b.commandType));
            // The child's level-7 column is not brought in.
            Assert.Equal(0, gui.commandWidgetList!.commandCount);

            // A program built in the column and played to the score panel.
            var button = gui.commandButtonsGrid!.GetComponentsInChildren<CommandButton>().First(b => b.commandType == ECommandType.Forward);
            var card = gui.commandWidgetList!.InsertNewCommandWidget(button.commandWidgetTemplate!, null, button)!;
            fixture.host.Step();
            card.OnSubmit("20");
            fixture.host.StepSeconds(0.5f);
            gui.ExecuteCommands();
            Assert.True(fixture.host.StepUntil(() => GameManager.levelCompleted, 60 * 60));
            fixture.host.StepSeconds(5f);
            ProgramStore.Flush();

            Assert.Equal(progress, fixture.store.GetLevelProgress().Select(p => (p.coinsCollected, p.bestTime, p.tutorialShown)).ToList());
            Assert.Equal("Forward 7", string.Join(", ", ProgramStore.Load(7).Select(c => $"{c.type} {c.value}")));
            var after = Kept();
            Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
            foreach (var (file, bytes) in before) Assert.True(after[file] == bytes, $"{file} was written");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_teacher_s_level_that_names_a_tutorial_plays_it_and_is_held_to_what_it_needs()
    {
        var folder = Path.Combine(Path.GetTempPath(), "teacher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "bay.json");
        // Level 3's tutorial looks for the barrel "Barrel Basic": a file without it is refused.
        File.WriteAllText(path, TEACHER.Replace("\"solution\"", "\"tutorial\": 3,\n  \"solution\"", StringComparison.Ordinal));
        try
        {
            using var host = new HeadlessHost();
            var (text, name, _) = LevelCheck.Read(path);
            var result = LevelReader.Parse(text!, name, 3);
            Assert.False(result.ok);
            Assert.Contains("Barrel Basic", result.message, StringComparison.Ordinal);
            LevelScenes.RegisterAll();
            host.LoadScene(LevelScenes.PlayFile(path));
            Assert.NotNull(LevelScenes.lastError);
            Assert.Contains("Barrel Basic", LevelScenes.lastError, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
