using System.Numerics;

namespace PirateCode.Game;

/// <summary>Critically damped smoothing and smoothstep, shared by the cameras and followers.</summary>
public static class Smoothing
{
    /// <summary>One step of critically damped smoothing of a float; <paramref name="velocity"/> is carried between steps.</summary>
    public static float CriticalDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var (t, omega, k) = Coefficients(smoothTime, deltaTime);
        var change = current - target;
        if (!float.IsPositiveInfinity(maxSpeed))
        {
            var maxChange = maxSpeed * t;
            change = Math.Clamp(change, -maxChange, maxChange);
        }
        var workingTarget = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        var output = workingTarget + (change + temp) * k;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    public static float CriticalDamp(float current, float target, ref float velocity, float smoothTime)
        => CriticalDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, PirateCode.Engine.Time.deltaTime);

    /// <summary>The angle form: turns the short way toward the target; the value itself is never wrapped.</summary>
    public static float CriticalDampAngle(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
        => CriticalDamp(current, current + ShortestDelta(current, target), ref velocity, smoothTime, maxSpeed, deltaTime);

    public static float CriticalDampAngle(float current, float target, ref float velocity, float smoothTime)
        => CriticalDampAngle(current, target, ref velocity, smoothTime, float.PositiveInfinity, PirateCode.Engine.Time.deltaTime);

    /// <summary>The vector form: the change's length is limited by maxSpeed·T; the overshoot guard uses the dot product.</summary>
    public static Vector3 CriticalDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        var (t, omega, k) = Coefficients(smoothTime, deltaTime);
        var change = current - target;
        if (!float.IsPositiveInfinity(maxSpeed))
        {
            var maxChange = maxSpeed * t;
            var len = change.Length();
            if (len > maxChange && len > 0f) change *= maxChange / len;
        }
        var workingTarget = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        var output = workingTarget + (change + temp) * k;
        if (Vector3.Dot(target - current, output - target) > 0f)
        {
            output = target;
            velocity = Vector3.Zero;
        }
        return output;
    }

    public static Vector3 CriticalDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime)
        => CriticalDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, PirateCode.Engine.Time.deltaTime);

    /// <summary>The step's smoothing time (at least 0.0001 s), its rate ω = 2/T and the decay factor k for Δt.</summary>
    private static (float t, float omega, float k) Coefficients(float smoothTime, float deltaTime)
    {
        var t = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / t;
        var x = omega * deltaTime;
        return (t, omega, 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x));
    }

    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/> in degrees, in (−180, 180].</summary>
    public static float ShortestDelta(float current, float target)
    {
        var d = (target - current) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>3t² − 2t³ with t clamped to [0, 1].</summary>
    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>A value that glides toward a target by critically damped smoothing.</summary>
public abstract class SDInterpolatorBase
{
    public float smoothTime;
}

/// <summary>The shared shape of the smoothed values: a target, the current value and its rate.</summary>
public abstract class SDInterpolator<T> : SDInterpolatorBase where T : struct
{
    public T targetValue;
    private T _value;
    private T velocity;

    /// <summary>A new target and smoothing time; the value and its motion carry on from where they are.</summary>
    public void SetTargetVale(T targetValue, float smoothTime)
    {
        this.targetValue = targetValue;
        this.smoothTime = smoothTime;
    }

    /// <summary>Each read takes one smoothing step over the frame's time: read it once per frame.</summary>
    public T value => _value = Step(_value, targetValue, ref velocity, smoothTime);

    protected abstract T Step(T current, T target, ref T velocity, float smoothTime);
}

public sealed class FloatSDInterpolator : SDInterpolator<float>
{
    protected override float Step(float current, float target, ref float velocity, float smoothTime)
        => Smoothing.CriticalDamp(current, target, ref velocity, smoothTime);
}

/// <summary>Degrees, turning the short way round; the value itself is never wrapped.</summary>
public sealed class AngleSDInterpolator : SDInterpolator<float>
{
    protected override float Step(float current, float target, ref float velocity, float smoothTime)
        => Smoothing.CriticalDampAngle(current, target, ref velocity, smoothTime);
}

public sealed class Vector3SDInterpolator : SDInterpolator<Vector3>
{
    protected override Vector3 Step(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime)
        => Smoothing.CriticalDamp(current, target, ref velocity, smoothTime);
}
