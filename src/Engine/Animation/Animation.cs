using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Plays named animation clips on a scene object and its children. Each frame (scaled time) the
/// playing states advance by their speed and the blended pose of their tracks is written to the
/// animated transforms. <see cref="Play(string)"/> switches to a clip at once;
/// <see cref="CrossFade"/> blends from the current pose to the new clip over a number of seconds.
/// </summary>
public class Animation : Component
{
    /// <summary>The default clip: added when the player first runs, and played then when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;

    public bool playAutomatically = true;

    private readonly List<AnimationState> states = [];
    private readonly Dictionary<(Transform target, AnimatedProperty property), Blend> blends = [];
    private readonly Dictionary<(Transform target, AnimatedProperty property), Blend> fadeStartPose = [];
    private readonly List<AnimationState> finished = [];

    private struct Blend
    {
        public Vector3 sum;
        public Quaternion rotation;
        public float weight;
    }

    /// <summary>The state of the clip of this name, or none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in states)
                if (s.name == name) return s;
            return null;
        }
    }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var s in states)
                if (s.enabled) return true;
            return false;
        }
    }

    public int GetClipCount() => states.Count;

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Adds a clip under its name; a clip of the same name is replaced (its state kept).</summary>
    public void AddClip(AnimationClip newClip)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        var existing = this[newClip.name];
        if (existing is null) states.Add(new AnimationState(newClip));
        else
        {
            existing.clip = newClip;
            existing.targets = [];
            existing.warned = [];
        }
    }

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (clip is null)
        {
            Log.Error($"Animation on '{name}': there is no default clip to play.");
            return false;
        }
        if (this[clip.name] is null) AddClip(clip);
        return Play(clip.name);
    }

    /// <summary>
    /// Plays the clip of this name at full weight and stops every other clip. A clip that is
    /// already playing goes on from where it is. False (and an error line) for an unknown clip.
    /// </summary>
    public bool Play(string animation)
    {
        var state = Find(animation, nameof(Play));
        if (state is null) return false;
        foreach (var s in states)
            if (s != state) s.Halt();
        if (!state.enabled) state.time = 0f;
        state.enabled = true;
        state.weight = 1f;
        state.fadeSpeed = 0f;
        state.stopWhenFadedOut = false;
        fadeStartPose.Clear();
        return true;
    }

    /// <summary>
    /// Fades the clip of this name in over <paramref name="fadeLength"/> seconds while every other
    /// clip fades out (and stops once faded). Where the weights of the playing clips do not add up
    /// to 1 the pose the object had when the fade began fills the rest. False (and an error line)
    /// for an unknown clip.
    /// </summary>
    public bool CrossFade(string animation, float fadeLength = 0.3f)
    {
        var state = Find(animation, nameof(CrossFade));
        if (state is null) return false;
        if (!(fadeLength > 0f)) return Play(animation);

        CaptureFadeStartPose(state);
        foreach (var s in states)
        {
            if (s == state || !s.enabled) continue;
            if (s.weight <= 0f)
            {
                s.Halt();
                continue;
            }
            FadeTo(s, 0f, fadeLength);
            s.stopWhenFadedOut = true;
        }
        if (!state.enabled)
        {
            state.time = 0f;
            state.weight = 0f;
            state.enabled = true;
        }
        state.stopWhenFadedOut = false;
        FadeTo(state, 1f, fadeLength);
        return true;
    }

    /// <summary>Stops every clip; the object keeps its current pose.</summary>
    public void Stop()
    {
        foreach (var s in states) s.Halt();
        fadeStartPose.Clear();
    }

    /// <summary>Stops the clip of this name.</summary>
    public void Stop(string animation) => this[animation]?.Halt();

    /// <summary>Writes the pose of the playing clips at their current times, without advancing them.</summary>
    public void Sample() => ApplyPose();

    protected internal override void Start()
    {
        if (clip is not null && this[clip.name] is null) AddClip(clip);
        if (playAutomatically && clip is not null && !isPlaying) Play(clip.name);
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    private void Advance(float dt)
    {
        finished.Clear();
        foreach (var s in states)
        {
            if (!s.enabled) continue;

            if (s.fadeSpeed > 0f)
            {
                s.weight = MoveTowards(s.weight, s.fadeTarget, s.fadeSpeed * dt);
                if (s.weight == s.fadeTarget)
                {
                    s.fadeSpeed = 0f;
                    if (s.stopWhenFadedOut && s.weight <= 0f)
                    {
                        s.Halt();
                        continue;
                    }
                }
            }

            s.time += dt * s.speed;
            if (s.wrapMode == AnimationWrapMode.Once)
            {
                var l = s.length;
                if (s.speed >= 0f ? s.time >= l : s.time <= 0f)
                {
                    // Sampled at its end this frame, then stopped.
                    s.time = s.speed >= 0f ? l : 0f;
                    finished.Add(s);
                }
            }
        }

        ApplyPose();
        foreach (var s in finished) s.Halt();
        if (!isPlaying) fadeStartPose.Clear();
    }

    private void ApplyPose()
    {
        blends.Clear();
        foreach (var s in states)
        {
            if (!s.enabled || s.weight <= 0f) continue;
            var t = s.sampleTime;
            var tracks = s.clip.tracks;
            EnsureTargets(s);
            for (var i = 0; i < tracks.Count; i++)
            {
                var target = Resolve(s, i);
                if (target is null) continue;
                var track = tracks[i];
                var value = track.Evaluate(t);
                var key = (target, track.property);
                blends.TryGetValue(key, out var b);
                if (track.property == AnimatedProperty.LocalEulerAngles)
                {
                    var q = MathEx.Euler(value);
                    if (b.weight > 0f && Quaternion.Dot(b.rotation, q) < 0f) q = -q;
                    b.rotation += q * s.weight;
                }
                else b.sum += value * s.weight;
                b.weight += s.weight;
                blends[key] = b;
            }
            s.clip.sampler?.Invoke(gameObject, t);
        }

        foreach (var ((target, property), b) in blends)
        {
            if (target.gameObject == null) continue;
            var rest = 1f - b.weight;
            if (property == AnimatedProperty.LocalEulerAngles)
            {
                var q = b.rotation;
                if (rest > 0f)
                {
                    var start = fadeStartPose.TryGetValue((target, property), out var p) ? p.rotation : target.localRotation;
                    if (Quaternion.Dot(q, start) < 0f) start = -start;
                    q += start * rest;
                }
                target.localRotation = Quaternion.Normalize(q);
                continue;
            }

            Vector3 v;
            if (rest > 0f)
            {
                var start = fadeStartPose.TryGetValue((target, property), out var p) ? p.sum : Current(target, property);
                v = b.sum + start * rest;
            }
            else v = b.sum / b.weight;
            if (property == AnimatedProperty.LocalPosition) target.localPosition = v;
            else target.localScale = v;
        }
    }

    private void CaptureFadeStartPose(AnimationState incoming)
    {
        fadeStartPose.Clear();
        foreach (var s in states)
        {
            if (s != incoming && !s.enabled) continue;
            EnsureTargets(s);
            for (var i = 0; i < s.clip.tracks.Count; i++)
            {
                var target = Resolve(s, i);
                if (target is null) continue;
                var property = s.clip.tracks[i].property;
                fadeStartPose[(target, property)] = new Blend
                {
                    sum = Current(target, property),
                    rotation = target.localRotation,
                    weight = 1f,
                };
            }
        }
    }

    private static Vector3 Current(Transform target, AnimatedProperty property) => property switch
    {
        AnimatedProperty.LocalPosition => target.localPosition,
        AnimatedProperty.LocalScale => target.localScale,
        _ => target.localEulerAngles,
    };

    private static void EnsureTargets(AnimationState s)
    {
        var n = s.clip.tracks.Count;
        if (s.targets.Length == n) return;
        Array.Resize(ref s.targets, n);
        Array.Resize(ref s.warned, n);
    }

    private Transform? Resolve(AnimationState s, int i)
    {
        var cached = s.targets[i];
        if (cached is not null && cached.gameObject != null) return cached;
        var path = s.clip.tracks[i].path;
        var found = path.Length == 0 ? transform : transform.Find(path);
        if (found is not null && found.gameObject == null) found = null;
        s.targets[i] = found;
        if (found is null && !s.warned[i])
        {
            s.warned[i] = true;
            Log.Warning($"Animation '{s.name}' on '{name}': no child at '{path}' to animate.");
        }
        return found;
    }

    private AnimationState? Find(string animation, string operation)
    {
        var state = animation is null ? null : this[animation];
        if (state is null) Log.Error($"Animation.{operation} on '{name}': there is no clip named '{animation}'.");
        return state;
    }

    private static void FadeTo(AnimationState s, float target, float fadeLength)
    {
        s.fadeTarget = target;
        s.fadeSpeed = MathF.Abs(target - s.weight) / fadeLength;
        if (s.fadeSpeed <= 0f) s.fadeSpeed = 0f;
    }

    private static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
