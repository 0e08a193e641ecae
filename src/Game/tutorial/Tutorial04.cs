using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Level 4: a TurnRight card, the same card dropped on the ship (it turns at once, shown first by an
/// animated card), a Fire after the turn, the enemy ship sunk, and its gems collected.
/// </summary>
public sealed class Tutorial04 : TutorialBase
{
    public ITutorialProgram program = HudTutorialProgram.shared;

    /// <summary>The animated demonstration of a right-turn card dropped on the ship, from the tutorial file.</summary>
    public GameObject? rightCommandWidget;

    /// <summary>The level's enemy ship, found at creation (the first one).</summary>
    public GameObject? enemyShip;

    /// <summary>The loot found by the last evaluation of <see cref="GemsCollectedTutorial"/>.</summary>
    public List<Loot> loot = [];

    public override int requiredStepCount => 9;

    public override void AttachToSteps()
    {
        enemyShip = GameObject.FindWithTag("Enemy");
        Condition(2, CheckRightCommandTutorial);
        // The demonstration shows while the step that asks for the drop is on.
        StartAction(3, ShowAnimatedRightCommandWidget);
        Condition(3, DropRightCommandOverShipTutorial);
        DoneAction(3, RemoveAnimatedRightCommandWidget);
        Condition(5, CheckFireCommandTutorial);
        Condition(7, EnemyShipDestroyedTutorial);
        Condition(8, GemsCollectedTutorial);
    }

    public bool CheckRightCommandTutorial() => TutorialConditions.OnlyCard(program, ECommandType.TurnRight);

    /// <summary>The ship turns: a card dropped on it is carried out at once.</summary>
    public bool DropRightCommandOverShipTutorial() => GameManager.player is { } p && p.currentStateName == "Turn";

    public void ShowAnimatedRightCommandWidget()
    {
        if (rightCommandWidget != null) rightCommandWidget!.SetActive(true);
    }

    public void RemoveAnimatedRightCommandWidget()
    {
        if (rightCommandWidget != null) GameObject.Destroy(rightCommandWidget!);
    }

    public bool CheckFireCommandTutorial() => TutorialConditions.FireAfterRight(program);

    /// <summary>The remembered enemy ship is gone (a level without one has nothing to sink).</summary>
    public bool EnemyShipDestroyedTutorial() => enemyShip == null;

    /// <summary>No coin or gem is left active on the sea.</summary>
    public bool GemsCollectedTutorial()
    {
        loot = GameObject.FindObjectsByType<Loot>();
        return loot.Count == 0;
    }
}
