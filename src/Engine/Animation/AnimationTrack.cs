using System.Numerics;

namespace PirateCode.Engine;

/// <summary>How a clip plays past its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once = 1,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 2,

    /// <summary>Plays forward, then backward, then forward again.</summary>
    PingPong = 4,

    /// <summary>Plays to the end and keeps holding the last pose while still playing.</summary>
    ClampForever = 8,
}

/// <summary>The part of a transform that a track animates, in local space.</summary>
public enum AnimatedProperty
{
    LocalPosition = 0,

    /// <summary>Euler angles in degrees (keys may go past 360 for whole turns).</summary>
    LocalEulerAngles = 1,

    LocalScale = 2,
}

/// <summary>How values between two keys are found.</summary>
public enum TrackInterpolation
{
    /// <summary>A straight line from key to key.</summary>
    Linear = 0,

    /// <summary>A cubic through the keys with smooth tangents; flat at the first and last key.</summary>
    Smooth = 1,
}

/// <summary>One key of a track: a value at a time in seconds.</summary>
public readonly record struct AnimationKey(float time, Vector3 value);

/// <summary>
/// Keys of one animated property of the clip's object or of a child found by its path
/// ("" for the object itself, "Body/Arm" for a grandchild). Before the first key the track holds
/// the first value, after the last key the last.
/// </summary>
public sealed class AnimationTrack
{
    private readonly List<AnimationKey> _keys = [];

    public AnimationTrack(string path, AnimatedProperty property, TrackInterpolation interpolation = TrackInterpolation.Linear)
    {
        this.path = path ?? string.Empty;
        this.property = property;
        this.interpolation = interpolation;
    }

    public string path { get; }

    public AnimatedProperty property { get; }

    public TrackInterpolation interpolation { get; set; }

    public IReadOnlyList<AnimationKey> keys => _keys;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float duration => _keys.Count == 0 ? 0f : _keys[^1].time;

    /// <summary>Adds a key, keeping the keys in time order; a key at the same time is replaced.</summary>
    public AnimationTrack AddKey(float time, Vector3 value)
    {
        var key = new AnimationKey(time, value);
        var i = _keys.FindIndex(k => k.time >= time);
        if (i < 0) _keys.Add(key);
        else if (_keys[i].time == time) _keys[i] = key;
        else _keys.Insert(i, key);
        return this;
    }

    /// <summary>The value at <paramref name="time"/> seconds.</summary>
    public Vector3 Evaluate(float time)
    {
        var n = _keys.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[n - 1].time) return _keys[n - 1].value;

        // Binary search for the segment [i, i + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        var span = b.time - a.time;
        if (span <= 0f) return b.value;
        var t = (time - a.time) / span;
        if (interpolation == TrackInterpolation.Linear) return Vector3.Lerp(a.value, b.value, t);

        var ma = Tangent(lo) * span;
        var mb = Tangent(hi) * span;
        var t2 = t * t;
        var t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.value + (t3 - 2f * t2 + t) * ma + (-2f * t3 + 3f * t2) * b.value + (t3 - t2) * mb;
    }

    private Vector3 Tangent(int i)
    {
        if (i == 0 || i == _keys.Count - 1) return Vector3.Zero;
        var prev = _keys[i - 1];
        var next = _keys[i + 1];
        var span = next.time - prev.time;
        return span <= 0f ? Vector3.Zero : (next.value - prev.value) / span;
    }
}
