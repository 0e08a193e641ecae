/*
 * Checks how UIRoot maps its virtual units to window pixels, and what widgets and panels make of
 * that mapping. The first two tests read the computed values directly after setting the window
 * size. The last one steps a frame and reads the commands left in UiDrawList.main, since order,
 * alpha and clip only come together there. The window size is given to the host before the root is
 * made.
 */
using PirateCode.Engine.UI;

namespace PirateCode.Engine.Tests.UI;

public class UIRootTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the active height is the
    /// window height divided by it. For 640×720 that is min(0.5, 1) = 0.5, and 720 / 0.5 = 1440
    /// units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 720f)]
    [InlineData(1920, 1080, 1.5f, 720f)]
    [InlineData(640, 360, 0.5f, 720f)]
    [InlineData(2560, 720, 1f, 720f)]     // wider: the height rules, more width shows
    [InlineData(640, 720, 0.5f, 1440f)]   // narrow: the 1280 units of width still fit
    public void TheVirtualScreenScalesUniformlyWithTheWindow(int w, int h, float scale, float activeHeight)
    {
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(w, h);
        var root = UITestKit.MakeRoot();
        Assert.Equal(scale, root.pixelScale, 4);
        Assert.Equal(activeHeight, root.activeHeight, 3);
        Assert.Equal(new Vector2(w / 2f, h / 2f), root.LocalToScreen(Vector2.Zero));
        // Left and up in root units (y up) must land on pixel (0, 0), the window's top left with y
        // down, so this also checks the flip of the y axis.
        var corner = root.LocalToScreen(new Vector2(-root.activeWidth / 2f, root.activeHeight / 2f));
        Assert.Equal(0f, corner.X, 3);
        Assert.Equal(0f, corner.Y, 3);
        var p = new Vector2(123f, -45f);
        var back = root.ScreenToLocal(root.LocalToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void AWidgetsScreenRectFollowsPivotScaleAndParents()
    {
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(1920, 1080);
        var root = UITestKit.MakeRoot();
        var parent = new GameObject("Parent");
        parent.transform.SetParent(root.transform, false);
        parent.transform.localPosition = new Vector3(100f, 50f, 0f);
        var go = new GameObject("W");
        go.transform.SetParent(parent.transform, false);
        go.transform.localScale = new Vector3(2f, 1f, 1f);
        var w = go.AddComponent<UIWidget>(x => { x.size = new Vector2(10f, 20f); x.pivot = UIPivot.TopLeft; });
        // Local x 0..20 (scaled), y -20..0 around (100, 50); 1.5 pixels per unit from the centre (960, 540).
        var r = w.screenRect;
        // The top-left pivot puts the widget's corner on the parent's place: 100 × 1.5 = 150
        // pixels right and 50 × 1.5 = 75 up. The width is 10 × 2 × 1.5 = 30 and the height 20 ×
        // 1.5 = 30.
        Assert.Equal(960f + 150f, r.x, 3);
        Assert.Equal(540f - 75f, r.y, 3);
        Assert.Equal(30f, r.width, 3);
        Assert.Equal(30f, r.height, 3);
    }

    [Fact]
    public void WidgetsDrawInPanelThenWidgetDepthOrderWithAlphaAndClipFromTheirPanels()
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        var front = new GameObject("Front");
        front.transform.SetParent(root.transform, false);
        front.AddComponent<UIPanel>(p => { p.depth = 5; p.alpha = 0.5f; p.SetClip(Vector2.Zero, new Vector2(100f, 100f)); });
        var inner = new GameObject("Inner");
        inner.transform.SetParent(front.transform, false);
        inner.AddComponent<UIPanel>(p => p.alpha = 0.5f);
        var a = new GameObject("A"); a.transform.SetParent(inner.transform, false);
        a.AddComponent<UISprite>(s => { s.depth = 1; s.color = Color.red; });
        var back = new GameObject("Back"); back.transform.SetParent(root.transform, false);
        back.AddComponent<UISprite>(s => { s.depth = 100; s.color = Color.green; });
        var hidden = new GameObject("Hidden"); hidden.transform.SetParent(root.transform, false);
        hidden.AddComponent<UISprite>(s => s.visible = false);

        host.Step();
        var cmds = UiDrawList.main.Commands;
        // The invisible sprite leaves no command at all, so just two remain of the three.
        Assert.Equal(2, cmds.Count);
        // Back has widget depth 100 against A's 1 and is still drawn first, because the panel is
        // compared before the widget's own depth.
        Assert.Equal(Color.green, cmds[0].color);                // no panel: below the panel of depth 5
        Assert.Equal(Color.red, cmds[1].color);
        Assert.Equal(0.25f, cmds[1].alpha, 4);                   // alpha multiplied down two panels
        // The clip is set on Front and reaches A through Inner, which has none. Its 100×100 around
        // the centre (640, 360) starts at pixel (590, 310).
        Assert.Equal(new Rect(590f, 310f, 100f, 100f), cmds[1].clip);
        Assert.Null(cmds[0].clip);
        Assert.Equal(0.25f, a.GetComponent<UISprite>()!.finalAlpha, 4);
    }
}
