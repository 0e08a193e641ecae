using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The HUD's part in how a run turns out: the parrot's words, the clock's holds, and the score panel that owns the screen.</summary>
public sealed partial class GUIManager
{
    /// <summary>The parrot's words for each outcome (the "TUTORIALS" sheet, spoken like the tutorials' lines).</summary>
    public static string FeedbackKey(ERunFeedback what) => what switch
    {
        ERunFeedback.NotYetFleet => "PARROT_NOT_YET_FLEET",
        ERunFeedback.Bump => "PARROT_BUMP",
        ERunFeedback.EmptyProgram => "PARROT_EMPTY_PROGRAM",
        _ => "PARROT_NOT_YET",
    };

    /// <summary>The parrot tells the child how the run went (when the level has her dialog).</summary>
    public void Say(ERunFeedback what)
    {
        if (isScoreShown) return;
        if (tutorialPanel != null) tutorialPanel!.SayNotice(FeedbackKey(what));
        else Log.Info("No parrot in this level to say " + FeedbackKey(what) + ".");
    }

    /// <summary>Whether the score panel is on screen (from the start of its slide).</summary>
    public bool isScoreShown => scorePanel != null && scorePanel!.Shown && scorePanel.gameObject.activeInHierarchy;

    /// <summary>
    /// The level's clock stands still while the child cannot play: the parrot talks under her touch
    /// blocker (typing, waiting for "next", the tutorial's opening), the help panel is open, or a
    /// platform panel (the login, a question) covers the game.
    /// </summary>
    public bool IsClockHeld()
    {
        if (tutorialPanel != null && tutorialPanel!.blockerOn) return true;
        // Before the dialog opens the tutorial's blocker already covers the screen (its opening wait).
        var tutorial = TutorialLoader.last;
        if (tutorial != null && tutorial!.gameObject.activeInHierarchy && tutorial.defaultColliderOccluder is { } blocker && blocker.activeInHierarchy) return true;
        if (isHelpShown) return true;
        var platform = Vorla.Framework.UI.BreltAppUI.running;
        return platform != null && platform!.backdroundDimmer is { } dim && dim.gameObject.activeInHierarchy;
    }
}
