/*
 * Keeps the scene tree and turns local poses into world ones. The setters store only local values,
 * converting world input through the parent, and then mark the transform and its descendants
 * dirty. Reading a world position, rotation or matrix calls Refresh, which brings the parents up
 * to date first and then composes this transform on top of them. The caching rests on one
 * invariant: everything below a dirty transform is dirty too. SetLocalPositionAndRotation and
 * SetParent write the fields directly, so they call MarkDirty themselves. SetParent also moves the
 * object between a parent's child list and the runtime's root list.
 */
using System.Numerics;

namespace ParcelDrop.Engine;

/// Position, rotation and scale of a scene object, relative to its parent. World values are cached
/// and recomputed lazily when the object or one of its parents moves.
public sealed class Transform
{
    public readonly GameObject gameObject;
    Transform? _parent;
    /// <summary>
    /// Capacity 0 means a childless transform allocates no backing array.
    /// </summary>
    internal readonly List<Transform> _children = new(0);

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Starts true so that the first world read fills the two caches below, which hold zeros until
    /// then.
    /// </summary>
    bool _worldDirty = true;
    Matrix4x4 _localToWorld;
    Quaternion _worldRotation;

    /// <summary>
    /// Shared by every transform, so no two changes get the same stamp and stamps can be compared
    /// across objects.
    /// </summary>
    static long s_changeCounter;

    /// Stamp that grows whenever this transform's world pose may have changed.
    public long changeStamp { get; private set; }

    internal Transform(GameObject owner)
    {
        gameObject = owner;
        changeStamp = ++s_changeCounter;
    }

    public string name => gameObject.name;
    public Transform? parent => _parent;
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        // Normalizing stops rounding drift from building up over repeated multiplications. The
        // value must not be the zero quaternion, which has no direction to keep.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        // The angles are worked out again from the quaternion, so a read need not return the
        // numbers that were set.
        get => Euler.FromQuaternion(_localRotation);
        set => localRotation = Euler.ToQuaternion(value);
    }

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so multiplying by the parent's inverse on the left
        // leaves the local part.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Euler.FromQuaternion(rotation);
        set => rotation = Euler.ToQuaternion(value);
    }

    /// World scale, ignoring skew.
    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies scales axis by axis up the chain and leaves rotation out: a local X scale
            // of 3 under a parent of 2 gives 6.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = LookRotation(value, Vector3.UnitY);
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 worldToLocalMatrix
    {
        // Needs a non-zero scale on each axis up the chain, because a flattened matrix has no
        // inverse.
        get { Matrix4x4.Invert(localToWorldMatrix, out var inv); return inv; }
    }

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, vectors all but
    /// translation. For an unrotated root at (5,0,0) with scale 2, (1,0,0) becomes (7,0,0) as a
    /// point, (1,0,0) as a direction and (2,0,0) as a vector.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    /// <summary>
    /// Each setter converts through the parent alone, so neither assignment disturbs the other.
    /// </summary>
    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        rotation = worldRotation;
        position = worldPosition;
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        // Writes both fields directly so that the descendants are marked once, not twice.
        _localPosition = p;
        _localRotation = Quaternion.Normalize(r);
        MarkDirty();
    }

    /// Moves in world space, or in local axes when relativeTo is Self.
    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
        => position += relativeTo == Space.World ? delta : TransformDirection(delta);

    /// Rotates by Euler angles about the local axes (or world axes).
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // A factor on the right is applied first, in the object's own axes; the world case puts q
        // on the left so that it acts after the existing rotation.
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        // The axis may have any length except zero, since the quaternion formula needs a unit
        // vector.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Euler.Deg2Rad);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it was.
        if (dir.LengthSquared() > 1e-12f) rotation = LookRotation(dir, worldUp);
    }

    /// Rotation whose forward (+Z) points along forward and whose up leans towards up.
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // The cross product vanishes when up is parallel to forward, so another axis stands in:
        // world Y, or X if forward is itself nearly vertical. With both at (0,1,0), right becomes
        // (0,0,1) and the up row (1,0,0).
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Vectors are rows here, so the matrix rows are the images of X, Y and Z: right, up and
        // forward.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// Re-parents; keeps the world pose when worldPositionStays, else keeps the local values.
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Walking up from the new parent also catches an attempt to parent the object to itself. A
        // cycle would make each upward loop in this class run forever.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent '{name}' under its own descendant");
        if (newParent != null && newParent.gameObject._runtime != gameObject._runtime)
            throw new InvalidOperationException("cannot parent across runtimes");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Must be read before relinking, because all three depend on the old parent.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var rt = gameObject._runtime;
        if (_parent != null) _parent._children.Remove(this);
        else rt.RemoveRoot(this);
        _parent = newParent;
        if (newParent != null) newParent._children.Add(this);
        else rt.AddRoot(this);

        if (worldPositionStays)
        {
            _localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
            // Dividing by the parent's world scale undoes lossyScale: a world scale of 6 under a
            // parent of 2 gives a local scale of 3.
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            MarkDirty();
            _localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
        }
        // Covers the position written directly above, and the case where the local values stay but
        // the new parent changes the world pose.
        MarkDirty();
        // Both runtime calls come after relinking, so they see the new parent and child lists.
        rt.RefreshActive(gameObject);
        rt.NotifyParentChanged(this);
    }

    /// Detaches for destruction without touching activation (already handled).
    internal void DetachForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else gameObject._runtime.RemoveRoot(this);
        // Only the upward link is cut; this transform's own child list is left as it is.
        _parent = null;
    }

    /// <summary>
    /// On an axis where the parent's scale is practically zero, the world scale is kept undivided
    /// instead of becoming infinite or NaN.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
        => _parent != null ? _parent._children.IndexOf(this) : gameObject._runtime.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent._children : gameObject._runtime._roots;
        list.Remove(this);
        // The index is clamped to the count after removal: among four siblings three remain, so
        // int.MaxValue becomes 3 and the object lands last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Counts a transform as a child of itself, since the walk starts at this.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// Finds a descendant by a '/'-separated path of names.
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts and "." stay on the current level, so "a//b" finds the same as "a/b".
            if (part.Length == 0 || part == ".") continue;
            Transform? next = null;
            // Takes the first live child of that name and does not go back to try a namesake if a
            // later part fails.
            foreach (var c in t._children) if (c.gameObject.name == part && !c.gameObject._destroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// Path of names from the root, for messages.
    public string GetPath()
    {
        var parts = new List<string>();
        for (var t = this; t != null; t = t._parent) parts.Add(t.gameObject.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    internal T? FindInChildren<T>(bool includeInactive) where T : class
    {
        // An inactive object ends the search of its whole branch. Otherwise the object itself is
        // tried before its children, depth first in sibling order.
        if (!includeInactive && !gameObject.activeInHierarchy) return null;
        var c = gameObject.GetComponent<T>();
        if (c != null) return c;
        foreach (var child in _children)
        {
            var r = child.FindInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !gameObject.activeInHierarchy) return;
        gameObject.GetComponents(results);
        foreach (var child in _children) child.CollectInChildren(results, includeInactive);
    }

    void MarkDirty()
    {
        // Stamped before the early return, so a change to an already dirty transform still gets a
        // new stamp.
        changeStamp = ++s_changeCounter;
        // A dirty transform always has dirty descendants (Refresh cleans parents first), so stop here.
        if (_worldDirty) return;
        _worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        foreach (var c in _children)
        {
            // A child that is already dirty is stamped too, but its descendants are not visited
            // again.
            c.changeStamp = ++s_changeCounter;
            if (c._worldDirty) continue;
            c._worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    void Refresh()
    {
        if (!_worldDirty) return;
        // With row vectors the leftmost matrix acts first: scale, then rotation, then translation.
        // Another order would scale or rotate the position as well.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Cleaning the parent first upholds the invariant MarkDirty relies on: a clean
            // transform has only clean ancestors.
            _parent.Refresh();
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _worldDirty = false;
    }

    public override string ToString() => $"Transform '{name}'";
}

public enum Space { World, Self }
