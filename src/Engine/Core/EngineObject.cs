namespace PirateCode.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object compares
/// equal to null (<c>obj == null</c> is true, <c>if (obj)</c> is false), so a reference kept to
/// something that has gone away reads as "none". This is the one liveness test of the engine:
/// compare with <c>==</c>/<c>!=</c> or use the bool conversion; never <c>is null</c>, which skips it.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; }

    /// <summary>True once Destroy has taken effect (at once or at the end of the frame).</summary>
    internal bool isDestroyed;

    public abstract string name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNone = a is null || a.isDestroyed;
        var bNone = b is null || b.isDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.isDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && isDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}
