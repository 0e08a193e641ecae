namespace PirateCode.Game;

/// <summary>Level 1: a Forward card, then the chest's distance on it, then play until the ship gets there. Cards in the program cannot be dragged away.</summary>
public sealed class Tutorial01 : TutorialBase
{
    public ITutorialProgram program = HudTutorialProgram.shared;

    public override int requiredStepCount => 6;

    /// <summary>How far the chest lies ahead of the ship: the number the parrot asks for.</summary>
    public const int CHEST_DISTANCE = 30;

    public override void AttachToSteps()
    {
        LockProgramCards();
        Condition(2, CheckForwardCommandTutorial);
        Condition(4, CheckCommandValueChangeTutorial);
        Condition(5, CheckLevelWonTutorial);
    }

    /// <summary>The program has exactly one card and it is Forward.</summary>
    public bool CheckForwardCommandTutorial() => TutorialConditions.OnlyCard(program, ECommandType.Forward);

    /// <summary>The first card's number is the chest's distance (the one the parrot asks for): a number that does not get there does not pass.</summary>
    public bool CheckCommandValueChangeTutorial() => TutorialConditions.FirstValueIs(program, CHEST_DISTANCE);

    /// <summary>The last step waits for a win: a run that stops short is told "not yet" and the step waits on.</summary>
    public bool CheckLevelWonTutorial() => TutorialConditions.LevelWon();

    /// <summary>Sets the program column's drag lock, so a card placed stays where the tutorial wants it.</summary>
    internal static void LockProgramCards()
    {
        var list = GUIManager.existing?.commandWidgetList;
        if (list is not null) list.disableDrag = true;
    }
}
