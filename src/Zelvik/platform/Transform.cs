/*
 * Keeps each object's local pose as the source of truth and derives its world pose from it only
 * when someone reads it. Setters write local fields and call MarkDirty, which flags the transform
 * and its descendants; the world getters call EnsureWorld, which refreshes the parents first and
 * then this transform. World setters convert their value through the parent's world pose and store
 * the local result. The caches depend on parent links and child lists agreeing, so parent changes
 * go through World.SetParent.
 */
using System.Collections;
using System.Numerics;

namespace Zelvik.Platform;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object, with its parent and its children in sibling order.
/// World matrices are cached and recomputed only after a change to the transform or one of its parents.
/// Local matrix = scale, then rotation, then translation; world = local then parent's world
/// (System.Numerics row vectors: <c>Vector3.Transform(p, localToWorldMatrix)</c>).
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    /// <summary>
    /// Code that writes these fields directly must call MarkDirty afterwards, as the property
    /// setters do, or the world getters keep returning the old pose.
    /// </summary>
    internal Vector3 localPositionField;
    internal Quaternion localRotationField = Quaternion.Identity;
    internal Vector3 localScaleField = Vector3.One;
    /// <summary>
    /// EnsureWorld climbs parentField while MarkDirty descends through children, so a link held on
    /// one side only would leave stale world matrices.
    /// </summary>
    internal Transform? parentField;
    internal readonly List<Transform> children = new();

    /// <summary>
    /// The world matrix, rotation and scale are valid only while dirty is false; worldToLocal also
    /// needs inverseDirty to be false, because it is inverted on first request.
    /// </summary>
    Matrix4x4 localToWorld = Matrix4x4.Identity, worldToLocal = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;
    bool dirty = true, inverseDirty = true;
    /// <summary>
    /// Goes up only when a clean transform becomes dirty, so three writes with no read between them
    /// add 1. A reader comparing versions must first read a world value, which makes the transform
    /// clean again.
    /// </summary>
    int versionField;

    /// <summary>Set whenever the world pose changes; cleared by whoever reads it.</summary>
    public bool hasChanged { get; set; } = true;
    /// <summary>Changes whenever the world pose may have changed (read after <see cref="localToWorldMatrix"/>).</summary>
    public int version => versionField;

    public Vector3 localPosition { get => localPositionField; set { localPositionField = value; LocalPositionWritten(); MarkDirty(); } }
    public Quaternion localRotation { get => localRotationField; set { localRotationField = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => localScaleField; set { localScaleField = value; MarkDirty(); } }
    /// <summary>
    /// Angles are not stored but worked out from the quaternion, so whole turns are lost and the
    /// angles read can differ from those set.
    /// </summary>
    public Vector3 localEulerAngles { get => Rotation.ToEuler(localRotationField); set => localRotation = Rotation.Euler(value); }

    public Vector3 position
    {
        get { EnsureWorld(); return localToWorld.Translation; }
        // Only the parent's inverse matters here, not this transform's own rotation or scale. With
        // a parent at (10,0,0) and scale 2, setting (12,0,0) stores the local position (1,0,0).
        set => localPosition = parentField is null ? value : parentField.InverseTransformPoint(value);
    }
    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRotation; }
        // Solves world = parent * local for local. With the parent turned 90 degrees about Y, a
        // world turn of 120 degrees about Y is stored as 30.
        set => localRotation = parentField is null ? value : Quaternion.Inverse(parentField.rotation) * value;
    }
    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }
    /// <summary>World scale as the product of the local scales (exact without skew).</summary>
    public Vector3 lossyScale { get { EnsureWorld(); return worldScale; } }

    public Vector3 right { get => Vector3.Transform(Vector3.UnitX, rotation); set => rotation = Rotation.FromToRotation(Vector3.UnitX, value); }
    public Vector3 up { get => Vector3.Transform(Vector3.UnitY, rotation); set => rotation = Rotation.FromToRotation(Vector3.UnitY, value); }
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Rotation.LookRotation(value); }

    public Matrix4x4 localToWorldMatrix { get { EnsureWorld(); return localToWorld; } }
    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (inverseDirty)
            {
                // A matrix flattened by a zero scale has no inverse. Identity then stands in, so
                // InverseTransformPoint returns its input unchanged and a child's position setter
                // stores the world value as the local one.
                if (!Matrix4x4.Invert(localToWorld, out worldToLocal)) worldToLocal = Matrix4x4.Identity;
                inverseDirty = false;
            }
            return worldToLocal;
        }
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }
    /// <summary>
    /// Bypasses the property setters, so it repeats their normalisation, position hook and dirty
    /// marking itself.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r) { localPositionField = p; localRotationField = Quaternion.Normalize(r); LocalPositionWritten(); MarkDirty(); }

    // ---- hierarchy ----

    public Transform? parent { get => parentField; set => SetParent(value, true); }
    public Transform root { get { Transform t = this; while (t.parentField is not null) t = t.parentField; return t; } }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public void SetParent(Transform? newParent) => SetParent(newParent, true);
    public void SetParent(Transform? newParent, bool worldPositionStays) => World.SetParent(this, newParent, worldPositionStays);

    /// <summary>
    /// Climbs from this transform itself, so it is true for the transform's own self as well as for
    /// an ancestor at whatever depth.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.parentField) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'. Inactive children are found too.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        int start = 0;
        while (current is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            ReadOnlySpan<char> part = path.AsSpan(start, end - start);
            Transform? next = null;
            // Takes the first match in sibling order and never backtracks: if two children are
            // named "a" and only the second holds "b", "a/b" gives null.
            foreach (Transform c in current.children)
                if (!c.destroyed && part.SequenceEqual(c.gameObjectField.name)) { next = c; break; }
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public int GetSiblingIndex() => World.SiblingList(this).IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        List<Transform> list = World.SiblingList(this);
        int i = list.IndexOf(this);
        if (i < 0) return;
        list.RemoveAt(i);
        // The index counts positions after the removal, and the clamp uses the shortened list.
        // Moving A to 2 in A,B,C,D gives B,C,A,D; int.MaxValue becomes 3, the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.SiblingsReordered(this);
    }
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void DetachChildren()
    {
        // Runs from the end so that a child leaving the list does not shift those still to be
        // visited.
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    public ChildEnumerator GetEnumerator() => new(this);
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the children by index, so changes during the walk do not throw.</summary>
    public struct ChildEnumerator : IEnumerator<Transform>
    {
        readonly Transform owner;
        int index;
        internal ChildEnumerator(Transform t) { owner = t; index = -1; }
        public readonly Transform Current => owner.children[index];
        readonly object IEnumerator.Current => Current;
        /// <summary>
        /// Compares with the live count on each step. If the current child is removed during the
        /// walk, the next one slides into its index and is passed over.
        /// </summary>
        public bool MoveNext() => ++index < owner.children.Count;
        public void Reset() => index = -1;
        public readonly void Dispose() { }
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>Transforms a vector with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);
    /// <summary>
    /// Undoes scale as well as rotation: under a world scale of 2, (2,0,0) becomes length 1, while
    /// InverseTransformDirection keeps the length.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, worldToLocalMatrix);

    // ---- motion ----

    public void Translate(Vector3 v, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(v) : v;
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self) => Rotate(Rotation.Euler(eulers), relativeTo);
    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(Rotation.Euler(x, y, z), relativeTo);
    /// <summary>Rotates about an axis: a local axis by default, or a world axis.</summary>
    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self) => Rotate(Rotation.AngleAxis(degrees, axis), relativeTo);
    void Rotate(Quaternion q, Space relativeTo)
    {
        // The right-hand quaternion applies first, so q on the right turns about the object's own
        // axes and q on the left turns about world axes.
        if (relativeTo == Space.Self) localRotation = localRotationField * q;
        else rotation = q * rotation;
    }
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rotation.AngleAxis(degrees, axis);
        // Turns the offset from the point, then adds the point back. Around (1,0,0), a half turn
        // about Y takes (3,0,0) to (-1,0,0).
        position = point + Vector3.Transform(position - point, q);
        rotation = q * rotation;
    }
    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        Vector3 d = worldPosition - position;
        // Within about 1e-6 units of the target there is no usable direction, so the rotation is
        // left alone.
        if (d.LengthSquared() > 1e-12f) rotation = Rotation.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    // ---- cache ----

    internal void MarkDirty()
    {
        // Stopping here is valid because a dirty transform has no clean descendants: EnsureWorld
        // cleans the parents before the child.
        if (dirty) { hasChanged = true; return; }
        dirty = true;
        inverseDirty = true;
        hasChanged = true;
        versionField++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void EnsureWorld()
    {
        if (!dirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(localScaleField) * Matrix4x4.CreateFromQuaternion(localRotationField);
        // The scale and rotation product has no translation, so writing that row gives the same
        // result as multiplying by a translation matrix last.
        local.Translation = localPositionField;
        if (parentField is not null)
        {
            Transform p = parentField;
            p.EnsureWorld();
            localToWorld = local * p.localToWorld;
            // Normalising at each level keeps rounding errors from building up along a deep chain
            // of parents.
            worldRotation = Quaternion.Normalize(p.worldRotation * localRotationField);
            worldScale = p.worldScale * localScaleField;
        }
        else
        {
            localToWorld = local;
            worldRotation = localRotationField;
            worldScale = localScaleField;
        }
        dirty = false;
        inverseDirty = true;
    }

    /// <summary>Called after the parent changed (RectTransform re-anchors itself).</summary>
    internal virtual void ParentChanged() { }
    /// <summary>Called after the local position was written directly.</summary>
    internal virtual void LocalPositionWritten() { }

    internal override Component CloneComponent(GameObject target) => throw new InvalidOperationException("Transforms are cloned with their object");

    /// <summary>
    /// Copies the local pose only; parent, children and sibling order stay as they are.
    /// </summary>
    internal void CopyLocalFrom(Transform o)
    {
        localPositionField = o.localPositionField;
        localRotationField = o.localRotationField;
        localScaleField = o.localScaleField;
        LocalPositionWritten();
        MarkDirtyForce();
    }

    internal void MarkDirtyForce()
    {
        // Clearing the flag gets past the early return in MarkDirty, so the version rises and the
        // children are marked even if this transform was already dirty.
        dirty = false;
        MarkDirty();
    }
}
