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

    /// <summary>Half a second of fading position shake.</summary>
    public void Shake()
    {
        Transform.TweenShakePosition(0.5f, 0.3f, 10, 90f, fadeOut: true);
    }
}
