using System.Collections;
using PirateCode.Engine;
using Vorla.Framework.Managers;
using Vorla.Framework.Utils;

namespace Vorla.Framework.BreltAppExamples;

/// <summary>
/// How a game of the maker keeps its progress through the platform: it waits for the start-up,
/// loads the progress text once per run, saves it as JSON and shows the trophies panel.
/// </summary>
public sealed class UserDataManager : Component
{
    public GameProgress gameProgress = new();

    /// <summary>Set once the progress has been loaded in this run.</summary>
    public static bool initialized;

    static UserDataManager() => EngineState.RegisterReset(static () => initialized = false);

    public sealed class GameProgress
    {
        public List<LevelProgress> levelProgressList = new(5);
    }

    public sealed class LevelProgress
    {
        public int collectedStars;
        public int bestScore;
        public float bestTime;
        public bool unlocked;
    }

    protected override void Start() => StartSequence(StartSequenceRoutine());

    private IEnumerator StartSequenceRoutine()
    {
        if (!initialized)
        {
            while (!BreltApp.isInitialized) yield return null;
            Load();
            initialized = true;
        }
        BreltApp.ShowTrophies();
        while (BreltApp.isShowingTrophies) yield return null;
    }

    public void Save() => BreltApp.SaveGameData(VorlaSerialization.ToJson(gameProgress));

    public void Load() => BreltApp.LoadGameData(LoadDelegate);

    public void LoadDelegate(string? serializedGameProgress)
    {
        gameProgress = string.IsNullOrEmpty(serializedGameProgress)
            ? new GameProgress()
            : VorlaSerialization.FromJson<GameProgress>(serializedGameProgress) ?? new GameProgress();
    }
}
