/*
 * Lays out the recommendations panel with a row of three cards and one larger card over the
 * middle, hidden at first. The same card objects are given to two components on the UI root,
 * GameRecommendationsReceived and PluginWrapper, so whatever one of them writes to a card is also
 * what the other finds there. The panel itself keeps only its content and the receiver.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using static Vorla.Framework.UI.PlatformUIKit;

namespace Vorla.Framework.UI;

// The recommendations panel: three cards for the maker's other games, and one big card when
// exactly one of them is installed here.
public sealed partial class BreltAppUI
{
    /// <summary>
    /// Sizes the card and link arrays, but the row's layout is worked out for 3: a fourth card
    /// would be centred at 580, outside the 940-wide frame, whose edge is at 470.
    /// </summary>
    public const int RECOMMENDATION_SLOTS = 3;

    private static (GameRecommendationsPanel panel, GameRecommendationsReceived receiver) BuildRecommendations(Transform panels, GameObject root)
    {
        const string S = "GENERAL";
        var (go, content) = Frame(panels, "Game Recommendations Panel", new Vector2(940f, 560f), "RECOMMENDATIONS_TITLE", S, PANEL_DEPTH);
        var t = content.transform;
        var online = new GameRecommendationsReceived.Game[RECOMMENDATION_SLOTS];
        var offline = new PluginWrapper.Game[RECOMMENDATION_SLOTS];
        for (var i = 0; i < RECOMMENDATION_SLOTS; i++)
        {
            // The offsets are -290, 0 and 290. With cards 260 wide that leaves gaps of 30, and the
            // outer edges at 420 stay inside the frame.
            var (slot, title, picture, button) = Card(t, "Game " + (i + 1), new Vector2((i - 1) * 290f, 10f), 260f, 180f);
            online[i] = new GameRecommendationsReceived.Game { go = slot, name = title, image = picture, button = button };
            offline[i] = new PluginWrapper.Game { go = slot, name = title, image = picture, button = button };
        }
        var (single, singleTitle, singlePicture, singleButton) = Card(t, "Only One Game", new Vector2(0f, 10f), 320f, 220f);
        // Shares its centre with the middle card, so it must be shown only while the row is
        // hidden.
        single.SetActive(false);
        var close = BigButton(t, "Close Button", new Vector2(0f, -225f), new Vector2(260f, 70f), PlatformSprites.coral, PlatformSprites.ICON_BACK, "BUTTON_BACK", S);

        // Sits on the root and not on the panel, so it does not depend on the panel's object being
        // active. It gets only the big card's object, while PluginWrapper also gets its title,
        // picture and button.
        var receiver = root.AddComponent<GameRecommendationsReceived>(r =>
        {
            r.game = online;
            r.onlyOne = single;
            // The entries start as null until a link is stored, and PluginWrapper has a separate
            // array of its own.
            r.downloadLink = new string[RECOMMENDATION_SLOTS];
        });
        root.AddComponent<PluginWrapper>(w =>
        {
            w.game = offline;
            w.onlyOne = new PluginWrapper.Game { go = single, name = singleTitle, image = singlePicture, button = singleButton };
            w.downloadLink = new string[RECOMMENDATION_SLOTS];
        });
        var panel = PopPanel<GameRecommendationsPanel>(go, close, p =>
        {
            p.panelRecomendations = content;
            p.receiver = receiver;
        });
        OnClick(close, panel.Close);
        return (panel, receiver);
    }

    /// <summary>A card: the game's picture, its name and a button that opens or starts it.</summary>
    private static (GameObject slot, UILabel title, UISprite picture, UIButton button) Card(Transform parent, string name, Vector2 at, float width, float pictureSide)
    {
        var slot = Child(parent, name, at);
        slot.AddComponent<UISprite>(s =>
        {
            s.atlas = PlatformSprites.atlas;
            s.spriteName = PlatformSprites.FIELD;
            s.type = UISpriteType.Sliced;
            // The extra 150 holds the title and the button: a picture of 180 gives a card 330
            // high, and one of 220 gives 370.
            s.size = new Vector2(width, pictureSide + 150f);
            s.color = Color.FromBytes(236, 244, 255);
            s.depth = 1;
        });
        var picture = Sprite(slot.transform, "Picture", PlatformSprites.GAME_ICON, new Vector2(pictureSide, pictureSide), new Vector2(0f, 45f), Color.white, 2);
        // Stays 28 units below the picture's lower edge whatever its size: for 180 that edge is at
        // -45 and the title at -73.
        var title = Label(slot.transform, "Title", new Vector2(0f, -pictureSide / 2f - 10f + 45f - 18f), 24f, ink, 3, null, "GENERAL", width - 20f, 34f);
        // The text here is a game's name, so codes in it are not to be interpreted.
        title.supportEncoding = false;
        // Centred 75 below the picture's edge, at -120 for a picture of 180, just under the title.
        // No click handler is attached here; the button is returned for the caller to pass on.
        var button = BigButton(slot.transform, "Open Button", new Vector2(0f, -pictureSide / 2f + 45f - 75f), new Vector2(width - 50f, 58f), PlatformSprites.leaf, PlatformSprites.ICON_LINK, "RECOMMENDATIONS_OPEN", "GENERAL");
        return (slot, title, picture, button);
    }
}
