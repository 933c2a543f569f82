using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and its ordered children.
/// World values are cached and recomputed when this transform or a parent changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Transform? m_Parent;
    /// <summary>
    /// The order of this list is the sibling order. Each entry's m_Parent must point back here, so
    /// change it together with the parent link, as SetParentInternal does.
    /// </summary>
    internal readonly List<Transform> m_Children = new();

    /// <summary>
    /// Starts true, so the first world read builds the matrix and rotation below; until then they
    /// hold default values.
    /// </summary>
    private bool m_Dirty = true;
    private Matrix4x4 m_LocalToWorld;
    private Quaternion m_WorldRotation;
    private int m_Version;

    /// <summary>Grows each time this transform or a parent moves; lets followers skip unchanged work.</summary>
    public int Version
    {
        get
        {
            if (!m_VersionRead) NoteVersionRead();
            return m_Version;
        }
    }

    // Set on a transform whose version, or a version below it, was read since the transform's
    // version last grew: only such a subtree needs its versions raised again when a parent moves (see
    // MarkChildrenDirty). Every transform above one so marked is marked too.
    private bool m_VersionRead;

    private void NoteVersionRead()
    {
        for (var t = this; t is not null && !t.m_VersionRead; t = t.m_Parent) t.m_VersionRead = true;
    }

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public IReadOnlyList<Transform> Children => m_Children;
    public Transform Root { get { var t = this; while (t.m_Parent is not null) t = t.m_Parent; return t; } }

    // ---------------------------------------------------------------- local values

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set
        {
            // Setting the value it already has moves nothing: the caches and versions stay, so the
            // animation of a still bone or a tween at rest costs the physics and children nothing.
            if (value == m_LocalPosition) return;
            m_LocalPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        set
        {
            // Normalized before the comparison, so a scaled copy of the current rotation normally
            // counts as no move, and world rotations are built from unit quaternions.
            var q = Quaternion.Normalize(value);
            if (q == m_LocalRotation) return;
            m_LocalRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set
        {
            if (value == m_LocalScale) return;
            m_LocalScale = value;
            MarkDirty();
        }
    }

    /// <summary>
    /// Only the quaternion is stored, so the angles read back may differ from those set while
    /// meaning the same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(m_LocalRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    // ---------------------------------------------------------------- world values

    public Vector3 Position
    {
        get { Refresh(); return m_LocalToWorld.Translation; }
        set => LocalPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return m_WorldRotation; }
        // World rotation is parent * local, so local is inverse(parent) * world. The order of the
        // factors matters, as quaternion products do not commute.
        set => LocalRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    /// <summary>The world scale, ignoring shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => m_Parent is null ? m_LocalScale : m_Parent.LossyScale * m_LocalScale;

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return m_LocalToWorld; } }

    /// <summary>The inverse of <see cref="LocalToWorldMatrix"/>, inverted again only after the transform (or a parent) moved.</summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (!m_HasInverse)
            {
                Matrix4x4.Invert(m_LocalToWorld, out m_WorldToLocal);
                m_HasInverse = true;
            }
            return m_WorldToLocal;
        }
    }

    private Matrix4x4 m_WorldToLocal;
    // Cleared whenever the world matrix is worked out again.
    private bool m_HasInverse;

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = MathEx.LookRotation(value, Vector3.UnitY); }
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ---------------------------------------------------------------- conversions

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>A direction rotated into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    /// <summary>
    /// Undoes rotation alone, while InverseTransformVector undoes scale too. For an unrotated
    /// object of world scale 2, the world vector (4, 0, 0) gives (4, 0, 0) here and (2, 0, 0)
    /// there.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>A vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    // ---------------------------------------------------------------- motion helpers

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // With q on the left the turn is made about the world axes, after the present rotation; on
        // the right, as below, it is made about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_LocalRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathEx.AngleAxis(degrees, axis);
        // Turns the offset from the pivot, then the object itself by the same amount, so it keeps
        // the same side towards the pivot. With the pivot at (1, 0, 0) and the object at (3, 0,
        // 0), 180 degrees about Y gives (-1, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var d = worldTarget - Position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation is kept.
        if (d.LengthSquared() > 1e-12f) Rotation = MathEx.LookRotation(d, worldUp);
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>The direct child with this name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string name) => FindPath(name);

    /// <summary>The descendant at a path of child names ("Bar/Icon"), read in place: no parts are copied.</summary>
    internal Transform? FindPath(ReadOnlySpan<char> path)
    {
        Transform? t = this;
        while (t is not null)
        {
            int slash = path.IndexOf('/');
            if (slash < 0) return t.FindChild(path);
            t = t.FindChild(path[..slash]);
            path = path[(slash + 1)..];
        }
        return null;
    }

    private Transform? FindChild(ReadOnlySpan<char> name)
    {
        var children = m_Children;
        for (int i = 0; i < children.Count; i++)
            if (name.SequenceEqual(children[i].GameObject.Name)) return children[i];
        return null;
    }

    public int GetSiblingIndex() => m_Parent is null ? Runtime.RootIndex(GameObject) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null) return;
        var list = m_Parent.m_Children;
        // Removed first, so the index counts the other siblings and the clamp uses the shortened
        // list. Moving A of A, B, C to index 2 gives B, C, A; a larger index, such as
        // int.MaxValue, also ends up last.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        GameObject.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; SetParent relies on that to
        // refuse a transform as its own parent.
        for (var t = this; t is not null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == m_Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent {GameObject.Name} under its own child {parent.GameObject.Name}");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Read before relinking, because the world getters go through the current parent. Without
        // worldPositionStays the local values are kept and the object moves with its new parent's
        // frame.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        SetParentInternal(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Local scale is the old world scale divided by the new parent's, per axis: 2 under a
            // parent of 4 becomes 0.5. Shear is not carried over, as LossyScale leaves it out.
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        bool parentActive = parent is null || parent.GameObject.ActiveInHierarchy;
        GameObject.UpdateHierarchyActive(parentActive && GameObject.ActiveSelf);
    }

    /// <summary>
    /// An axis where the parent's scale is practically zero keeps the undivided value, which avoids
    /// an infinite or NaN scale.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void SetParentInternal(Transform? parent, bool keepWorld)
    {
        if (m_Parent is null) Runtime.RemoveRoot(GameObject);
        else m_Parent.m_Children.Remove(this);
        m_Parent = parent;
        if (parent is null) Runtime.AddRoot(GameObject);
        else parent.m_Children.Add(this);
        GameObject.HierarchyChanged();
        // Must follow the new parent link: the cached world values of the whole subtree were built
        // from the old parent.
        MarkDirty();
    }

    internal void DetachFromParent()
    {
        if (m_Parent is not null)
        {
            m_Parent.m_Children.RemoveSame(this);
            m_Parent = null;
            GameObject.HierarchyChanged();
        }
    }

    // ---------------------------------------------------------------- caching

    private static int s_Changes;

    /// <summary>Grows whenever any transform moves; lets the physics world skip syncing when nothing moved.</summary>
    internal static int Changes => s_Changes;

    private void MarkDirty()
    {
        s_Changes++;
        m_Version++;
        m_VersionRead = false;
        m_Dirty = true;
        MarkChildrenDirty();
    }

    /// <summary>
    /// Marks the transforms below as moved. A child already waiting to be worked out again whose
    /// subtree had no version read since its versions last grew is passed over: everything below a
    /// dirty transform is dirty (working one out works out its parents first), and a version that has
    /// grown once since it was last read already tells its reader of the move. So a hero walked,
    /// turned and posed in one frame walks its skeleton once, not once a move.
    /// </summary>
    private void MarkChildrenDirty()
    {
        var children = m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.m_Dirty && !c.m_VersionRead) continue;
            c.m_Version++;
            c.m_VersionRead = false;
            c.m_Dirty = true;
            if (c.m_Children.Count > 0) c.MarkChildrenDirty();
        }
    }

    private void Refresh()
    {
        if (!m_Dirty) return;
        // Scale, then rotation, then translation, composed directly: the rotation's rows scaled by
        // the scale and the position as the last row (the same numbers as multiplying the three).
        var local = Matrix4x4.CreateFromQuaternion(m_LocalRotation);
        var sc = m_LocalScale;
        local.M11 *= sc.X; local.M12 *= sc.X; local.M13 *= sc.X;
        local.M21 *= sc.Y; local.M22 *= sc.Y; local.M23 *= sc.Y;
        local.M31 *= sc.Z; local.M32 *= sc.Z; local.M33 *= sc.Z;
        local.Translation = m_LocalPosition;
        if (m_Parent is null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            m_LocalToWorld = local * m_Parent.LocalToWorldMatrix;
            m_WorldRotation = Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
        }
        m_Dirty = false;
        m_HasInverse = false;
    }
}
