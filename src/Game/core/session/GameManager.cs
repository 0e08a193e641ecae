using System.Collections;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Runs one level: finds its actors, runs the child's program, resets the level on request and
/// ends it. Much of its state is class-wide and outlives the scene.
/// </summary>
public sealed partial class GameManager : SceneSingleton<GameManager>
{
    public const int MAX_TIME_FOR_BONUS = 150;

    public EMusic levelMusic = EMusic.ActionTheme;
    public bool collectTimer;

    public static string[] languageCodes = ["ES", "EN"];
    public static bool levelCompleted;
    public static int score;
    public static bool tutorialShowm;

    private float startTime;
    private static GameCamera? _gameCamera;
    private static Player? _player;
    private static Trail? _trail;
    private static Compass? _compass;

    /// <summary>The program column (the command list editor).</summary>
    public IProgramEditor? commandList;

    /// <summary>The in-level HUD's slides.</summary>
    public IGameHud? hud;

    /// <summary>Where play-session lines go (the platform's play session).</summary>
    public IGameInfoRecorder? gameInfo = PlatformGameInfo.shared;

    /// <summary>True from the first goal contact or the first <see cref="GameEnd"/>: the level ends once.</summary>
    public bool isEnding { get; private set; }

    static GameManager()
    {
        EngineState.RegisterReset(() =>
        {
            executingCommands = false;
            levelCompleted = false;
            score = 0;
            tutorialShowm = false;
            _gameCamera = null;
            _player = null;
            _trail = null;
            _compass = null;
            ringCache = [];
            ringFrame = int.MinValue / 2;
        });
    }

    /// <summary>The level camera: the component on the scene object named "GameCamera".</summary>
    public static GameCamera? gameCamera
    {
        get
        {
            if (_gameCamera == null) _gameCamera = GameObject.Find("GameCamera")?.GetComponent<GameCamera>();
            return _gameCamera;
        }
    }

    /// <summary>The first player actor in the scene (a ship or a pirate on foot).</summary>
    public static Player? player
    {
        get
        {
            if (_player == null) _player = GameObject.FindFirstObjectByType<Player>();
            return _player;
        }
    }

    public static Trail? trail
    {
        get
        {
            if (_trail == null) _trail = GameObject.FindFirstObjectByType<Trail>();
            return _trail;
        }
    }

    /// <summary>The compass's arc on the sea: the first <see cref="Compass"/> in the scene.</summary>
    public static Compass? compass
    {
        get
        {
            if (_compass == null) _compass = GameObject.FindFirstObjectByType<Compass>();
            return _compass;
        }
    }

    /// <summary>Seconds of play since the level's play began.</summary>
    public static float gameplayTime => Time.time - (Instance == null ? 0f : Instance.startTime);

    /// <summary>The level number: the last two characters of the scene's name ("Level 07" is 7); 0 when they are not digits.</summary>
    public int levelIndex
    {
        get
        {
            var n = gameObject.scene.name;
            return n.Length >= 2 && int.TryParse(n.AsSpan(n.Length - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0;
        }
    }

    /// <summary>At creation: no run is active, and nothing left over runs on this component. It registers at its first use.</summary>
    protected override void Awake()
    {
        executingCommands = false;
        StopAllSequences();
    }

    /// <summary>
    /// Nothing to set up at registration. The loot count is not zeroed here: the manager may register
    /// late (at the first press of play), after the scene's own loot was counted; the level's builder
    /// zeroes it when the scene begins (<see cref="Loot.BeginLevel"/>).
    /// </summary>
    public override void Init()
    {
    }

    /// <summary>Marks the start of play (the clock and the time grade count from here).</summary>
    public void MarkPlayStart() => startTime = Time.time;

    /// <summary>Camera, trail and player back to the start; "Reset" to every enemy.</summary>
    public void Reset()
    {
        gameCamera?.Reset();
        trail?.Reset();
        player?.Reset();
        ResetEnemies();
    }

    /// <summary>"Reset" to every scene object tagged "Enemy": energy back to full, fires out.</summary>
    public static void ResetEnemies()
    {
        foreach (var enemy in GameObject.FindGameObjectsWithTag("Enemy")) enemy.SendMessage("Reset");
    }

    /// <summary>Starts the level's end once; later calls do nothing.</summary>
    internal bool BeginEnding()
    {
        if (isEnding) return false;
        isEnding = true;
        return true;
    }

    /// <summary>Ends the level now, whatever was running; nothing once the end has begun.</summary>
    public void GoalReached()
    {
        if (endStarted) return;
        Log.Info("Gol Reached");
        StopAllSequences();
        runSequences.Clear();
        StartEnd();
    }

    /// <summary>Ends the level (the goal's camera, a tutorial, a fleet sunk); only the first call of any of them counts.</summary>
    public void GameEnd()
    {
        if (endStarted) return;
        StartEnd();
    }

    private void StartEnd()
    {
        endStarted = true;
        isEnding = true;
        StopRunForEnd();
        StartSequence(GameEndSequence());
    }

    /// <summary>Whether the level's end sequence has begun.</summary>
    public bool hasEndStarted => endStarted;

    /// <summary>
    /// A tutorial that ends the level has finished. Only a win ends a level: once the goal is touched
    /// its own sequence ends the level, and a sunk fleet ends it when the wrecks are gone; a fleet
    /// going down while the run goes on ends it 2 s after that run is over. Without a win the level
    /// simply goes on, so that the child tries again. A scene with nothing to win by (no goal, no
    /// fleet) ends 2 s after its tutorial.
    /// </summary>
    public void GameEndAfterTutorial()
    {
        if (isEnding) return; // the goal's sequence, or the end already under way, takes it from here
        if (!isWon && hasObjective)
        {
            Log.Info("The tutorial has finished; the level goes on until it is won.");
            return;
        }
        if (executingCommands)
        {
            Invoke(nameof(GameEndAfterTutorial), RUN_END_POLL);
            return;
        }
        Invoke(nameof(GameEnd), 2f);
    }

    /// <summary>How often the end after a tutorial looks whether the run is over.</summary>
    public const float RUN_END_POLL = 0.1f;

    public static void SetViewMode(EViewMode mode) => gameCamera?.SetMode(mode);

    private bool endStarted;

    public IEnumerator GameEndSequence()
    {
        endStarted = true;
        if (levelEnd is not null) yield return levelEnd.BeforeScore();
        else yield return new WaitForSeconds(1f);
        levelEnd?.HideForScore();
        yield return new WaitForSeconds(1f);
        levelCompleted = true;
        if (levelEnd is not null) levelEnd.ShowScorePanel();
        else Log.Info($"Level {levelIndex:00} ended: the score panel is not part of this build yet.");
    }

    /// <summary>The end of a level as the HUD and the score panel see it.</summary>
    public ILevelEnd? levelEnd;
}

/// <summary>The HUD's and the score panel's part in a level's end.</summary>
public interface ILevelEnd
{
    /// <summary>The loot-collect timer when the level has one, else a 1 s pause.</summary>
    IEnumerator BeforeScore();

    /// <summary>Clears the HUD's lock and hides the program column and the view-mode panel.</summary>
    void HideForScore();

    void ShowScorePanel();
}
