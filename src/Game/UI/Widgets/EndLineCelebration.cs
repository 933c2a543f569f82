using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The end-line celebration, played from the frame the win screen opens: confetti bursts from the
/// lower corners over every screen and rains down, a burst of confetti goes up over the hero, who
/// turns to the camera, hops and throws both arms up, and the win screen comes in over that — its
/// backdrop darkens from clear and its content pops from a little smaller — instead of covering the
/// scene at once. The win itself (its events, the screen opening in that frame, its buttons and
/// delays) is untouched: this only animates what is drawn. The confetti pieces are made once and
/// reused; all of it runs in real time.
/// </summary>
public sealed class EndLineCelebration : Behaviour
{
    /// <summary>Real seconds the win screen takes to come in.</summary>
    public float m_EnterSeconds = 0.55f;
    /// <summary>Real seconds a confetti piece lives.</summary>
    public float m_ConfettiSeconds = 2.6f;
    public int m_Pieces = 72;

    public static readonly Color[] ConfettiColours =
    {
        new(1f, 0.30f, 0.43f, 1f), new(1f, 0.82f, 0.25f, 1f), new(0.25f, 0.76f, 1f, 1f), new(0.49f, 1f, 0.42f, 1f), new(1f, 1f, 1f, 1f),
    };

    private const string WinPanelPath = "Canvas/UIWinPanel";
    private const float Gravity = 900f;

    private struct Piece
    {
        public Vector2 Position, Velocity;
        public float Spin, Angle, Sway, Age;
    }

    private RectTransform[] m_Rects = Array.Empty<RectTransform>();
    private Image[] m_Images = Array.Empty<Image>();
    private Piece[] m_Flight = Array.Empty<Piece>();
    // The confetti's own little generator, so the celebration leaves the game's random choices as they were.
    private uint m_Seed = 0x9E3779B9u;
    private bool m_WasShowing;
    private float m_Time = -1f;
    private UIWinPanel? m_Win;
    private Image? m_Backdrop;
    private Color m_BackdropColour;
    private Transform? m_Content;
    private Hero m_Hero;

    /// <summary>Whether the celebration is playing.</summary>
    public bool Playing => m_Time >= 0f;

    /// <summary>Confetti pieces on screen.</summary>
    public int PiecesShowing
    {
        get
        {
            int n = 0;
            foreach (var r in m_Rects) if (r.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    private struct Hero
    {
        public Transform? Root, ArmL, ArmR;
        public Animator? Animator;
        public Vector3 StartPosition;
        public Quaternion StartRotation, ArmLStart, ArmRStart;
    }

    protected override void OnCreate()
    {
        int n = Math.Max(0, m_Pieces);
        m_Rects = new RectTransform[n];
        m_Images = new Image[n];
        m_Flight = new Piece[n];
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("Confetti" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = GameObject.Layer };
            var rect = go.AddComponent<RectTransform>();
            go.Transform.SetParent(Transform, false);
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = i % 3 == 0 ? new Vector2(9f, 9f) : new Vector2(8f, 17f);
            var image = go.AddComponent<Image>();
            image.RaycastTarget = false;
            image.Color = ConfettiColours[i % ConfettiColours.Length];
            go.SetActive(false);
            m_Rects[i] = rect;
            m_Images[i] = image;
        }
    }

    protected override void OnLateUpdate()
    {
        m_Win ??= GameController.Instance?.uIWinPanel;
        bool showing = m_Win is not null && m_Win && m_Win.m_IsShowing;
        if (showing && !m_WasShowing) Begin();
        if (!showing && m_WasShowing) Stop();
        m_WasShowing = showing;
        if (m_Time >= 0f) Step(Time.UnscaledDeltaTime);
    }

    private void Begin()
    {
        m_Time = 0f;
        AudioManager.Instance.PlaySound(SoundName.Confetti, true);
        float w = Input.CanvasWidth, h = Input.CanvasHeight;
        for (int i = 0; i < m_Flight.Length; i++)
        {
            // Two cannons at the lower corners firing up and inward.
            bool left = i % 2 == 0;
            float angle = (left ? 64f : 116f) + Range(-20f, 20f);
            float speed = Range(1300f, 2000f);
            float rad = angle * MathF.PI / 180f;
            m_Flight[i] = new Piece
            {
                Position = new Vector2(left ? -w * 0.5f + 10f : w * 0.5f - 10f, -h * 0.5f + 40f),
                Velocity = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * speed,
                Spin = Range(-720f, 720f),
                Angle = Range(0f, 360f),
                Sway = Range(0f, MathF.Tau),
                Age = -Range(0f, 0.25f),
            };
            m_Rects[i].GameObject.SetActive(false);
        }
        var pos = PlayLinks.PlayerPosition;
        if (pos is { } p) PlayLinks.PlayEffect(EffectType.Confetti, p + new Vector3(0f, 2.6f, 0f), ConfettiColours);
        FindWinScreen();
        FindHero();
        Step(0f);
    }

    /// <summary>A number between two bounds from the confetti's own generator (xorshift).</summary>
    private float Range(float min, float max)
    {
        m_Seed ^= m_Seed << 13;
        m_Seed ^= m_Seed >> 17;
        m_Seed ^= m_Seed << 5;
        return min + (max - min) * (m_Seed / (float)uint.MaxValue);
    }

    private void Stop()
    {
        m_Time = -1f;
        foreach (var r in m_Rects) r.GameObject.SetActive(false);
        if (m_Backdrop is not null) m_Backdrop.Color = m_BackdropColour;
        if (m_Content is not null) m_Content.LocalScale = Vector3.One;
        m_Backdrop = null;
        m_Content = null;
        m_Hero = default;
    }

    private void FindWinScreen()
    {
        var panel = GameObject.Find(WinPanelPath);
        m_Backdrop = panel?.Transform.Find("Backdrop")?.GameObject.GetComponent<Image>();
        if (m_Backdrop is not null) m_BackdropColour = m_Backdrop.Color;
        m_Content = panel?.Transform.Find("Content");
    }

    private void FindHero()
    {
        m_Hero = default;
        if (PlayerController.Instance is not { } player || !player || player.m_IsDie) return;
        var hero = player.Transform.Find("Hero");
        if (hero is null) return;
        m_Hero.Root = hero;
        m_Hero.Animator = hero.GameObject.GetComponent<Animator>();
        m_Hero.ArmL = hero.Find("Hips/Torso/ArmL");
        m_Hero.ArmR = hero.Find("Hips/Torso/ArmR");
        m_Hero.StartPosition = hero.LocalPosition;
        m_Hero.StartRotation = hero.LocalRotation;
        // The clips would pull the arms back down: the pose holds the figure from here on (the
        // next level brings a fresh rig).
        if (m_Hero.Animator is not null) m_Hero.Animator.Enabled = false;
        m_Hero.ArmLStart = m_Hero.ArmL?.LocalRotation ?? Quaternion.Identity;
        m_Hero.ArmRStart = m_Hero.ArmR?.LocalRotation ?? Quaternion.Identity;
    }

    private void Step(float dt)
    {
        m_Time += dt;
        float enter = m_EnterSeconds > 0f ? Math.Clamp(m_Time / m_EnterSeconds, 0f, 1f) : 1f;
        if (m_Backdrop is not null)
        {
            var c = m_BackdropColour;
            m_Backdrop.Color = new Color(c.R, c.G, c.B, c.A * enter * enter * (3f - 2f * enter));
        }
        if (m_Content is not null)
        {
            // A pop: from 85 % past full size, settling at full.
            float s = enter < 0.7f ? 0.85f + 0.2f * (enter / 0.7f) : 1.05f - 0.05f * ((enter - 0.7f) / 0.3f);
            m_Content.LocalScale = new Vector3(s, s, 1f);
        }
        PoseHero();
        StepConfetti(dt);
    }

    private void PoseHero()
    {
        if (m_Hero.Root is not { } root || !root) return;
        float turn = Math.Clamp(m_Time / 0.3f, 0f, 1f);
        root.LocalRotation = Quaternion.Slerp(m_Hero.StartRotation, m_Hero.StartRotation * MathEx.Euler(0f, 180f, 0f), turn * turn * (3f - 2f * turn));
        // One hop of 0.5 units over 0.5 s, once the turn is under way.
        float hop = Math.Clamp((m_Time - 0.1f) / 0.5f, 0f, 1f);
        root.LocalPosition = m_Hero.StartPosition + new Vector3(0f, 0.5f * 4f * hop * (1f - hop), 0f);
        float arms = Math.Clamp(m_Time / 0.25f, 0f, 1f);
        if (m_Hero.ArmL is { } l && l) l.LocalRotation = Quaternion.Slerp(m_Hero.ArmLStart, MathEx.Euler(0f, 0f, -155f), arms);
        if (m_Hero.ArmR is { } r && r) r.LocalRotation = Quaternion.Slerp(m_Hero.ArmRStart, MathEx.Euler(0f, 0f, 155f), arms);
    }

    private void StepConfetti(float dt)
    {
        for (int i = 0; i < m_Flight.Length; i++)
        {
            ref var p = ref m_Flight[i];
            var rect = m_Rects[i];
            p.Age += dt;
            if (p.Age < 0f || p.Age > m_ConfettiSeconds)
            {
                if (rect.GameObject.ActiveSelf && p.Age > m_ConfettiSeconds) rect.GameObject.SetActive(false);
                continue;
            }
            if (!rect.GameObject.ActiveSelf) rect.GameObject.SetActive(true);
            // Shot up fast, then the air holds the pieces to a flutter: a light drag on the way up, a
            // strong one after, so they drift down slowly with a sideways sway.
            p.Velocity += new Vector2(0f, -Gravity) * dt;
            p.Velocity *= MathF.Exp(-(p.Age < 0.45f ? 1.6f : 4.5f) * dt);
            p.Position += (p.Velocity + new Vector2(60f * MathF.Sin(p.Sway + p.Age * 5f), 0f)) * dt;
            p.Angle += p.Spin * dt;
            rect.AnchoredPosition = p.Position;
            rect.Transform.LocalEulerAngles = new Vector3(0f, 0f, p.Angle);
            float fade = Math.Clamp((m_ConfettiSeconds - p.Age) / 0.4f, 0f, 1f);
            var c = ConfettiColours[i % ConfettiColours.Length];
            m_Images[i].Color = new Color(c.R, c.G, c.B, fade);
        }
    }
}
