using System.Collections;

namespace PirateCode.Engine;

/// <summary>Base of the things a timed sequence can wait on (yield return one of them).</summary>
public abstract class SequenceWait
{
}

/// <summary>Waits N seconds of scaled game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : SequenceWait
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits N seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : SequenceWait
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds; tested once per frame, the first test in the frame of the yield.</summary>
public sealed class WaitUntil(Func<bool> condition) : SequenceWait
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Waits while the condition holds (the reverse of <see cref="WaitUntil"/>).</summary>
public sealed class WaitWhile(Func<bool> condition) : SequenceWait
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Waits until the end of the current frame, after rendering.</summary>
public sealed class WaitForEndOfFrame : SequenceWait
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// A running timed sequence: a C# iterator owned by a component. <c>yield return null</c> waits one
/// frame; a <see cref="SequenceWait"/> waits as it says; another <see cref="Sequence"/> or an
/// <see cref="IEnumerator"/> runs nested and the outer one resumes when it ends.
/// </summary>
public sealed class Sequence
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal float remaining;
    internal WaitKind wait;
    internal Func<bool>? condition;
    internal Sequence? awaited;
    internal int yieldFrame;

    internal Sequence(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool isDone { get; private set; }

    public Component Owner => owner;

    internal void Finish()
    {
        isDone = true;
        stack.Clear();
        condition = null;
        awaited = null;
    }
}

internal enum WaitKind : byte
{
    None,
    NextFrame,
    Scaled,
    Realtime,
    Until,
    While,
    EndOfFrame,
    Nested,
}

internal sealed class SequenceRunner
{
    private readonly List<Sequence> running = [];
    private readonly List<Sequence> endOfFrame = [];
    private readonly List<Sequence> started = [];
    private bool iterating;

    public int Count => running.Count + started.Count;

    public void Start(Sequence s)
    {
        Advance(s);
        if (s.isDone) return;
        if (s.wait == WaitKind.EndOfFrame) endOfFrame.Add(s);
        else if (iterating) started.Add(s);
        else running.Add(s);
    }

    public void Run(float dt, float unscaledDt)
    {
        iterating = true;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (s.isDone) continue;
            if (!OwnerAlive(s)) { s.Finish(); continue; }
            // A wait begins counting in the frame after the one it was yielded in.
            if (s.yieldFrame == Time.frameCount) continue;
            if (!Ready(s, dt, unscaledDt)) continue;
            Advance(s);
            if (!s.isDone && s.wait == WaitKind.EndOfFrame) endOfFrame.Add(s);
        }
        iterating = false;
        running.RemoveAll(static s => s.isDone || s.wait == WaitKind.EndOfFrame);
        if (started.Count > 0)
        {
            running.AddRange(started);
            started.Clear();
        }
    }

    public void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        var batch = endOfFrame.ToArray();
        endOfFrame.Clear();
        foreach (var s in batch)
        {
            if (s.isDone) continue;
            if (!OwnerAlive(s)) { s.Finish(); continue; }
            Advance(s);
            if (s.isDone) continue;
            if (s.wait == WaitKind.EndOfFrame) endOfFrame.Add(s); // this frame's end has passed: the next one
            else running.Add(s);
        }
    }

    private static bool OwnerAlive(Sequence s) => !s.owner.isDestroyed && s.owner.gameObject.activeInHierarchy;

    private static bool Ready(Sequence s, float dt, float unscaledDt)
    {
        switch (s.wait)
        {
            case WaitKind.None:
            case WaitKind.NextFrame:
                return true;
            case WaitKind.Scaled:
                s.remaining -= dt;
                return s.remaining <= 1e-6f;
            case WaitKind.Realtime:
                s.remaining -= unscaledDt;
                return s.remaining <= 1e-6f;
            case WaitKind.Until:
                return Test(s, s.condition!, true);
            case WaitKind.While:
                return Test(s, s.condition!, false);
            case WaitKind.Nested:
                return s.awaited!.isDone;
            default:
                return false;
        }
    }

    private static bool Test(Sequence s, Func<bool> condition, bool wanted)
    {
        try { return condition() == wanted; }
        catch (Exception e)
        {
            World.Report(s.owner, "sequence condition", e);
            s.Finish();
            return false;
        }
    }

    /// <summary>Resumes the sequence until it waits again or ends.</summary>
    private static void Advance(Sequence s)
    {
        s.yieldFrame = Time.frameCount;
        while (!s.isDone)
        {
            if (s.stack.Count == 0) { s.Finish(); return; }
            var top = s.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                World.Report(s.owner, "sequence", e);
                s.Finish();
                return;
            }
            if (s.isDone) return; // stopped from inside
            if (!moved)
            {
                s.stack.Pop();
                if (s.stack.Count == 0) { s.Finish(); return; }
                continue; // the outer routine resumes in the same frame
            }
            s.condition = null;
            s.awaited = null;
            switch (top.Current)
            {
                case null:
                    s.wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    s.wait = WaitKind.Scaled;
                    s.remaining = w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    s.wait = WaitKind.Realtime;
                    s.remaining = w.seconds;
                    return;
                case WaitUntil w:
                    s.condition = w.condition;
                    s.wait = WaitKind.Until;
                    if (Test(s, w.condition, true)) continue; // first test in the same frame
                    return;
                case WaitWhile w:
                    s.condition = w.condition;
                    s.wait = WaitKind.While;
                    if (Test(s, w.condition, false)) continue;
                    return;
                case WaitForEndOfFrame:
                    s.wait = WaitKind.EndOfFrame;
                    return;
                case Sequence other:
                    if (other.isDone) continue;
                    s.wait = WaitKind.Nested;
                    s.awaited = other;
                    return;
                case IEnumerator nested:
                    s.stack.Push(nested);
                    continue;
                default:
                    s.wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var s in running) if (ReferenceEquals(s.owner, owner)) s.Finish();
        foreach (var s in started) if (ReferenceEquals(s.owner, owner)) s.Finish();
        foreach (var s in endOfFrame) if (ReferenceEquals(s.owner, owner)) s.Finish();
    }

    public void StopAllOf(GameObject go)
    {
        foreach (var s in running) if (ReferenceEquals(s.owner.gameObject, go)) s.Finish();
        foreach (var s in started) if (ReferenceEquals(s.owner.gameObject, go)) s.Finish();
        foreach (var s in endOfFrame) if (ReferenceEquals(s.owner.gameObject, go)) s.Finish();
    }

    public void Clear()
    {
        running.Clear();
        started.Clear();
        endOfFrame.Clear();
    }
}
