using Vorla.Framework.Localization;

namespace PirateCode.Game;

/// <summary>A localized label whose text comes from the menus' own sheet of the game text store.</summary>
public sealed class UIMenuLabel : UILocalizedLabel
{
    public string sheet = SceneFlow.MENUS_SHEET;

    /// <summary>Writes the key's text from <see cref="sheet"/>; also run again by the refresh after a language switch.</summary>
    protected override void OnEnable()
    {
        var target = gameObject.GetComponent<ILocalizedTextTarget>();
        if (target != null) target.text = string.IsNullOrEmpty(localizationKey) ? "" : GameLanguage.Get(localizationKey, sheet);
    }
}
