using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>A ray from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Looks along its transform's +z with +y up and +x to the right of the picture. The field of view is
/// the vertical angle in degrees; the picture is the 540 × 960 portrait canvas.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float m_FieldOfView = 60f;

    /// <summary>Vertical field of view in degrees, kept within (1, 179).</summary>
    public float FieldOfView { get => m_FieldOfView; set => m_FieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : m_FieldOfView; }
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    /// <summary>What shows where nothing is drawn (the sky usually covers it).</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Width over height of the picture.</summary>
    public float Aspect => Input.CanvasWidth / Input.CanvasHeight;

    /// <summary>The first active camera tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            // By index: a foreach over the read-only list would box its enumerator on every call.
            var cameras = RenderWorld.Cameras.Items;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Cameras.Set(this, active); }
    internal override void Detached() => RenderWorld.Cameras.Set(this, false);

    private float TanHalf => MathF.Tan(m_FieldOfView * MathF.PI / 360f);

    /// <summary>Canvas pixels (origin bottom left) of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var q = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float z = q.Z;
        float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcY = q.Y / (d * TanHalf);
        float ndcX = q.X / (d * TanHalf * Aspect);
        return new Vector3((ndcX + 1f) * 0.5f * Input.CanvasWidth, (ndcY + 1f) * 0.5f * Input.CanvasHeight, z);
    }

    /// <summary>
    /// Whether any of a sphere can be in the picture (between near and far, inside the four sides).
    /// Errs on the side of "visible" near the frustum's corners, as a sphere test does.
    /// </summary>
    public bool IsVisible(Vector3 worldCenter, float radius)
    {
        var q = Vector3.Transform(worldCenter - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (q.Z < Near - radius || q.Z > Far + radius) return false;
        float ty = TanHalf, tx = ty * Aspect;
        // Distance from the side planes through the eye, whose normals lean back by the half angles.
        if ((MathF.Abs(q.X) - q.Z * tx) / MathF.Sqrt(1f + tx * tx) > radius) return false;
        if ((MathF.Abs(q.Y) - q.Z * ty) / MathF.Sqrt(1f + ty * ty) > radius) return false;
        return true;
    }

    /// <summary>The world point at canvas pixels (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = LocalRayDirection(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(dir * (screen.Z / dir.Z), Transform.Rotation);
    }

    /// <summary>The ray from the camera through a canvas point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(Vector3.Transform(LocalRayDirection(screen), Transform.Rotation));
        return new Ray(Transform.Position, dir);
    }

    private Vector3 LocalRayDirection(Vector2 screen)
    {
        float ndcX = screen.X / Input.CanvasWidth * 2f - 1f;
        float ndcY = screen.Y / Input.CanvasHeight * 2f - 1f;
        return new Vector3(ndcX * TanHalf * Aspect, ndcY * TanHalf, 1f);
    }
}
