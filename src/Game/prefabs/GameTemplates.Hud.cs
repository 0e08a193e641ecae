using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The catalogue's HUD pieces: they live under the HUD's floating panel and stand for things of the world.</summary>
public static partial class GameTemplates
{
    /// <summary>Size of the touch area over a loot item, in UI units: a comfortable target for a small finger.</summary>
    public static readonly Vector2 INVISIBLE_BUTTON_SIZE = new(96f, 96f);

    /// <summary>The message a touch on an invisible button sends to the object it stands for.</summary>
    public const string INVISIBLE_BUTTON_MESSAGE = "Pressed";

    /// <summary>A touch area that follows its object and sends it "Pressed" when touched; it draws nothing.</summary>
    private static void UIInvisibleButton(GameObject go)
    {
        go.AddComponent<UIWidget>(w => w.size = INVISIBLE_BUTTON_SIZE);
        go.AddComponent<UIBoxCollider>();
        go.AddComponent<UIButton>(b => b.functionName = INVISIBLE_BUTTON_MESSAGE);
        go.AddComponent<WorldPositionToScreen>();
    }

    /// <summary>A small bar over a ship that shows what is left of its energy (the slider's value, 1 full).</summary>
    private static void EnergyProgressBar(GameObject go)
    {
        var atlas = GameSprites.atlas;
        go.AddComponent<UISprite>(s =>
        {
            s.atlas = atlas; s.spriteName = SpriteAtlas.FRAME; s.type = UISpriteType.Sliced;
            s.size = new Vector2(90f, 16f); s.color = new Color(0.15f, 0.1f, 0.08f, 0.85f); s.depth = 1;
        });
        var fillGo = new GameObject("Fill");
        fillGo.transform.SetParent(go.transform, false);
        var fill = fillGo.AddComponent<UISprite>(s =>
        {
            s.atlas = atlas; s.type = UISpriteType.Filled; s.size = new Vector2(84f, 10f);
            s.color = new Color(0.35f, 0.85f, 0.25f); s.depth = 2;
        });
        go.AddComponent<UISlider>(s => s.foreground = fill);
        go.AddComponent<WorldPositionToScreen>();
    }

    /// <summary>The "$" value shown where an item was collected: gold on a dark shadow, it rises, fades and goes away.</summary>
    private static void UIPointsLabel(GameObject go)
    {
        go.AddComponent<UILabel>(l =>
        {
            l.fontSize = 46f; l.color = new Color(1f, 0.86f, 0.2f); l.overflow = UILabelOverflow.ResizeFreely; l.depth = 3;
        });
        var shadow = new GameObject("Shadow");
        shadow.transform.SetParent(go.transform, false);
        shadow.transform.localPosition = new Vector3(2.5f, -2.5f, 0f);
        shadow.AddComponent<UILabel>(l =>
        {
            l.fontSize = 46f; l.color = new Color(0.25f, 0.14f, 0.02f, 0.85f); l.overflow = UILabelOverflow.ResizeFreely; l.depth = 2;
        });
        go.AddComponent<FloatingLabel>();
    }
}
