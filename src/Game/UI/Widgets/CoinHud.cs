using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The coins of the level on the play screen: a struck coin sends up a "+N" with a coin beside it at
/// the coin's place on screen, which rises, then flies into the coin counter at the top left; the
/// counter, which shows the coins picked up in this level while the hero walks, counts it when it
/// lands and the counter's coin gives a little bounce. The coins themselves are paid at the win as
/// always: this only shows them. The pop-ups are made once and reused, and move in real time, so
/// slow motion or a hit-stop does not hold them in the air.
/// </summary>
public sealed class CoinHud : Behaviour
{
    /// <summary>Real seconds a pop-up rises where the coin was, then flies to the counter.</summary>
    public float m_RiseSeconds = 0.3f;
    public float m_FlySeconds = 0.5f;
    /// <summary>Canvas pixels the pop-up rises before it flies.</summary>
    public float m_Rise = 60f;
    /// <summary>How many pop-ups can be in the air at once (more reuse the oldest).</summary>
    public int m_PoolSize = 6;

    public static CoinHud? Instance { get; private set; }

    private const string CounterPath = "Canvas/UIHomePanel/CoinBar/tmp_Coin";
    private const string IconPath = "Canvas/UIHomePanel/CoinBar/img_Coin";
    private const float PulseSeconds = 0.22f;

    private Popup[] m_Popups = Array.Empty<Popup>();
    private int m_Next;
    private int m_Landed;
    private float m_Pulse;
    private Text? m_Counter;
    private RectTransform? m_Icon;

    /// <summary>Coins of this level that have reached the counter.</summary>
    public int Landed => m_Landed;

    /// <summary>Pop-ups still on their way.</summary>
    public int InFlight
    {
        get
        {
            int n = 0;
            foreach (var p in m_Popups) if (p.Active) n++;
            return n;
        }
    }

    private sealed class Popup
    {
        public required GameObject Root;
        public required RectTransform Rect;
        public required Text Label;
        public bool Active;
        public float Age;
        public int Amount;
        public Vector2 From;
    }

    protected override void OnCreate()
    {
        Instance = this;
        m_Popups = new Popup[Math.Max(1, m_PoolSize)];
        for (int i = 0; i < m_Popups.Length; i++) m_Popups[i] = MakePopup(i);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private Popup MakePopup(int i)
    {
        var root = new GameObject("CoinPop" + i.ToString(CultureInfo.InvariantCulture)) { Layer = GameObject.Layer };
        var rect = root.AddComponent<RectTransform>();
        root.Transform.SetParent(Transform, false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(130f, 52f);
        var coin = new GameObject("Coin") { Layer = GameObject.Layer };
        var coinRect = coin.AddComponent<RectTransform>();
        coin.Transform.SetParent(root.Transform, false);
        coinRect.AnchorMin = coinRect.AnchorMax = new Vector2(0f, 0.5f);
        coinRect.AnchoredPosition = new Vector2(22f, 0f);
        coinRect.SizeDelta = new Vector2(38f, 38f);
        var image = coin.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = Resources.Load<Sprite>("UI/Home/Coin");
        var text = new GameObject("Amount") { Layer = GameObject.Layer };
        var textRect = text.AddComponent<RectTransform>();
        text.Transform.SetParent(root.Transform, false);
        textRect.AnchorMin = new Vector2(0f, 0f);
        textRect.AnchorMax = new Vector2(1f, 1f);
        textRect.OffsetMin = new Vector2(44f, 0f);
        textRect.OffsetMax = Vector2.Zero;
        var label = text.AddComponent<Text>();
        label.FontSize = 38;
        label.Alignment = TextAnchor.MiddleLeft;
        label.Wrap = false;
        label.Color = new Color(1f, 0.89f, 0.35f, 1f);
        label.RaycastTarget = false;
        var outline = text.AddComponent<Outline>();
        outline.EffectColor = new Color(0.18f, 0.09f, 0f, 0.9f);
        outline.EffectDistance = new Vector2(2f, -2f);
        root.SetActive(false);
        return new Popup { Root = root, Rect = rect, Label = label };
    }

    /// <summary>A coin worth <paramref name="amount"/> was struck at <paramref name="world"/>: its "+N" pops up there.</summary>
    public void Pop(Vector3 world, int amount)
    {
        var camera = Camera.Main;
        var canvasPoint = new Vector2(Input.CanvasWidth * 0.5f, Input.CanvasHeight * 0.5f);
        if (camera is not null)
        {
            var s = camera.WorldToScreenPoint(world);
            if (s.Z > 0f) canvasPoint = new Vector2(s.X, s.Y);
        }
        // Kept inside the canvas so a coin struck at the edge still shows its pop-up whole.
        canvasPoint = Vector2.Clamp(canvasPoint, new Vector2(70f, 60f), new Vector2(Input.CanvasWidth - 70f, Input.CanvasHeight - 120f));
        var p = m_Popups[m_Next];
        m_Next = (m_Next + 1) % m_Popups.Length;
        if (p.Active) Land(p);
        p.Active = true;
        p.Age = 0f;
        p.Amount = amount;
        p.From = Local(canvasPoint);
        p.Label.Value = amount == CoinCollectable.CoinValue ? PlusCoinValue : "+" + amount.ToString(CultureInfo.InvariantCulture);
        p.Rect.AnchoredPosition = p.From;
        p.Root.Transform.LocalScale = new Vector3(0.4f);
        p.Root.SetActive(true);
        AudioManager.Instance.PlaySound(SoundName.Coin, true);
    }

    private static readonly string PlusCoinValue = "+" + CoinCollectable.CoinValue.ToString(CultureInfo.InvariantCulture);

    /// <summary>The level starts: the counter shows the coins of this level, none yet.</summary>
    public void BeginLevel()
    {
        foreach (var p in m_Popups)
        {
            p.Active = false;
            p.Root.SetActive(false);
        }
        m_Landed = 0;
        m_Pulse = 0f;
        ShowCount();
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < m_Popups.Length; i++)
        {
            var p = m_Popups[i];
            if (!p.Active) continue;
            p.Age += dt;
            if (p.Age <= m_RiseSeconds)
            {
                float u = m_RiseSeconds > 0f ? p.Age / m_RiseSeconds : 1f;
                float ease = 1f - (1f - u) * (1f - u);
                p.Rect.AnchoredPosition = p.From + new Vector2(0f, m_Rise * ease);
                // A pop: it swells past full size and settles.
                float scale = u < 0.6f ? 0.4f + 0.85f * (u / 0.6f) : 1.25f - 0.25f * ((u - 0.6f) / 0.4f);
                p.Root.Transform.LocalScale = new Vector3(scale);
                continue;
            }
            float f = m_FlySeconds > 0f ? Math.Min(1f, (p.Age - m_RiseSeconds) / m_FlySeconds) : 1f;
            var start = p.From + new Vector2(0f, m_Rise);
            var target = Target();
            // Eases in, so it leaves gently and lands quickly, curving up and over on the way.
            float e = f * f * (3f - 2f * f);
            var pos = Vector2.Lerp(start, target, e) + new Vector2(0f, 40f * MathF.Sin(MathF.PI * f));
            p.Rect.AnchoredPosition = pos;
            p.Root.Transform.LocalScale = new Vector3(1f - 0.45f * e);
            if (f >= 1f) Land(p);
        }
        if (m_Pulse > 0f)
        {
            m_Pulse = Math.Max(0f, m_Pulse - dt);
            if (Icon() is { } icon)
            {
                float k = m_Pulse / PulseSeconds;
                icon.Transform.LocalScale = new Vector3(1f + 0.4f * MathF.Sin(MathF.PI * (1f - k)) * k);
            }
        }
    }

    private void Land(Popup p)
    {
        p.Active = false;
        p.Root.SetActive(false);
        m_Landed += p.Amount;
        m_Pulse = PulseSeconds;
        ShowCount();
        AudioManager.Instance.PlaySound(SoundName.CoinCount, true);
    }

    private void ShowCount()
    {
        if (!m_Counter.IsAlive()) m_Counter = GameObject.Find(CounterPath)?.GetComponent<Text>();
        if (m_Counter is not null) m_Counter.Value = m_Landed.ToString(CultureInfo.InvariantCulture);
    }

    private RectTransform? Icon()
    {
        if (!m_Icon.IsAlive()) m_Icon = GameObject.Find(IconPath)?.GetComponent<RectTransform>();
        return m_Icon;
    }

    // Where the pop-ups fly: the counter's coin, or the top left corner without one.
    private Vector2 Target()
    {
        var icon = Icon();
        var canvasPoint = icon is not null && icon.GameObject.ActiveInHierarchy ? icon.ScreenRect.Center : new Vector2(50f, Input.CanvasHeight - 50f);
        return Local(canvasPoint);
    }

    private Vector2 Local(Vector2 canvasPoint) => GameObject.GetComponent<RectTransform>()?.CanvasToLocal(canvasPoint) ?? canvasPoint;
}
