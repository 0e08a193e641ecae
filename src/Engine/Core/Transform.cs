/*
 * Holds one node of the object tree as local position, rotation and scale plus links to a parent
 * and an ordered child list. Setting a local value only marks the cached world matrix stale, here
 * and in the descendants; the next read of localToWorldMatrix rebuilds it, going up through stale
 * ancestors. World-space setters convert through the parent and end in the local setters, so the
 * local values stay the single source. SetParent keeps both ends of the link, the scene's root
 * list and the scene of the moved subtree in step.
 */
using System.Numerics;

namespace PirateCode.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World matrices are
/// cached and recomputed when this transform or an ancestor changes. Row vectors (System.Numerics):
/// world = local * parentWorld.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    /// <summary>Moves on each time the world matrix is worked out afresh: a cache of something made from it is stale when this differs.</summary>
    internal int worldMatrixVersion { get; private set; }
    /// <summary>
    /// List order is sibling order. A transform is in its parent's list exactly when that parent is
    /// its _parent; roots are listed by their scene instead.
    /// </summary>
    internal readonly List<Transform> children = [];

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Hands out the live list, so re-parenting a child while enumerating it makes the enumeration
    /// throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>A descendant by name; a path "a/b" walks children by name.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Only direct children are searched at each step, and the first match is taken without
            // backtracking: with two children named "a", "a/b" looks for "b" under the first one
            // only.
            foreach (var c in t.children)
                if (c.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Moves this object to the last place among its siblings (the roots of its scene, for a root).</summary>
    public void SetAsLastSibling()
    {
        if (_parent is null)
        {
            var scene = gameObject.scene;
            scene.RemoveRoot(gameObject);
            scene.AddRoot(gameObject);
            return;
        }
        _parent.children.Remove(this);
        _parent.children.Add(this);
    }

    public int GetSiblingIndex() => _parent is null ? gameObject.scene.RootIndex(gameObject) : _parent.children.IndexOf(this);

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(_localRotation);
        set => localRotation = MathEx.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // With row vectors the leftmost factor applies first: scale, then rotation, then
                // translation. Unrotated, scale 2 and position (5,0,0) take the point (1,0,0) to
                // (7,0,0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _localToWorld = _parent is null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
                // The version moves on this read, not when a setter runs, so a cache must read the
                // matrix before it compares versions.
                worldMatrixVersion++;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale axis, yields identity, so points
    /// then pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Quaternions compose the other way round from the matrices here: the right factor applies
        // first, so the local rotation comes before the parent's. Nothing is cached; each read
        // walks up to the root.
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.Euler(value);
    }

    /// <summary>Scale in world space, ignoring any rotation between levels.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>Moves by <paramref name="translation"/> in local axes (or world axes when <paramref name="worldSpace"/>).</summary>
    public void Translate(Vector3 translation, bool worldSpace = false)
        => position += worldSpace ? translation : TransformDirection(translation);

    /// <summary>Rotates by Euler angles in degrees about the local axes (or world axes when <paramref name="worldSpace"/>).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // On the left, q applies after the existing rotation and so turns about world axes; on the
        // right, below, it applies first and turns about the object's own axes.
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathEx.Deg2Rad * degrees);
        // The offset from the point is turned, then the object itself by the same q. About the
        // origin, 90 degrees around Y takes (1,0,0) to (0,0,-1).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is kept.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Walking up from the new parent also catches the object itself, and it happens before
        // anything changes, so a throw leaves the tree intact.
        for (var t = newParent; t is not null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose has to be read while the old parent is still linked.
        if (worldPositionStays) { pos = position; rot = rotation; scale = lossyScale; }

        var go = gameObject;
        if (_parent is null) go.scene.RemoveRoot(go);
        else _parent.children.Remove(this);
        _parent = newParent;
        if (newParent is null) go.scene.AddRoot(go);
        else
        {
            newParent.children.Add(this);
            // _parent is already set, so MoveToScene leaves the root lists alone and only updates
            // the scene of this subtree.
            if (newParent.gameObject.scene != go.scene) go.world.scenes.MoveToScene(go, newParent.gameObject.scene);
        }
        MarkDirty();

        if (worldPositionStays)
        {
            rotation = rot;
            position = pos;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Solves the local scale per axis: world scale 2 under a parent scale of 4 gives 0.5.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        go.world.RefreshActivation(go);
    }

    /// <summary>
    /// A divisor near zero returns the dividend, which keeps infinity and NaN out of the local
    /// scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// An object counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        // Stopping here is sound because a stale transform has only stale descendants: rebuilding
        // a child's matrix first rebuilds its ancestors'. Code that clears the flag any other way
        // would leave descendants with old matrices.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in children) c.MarkDirty();
    }
}
