using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Level 2: a TurnLeft card, then a Forward after it (a Forward put in front goes away), then the chest's distance and play until the ship gets there.</summary>
public sealed class Tutorial02 : TutorialBase
{
    public ITutorialProgram program = HudTutorialProgram.shared;

    public override int requiredStepCount => 6;

    public override IReadOnlyDictionary<string, SimpleDelegate> namedActions
        => new Dictionary<string, SimpleDelegate> { [nameof(GameEnd)] = GameEnd };

    public override void AttachToSteps()
    {
        Tutorial01.LockProgramCards();
        Condition(1, CheckLeftCommandTutorial);
        Condition(4, CheckForwardCommandAfterLeftTutorial);
        Condition(5, CheckLevelWonTutorial);
    }

    public bool CheckLeftCommandTutorial() => TutorialConditions.OnlyCard(program, ECommandType.TurnLeft);

    /// <summary>A Forward in front of the TurnLeft is taken away; true for TurnLeft followed by Forward.</summary>
    public bool CheckForwardCommandAfterLeftTutorial() => TutorialConditions.ForwardAfterLeft(program);

    /// <summary>The last step waits for a win: Forward left at 10 stops short, is told "not yet", and the step waits on.</summary>
    public bool CheckLevelWonTutorial() => TutorialConditions.LevelWon();

    /// <summary>Ends the level through the level session.</summary>
    public void GameEnd()
    {
        var manager = GameObject.FindFirstObjectByType<GameManager>();
        if (manager != null) manager!.GameEnd();
    }
}
