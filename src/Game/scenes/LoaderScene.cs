/*
 * Builds the loader scene: a camera, a panel of waves at depth 0, and over it a panel with the
 * turning wheel, the loading text and the progress bar. The Loader component is created last
 * because it is handed the finished bar.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>The loader scene: a deep-blue sea behind a turning ship's wheel, the "loading" line and the bar of the load's progress.</summary>
public static class LoaderScene
{
    public static void Build()
    {
        var camera = new GameObject("Loader Camera") { tag = "MainCamera" };
        camera.AddComponent<Camera>(c =>
        {
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(0.1f, 0.32f, 0.52f);
        });
        camera.AddComponent<BaseCamera>();

        var (root, _) = MenuWidgets.Root();
        var waves = MenuWidgets.Child(root.transform, "Waves");
        waves.AddComponent<UIPanel>(p => p.depth = 0);
        // Twenty-four waves in two rows of twelve, the lower one shifted by 60, half the 120 step,
        // so that its waves fall between those above. For i = 13: x = -660 + 120 + 60 = -480 and y
        // = -290.
        for (var i = 0; i < 24; i++)
        {
            var x = -660f + 120f * (i % 12) + (i / 12 == 1 ? 60f : 0f);
            var y = i / 12 == 0 ? -230f : -290f;
            MenuWidgets.Sprite(waves.transform, "Wave " + i, GameSprites.CHART_WAVE, new Vector2(96f, 32f), new Vector3(x, y, 0f), 1).color = new Color(0.7f, 0.9f, 1f, 0.8f);
        }
        var panel = MenuWidgets.Child(root.transform, "Loading Panel");
        panel.AddComponent<UIPanel>(p => p.depth = 1);
        var wheel = MenuWidgets.Sprite(panel.transform, "Ship Wheel", GameSprites.SHIP_WHEEL, new Vector2(200f, 200f), new Vector3(0f, 70f, 0f), 2);
        wheel.gameObject.AddComponent<TurningWheel>();
        MenuWidgets.Label(panel.transform, "Loading Label", new Vector3(0f, -75f, 0f), 40f, MenuWidgets.cream, 3, "LOADING", 600f);
        var barGo = MenuWidgets.Child(panel.transform, "Loading Bar", new Vector3(0f, -140f, 0f));
        barGo.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.spriteName = SpriteAtlas.FRAME; s.type = UISpriteType.Sliced; s.size = new Vector2(480f, 32f); s.color = new Color(0.05f, 0.15f, 0.25f, 0.9f); s.depth = 2; });
        // The fill is 12 units smaller than its 480 by 32 frame both ways, leaving a 6 unit rim,
        // and its higher depth draws it over the frame. It becomes the slider's foreground below.
        var fill = MenuWidgets.Child(barGo.transform, "Fill").AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.type = UISpriteType.Filled; s.size = new Vector2(468f, 20f); s.color = new Color(1f, 0.82f, 0.12f); s.depth = 3; });
        var bar = barGo.AddComponent<UISlider>(s => s.foreground = fill);

        new GameObject("Loader").AddComponent<Loader>(l => l.progressBar = bar);
    }
}
