using PirateCode.Engine.UI;

namespace PirateCode.Engine.Tests.UI;

/// <summary>
/// The UI graph keeps its walk of the hierarchy and its drawing order between frames: every change
/// that affects them must show in the very next ray cast and drawing order, and everything else
/// (places, sizes, alphas) must still be read afresh.
/// </summary>
public class UIGraphCacheTests
{
    /// <summary>Two boxes on one spot, B above A, and an empty panel "Front" (depth -5) beside them.</summary>
    private sealed class Fixture
    {
        public readonly UIRoot root = UITestKit.MakeRoot();
        public readonly GameObject a;
        public readonly GameObject b;
        public readonly UIPanel front;

        public Fixture()
        {
            a = UITestKit.Box("A", root.transform, Vector2.Zero, new Vector2(100f, 100f), depth: 0);
            b = UITestKit.Box("B", root.transform, Vector2.Zero, new Vector2(100f, 100f), depth: 1);
            var f = new GameObject("Front");
            f.transform.SetParent(root.transform, false);
            front = f.AddComponent<UIPanel>(p => p.depth = -5);
        }

        public string? Hit() => UICamera.Raycast(UITestKit.Px(0f, 0f))?.name;

        public string[] DrawOrder() => [.. root.Collect().widgets.Select(w => w.widget.gameObject.name)];
    }

    [Theory]
    [InlineData("nothing", "B", "A,B")]
    [InlineData("move B away", "A", "A,B")]
    [InlineData("raise A's depth", "A", "B,A")]
    [InlineData("disable B's collider", "A", "A,B")]
    [InlineData("disable B's widget", "B", "A")] // the collider stays, with its own bounds, later in order
    [InlineData("hide B", "A", "A,B")]
    [InlineData("switch B's object off", "A", "A")]
    [InlineData("destroy B", "A", "A")]
    [InlineData("re-parent B under the back panel", "A", "B,A")]
    [InlineData("then raise the panel's depth", "B", "A,B")]
    [InlineData("then disable the panel", "B", "A,B")]
    [InlineData("then switch the panel's object off", "A", "A")]
    [InlineData("add C on top", "C", "A,B,C")]
    public void TheNextRayCastAndDrawOrderSeeTheChange(string change, string hit, string order)
    {
        using var host = new HeadlessHost();
        var f = new Fixture();
        host.Step();
        Assert.Equal("B", f.Hit());
        Assert.Equal(["A", "B"], f.DrawOrder());

        void UnderFront()
        {
            f.b.transform.SetParent(f.front.transform, false);
            Assert.Equal("A", f.Hit());
        }

        switch (change)
        {
            case "nothing": break;
            case "move B away": f.b.transform.localPosition = new Vector3(300f, 0f, 0f); break;
            case "raise A's depth": f.a.GetComponent<UIWidget>()!.depth = 2; break;
            case "disable B's collider": f.b.GetComponent<UIBoxCollider>()!.enabled = false; break;
            case "disable B's widget": f.b.GetComponent<UIWidget>()!.enabled = false; break;
            case "hide B": f.b.GetComponent<UIWidget>()!.visible = false; break;
            case "switch B's object off": f.b.SetActive(false); break;
            case "destroy B": GameObject.DestroyImmediate(f.b); break;
            case "re-parent B under the back panel": f.b.transform.SetParent(f.front.transform, false); break;
            case "then raise the panel's depth": UnderFront(); f.front.depth = 10; break;
            case "then disable the panel": UnderFront(); f.front.enabled = false; break;
            case "then switch the panel's object off": UnderFront(); f.front.gameObject.SetActive(false); break;
            case "add C on top": UITestKit.Box("C", f.root.transform, Vector2.Zero, new Vector2(50f, 50f), depth: 1); break;
            default: throw new ArgumentException(change);
        }

        Assert.Equal(hit, f.Hit());
        Assert.Equal(order.Split(','), f.DrawOrder());
        host.Step();
        Assert.Equal(hit, f.Hit());
    }

    [Fact]
    public void AStillHierarchyIsWalkedOnceWhilePlacesSizesAndAlphasAreReadEveryCall()
    {
        using var host = new HeadlessHost();
        var f = new Fixture();
        var panel = f.a.AddComponent<UIPanel>(p => p.alpha = 1f);
        host.Step();
        var graph = f.root.graph;
        var (walks, sorts) = (graph.rebuildCount, graph.sortCount);
        host.Step(5);
        Assert.Equal((walks, sorts), (graph.rebuildCount, graph.sortCount));

        // A moves out from under B and grows; its panel fades. No walk or sort, yet all of it shows.
        f.a.transform.localPosition = new Vector3(200f, 0f, 0f);
        f.a.GetComponent<UIWidget>()!.width = 300f;
        panel.alpha = 0.25f;
        Assert.Equal("A", UICamera.Raycast(UITestKit.Px(320f, 0f))?.name);
        var entry = f.root.Collect().widgets.Single(w => w.widget.gameObject == f.a);
        Assert.Equal(640f + 200f - 150f, entry.screenRect.x, 3);
        Assert.Equal(300f, entry.screenRect.width, 3);
        Assert.Equal(0.25f, entry.panel!.alpha, 4);
        host.Step();
        Assert.Equal((walks, sorts), (graph.rebuildCount, graph.sortCount));
    }

    [Fact]
    public void RootsAreHitByTheirSortingDepthThenTheLaterOneFirst()
    {
        using var host = new HeadlessHost();
        var first = UITestKit.MakeRoot();
        var second = UITestKit.MakeRoot();
        var third = UITestKit.MakeRoot();
        UITestKit.Box("First", first.transform, Vector2.Zero, new Vector2(100f, 100f));
        UITestKit.Box("Second", second.transform, Vector2.Zero, new Vector2(100f, 100f));
        UITestKit.Box("Third", third.transform, Vector2.Zero, new Vector2(100f, 100f));
        host.Step();
        Assert.Equal("Third", UICamera.Raycast(UITestKit.Px(0f, 0f))?.name);
        second.sortingDepth = 1f;
        Assert.Equal(["Second", "Third", "First"], UICamera.RaycastAll(UITestKit.Px(0f, 0f)).Select(g => g.name));
        second.enabled = false;
        Assert.Equal(["Third", "First"], UICamera.RaycastAll(UITestKit.Px(0f, 0f)).Select(g => g.name));
    }

    /// <summary>
    /// Places are kept between calls while nothing they are made from moved; each of these moves
    /// must show in the next ray cast and the next layout alike, as the widget itself reckons its
    /// place. A ray cast in between (it reads only the colliders) must not leave the layout behind.
    /// </summary>
    [Theory]
    [InlineData("a parent moves")]
    [InlineData("a parent turns and scales")]
    [InlineData("the widget grows")]
    [InlineData("the widget's pivot moves")]
    [InlineData("the window is resized")]
    [InlineData("the root moves")]
    public void KeptPlacesFollowEveryMoveTheyAreMadeFrom(string change)
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        var holder = new GameObject("Holder");
        holder.transform.SetParent(root.transform, false);
        var box = UITestKit.Box("Box", holder.transform, new Vector2(40f, 20f), new Vector2(60f, 30f));
        var widget = box.GetComponent<UIWidget>()!;
        host.Step();
        Assert.Equal("Box", UICamera.Raycast(UITestKit.Px(40f, 20f))?.name);

        switch (change)
        {
            case "a parent moves": holder.transform.localPosition = new Vector3(-300f, 100f, 0f); break;
            case "a parent turns and scales":
                holder.transform.localEulerAngles = new Vector3(0f, 0f, 90f);
                holder.transform.localScale = new Vector3(2f, 2f, 1f);
                break;
            case "the widget grows": widget.width = 400f; break;
            case "the widget's pivot moves": widget.pivot = UIPivot.TopLeft; break;
            case "the window is resized": host.screenSize = new Vector2(1920f, 1080f); break;
            case "the root moves": root.transform.localPosition = new Vector3(0f, 0f, 50f); root.manualHeight = 360; break;
            default: throw new ArgumentException(change);
        }

        // A ray cast first, then the layout, then a frame: all three agree with the widget's own reckoning.
        var expected = widget.screenRect;
        var centre = expected.center;
        Assert.Equal("Box", UICamera.Raycast(centre)?.name);
        var entry = root.Collect().widgets.Single(w => w.widget == widget);
        AssertSame(expected, entry.screenRect);
        host.Step();
        AssertSame(widget.screenRect, root.Collect().widgets.Single(w => w.widget == widget).screenRect);
        Assert.Equal("Box", UICamera.Raycast(widget.screenRect.center)?.name);

        static void AssertSame(Rect want, Rect got)
        {
            Assert.Equal(want.x, got.x, 3);
            Assert.Equal(want.y, got.y, 3);
            Assert.Equal(want.width, got.width, 3);
            Assert.Equal(want.height, got.height, 3);
        }
    }
}
