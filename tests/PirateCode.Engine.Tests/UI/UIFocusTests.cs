using PirateCode.Engine.UI;
using static PirateCode.Engine.Tests.UI.UITestKit;

namespace PirateCode.Engine.Tests.UI;

public sealed class UIFocusTests
{
    /// <summary>
    /// Makes a 60×40 box with a button, which gives Enter something to click, and a Recorder that
    /// logs what reaches it. An empty group is the default, and arrows starting in a named group do
    /// not lead to such a widget.
    /// </summary>
    private static GameObject Focusable(string name, Transform parent, Vector2 at, int tabIndex = 0, string group = "")
    {
        var go = Box(name, parent, at, new Vector2(60f, 40f));
        go.AddComponent<UIFocusable>(f => { f.tabIndex = tabIndex; f.group = group; });
        go.AddComponent<UIButton>();
        go.AddComponent<Recorder>();
        return go;
    }

    /// <summary>
    /// Held keys go down before the main key and come up after it, so the stroke is seen with its
    /// modifiers. The last Step lets a frame take in the releases before the next stroke.
    /// </summary>
    private static void Press(HeadlessHost host, KeyCode key, params KeyCode[] held)
    {
        foreach (var h in held) Engine.Input.InjectKeyDown(h);
        host.PressKey(key);
        foreach (var h in held) Engine.Input.InjectKeyUp(h);
        host.Step();
    }

    /// <summary>
    /// Null when nothing has the focus; compared by name so that a failure is easy to read.
    /// </summary>
    private static string? Focused => UIFocus.focused?.name;

    [Fact]
    public void TabFollowsTheTabIndexThenRowsFromTheTopAndWrapsBothWays()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        // Row at the top: B, A (left to right A then B); a row below: C; and D first by its tab index.
        Focusable("B", root.transform, new Vector2(100f, 200f));
        Focusable("A", root.transform, new Vector2(-100f, 205f));
        Focusable("C", root.transform, new Vector2(0f, 0f));
        // The lowest on the screen, yet first in the order: a tab index of -1 comes before the
        // default 0, and position only decides between equal indexes.
        Focusable("D", root.transform, new Vector2(0f, -200f), tabIndex: -1);
        host.Step();

        var order = new List<string?>();
        // Five strokes for four widgets, so the last one shows the step from the end back to the
        // start.
        for (var i = 0; i < 5; i++)
        {
            Press(host, KeyCode.Tab);
            order.Add(Focused);
        }
        Assert.Equal(["D", "A", "B", "C", "D"], order);
        // The focus is on D, the first in order, so one step back has to wrap to the last, C.
        Press(host, KeyCode.Tab, KeyCode.LeftShift);
        Assert.Equal("C", Focused);
    }

    [Fact]
    public void ArrowsMoveToTheNearestInTheirDirectionWithinTheGroup()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        // A 2×2 grid, and an outsider to the right of it that the arrows do not reach from the grid.
        Focusable("TL", root.transform, new Vector2(-100f, 100f), group: "grid");
        Focusable("TR", root.transform, new Vector2(0f, 100f), group: "grid");
        Focusable("BL", root.transform, new Vector2(-100f, 0f), group: "grid");
        Focusable("BR", root.transform, new Vector2(0f, 0f), group: "grid");
        // On the same row as TR and directly to its right, so its different group is the one thing
        // that keeps it out of reach.
        Focusable("Out", root.transform, new Vector2(200f, 100f));
        host.Step();
        UIFocus.Focus(GameObject.Find("TL"));

        Press(host, KeyCode.RightArrow);
        Assert.Equal("TR", Focused);
        Press(host, KeyCode.DownArrow);
        Assert.Equal("BR", Focused);
        Press(host, KeyCode.LeftArrow);
        Assert.Equal("BL", Focused);
        Press(host, KeyCode.LeftArrow);   // nothing further left
        Assert.Equal("BL", Focused);
        Press(host, KeyCode.UpArrow);
        // From BL, up leads to TL and right to TR; the second right finds nothing more in the grid
        // and leaves the focus where it is.
        Press(host, KeyCode.RightArrow);
        Press(host, KeyCode.RightArrow);  // the outsider is in no grid
        Assert.Equal("TR", Focused);
    }

    [Fact]
    public void EnterAndSpaceClickAndBlockedOrDisabledWidgetsTakeNoKey()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var a = Focusable("A", root.transform, new Vector2(-200f, 0f));
        var disabled = Focusable("Disabled", root.transform, new Vector2(0f, 0f));
        var covered = Focusable("Covered", root.transform, new Vector2(200f, 0f));
        var hidden = Focusable("Hidden", root.transform, new Vector2(200f, 200f));
        // The sheet covers x from 50 to 350 and y from -150 to 150. Covered lies under it, but
        // Disabled ends at x = 30 and Hidden starts at y = 180, so each of the three is ruled out
        // for a single, different reason.
        var cover = Box("Sheet", root.transform, new Vector2(200f, 0f), new Vector2(300f, 300f), depth: 50);
        disabled.GetComponent<UIButton>()!.SetEnabled(false);
        hidden.GetComponent<UIWidget>()!.alpha = 0f;
        host.Step();

        Press(host, KeyCode.Tab);
        Assert.Equal("A", Focused);
        Press(host, KeyCode.Return);
        Press(host, KeyCode.Space);
        // A key gives the click alone, without the press and release that a touch sends.
        Assert.Equal(["click", "click"], a.GetComponent<Recorder>()!.events);
        // Only A can take the focus: Tab comes round to it again.
        Press(host, KeyCode.Tab);
        Assert.Equal("A", Focused);

        // A widget that loses its place keeps no key: Enter on it does nothing.
        UIFocus.Focus(covered);
        // Focus was set straight from code here, so the check that the widget can be reached has
        // to happen when Enter arrives, not only when Tab picks a target.
        Press(host, KeyCode.Return);
        Assert.Empty(covered.GetComponent<Recorder>()!.events);
        cover.SetActive(false);
        // Nothing focuses the widget again: the focus had stayed on it while it was covered, and
        // Enter works as soon as the sheet is gone.
        Press(host, KeyCode.Return);
        Assert.Equal(["click"], covered.GetComponent<Recorder>()!.events);
        _ = disabled;
    }

    [Fact]
    public void AnOpenScopeHoldsTheFocusAndEscapeClosesTheTopmostElseTheFallback()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        Focusable("Outside", root.transform, new Vector2(-300f, 0f));
        var menuGo = new GameObject("Menu");
        menuGo.transform.SetParent(root.transform, false);
        var open = false;
        var closed = new List<string>();
        // The scope asks openWhen for its state instead of being told, so changing the local
        // variable opens or closes it. Its escape action has to clear that variable itself.
        menuGo.AddComponent<UIFocusScope>(s => { s.openWhen = () => open; s.onEscape = () => { open = false; closed.Add("menu"); }; });
        Focusable("M1", menuGo.transform, new Vector2(0f, 50f));
        Focusable("M2", menuGo.transform, new Vector2(0f, -50f));
        var fallbacks = 0;
        // Returns true to say that the key was used. It also opens the menu, which sets up the
        // second half of the test.
        UIFocus.escapeFallback = () => { fallbacks++; open = true; return true; };
        host.Step();

        // Closed, the menu's buttons are out of reach.
        Press(host, KeyCode.Tab);
        // A second Tab, because the first could reach Outside even if the closed menu's buttons
        // were in the order.
        Press(host, KeyCode.Tab);
        Assert.Equal("Outside", Focused);

        // No scope is open yet, so the key goes to the fallback.
        Press(host, KeyCode.Escape);
        Assert.Equal(1, fallbacks);
        Assert.True(open);
        Press(host, KeyCode.Tab);
        Assert.Equal("M1", Focused);
        Press(host, KeyCode.Tab);
        // From M1 to M2 and round to M1 again, without passing through Outside.
        Press(host, KeyCode.Tab);
        Assert.Equal("M1", Focused);

        Press(host, KeyCode.Escape);
        Assert.Equal(["menu"], closed);
        // Still one: the open scope used the key, so the fallback was not asked.
        Assert.Equal(1, fallbacks);
    }

    [Fact]
    public void TheRingShowsAfterAKeyAroundTheFocusedWidgetAndATouchHidesIt()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var a = Focusable("A", root.transform, new Vector2(0f, 0f));
        host.Step();
        Assert.Null(UIFocus.ringRect);

        Press(host, KeyCode.Tab);
        var ring = UIFocus.ringRect!.Value;
        var rect = a.GetComponent<UIWidget>()!.screenRect;
        // At the default screen one unit is one pixel, so the ring must leave more than 8 pixels
        // free at the left and right.
        Assert.True(ring.x < rect.x - 8f && ring.xMax > rect.xMax + 8f, "the ring stands clear of the widget");
        // Drawn over every root, in two tones (dark and bright), so it shows on any background.
        var drawn = UiDrawList.main.Commands.Where(c => c.depth >= UIFocus.RING_DEPTH).ToList();
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, c => Assert.Equal(DrawCommandKind.RectOutline, c.kind));
        // The first command is the wide outline; the second, in another colour, is drawn over it.
        Assert.True(drawn[0].thickness >= 8f);
        Assert.NotEqual(drawn[0].color, drawn[1].color);

        // The touch lands on the focused widget itself. It hides the ring but does not take the
        // focus away.
        host.Tap(Px(0f, 0f));
        Assert.Null(UIFocus.ringRect);
        Assert.Equal(a, UIFocus.focused);
    }

    // Where the widget stands (UI units from the middle, 1280×720) and what lies beside it, and the
    // ring's outer edges that must hold: inside the window, and off a text just above the widget.
    [Theory]
    [InlineData(-615f, 0f, false)]   // its left edge 5 px from the window's: the band stays inside the window
    [InlineData(0f, 335f, false)]    // near the top edge
    [InlineData(0f, 0f, true)]       // a best time 4 px above it: the band keeps off the text
    public void TheRingStaysInsideTheWindowAndOffTheTextsBesideTheWidget(float x, float y, bool textAbove)
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        // As on the score panel: the button in a row of its own, the text beside the row, both in one panel.
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<UIPanel>();
        var row = new GameObject("Buttons");
        row.transform.SetParent(panel.transform, false);
        var a = Focusable("A", row.transform, new Vector2(x, y));
        UILabel? best = null;
        if (textAbove)
        {
            var go = new GameObject("Best Time");
            go.transform.SetParent(panel.transform, false);
            go.transform.localPosition = new Vector3(x, y + 20f + 4f + 10f, 0f);
            best = go.AddComponent<UILabel>(l => { l.text = "Best time: 0:20"; l.fontSize = 18f; l.size = new Vector2(300f, 20f); l.overflow = UILabelOverflow.ClampContent; });
        }
        host.Step();
        Press(host, KeyCode.Tab);
        var ring = UIFocus.ringRect!.Value;
        var rect = a.GetComponent<UIWidget>()!.screenRect;
        Assert.True(ring.xMin >= 0f && ring.yMin >= 0f && ring.xMax <= Screen.width && ring.yMax <= Screen.height, $"ring {ring.xMin},{ring.yMin} to {ring.xMax},{ring.yMax}");
        Assert.True(ring.width >= rect.width && ring.height >= rect.height, "the ring still goes round the widget");
        if (best is not null)
        {
            Assert.True(ring.yMin >= best.screenRect.yMax - 0.01f, $"the ring's top {ring.yMin} covers the text down to {best.screenRect.yMax}");
            Assert.True(ring.yMax > rect.yMax + 8f, "the other sides keep their band outside");
        }
        var drawn = UiDrawList.main.Commands.Where(c => c.depth >= UIFocus.RING_DEPTH).ToList();
        Assert.All(drawn, c => Assert.True(c.rect.xMin >= 0f && c.rect.yMin >= 0f, "a band drawn off the window"));
    }

    [Fact]
    public void SidewaysArrowsGoOnIntoANeighbouringGroupWhenTheirOwnHasNothingThatWay()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        // A palette of two on the left, a column of three on the right; the palette goes on to the column and back.
        var p1 = Focusable("P1", root.transform, new Vector2(-300f, 100f), group: "palette");
        Focusable("P2", root.transform, new Vector2(-300f, 0f), group: "palette");
        Focusable("C1", root.transform, new Vector2(0f, 110f), group: "column");
        var c2 = Focusable("C2", root.transform, new Vector2(0f, 10f), group: "column");
        Focusable("C3", root.transform, new Vector2(0f, -90f), group: "column");
        Focusable("Other", root.transform, new Vector2(-150f, 5f), group: "run");
        p1.GetComponent<UIFocusable>()!.sidewaysTo = ["column"];
        GameObject.Find("P2")!.GetComponent<UIFocusable>()!.sidewaysTo = ["column"];
        foreach (var c in new[] { "C1", "C2", "C3" }) GameObject.Find(c)!.GetComponent<UIFocusable>()!.sidewaysTo = ["palette"];
        host.Step();
        UIFocus.Focus(GameObject.Find("P2"), showRing: true);

        Press(host, KeyCode.RightArrow);
        Assert.Equal("C2", Focused);            // the nearest card that way, past a group not named
        Press(host, KeyCode.DownArrow);
        Assert.Equal("C3", Focused);
        Press(host, KeyCode.DownArrow);
        Assert.Equal("C3", Focused);            // up and down stay in the column
        Press(host, KeyCode.LeftArrow);
        Assert.Equal("P2", Focused);
        Press(host, KeyCode.UpArrow);
        Assert.Equal("P1", Focused);
        Press(host, KeyCode.LeftArrow);
        Assert.Equal("P1", Focused);            // nothing further left
        _ = c2;
    }

    /// <summary>
    /// The least that behaves like a text field: it handles submit and cancel, and counts the
    /// cancels so that a test can see who got Escape.
    /// </summary>
    private sealed class Typing : Component, ISubmitHandler, ICancelHandler
    {
        public int cancels;

        public void OnSubmit() { }

        public bool OnCancel()
        {
            cancels++;
            // The field gives up the selection itself. If it stayed selected, the next Escape
            // would come here again and not reach the fallback.
            UICamera.selectedObject = null;
            return true;
        }
    }

    [Fact]
    public void EscapeWhileTypingGivesTheTypingUpFirstAndTabLeavesTheField()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        Focusable("A", root.transform, new Vector2(-200f, 0f));
        Focusable("B", root.transform, new Vector2(200f, 0f));
        var field = Box("Field", root.transform, new Vector2(0f, 200f), new Vector2(100f, 40f));
        var typing = field.AddComponent<Typing>();
        var fallbacks = 0;
        UIFocus.escapeFallback = () => { fallbacks++; return true; };
        host.Step();

        UICamera.selectedObject = field;
        // Both the field and the fallback could take this key; the selected field is asked first,
        // and its true ends the matter.
        Press(host, KeyCode.Escape);
        Assert.Equal(1, typing.cancels);
        Assert.Equal(0, fallbacks);
        Press(host, KeyCode.Escape);
        Assert.Equal(1, fallbacks);

        // Enter while typing belongs to the field, not to the focused button.
        UIFocus.Focus(GameObject.Find("A"));
        UICamera.selectedObject = field;
        Press(host, KeyCode.Return);
        // A has the focus, but the selected field takes Enter, so A's button is not clicked.
        Assert.Empty(GameObject.Find("A")!.GetComponent<Recorder>()!.events);
        // Selected again so that the Tab below starts from typing, whatever Enter did to the
        // selection.
        UICamera.selectedObject = field;
        Press(host, KeyCode.Tab);
        Assert.Null(UICamera.selectedObject);
        // The focus was on A all along, so Tab goes on from there to B while it also ends the
        // typing.
        Assert.Equal("B", Focused);
    }

    [Fact]
    public void AHeldArrowRepeatsAfterAPauseAndStopsWhenLetGo()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        for (var i = 0; i < 8; i++) Focusable("Row " + i, root.transform, new Vector2(0f, 300f - i * 60f), group: "column");
        host.Step();
        UIFocus.Focus(GameObject.Find("Row 0"));

        // Only the key down is injected, so the key counts as held through all the steps that
        // follow until the key up.
        Engine.Input.InjectKeyDown(KeyCode.DownArrow);
        host.Step();
        Assert.Equal("Row 1", Focused);
        host.StepSeconds(0.4f);
        Assert.Equal("Row 1", Focused); // a short hold is one press
        // With the 0.4 seconds before, the hold now lasts 0.47 seconds plus two repeat intervals.
        // That is time for exactly two more moves, from Row 1 to Row 3; the 0.02 keeps the check
        // off the exact edge of a frame.
        host.StepSeconds(0.05f + 2 * UIFocus.REPEAT_EVERY + 0.02f);
        Assert.Equal("Row 3", Focused);
        Engine.Input.InjectKeyUp(KeyCode.DownArrow);
        host.StepSeconds(1f);
        Assert.Equal("Row 3", Focused);
    }
}
