namespace PirateCode.Engine;

/// <summary>
/// The playback of one clip in an <see cref="Animation"/> player: its time, speed, weight in
/// blends and wrap mode. Reached through the player's indexer.
/// </summary>
public sealed class AnimationState
{
    internal Transform?[] targets = [];
    internal bool[] warned = [];
    internal float fadeTarget;
    internal float fadeSpeed;
    internal bool stopWhenFadedOut;

    internal AnimationState(AnimationClip clip)
    {
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public AnimationClip clip { get; internal set; }

    public string name => clip.name;

    /// <summary>Playback speed factor: 2 plays twice as fast, a negative speed plays backward.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>Seconds played (keeps growing past the end of a looping clip).</summary>
    public float time { get; set; }

    /// <summary>The time as a fraction of the length (0 for a clip of no length).</summary>
    public float normalizedTime
    {
        get
        {
            var l = length;
            return l > 0f ? time / l : 0f;
        }
        set => time = value * length;
    }

    public float length => clip.length;

    /// <summary>Share of this clip in the blended pose, 0 to 1.</summary>
    public float weight { get; set; }

    public AnimationWrapMode wrapMode { get; set; }

    /// <summary>True while the clip plays.</summary>
    public bool enabled { get; set; }

    /// <summary>The clip time at which the state is sampled, after wrapping.</summary>
    public float sampleTime
    {
        get
        {
            var l = length;
            if (l <= 0f) return 0f;
            switch (wrapMode)
            {
                case AnimationWrapMode.Loop:
                    return time - MathF.Floor(time / l) * l;
                case AnimationWrapMode.PingPong:
                    var p = time - MathF.Floor(time / (2f * l)) * 2f * l;
                    return l - MathF.Abs(p - l);
                default:
                    return Math.Clamp(time, 0f, l);
            }
        }
    }

    internal void Halt()
    {
        enabled = false;
        time = 0f;
        weight = 0f;
        fadeSpeed = 0f;
        stopWhenFadedOut = false;
    }

    public override string ToString() => $"AnimationState {name} t={time} w={weight}";
}
