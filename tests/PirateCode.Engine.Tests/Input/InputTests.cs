/*
 * Checks what the game sees of pointer, key, text and wheel events injected between frames. Input
 * is only queued by the Inject calls; a host step turns it into the state that the touch and key
 * queries report for that frame. InputTests follows ordinary input that spans frames, while
 * ShortPressTests pushes several events before a single step and checks that none of the presses
 * is lost. Order matters throughout: inject, step, then assert before the next step replaces the
 * state.
 */
namespace PirateCode.Engine.Tests.Input;

using Input = PirateCode.Engine.Input;

public class InputTests
{
    [Fact]
    public void TheMouseIsTouchZeroThroughItsPhases()
    {
        using var host = new HeadlessHost();
        var phases = new List<TouchPhase>();
        // Adds the phase of each current touch, and nothing when there is none, which is why five
        // recorded frames give only four phases.
        void Record()
        {
            foreach (var t in Input.Touches) phases.Add(t.phase);
        }

        Input.InjectPointer(0, new Vector2(10, 10), true);
        host.Step(); Record();
        Assert.True(Input.GetMouseButtonDown(0));
        host.Step(); Record();                          // held, not moved
        Input.InjectPointer(0, new Vector2(30, 10), true);
        host.Step(); Record();
        // The movement since the frame before: from x = 10 to x = 30 gives 20.
        Assert.Equal(new Vector2(20, 0), Input.GetTouch(0).deltaPosition);
        Input.InjectPointer(0, new Vector2(30, 10), false);
        host.Step(); Record();
        Assert.True(Input.GetMouseButtonUp(0));
        host.Step(); Record();                          // nothing down: no touch
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void KeysTextAndWheelLastOneFrame()
    {
        using var host = new HeadlessHost();
        Input.InjectKeyDown(KeyCode.Space);
        Input.InjectText("¿Sí? ñ");
        Input.InjectScroll(2f);
        host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.Equal("¿Sí? ñ", Input.inputString);
        Assert.Equal(2f, Input.mouseScrollDelta);
        // With nothing new injected, the second frame drops the key's down edge, the text and the
        // wheel, but the key itself stays held until its release is injected.
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.Equal(string.Empty, Input.inputString);
        Assert.Equal(0f, Input.mouseScrollDelta);
        Input.InjectKeyUp(KeyCode.Space);
        host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }
}

public sealed class ShortPressTests
{
    /// <summary>
    /// Steps the host and describes the touches of each frame as "phase@x", joined by spaces. A
    /// frame without touches gives an empty string, so the expected lists can also show when a
    /// finger is gone.
    /// </summary>
    private static List<string> Frames(HeadlessHost host, int frames)
    {
        var seen = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            seen.Add(string.Join(' ', Input.Touches.Select(t => $"{t.phase}@{t.position.X}")));
        }
        return seen;
    }

    // Pointer events pushed between two frames (x, down), and the touches of the frames that follow.
    [Theory]
    [InlineData(new[] { 10f, 1f, 10f, 0f }, new[] { "Began@10", "Ended@10", "" })]                          // a tap shorter than a frame
    [InlineData(new[] { 10f, 1f, 30f, 1f, 30f, 0f }, new[] { "Began@10", "Ended@30", "" })]                 // pressed, moved and let go at once
    [InlineData(new[] { 10f, 1f, 10f, 0f, 50f, 1f, 50f, 0f }, new[] { "Began@10", "Ended@10", "Began@50", "Ended@50", "" })] // two taps: two clicks
    [InlineData(new[] { 5f, 0f, 10f, 0f, 20f, 1f }, new[] { "Began@20", "Stationary@20", "Stationary@20" })] // moves before a press fold into it
    public void Presses_and_releases_between_two_frames_each_reach_the_game(float[] events, string[] expected)
    {
        using var host = new HeadlessHost();
        // The numbers are read in pairs, x then down (above 0) or up. So 10, 1, 30, 1, 30, 0 is a
        // press at 10, a move to 30 and a release at 30. The game gets Began@10 in one frame and
        // Ended@30 in the next, the move being folded into the release.
        for (var i = 0; i < events.Length; i += 2) Input.InjectPointer(0, new Vector2(events[i], 0f), events[i + 1] > 0f);
        Assert.Equal(expected, Frames(host, expected.Length));
        // The queue must be empty after exactly the expected frames, or a leftover event would
        // reach the game late.
        Assert.Equal(0, Input.pendingPointerEvents);
    }

    [Fact]
    public void A_release_and_a_new_press_of_a_held_finger_between_frames_are_both_seen()
    {
        using var host = new HeadlessHost();
        // The expected frames open with Ended, so the Began of this first press has to be spent
        // before the next two events are pushed.
        host.TouchDown(new Vector2(10f, 0f));
        Input.InjectPointer(0, new Vector2(10f, 0f), false);
        Input.InjectPointer(0, new Vector2(40f, 0f), true);
        Assert.Equal(["Ended@10", "Began@40"], Frames(host, 2));
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_clicks_a_button_once()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("UI Root");
        root.AddComponent<PirateCode.Engine.UI.UIRoot>();
        root.AddComponent<PirateCode.Engine.UI.UICamera>();
        var go = new GameObject("Button");
        go.transform.SetParent(root.transform, false);
        go.AddComponent<PirateCode.Engine.UI.UISprite>(s => s.size = new Vector2(200f, 200f));
        go.AddComponent<PirateCode.Engine.UI.UIBoxCollider>();
        var clicks = 0;
        go.AddComponent<PirateCode.Engine.UI.UIButton>().onClick += () => clicks++;
        host.Step();
        var centre = root.GetComponent<PirateCode.Engine.UI.UIRoot>()!.WorldToScreen(go.transform.position);
        Input.InjectPointer(0, centre, true);
        Input.InjectPointer(0, centre, false);
        // A tap within one frame is spread over a Began frame and an Ended frame; the third step
        // would show a second click if the release were handled twice.
        host.Step(3);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(true)]   // down then up before a frame: a press the game sees, and it is let go
    [InlineData(false)]  // a held key let go and pressed again before a frame: still held, pressed anew
    public void A_key_pressed_and_released_between_frames_is_one_press(bool fresh)
    {
        using var host = new HeadlessHost();
        if (fresh)
        {
            Input.InjectKeyDown(KeyCode.Return);
            Input.InjectKeyUp(KeyCode.Return);
            host.Step();
            // Both edges are reported in the same frame, unlike a pointer tap, which takes two.
            // GetKey gives the state after the last event, so it is false here and true in the
            // other case.
            Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return));
            Assert.False(Input.GetKey(KeyCode.Return));
        }
        else
        {
            Input.InjectKeyDown(KeyCode.Return);
            // The second step lets the first press's down edge expire, so the one asserted below
            // can only come from the new press.
            host.Step(2);
            Input.InjectKeyUp(KeyCode.Return);
            Input.InjectKeyDown(KeyCode.Return);
            host.Step();
            Assert.True(Input.GetKeyDown(KeyCode.Return) && Input.GetKeyUp(KeyCode.Return));
            Assert.True(Input.GetKey(KeyCode.Return));
        }
        host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Return));
    }
}
