using System.Collections;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A level's tutorial: its steps, the touch blocker that covers the screen while a message is
/// typed, and whether the level ends once the tutorial has run. It starts itself 4.5 s after it
/// is first enabled, on the HUD's tutorial dialog. The level scripts derive from it and attach
/// their conditions and actions to steps by index.
/// </summary>
public class TutorialBase : Component, ILevelTutorial
{
    /// <summary>Seconds between the tutorial's creation and its first message.</summary>
    public const float START_DELAY = 4.5f;

    /// <summary>The same shape as the top-level <see cref="Game.TutorialEvaluationDelegate"/>; steps use that one.</summary>
    public delegate bool TutorialEvaluationDelegate();

    public bool tutorialEndsGame = true;

    /// <summary>Covers the screen while a message is being typed.</summary>
    public GameObject? defaultColliderOccluder;

    public TutorialStep[] tutorialSteps = [];

    /// <summary>The preset of controls shown from the tutorial's start until a step offers others.</summary>
    public UIColiderOccluder? startControls;

    /// <summary>Spoken lines by message key in the language of the tutorial's creation (a key without a line types silently).</summary>
    public Dictionary<string, AudioClip> voiceLines = [];

    /// <summary>The named actions that the tutorial file may give a step ("GameEnd" …).</summary>
    public virtual IReadOnlyDictionary<string, SimpleDelegate> namedActions => new Dictionary<string, SimpleDelegate>();

    /// <summary>The lowest number of steps the script attaches to.</summary>
    public virtual int requiredStepCount => 0;

    SimpleDelegate? ILevelTutorial.tutorialFinishedDelegate
    {
        get => TutorialPanel.tutorialFinishedDelegate;
        set => TutorialPanel.tutorialFinishedDelegate = value;
    }

    bool ILevelTutorial.tutorialEndsGame => tutorialEndsGame;

    /// <summary>At creation the script attaches its conditions and actions to its steps.</summary>
    protected override void Awake() => AttachToSteps();

    /// <summary>Attaches the script's conditions and actions; runs once, at creation.</summary>
    public virtual void AttachToSteps() { }

    protected override void Start() => StartSequence(TutorialStartSequence());

    private IEnumerator TutorialStartSequence()
    {
        defaultColliderOccluder?.SetActive(true);
        if (startControls is not null) startControls.gameObject.SetActive(true);
        yield return new WaitForSeconds(START_DELAY);
        var panel = GUIManager.existing?.tutorialPanel;
        if (panel == null)
        {
            Log.Warning($"Tutorial '{name}': the HUD has no tutorial dialog; the tutorial does not run.");
            defaultColliderOccluder?.SetActive(false);
            yield break;
        }
        panel!.BeginTutorial(this);
    }

    /// <summary>The step at <paramref name="index"/>, or none (with an error) when the list is too short.</summary>
    protected TutorialStep? Step(int index)
    {
        if (index < tutorialSteps.Length) return tutorialSteps[index];
        Log.Error($"Tutorial '{name}' has {tutorialSteps.Length} steps; its script needs step {index}.");
        return null;
    }

    protected void Condition(int index, PirateCode.Game.TutorialEvaluationDelegate condition)
    {
        var step = Step(index);
        if (step is not null) step.evaluationDelegate = condition;
    }

    protected void StartAction(int index, SimpleDelegate action)
    {
        var step = Step(index);
        if (step is not null) step.initializationDelegate = action;
    }

    protected void DoneAction(int index, SimpleDelegate action)
    {
        var step = Step(index);
        if (step is not null) step.doneDelegate = action;
    }
}
