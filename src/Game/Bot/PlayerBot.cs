using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The built-in player ("autoplay"). It plays as a person would: it looks at what is on screen
/// (the open screen and its buttons, the hero, the blade, enemies and flying projectiles in view)
/// and answers through the pointer only — a press to start walking, drags that swing the blade
/// across whatever comes within reach, taps to throw axes, clicks on the screens' buttons. It never
/// calls game code to win, hit or skip. At the end of every level it writes a "bot" trace event
/// with what it met (see <see cref="LevelReport"/>).
/// </summary>
public sealed partial class PlayerBot : Behaviour
{
    public static PlayerBot? Instance { get; private set; }

    /// <summary>Turns the bot on or off; on, it lives across scene loads until turned off.</summary>
    public static void Enable(bool on)
    {
        using var _ = Trace.As("bot");
        if (on)
        {
            if (Instance.IsAlive()) return;
            var go = new GameObject("PlayerBot");
            EngineObject.DontDestroyOnLoad(go);
            Instance = go.AddComponent<PlayerBot>();
            // The registries it reads are opened now, with the bot, not on its first look in play.
            GC.KeepAlive(Registry<BaseEnemy>.Items);
            GC.KeepAlive(Registry<BaseEnemyWeapon>.Items);
            GC.KeepAlive(Registry<BasePanel>.Items);
            Log.Info("The player bot takes over");
        }
        else if (Instance is not null)
        {
            EngineObject.Destroy(Instance.GameObject);
            Instance = null;
            Input.Feed.EndTakeover();
            Log.Info("The player bot stops");
        }
    }

    public static void Register()
    {
        ScriptHooks.SetAutoplay(EnableBot);
        ScriptHooks.SetHumanAutoplay(EnableHuman);
    }

    // ---------------------------------------------------------------- the pointer

    private Vector2 m_Pointer = new(Input.CanvasWidth / 2f, Input.CanvasHeight / 3f);
    private bool m_Down;
    private int m_ReleaseIn = -1;

    private void Press(Vector2 at) { m_Pointer = at; m_Down = true; }
    private void Move(Vector2 to) => m_Pointer = to;
    private void Release() => m_Down = false;

    /// <summary>Press now and lift two frames later: a tap or a click.</summary>
    private void Tap(Vector2 at)
    {
        Press(at);
        m_ReleaseIn = 2;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) { Instance = null; Input.Feed.EndTakeover(); }
    }

    protected override void OnUpdate()
    {
        if (m_ReleaseIn > 0 && --m_ReleaseIn == 0) { Release(); m_ReleaseIn = -1; }
        else if (m_ReleaseIn < 0) Think();
        Input.Feed.Takeover(m_Pointer, m_Down);
    }

    private float m_NextClickAt;

    private void Think()
    {
        WatchLevel();
        if (!m_Down && Input.PressesHeld) return; // a screen just changed and takes no press yet
        var panel = TopScreen();
        if (panel is not null)
        {
            if (m_Down) { Release(); return; }
            if (Time.RealTime >= m_NextClickAt) PlayScreen(panel);
            return;
        }
        var player = PlayerController.Instance;
        if (!player.IsAlive() || player.m_IsDie || m_Outcome is not null)
        {
            if (m_Down) Release();
            return;
        }
        if (!player.m_IsMoving)
        {
            // The first press outside the screens starts the walk.
            if (m_Down) { Release(); return; }
            if (Time.RealTime >= m_NextClickAt && FreePoint(new Vector2(270f, 330f)) is { } start)
            {
                Tap(start);
                m_NextClickAt = Time.RealTime + 0.5f;
            }
            return;
        }
        Fight(player);
    }

    /// <summary>A point near <paramref name="wanted"/> with no UI element under it, or null.</summary>
    private static Vector2? FreePoint(Vector2 wanted)
    {
        for (int ring = 0; ring < 6; ring++)
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var p = wanted + ring * 60f * new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (p.X < 20 || p.X > Input.CanvasWidth - 20 || p.Y < 20 || p.Y > Input.CanvasHeight - 20) continue;
                if (UI.Raycast(p) is null) return p;
                if (ring == 0) break;
            }
        return null;
    }
}
