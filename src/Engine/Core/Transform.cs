/*
 * Keeps a tree of local placements and derives world placement from it on demand. Setters store
 * local values and call MarkDirty, which flags the whole subtree; LocalToWorldMatrix then rebuilds
 * a flagged matrix by walking up through the parents. SetParent is the central structural
 * operation: it validates, unlinks from the old parent or root list, links to the new one,
 * restores the world placement if asked, and only then notifies. A transform without a parent is
 * ordered by its world's root list instead of a children list. Structural changes also raise a
 * static revision counter.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of its
/// children. Matrices use System.Numerics' row-vector convention: world = local * parentWorld.
/// </summary>
public class Transform : Component
{
    internal Transform? parent;
    internal List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While false, localToWorld matches the current local values and parent chain; code that
    /// writes the fields directly must set it again.
    /// </summary>
    bool worldDirty = true;

    /// <summary>Set whenever the transform or one of its parents changes; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Counts every change of a parent or of a sibling order anywhere (caches of hierarchy walks compare it).</summary>
    internal static int HierarchyRevision;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    /// <summary>
    /// Casting to uint lets one comparison reject both ends: -1 becomes 4294967295, which is not
    /// below the count.
    /// </summary>
    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{Name}' has {children.Count} children.");
        return children[index];
    }

    /// <summary>Finds a descendant by a path of child names ("a/b"), inactive ones included.</summary>
    public Transform? Find(string childPath)
    {
        ArgumentNullException.ThrowIfNull(childPath);
        var cur = this;
        // Each segment is matched against direct children only, and the first live match in
        // sibling order wins. There is no backtracking: with two children named "a", "a/b" fails
        // if the first lacks "b". Empty segments are dropped, so "a//b" equals "a/b" and an empty
        // path returns this transform.
        foreach (var seg in childPath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var ch in cur.children)
                if (!ch.destroyed && ch.Name == seg) { next = ch; break; }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>
    /// The walk starts at this transform itself, so t.IsChildOf(t) is true. SetParent relies on
    /// that to refuse self-parenting with the same test that refuses cycles.
    /// </summary>
    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? p, bool worldPositionStays = true)
    {
        var obj = SceneObject;
        if (obj.destroying || destroyed) throw new InvalidOperationException($"'{obj.Name}' is destroyed or being destroyed.");
        if (p != null)
        {
            if (!IsAlive(p) || p.SceneObject.destroying) throw new ArgumentException("The new parent is destroyed.", nameof(p));
            if (p.IsChildOf(this)) throw new ArgumentException($"'{obj.Name}' cannot become a child of itself or of its own descendant.", nameof(p));
        }
        if (p == parent)
        {
            // A template root has a null parent yet is not in the world's root list, so setting
            // null on it is a real change that must continue and add it there. In other cases the
            // same parent means nothing to do.
            if (p == null && obj.isTemplateRoot) { } else return;
        }
        // A template part joins the world it is put into; live objects stay in their own world.
        bool outOfScene = obj.IsTemplate;
        // With no new parent, a template part goes to the current engine loop, while a live object
        // keeps its own world.
        var targetWorld = p != null ? p.SceneObject.world : (outOfScene ? EngineLoop.Current : obj.world);
        if (targetWorld != obj.world)
        {
            if (!outOfScene && !(p != null && p.SceneObject.IsTemplate))
                throw new InvalidOperationException($"'{obj.Name}' belongs to another engine world.");
        }

        // The hook runs while the old links are still intact, and an exception from it is logged
        // so that it cannot abort the move.
        try { OnParentChanging(); } catch (Exception e) { EngineLog.Exception(e); }
        Vector3 wPos = default, wScale = default; Quaternion wRot = default;
        // World values must be read before unlinking, because they are computed through the old
        // parent chain.
        if (worldPositionStays) { wPos = Position; wRot = Rotation; wScale = LossyScale; }

        var old = parent;
        // A template root is in no root list, so there is nothing to remove. Removal has to
        // precede AdoptWorld, since it uses the world the object still belongs to.
        if (old != null) old.children.Remove(this);
        else if (!obj.isTemplateRoot) obj.world.RemoveRoot(obj);
        if (targetWorld != obj.world) obj.AdoptWorld(targetWorld);

        parent = p;
        obj.isTemplateRoot = false;
        if (p != null) p.children.Add(this);
        else obj.world.AddRoot(obj);

        if (worldPositionStays)
        {
            if (p == null)
            {
                localPosition = wPos; localRotation = wRot; localScale = wScale;
            }
            else
            {
                localPosition = Vector3.Transform(wPos, p.WorldToLocalMatrix);
                // Inverts the Rotation getter, which applies local and then parent: world followed
                // by the parent's inverse leaves the local part. Normalizing limits rounding drift
                // over repeated moves.
                localRotation = Quaternion.Normalize(Quaternion.Concatenate(wRot, Quaternion.Inverse(p.Rotation)));
                var ps = p.LossyScale;
                // Divides per axis: a world scale of 6 under a parent scale of 2 gives a local
                // scale of 3.
                localScale = new Vector3(Div(wScale.X, ps.X), Div(wScale.Y, ps.Y), Div(wScale.Z, ps.Z));
            }
        }
        HierarchyRevision++;
        MarkDirty();
        // Activity and notifications come after links, placement and dirty flags are settled, so
        // callbacks see the finished hierarchy. Liveness is tested again before each notification
        // because an earlier callback may have destroyed a participant.
        obj.UpdateActiveState();
        if (IsAlive(this)) NotifyParentChanged(this);
        if (old != null && IsAlive(old)) old.NotifyChildrenChanged();
        if (p != null && IsAlive(p)) p.NotifyChildrenChanged();
    }

    /// <summary>
    /// A parent axis scaled to zero yields 0 rather than infinity or NaN, which would spread
    /// through the matrices.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public int SiblingIndex
    {
        get
        {
            // Both lookups are linear searches and give -1 when the entry is not in the list.
            if (parent != null) return parent.children.IndexOf(this);
            return SceneObject.world.roots.IndexOf(SceneObject);
        }
        set => SetSiblingIndex(value);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent != null)
        {
            var list = parent.children;
            int cur = list.IndexOf(this);
            // Clamping lets callers pass int.MaxValue for the last place. The limit is Count - 1
            // because the item is removed before it is reinserted.
            index = Math.Clamp(index, 0, list.Count - 1);
            if (cur == index || cur < 0) return;
            list.RemoveAt(cur);
            list.Insert(index, this);
            HierarchyRevision++;
            HasChanged = true;
            parent.NotifyChildrenChanged();
        }
        else
        {
            var list = SceneObject.world.roots;
            int cur = list.IndexOf(SceneObject);
            // Must precede the clamp: an empty list would make the upper bound -1, and Math.Clamp
            // throws when the maximum is below the minimum.
            if (cur < 0) return;
            index = Math.Clamp(index, 0, list.Count - 1);
            list.RemoveAt(cur);
            list.Insert(index, SceneObject);
            HierarchyRevision++;
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll, applied Z, X, Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, rotate, then translate. For
    /// example, x = 1 with scale 2, no rotation and offset 5 becomes 7.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Reading the parent's property refreshes dirty ancestors first, so one read
                // cleans the whole chain upwards.
                localToWorld = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, such as one with a zero scale axis, falls back to
    /// identity, so points then pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = parent == null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // Concatenate applies its first argument first, matching the local * parent order of the
        // matrices.
        get => parent == null ? localRotation : Quaternion.Concatenate(localRotation, parent.Rotation);
        set => LocalRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Concatenate(value, Quaternion.Inverse(parent.Rotation)));
    }

    /// <summary>The world scale as the product of local scales (exact without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so length is kept; TransformVector also applies scale, and neither
    /// applies translation.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Turns the transform so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    /// <summary>A rotation whose forward (+Z) axis is <paramref name="forward"/> and whose up is near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward their cross product vanishes, so the X axis stands in.
        // With both at +Y, right becomes +Z and up becomes +X.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// The delta is in the parent's space, not along this transform's own axes.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    /// <summary>
    /// Writes the fields without MarkDirty, so neither the cached matrix nor the change hooks
    /// react; the caller must see to the dirty flag.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
    }

    /// <summary>
    /// Descends even if this transform is already dirty, so every descendant gets its flag and hook
    /// call. The hook runs before the children are flagged, so their cached matrices may still be
    /// old at that point.
    /// </summary>
    internal void MarkDirty()
    {
        HasChanged = true;
        worldDirty = true;
        OnTransformChanged();
        var list = children;
        for (int i = 0; i < list.Count; i++) list[i].MarkDirty();
    }

    /// <summary>Called when this transform's placement (or a parent's) changed.</summary>
    protected internal virtual void OnTransformChanged() { }

    /// <summary>Called on the transform about to get a new parent, before anything moved.</summary>
    protected internal virtual void OnParentChanging() { }

    /// <summary>Called on every transform of a subtree whose root got a new parent.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>Called on this transform when its list of children changed.</summary>
    protected internal virtual void OnChildrenChanged() { }

    static void NotifyParentChanged(Transform t)
    {
        if (!IsAlive(t)) return;
        try { t.OnParentChanged(); } catch (Exception e) { EngineLog.Exception(e); }
        // Iterates over copies because callbacks may add or remove components or children; the
        // destroyed and liveness checks skip entries that died meanwhile.
        foreach (var c in t.SceneObject.components.ToArray())
            if (c is Behaviour b && !b.destroyed) EngineLoop.Invoke(b, EngineLoop.Callback.ParentChanged);
        foreach (var ch in t.children.ToArray()) NotifyParentChanged(ch);
    }

    internal void NotifyChildrenChanged()
    {
        try { OnChildrenChanged(); } catch (Exception e) { EngineLog.Exception(e); }
        var o = owner;
        if (o == null) return;
        foreach (var c in o.components.ToArray())
            if (c is Behaviour b && !b.destroyed) EngineLoop.Invoke(b, EngineLoop.Callback.ChildrenChanged);
    }

    internal override void ResetEngineStateForClone()
    {
        base.ResetEngineStateForClone();
        parent = null;
        // Assigns a new list instead of clearing the old one, so another transform holding that
        // list keeps its children.
        children = new List<Transform>();
        worldDirty = true;
        HasChanged = true;
    }

    static Vector3 ToEuler(Quaternion q)
    {
        // Z, then X, then Y (yaw-pitch-roll as System.Numerics builds it)
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine slightly past 1, where Asin returns NaN, so such values snap
        // to plus or minus 90 degrees.
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Deg(x), Deg(y), Deg(z));
    }

    /// <summary>
    /// Maps to the range from 0 up to but excluding 360: -90 becomes 270. The second test matters
    /// for tiny negatives, where adding 360 rounds to exactly 360.
    /// </summary>
    static float Deg(float rad)
    {
        float d = rad * (180f / MathF.PI);
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        // The arguments go in as yaw, pitch, roll, hence the order Y, X, Z.
        return Quaternion.CreateFromYawPitchRoll(deg.Y * k, deg.X * k, deg.Z * k);
    }
}
