using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;

namespace PirateCode.Game;

/// <summary>
/// The child's progress through the levels: one record per open level (stars, best time, whether
/// its tutorial ran), kept as JSON through the platform manager's saved game (on the device, and at
/// the service with the next reported play session). It loads once the platform manager has
/// started; the score panel merges each finished level into it and saves; the level select reads it.
/// <para>
/// Nothing is lost while the saved progress is on its way: results given before it has arrived
/// are held and merged into it when it does, and a save asked for meanwhile waits for it, so an
/// early save never replaces the stored game with an empty one. A saved text that cannot be read
/// is copied beside the save file before the next save replaces it.
/// </para>
/// </summary>
public sealed class UserDataManager : SceneSingleton<UserDataManager>
{
    /// <summary>The settings key that receives a copy of every saved progress (written only).</summary>
    public const string GAME_PROGRESS_KEY = "GameProgressString";

    /// <summary>Most stars a level can earn.</summary>
    public const int MAX_STARS = 3;

    /// <summary>Suffix of the copy of a saved progress that could not be read.</summary>
    public const string UNREADABLE_COPY_SUFFIX = ".unreadable-progress-";

    /// <summary>One open level's record; record i belongs to level i + 1.</summary>
    public sealed class LevelProgress
    {
        /// <summary>Stars earned, 0 to 3 (a damaged file may hold others: readers clamp for display).</summary>
        public int coinsCollected;

        /// <summary>Best play time in seconds; positive infinity (written as the largest finite value) while unfinished.</summary>
        [JsonConverter(typeof(BestTimeJsonConverter))]
        public float bestTime = float.MaxValue;

        public bool tutorialShown;

        public LevelProgress() { }

        public LevelProgress(int coinsCollected, float bestTime, bool tutorialShown)
        {
            this.coinsCollected = coinsCollected;
            this.bestTime = bestTime;
            this.tutorialShown = tutorialShown;
        }

        /// <summary>The stars as a picture index: 0 to 3 whatever the record holds.</summary>
        public int displayedStars => Math.Clamp(coinsCollected, 0, MAX_STARS);
    }

    /// <summary>The progress: the records of the open levels, from level 1, without gaps.</summary>
    public sealed class GameProgress
    {
        public List<LevelProgress> levelProgress = [];
    }

    /// <summary>The progress in memory; none until it has loaded.</summary>
    public GameProgress? gameProgress;

    /// <summary>Set when the saved progress has arrived (not when it was asked for).</summary>
    public bool initialized;

#pragma warning disable CA2211, IDE1006 // the hosting page's values, named as the page knows them
    public static string _id = string.Empty;
    public static string _User = string.Empty;
    public static string _progres = string.Empty;
#pragma warning restore CA2211, IDE1006

    /// <summary>The hosting web page the bridge calls; none on the desktop.</summary>
    public static IHostingPage hostingPage = new NoHostingPage();

    /// <summary>Results given before the progress arrived, merged into it when it does.</summary>
    private GameProgress? early;

    /// <summary>A save was asked for before the progress arrived: it runs when it does.</summary>
    private bool saveWaiting;

    /// <summary>The text of a saved progress that could not be read, copied aside before the next save.</summary>
    private string? unreadableText;

    static UserDataManager()
    {
        EngineState.RegisterReset(static () =>
        {
            _id = string.Empty;
            _User = string.Empty;
            _progres = string.Empty;
            hostingPage = new NoHostingPage();
        });
    }

    /// <summary>The registered store, or none when no scene has one yet (nothing is created).</summary>
    public static UserDataManager? existing
    {
        get
        {
            if (instance != null) return instance;
            var found = GameObject.FindFirstObjectByType<UserDataManager>();
            return found != null ? Instance : null;
        }
    }

    /// <summary>One store serves the whole run: it survives scene loads.</summary>
    public override void Init()
    {
        GameObject.DontDestroyOnLoad(gameObject);
        BreltApp.playerChanged += ReloadForNextPlayer;
    }

    protected override void OnDestroy() => BreltApp.playerChanged -= ReloadForNextPlayer;

    /// <summary>
    /// Another child takes the device: the progress in memory was the last player's, so it is dropped
    /// and the store waits, as at start-up, for the platform to start again and loads the next
    /// player's progress (nothing is saved in between, so nobody's progress lands in another's save).
    /// </summary>
    private void ReloadForNextPlayer()
    {
        if (!isRegistered) return;
        gameProgress = null;
        initialized = false;
        early = null;
        saveWaiting = false;
        unreadableText = null;
        StopAllSequences();
        StartSequence(StartUpSequence());
    }

    protected override void Start() => StartSequence(StartUpSequence());

    /// <summary>Waits, checking once per frame, until the platform manager has started, then asks for the saved progress.</summary>
    public IEnumerator StartUpSequence()
    {
        if (initialized) yield break;
        while (!BreltApp.isInitialized) yield return null;
        if (initialized) yield break;
        Load();
    }

    private bool isRegistered => ReferenceEquals(instance, this);

    // ----- save and load -----

    /// <summary>
    /// Writes the progress as JSON to the platform's saved game and the settings copy. Before the
    /// progress has arrived it only remembers to save once it has; a second, unregistered store never saves.
    /// </summary>
    public void Save()
    {
        if (!isRegistered && instance != null) return;
        if (!initialized || gameProgress is null)
        {
            saveWaiting = true;
            Log.Info("Saving game data: waiting for the saved progress to arrive first");
            return;
        }
        var text = VorlaSerialization.ToJson(gameProgress);
        if (string.IsNullOrEmpty(text)) return; // the serializer has logged why; the stored game stays
        KeepUnreadableAside();
        BreltApp.SaveGameData(text);
        Settings.SetString(GAME_PROGRESS_KEY, text);
        Settings.Save();
    }

    /// <summary>Asks the platform manager for the saved progress; <see cref="LoadDelegate"/> receives it.</summary>
    public void Load()
    {
        BreltApp.gameDataCheck = static text => VorlaSerialization.FromJson<GameProgress>(text) is not null;
        BreltApp.LoadGameData(LoadDelegate);
    }

    /// <summary>Builds the progress from the saved text, merges what was given before it, and marks the store loaded.</summary>
    public void LoadDelegate(string? serializedGameData)
    {
        GameProgress? loaded = null;
        if (string.IsNullOrWhiteSpace(serializedGameData) || serializedGameData.Trim() == "null")
        {
            Log.Info("Loading game data: no data found, starting fresh");
        }
        else
        {
            loaded = VorlaSerialization.FromJson<GameProgress>(serializedGameData);
            if (loaded is not null) Log.Info("Loading game data: loaded sucessfully");
            else
            {
                Log.Info("Loading game data: failed desearializing, starting fresh");
                unreadableText = serializedGameData;
            }
        }
        gameProgress = Repaired(loaded ?? new GameProgress());
        initialized = true;
        if (early is not null)
        {
            var given = early.levelProgress;
            early = null;
            for (var i = 0; i < given.Count; i++) Merge(gameProgress, i, given[i]);
        }
        if (saveWaiting)
        {
            saveWaiting = false;
            Save();
        }
    }

    /// <summary>A missing list becomes empty; a missing record (its level is open) becomes an open, unfinished one.</summary>
    private static GameProgress Repaired(GameProgress progress)
    {
        progress.levelProgress ??= [];
        for (var i = 0; i < progress.levelProgress.Count; i++) progress.levelProgress[i] ??= OpenLevel();
        return progress;
    }

    private static LevelProgress OpenLevel() => new(0, float.PositiveInfinity, false);

    /// <summary>
    /// Merges one level's result (<paramref name="level"/> is the record index, level number − 1):
    /// a new record at the end, or the stored one with the more stars, the shorter time and either
    /// tutorial flag. A level past the end opens the levels before it (open, unfinished) first.
    /// </summary>
    public void SetLevelProgress(int level, int coinsCollected, float time, bool tutorialShown)
    {
        if (level < 0)
        {
            Log.Warning("SetLevelProgress: no level " + (level + 1).ToString(CultureInfo.InvariantCulture));
            return;
        }
        var result = new LevelProgress(coinsCollected, time, tutorialShown);
        if (initialized && gameProgress is not null) Merge(gameProgress, level, result);
        else Merge(early ??= new GameProgress(), level, result);
    }

    private static void Merge(GameProgress progress, int level, LevelProgress given)
    {
        var list = progress.levelProgress;
        while (list.Count < level) list.Add(OpenLevel());
        if (list.Count == level)
        {
            list.Add(new LevelProgress(given.coinsCollected, given.bestTime, given.tutorialShown));
            return;
        }
        var stored = list[level];
        list[level] = new LevelProgress(
            Math.Max(stored.coinsCollected, given.coinsCollected),
            Math.Min(stored.bestTime, given.bestTime),
            stored.tutorialShown || given.tutorialShown);
    }

    /// <summary>The records as a new array (the records themselves are shared); none before the progress has arrived.</summary>
    public LevelProgress[] GetLevelProgress() => gameProgress?.levelProgress.ToArray() ?? [];

    /// <summary>Copies a saved progress that could not be read beside the save file, once, before a save replaces it.</summary>
    private void KeepUnreadableAside()
    {
        if (unreadableText is null) return;
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Application.persistentDataPath,
            BreltSaveCache.GameSaveFileName(BreltApp.playerData.id).TrimStart('/') + UNREADABLE_COPY_SUFFIX + stamp + ".json");
        if (AtomicFile.WriteAllText(path, unreadableText))
        {
            Log.Warning("The saved progress could not be read; it is kept as " + Path.GetFileName(path));
            unreadableText = null;
        }
    }

    // ----- the hosting web page -----

    /// <summary>The page's entry point: a progress it holds. Used and saved when it parses to a progress; none gives a fresh one (not saved).</summary>
    public void SetSave(string text)
    {
        _progres = text;
        if (string.IsNullOrWhiteSpace(text))
        {
            gameProgress = new GameProgress();
            return;
        }
        var parsed = text.Trim() == "null" ? null : VorlaSerialization.FromJson<GameProgress>(text);
        if (parsed is null && text.Trim() != "null")
        {
            Log.Error("SetSave: the page's progress could not be read; the progress stays as it was.");
            return;
        }
        if (parsed is null)
        {
            gameProgress = new GameProgress();
            return;
        }
        gameProgress = Repaired(parsed);
        initialized = true;
        Save();
    }

    public void SetID(string text) => _id = text;

    public void SetUser(string text) => _User = text;

    public static void StartSession()
    {
        var name = existing != null ? existing!.gameObject.name : nameof(UserDataManager);
        hostingPage.Call("GetInitialInfo", name, nameof(SetSave), nameof(SetID), nameof(SetUser));
    }

    public static void EndSession(float score) => hostingPage.Call("setGameInfo", "Fin De Sesion", score, "finJuego");

    public static void SaveAccion(string action, float score) => hostingPage.Call("setGameInfo", action, score, "salvarInfo");

    public static void SaveProgres(string progress, float score)
    {
        hostingPage.Call("setGameInfo", progress, score, "cambioEscena");
        _progres = progress;
    }

    /// <summary>Closing the game saves the progress (once it has arrived) and ends the page's session.</summary>
    protected override void OnApplicationQuit()
    {
        if (isRegistered && initialized) Save();
        if (isRegistered) EndSession(0f);
        base.OnApplicationQuit();
    }
}

/// <summary>A web page hosting the game, whose script functions the game can call.</summary>
public interface IHostingPage
{
    void Call(string function, params object[] arguments);
}

/// <summary>The desktop has no hosting page: every call does nothing.</summary>
public sealed class NoHostingPage : IHostingPage
{
    public void Call(string function, params object[] arguments) { }
}

/// <summary>
/// A best time in JSON: a level open but unfinished (positive infinity, or any value that is no
/// time) is written as the largest finite value, which every JSON reader takes; reading also
/// accepts "Infinity" (and the like) as written by older saves.
/// </summary>
public sealed class BestTimeJsonConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetSingle(out var f)) return Usable(f);
            // A number beyond a float's range, either way, is no time.
            return float.MaxValue;
        }
        if (reader.TokenType == JsonTokenType.String)
        {
            var text = reader.GetString();
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? Usable(f) : float.MaxValue;
        }
        if (reader.TokenType == JsonTokenType.Null) return float.MaxValue;
        throw new JsonException("A best time must be a number.");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(Usable(value));

    /// <summary>A real time stays; infinities, NaN and negative values (no time) read as unfinished.</summary>
    private static float Usable(float value) => float.IsFinite(value) && value >= 0f ? value : float.MaxValue;
}
