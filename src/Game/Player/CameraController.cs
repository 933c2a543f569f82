using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Turns the rig's camera toward each leg's heading and shakes it when the player is hit.</summary>
public sealed class CameraController : Behaviour
{
    public static CameraController? Instance { get; private set; }

    public Camera? m_Camera;
    public float m_TurnSpeed = 2f;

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

    /// <summary>Half a second of fading position shake.</summary>
    public void Shake()
    {
        Transform.TweenShakePosition(0.5f, 0.3f, 10, 90f, fadeOut: true);
    }
}
