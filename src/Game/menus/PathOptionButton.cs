using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The options' "show my path" button with its caption (the "PLAY" sheet), the same in the main menu and in a level.</summary>
public static class PathOptionButton
{
    public const string CAPTION_KEY = "OPTIONS_PATH";

    /// <summary>Adds the button at <paramref name="at"/> to the options panel, its caption at <paramref name="captionY"/>, and wires it to <paramref name="panel"/>.</summary>
    public static GameObject Add(Transform parent, OptionsPanel panel, Vector2 at, float captionY, Color ink)
    {
        var button = MenuWidgets.Button(parent, "Path Button", GameSprites.SHOW_PATH, new Vector2(64f, 64f), new Vector3(at, 0f), 2, panel.TogglePath);
        var caption = MenuWidgets.Label(parent, "Path Label", new Vector3(at.X, captionY, 0f), 16f, ink, 3, null, 140f);
        caption.gameObject.AddComponent<UILabelTextTarget>();
        caption.gameObject.AddComponent<UIMenuLabel>(l => { l.sheet = GUIManager.PLAY_SHEET; l.localizationKey = CAPTION_KEY; });
        panel.pathIcon = button.GetComponent<UISprite>();
        return button;
    }
}
