/*
 * Checks how UICamera picks a widget for a point and which events it then sends. A test creates
 * the HeadlessHost first, builds a root and boxes with the UITestKit helpers, and injects touches
 * or mouse moves in screen pixels. A Recorder on a widget, parent or fall-through object logs the
 * calls it receives in order, so comparing its list with the expected one checks both the events
 * and their sequence. The drag and button tests look at the component's own results instead:
 * positions, tints, click counts.
 */
using PirateCode.Engine.UI;
using static PirateCode.Engine.Tests.UI.UITestKit;

namespace PirateCode.Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void TheTopmostHitWinsAndClippedDisabledOrInvisibleWidgetsAreSkipped()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        // Low reaches 100 units from the centre and High only 25, so a point at x = 80 can hit Low
        // alone while the centre hits both.
        var low = Box("Low", root.transform, Vector2.Zero, new Vector2(200f, 200f), depth: 1);
        var high = Box("High", root.transform, Vector2.Zero, new Vector2(50f, 50f), depth: 2);
        var clipped = new GameObject("Clipped");
        clipped.transform.SetParent(root.transform, false);
        clipped.AddComponent<UIPanel>(p => { p.depth = 9; p.SetClip(new Vector2(-300f, 0f), new Vector2(40f, 40f)); });
        var inPanel = Box("InPanel", clipped.transform, new Vector2(-300f, 0f), new Vector2(200f, 200f));

        Assert.Equal(high, UICamera.Raycast(Px(0f, 0f)));
        Assert.Equal(low, UICamera.Raycast(Px(80f, 0f)));
        Assert.Equal(inPanel, UICamera.Raycast(Px(-300f, 0f)));       // the panel of depth 9 is over everything
        // The clip is 40 wide around x = -300, so it shows -320 to -280. InPanel itself reaches
        // from -400 to -200, so only the clip keeps -250 from hitting it.
        Assert.Null(UICamera.Raycast(Px(-250f, 0f)));                   // clipped out
        Assert.Equal([high, low], UICamera.RaycastAll(Px(0f, 0f)));

        // High's collider stays disabled from here on, which leaves Low as the one candidate and
        // makes each null below the effect of Low's own state.
        high.GetComponent<UIBoxCollider>()!.enabled = false;
        Assert.Equal(low, UICamera.Raycast(Px(0f, 0f)));
        low.GetComponent<UIWidget>()!.visible = false;
        Assert.Null(UICamera.Raycast(Px(0f, 0f)));
        // Made visible again first, so that the next null comes from the inactive object and not
        // from the hidden widget.
        low.GetComponent<UIWidget>()!.visible = true;
        low.SetActive(false);
        Assert.Null(UICamera.Raycast(Px(0f, 0f)));
    }

    [Fact]
    public void PressReleaseOnTheSameWidgetIsAClickAndADragIsNot()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var button = Box("Button", root.transform, Vector2.Zero, new Vector2(100f, 100f));
        var rec = button.AddComponent<Recorder>();

        host.TouchDown(Px(0f, 0f));
        host.TouchMove(Px(3f, 0f));             // under the threshold: still a press
        host.TouchUp(Px(3f, 0f));
        // The hover comes last because the mouse is left resting over the button after the touch
        // ends.
        Assert.Equal(["press", "release", "click", "hover"], rec.events);

        rec.events.Clear();
        host.TouchDown(Px(0f, 0f));
        host.TouchMove(Px(20f, 0f));
        host.TouchMove(Px(25f, 5f));
        host.TouchUp(Px(25f, 5f));
        // The first drag event carries the whole distance since the press. Deltas are screen
        // pixels with y down: going from (20, 0) to (25, 5) in root units is 5 up, hence "5,-5".
        // No hover is logged, as the mouse was already over the button.
        Assert.Equal(["press", "dragstart", "drag 20,0", "drag 5,-5", "dragend", "release"], rec.events);

        rec.events.Clear();
        host.TouchDown(Px(0f, 0f));
        host.TouchUp(Px(300f, 0f));             // released elsewhere after a jump: a drag, no click
        Assert.DoesNotContain("click", rec.events);
    }

    [Fact]
    public void ADraggedObjectFollowsTheTouchAndDropsOnTheWidgetBelowIt()
    {
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(1920, 1080);      // 1.5 pixels per unit
        var root = MakeRoot();
        var target = Box("Target", root.transform, new Vector2(200f, 0f), new Vector2(100f, 100f));
        var targetRec = target.AddComponent<Recorder>();
        var card = Box("Card", root.transform, Vector2.Zero, new Vector2(50f, 50f), depth: 5);
        var drag = card.AddComponent<UIDragObject>();
        GameObject? dropped = null;
        drag.onDragEnd += d => dropped = d;
        // Px assumes a 1280×720 screen, so this test converts through the root instead.
        var centre = root.LocalToScreen(Vector2.Zero);

        host.TouchDown(centre);
        host.TouchMove(centre + new Vector2(150f, 0f));
        Assert.True(UICamera.isDragging);
        // 150 pixels at 1.5 pixels per unit are 100 units.
        Assert.Equal(100f, card.transform.localPosition.X, 3);
        // 300 / 1.5 = 200 units to the right; -30 pixels is upwards on the screen, so 20 units up.
        host.TouchMove(centre + new Vector2(300f, -30f));
        Assert.Equal(new Vector3(200f, 20f, 0f), card.transform.localPosition);
        host.TouchUp(centre + new Vector2(300f, -30f));

        // The card lies at depth 5 directly under the touch, yet the drop reaches the target
        // beneath it: the dragged object is passed over in the search.
        Assert.Equal(target, dropped);
        Assert.Contains("drop Card", targetRec.events);
        Assert.False(UICamera.isDragging);
    }

    [Fact]
    public void TouchesOnNoWidgetGoToTheFallThroughReceiver()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var button = Box("Button", root.transform, Vector2.Zero, new Vector2(100f, 100f));
        var buttonRec = button.AddComponent<Recorder>();
        var orbit = new GameObject("Orbit");
        var rec = orbit.AddComponent<Recorder>();
        UICamera.fallThrough = orbit;

        host.Tap(Px(400f, 0f));
        host.TouchDown(Px(400f, 0f));
        host.TouchMove(Px(420f, 0f));
        host.TouchUp(Px(420f, 0f));
        host.Scroll(1f);                                    // the mouse is still over no widget
        // The tap gives the first three events and the drag the next five. The fall-through object
        // gets no hover event.
        Assert.Equal(["press", "release", "click", "press", "dragstart", "drag 20,0", "dragend", "release", "scroll 1"], rec.events);

        host.Tap(Px(0f, 0f));
        Assert.Contains("click", buttonRec.events);
        // Still the nine events from before, so a touch that hits a widget is not also sent to the
        // fall-through object.
        Assert.Equal(9, rec.events.Count);
    }

    [Fact]
    public void HoverFollowsTheMouseAndScrollGoesToTheWidgetUnderIt()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var a = Box("A", root.transform, Vector2.Zero, new Vector2(100f, 100f)).AddComponent<Recorder>();
        var b = Box("B", root.transform, new Vector2(200f, 0f), new Vector2(100f, 100f)).AddComponent<Recorder>();
        // The injected move takes effect in the frame that Step runs, so the hovered object is
        // read only after it.
        PirateCode.Engine.Input.InjectMouseMove(Px(0f, 0f)); host.Step();
        Assert.Equal(a.gameObject, UICamera.hoveredObject);
        host.Scroll(-2f);
        PirateCode.Engine.Input.InjectMouseMove(Px(200f, 0f)); host.Step();
        Assert.Equal(["hover", "scroll -2", "unhover"], a.events);
        Assert.Equal(["hover"], b.events);
    }

    [Fact]
    public void EventsGoUpToTheNearestParentWithAHandler()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var parent = new GameObject("List");
        parent.transform.SetParent(root.transform, false);
        var rec = parent.AddComponent<Recorder>();
        // The child has the collider but no handler, and the parent has the handler but no
        // collider: the child is hit and the parent hears of it.
        Box("Child", parent.transform, Vector2.Zero, new Vector2(100f, 100f));
        host.Tap(Px(0f, 0f));
        Assert.Equal(["press", "release", "click", "hover"], rec.events);
    }

    [Fact]
    public void AButtonTintsByStateAndCallsItsClick()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var go = Box("Play", root.transform, Vector2.Zero, new Vector2(100f, 100f));
        // Without a fade the tint is at its final colour straight after the touch, so it can be
        // compared without stepping through time.
        var button = go.AddComponent<UIButton>(b => b.duration = 0f);
        var clicks = 0;
        button.onClick += () => clicks++;
        host.TouchDown(Px(0f, 0f));
        Assert.Equal(button.pressed, go.GetComponent<UIWidget>()!.color);
        host.TouchUp(Px(0f, 0f));
        Assert.Equal(1, clicks);
        Assert.Equal(button.hover, go.GetComponent<UIWidget>()!.color);     // the mouse is still over it
        button.SetEnabled(false);
        host.Tap(Px(0f, 0f));
        Assert.Equal(1, clicks);
    }
}
