using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// When first enabled, plays the clip of its object's audio source (looping as that source says)
/// with the common 3D settings. Effects made from templates use it for their own sound.
/// </summary>
public class TriggerAudioClipOnStart : Component
{
    private bool played;

    protected override void OnEnable()
    {
        if (played) return;
        played = true;
        var source = GetComponent<AudioSource>();
        if (source == null || source.clip is null)
        {
            Log.Warning($"TriggerAudioClipOnStart on '{name}': no audio source with a clip; nothing plays.");
            return;
        }
        AudioManager.ApplyGLobal3DAudioSettings(source);
        AudioManager.PlayAudioClip(gameObject, source.clip, source.loop);
    }
}
