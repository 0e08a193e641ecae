/*
 * Drives the form controls with simulated taps, drags, wheel turns and typing, then reads their
 * state. Each test builds a small tree under a UITestKit root, often sets a control's references
 * in the AddComponent callback, and steps the host once before the first input. Px takes the same
 * coordinates as Box, so a box placed at (200, 0) is tapped at Px(200, 0). Handlers added before
 * the input record clicks and values, which shows both the changes that are told and those that
 * stay silent.
 */
using PirateCode.Engine.UI;

namespace PirateCode.Engine.Tests.UI;

/// <summary>The form controls: canvas groups, the check box, the drop-down, the scroll view and its bar, masked fields.</summary>
public sealed class FormControlsTests
{
    [Fact]
    public void A_non_interactable_group_silences_every_control_below_it_and_groups_multiply_their_alpha()
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        var outer = new GameObject("Outer");
        outer.transform.SetParent(root.transform, false);
        var outerGroup = outer.AddComponent<UICanvasGroup>();
        var inner = new GameObject("Inner");
        inner.transform.SetParent(outer.transform, false);
        var innerGroup = inner.AddComponent<UICanvasGroup>();
        var go = UITestKit.Box("Button", inner.transform, Vector2.Zero, new Vector2(100f, 60f));
        var clicks = 0;
        var button = go.AddComponent<UIButton>();
        button.onClick += () => clicks++;
        // A second kind of control in the same group, so that the rule is not tested on buttons
        // alone.
        var toggle = UITestKit.Box("Toggle", inner.transform, new Vector2(200f, 0f), new Vector2(60f, 60f)).AddComponent<UIToggle>();
        host.Step();

        host.Tap(UITestKit.Px(0f, 0f));
        Assert.Equal(1, clicks);

        // (outer interactable, inner interactable, inner ignores the groups above, clicks)
        (bool outerOn, bool innerOn, bool ignore, bool acts)[] cases =
            [(false, true, false, false), (true, false, false, false), (false, true, true, true), (true, true, false, true)];
        // A control acts when its inner group is on and the outer one is either on or ignored;
        // (false, true, true) therefore still acts.
        foreach (var (outerOn, innerOn, ignore, acts) in cases)
        {
            outerGroup.interactable = outerOn;
            innerGroup.interactable = innerOn;
            innerGroup.ignoreParentGroups = ignore;
            clicks = 0;
            // The toggle keeps its state from one case to the next, so each case compares with the
            // value just before its tap.
            var was = toggle.isOn;
            host.Tap(UITestKit.Px(0f, 0f));
            host.Tap(UITestKit.Px(200f, 0f));
            Assert.Equal(acts ? 1 : 0, clicks);
            Assert.Equal(acts, toggle.isOn != was);
        }

        innerGroup.ignoreParentGroups = false;
        outerGroup.alpha = 0.5f;
        innerGroup.alpha = 0.5f;
        // 0.5 * 0.5 = 0.25, and the widget and the static helper must agree on it.
        Assert.Equal(0.25f, go.GetComponent<UIWidget>()!.finalAlpha, 3);
        Assert.Equal(0.25f, UICanvasGroup.GroupAlpha(go.transform), 3);
    }

    [Fact]
    public void The_check_box_shows_its_mark_and_tells_every_change()
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        var box = UITestKit.Box("Box", root.transform, Vector2.Zero, new Vector2(50f, 50f));
        var mark = UITestKit.Box("Mark", box.transform, Vector2.Zero, new Vector2(40f, 40f)).GetComponent<UIWidget>()!;
        var toggle = box.AddComponent<UIToggle>(t => t.checkmark = mark);
        var heard = new List<bool>();
        toggle.onValueChanged += heard.Add;
        host.Step();
        Assert.False(mark.visible);
        host.Tap(UITestKit.Px(0f, 0f));
        Assert.True(toggle.isOn);
        Assert.True(mark.visible);
        toggle.isOn = false;
        // Changes the state and the mark but tells nobody: heard holds only true from the tap and
        // false from the assignment.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], heard);
        Assert.True(mark.visible);
    }

    [Fact]
    public void The_drop_down_opens_over_everything_chooses_by_a_tap_and_closes_on_a_tap_outside()
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        // Spans y from -105 to -55. The open list starts at the box's lower edge, -25, so with
        // rows of 50 the second row covers -75 to -125, and a tap at -100 hits both.
        var below = UITestKit.Box("Below", root.transform, new Vector2(0f, -80f), new Vector2(300f, 50f), depth: 5);
        var belowClicks = 0;
        below.AddComponent<UIButton>().onClick += () => belowClicks++;
        var go = UITestKit.Box("Dropdown", root.transform, Vector2.Zero, new Vector2(300f, 50f));
        var caption = new GameObject("Caption").AddComponent<UILabel>();
        caption.transform.SetParent(go.transform, false);
        var dropdown = go.AddComponent<UIDropdown>(d => { d.captionText = caption; d.placeholder = "Pick one"; d.rowHeight = 50f; });
        var heard = new List<int>();
        dropdown.onValueChanged += heard.Add;
        host.Step();
        Assert.Equal("Pick one", caption.text);

        // Nothing to show: no list opens.
        host.Tap(UITestKit.Px(0f, 0f));
        Assert.False(dropdown.isExpanded);

        dropdown.AddOptions(["Uno", "Dos [b]", "Tres"]);
        // Adding options chooses none of them; -1 stands for no choice and keeps the placeholder.
        Assert.Equal(-1, dropdown.value);
        host.Tap(UITestKit.Px(0f, 0f));
        Assert.True(dropdown.isExpanded);
        // The second row lies over the button below the box: the row takes the tap.
        host.Tap(UITestKit.Px(0f, -100f));
        Assert.False(dropdown.isExpanded);
        Assert.Equal(1, dropdown.value);
        Assert.Equal("Dos [b]", caption.text);
        // With encoding off, the "[b]" of an option is shown as plain text.
        Assert.False(caption.supportEncoding);
        Assert.Equal(0, belowClicks);

        host.Tap(UITestKit.Px(0f, 0f));
        // Far from both box and list: the tap closes the list and leaves the choice alone.
        host.Tap(UITestKit.Px(500f, 300f));
        Assert.False(dropdown.isExpanded);
        Assert.Equal(1, dropdown.value);

        dropdown.ClearOptions();
        Assert.Equal(-1, dropdown.value);
        // Only the chosen row and the clearing are told; adding options and closing without a
        // choice are not.
        Assert.Equal([1, -1], heard);
        Assert.Equal("Pick one", caption.text);
    }

    [Fact]
    public void The_scroll_view_moves_by_wheel_drag_and_bar_and_never_past_its_ends()
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        var viewGo = UITestKit.Box("View", root.transform, Vector2.Zero, new Vector2(400f, 200f));
        var content = new GameObject("Content");
        content.transform.SetParent(viewGo.transform, false);
        // The top pivot lets the content hang down from its position, so raising it shows what
        // lies further below.
        var text = content.AddComponent<UIWidget>(w => { w.pivot = UIPivot.Top; w.size = new Vector2(380f, 1000f); });
        var barGo = UITestKit.Box("Bar", root.transform, new Vector2(220f, 0f), new Vector2(20f, 200f));
        var handle = new GameObject("Handle").AddComponent<UIWidget>();
        handle.transform.SetParent(barGo.transform, false);
        var bar = barGo.AddComponent<UIScrollbar>(b => b.handle = handle);
        var view = viewGo.AddComponent<UIScrollView>(v => { v.content = content.transform; v.contentWidget = text; v.wheelSpeed = 50f; });
        view.verticalScrollbar = bar;
        host.Step();
        // The range is content less view: 1000 - 200 = 800.
        Assert.Equal(800f, view.scrollRange);
        // The bar counts from the bottom: 1 is the top of the content and 0 its end.
        Assert.Equal(1f, bar.value);
        // The handle's share is view over content: 200 / 1000.
        Assert.Equal(0.2f, bar.size, 3);

        // Puts the pointer over the view before the wheel turns.
        PirateCode.Engine.Input.InjectMouseMove(UITestKit.Px(0f, 0f));
        host.Scroll(-2f);
        // Two notches of 50 each; a negative turn moves down the content.
        Assert.Equal(100f, view.scrollOffset);
        // At rest the content sits at the view's upper edge, 100 above its centre, and it rises by
        // the scroll offset.
        Assert.Equal(100f + 100f, content.transform.localPosition.Y);
        // 50 notches would move 2500 up, so the offset stops at 0.
        host.Scroll(50f);
        Assert.Equal(0f, view.scrollOffset);

        // Dragging the text upwards shows what lies below it.
        host.TouchDown(UITestKit.Px(0f, 0f));
        host.TouchMove(UITestKit.Px(0f, 30f));
        host.TouchMove(UITestKit.Px(0f, 130f));
        host.TouchUp(UITestKit.Px(0f, 130f));
        // The whole way from press to release counts, 30 + 100, with nothing lost to the start of
        // the drag.
        Assert.Equal(130f, view.scrollOffset, 1);
        Assert.Equal(1f - 130f / 800f, bar.value, 3);

        // View and bar follow each other: here the bar moves the view to its end.
        bar.value = 0f;
        Assert.Equal(800f, view.scrollOffset);
        // Another 500 down from the end must change nothing.
        view.OnScroll(-10f);
        Assert.Equal(800f, view.scrollOffset);
        view.ScrollToTop();
        Assert.Equal(1f, bar.value);
    }

    [Fact]
    public void A_password_field_shows_one_mark_per_character_and_keeps_the_text()
    {
        using var host = new HeadlessHost();
        var root = UITestKit.MakeRoot();
        var go = UITestKit.Box("Field", root.transform, Vector2.Zero, new Vector2(300f, 50f));
        var label = new GameObject("Label").AddComponent<UILabel>();
        label.transform.SetParent(go.transform, false);
        // The empty caret keeps the label to the marks alone while the field is selected.
        var input = go.AddComponent<UIInput>(i => { i.label = label; i.isPassword = true; i.caret = ""; });
        host.Step();
        host.Tap(UITestKit.Px(0f, 0f));
        host.Type("sol ñ");
        Assert.Equal("sol ñ", input.text);
        // Five characters give five marks; the space counts, and "ñ" counts once.
        Assert.Equal("*****", label.text);
        // Losing the selection redraws the label, which must stay masked.
        UICamera.selectedObject = null;
        host.Step();
        Assert.Equal("*****", label.text);
    }
}
