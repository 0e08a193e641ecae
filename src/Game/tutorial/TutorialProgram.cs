using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The program column as the tutorial conditions see it: a snapshot of the cards, and the removal of a wrong one.</summary>
public interface ITutorialProgram
{
    /// <summary>A fresh list of the cards' commands in program order (a snapshot).</summary>
    List<Command> GetCommandList();

    /// <summary>
    /// Takes the card holding this very command out of the program and destroys it at once; the
    /// parrot says <paramref name="why"/> (a key of the tutorials' sheet), so a card never goes unexplained.
    /// </summary>
    void Remove(Command command, string why);
}

/// <summary>
/// The HUD's program column: a removed card's widget leaves the column and is destroyed immediately,
/// and the parrot tells the child why in her dialog.
/// </summary>
public sealed class HudTutorialProgram : ITutorialProgram
{
    /// <summary>The program of the level's HUD, looked up each time (the HUD may come after the tutorial).</summary>
    public static readonly HudTutorialProgram shared = new();

    private static CommandWidgetList? list => GUIManager.existing?.commandWidgetList;

    public List<Command> GetCommandList() => list?.GetCommandList() ?? [];

    public void Remove(Command command, string why)
    {
        var l = list;
        var widget = l?.GetCommandWidget(command);
        if (widget is null) return;
        l!.RemoveCommandWidget(widget);
        GameObject.DestroyImmediate(widget.gameObject);
        var panel = GUIManager.existing?.tutorialPanel;
        if (panel != null) panel!.SayNotice(why);
        else Log.Info("No parrot in this level to say " + why + ".");
    }
}

/// <summary>
/// The conditions of the level tutorials over the program. Each reads one snapshot of the program
/// at its start; a card it removes is gone from the column at once but still in the snapshot, so
/// the condition is false in that frame and the corrected program is judged in the next. An empty
/// program never satisfies a condition.
/// </summary>
public static class TutorialConditions
{
    /// <summary>The parrot's words for a card taken away (the "TUTORIALS" sheet): the turn comes before Forward (level 2).</summary>
    public const string REMOVED_TURN_FIRST = "PARROT_REMOVED_TURN_FIRST";

    /// <summary>Level 3: the program starts with Turn left.</summary>
    public const string REMOVED_LEFT_FIRST = "PARROT_REMOVED_LEFT_FIRST";

    /// <summary>Level 3: Forward comes under the turn.</summary>
    public const string REMOVED_FORWARD_SECOND = "PARROT_REMOVED_FORWARD_SECOND";

    /// <summary>Level 3: two cards reach the barrel; a third is one too many.</summary>
    public const string REMOVED_EXTRA_CARD = "PARROT_REMOVED_EXTRA_CARD";

    /// <summary>Level 4: the program starts with Turn right, to face the enemy.</summary>
    public const string REMOVED_RIGHT_FIRST = "PARROT_REMOVED_RIGHT_FIRST";

    /// <summary>The program has exactly one card and it is of <paramref name="kind"/>.</summary>
    public static bool OnlyCard(ITutorialProgram program, ECommandType kind)
    {
        var list = program.GetCommandList();
        return list.Count == 1 && list[0].type == kind;
    }

    /// <summary>The program's first card has a number other than <paramref name="value"/>.</summary>
    public static bool FirstValueChanged(ITutorialProgram program, int value)
    {
        var list = program.GetCommandList();
        return list.Count > 0 && list[0].value != value;
    }

    /// <summary>The program's first card has the number <paramref name="value"/>.</summary>
    public static bool FirstValueIs(ITutorialProgram program, int value)
    {
        var list = program.GetCommandList();
        return list.Count > 0 && list[0].value == value;
    }

    /// <summary>A Forward in front removed first; then exactly TurnLeft, Forward.</summary>
    public static bool ForwardAfterLeft(ITutorialProgram program)
    {
        var list = program.GetCommandList();
        if (list.Count == 0) return false;
        if (list[0].type == ECommandType.Forward) program.Remove(list[0], REMOVED_TURN_FIRST);
        return list.Count == 2 && list[0].type == ECommandType.TurnLeft && list[1].type == ECommandType.Forward;
    }

    /// <summary>
    /// At least two cards; a first card that is not TurnRight is removed, and the corrected program is
    /// judged in the next frame; true for exactly TurnRight, Fire.
    /// </summary>
    public static bool FireAfterRight(ITutorialProgram program)
    {
        var list = program.GetCommandList();
        if (list.Count < 2) return false;
        if (list[0].type != ECommandType.TurnRight)
        {
            program.Remove(list[0], REMOVED_RIGHT_FIRST);
            return false;
        }
        return list.Count == 2 && list[1].type == ECommandType.Fire;
    }

    /// <summary>Exactly these cards, in order, each given as (kind, range or null, value or null).</summary>
    public static bool Exactly(ITutorialProgram program, params (ECommandType kind, int? range, int? value)[] cards)
    {
        var list = program.GetCommandList();
        if (list.Count != cards.Length) return false;
        for (var i = 0; i < cards.Length; i++)
        {
            var (kind, range, value) = cards[i];
            if (list[i].type != kind) return false;
            if (range is { } r && list[i].range != r) return false;
            if (value is { } v && list[i].value != v) return false;
        }
        return true;
    }

    /// <summary>The program is running.</summary>
    public static bool ProgramRunning() => GameManager.executingCommands;

    /// <summary>The level is won: the goal touched, or the fleet sunk. A run that ends any other way leaves the step waiting.</summary>
    public static bool LevelWon()
    {
        var gm = SessionLookup.manager;
        return gm != null && gm!.isWon;
    }
}
