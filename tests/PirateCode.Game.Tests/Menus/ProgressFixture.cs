using PirateCode.Engine;
using Vorla.Framework;
using Vorla.Framework.Managers;
using static Vorla.Framework.Managers.BreltApp;

namespace PirateCode.Game.Tests.Menus;

/// <summary>Platform panels whose splash plays until the test lets it end, holding the platform's start-up.</summary>
internal sealed class HeldSplash : IBreltAppPanels
{
    public bool released;

    public bool splashDonePlaying => released;

    public void SetVersionLabel(string versionInfo) { }

    public void SetAccessIconEnabled(bool enabled) { }

    public void ShowActiveSessionPanel(string loggedUserInfo) => BreltApp.Instance?.ContinueWithoutSharedLogin();

    public void ShowLoginPanel() => BreltApp.Initialize(true);

    public void ShowVersionUpdatePanel(string storeLink, float delay) { }
}

/// <summary>A fresh engine with the offline platform layer (held on its splash until released) and the progress store.</summary>
internal sealed class ProgressFixture : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly HeldSplash splash = new();
    public UserDataManager store = null!;

    public ProgressFixture(string? savedProgress = null, bool released = true)
    {
        if (savedProgress is not null) BreltSaveCache.SaveGameData(new GameData(savedProgress, "2026-01-01 10:00:00"));
        BreltSaveCache.LoadGameData();
        splash.released = released;
        BreltApp.CreateForDesktop(new BreltSettings(), splash);
        store = new GameObject("UserDataManager").AddComponent<UserDataManager>();
        host.Step();
    }

    /// <summary>Lets the platform finish its start-up and steps until the store has its progress.</summary>
    public void Arrive()
    {
        splash.released = true;
        Assert.True(host.StepUntil(() => store.initialized, 600), "the progress never arrived");
    }

    /// <summary>The saved game's progress text as it is in the file now.</summary>
    public static string? SavedText()
    {
        var path = Path.Combine(Application.persistentDataPath, BreltSaveCache.GameSaveFileName(BreltApp.DEFAULT_PLAYER_ID).TrimStart('/'));
        if (!File.Exists(path)) return null;
        return Vorla.Framework.Utils.VorlaSerialization.FromJson<GameData>(File.ReadAllText(path))?.game_data;
    }

    public void Dispose() => host.Dispose();
}
