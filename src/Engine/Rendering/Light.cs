using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>Sunlight: shines along its transform's +z with a colour and intensity.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f, 1f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Lights.Set(this, active); }
    internal override void Detached() => RenderWorld.Lights.Set(this, false);
}

/// <summary>Scene-wide look: ambient light, linear fog and the sky material ("_Tint").</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get; set; }
    public static bool Fog { get; set; }
    public static Color FogColor { get; set; }
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; }
    /// <summary>The sky drawn behind everything; its "_Tint" colours it. Null draws no sky.</summary>
    public static Material? Skybox { get; set; }

    static RenderSettings()
    {
        ResetToDefaults();
        Runtime.OnReset(ResetToDefaults);
    }

    public static void ResetToDefaults()
    {
        AmbientLight = new Color(0.4f, 0.42f, 0.46f, 1f);
        Fog = false;
        FogColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        FogStartDistance = 10f;
        FogEndDistance = 60f;
        Skybox = null;
    }

    /// <summary>How much fog covers a point at a distance from the camera (0 clear, 1 only fog).</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog) return 0f;
        float span = FogEndDistance - FogStartDistance;
        if (span <= 1e-5f) return distance >= FogEndDistance ? 1f : 0f;
        return Math.Clamp((distance - FogStartDistance) / span, 0f, 1f);
    }
}
