using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// A soft cool vignette over the play area while the game runs slowed. It lies under every screen of the
/// canvas (it is the canvas's first child), never catches the pointer, and fades in and out over
/// <see cref="m_FadeSeconds"/> of real time, so the cue keeps its pace whatever the time scale is.
/// </summary>
public sealed class SlowMotionCue : Behaviour
{
    /// <summary>Real seconds for the vignette to come fully in or go fully out.</summary>
    public float m_FadeSeconds = 0.15f;

    /// <summary>The vignette's colour at full strength: a cool blue whose alpha is the darkest the edges get.</summary>
    public Color m_Tint = new(0.12f, 0.22f, 0.42f, 0.42f);

    private Image? m_Image;
    private float m_Strength;

    /// <summary>How far the vignette is faded in, 0 (gone) to 1 (full).</summary>
    public float Strength => m_Strength;

    /// <summary>
    /// Slowed, not paused: a stopped clock (a lost focus, a host page) shows no cue, nor does the
    /// few frames' hit-stop of a kill at normal speed.
    /// </summary>
    public static bool IsSlowMotion =>
        Time.TimeScale > 0f && (GameController.Instance is { } gc && gc ? gc.IsSlowMotion : Time.TimeScale < 1f);

    protected override void OnCreate()
    {
        m_Image = GetComponent<Image>() ?? GameObject.AddComponent<Image>();
        m_Image.RaycastTarget = false;
        m_Image.Sprite = Vignette(64, 96);
        Apply();
    }

    protected override void OnUpdate()
    {
        float target = IsSlowMotion ? 1f : 0f;
        if (m_Strength == target) return;
        float step = m_FadeSeconds > 0f ? Time.UnscaledDeltaTime / m_FadeSeconds : 1f;
        m_Strength = m_Strength < target ? MathF.Min(target, m_Strength + step) : MathF.Max(target, m_Strength - step);
        Apply();
    }

    private void Apply()
    {
        if (m_Image is null) return;
        m_Image.Color = new Color(m_Tint.R, m_Tint.G, m_Tint.B, m_Tint.A * m_Strength);
        m_Image.Enabled = m_Strength > 0f;
    }

    /// <summary>
    /// White, clear in the middle and thickening smoothly toward the edges and corners; the image's colour
    /// tints it. Stretched over the canvas, so the falloff follows the screen's own proportions.
    /// </summary>
    private static Sprite Vignette(int width, int height)
    {
        var tex = new Texture(width, height, null, "SlowMotionVignette");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float u = (x + 0.5f) / width * 2f - 1f, v = (y + 0.5f) / height * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2f);
                float t = Math.Clamp((r - 0.35f) / 0.65f, 0f, 1f);
                float a = t * t * (3f - 2f * t);
                int o = (y * width + x) * 4;
                tex.Pixels[o] = tex.Pixels[o + 1] = tex.Pixels[o + 2] = 255;
                tex.Pixels[o + 3] = (byte)MathF.Round(a * 255f);
            }
        return new Sprite(tex, null, "SlowMotionVignette");
    }
}
