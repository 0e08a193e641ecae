using System.Collections;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>How fast a program runs: game time goes at this pace while the ship carries it out.</summary>
public enum ERunSpeed
{
    Slow = 0,
    Normal = 1,
    Fast = 2,
}

/// <summary>
/// The pace of a run: its speed (the time scale while a program runs, so every timing, the clock
/// and the time grade stay in game time) and single steps (one command per press, holding before
/// the next with its card marked; the level clock stands still while it holds).
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The settings key the chosen speed is kept under (0 slow, 1 normal, 2 fast).</summary>
    public const string RUN_SPEED_KEY = "RunSpeed";

    private bool stepping;
    private int stepCredits;
    private bool holding;

    private GameObject? tutorialObject;
    private int tutorialSearchFrame = int.MinValue / 2;

    /// <summary>Whether a tutorial is guiding the level now; the tutorials plug their own answer in.</summary>
    public Func<bool>? tutorialRunningProbe;


    /// <summary>The speed chosen for runs, kept in the settings store.</summary>
    public static ERunSpeed runSpeed
    {
        get => ReadRunSpeed();
        set
        {
            if (!Enum.IsDefined(value)) value = ERunSpeed.Normal;
            Settings.SetInt(RUN_SPEED_KEY, (int)value);
            if (Instance != null && executingCommands && Time.timeScale > 0f) Time.timeScale = SpeedFactor(value);
        }
    }

    private static ERunSpeed ReadRunSpeed()
    {
        var stored = Settings.GetInt(RUN_SPEED_KEY, (int)ERunSpeed.Normal);
        return Enum.IsDefined((ERunSpeed)stored) ? (ERunSpeed)stored : ERunSpeed.Normal;
    }

    public static float SpeedFactor(ERunSpeed speed) => speed switch
    {
        ERunSpeed.Slow => 0.5f,
        ERunSpeed.Fast => 2f,
        _ => 1f,
    };

    /// <summary>The time scale play should have now: the run's speed while a program runs, else 1 (the pause menu sets 0 itself).</summary>
    public static float playTimeScale => executingCommands ? SpeedFactor(runSpeed) : 1f;

    /// <summary>Whether the run goes one command per press.</summary>
    public bool isStepping => stepping && executingCommands;

    /// <summary>Whether the run is holding before its next command, waiting for a step or play.</summary>
    public bool isHolding => holding && executingCommands;

    /// <summary>Whether a tutorial is running (through <see cref="tutorialRunningProbe"/>, else: the level's tutorial object is on stage).</summary>
    public bool isTutorialRunning
    {
        get
        {
            if (tutorialRunningProbe is not null) return tutorialRunningProbe();
            // Looked up at most twice a second while there is none: the HUD asks every frame.
            if (tutorialObject == null && Time.frameCount - tutorialSearchFrame >= 30 || Time.frameCount < tutorialSearchFrame)
            {
                tutorialSearchFrame = Time.frameCount;
                var level = levelIndex;
                tutorialObject = level > 0 ? GameObject.Find(TutorialName(level)) : null;
            }
            return tutorialObject != null && tutorialObject!.activeInHierarchy;
        }
    }

    /// <summary>
    /// The step button: with no run, starts one that holds after its first command (its reset and
    /// report as any run); during a run, lets the next command go and holds again after it.
    /// </summary>
    public void StepCommands()
    {
        if (isEnding) return;
        if (executingCommands)
        {
            stepping = true;
            if (holding) stepCredits++;
            return;
        }
        stepping = true;
        stepCredits = 1;
        ExecuteCommands();
        if (!executingCommands) stepping = false;
    }

    /// <summary>Play during a stepped run: the run goes on by itself at the chosen speed.</summary>
    private void ContinueFromSteps()
    {
        stepping = false;
        stepCredits = 0;
    }

    private void BeginRunPace() => Time.timeScale = SpeedFactor(runSpeed);

    private void EndRunPace()
    {
        stepping = false;
        stepCredits = 0;
        holding = false;
        commandList?.ClearStepMark();
        if (Time.timeScale > 0f) Time.timeScale = 1f;
    }

    /// <summary>Before each command of a stepped run: go on when a step was asked for, else hold with the command's card marked.</summary>
    private IEnumerator HoldBeforeSequence(Command next)
    {
        if (!stepping) yield break;
        if (stepCredits > 0)
        {
            stepCredits--;
            yield break;
        }
        holding = true;
        commandList?.StepMark(next);
        while (stepping && stepCredits == 0)
        {
            // The clock and the time grade count play, not waiting: the hold gives its time back.
            startTime += Time.deltaTime;
            yield return null;
        }
        if (stepCredits > 0) stepCredits--;
        holding = false;
        commandList?.ClearStepMark();
    }
}
