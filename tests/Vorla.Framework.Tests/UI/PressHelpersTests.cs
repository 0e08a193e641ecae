/*
 * Checks that ButtonScale and ButtonSound follow real touches: a press plays the clip and swells
 * the control, and a release returns it to its own size. Each test builds a scene in its own
 * HeadlessHost, with a UIRoot and UICamera on one object and the touched widgets made by Control
 * below it. The helpers are added after the control component, and the host is stepped once before
 * the first touch. Px turns a widget's position into the pixel to press, which holds because the
 * root's manual height of 720 makes one unit equal one pixel.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Vorla.Framework.UI;

namespace Vorla.Framework.Tests.UI;

/// <summary>The swell and the click of a pressed control, heard through real touches.</summary>
public sealed class PressHelpersTests
{
    /// <summary>
    /// Gives a bare 120×60 widget with a collider, so a touch can land on it; the caller adds the
    /// component that makes it pressable. The position is local to the parent, and equals the
    /// root-local point Px expects only while the parents in between stay at the origin.
    /// </summary>
    private static GameObject Control(string name, Transform parent, Vector2 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(position, 0f);
        go.AddComponent<UIWidget>(w => w.size = new Vector2(120f, 60f));
        go.AddComponent<UIBoxCollider>();
        return go;
    }

    /// <summary>Screen pixel of a root-local point at the default 1280×720 screen.</summary>
    private static Vector2 Px(Vector2 local) => new(640f + local.X, 360f - local.Y);

    /// <summary>
    /// "label only" matches no case in the switch below, so that widget gets the collider and both
    /// helpers but no control component.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "button", "toggle", "dropdown", "input", "slider", "label only" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_pressable_control_swells_and_clicks_when_touched_and_a_plain_widget_does_not(string kind)
    {
        using var host = new HeadlessHost();
        var rootGo = new GameObject("UI Root");
        rootGo.AddComponent<UIRoot>(r => r.manualHeight = 720);
        rootGo.AddComponent<UICamera>();
        var at = new Vector2(0f, 0f);
        var go = Control(kind, rootGo.transform, at);
        switch (kind)
        {
            case "button": go.AddComponent<UIButton>(); break;
            case "toggle": go.AddComponent<UIToggle>(); break;
            case "dropdown": go.AddComponent<UIDropdown>(); break;
            case "input": go.AddComponent<UIInput>(); break;
            case "slider": go.AddComponent<UISlider>(); break;
        }
        var scale = go.AddComponent<ButtonScale>();
        var sound = go.AddComponent<ButtonSound>(s => { s.audioClip = PlatformSounds.key; s.volume = 0.5f; });
        host.Step();
        var pressable = kind != "label only";

        host.TouchDown(Px(at));
        // Read straight after the touch goes down, so the click has to come from the press and not
        // from the release.
        Assert.Equal(pressable, sound.cachedAudioSource.isPlaying);
        if (pressable)
        {
            Assert.Same(PlatformSounds.key, sound.cachedAudioSource.clip);
            Assert.Equal(0.5f, sound.cachedAudioSource.volume);
        }
        // The extra 0.05 seconds carries the animation past its end, which lets the next line
        // compare with the exact final scale.
        host.StepSeconds(ButtonScale.DURATION + 0.05f);
        Assert.Equal(pressable ? scale.to : Vector3.One, go.transform.localScale);

        host.TouchUp(Px(at));
        host.StepSeconds(ButtonScale.DURATION + 0.05f);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("toggle")]
    [InlineData("dropdown")]
    public void A_control_switched_off_neither_swells_nor_clicks_but_a_blocking_group_above_does_not_count(string kind)
    {
        using var host = new HeadlessHost();
        var rootGo = new GameObject("UI Root");
        rootGo.AddComponent<UIRoot>(r => r.manualHeight = 720);
        rootGo.AddComponent<UICamera>();
        var group = new GameObject("Group");
        group.transform.SetParent(rootGo.transform, false);
        var off = Control("off", group.transform, new Vector2(-200f, 0f));
        var on = Control("on", group.transform, new Vector2(200f, 0f));
        // At 120 units wide and centred on -200 and 200, the two controls cover -260 to -140 and
        // 140 to 260, so each touch meets one of them.
        foreach (var (go, enabled) in new[] { (off, false), (on, true) })
        {
            switch (kind)
            {
                case "button": go.AddComponent<UIButton>(b => b.isEnabled = enabled); break;
                case "toggle": go.AddComponent<UIToggle>(t => t.isEnabled = enabled); break;
                case "dropdown": go.AddComponent<UIDropdown>(d => d.isEnabled = enabled); break;
            }
            go.AddComponent<ButtonScale>();
            go.AddComponent<ButtonSound>(s => s.audioClip = PlatformSounds.key);
        }
        host.Step();

        host.TouchDown(Px(new Vector2(-200f, 0f)));
        Assert.False(off.GetComponent<ButtonSound>()!.cachedAudioSource.isPlaying);
        host.StepSeconds(0.2f);
        Assert.Equal(Vector3.One, off.transform.localScale);
        host.TouchUp(Px(new Vector2(-200f, 0f)));

        // A group that blocks the controls below: the control's own setting is what the helpers look at.
        group.AddComponent<UICanvasGroup>(g => g.interactable = false);
        host.Step();
        host.TouchDown(Px(new Vector2(200f, 0f)));
        Assert.True(on.GetComponent<ButtonSound>()!.cachedAudioSource.isPlaying);
        host.StepSeconds(0.2f);
        // Compared with the resting size and not with the full swell, so this half does not depend
        // on how long the animation lasts.
        Assert.NotEqual(Vector3.One, on.transform.localScale);
        host.TouchUp(Px(new Vector2(200f, 0f)));
    }
}
