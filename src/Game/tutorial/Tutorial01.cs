namespace PirateCode.Game;

/// <summary>Level 1: a Forward card, then a new number on it, then play. Cards in the program cannot be dragged away.</summary>
public sealed class Tutorial01 : TutorialBase
{
    public ITutorialProgram program = HudTutorialProgram.shared;

    public override int requiredStepCount => 6;

    public override void AttachToSteps()
    {
        LockProgramCards();
        Condition(2, CheckForwardCommandTutorial);
        Condition(4, CheckCommandValueChangeTutorial);
        Condition(5, CheckExecuteButtonPressedTutorial);
    }

    /// <summary>The program has exactly one card and it is Forward.</summary>
    public bool CheckForwardCommandTutorial() => TutorialConditions.OnlyCard(program, ECommandType.Forward);

    /// <summary>The first card's number is no longer 10.</summary>
    public bool CheckCommandValueChangeTutorial() => TutorialConditions.FirstValueChanged(program, 10);

    public bool CheckExecuteButtonPressedTutorial() => TutorialConditions.ProgramRunning();

    /// <summary>Sets the program column's drag lock, so a card placed stays where the tutorial wants it.</summary>
    internal static void LockProgramCards()
    {
        var list = GUIManager.existing?.commandWidgetList;
        if (list is not null) list.disableDrag = true;
    }
}
