using System.Collections;
using System.Globalization;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The level's opening (frame rate, play-session note, tutorial, fade-in, title, music) and its running clock.</summary>
public sealed partial class GameManager
{
    /// <summary>Folder of the tutorial resources.</summary>
    public const string TUTORIALS_PATH = "Tutorials/";

    /// <summary>Name of a level's tutorial, formatted with the level number.</summary>
    public const string TUTORIAL_NAME_FORMAT = "Tutorial {0:00}";

    /// <summary>Seconds between the fade-in's start and the title, the music and the start of play.</summary>
    public const float LEVEL_INTRO_TIME = 0.5f;

    /// <summary>The HUD's clock label.</summary>
    public IClockDisplay? clockDisplay;

    /// <summary>The HUD's view-mode panel and level title.</summary>
    public ILevelStartHud? levelHud;

    /// <summary>Where a level's tutorial comes from.</summary>
    public ITutorialLoader? tutorials;

    /// <summary>Whether the level's opening has reached the start of play.</summary>
    public bool playStarted { get; private set; }

    /// <summary>The level start, when the manager is first enabled.</summary>
    protected override void Start() => StartSequence(LevelStartSequence());

    /// <summary>The clock, each frame.</summary>
    protected override void Update()
    {
        HoldClock();
        UpdateClock();
    }

    /// <summary>
    /// Whether the child cannot play now although the level's time goes on (the parrot talking under
    /// her touch blocker, a help or platform panel open); the HUD plugs its answer in.
    /// </summary>
    public Func<bool>? clockHoldProbe;

    /// <summary>
    /// The clock and the time grade count the child's own time: they stand still once the level is
    /// won, and while <see cref="clockHoldProbe"/> says the child cannot play (a stepped run's hold
    /// gives its time back itself).
    /// </summary>
    private void HoldClock()
    {
        if (!playStarted || holding) return;
        if (isEnding || (clockHoldProbe?.Invoke() ?? false)) startTime += Time.deltaTime;
    }

    public IEnumerator LevelStartSequence()
    {
        Time.targetFrameRate = 60;
        var level = levelIndex;
        if (level > 0)
        {
            gameInfo?.SetGameInfo("Inicia Nivel_" + level.ToString(CultureInfo.InvariantCulture));
            LoadTutorial(level);
        }
        else Log.Info($"'{gameObject.scene.name}' is not a level scene: no play-session note and no tutorial.");
        levelHud?.ShowViewModePanel();
        GameCamera.topviewTargetEnabled = true;
        var cam = gameCamera;
        if (cam != null)
        {
            cam.SetFade(0f);
            // On the camera, so that nothing stopping this manager's sequences can leave the picture dark.
            cam.StartSequence(cam.FadeSequence(1f, 0f, 1f));
        }
        yield return new WaitForSeconds(LEVEL_INTRO_TIME);
        levelHud?.ShowLevelInfo(level);
        AudioManager.PlayMusic(levelMusic, true);
        MarkPlayStart();
        playStarted = true;
        Log.Info("Entra a GameManager");
    }

    /// <summary>The name of the tutorial of a level: "Tutorial 03" for level 3.</summary>
    public static string TutorialName(int level) => string.Format(CultureInfo.InvariantCulture, TUTORIAL_NAME_FORMAT, level);

    private void LoadTutorial(int level)
    {
        // A callback left by an earlier level would end this one, bound to a manager that is gone.
        TutorialPanel.tutorialFinishedDelegate = null;
        var name = TutorialName(level);
        if (GameObject.Find(name) != null) return; // the scene brings its own
        if (TutorialMemory.BeginLevel(level) && TutorialMemory.SkipsWholeTutorial(level))
        {
            Log.Info($"Level {level:00} played again: its tutorial was heard to its end, so it is left out.");
            return;
        }
        var tutorial = tutorials?.Load(TUTORIALS_PATH + name, name);
        if (tutorial is null) return; // no tutorial for this level: it starts without one
        if (tutorial.tutorialEndsGame) tutorial.tutorialFinishedDelegate = GameEndAfterTutorial;
    }

    /// <summary>Minutes and seconds of the clock <paramref name="elapsed"/> seconds after the start of play.</summary>
    public static (int minutes, int seconds) ClockTime(float elapsed)
    {
        if (elapsed < 0f) elapsed = 0f;
        return ((int)(elapsed / 60f), (int)elapsed % 60);
    }

    private void UpdateClock()
    {
        if (clockDisplay is null) return;
        var (minutes, seconds) = ClockTime(Time.time - startTime);
        clockDisplay.SetTime(minutes, seconds);
    }
}

/// <summary>The HUD's clock: it shows the text of "IN_GAME_UI_TIMER_CURRENT_TIME" formatted with minutes and seconds.</summary>
public interface IClockDisplay
{
    void SetTime(int minutes, int seconds);
}

/// <summary>The HUD's part in the level's opening.</summary>
public interface ILevelStartHud
{
    /// <summary>Shows the view-mode panel, animated.</summary>
    void ShowViewModePanel();

    /// <summary>Shows the level's title.</summary>
    void ShowLevelInfo(int levelIndex);
}

/// <summary>Makes a level's tutorial from its resource, under the HUD's camera.</summary>
public interface ITutorialLoader
{
    /// <summary>The tutorial made from the resource at <paramref name="resourcePath"/> and named <paramref name="name"/>, or none when there is none.</summary>
    ILevelTutorial? Load(string resourcePath, string name);
}

/// <summary>A running tutorial as the level session sees it.</summary>
public interface ILevelTutorial
{
    /// <summary>Whether the level ends after the tutorial.</summary>
    bool tutorialEndsGame { get; }

    /// <summary>Called when the tutorial finishes.</summary>
    SimpleDelegate? tutorialFinishedDelegate { get; set; }
}

/// <summary>Marks a level played as free exploration. No behaviour of its own.</summary>
public sealed class ExplorationManager : Component { }
