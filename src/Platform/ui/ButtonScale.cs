using System.Collections;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace Vorla.Framework.UI;

/// <summary>What the press helpers answer to: any pressable control on the object that is itself enabled.</summary>
internal static class Pressable
{
    /// <summary>
    /// True when the object has a button, check box, drop-down, text field or slider whose own
    /// enabled setting is on (fields and sliders have none); the canvas groups above do not count.
    /// </summary>
    public static bool IsInteractable(GameObject go)
    {
        if (go.GetComponent<UIButton>() is { } button) return button.isEnabled;
        if (go.GetComponent<UIToggle>() is { } toggle) return toggle.isEnabled;
        if (go.GetComponent<UIDropdown>() is { } dropdown) return dropdown.isEnabled;
        return go.GetComponent<UIInput>() is not null || go.GetComponent<UISlider>() is not null;
    }
}

/// <summary>
/// Swells a pressable control a little while it is held and lets it settle back when released, in
/// 0.125 s eased steps; a new press restarts from the scale it has, never jumping. It listens only
/// to the control's own enabled setting, not to the canvas groups above it.
/// </summary>
public sealed class ButtonScale : Component, IPressHandler
{
    public const float DURATION = 0.125f;

    public Vector3 from = Vector3.One;
    public Vector3 to = new(1.125f, 1.125f, 1.125f);

    private Sequence? running;

    public void OnPress(bool pressed)
    {
        if (!Pressable.IsInteractable(gameObject)) return;
        if (running is not null) StopSequence(running);
        running = StartSequence(ScaleSequence(pressed ? to : from));
    }

    private IEnumerator ScaleSequence(Vector3 target)
    {
        var start = transform.localScale;
        var t = 0f;
        while (t < DURATION)
        {
            var u = Math.Clamp(t / DURATION, 0f, 1f);
            transform.localScale = start + (target - start) * (u * u * (3f - 2f * u));
            yield return null;
            t += Time.deltaTime;
        }
        transform.localScale = target;
        running = null;
    }
}

/// <summary>Plays a click when a pressable control goes down (when the control itself is enabled), optionally after a delay.</summary>
public sealed class ButtonSound : Component, IPressHandler
{
    public AudioClip? audioClip;
    public float volume = 1f;
    public float delay;

    private AudioSource? _cachedAudioSource;

    public AudioSource cachedAudioSource => _cachedAudioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public void OnPress(bool pressed)
    {
        if (!pressed || !Pressable.IsInteractable(gameObject)) return;
        var source = cachedAudioSource;
        source.volume = volume;
        source.clip = audioClip;
        if (delay > 0f) StartSequence(PlayLater());
        else source.Play();
    }

    private IEnumerator PlayLater()
    {
        yield return new WaitForSeconds(delay);
        cachedAudioSource.Play();
    }
}

/// <summary>A key sound at every change of a text field.</summary>
public sealed class InputFieldOnValueChangeSound : Component
{
    public AudioClip? audioClip;

    private AudioSource? _cachedAudioSource;
    private UIInput? field;

    public AudioSource cachedAudioSource => _cachedAudioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    protected override void Awake()
    {
        field = GetComponent<UIInput>();
        if (field is not null) field.onChange += KeySouund;
    }

    protected override void OnDestroy()
    {
        if (field is not null) field.onChange -= KeySouund;
    }

    public void KeySouund(string text)
    {
        _ = text;
        if (audioClip is null || !gameObject.activeInHierarchy) return;
        cachedAudioSource.PlayOneShot(audioClip);
    }
}
