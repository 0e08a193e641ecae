using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Level 3: the compass used three times, the barrel that rises out of the sea with the camera
/// looking at it, measured, and the program that sails there (TurnLeft 45, then Forward 14), with
/// wrong cards taken away.
/// </summary>
public sealed class Tutorial03 : TutorialBase
{
    public const string BARREL_NAME = "Barrel Basic";
    public const string TOP_VIEW_TARGET_NAME = "TopView Camera Target";

    public ITutorialProgram program = HudTutorialProgram.shared;

    public bool uiHintDisabled;
    public GameObject? barrel;
    public GameObject? topViewTarget;

    public override int requiredStepCount => 7;

    public override void AttachToSteps()
    {
        barrel = GameObject.Find(BARREL_NAME);
        topViewTarget = GameObject.Find(TOP_VIEW_TARGET_NAME);
        barrel?.SetActive(false);
        Condition(1, UseCompassThreeTimes);
        // The measuring exercise begins with nothing found yet, whatever was measured before.
        StartAction(4, () => { ClearCompassFound(); ShowBarrel(); });
        Condition(4, MeasureDistanceAndAngleToBarrel);
        Condition(5, GetToBarrel);
        Condition(6, () => TutorialConditions.LevelWon());
    }

    public static UICompass? compass => GUIManager.existing?.compass;

    /// <summary>Clears the compass's found flag and count (nothing measured to a point yet).</summary>
    public static void ClearCompassFound()
    {
        var c = compass;
        if (c == null) return;
        c!.pointOfInterestFound = false;
        c.pointsOfInterestFoundCount = 0;
    }

    /// <summary>Three uses of the compass; what it snaps to meanwhile is not remembered.</summary>
    public bool UseCompassThreeTimes()
    {
        ClearCompassFound();
        return compass is { } c && c.timesUsed > 2;
    }

    /// <summary>The child has measured to the barrel (a point of interest was found).</summary>
    public bool MeasureDistanceAndAngleToBarrel() => compass is { } c && c.pointOfInterestFound;

    public void ShowBarrel() => StartSequence(BarrelSequence());

    /// <summary>The camera looks down on the barrel as it rises, then draws back over the level, then gives the view back to the ship.</summary>
    public IEnumerator BarrelSequence()
    {
        var camera = GameManager.gameCamera;
        var target = topViewTarget?.transform;
        if (target is not null)
        {
            target.position = new Vector3(-10f, 0f, 10f);
            camera?.SetTarget(target);
        }
        camera?.MoveTo(new PolarVector3(5f, 5f, 0f), 0f, float.PositiveInfinity);
        if (barrel != null)
        {
            barrel!.SetActive(true);
            barrel.SendMessage("Emerge");
        }
        yield return new WaitForSeconds(2f);
        if (target is not null)
            Tween.MoveTo(target.gameObject, Tween.Hash("x", 0f, "z", 0f, "time", 1.5f, "easetype", "easeInOutQuad"));
        camera?.MoveTo(new PolarVector3(20f, 20f, 0f), 1f, float.PositiveInfinity);
        // The barrel becomes one of the points the compass snaps to.
        compass?.FindPointsOfInteres();
        yield return new WaitForSeconds(3f);
        camera?.MoveTo(new PolarVector3(20f, 20f, 0f), 0.25f, float.PositiveInfinity);
        // The view goes back to the ship, so that the chase views film from behind it again.
        var player = GameManager.player;
        if (camera != null && player != null) camera!.SetTarget(player!.transform);
    }

    /// <summary>
    /// TurnLeft 45 then Forward 14, correcting the program: a first card that is not TurnLeft, a
    /// second that is not Forward and any third card are taken away, one a frame, the parrot saying why; after a removal the
    /// answer is false and the next frame judges the corrected program (so a right card is never
    /// taken for the one removed before it).
    /// </summary>
    public bool GetToBarrel()
    {
        var list = program.GetCommandList();
        if (list.Count == 0) return false;
        if (!uiHintDisabled)
        {
            uiHintDisabled = true;
            GUIManager.existing?.tutorialPanel?.DisableCurrentUIHint(false);
        }
        if (list[0].type != ECommandType.TurnLeft)
        {
            program.Remove(list[0], TutorialConditions.REMOVED_LEFT_FIRST);
            return false;
        }
        if (list.Count < 2) return false;
        if (list[1].type != ECommandType.Forward)
        {
            program.Remove(list[1], TutorialConditions.REMOVED_FORWARD_SECOND);
            return false;
        }
        if (list.Count > 2)
        {
            program.Remove(list[2], TutorialConditions.REMOVED_EXTRA_CARD);
            return false;
        }
        return list[0].value == 45 && list[1].value == 14;
    }
}
