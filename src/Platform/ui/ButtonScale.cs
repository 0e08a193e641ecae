using System.Collections;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace Vorla.Framework.UI;

/// <summary>
/// Swells a button a little while it is held and lets it settle back when released, in 0.125 s
/// eased steps; a new press restarts from the scale it has, never jumping. It listens only to the
/// button's own enabled setting, not to the canvas groups above it.
/// </summary>
public sealed class ButtonScale : Component, IPressHandler
{
    public const float DURATION = 0.125f;

    public Vector3 from = Vector3.One;
    public Vector3 to = new(1.125f, 1.125f, 1.125f);

    private Sequence? running;

    public void OnPress(bool pressed)
    {
        var button = GetComponent<UIButton>();
        if (button is null || !button.isEnabled) return;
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

/// <summary>Plays a click when a button goes down (when the button itself is enabled), optionally after a delay.</summary>
public sealed class ButtonSound : Component, IPressHandler
{
    public AudioClip? audioClip;
    public float volume = 1f;
    public float delay;

    private AudioSource? _cachedAudioSource;

    public AudioSource cachedAudioSource => _cachedAudioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public void OnPress(bool pressed)
    {
        if (!pressed) return;
        var button = GetComponent<UIButton>();
        if (button is null || !button.isEnabled) return;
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
