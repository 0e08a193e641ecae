/*
 * Checks the toggle button by keeping one log of what it tells others. Fixture builds a button
 * under a UI root, and both its callback and its message receiver write to that log, together with
 * which of the two objects was visible, so a single list proves order and state. The first step
 * makes the toggle take its starting state, which already notifies, so tests clear the log before
 * the part they check. State is then changed through Set, isChecked or taps from the host.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Menus;

public sealed class UIToggleButtonTests
{
    /// <summary>Writes every change message it receives, with what the two objects showed at that moment.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> log = [];
        public GameObject? on;
        public GameObject? off;

        /// <summary>
        /// Called by name through the toggle's message, so renaming it would leave the log without
        /// message entries.
        /// </summary>
        public void OnActivate(bool state) => log.Add($"message {state} on={on?.activeSelf} off={off?.activeSelf}");
    }

    /// <summary>A button with a box under a UI root, its two objects, and a receiver on an object of its own.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly UIToggleButton toggle;
        public readonly GameObject on = new("On");
        public readonly GameObject off = new("Off");
        public readonly Receiver receiver;

        public Fixture(bool startsChecked, bool withReceiver)
        {
            var root = new GameObject("UI Root");
            root.AddComponent<UIRoot>();
            root.AddComponent<UICamera>();
            var go = new GameObject("Toggle");
            go.transform.SetParent(root.transform, false);
            go.AddComponent<UISprite>(s => s.size = new Vector2(100f, 100f));
            go.AddComponent<UIBoxCollider>();
            // Without a separate receiver the component sits on the button itself and
            // eventReceiver stays unset, so the toggle has to choose its own object.
            receiver = (withReceiver ? new GameObject("Receiver") : go).AddComponent<Receiver>(r => { r.on = on; r.off = off; });
            toggle = go.AddComponent<UIToggleButton>(t =>
            {
                t.startsChecked = startsChecked;
                t.onObject = on;
                t.offObject = off;
                if (withReceiver) t.eventReceiver = receiver.gameObject;
            });
            toggle.onStateChange = s => receiver.log.Add($"callback {s} on={on.activeSelf} off={off.activeSelf}");
        }

        /// <summary>
        /// Takes the first root in the list, which is the one this fixture created.
        /// </summary>
        public Vector2 screen => UIRoot.list[0].WorldToScreen(toggle.transform.position);

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void A_state_shows_its_object_then_calls_back_then_sends_the_message()
    {
        using var f = new Fixture(startsChecked: true, withReceiver: true);
        f.host.Step();
        f.receiver.log.Clear();

        f.toggle.Set(false);
        Assert.False(f.toggle.isChecked);
        f.toggle.isChecked = true;
        Assert.True(f.toggle.isChecked);
        Assert.Equal(
        [
            "callback False on=False off=True", "message False on=False off=True",
            "callback True on=True off=False", "message True on=True off=False",
        ], f.receiver.log);

        // Without objects, callback or message name it still takes the state.
        f.toggle.onObject = f.toggle.offObject = null;
        f.toggle.onStateChange = null;
        f.toggle.functionName = "";
        f.receiver.log.Clear();
        f.toggle.Set(false);
        Assert.False(f.toggle.isChecked);
        Assert.Empty(f.receiver.log);
        // The objects were detached while the toggle was on, so the last Set could no longer hide
        // this one.
        Assert.True(f.on.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_its_first_run_it_takes_its_starting_state_and_tells_its_own_object(bool startsChecked)
    {
        using var f = new Fixture(startsChecked, withReceiver: false);
        // Building the toggle must notify nobody; the starting state is only announced during the
        // first step.
        Assert.Empty(f.receiver.log);
        f.host.Step();
        Assert.Same(f.toggle.gameObject, f.toggle.eventReceiver);
        Assert.Equal(startsChecked, f.toggle.isChecked);
        Assert.Equal(startsChecked, f.on.activeSelf);
        Assert.Equal(!startsChecked, f.off.activeSelf);
        // Only the last entry is compared, because the callback writes its own line before the
        // message.
        Assert.Equal($"message {startsChecked} on={startsChecked} off={!startsChecked}", f.receiver.log[^1]);
    }

    [Fact]
    public void A_tap_flips_it_and_a_disabled_one_ignores_taps_and_clicks()
    {
        using var f = new Fixture(startsChecked: true, withReceiver: true);
        f.host.Step();
        f.host.Tap(f.screen);
        Assert.False(f.toggle.isChecked);
        f.host.Tap(f.screen);
        Assert.True(f.toggle.isChecked);

        f.toggle.enabled = false;
        f.receiver.log.Clear();
        f.host.Tap(f.screen);
        // Calls the handler directly, so the disabled toggle must refuse the click itself and not
        // rely on input passing it by.
        f.toggle.OnClick();
        Assert.True(f.toggle.isChecked);
        Assert.True(f.on.activeSelf);
        Assert.Empty(f.receiver.log);
    }
}
