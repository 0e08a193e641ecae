using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// A named animation: tracks of keyed local positions, rotations (Euler degrees) and scales of
/// an object and its children, and optionally a sampler of its own for anything else (a colour,
/// a blend shape). Its length is given, or else the time of its last key.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = [];
    private float _length;

    public AnimationClip(string name, float length = 0f, AnimationWrapMode wrapMode = AnimationWrapMode.Once)
    {
        this.name = name ?? string.Empty;
        _length = length;
        this.wrapMode = wrapMode;
    }

    public string name { get; }

    /// <summary>Seconds; when not given, the time of the last key of any track.</summary>
    public float length
    {
        get
        {
            if (_length > 0f) return _length;
            var longest = 0f;
            foreach (var t in _tracks) longest = MathF.Max(longest, t.duration);
            return longest;
        }
        set => _length = value;
    }

    /// <summary>How a state made from this clip wraps by default.</summary>
    public AnimationWrapMode wrapMode { get; set; }

    public IReadOnlyList<AnimationTrack> tracks => _tracks;

    /// <summary>
    /// Called with the animated object and the clip time each time a state of this clip is
    /// sampled. It is not blended: during a cross-fade every playing clip's sampler runs.
    /// </summary>
    public Action<GameObject, float>? sampler { get; set; }

    /// <summary>The track of this path and property, made when missing.</summary>
    public AnimationTrack Track(string path, AnimatedProperty property, TrackInterpolation interpolation = TrackInterpolation.Linear)
    {
        foreach (var t in _tracks)
            if (t.path == path && t.property == property) return t;
        var track = new AnimationTrack(path, property, interpolation);
        _tracks.Add(track);
        return track;
    }

    /// <summary>Adds one key to the track of this path and property.</summary>
    public AnimationClip AddKey(string path, AnimatedProperty property, float time, Vector3 value)
    {
        Track(path, property).AddKey(time, value);
        return this;
    }
}
