using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.Localization;

namespace PirateCode.Game;

/// <summary>
/// Lets a localizer fill a label of the widget toolkit on the same scene object. With
/// <see cref="formatArguments"/> the text is used as a format for them (a text that is not a
/// valid format for them shows as it is), so "Nivel {0}" can become "Nivel 3".
/// </summary>
public sealed class UILabelTextTarget : Component, ILocalizedTextTarget
{
    /// <summary>Arguments of the localized text, when it is a format; none shows the text as it is.</summary>
    public object[]? formatArguments;

    public string text
    {
        set
        {
            var label = gameObject.GetComponent<UILabel>();
            if (label is null) return;
            label.text = formatArguments is { Length: > 0 } args ? GUIManager.SafeFormat(value, args) : value;
        }
    }
}
