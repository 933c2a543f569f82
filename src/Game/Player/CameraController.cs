using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Turns the rig's camera toward each leg's heading and shakes it when the player is hit.</summary>
public sealed class CameraController : Behaviour
{
    public static CameraController? Instance { get; private set; }

    public Camera? m_Camera;
    // Quicker than a lazy drift, so on bends and zigzags the view keeps up with the leg the hero walks.
    public float m_TurnSpeed = 3.5f;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnCreate()
    {
        Instance = this;
        m_Camera = GetComponent<Camera>();
    }

    /// <summary>Eases the camera's world rotation one frame's step toward <paramref name="rotation"/>.</summary>
    public void Turn(Quaternion rotation)
    {
        var t = Transform;
        t.Rotation = MathEx.Nlerp(t.Rotation, rotation, m_TurnSpeed * Time.DeltaTime);
    }

    /// <summary>
    /// Swings the camera's heading toward <paramref name="worldPoint"/> over <paramref name="duration"/> while it
    /// keeps looking down as steeply as it does now. Levelling the view instead would drop the hero out of the
    /// bottom of the frame, which on the boss level leaves only the boss on screen.
    /// </summary>
    public static Tween TurnToward(Transform camera, Vector3 worldPoint, float duration)
    {
        var forward = camera.Forward;
        float down = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        var across = new Vector3(worldPoint.X - camera.Position.X, 0f, worldPoint.Z - camera.Position.Z);
        if (across.LengthSquared() < 1e-8f) across = new Vector3(forward.X, 0f, forward.Z);
        if (across.LengthSquared() < 1e-8f) across = Vector3.UnitZ;
        var look = Vector3.Normalize(across) * MathF.Cos(down) - Vector3.UnitY * MathF.Sin(down);
        return camera.TweenLookAt(camera.Position + look, duration, Vector3.UnitY);
    }

    /// <summary>How far (world units) the strongest punch moves the camera toward what it punches at.</summary>
    public const float PunchReach = 0.55f;
    /// <summary>Real seconds a punch takes to reach its deepest point, and to come back from it.</summary>
    public const float PunchIn = 0.05f, PunchOut = 0.32f;

    private Vector3 m_Offset;
    private Vector3 m_PunchDirection;
    private float m_PunchStrength, m_PunchAge = float.MaxValue;
    private float m_ShakeAge = float.MaxValue, m_ShakeSeconds, m_ShakeStrength;

    /// <summary>How far the camera stands from its rest place now, from punch and shake (local units).</summary>
    public Vector3 ImpactOffset => m_Offset;

    /// <summary>
    /// A quick jab of the camera toward <paramref name="worldPoint"/> and back, <paramref name="strength"/>
    /// 0 to 1 (1 for the fatal blow, less for a kill). Counted in real time, so a hit-stop does not hold it;
    /// a stronger punch replaces a weaker one still running.
    /// </summary>
    public void Punch(Vector3 worldPoint, float strength)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        if (strength <= 0f) return;
        float now = PunchNow;
        if (m_PunchAge < PunchIn + PunchOut && now > strength) return;
        var toward = worldPoint - Transform.Position;
        if (toward.LengthSquared() < 1e-6f) toward = Transform.Forward;
        m_PunchDirection = Vector3.Normalize(toward);
        m_PunchStrength = strength;
        m_PunchAge = 0f;
    }

    // How strong the running punch is at this moment, 0 to its strength.
    private float PunchNow
    {
        get
        {
            if (m_PunchAge >= PunchIn + PunchOut) return 0f;
            if (m_PunchAge < PunchIn) return m_PunchStrength * (m_PunchAge / PunchIn);
            float k = 1f - (m_PunchAge - PunchIn) / PunchOut;
            return m_PunchStrength * k * k;
        }
    }

    /// <summary>Half a second of fading position shake.</summary>
    public void Shake() => Shake(0.5f, 0.3f);

    /// <summary>A fading shake of the camera's position, in real time, <paramref name="strength"/> world units at its start.</summary>
    public void Shake(float seconds, float strength)
    {
        m_ShakeSeconds = Math.Max(0.01f, seconds);
        m_ShakeStrength = strength;
        m_ShakeAge = 0f;
    }

    private readonly CameraClearView m_ClearView = new();

    /// <summary>What keeps scenery and leftovers out of the way of the fight.</summary>
    public CameraClearView ClearView => m_ClearView;

    protected override void OnLateUpdate()
    {
        var t = Transform;
        m_ClearView.Update(t);
        if (!Time.Paused)
        {
            float dt = Time.UnscaledDeltaTime;
            if (m_PunchAge < float.MaxValue) m_PunchAge += dt;
            if (m_ShakeAge < float.MaxValue) m_ShakeAge += dt;
        }
        var offset = Vector3.Zero;
        float punch = PunchNow;
        if (punch > 0f)
        {
            var parent = t.Parent;
            var dir = parent is null ? m_PunchDirection : parent.InverseTransformDirection(m_PunchDirection);
            offset += dir * (punch * PunchReach);
        }
        if (m_ShakeAge < m_ShakeSeconds)
        {
            // Ten swings a second on each axis, out of step with each other, fading to nothing. It
            // swells in over its first 0.15 s, so a punch at the same moment reads first.
            float fade = (1f - m_ShakeAge / m_ShakeSeconds) * MathF.Min(1f, m_ShakeAge / 0.15f);
            float a = m_ShakeAge * MathF.PI * 20f;
            offset += new Vector3(MathF.Sin(a), MathF.Sin(a * 1.31f + 1.7f), MathF.Sin(a * 0.87f + 4.1f) * 0.5f) * (m_ShakeStrength * fade);
        }
        if (offset == m_Offset) return;
        t.LocalPosition += offset - m_Offset;
        m_Offset = offset;
    }
}
