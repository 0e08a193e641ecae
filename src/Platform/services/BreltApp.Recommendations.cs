using System.Collections;
using System.Globalization;
using PirateCode.Engine;
using Vorla.Framework.UI;

namespace Vorla.Framework.Managers;

// The maker's other games: online from the service, offline the ones installed here.
public partial class BreltApp
{
    private static GameRecommendationsReceived? receiver => GameRecommendationsReceived.current;

    private static PluginWrapper? pluginWrapper => receiver?.GetComponent<PluginWrapper>();

    /// <summary>Asks the service for the recommendations of this system; when it cannot answer, the installed games are shown.</summary>
    public void GetGameRecommendationsOnline() => StartSequence(RecommendationsSequence(OperativeSystem));

    private IEnumerator RecommendationsSequence(string so)
    {
        var game = gameID.ToString(CultureInfo.InvariantCulture);
        if (debug) Log.Info("Sending: -----> SO: " + so + " GameID: " + game);
        var www = BreltComunications.POST("/game/recomendations", [new("so", so), new("game_id", game)]);
        while (!www.isDone) yield return null;
        if (www.error != null)
        {
            GetRecommendationsOffline();
            yield break;
        }
        if (debug) Log.Info("Request recommendations received: " + www.text);
        var data = ParseReply<RecommendationsOnlineData>(www.text);
        if (data == null)
        {
            if (debug) Log.Info("Error deserializing data");
            yield break;
        }
        receiver?.GetRecommendations(data);
    }

    /// <summary>Shows the installed games: scans once per run, then only draws the slots again.</summary>
    public void GetRecommendationsOffline()
    {
        var wrapper = pluginWrapper;
        if (wrapper == null) return;
        if (wrapper.DataCollected()) wrapper.LoadRecommendationsOffline();
        else wrapper.GetRecommendationsOffline();
    }

    /// <summary>
    /// Whether there is something to recommend: the online list when it is ready (its slots are
    /// shown), else the installed games; with neither, the list is asked for again for a later try.
    /// </summary>
    public static bool RecommendationsAvailable
    {
        get
        {
            var online = receiver;
            if (online != null && online.AvailableRecommendationsOnline())
            {
                online.ActiveObjects();
                return true;
            }
            var app = current;
            app?.GetRecommendationsOffline();
            if (pluginWrapper?.AvailableRecommendationsOffline() == true) return true;
            app?.GetGameRecommendationsOnline();
            return false;
        }
    }

    /// <summary>Shows the recommendations panel when there is something to recommend.</summary>
    public static void ShowRecommendations()
    {
        if (RecommendationsAvailable) panels.ShowRecommendations();
    }

    /// <summary>Whether the recommendations panel is up.</summary>
    public static bool ishowingRecommendations => panels.isShowingRecommendations;

    /// <summary>
    /// Writes this game's manifest among the maker's installed games (desktop), with the game's
    /// icon beside it, each when it changed; <paramref name="manager"/> names the maker's folder
    /// (the user's, by default).
    /// </summary>
    public static void WriteOwnInstalledGameManifest(DesktopPackageManager? manager = null)
    {
        var executable = Environment.ProcessPath;
        if (string.IsNullOrEmpty(executable)) return;
        try
        {
            // Started through the runtime host, the game's own assembly is the one argument.
            var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            List<string> args = Path.GetFileNameWithoutExtension(executable) == "dotnet" && !string.IsNullOrEmpty(entry) ? [entry!] : [];
            manager ??= new DesktopPackageManager();
            var icon = manager.WriteOwnIcon(UI.PlatformSprites.GameIconPng());
            manager.WriteOwnManifest("Pirate Code", executable!, args, icon);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Installed games: this game's manifest could not be written: " + e.Message);
        }
    }
}
