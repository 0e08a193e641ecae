using System.Globalization;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Managers;

namespace Vorla.Framework.UI;

/// <summary>Announces the trophies the child has won; closing it, by any means, lets the start-up go on.</summary>
public sealed class TrophiesPanel : PanelBase
{
    public int trophiesToShow;
    public UILabel? trophiesAmount;
    public GameObject? panelTrophies;

    public void readTrophies(BreltApp.TrophiesData trophies)
    {
        ArgumentNullException.ThrowIfNull(trophies);
        trophiesToShow = trophies.trophies;
        if (trophiesAmount != null)
        {
            trophiesAmount!.supportEncoding = false;
            trophiesAmount.text = trophiesToShow.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Asks the platform manager for the trophies (it shows this panel when there are some).</summary>
    public void UploadTrohpies()
    {
        var app = BreltApp.current;
        if (app == null) BreltApp.Initialize(BreltApp.internetAvailable);
        else app!.getTrophies();
    }

    public override void OnShow()
    {
        if (panelTrophies != null) panelTrophies!.SetActive(true);
    }

    public override void OnHide()
    {
        BreltApp.Initialize(BreltApp.internetAvailable);
        if (panelTrophies != null) panelTrophies!.SetActive(false);
    }

    public override void Close()
    {
        Hide();
        if (panelTrophies != null) panelTrophies!.SetActive(false);
    }
}

/// <summary>A newer version of the game exists: the game's icon and a button to the store. The start-up stops here.</summary>
public sealed class VersionUpdatePanel : PanelBase
{
    public UISprite? image;
    public UIButton? button;
    public GameObject? panelUpdate;
    public string link = "";

    public override void OnShow()
    {
        var icon = BreltApp.current?.icon;
        if (image != null && !string.IsNullOrEmpty(icon) && PlatformSprites.atlas.Contains(icon!)) image!.spriteName = icon!;
        if (panelUpdate != null) panelUpdate!.SetActive(true);
    }

    public void getLink(string linkObtained) => link = linkObtained ?? "";

    /// <summary>Opens the store in the browser (web addresses only).</summary>
    public void openStore() => WebLinks.Open(link);

    /// <summary>
    /// Escape (or a close control) closes the panel without opening the store, and the start-up
    /// goes on with the version installed, so the child is never left before an empty screen.
    /// </summary>
    public override void Close()
    {
        if (!gameObject.activeInHierarchy || isHiding) return;
        Hide();
        if (panelUpdate != null) panelUpdate!.SetActive(false);
        BreltApp.current?.StartUpdated();
    }
}
