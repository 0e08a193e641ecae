using PirateCode.Engine;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

public sealed class KeptProgramTests
{
    /// <summary>
    /// Goes through real Commands and the real serializer, so the texts have the form the game
    /// writes. The level is fixed at 1 because these tests do not compare it.
    /// </summary>
    private static string Text(params ProgramFile.Card[] cards)
        => ProgramFile.Serialize(1, cards.Select(c => new Command(c.kind, c.value, c.range)).ToList());

    private static ProgramFile.Card C(ECommandType kind, int value, int range) => new(kind, value, range);

    /// <summary>
    /// Relies on Command.ToString, which adds the range in brackets only when there is one: "Repeat
    /// 2 [3]", but "Repeat 4".
    /// </summary>
    private static string Describe(List<Command> commands) => string.Join(", ", commands.Select(c => c.ToString()));

    /// <summary>
    /// Pairs of a kept text and the program expected from it. A range counts the cards below its
    /// Repeat: in "Forward, Repeat [9], TurnLeft" one card follows, so 9 becomes 1, and a Repeat
    /// standing alone ends with none.
    /// </summary>
    public static TheoryData<string, string> RoundTrips => new()
    {
        // Nested blocks: a Repeat inside a Repeat's block keeps both ranges.
        { Text(C(Repeat, 2, 3), C(TurnRight, 90, 0), C(Repeat, 2, 1), C(Forward, 1, 0)), "Repeat 2 [3], TurnRight 90, Repeat 2 [1], Forward 1" },
        // A range that reaches past the end is clamped as the handles would.
        { Text(C(Forward, 3, 0), C(Repeat, 4, 9), C(TurnLeft, 90, 0)), "Forward 3, Repeat 4 [1], TurnLeft 90" },
        { Text(C(Repeat, 4, 5)), "Repeat 4" },
        // Only a Repeat has a range.
        { """{"format":"pirate-code-program","version":1,"level":1,"cards":[{"kind":"Forward","value":3,"range":2},{"kind":"Fire","value":5}]}""", "Forward 3, Fire 5" },
        // Unknown kinds, numbers given as kinds, missing numbers and non-objects are dropped; the rest stays in order.
        { """{"format":"pirate-code-program","version":1,"cards":[{"kind":"Teleport","value":1},{"kind":0,"value":2},{"kind":"forward","value":3},{"kind":"Forward"},"x",{"kind":"TurnLeft","value":45}]}""", "TurnLeft 45" },
        // Numbers beyond the number field are held to it; a fraction is not a whole number and its card is left out.
        { """{"format":"pirate-code-program","version":1,"cards":[{"kind":"Forward","value":123456789},{"kind":"TurnLeft","value":-1e12},{"kind":"Fire","value":2.5},{"kind":"Repeat","value":2,"range":1.5}]}""", "Forward 999999, TurnLeft -99999, Repeat 2" },
        // Dropping a card inside a block shortens the column: the range is clamped to what is left.
        { """{"format":"pirate-code-program","version":1,"cards":[{"kind":"Repeat","value":3,"range":2},{"kind":"Forward","value":1},{"kind":"Teleport","value":1}]}""", "Repeat 3 [1], Forward 1" },
        { Text(), "" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void AKeptTextReadsBackAsTheEditorWouldHaveIt(string text, string expected)
    {
        var result = ProgramFile.Parse(text);
        // The parser's own error is passed as the message, so a failing case says why the text was
        // refused.
        Assert.True(result.ok, result.error);
        Assert.Equal(expected, Describe(result.commands!));
        // And what is read writes back to the same program.
        Assert.Equal(expected, Describe(ProgramFile.Parse(ProgramFile.Serialize(1, result.commands!)).commands!));
    }

    /// <summary>
    /// Here the frame of the text is wrong, so nothing is read from it, unlike a bad card, which is
    /// dropped alone. The version has to be the number 1: the string "1" is refused too. A stray
    /// non-object among the cards is merely skipped above, but the deeply nested one refuses the
    /// whole text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("""{"version":1,"cards":[]}""")]
    [InlineData("""{"format":"something-else","version":1,"cards":[]}""")]
    [InlineData("""{"format":"pirate-code-program","version":2,"cards":[]}""")]
    [InlineData("""{"format":"pirate-code-program","version":"1","cards":[]}""")]
    [InlineData("""{"format":"pirate-code-program","version":1,"cards":{}}""")]
    [InlineData("""{"format":"pirate-code-program","version":1,"cards":[[[[[[[[[[1]]]]]]]]]]}""")]
    public void ATextThatIsNotAKeptProgramIsRefusedWhole(string text)
    {
        var result = ProgramFile.Parse(text);
        Assert.False(result.ok);
        Assert.NotNull(result.error);
    }

    [Fact]
    public void CardsTheLevelDoesNotOfferAreLeftOut()
    {
        var text = Text(C(Forward, 3, 0), C(Fire, 5, 0), C(Repeat, 2, 1), C(TurnLeft, 90, 0));
        // Fire and Repeat are not on offer and make the two dropped cards. The TurnLeft inside the
        // Repeat's block is kept as a card of its own.
        var result = ProgramFile.Parse(text, [Forward, TurnLeft]);
        Assert.Equal("Forward 3, TurnLeft 90", Describe(result.commands!));
        Assert.Equal(2, result.dropped);
    }

    [Theory]
    [InlineData("{ torn", "not JSON")]
    [InlineData("""{"format":"pirate-code-program","version":9,"cards":[]}""", "newer version")]
    public void ADamagedFileGivesAnEmptyColumnAndIsKeptAsideWithALogLine(string content, string reason)
    {
        using var host = new HeadlessHost();
        var path = ProgramStore.PathFor(3, "7");
        // Nothing has been saved for this player yet, so the folder has to be made by hand before
        // a damaged file can be put there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        Assert.Empty(ProgramStore.Load(3, player: "7"));
        // Copied now, so that the check below sees what Load logged and nothing from the later
        // save.
        var log = Log.Entries.Select(e => e.Message).ToList();
        Assert.False(File.Exists(path));
        // The name ends in a varying part after the mark, hence the wildcard; Single also proves
        // that one load makes one copy.
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "level03.json" + AtomicFile.ASIDE_MARK + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log, l => l.Contains("level03.json", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal) && l.Contains("the column starts empty", StringComparison.Ordinal) && l.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        // The next save writes a clean file beside the kept copy.
        ProgramStore.Save(3, [new Command(Forward, 4)], "7");
        // Writes out what Save may have left in the queue, so that the file is there for the
        // checks that follow.
        ProgramStore.Flush();
        Assert.Equal("Forward 4", Describe(ProgramStore.Load(3, player: "7")));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void AFileLargerThanTheBoundIsNotReadAndIsKeptAside()
    {
        using var host = new HeadlessHost();
        var path = ProgramStore.PathFor(1, "7");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var huge = Text(Enumerable.Range(0, 8000).Select(_ => new ProgramFile.Card(Forward, 1, 0)).ToArray());
        // Guards the test itself: each character takes at least one byte, so a text longer than
        // the bound makes a file larger than it. The text is well formed, which leaves its size as
        // the reason for refusing it.
        Assert.True(huge.Length > ProgramFile.MAX_BYTES);
        File.WriteAllText(path, huge);
        Assert.Empty(ProgramStore.Load(1, player: "7"));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "level01.json" + AtomicFile.ASIDE_MARK + "*"));
    }

    [Fact]
    public void FilesAreThePlayersAloneAndNoIdReachesOutsideTheProgramsFolder()
    {
        using var host = new HeadlessHost();
        // An id with path parts must not steer where the file goes. It becomes a folder named "p"
        // plus 32 hex digits, while the plain id "42" is used as it stands.
        ProgramStore.Save(1, [new Command(Forward, 30)], "../../etc/x");
        ProgramStore.Save(2, [new Command(Forward, 30)], "42");
        ProgramStore.Flush();
        var programs = Path.Combine(Application.persistentDataPath, ProgramStore.FOLDER);
        var folders = Directory.GetDirectories(programs).Select(Path.GetFileName).Order().ToList();
        // Both folders lie directly under the programs folder; an id that had climbed out of it
        // would leave just one here.
        Assert.Equal(2, folders.Count);
        Assert.Contains("42", folders);
        Assert.Matches("^p[0-9a-f]{32}$", folders.Single(f => f != "42"));
        // Windows has no Unix file modes, and asking for them there throws.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode folderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        // Folders are open to their owner alone (700) and files can be read and written by the
        // owner alone (600), so other accounts on the machine cannot read a player's programs.
        Assert.Equal(folderMode, File.GetUnixFileMode(programs));
        foreach (var file in Directory.GetFiles(programs, "*.json", SearchOption.AllDirectories))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(folderMode, File.GetUnixFileMode(Path.GetDirectoryName(file)!));
        }
    }

    [Fact]
    public void EveryEditIsKeptAtMostOnceAFrameAndComesBackWhenTheLevelOpensAgain()
    {
        using var host = new HeadlessHost();
        LevelScenes.RegisterAll();
        // Level 1 without its tutorial: while one runs the column is the tutorial's and is not restored.
        LevelScenes.tutorialLoader = null;
        host.LoadScene("Level 01");
        host.Step(2);
        var list = GUIManager.existing!.commandWidgetList!;
        var keeper = list.GetComponent<ProgramKeeper>()!;
        // The starting count; the checks below compare with it, so writes made while the level
        // opened do not matter.
        var saves = keeper.saves;

        // Two edits in one frame are one write.
        var template = GUIManager.CardTemplate(Forward, 10);
        var card = list.InsertNewCommandWidgetAt(0, template, null)!;
        list.InsertNewCommandWidgetAt(1, template, null);
        host.Step();
        Assert.Equal(saves + 1, keeper.saves);
        // Changes the first card from 10 to 30. Three frames follow but one write is expected, so
        // frames without an edit must not save.
        card.OnSubmit("30");
        host.Step(3);
        Assert.Equal(saves + 2, keeper.saves);

        // Undo is an edit too: two undos in a frame are one write, and so are two redos.
        var hud = GUIManager.existing!;
        Assert.True(hud.Undo() && hud.Undo());
        host.Step();
        // Three edits are gone after two undos: the two inserts made in one frame form a single
        // step, and the new number is the other.
        Assert.Equal(0, list.commandCount);
        Assert.Equal(saves + 3, keeper.saves);
        Assert.True(hud.Redo() && hud.Redo());
        host.Step();
        Assert.Equal(saves + 4, keeper.saves);

        // Restarting the level brings the column back (queued or written, whichever it is by then).
        host.LoadScene("Level 01");
        host.Step(2);
        // Loading the scene built a new HUD, so the list has to be fetched again; the old one
        // belongs to the level that was left.
        var again = GUIManager.existing!.commandWidgetList!;
        Assert.Equal("Forward 30, Forward 10", string.Join(", ", again.widgets.Select(w => w.command.ToString())));
        ProgramStore.Flush();
        Assert.Equal("Forward 30, Forward 10", Describe(ProgramStore.Load(1)));
    }

    [Fact]
    public void WhileATutorialRunsTheKeptProgramIsNotRestoredButTheTutorialColumnIsKept()
    {
        using (var first = new HudFixture((_, gui) => gui.commandWidgetList!.GetComponent<ProgramKeeper>()!.level = 4))
        {
            first.Add(Forward, 5);
            first.host.Step();
            ProgramStore.Flush();

            // The same data folder, a level with its tutorial running: the column starts as the tutorial has it.
            var tutorial = true;
            foreach (var go in UnityLikeRoots()) GameObject.Destroy(go);
            first.host.Step();
            var gm = new GameObject("GameManager").AddComponent<GameManager>(m => m.tutorialRunningProbe = () => tutorial);
            var gui = GUIManager.CreateDefault([Forward]);
            gui.commandWidgetList!.GetComponent<ProgramKeeper>()!.level = 4;
            first.host.Step(2);
            Assert.Equal(0, gui.commandWidgetList!.commandCount);
            gui.commandWidgetList.InsertNewCommandWidgetAt(0, GUIManager.CardTemplate(Forward, 9), null);
            first.host.Step(2);
            Assert.False(gui.Undo());
            // Kept all the same: the level played again without its tutorial opens with the child's column.
            ProgramStore.Flush();
            Assert.Equal("Forward 9", Describe(ProgramStore.Load(4)));

            // Once the tutorial is over, edits are kept again.
            tutorial = false;
            gui.commandWidgetList.widgets[0].OnSubmit("12");
            first.host.Step(2);
            ProgramStore.Flush();
            Assert.Equal("Forward 12", Describe(ProgramStore.Load(4)));
            _ = gm;
        }
    }

    /// <summary>
    /// Finds the manager and the HUD root by name and leaves out whichever is missing. The
    /// fixture's ship is not among them and stays in the scene.
    /// </summary>
    private static List<GameObject> UnityLikeRoots()
        => [.. new[] { "UI Root", "GameManager" }.Select(GameObject.Find).Where(g => g != null).Select(g => g!)];
}
