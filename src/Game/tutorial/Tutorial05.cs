using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Level 5: a Repeat over Forward and TurnLeft, its range widened twice, a side of the island
/// measured with the compass, the right numbers (3, 50, 120) and play until the ship is round.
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
        // The measuring exercise begins with nothing found yet.
        StartAction(9, Tutorial03.ClearCompassFound);
        Condition(9, MeasureIslandSideTutorial);
        Condition(12, CorrectValuesTutorial);
        Condition(13, () => TutorialConditions.LevelWon());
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

    /// <summary>The child has measured a side of the island (a point of interest was found).</summary>
    public bool MeasureIslandSideTutorial() => Tutorial03.compass is { } c && c.pointOfInterestFound;

    public bool CorrectValuesTutorial()
        => TutorialConditions.Exactly(program, (ECommandType.Repeat, 2, 3), (ECommandType.Forward, null, 50), (ECommandType.TurnLeft, null, 120));
}
