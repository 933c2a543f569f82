using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bladewalk.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and friends change a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force acting for the next physics step: velocity changes by force / mass × step.</summary>
    Force = 0,
    /// <summary>An acceleration for the next physics step, whatever the mass.</summary>
    Acceleration = 5,
    /// <summary>An instant push: velocity changes by impulse / mass at once.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes along or about which a rigid body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts an object under the physics simulation. A dynamic body falls, is pushed by contacts and forces,
/// and moves its transform; its colliders (on its object and children) act as one rigid shape. A
/// kinematic body follows its transform and pushes dynamic bodies out of its way. Removing the
/// component (at once or at the end of the frame) leaves the colliders in place, following the
/// transform again.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private bool m_IsKinematic;
    private bool m_UseGravity = true;
    private float m_Mass = 1f;
    private float m_Drag;
    internal const float DefaultAngularDrag = 0.05f;
    private float m_AngularDrag = DefaultAngularDrag;
    private RigidbodyConstraints m_Constraints;
    private bool m_Ccd;

    // ---- state kept by the physics world while registered ----
    internal bool m_Registered;
    internal int m_Seq;
    internal JBody? m_Body;                   // dynamic bodies only
    internal readonly List<Collider> m_Colliders = new(1);
    internal Vector3 m_ComOffset;             // centre of mass from the object's origin, in its rotated frame
    internal int m_SyncedVersion = -1;
    internal JVector m_WrittenPos;            // body pose last written to the transform
    internal JQuaternion m_WrittenRot;
    internal Vector3 m_PendingAcceleration;   // force / mass + acceleration for the next step
    internal Vector3 m_PendingAngular;        // angular acceleration for the next step
    internal Vector3 m_StartVelocity;         // velocity set before the body existed
    internal Vector3 m_StartAngularVelocity;
    internal float m_DampingDt = -1f;         // step length the damping was computed for
    internal Vector3 m_LastStepPosition;      // kinematic: transform position at the last step
    internal Vector3 m_KinematicVelocity;

    /// <summary>A kinematic body is moved by its transform only; forces and contacts do not move it.</summary>
    public bool IsKinematic
    {
        get => m_IsKinematic;
        set
        {
            if (m_IsKinematic == value) return;
            m_IsKinematic = value;
            if (m_Registered) PhysicsWorld.Instance.Rebuild(this);
        }
    }

    public bool UseGravity
    {
        get => m_UseGravity;
        set { m_UseGravity = value; if (m_Body is not null) m_Body.AffectedByGravity = value; }
    }

    /// <summary>Mass in kilograms (default 1). Non-positive values are refused.</summary>
    public float Mass
    {
        get => m_Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be positive");
            m_Mass = value;
            if (m_Body is not null) PhysicsWorld.Instance.ApplyMass(this);
        }
    }

    /// <summary>Linear drag per second (default 0).</summary>
    public float Drag { get => m_Drag; set { m_Drag = MathF.Max(0f, value); m_DampingDt = -1f; } }

    /// <summary>Angular drag per second (default 0.05).</summary>
    public float AngularDrag { get => m_AngularDrag; set { m_AngularDrag = MathF.Max(0f, value); m_DampingDt = -1f; } }

    public RigidbodyConstraints Constraints
    {
        get => m_Constraints;
        set { m_Constraints = value; if (m_Body is not null) m_Body.AllowedMotion = MotionAxesOf(value); }
    }

    /// <summary>Sweeps fast dynamic bodies against solid colliders so they do not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => m_Ccd;
        set { m_Ccd = value; if (m_Body is not null) m_Body.EnableCcd = value; }
    }

    /// <summary>World velocity in units per second (kinematic: how fast its transform moved last step). A copy starts at rest.</summary>
    [NoField]
    public Vector3 Velocity
    {
        get
        {
            if (m_Body is not null) return m_Body.Velocity;
            return m_IsKinematic ? m_KinematicVelocity : m_StartVelocity;
        }
        set
        {
            if (m_Body is not null)
            {
                m_Body.Velocity = value;
                if (value != Vector3.Zero) m_Body.SetActivationState(true);
            }
            else m_StartVelocity = value;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    [NoField]
    public Vector3 AngularVelocity
    {
        get => m_Body is not null ? m_Body.AngularVelocity : m_StartAngularVelocity;
        set
        {
            if (m_Body is not null)
            {
                m_Body.AngularVelocity = value;
                if (value != Vector3.Zero) m_Body.SetActivationState(true);
            }
            else m_StartAngularVelocity = value;
        }
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (m_Body is not null) { PhysicsWorld.Instance.SyncIfNeeded(); return m_Body.Position; }
            return Transform.Position + Vector3.Transform(m_ComOffset, Transform.Rotation);
        }
    }

    /// <summary>True while a dynamic body rests and is skipped by the simulation.</summary>
    public bool IsSleeping => m_Body is not null && !m_Body.IsActive;

    /// <summary>Lets a dynamic body rest until something touches or pushes it.</summary>
    public void Sleep() => m_Body?.SetActivationState(false);

    public void WakeUp() => m_Body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || m_IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: m_PendingAcceleration += force / m_Mass; break;
            case ForceMode.Acceleration: m_PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / m_Mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        if (m_Body is not null && (mode is ForceMode.Force or ForceMode.Acceleration)) m_Body.SetActivationState(true);
    }

    /// <summary>Adds a torque (world axis, length = strength).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque) || m_IsKinematic) return;
        // Inertia is folded into the mass for simplicity: torques turn light bodies faster.
        switch (mode)
        {
            case ForceMode.Force: m_PendingAngular += torque / m_Mass; break;
            case ForceMode.Acceleration: m_PendingAngular += torque; break;
            case ForceMode.Impulse: AngularVelocity += torque / m_Mass; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        if (m_Body is not null && (mode is ForceMode.Force or ForceMode.Acceleration)) m_Body.SetActivationState(true);
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="point"/>: along the direction from the
    /// point to the centre of mass, with strength force × (1 − distance / radius), nothing beyond the
    /// radius (a radius of 0 pushes with the full force at any distance). A non-zero
    /// <paramref name="upwardsModifier"/> moves the point that far down, lifting what it throws.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 point, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !IsFinite(point) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier)) return;
        var com = WorldCenterOfMass;
        var from = point - new Vector3(0f, upwardsModifier, 0f);
        float distance = Vector3.Distance(point, com);
        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            falloff = 1f - distance / radius;
        }
        var d = com - from;
        var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Moves the body's object; a kinematic body gets there by the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal override void HierarchyActiveChanged(bool active) => PhysicsWorld.Instance.Refresh(this);

    internal override void Detached() => PhysicsWorld.Instance.Remove(this);

    internal bool ShouldBeRegistered => !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool IsDynamic => !m_IsKinematic;

    internal float CurrentDrag => m_Drag;

    internal float CurrentAngularDrag => m_AngularDrag;

    internal static MotionAxes MotionAxesOf(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
