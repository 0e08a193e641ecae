using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Answers whether the child has done what a tutorial step asks.</summary>
public delegate bool TutorialEvaluationDelegate();

/// <summary>
/// One message of a tutorial: its text's key, the hint shown once the text is typed, and what the
/// step waits for (its condition, or the next button when it has none).
/// </summary>
public sealed class TutorialStep
{
    /// <summary>Key of the message typed for this step.</summary>
    public string localizationKey = string.Empty;

    /// <summary>The hint shown for this step (a ring around a control, a marker over the sea, a hand); inactive until shown.</summary>
    public GameObject? uiHintObject;

    /// <summary>Called when the step begins, before its text is set.</summary>
    public SimpleDelegate? initializationDelegate;

    /// <summary>Called when the step is satisfied.</summary>
    public SimpleDelegate? doneDelegate;

    /// <summary>When set, the step waits until it returns true; otherwise it waits for the next button.</summary>
    public TutorialEvaluationDelegate? evaluationDelegate;

    public override string ToString() => localizationKey;
}
