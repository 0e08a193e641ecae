/*
 * Checks that injected pointer, key, text and wheel events become input state at the next
 * host.Step(), and how long each lasts. The tests inject, step and then read Input. The alias
 * below is needed because this namespace also ends in Input, and the bare name would otherwise
 * mean the namespace and not the class.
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
        void Record()
        {
            // Adds nothing when there is no touch, so the fifth step leaves the list at four
            // phases.
            foreach (var t in Input.Touches) phases.Add(t.phase);
        }

        Input.InjectPointer(0, new Vector2(10, 10), true);
        host.Step(); Record();
        Assert.True(Input.GetMouseButtonDown(0));
        host.Step(); Record();                          // held, not moved
        // Going from x = 10 to x = 30 within one frame gives the Moved phase and a delta of 20.
        Input.InjectPointer(0, new Vector2(30, 10), true);
        host.Step(); Record();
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
        // Nothing new is injected before this step: the key-down edge, the text and the wheel
        // clear, but the key stays held until its key-up arrives.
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
