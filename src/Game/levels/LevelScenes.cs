using System.Globalization;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The level scenes, "Level 01" …, each built from its file in <c>content/levels/</c> when it loads.
/// A file with a problem is reported in the log and kept in <see cref="lastError"/> for the screen;
/// the game then opens level 1 instead, or, for level 1 itself, shows the message over an empty sea.
/// </summary>
public static class LevelScenes
{
    /// <summary>A level's ambient light under the game's daylight.</summary>
    private static readonly Color LEVEL_AMBIENT = new(0.48f, 0.52f, 0.58f);

    public const string SCENE_NAME_FORMAT = "Level {0:00}";

    /// <summary>Highest level number looked for.</summary>
    public const int MAX_LEVELS = 18;

    /// <summary>Build index of "Level 01"; level n has this + n − 1.</summary>
    public const int FIRST_BUILD_INDEX = 10;

    /// <summary>The problem of the last level file that could not be opened, for the screen; none after a good load.</summary>
    public static string? lastError;

    /// <summary>Where the levels' tutorials come from; none opens the levels without them (tests of the bare HUD).</summary>
    public static ITutorialLoader? tutorialLoader = TutorialLoader.shared;

    /// <summary>A level's problem to show over level 1, which opens in its place.</summary>
    private static string? fallbackNotice;

    static LevelScenes() => EngineState.RegisterReset(static () =>
    {
        (lastError, fallbackNotice, replacementFile) = (null, null, null);
        tutorialLoader = TutorialLoader.shared;
    });

    public static string SceneName(int level) => string.Format(CultureInfo.InvariantCulture, SCENE_NAME_FORMAT, level);

    /// <summary>
    /// Registers a scene for every level whose file exists (the files are read when a scene loads),
    /// and always level 1, which shows its file's problem over an empty sea; returns how many level
    /// files were found.
    /// </summary>
    public static int RegisterAll(int firstBuildIndex = FIRST_BUILD_INDEX)
    {
        var count = 0;
        for (var n = 1; n <= MAX_LEVELS; n++)
        {
            var exists = LevelReader.Exists(n);
            if (exists) count++;
            if (!exists && n != 1) continue;
            var level = n;
            SceneManager.Register(SceneName(n), firstBuildIndex + n - 1, SceneFlow.Guarded(SceneName(n), _ => BuildScene(level)));
        }
        return count;
    }

    /// <summary>Opens a level's scene; a level without one (no file) is reported, in the log and on screen, and level 1 opens instead.</summary>
    public static void Open(int level)
    {
        if (SceneManager.IsRegistered(SceneName(level)))
        {
            SceneManager.LoadScene(SceneName(level));
            return;
        }
        OpenFirstInstead(level, LevelReader.Load(level).message);
    }

    private static void OpenFirstInstead(int level, string message)
    {
        Log.Warning($"Opening {SceneName(1)} instead of {SceneName(level)}.");
        fallbackNotice = message + $"\nOpening {SceneName(1)} instead.";
        SceneManager.LoadScene(SceneName(1));
    }

    /// <summary>The scene of level <paramref name="level"/>: its file built, or the fall-back when it cannot be read.</summary>
    public static void BuildScene(int level)
    {
        var result = LevelReader.Load(level);
        if (result.level is { } data)
        {
            lastError = null;
            var notice = fallbackNotice;
            fallbackNotice = null;
            var objects = Build(data);
            // The level that could not open in its place says why, for a while.
            if (notice != null) objects.camera.gameObject.AddComponent<LevelErrorBanner>(b => { b.message = notice; b.seconds = LevelErrorBanner.NOTICE_SECONDS; });
            // The child's side of the level: the palette the level offers, the program column,
            // play and stop, the view modes, the pause menu, the title and the clock.
            // Touches on no widget go to its compass: a press on the ship measures, a drag elsewhere
            // orbits the camera, a tap collects the loot under it.
            GUIManager.CreateDefault(objects.definition.palette).AttachToLevel(objects.manager);
            // The level's tutorial, when it has one, from content/tutorials/.
            objects.manager.tutorials = tutorialLoader;
            LevelLook.Add(data, objects.player.transform, objects.camera, objects.goal != null ? objects.goal!.transform.position : null);
            return;
        }
        lastError = result.message;
        if (SceneManager.IsRegistered(SceneFlow.LEVEL_SELECT))
        {
            // In the game's loop the child goes back to the map, which says what happened.
            BuildEmptySea(result.message);
            Log.Warning($"Opening {SceneFlow.LEVEL_SELECT} instead of {SceneName(level)}.");
            SceneFlow.pendingMessage = ("MESSAGE_SCENE_FAILED", SceneName(level));
            SceneFlow.LoadThroughLoader(SceneFlow.LEVEL_SELECT);
            return;
        }
        if (level != 1)
        {
            BuildEmptySea(result.message);
            OpenFirstInstead(level, result.message);
            return;
        }
        // Level 1 itself: its problem, and the problem of the level that sent it here, over an empty sea.
        var shown = fallbackNotice is { } earlier ? earlier[..earlier.LastIndexOf('\n')] + "\n" + result.message : result.message;
        fallbackNotice = null;
        lastError = shown;
        BuildEmptySea(shown);
    }

    /// <summary>
    /// The scene of a teacher's level file (<c>--level-file</c>). Its name ends in no level number,
    /// so it is nobody's level: no tutorial unless the file names one, its own title, and nothing of
    /// it kept (no progress, no program column) for the child.
    /// </summary>
    public const string FILE_SCENE = "Level File";

    /// <summary>Build index of <see cref="FILE_SCENE"/>, after the game's levels.</summary>
    public const int FILE_BUILD_INDEX = FIRST_BUILD_INDEX + MAX_LEVELS;

    /// <summary>The teacher's level file <see cref="FILE_SCENE"/> plays.</summary>
    public static string? replacementFile;

    /// <summary>Registers <see cref="FILE_SCENE"/> to play <paramref name="path"/>; returns the scene's name.</summary>
    public static string PlayFile(string path)
    {
        replacementFile = path;
        SceneManager.Register(FILE_SCENE, FILE_BUILD_INDEX, SceneFlow.Guarded(FILE_SCENE, _ => BuildFileScene(path)));
        Log.Info($"{Path.GetFileName(path)} is played as a level of its own, \"{FILE_SCENE}\"; nothing of it is kept.");
        return FILE_SCENE;
    }

    /// <summary>The teacher's level, or its problem over an empty sea.</summary>
    private static void BuildFileScene(string path)
    {
        var result = LoadReplacement(path);
        if (result.level is not { } data)
        {
            lastError = result.message;
            BuildEmptySea(result.message);
            return;
        }
        lastError = null;
        var objects = Build(data);
        var gui = GUIManager.CreateDefault(objects.definition.palette);
        gui.AttachToLevel(objects.manager);
        // The file's own title, not a game level's.
        objects.manager.levelHud = new FileLevelTitle(gui, data.title ?? Path.GetFileNameWithoutExtension(path));
        // A tutorial only when the file names the game level whose tutorial it wants.
        objects.manager.tutorials = null;
        if (data.tutorial is { } n && tutorialLoader is { } loader)
            objects.manager.gameObject.AddComponent<FileTutorial>(t => (t.level, t.loader) = (n, loader));
        LevelLook.Add(data, objects.player.transform, objects.camera, objects.goal != null ? objects.goal!.transform.position : null);
    }

    private static LevelLoadResult LoadReplacement(string path)
    {
        var (text, name, problem) = LevelCheck.Read(path);
        // A file that names a game level's tutorial is held to what that tutorial looks for.
        LevelLoadResult result;
        if (text is null) result = new LevelLoadResult(name, null, [problem!]);
        else
        {
            result = LevelReader.Parse(text, name);
            if (result.level?.tutorial is { } n) result = LevelReader.Parse(text, name, n);
        }
        if (!result.ok) Log.Error("Level file not loaded:\n" + result.message);
        return result;
    }

    /// <summary>What <see cref="Build"/> made, for the HUD and tests.</summary>
    public sealed record LevelObjects(GameManager manager, Player player, GameCamera camera, GameObject? goal, LevelDefinition definition);

    /// <summary>Builds a level's objects into the scene being built.</summary>
    public static LevelObjects Build(LevelData data)
    {
        // The scene begins: nothing of it is counted yet (its own loot counts as it is enabled), and
        // no tutorial has run in this play of it.
        Loot.BeginLevel();
        GameManager.tutorialShowm = false;
        SceneDecor.Daylight(LEVEL_AMBIENT);
        AudioManager.CreateDefault();
        TemplateManager.CreateDefault();

        Player player = data.actor == "Pirate" ? PlayerPrefabs.CreatePirate() : PlayerPrefabs.CreatePirateShip();
        Sea.Create(player: player.transform, seaHeight: data.seaHeight);

        for (var i = 0; i < (data.islands?.Count ?? 0); i++) LevelDecor.Island(data.islands![i], i, data.seaHeight, data.seed);
        for (var i = 0; i < (data.obstacles?.Count ?? 0); i++) LevelDecor.Obstacle(data.obstacles![i], i);
        // A level won by sinking a ring of ships may have no goal.
        var goal = data.goal is null ? null : LevelDecor.Goal(data.goal);

        foreach (var item in data.loot ?? [])
        {
            TemplateManager.GetInstance(Enum.Parse<ETemplates>(item.template!), LevelReader.Vector(item.position));
        }

        LevelEnemies.Build(data);
        Compass.Create();

        var topView = new GameObject("TopView Camera Target");
        topView.transform.position = LevelReader.Vector(data.camera?.topView, goal != null ? goal!.transform.position * 0.5f : System.Numerics.Vector3.Zero);
        GameCamera.OnLevelStart();
        PolarVector3? opening = data.camera?.opening is { Length: 3 } o ? new PolarVector3(o[0], o[1], o[2]) : null;
        var camera = GameCamera.CreateLevelCamera(player.transform, topView.transform, opening);

        var definition = new GameObject("Level").AddComponent<LevelDefinition>(d =>
        {
            d.data = data;
            d.palette = [.. data.palette!.Select(Enum.Parse<ECommandType>)];
        });
        var manager = new GameObject("GameManager").AddComponent<GameManager>(m =>
        {
            m.levelMusic = Enum.Parse<EMusic>(data.music!);
            m.collectTimer = data.collectTimer;
        });
        return new LevelObjects(manager, player, camera, goal, definition);
    }

    /// <summary>The sea and a camera, with the message on screen: what a level shows when its file cannot be read.</summary>
    public static void BuildEmptySea(string message)
    {
        Loot.BeginLevel();
        SceneDecor.Daylight(LEVEL_AMBIENT);
        Sea.Create();
        var topView = new GameObject("TopView Camera Target");
        var camera = GameCamera.CreateLevelCamera(topView.transform, topView.transform);
        camera.gameObject.AddComponent<LevelErrorBanner>(b => b.message = message);
    }
}

/// <summary>The level as the HUD needs it: the cards its palette offers, and its whole description.</summary>
public sealed class LevelDefinition : Component
{
    public LevelData? data;
    public ECommandType[] palette = [];

    /// <summary>The level's reference solution as a program.</summary>
    public List<Command> Solution() => ProgramText.Parse(data?.solution ?? string.Empty);
}

/// <summary>Shows a level file's problem over the picture of its camera (for <see cref="seconds"/> of play when set, else always).</summary>
public sealed class LevelErrorBanner : Component
{
    /// <summary>How long level 1 shows the problem of the level that it replaced.</summary>
    public const float NOTICE_SECONDS = 12f;

    public string message = string.Empty;
    public float seconds;

    protected override void Start()
    {
        if (seconds > 0f) GameObject.Destroy(this, seconds);
    }

    protected override void OnPostRender(Camera camera)
    {
        var r = camera.pixelRect;
        var box = new Rect(r.x + 20f, r.y + 20f, r.width - 40f, 40f + 28f * (1 + message.Count(c => c == '\n')));
        camera.lateOverlay.DrawRect(box, new Color(0f, 0f, 0f, 0.7f), 8f);
        camera.lateOverlay.DrawText(message, new Rect(box.x + 14f, box.y + 12f, box.width - 28f, box.height - 24f), 22f, Color.white);
    }
}

/// <summary>The title of a teacher's level: the HUD's title shown with the file's own name in it, in every language.</summary>
public sealed class FileLevelTitle(GUIManager gui, string title) : ILevelStartHud
{
    /// <summary>The longest title shown.</summary>
    public const int MAX_TITLE = 60;

    public readonly string title = title.Length > MAX_TITLE ? title[..MAX_TITLE] : title;

    public void ShowViewModePanel() => gui.ShowViewModePanel();

    public void ShowLevelInfo(int levelIndex)
    {
        gui.ShowLevelInfo(levelIndex);
        foreach (var label in new[] { gui.levelNumberLabel, gui.levelNameLabel, gui.levelGoalLabel })
        {
            if (label is null) continue;
            // A language switch would put a game level's texts back.
            if (label.gameObject.GetComponent<UILocalizedLabel>() is { } localized) GameObject.Destroy(localized);
            label.text = string.Empty;
        }
        if (gui.levelNameLabel is { } name)
        {
            name.text = title;
            GUIManager.FitLevelName(name);
        }
        Log.Info("Level title: " + title);
    }
}

/// <summary>Runs a game level's tutorial in a teacher's level that names it (<c>"tutorial": 3</c>).</summary>
public sealed class FileTutorial : Component
{
    public int level;
    public ITutorialLoader? loader;

    protected override void Start()
    {
        var name = GameManager.TutorialName(level);
        TutorialPanel.tutorialFinishedDelegate = null;
        var tutorial = loader?.Load(GameManager.TUTORIALS_PATH + name, name);
        if (tutorial is { tutorialEndsGame: true } && GetComponent<GameManager>() is { } manager) tutorial.tutorialFinishedDelegate = manager.GameEndAfterTutorial;
    }
}
