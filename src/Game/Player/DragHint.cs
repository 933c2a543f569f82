using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Teaches the drag on the first level: once the hero walks, a hand slides to and fro along a short
/// arc low on the screen, as far as a drag must go to sweep the blade from stop to stop, until the
/// blade's first kill. It never takes the pointer and fades in and out in real time.
/// </summary>
public sealed class DragHint : Behaviour
{
    /// <summary>The level that teaches the drag.</summary>
    public const int TeachingLevel = 1;
    /// <summary>Real seconds of one stroke there and back, and of the fade.</summary>
    public const float CycleSeconds = 1.5f, FadeSeconds = 0.25f;
    /// <summary>Canvas point (origin bottom left) of the middle of the arc, and how far it bows up.</summary>
    public static readonly Vector2 Centre = new(270f, 150f);
    public const float Bow = 34f;

    private Image? m_Hand, m_Arc;
    private RectTransform? m_HandRect, m_ArcRect;
    private float m_Age, m_Alpha;
    private LevelController? m_Level;
    private bool m_Taught;

    /// <summary>How far the hint is faded in, 0 (gone) to 1.</summary>
    public float Shown => m_Alpha;

    /// <summary>The canvas pixels the hand travels end to end: a stop-to-stop sweep at the player's steering.</summary>
    public static float SweepPixels =>
        2f * SwordPivotController.AngleLimit / Math.Max(0.05f, SwordPivotController.DegreesPerPixel);

    protected override void OnCreate()
    {
        // The arc spans the hand's travel and a little more, so its arrow heads sit just past each end.
        m_Arc = Part("Arc", ArcSprite(), new Vector2(Math.Min(SweepPixels, 420f) + 50f, 80f), Centre + new Vector2(0f, 4f));
        m_Hand = Part("Hand", Resources.Load<Sprite>("UI/Home/Hand"), new Vector2(64f, 64f), Centre);
        m_HandRect = m_Hand.GameObject.GetComponent<RectTransform>();
        m_ArcRect = m_Arc.GameObject.GetComponent<RectTransform>();
        Apply();
    }

    private Image Part(string name, Sprite? sprite, Vector2 size, Vector2 at)
    {
        var go = new GameObject(name, Transform) { Layer = GameObject.Layer };
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // The hand's fingertip marks the point; the arc is centred on it.
        rect.Pivot = name == "Hand" ? new Vector2(0.5f, 0.92f) : new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = at;
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    protected override void OnUpdate()
    {
        if (Time.Paused) return;
        var level = LevelController.Instance;
        if (!ReferenceEquals(level, m_Level))
        {
            // A new level (or the same one again after a fall): teach again until its first kill.
            m_Level = level;
            m_Taught = false;
        }
        if (!m_Taught && AnyKilled(level)) m_Taught = true;
        float target = Wanted() ? 1f : 0f;
        float dt = Time.UnscaledDeltaTime;
        m_Alpha = m_Alpha < target ? MathF.Min(target, m_Alpha + dt / FadeSeconds) : MathF.Max(target, m_Alpha - dt / FadeSeconds);
        m_Age = m_Alpha > 0f ? m_Age + dt : 0f;
        Apply();
    }

    private bool Wanted()
    {
        if (m_Taught || PlayerData.Instance.Level != TeachingLevel) return false;
        var player = PlayerController.Instance;
        if (player is null || !player) return false;
        return player.m_IsMoving && !player.m_IsDie && !player.m_IsArriveEndLine;
    }

    private static bool AnyKilled(LevelController? level)
    {
        if (level is null || !level) return false;
        foreach (var enemy in level.m_AllEnemy)
            if (enemy.IsAlive() && enemy.m_IsDie) return true;
        return false;
    }

    private void Apply()
    {
        if (m_Hand is null || m_Arc is null || m_HandRect is null || m_ArcRect is null) return;
        bool on = m_Alpha > 0f;
        m_Hand.Enabled = m_Arc.Enabled = on;
        if (!on) return;
        // Ease to and fro: quick through the middle, a beat at each end, as a hand swipes.
        float phase = MathF.Sin(m_Age / CycleSeconds * 2f * MathF.PI);
        float span = Math.Min(SweepPixels, 420f);
        float half = span * 0.5f;
        // The player may change the steering meanwhile (Settings): the arc follows.
        var arcSize = new Vector2(span + 50f, 80f);
        if (m_ArcRect.SizeDelta != arcSize) m_ArcRect.SizeDelta = arcSize;
        float x = phase * half;
        float y = Bow * (1f - (x / Math.Max(1f, half)) * (x / Math.Max(1f, half)));
        m_HandRect.AnchoredPosition = Centre + new Vector2(x, y);
        m_Hand.Color = new Color(1f, 1f, 1f, m_Alpha);
        m_Arc.Color = new Color(1f, 1f, 1f, 0.75f * m_Alpha);
    }

    /// <summary>A soft white arc with an arrow head at each end, the path the hand follows.</summary>
    private static Sprite ArcSprite()
    {
        const int w = 150, h = 40;
        var tex = new Texture(w, h, null, "DragHintArc");
        ReadOnlySpan<float> ends = [-0.92f, 0.92f];
        for (int py = 0; py < h; py++)
            for (int px = 0; px < w; px++)
            {
                float u = (px + 0.5f) / w * 2f - 1f;           // −1 .. 1 across
                float yArc = 0.18f + 0.62f * (1f - u * u);      // the bow, bottom 0 .. top 1
                float v = (py + 0.5f) / h;
                float d = MathF.Abs(v - yArc) * h;              // pixels from the line
                float a = Math.Clamp(2.2f - d, 0f, 1f) * Math.Clamp((1f - MathF.Abs(u)) * 12f, 0f, 1f);
                // Arrow heads: short strokes back from each end.
                foreach (float end in ends)
                {
                    float ex = (end + 1f) * 0.5f * w, ey = (0.18f + 0.62f * (1f - end * end)) * h;
                    float dx = px + 0.5f - ex, dy = py + 0.5f - ey;
                    float along = end < 0 ? dx : -dx;
                    if (along is > 0f and < 9f && MathF.Abs(MathF.Abs(dy) - along * 0.8f) < 1.6f) a = 1f;
                }
                int o = (py * w + px) * 4;
                tex.Pixels[o] = tex.Pixels[o + 1] = tex.Pixels[o + 2] = 255;
                tex.Pixels[o + 3] = (byte)MathF.Round(a * 255f);
            }
        return new Sprite(tex, null, "DragHintArc");
    }
}
