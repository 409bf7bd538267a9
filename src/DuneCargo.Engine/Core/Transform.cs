/*
 * Keeps a node's pose relative to its parent and works out the world pose when it is read. Setters
 * store local values and call MarkDirty, which flags the node and its descendants and gives them
 * new change stamps. World getters go through Refresh, which updates the ancestors first and then
 * rebuilds the cached world values; the inverse matrix waits until a conversion asks for it. World
 * setters turn their value into the parent's space and store it as local. Code that writes the
 * local fields directly must call MarkDirty afterwards, or readers keep the old cached pose.
 */
using System.Numerics;

namespace DuneCargo.Engine;

/// <summary>Position, rotation and scale in a hierarchy. World values are cached and refreshed when a parent moves.</summary>
public sealed class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;

    [NonSerialized] Transform? parentT;
    /// <summary>
    /// List order is sibling order. This list and the child's parentT describe the same link from
    /// both ends, so they must change together.
    /// </summary>
    [NonSerialized] internal readonly List<Transform> children = new();

    /// <summary>
    /// Starts true so the first world read computes the caches. A clean transform implies clean
    /// ancestors, because Refresh updates the parent before it clears this flag.
    /// </summary>
    [NonSerialized] bool dirty = true;
    // A new number each time the world pose may have changed (the transform went from clean to dirty), never 0.
    // The physics compares it to skip the track's many static colliders that have not moved since it last looked.
    [NonSerialized] internal int changeStamp = NextStamp();
    static int stampCounter;
    // Set on the transforms of static colliders: when one goes from clean to dirty the count goes up, so the
    // physics looks over its static colliders only after one of them may have moved.
    [NonSerialized] internal bool physicsWatched;
    internal static int watchedChanges;
    /// <summary>
    /// The second increment skips 0 when the counter wraps round: after -1 the next stamp is 1.
    /// </summary>
    static int NextStamp() => ++stampCounter == 0 ? ++stampCounter : stampCounter;
    [NonSerialized] Vector3 worldPos;
    [NonSerialized] Quaternion worldRot = Quaternion.Identity;
    [NonSerialized] Vector3 worldScl = Vector3.One;
    // The full product of local matrices: exact for points even under a non-uniformly scaled, rotated parent,
    // where position/rotation/lossyScale alone cannot describe the mapping.
    [NonSerialized] Matrix4x4 worldM = Matrix4x4.Identity;
    [NonSerialized] Matrix4x4 worldInvM = Matrix4x4.Identity;
    /// <summary>
    /// Refresh sets inverseStale when worldM changes. inverseValid remembers whether the last
    /// inversion succeeded, so a singular matrix is not inverted again on each call.
    /// </summary>
    [NonSerialized] bool inverseStale = true, inverseValid = true;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A root has no sibling list and reports 0.
    /// </summary>
    public int GetSiblingIndex() => parentT?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentT == null) return;
        parentT.children.Remove(this);
        // The count is read after the removal, so the upper bound means append. With children A,
        // B, C, moving A to int.MaxValue clamps to 2 and gives B, C, A. The pose does not depend
        // on order, so nothing is marked dirty.
        parentT.children.Insert(Math.Clamp(index, 0, parentT.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // The walk starts at newParent itself, so parenting a transform to itself is caught too. A
        // cycle would make root and the other parent walks loop forever.
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Read the world pose while the old parent is still linked; after the switch these getters
        // would compute it through the new one.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        parentT?.children.Remove(this);
        parentT = newParent;
        newParent?.children.Add(this);
        dirty = false; // force the walk so the whole subtree re-reads the new parent
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                // Dividing by the parent's scale keeps the world scale: world 6 under a parent of
                // 2 gives local 3. On an axis where the parent's scale is 0 the world value is
                // stored as it is.
                localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        if (IsAttached) gameObject.RefreshActive();
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Walks down one child name per path part, so "a/b" is child b of child a. The first child
    /// with a matching name is taken and later namesakes are not tried; a missing part gives null.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// The walk begins at this transform, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentT) if (t == other) return true;
        return false;
    }

    // ---- local pose ----
    public Vector3 localPosition { get => localPos; set { localPos = value; MarkDirty(); } }
    public Quaternion localRotation { get => localRot; set { localRot = value; MarkDirty(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; MarkDirty(); } }

    public Vector3 localEulerAngles
    {
        get => Mathf.ToEuler(localRot);
        set => localRotation = Mathf.Euler(value);
    }

    // ---- world pose ----
    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set => localPosition = parentT == null ? value : parentT.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        // World rotation is parent * local, so local is inverse(parent) * world. Normalizing keeps
        // rounding errors from building up over repeated sets.
        set => localRotation = parentT == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEuler(rotation);
        set => rotation = Mathf.Euler(value);
    }

    public Vector3 lossyScale { get { Refresh(); return worldScl; } }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathf.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right
    {
        get => Vector3.Transform(Vector3.UnitX, rotation);
        // The new rotation is built from the direction alone, so any previous roll about that axis
        // is lost. The up setter works the same way.
        set => rotation = Mathf.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 up
    {
        get => Vector3.Transform(Vector3.UnitY, rotation);
        set => rotation = Mathf.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>
    /// Converts both values first and marks the subtree once, where setting position and rotation
    /// separately calls MarkDirty twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        if (parentT == null) { localPos = pos; localRot = rot; }
        else
        {
            localPos = parentT.InverseTransformPoint(pos);
            localRot = Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * rot);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 pos, Quaternion rot) { localPos = pos; localRot = rot; MarkDirty(); }

    /// <summary>Local-to-world matrix in row-vector form (System.Numerics): v' = v * M.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return worldM; }
    }

    /// <summary>
    /// Gives the identity when the world matrix cannot be inverted, for example with a zero scale
    /// on one axis.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Inverse(out var inv) ? inv : Matrix4x4.Identity;

    bool Inverse(out Matrix4x4 inv)
    {
        Refresh();
        if (inverseStale)
        {
            inverseValid = Matrix4x4.Invert(worldM, out worldInvM);
            inverseStale = false;
        }
        inv = worldInvM;
        return inverseValid;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return Vector3.Transform(p, worldM);
    }

    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Inverse calls Refresh even when it returns false, so the world fields used in the
        // fallback are current.
        if (Inverse(out var inv)) return Vector3.Transform(p, inv);
        // A zero scale flattens the space; fall back to undoing what can be undone.
        var local = Vector3.Transform(p - worldPos, Quaternion.Inverse(worldRot));
        // A flattened axis keeps its undivided value: with no rotation or offset and world scale
        // (2, 0, 1), the point (4, 5, 6) becomes (2, 5, 6).
        return new Vector3(SafeDiv(local.X, worldScl.X), SafeDiv(local.Y, worldScl.Y), SafeDiv(local.Z, worldScl.Z));
    }

    /// <summary>
    /// Uses rotation alone, so scale does not change the length; TransformVector is the one that
    /// includes scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>A vector transformed with scale but not position.</summary>
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.TransformNormal(v, worldM); }

    public Vector3 InverseTransformVector(Vector3 v)
    {
        if (Inverse(out var inv)) return Vector3.TransformNormal(v, inv);
        var l = Vector3.Transform(v, Quaternion.Inverse(worldRot));
        return new Vector3(SafeDiv(l.X, worldScl.X), SafeDiv(l.Y, worldScl.Y), SafeDiv(l.Z, worldScl.Z));
    }

    public void Translate(Vector3 by, bool worldSpace = false) =>
        position += worldSpace ? by : TransformDirection(by);

    public void Translate(float x, float y, float z, bool worldSpace = false) => Translate(new Vector3(x, y, z), worldSpace);

    /// <summary>Rotates by Euler degrees, about local axes unless <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Mathf.Euler(eulerDegrees);
        // The right-hand quaternion acts first. Here q comes after the current rotation and turns
        // about world axes; in the local branch it comes first and turns about the transform's own
        // axes.
        if (worldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRot * q);
    }

    public void Rotate(float x, float y, float z, bool worldSpace = false) => Rotate(new Vector3(x, y, z), worldSpace);

    public void Rotate(Vector3 axis, float angleDegrees, bool worldSpace = false)
    {
        // The axis may have any length except zero, which has no direction to normalize.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * Mathf.Deg2Rad);
        if (worldSpace) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(localRot * q);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * Mathf.Deg2Rad);
        var p = position;
        // Turns the offset from the pivot and the orientation by the same q. Around (5, 0, 0), 90
        // degrees about Y takes (6, 0, 0) to (5, 0, -1).
        SetPositionAndRotation(point + Vector3.Transform(p - point, q), Quaternion.Normalize(q * rotation));
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the current rotation
        // stays.
        if (d.LengthSquared() < 1e-12f) return;
        rotation = Mathf.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // A dirty transform's children are always dirty too, so the walk stops at the first dirty one.
    void MarkDirty()
    {
        // Repeated writes between reads cost one walk: the first marks the subtree, the rest
        // return here. They also share one change stamp until a read makes the transform clean
        // again.
        if (dirty) return;
        dirty = true;
        changeStamp = NextStamp();
        if (physicsWatched) watchedChanges++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        // With row vectors the leftmost matrix applies first: scale, then rotate, then translate.
        // Another order would let scale or rotation alter the translation.
        var localM = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT == null)
        {
            worldPos = localPos; worldRot = localRot; worldScl = localScl;
            worldM = localM;
        }
        else
        {
            // Must come before the parent's cached fields are read below; it climbs until it meets
            // a clean ancestor or the root.
            parentT.Refresh();
            worldRot = parentT.worldRot * localRot;
            worldScl = parentT.worldScl * localScl;
            // With an unrotated parent at x = 10 and scale 2, a local x of 3 lands at 10 + 3 * 2 =
            // 16.
            worldPos = parentT.worldPos + Vector3.Transform(localPos * parentT.worldScl, parentT.worldRot);
            worldM = localM * parentT.worldM;
        }
        inverseStale = true;
        dirty = false;
    }

    /// <summary>Detaches without touching active state (used while destroying).</summary>
    internal void SetParentRaw(Transform? p)
    {
        // Local values are kept, so the world pose follows the new parent. There is no ancestor
        // check as in SetParent, so the caller must not pass a descendant.
        parentT?.children.Remove(this);
        parentT = p;
        p?.children.Add(this);
        // MarkDirty returns at once on a dirty transform; clearing the flag first makes sure it
        // issues a new stamp.
        dirty = false;
        MarkDirty();
    }

    /// <summary>
    /// Copies local values, so the two world poses match only if the parents' world poses do.
    /// </summary>
    internal void CopyPoseFrom(Transform src)
    {
        localPos = src.localPos; localRot = src.localRot; localScl = src.localScl;
        MarkDirty();
    }
}
