using System.Collections;
using System.Globalization;
using PirateCode.Engine;

namespace Vorla.Framework.Managers;

// Trophies after an online login, and the scene-loaded hook.
public partial class BreltApp
{
    /// <summary>The game's icon, shown by the version-update panel: a sprite of the platform's atlas.</summary>
    public string icon = "Game Icon";

    /// <summary>Shows the trophies panel without delay.</summary>
    public static void ShowTrophies() => panels.ShowTrophies(null);

    /// <summary>Whether the trophies panel is up.</summary>
    public static bool isShowingTrophies => panels.isShowingTrophies;

    /// <summary>Asks the service how many trophies to announce; with some the trophies panel shows (and closing it initializes), with none (or no answer) the start-up goes on at once.</summary>
    public void getTrophies() => StartSequence(TrophiesSequence(gameID.ToString(CultureInfo.InvariantCulture), playerData.id));

    private IEnumerator TrophiesSequence(string game, string player)
    {
        if (debug) Log.Info("Sending: ----> GameID: " + game + ", playerID: " + player);
        var www = BreltComunications.POST("/game/trophies", [new("game_id", game), new("player_id", player), .. LoginKeyField(player)]);
        panels.SetAccessIconEnabled(true);
        while (!www.isDone) yield return null;
        var result = ParseReply<TrophiesData>(www, "Wrong string coming from the server");
        if (result != null && debug) Log.Info(result.trophies.ToString(CultureInfo.InvariantCulture));
        panels.SetAccessIconEnabled(false);
        if (result?.m == ACCOUNT_DELETED && player != DEFAULT_PLAYER_ID && player == playerData.id) { AccountDeleted(); yield break; }
        if (result != null && result.trophies != 0) panels.ShowTrophies(result);
        else Initialize(internetAvailable);
        UI.GameRecommendationsReceived.current?.UploadRecommendations();
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += SceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= SceneLoaded;

    /// <summary>
    /// After each scene load the manager's object goes to the last place among its siblings: as
    /// an object kept across loads, the last of the kept roots.
    /// </summary>
    private void SceneLoaded(Scene scene)
    {
        _ = scene;
        transform.SetAsLastSibling();
    }
}
