/*
 * Checks that edits of the command column can be undone and redone, through the keyboard and
 * through the GUI's own methods. Start builds a fixed column and Edit performs one named edit on
 * it; each test then compares the column's text with what it should read. The theory takes every
 * row of Edits through undo and redo, while the two facts cover a history of several edits and the
 * refusal during a run. Edit picks cards by index, so its cases rely on the order of cards that
 * Start lays down.
 */
using PirateCode.Engine;
using static PirateCode.Game.ECommandType;

namespace PirateCode.Game.Tests.ProgrammingUi;

public sealed class UndoTests
{
    /// <summary>Forward 1, Repeat 2 (no block), TurnLeft 90: the column every case starts from.</summary>
    private static HudFixture Start()
    {
        // Each Add is an edit in the undo history too, so a test can undo past this column, down
        // to an empty one.
        var level = new HudFixture();
        level.Add(Forward, 1);
        level.Add(Repeat, 2);
        level.Add(TurnLeft, 90);
        level.host.Step();
        return level;
    }

    private const string START = "Forward 1, Repeat 2, TurnLeft 90";

    /// <summary>
    /// Each name must match a case in Edit: a name without one would change nothing, and the test
    /// would fail when it compares the edited column.
    /// </summary>
    public static TheoryData<string, string> Edits => new()
    {
        { "insert", "Forward 1, Forward 10, Repeat 2, TurnLeft 90" },
        { "move", "Repeat 2, Forward 1, TurnLeft 90" },
        { "delete", "Forward 1, TurnLeft 90" },
        { "trash", "Forward 1, Repeat 2" },
        { "number", "Forward 1, Repeat 7, TurnLeft 90" },
        { "range", "Forward 1, Repeat 2 [1], TurnLeft 90" },
    };

    private static void Edit(HudFixture level, string edit)
    {
        var list = level.list;
        switch (edit)
        {
            case "insert":
                // Index 1 puts the new card between Forward 1 and Repeat 2.
                list.InsertNewCommandWidgetAt(1, GUIManager.CardTemplate(Forward, 10), null);
                break;
            case "move":
                list.MoveCommandWidget(list.widgets[1], 0);
                break;
            case "delete":
                var card = list.widgets[1];
                // Taking the card out of the list and destroying its object are separate steps
                // here; the "trash" case gets both from a drag.
                list.RemoveCommandWidget(card);
                GameObject.Destroy(card.gameObject);
                break;
            case "trash":
                level.Drag(level.Grip(list.widgets[2]), level.Screen(GameObject.Find("Trash Can")!.transform));
                break;
            case "number":
                list.widgets[1].OnSubmit("7");
                break;
            case "range":
                // One press of the first button with a positive modifyRangeBy takes the Repeat
                // from no block to a block of one card, shown as "[1]".
                list.widgets[1].GetComponentsInChildren<RepeatRangeButton>().First(b => b.modifyRangeBy > 0).OnPress(true);
                break;
        }
        level.host.Step(2);
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void EveryEditUndoesAndRedoes(string edit, string edited)
    {
        using var level = Start();
        Assert.Equal(START, level.Column());
        Edit(level, edit);
        Assert.Equal(edited, level.Column());

        // Ctrl+Z takes it back, Ctrl+Y and Ctrl+Shift+Z put it again.
        level.Key(KeyCode.Z, KeyCode.LeftControl);
        Assert.Equal(START, level.Column());
        level.Key(KeyCode.Y, KeyCode.LeftControl);
        Assert.Equal(edited, level.Column());
        Assert.True(level.gui.Undo());
        level.host.Step();
        Assert.Equal(START, level.Column());
        level.Key(KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift);
        Assert.Equal(edited, level.Column());

        // A card brought back by undo is a working card: its number still edits the command the run reads.
        level.gui.Undo();
        level.host.Step();
        // After the undo, card 0 is Forward 1; submitting 5 must show up in the command list, not
        // only on the card.
        level.list.widgets[0].OnSubmit("5");
        level.host.Step();
        Assert.Equal(5, level.list.GetCommandList()[0].value);
    }

    [Fact]
    public void ANewEditClearsRedoAndTheButtonsFollowTheHistory()
    {
        using var level = Start();
        Edit(level, "number");
        Edit(level, "range");
        // Only the range edit is taken back, so Repeat keeps its 7 and redo holds one entry for
        // the move to clear.
        level.gui.Undo();
        level.host.Step();
        Assert.True(level.keeper.canRedo);
        Edit(level, "move");
        Assert.False(level.keeper.canRedo);
        Assert.False(level.gui.Redo());
        Assert.Equal("Repeat 7, Forward 1, TurnLeft 90", level.Column());
        // Undo goes back through the move and the number, to the start, and stops there.
        Assert.True(level.gui.Undo());
        Assert.True(level.gui.Undo());
        level.host.Step();
        Assert.Equal(START, level.Column());
        // The cards' insertions are edits too: undo takes them back one by one, to the empty column.
        Assert.True(level.gui.Undo());
        level.host.Step();
        Assert.Equal("Forward 1, Repeat 2", level.Column());
        while (level.gui.Undo()) level.host.Step();
        level.host.Step();
        Assert.Equal("", level.Column());
        Assert.False(GameObject.Find("Undo Button")!.GetComponent<Engine.UI.UIButton>()!.isEnabled);
        // Everything undone can still be redone, so only the Undo button goes dark.
        Assert.True(GameObject.Find("Redo Button")!.GetComponent<Engine.UI.UIButton>()!.isEnabled);
    }

    [Fact]
    public void UndoNeverChangesARunningProgram()
    {
        using var level = Start();
        Edit(level, "number");
        level.gui.ExecuteCommands();
        level.host.Step(5);
        Assert.True(GameManager.executingCommands);
        Assert.False(level.gui.Undo());
        level.Key(KeyCode.Z, KeyCode.LeftControl);
        // Both the method and the key were refused: the 7 stays.
        Assert.Equal("Forward 1, Repeat 7, TurnLeft 90", level.Column());
        Assert.False(GameObject.Find("Undo Button")!.GetComponent<Engine.UI.UIButton>()!.isEnabled);
        GameManager.Stop(true);
        level.host.Step(2);
        // The history outlives the run, so the number edit can be undone after the stop.
        Assert.True(level.gui.Undo());
    }
}
