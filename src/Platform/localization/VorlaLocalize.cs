using PirateCode.Engine;

namespace Vorla.Framework.Localization;

/// <summary>Something on a scene object that shows a text: a label of either UI toolkit implements it so localizers can fill it.</summary>
public interface ILocalizedTextTarget
{
    string text { set; }
}

/// <summary>
/// Fills the text element on its scene object from the platform store (<see cref="VorlaLanguage"/>)
/// when enabled, when it first runs and after every language switch.
/// </summary>
public class VorlaLocalize : Component
{
    /// <summary>The text's key; empty shows an empty text.</summary>
    public string key = "";

    /// <summary>The sheet; empty means the store's first sheet.</summary>
    public string sheet = "";

    public void Localize()
    {
        var target = gameObject.GetComponent<ILocalizedTextTarget>();
        if (target == null) return;
        if (string.IsNullOrEmpty(key)) target.text = "";
        else if (string.IsNullOrEmpty(sheet)) target.text = VorlaLanguage.Get(key);
        else target.text = VorlaLanguage.Get(key, sheet);
    }

    /// <summary>Receiver of the store's change message; the code is not needed.</summary>
    public void VorlaChangedLanguage(LanguageCode code)
    {
        _ = code;
        Localize();
    }

    protected override void OnEnable() => Localize();

    protected override void Start() => Localize();
}
