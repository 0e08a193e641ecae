/*
 * Checks the lists that collect UI draw commands, both the shared main list and a camera's late
 * overlay, along with the colour helpers. Commands gather in call order, are read sorted by depth,
 * and are cleared when the host steps to the next frame. For the overlay, a probe component draws
 * from its post-render callback during that step.
 */
namespace PirateCode.Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void CommandsSortByDepthKeepingOrderAndForgetLastFrame()
    {
        using var host = new HeadlessHost();
        host.Step();
        var list = UiDrawList.main;
        list.DrawRect(new Rect(0, 0, 10, 10), Color.red, depth: 2f);
        list.DrawText("a", new Rect(0, 0, 10, 10), 20f, Color.white, depth: 1f);
        list.DrawText("b", new Rect(0, 0, 10, 10), 20f, Color.white, depth: 1f);

        var sorted = list.Sorted();
        // The rectangle was drawn first but has the greatest depth, so it comes last; its text is
        // null. The two texts share a depth and must keep their call order, which needs a stable
        // sort.
        Assert.Equal(["a", "b", null], sorted.Select(c => c.text));

        host.Step();
        Assert.Equal(0, list.Count);
        list.DrawRect(new Rect(0, 0, 1, 1), Color.blue, alpha: 0.5f);
        Assert.Equal(1, list.Count);
        Assert.Equal(0.5f, list.Commands[0].finalColor.a);
    }

    [Fact]
    public void OverlayDrawnAfterACameraReachesItsList()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Camera");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<FadeProbe>();

        host.Step();

        // The step renders the one camera once, and the command added afterwards must still be in
        // the list when the step returns.
        Assert.Equal(1, cam.lateOverlay.Count);
        Assert.Equal(cam.pixelRect, cam.lateOverlay.Commands[0].rect);
    }

    private sealed class FadeProbe : Component
    {
        protected internal override void OnPostRender(Camera camera) => camera.lateOverlay.FillCamera(camera, Color.black.WithAlpha(0.5f));
    }

    [Fact]
    public void ColorHelpers()
    {
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.black, Color.white, 0.5f));
        // The factor 3 is clamped to 1 instead of running past white.
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 3f));
        Assert.Equal(Color.FromBytes(0x12, 0x34, 0x56), Color.FromHex("#123456"));
        // Unreadable input falls back to white without throwing.
        Assert.Equal(Color.white, Color.FromHex("nonsense"));
        // The leading # is optional, and a fourth byte sets alpha: 0x40 is 64 / 255 ≈ 0.251.
        Assert.Equal(0.25f, Color.FromHex("FFFFFF40").a, 1e-2f);
    }
}
