namespace PirateCode.Game;

/// <summary>
/// A level's tutorial file (<c>content/tutorials/tutorialNN.json</c>, JSON with comments): the
/// script that runs it, whether the level ends after it, the controls the child sees while it runs,
/// and its steps in order.
/// </summary>
public sealed class TutorialData
{
    /// <summary>One of the scripts of <see cref="TutorialScripts"/> ("Tutorial01" …).</summary>
    public string? script;

    public bool tutorialEndsGame = true;

    /// <summary>The controls shown from the tutorial's start (names of <see cref="TutorialControls"/>); all of them when left out.</summary>
    public List<string>? controls;

    public List<TutorialStepData>? steps;

    /// <summary>An animated card that shows where to drop a card (level 4).</summary>
    public TutorialHintData? animatedCard;

    /// <summary>A highlight taken away once the child has placed a card (level 5).</summary>
    public TutorialHintData? highlight;
}

/// <summary>One step of a tutorial file.</summary>
public sealed class TutorialStepData
{
    /// <summary>Key of the message in the "TUTORIALS" sheet.</summary>
    public string? key;

    /// <summary>What the step points at once its text is typed; none for no hint.</summary>
    public TutorialHintData? hint;

    /// <summary>The controls the step offers once its text is typed; left out: those of the step before stay.</summary>
    public List<string>? controls;

    /// <summary>A named action of the script run when the step begins.</summary>
    public string? onStart;

    /// <summary>A named action of the script run when the step is satisfied.</summary>
    public string? onDone;
}

/// <summary>A hint: a glowing ring around a HUD control, a bobbing marker over a world object, or a pointing hand.</summary>
public sealed class TutorialHintData
{
    /// <summary>"Ring", "Marker" or "Hand".</summary>
    public string? kind;

    /// <summary>Ring: the control ringed. Hand: the control the hand starts from.</summary>
    public string? control;

    /// <summary>Marker: the world object marked. Hand: the world object the hand glides to.</summary>
    public string? @object;

    /// <summary>Hand: the control the hand glides to (instead of a world object).</summary>
    public string? to;

    /// <summary>Hand: the kind of card the hand carries, drawn under it (the animated card); by default the kind its control makes, if any.</summary>
    public string? card;

    /// <summary>Whether sparkles and the bell come with the hint (its "Particles Pivot").</summary>
    public bool particles = true;
}
