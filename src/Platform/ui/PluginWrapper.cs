using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;

namespace Vorla.Framework.UI;

/// <summary>
/// Finds the maker's other games installed here (through <see cref="packageManager"/>), shows
/// them with their own icons in the slots, and starts the one pressed. The scan runs once per
/// run; later requests only draw the slots again, in a new random order.
/// </summary>
public sealed class PluginWrapper : Component
{
    /// <summary>Package names of the maker's games start with this.</summary>
    public const string MAKER_PACKAGE = "mx.vorla.";

    /// <summary>One display slot.</summary>
    public sealed class Game
    {
        public GameObject? go;
        public UILabel? name;
        public UIButton? button;
        /// <summary>The picture on the button that shows the icon.</summary>
        public UISprite? image;
    }

    /// <summary>One installed game found.</summary>
    public sealed class AppData
    {
        public AppData(string gameName, string paqName, Picture? icon)
        {
            this.gameName = gameName;
            this.paqName = paqName;
            this.icon = icon;
        }

        public string gameName { get; }
        public string paqName { get; }
        public Picture? icon { get; }
        internal SpriteAtlas? atlas;
    }

    public Game[] game = [];
    public Game? onlyOne;
    public string[] downloadLink = [];
    public List<AppData> appData = [];
    public bool dataCollected;
    public bool recommendationsAvailable;

    /// <summary>Where the installed games are found and started.</summary>
    public IPackageManager packageManager = new DesktopPackageManager();

    protected override void Awake()
    {
        if (downloadLink.Length != game.Length) downloadLink = Enumerable.Repeat("", game.Length).ToArray();
    }

    public bool DataCollected() => dataCollected;

    public bool AvailableRecommendationsOffline() => recommendationsAvailable;

    public void RecommendationsNotAvailable() => recommendationsAvailable = false;

    /// <summary>Scans the installed applications for the maker's other games, then fills the slots.</summary>
    public void GetRecommendationsOffline()
    {
        IReadOnlyList<ApplicationInfo> apps;
        string own;
        try
        {
            apps = packageManager.getInstalledApplications();
            own = packageManager.getPackageName();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("Installed games: the scan failed: " + e.Message);
            apps = [];
            own = "";
        }
        appData.Clear(); // a scan again lists each game once
        foreach (var app in apps)
        {
            try
            {
                var label = packageManager.getApplicationLabel(app);
                var package = app.packageName;
                if (packageManager.isSystem(app)) continue;
                if (!package.StartsWith(MAKER_PACKAGE, StringComparison.Ordinal) || package == own) continue;
                var bytes = packageManager.getIcon(app);
                var icon = bytes == null ? null : PictureDecoder.Decode(bytes, "Installed games: the icon of " + package);
                appData.Add(new AppData(label, package, icon));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                Log.Error("Installed games: " + app.packageName + " skipped: " + e.Message);
            }
        }
        dataCollected = true;
        LoadRecommendationsOffline();
    }

    /// <summary>Draws the found games into the slots: the single slot for one game, else the slots in random order.</summary>
    public void LoadRecommendationsOffline()
    {
        if (downloadLink.Length < Math.Max(1, game.Length)) Array.Resize(ref downloadLink, Math.Max(1, game.Length));
        foreach (var slot in game) slot.go?.SetActive(false);
        onlyOne?.go?.SetActive(false);
        if (appData.Count == 0)
        {
            recommendationsAvailable = false;
            return;
        }
        recommendationsAvailable = true;
        if (appData.Count == 1)
        {
            if (onlyOne != null) Fill(onlyOne, 0, appData[0]);
            return;
        }
        var left = new List<AppData>(appData);
        for (var i = 0; i < game.Length && left.Count > 0; i++)
        {
            var pick = RandomSource.Range(0, left.Count);
            Fill(game[i], i, left[pick]);
            left.RemoveAt(pick);
        }
    }

    private void Fill(Game slot, int index, AppData app)
    {
        slot.go?.SetActive(true);
        if (slot.name != null)
        {
            slot.name.supportEncoding = false;
            slot.name.text = app.gameName;
        }
        downloadLink[index] = app.paqName;
        if (slot.image != null && app.icon != null)
        {
            app.atlas ??= app.icon.ToAtlas("Installed " + app.paqName);
            slot.image.atlas = app.atlas;
            slot.image.spriteName = Picture.SPRITE;
            slot.image.color = Color.white;
        }
        if (slot.button != null) CardAction.Set(slot.button, () => ShowApps(index));
    }

    /// <summary>Starts the game of slot <paramref name="i"/>; a package that cannot be started starts nothing, and with <c>debug</c> on it is logged.</summary>
    public void ShowApps(int i)
    {
        if ((uint)i >= (uint)downloadLink.Length || string.IsNullOrEmpty(downloadLink[i])) return;
        try
        {
            var intent = packageManager.getLaunchIntentForPackage(downloadLink[i]);
            if (intent != null) packageManager.startActivity(intent);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            if (!BreltApp.debugEnabled) return;
            Log.Error("Error: " + e.Message);
            Log.Error("Error open the app");
        }
    }
}
