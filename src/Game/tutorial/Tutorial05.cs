using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Level 5's script, without its compass step yet: a Repeat over Forward and TurnLeft, its range
/// widened twice, the right numbers (3, 50, 120) and play. Step 9 asks the child to measure a side
/// of the island with the compass and waits for the compass tool; until then this script is not in
/// the table a tutorial file can name.
/// </summary>
public sealed class Tutorial05 : TutorialBase
{
    public ITutorialProgram program = HudTutorialProgram.shared;

    /// <summary>A highlight from the tutorial file, taken away once the child has placed a card.</summary>
    public GameObject? scrollHighlight;

    public override int requiredStepCount => 14;

    public override void AttachToSteps()
    {
        Condition(3, CheckRepeatForwardLeftTutorial);
        Condition(5, CheckRepeatRangeExtendedTutorial);
        Condition(7, CheckRepeatRangeExtendedAgainTutorial);
        Condition(12, CorrectValuesTutorial);
        Condition(13, () => TutorialConditions.ProgramRunning());
    }

    public bool CheckRepeatForwardLeftTutorial()
    {
        if (program.GetCommandList().Count == 0) return false;
        if (scrollHighlight != null) GameObject.Destroy(scrollHighlight!);
        return TutorialConditions.Exactly(program, (ECommandType.Repeat, null, null), (ECommandType.Forward, null, null), (ECommandType.TurnLeft, null, null));
    }

    public bool CheckRepeatRangeExtendedTutorial()
        => TutorialConditions.Exactly(program, (ECommandType.Repeat, 1, null), (ECommandType.Forward, null, null), (ECommandType.TurnLeft, null, null));

    public bool CheckRepeatRangeExtendedAgainTutorial()
        => TutorialConditions.Exactly(program, (ECommandType.Repeat, 2, null), (ECommandType.Forward, null, null), (ECommandType.TurnLeft, null, null));

    public bool CorrectValuesTutorial()
        => TutorialConditions.Exactly(program, (ECommandType.Repeat, 2, 3), (ECommandType.Forward, null, 50), (ECommandType.TurnLeft, null, 120));
}
