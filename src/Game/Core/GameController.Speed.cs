using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>The speed of play: normal, slowed (slow motion), or all but stopped for a hit-stop.</summary>
public sealed partial class GameController
{
    /// <summary>How fast game time runs during a hit-stop: the blow reads as a freeze, yet nothing stops dead.</summary>
    public const float HitStopScale = 0.04f;

    private bool m_Slowed;
    private double m_SlowHeldUntil;
    private Action? m_SlowMotionTimeUp;
    /// <summary>Real seconds of hit-stop still to run (counted only while the game is not paused).</summary>
    private float m_HitStopLeft;
    /// <summary>The slow motion now running was started by a slow area (not by a danger in reach).</summary>
    private bool m_SlowAreaOn;

    /// <summary>Slow motion is on (a hit-stop on top of it does not end it).</summary>
    public bool IsSlowMotion => m_Slowed;

    /// <summary>The slow motion now running is a slow area's own: its coins and bamboo count.</summary>
    public bool IsSlowAreaOn => m_Slowed && m_SlowAreaOn;

    /// <summary>A hit-stop is running.</summary>
    public bool IsHitStop => m_HitStopLeft > 0f;

    /// <summary>
    /// Holds the game all but still for <paramref name="realSeconds"/> of real time, then goes on at the
    /// speed it had (slowed or not). A longer stop asked for meanwhile extends it; a shorter one changes nothing.
    /// </summary>
    public void HitStop(float realSeconds)
    {
        if (!(realSeconds > 0f)) return;
        if (fixedDeltaTime <= 0f) fixedDeltaTime = Time.FixedDeltaTime;
        m_HitStopLeft = MathF.Max(m_HitStopLeft, MathF.Min(realSeconds, 0.5f));
        ApplySpeed();
    }

    /// <summary>A slow area slowed the game: its own coins and bamboo may end it.</summary>
    public void SlowAreaEntered()
    {
        m_GetCoinInArea = 0;
        m_KillBambooInArea = 0;
        ReduceGameSpeed();
        m_SlowAreaOn = true;
    }

    /// <summary>
    /// The slow area's own slow motion ends (the blade left the area, or struck its third coin or
    /// bamboo): back to normal speed, unless a danger in the sword's reach is still counted, which
    /// keeps the game slowed. Outside an area's slow motion, coins and bamboo change nothing.
    /// </summary>
    public void EndAreaSlowMotion()
    {
        if (!m_Slowed || !m_SlowAreaOn) return;
        if (PlayerController.Instance is { } p && p && (p.CheckEnemyCount > 0 || p.CheckEnemyWeaponCount > 0))
        {
            m_SlowAreaOn = false;
            m_GetCoinInArea = 0;
            m_KillBambooInArea = 0;
            return;
        }
        ResetGameSpeed();
    }

    private void UpdateHitStop()
    {
        if (m_HitStopLeft <= 0f || Time.Paused) return;
        m_HitStopLeft -= Time.UnscaledDeltaTime;
        if (m_HitStopLeft > 0f) return;
        m_HitStopLeft = 0f;
        ApplySpeed();
    }

    // One place sets the time scale and the physics step from the state of play.
    private void ApplySpeed()
    {
        // The tuning asset is read only when slowed: a speed reset can come while it is still loading.
        float scale = m_Slowed ? GameData.Instance.m_TimeScaleSlowValue : 1f;
        if (m_HitStopLeft > 0f) scale = MathF.Min(scale, HitStopScale);
        Time.TimeScale = scale;
        // The physics step shrinks with the scale, so the world still steps every frame: the blade
        // swept during a hit-stop still meets what it passes through.
        if (fixedDeltaTime > 0f) Time.FixedDeltaTime = fixedDeltaTime * scale;
    }
}
