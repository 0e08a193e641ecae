using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;

namespace PirateCode.Game;

/// <summary>
/// Fills the label on its scene object from the game's text store each time it is enabled. It does
/// not follow language switches by itself: after a toggle the options panel runs the when-enabled
/// step of every component under the UI roots again, which refreshes it.
/// </summary>
public class UILocalizedLabel : Component
{
    public string localizationKey = "";

    /// <summary>Writes the key's text into the label on this scene object, if there is one; an empty key writes an empty text.</summary>
    public void Localize()
    {
        var target = gameObject.GetComponent<ILocalizedTextTarget>();
        if (target != null) target.text = string.IsNullOrEmpty(localizationKey) ? "" : GameLanguage.Get(localizationKey);
    }

    /// <summary>Runs the when-enabled step of every component under every UI root again, so every localized label re-reads its text.</summary>
    public static void RefreshAll()
    {
        foreach (var root in UIRoot.list.ToArray())
            if (root != null) root.gameObject.BroadcastMessage("OnEnable");
    }

    protected override void OnEnable() => Localize();
}
