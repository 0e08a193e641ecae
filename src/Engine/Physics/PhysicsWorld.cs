using System.Numerics;
using System.Runtime.CompilerServices;

namespace PirateCode.Engine;

/// <summary>
/// The colliders of one world and the contact state between steps. Each contact step takes the
/// shapes of the active colliders, sorts them along x and sweeps for overlapping pairs; pairs
/// that did not overlap at the last step are told on both sides. Buffers are kept and reused, so
/// a steady scene allocates nothing per frame.
/// </summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<World, PhysicsWorld> worlds = new();

    internal readonly List<Collider> colliders = [];

    private Collider[] active = new Collider[64];
    private Shape[] shapes = new Shape[64];
    private float[] sortKeys = new float[64];
    private int[] order = new int[64];
    private HashSet<long> previousPairs = [];
    private HashSet<long> currentPairs = [];
    private readonly List<PendingContact> pending = [];
    private readonly List<Component> receivers = [];
    private bool dispatching;

    private readonly record struct PendingContact(Collider a, Collider b, Vector3 point);

    public static PhysicsWorld Of(World world) => worlds.GetValue(world, static _ => new PhysicsWorld());

    public static PhysicsWorld? Find(World world) => worlds.TryGetValue(world, out var pw) ? pw : null;

    public int PairCount => previousPairs.Count;

    public void Add(Collider c)
    {
        if (c.physicsWorld is not null) return;
        c.physicsWorld = this;
        c.registryIndex = colliders.Count;
        colliders.Add(c);
    }

    public void Remove(Collider c)
    {
        if (c.physicsWorld != this) return;
        var i = c.registryIndex;
        var last = colliders.Count - 1;
        if (i >= 0 && i <= last && ReferenceEquals(colliders[i], c))
        {
            colliders[i] = colliders[last];
            colliders[i].registryIndex = i;
            colliders.RemoveAt(last);
        }
        c.physicsWorld = null;
        c.registryIndex = -1;
    }

    // =====================================================================================
    //  Contacts
    // =====================================================================================

    public void Step()
    {
        // A contact callback cannot start another step, but guard against it all the same.
        if (dispatching) return;
        var n = Gather();
        FindNewPairs(n);

        // Flags raised from here on (during the callbacks) count for the next step.
        foreach (var c in colliders) c.leftPairs = false;
        (previousPairs, currentPairs) = (currentPairs, previousPairs);
        Array.Clear(active, 0, n);

        dispatching = true;
        try
        {
            for (var i = 0; i < pending.Count; i++)
            {
                var p = pending[i];
                Deliver(p.a, p.b, p.point);
                Deliver(p.b, p.a, p.point);
            }
        }
        finally
        {
            dispatching = false;
            pending.Clear();
        }
    }

    /// <summary>Takes the shapes of the active, enabled colliders and sorts them by their lowest x.</summary>
    private int Gather()
    {
        if (active.Length < colliders.Count)
        {
            var size = Math.Max(colliders.Count, active.Length * 2);
            active = new Collider[size];
            shapes = new Shape[size];
            sortKeys = new float[size];
            order = new int[size];
        }
        var n = 0;
        foreach (var c in colliders)
        {
            if (!c.isActiveAndEnabled) continue;
            active[n] = c;
            c.GetShape(out shapes[n]);
            sortKeys[n] = shapes[n].min.X;
            order[n] = n;
            n++;
        }
        Array.Sort(sortKeys, order, 0, n);
        return n;
    }

    private void FindNewPairs(int n)
    {
        currentPairs.Clear();
        for (var ii = 0; ii < n; ii++)
        {
            var i = order[ii];
            ref readonly var a = ref shapes[i];
            var maxX = a.max.X;
            for (var jj = ii + 1; jj < n; jj++)
            {
                if (sortKeys[jj] > maxX) break;
                var j = order[jj];
                ref readonly var b = ref shapes[j];
                if (a.min.Y > b.max.Y || a.max.Y < b.min.Y || a.min.Z > b.max.Z || a.max.Z < b.min.Z) continue;
                var ca = active[i];
                var cb = active[j];
                if (SameHierarchy(ca, cb) || !Shape.Overlap(a, b)) continue;
                var key = PairKey(ca, cb);
                currentPairs.Add(key);
                if (!previousPairs.Contains(key) || ca.leftPairs || cb.leftPairs)
                    pending.Add(new PendingContact(ca, cb, Shape.ContactPoint(a, b)));
            }
        }
    }

    /// <summary>A collider and one on its own object, an ancestor or a descendant are parts of one thing: they never touch.</summary>
    private static bool SameHierarchy(Collider a, Collider b)
    {
        var ta = a.transform;
        var tb = b.transform;
        return ta.IsChildOf(tb) || tb.IsChildOf(ta);
    }

    private static long PairKey(Collider a, Collider b)
    {
        var x = a.InstanceId;
        var y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>
    /// Tells every active, enabled component of the receiver's object. The receiver must still be
    /// active and enabled and the other collider not destroyed: a callback on the first side may
    /// have changed either.
    /// </summary>
    private void Deliver(Collider self, Collider other, Vector3 point)
    {
        if (!self.isActiveAndEnabled || other.isDestroyed) return;
        var contact = new Contact(self, other, point);
        receivers.Clear();
        receivers.AddRange(self.gameObject.components);
        try
        {
            foreach (var c in receivers)
            {
                if (!c.isActiveAndEnabled) continue;
                try { c.OnContactEnter(contact); }
                catch (Exception e) { World.Report(c, "OnContactEnter", e); }
            }
        }
        finally
        {
            receivers.Clear();
        }
    }

    // =====================================================================================
    //  Ray casts
    // =====================================================================================

    /// <summary>Adds every hit of the ray on an active, enabled collider of a layer in the mask; returns how many.</summary>
    public int CollectHits(in Ray ray, float maxDistance, int layerMask, List<RaycastHit> results)
    {
        var found = 0;
        foreach (var c in colliders)
        {
            if (!c.isActiveAndEnabled || !LayerMask.Contains(layerMask, c.gameObject.layer)) continue;
            c.GetShape(out var shape);
            if (!shape.Raycast(ray, maxDistance, out var point, out var normal, out var distance)) continue;
            results.Add(new RaycastHit(c, point, normal, distance));
            found++;
        }
        return found;
    }

    /// <summary>The nearest hit of the ray on an active, enabled collider of a layer in the mask.</summary>
    public bool Nearest(in Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        var any = false;
        foreach (var c in colliders)
        {
            if (!c.isActiveAndEnabled || !LayerMask.Contains(layerMask, c.gameObject.layer)) continue;
            c.GetShape(out var shape);
            if (!shape.Raycast(ray, maxDistance, out var point, out var normal, out var distance)) continue;
            if (any && !IsNearer(distance, c, hit)) continue;
            hit = new RaycastHit(c, point, normal, distance);
            any = true;
        }
        return any;
    }

    private static bool IsNearer(float distance, Collider c, in RaycastHit than)
        => distance < than.distance || distance == than.distance && c.InstanceId < than.collider.InstanceId;

    /// <summary>Nearest first; equal distances in order of creation, so results never depend on registry order.</summary>
    public static int CompareHits(RaycastHit x, RaycastHit y)
    {
        var byDistance = x.distance.CompareTo(y.distance);
        return byDistance != 0 ? byDistance : x.collider.InstanceId.CompareTo(y.collider.InstanceId);
    }
}
