/*
 * Holds delayed calls by method name and fires them through MessageCache once their time has run
 * out. Run counts each entry down by dt; calls added meanwhile wait in a second list, which joins
 * the first when the loop ends. Cancelled and spent entries are only flagged, then removed after
 * the loop, so indexes stay valid while called methods add or cancel.
 */
namespace PirateCode.Engine;

/// <summary>Delayed calls by operation name ("Reset" 0.5 s later), counted in scaled time.</summary>
internal sealed class InvokeQueue
{
    private struct Pending
    {
        public Component target;
        public string method;
        public float remaining;
        public bool cancelled;
    }

    private readonly List<Pending> pending = [];
    private readonly List<Pending> added = [];
    private bool iterating;

    public void Add(Component target, string method, float delay)
    {
        var p = new Pending { target = target, method = method, remaining = delay };
        if (iterating) added.Add(p);
        else pending.Add(p);
    }

    public void Cancel(Component target, string? method)
    {
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (ReferenceEquals(p.target, target) && (method is null || p.method == method))
            {
                p.cancelled = true;
                // Pending is a struct, so the changed copy must be written back.
                pending[i] = p;
            }
        }
        // Run's loop never walks this list, so its entries can be removed outright.
        added.RemoveAll(p => ReferenceEquals(p.target, target) && (method is null || p.method == method));
    }

    public bool IsInvoking(Component target, string? method)
    {
        foreach (var p in pending)
            if (!p.cancelled && ReferenceEquals(p.target, target) && (method is null || p.method == method)) return true;
        foreach (var p in added)
            if (ReferenceEquals(p.target, target) && (method is null || p.method == method)) return true;
        return false;
    }

    public void Run(float dt)
    {
        if (pending.Count == 0 && added.Count == 0) return;
        iterating = true;
        for (var i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.cancelled) continue;
            // A delay of 0.5 with dt 0.2 leaves 0.3, then 0.1, and fires on the third run.
            p.remaining -= dt;
            if (p.remaining > 1e-6f)
            {
                pending[i] = p;
                continue;
            }
            // Flagged before the call, so IsInvoking no longer counts this entry while its method
            // runs.
            p.cancelled = true; // spent
            pending[i] = p;
            // The entry is already spent, so a call that meets a destroyed or inactive target is
            // dropped, not postponed.
            if (p.target.isDestroyed) continue;
            // A delayed call still reaches a disabled component, but not one whose object is inactive.
            if (!p.target.gameObject.activeInHierarchy) continue;
            MessageCache.Send(p.target, p.method, null, warnIfMissing: true);
        }
        iterating = false;
        pending.RemoveAll(static p => p.cancelled);
        if (added.Count > 0)
        {
            pending.AddRange(added);
            added.Clear();
        }
    }

    public void Clear()
    {
        pending.Clear();
        added.Clear();
    }
}
