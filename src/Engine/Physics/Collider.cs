using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bladewalk.Engine;

/// <summary>
/// A volume of the physics world on a game object. It follows its transform (position, rotation and
/// world scale) and takes part in overlap queries, trigger callbacks and, when solid, in contacts.
/// A collider is simulated as part of the nearest dynamic <see cref="Rigidbody"/> on its object or
/// its parents; without one it is moved by its transform alone.
/// </summary>
public abstract partial class Collider : Component
{
    private bool m_Enabled = true;
    private bool m_IsTrigger;

    // ---- state kept by the physics world while the collider is registered ----
    internal bool m_Registered;
    internal int m_Seq;                    // registration order; orders query results and callbacks
    internal JBody? m_Body;                // own body, or the compound body of its rigid body
    internal RigidBodyShape? m_Shape;      // the shape in the tree (wrapped when offset on a compound)
    internal Rigidbody? m_Rigidbody;       // nearest rigid body on the object or its parents
    internal bool m_OnCompound;            // shape lives on the rigid body's dynamic body
    internal int m_SyncedVersion = -1;     // transform version the body pose was taken from
    internal Vector3 m_BuiltScale;         // world scale the shape was built for
    internal Transform? m_BuiltParent;     // parent when registered, to notice re-parenting
    internal float m_Extent;               // radius about the body origin enclosing the shape
    internal float m_Reach;                // radius about the body origin holding the shape's whole box
    internal JVector m_PrevPos, m_CurPos;  // body pose at the last and the current physics step
    internal JQuaternion m_PrevRot, m_CurRot;
    internal JVector m_StepPos;            // kinematic bodies: where the body was after the last step
    internal JQuaternion m_StepRot;
    internal Vector3 m_BodyOffset;         // on a compound: where the shape was built, in the body object's frame
    internal Quaternion m_BodyRotation = Quaternion.Identity;
    internal bool m_Moved;                 // moved during the current step (or newly registered)
    internal bool m_Dirty;                 // shape parameters changed since the shape was built
    internal readonly List<ContactPair> m_Pairs = new(4);

    // ---- kept while the collider is out of the world (turned off), so turning it on allocates nothing ----
    internal JBody? m_ParkedBody;          // its own body, left in the world without a shape
    internal RigidBodyShape? m_ParkedShape; // the shape it had, while its parameters stay the same
    internal Vector3 m_ParkedScale;        // world scale the parked shape was built for

    /// <summary>A disabled collider is taken out of the physics world until enabled again.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (!IsDestroyed) PhysicsWorld.Instance.Refresh(this);
        }
    }

    /// <summary>A trigger reports enter and exit of other colliders but never blocks or pushes them.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set
        {
            if (m_IsTrigger == value) return;
            m_IsTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider belongs to (on its object or a parent), if any.</summary>
    public Rigidbody? AttachedRigidbody => m_Registered ? m_Rigidbody : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The world-space box around the collider as the physics world sees it now.</summary>
    public Bounds Bounds
    {
        get
        {
            if (!m_Registered || m_Shape is null) return new Bounds(Transform.TransformPoint(LocalCenter), Vector3.Zero);
            PhysicsWorld.Instance.SyncIfNeeded();
            m_Shape.CalculateBoundingBox(m_Body!.Orientation, m_Body.Position, out var box);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Rotation of the shape relative to its object (capsules lie along a chosen axis).</summary>
    internal virtual Quaternion LocalShapeRotation => Quaternion.Identity;

    /// <summary>Builds the shape, centred at its own origin, for the given world scale.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 worldScale);

    /// <summary>Volume of the shape at the given scale, for the centre of mass of a rigid body.</summary>
    internal abstract float Volume(Vector3 worldScale);

    /// <summary>Called when a shape parameter changes: the shape is rebuilt before the next use.</summary>
    protected void ShapeChanged()
    {
        m_ParkedShape = null;
        if (m_Registered) PhysicsWorld.Instance.MarkShapeDirty(this);
    }

    internal override void HierarchyActiveChanged(bool active) => PhysicsWorld.Instance.Refresh(this);

    internal override void Detached() => PhysicsWorld.Instance.Remove(this);

    /// <summary>Whether the collider should be in the physics world now.</summary>
    internal bool ShouldBeRegistered => m_Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>The local bounds of the mesh on the object, when it has one with vertices.</summary>
    internal Bounds? MeshBounds()
    {
        var mesh = GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return null;
        var b = mesh.Bounds;
        if (b.Extents == Vector3.Zero && b.Center == Vector3.Zero)
        {
            var verts = mesh.Vertices;
            var min = verts[0];
            var max = verts[0];
            foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            b = Bounds.FromMinMax(min, max);
        }
        return b;
    }
}

/// <summary>
/// A box. Added without a size to an object with a mesh, it takes the mesh's bounds (centre and size);
/// otherwise it is a unit cube.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Center;
    private Vector3 m_Size = Vector3.One;
    private bool m_Fitted;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get { FitToMeshOnce(); return m_Center; }
        set { m_Fitted = true; m_Center = value; ShapeChanged(); }
    }

    /// <summary>Edge lengths in the object's local space (scaled by the object's world scale).</summary>
    public Vector3 Size
    {
        get { FitToMeshOnce(); return m_Size; }
        set { m_Fitted = true; m_Size = value; ShapeChanged(); }
    }

    /// <summary>Fits the box to the bounds of the object's mesh now.</summary>
    public void FitToMesh()
    {
        var b = MeshBounds();
        if (b is null) return;
        m_Fitted = true;
        m_Center = b.Value.Center;
        m_Size = b.Value.Size;
        ShapeChanged();
    }

    private void FitToMeshOnce() => TryFitToMesh();

    /// <summary>
    /// Fits a box that was given no size to its object's mesh, once the mesh is there. True when the
    /// box has its size (given, or fitted now).
    /// </summary>
    internal bool TryFitToMesh()
    {
        if (m_Fitted) return true;
        if (IsDestroyed) return false;
        var b = MeshBounds();
        if (b is null) return false;
        m_Fitted = true;
        m_Center = b.Value.Center;
        m_Size = b.Value.Size;
        // A shape built before the mesh arrived was a unit cube: build it again at the mesh's size.
        ShapeChanged();
        return true;
    }

    internal override Vector3 LocalCenter => Center;

    internal override RigidBodyShape BuildShape(Vector3 s)
    {
        var size = Size;
        return new BoxShape(Thick(size.X * s.X), Thick(size.Y * s.Y), Thick(size.Z * s.Z));
    }

    internal override float Volume(Vector3 s)
    {
        var size = Size;
        return Thick(size.X * s.X) * Thick(size.Y * s.Y) * Thick(size.Z * s.Z);
    }

    /// <summary>Jitter needs a volume: flat boxes (a quad's bounds) get a sliver of thickness.</summary>
    private static float Thick(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>A sphere; its radius scales with the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 m_Center;
    private float m_Radius = 0.5f;

    public Vector3 Center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public float Radius { get => m_Radius; set { m_Radius = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => m_Center;

    internal override RigidBodyShape BuildShape(Vector3 s) => new SphereShape(ScaledRadius(s));

    internal override float Volume(Vector3 s)
    {
        float r = ScaledRadius(s);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    private float ScaledRadius(Vector3 s) => MathF.Max(MathF.Abs(m_Radius) * MaxAbs(s), 1e-4f);
}

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: a cylinder with half-sphere caps; <see cref="Height"/> is the full length including the
/// caps. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 m_Center;
    private float m_Radius = 0.5f;
    private float m_Height = 2f;
    private CapsuleDirection m_Direction = CapsuleDirection.Y;

    public Vector3 Center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    public float Radius { get => m_Radius; set { m_Radius = value; ShapeChanged(); } }
    public float Height { get => m_Height; set { m_Height = value; ShapeChanged(); } }
    public CapsuleDirection Direction { get => m_Direction; set { m_Direction = value; ShapeChanged(); } }

    internal override Vector3 LocalCenter => m_Center;

    // Jitter's capsule lies along its local Y.
    internal override Quaternion LocalShapeRotation => m_Direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    private (float radius, float length) Scaled(Vector3 s)
    {
        float axis, side;
        switch (m_Direction)
        {
            case CapsuleDirection.X: axis = MathF.Abs(s.X); side = MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)); break;
            case CapsuleDirection.Z: axis = MathF.Abs(s.Z); side = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); break;
            default: axis = MathF.Abs(s.Y); side = MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)); break;
        }
        float r = MathF.Max(MathF.Abs(m_Radius) * side, 1e-4f);
        float length = MathF.Max(0f, MathF.Abs(m_Height) * axis - 2f * r);
        return (r, length);
    }

    internal override RigidBodyShape BuildShape(Vector3 s)
    {
        var (r, length) = Scaled(s);
        return length <= 0f ? new SphereShape(r) : new CapsuleShape(r, length);
    }

    internal override float Volume(Vector3 s)
    {
        var (r, length) = Scaled(s);
        return MathF.PI * r * r * (length + 4f / 3f * r);
    }
}

/// <summary>
/// A collider in the shape of a mesh (the object's mesh unless set). It is always simulated as the
/// convex hull of the mesh's vertices, which is what cut pieces and props need; a flat mesh falls back
/// to its bounding box.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? m_Mesh;
    private int m_BuiltMeshVersion = -1;

    /// <summary>The mesh to use; null (the default) means the mesh of the object's mesh filter.</summary>
    public Mesh? SharedMesh { get => m_Mesh; set { m_Mesh = value; ShapeChanged(); } }

    /// <summary>The mesh the shape is built from.</summary>
    internal Mesh? UsedMesh => m_Mesh ?? GameObject.GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>Kept for templates; the hull is used either way.</summary>
    public bool Convex { get; set; } = true;

    internal override Vector3 LocalCenter => Vector3.Zero;

    internal bool MeshChanged => (UsedMesh?.Version ?? -1) != m_BuiltMeshVersion;

    internal override RigidBodyShape BuildShape(Vector3 s)
    {
        var mesh = UsedMesh;
        m_BuiltMeshVersion = mesh?.Version ?? -1;
        if (mesh is null || mesh.VertexCount < 4) return new BoxShape(1e-3f);
        var verts = mesh.Vertices;
        var points = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) points[i] = verts[i] * s;
        try
        {
            return new PointCloudShape(points);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // A flat or degenerate mesh has no volume: use its bounds with a little thickness.
            var min = verts[0];
            var max = verts[0];
            foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            var size = Vector3.Max((max - min) * Vector3.Abs(s), new Vector3(1e-3f));
            Log.Warning($"MeshCollider on {GameObject.Path}: mesh \"{mesh.Name}\" has no volume, using its bounds");
            return new TransformedShape(new BoxShape(size), (min + max) * 0.5f * s);
        }
    }

    internal override float Volume(Vector3 s)
    {
        var mesh = UsedMesh;
        if (mesh is null || mesh.VertexCount == 0) return 1e-9f;
        var b = mesh.Bounds.Size * Vector3.Abs(s);
        return MathF.Max(b.X * b.Y * b.Z, 1e-9f);
    }
}
