using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The easings the game's tweens name.</summary>
public enum EEaseType
{
    Linear = 0,
    EaseInQuad = 1,
    EaseOutQuad = 2,
    EaseInOutQuad = 3,
}

/// <summary>What a tween changes.</summary>
public enum ETweenKind
{
    Position = 0,
    Scale = 1,
    Value = 2,
}

/// <summary>
/// Tweens of an object's position or scale (or of a plain value) driven by a set of named
/// parameters: "position"/"scale" (the target), "x"/"y"/"z", "islocal", "time", "delay",
/// "easetype", "ignoretimescale", "oncomplete" (+ "oncompletetarget"), "onupdate" (+ "onupdatetarget"),
/// "from"/"to"/"onupdateaction" for values. Parameter names and easing names are matched without
/// regard to case, so "easeType" and "easetype", "EaseInOutQuad" and "easeInOutQuad" are the same.
/// When a tween begins (after its delay) it ends every running tween of the same kind on its object:
/// the newer request wins, and the older one's completion call never comes.
/// </summary>
public static class Tween
{
    /// <summary>A parameter set from alternating names and values.</summary>
    public static Dictionary<string, object?> Hash(params object?[] pairs)
    {
        var d = new Dictionary<string, object?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i + 1 < pairs.Length; i += 2)
            d[pairs[i] as string ?? throw new ArgumentException("Tween parameter names are texts.", nameof(pairs))] = pairs[i + 1];
        return d;
    }

    public static TweenRunner MoveTo(GameObject target, Dictionary<string, object?> args) => Start(target, ETweenKind.Position, args);

    public static TweenRunner ScaleTo(GameObject target, Dictionary<string, object?> args) => Start(target, ETweenKind.Scale, args);

    public static TweenRunner ValueTo(GameObject target, Dictionary<string, object?> args) => Start(target, ETweenKind.Value, args);

    /// <summary>Ends every tween on the object (of one kind, or all).</summary>
    public static void Stop(GameObject target, ETweenKind? kind = null)
    {
        foreach (var t in target.GetComponents<TweenRunner>())
            if (kind is null || t.kind == kind) t.Cancel();
    }

    /// <summary>The easing of a name ("easeInOutQuad", any case); linear for an unknown name.</summary>
    public static EEaseType ParseEase(object? value)
    {
        if (value is EEaseType e) return e;
        if (value is string s && Enum.TryParse<EEaseType>(s, ignoreCase: true, out var parsed)) return parsed;
        return EEaseType.Linear;
    }

    public static float Ease(EEaseType ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            EEaseType.EaseInQuad => t * t,
            EEaseType.EaseOutQuad => -t * (t - 2f),
            EEaseType.EaseInOutQuad => t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t,
            _ => t,
        };
    }

    private static TweenRunner Start(GameObject target, ETweenKind kind, Dictionary<string, object?> args)
    {
        var args2 = new Dictionary<string, object?>(args, StringComparer.OrdinalIgnoreCase);
        var runner = target.AddComponent<TweenRunner>();
        runner.Configure(kind, args2);
        return runner;
    }
}

/// <summary>One running tween; it removes itself when done.</summary>
public sealed class TweenRunner : Component
{
    public ETweenKind kind { get; private set; }
    public float time { get; private set; } = 1f;
    public float delay { get; private set; }
    public EEaseType ease { get; private set; } = EEaseType.EaseOutQuad;
    public bool isLocal { get; private set; }
    public bool ignoreTimeScale { get; private set; }
    public bool begun { get; private set; }
    public bool finished { get; private set; }

    private Vector3 from;
    private Vector3 to;
    private float fromValue;
    private float toValue;
    private float elapsed;
    private string? onComplete;
    private GameObject? onCompleteTarget;
    private string? onUpdate;
    private GameObject? onUpdateTarget;
    private Action<float>? onUpdateAction;
    private Action? onCompleteAction;
    private Dictionary<string, object?> args = null!;

    internal void Configure(ETweenKind k, Dictionary<string, object?> a)
    {
        kind = k;
        args = a;
        if (a.TryGetValue("time", out var t)) time = MathF.Max(0f, ToFloat(t));
        if (a.TryGetValue("delay", out var d)) delay = MathF.Max(0f, ToFloat(d));
        if (a.TryGetValue("easetype", out var e)) ease = Tween.ParseEase(e);
        if (a.TryGetValue("islocal", out var l)) isLocal = l is true;
        if (a.TryGetValue("ignoretimescale", out var i)) ignoreTimeScale = i is true;
        onComplete = a.GetValueOrDefault("oncomplete") as string;
        onCompleteAction = a.GetValueOrDefault("oncomplete") as Action;
        onCompleteTarget = a.GetValueOrDefault("oncompletetarget") as GameObject;
        onUpdate = a.GetValueOrDefault("onupdate") as string;
        onUpdateAction = a.GetValueOrDefault("onupdate") as Action<float> ?? a.GetValueOrDefault("onupdateaction") as Action<float>;
        onUpdateTarget = a.GetValueOrDefault("onupdatetarget") as GameObject;
        if (delay <= 0f) Begin();
    }

    private static float ToFloat(object? o) => o switch
    {
        float f => f,
        int n => n,
        double d => (float)d,
        _ => 0f,
    };

    private Vector3 Current() => kind switch
    {
        ETweenKind.Scale => transform.localScale,
        _ => isLocal ? transform.localPosition : transform.position,
    };

    private void Begin()
    {
        begun = true;
        foreach (var other in GetComponents<TweenRunner>())
            if (other != this && other.kind == kind && other.begun && !other.finished) other.Cancel();
        from = Current();
        var key = kind == ETweenKind.Scale ? "scale" : "position";
        to = args.GetValueOrDefault(key) is Vector3 v ? v : from;
        if (args.GetValueOrDefault("x") is { } x) to.X = ToFloat(x);
        if (args.GetValueOrDefault("y") is { } y) to.Y = ToFloat(y);
        if (args.GetValueOrDefault("z") is { } z) to.Z = ToFloat(z);
        fromValue = ToFloat(args.GetValueOrDefault("from"));
        toValue = ToFloat(args.GetValueOrDefault("to"));
        elapsed = 0f;
        if (time <= 0f) Step(1f);
    }

    /// <summary>Ends the tween where it is, without its completion call.</summary>
    public void Cancel()
    {
        finished = true;
        GameObject.Destroy(this);
    }

    protected override void Update()
    {
        if (finished) return;
        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (!begun)
        {
            delay -= dt;
            if (delay > 0f) return;
            Begin();
            if (finished) return;
            dt = 0f;
        }
        elapsed += dt;
        Step(time <= 0f ? 1f : elapsed / time);
    }

    private void Step(float t)
    {
        var k = Tween.Ease(ease, t);
        if (kind == ETweenKind.Value)
        {
            onUpdateAction?.Invoke(fromValue + (toValue - fromValue) * k);
        }
        else
        {
            var p = Vector3.Lerp(from, to, k);
            if (kind == ETweenKind.Scale) transform.localScale = p;
            else if (isLocal) transform.localPosition = p;
            else transform.position = p;
            onUpdateAction?.Invoke(k);
        }
        if (onUpdate is not null) (onUpdateTarget ?? gameObject).SendMessage(onUpdate);
        if (t < 1f) return;
        finished = true;
        GameObject.Destroy(this);
        onCompleteAction?.Invoke();
        if (onComplete is not null) (onCompleteTarget ?? gameObject).SendMessage(onComplete);
    }
}
