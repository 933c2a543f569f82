using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The short particle effects of play. Each value names the object pool the effect comes from (the
/// value's name is the pool name); the game controller registers one pool per value at start.
/// </summary>
public enum EffectType
{
    Black = 0,
    Blue = 1,
    Gold = 2,
    Red = 3,
    RedProjectile = 4,
    SparkYellow = 5,
    ThrowingStar = 6,
    Shield = 7,
    Explosion = 8,
    LeafExplosion = 9,
    /// <summary>The white flash where the blade cuts something in two.</summary>
    CutFlash = 10,
    /// <summary>The confetti over the hero at the end line.</summary>
    Confetti = 11,
}

/// <summary>
/// Plays pooled effects: one copy from the type's pool, restarted at the given place, handed back to
/// the pool 1.5 s of game time later. One per play scene, reached through <see cref="Instance"/>.
/// </summary>
public sealed class EffectController : Behaviour
{
    /// <summary>How long an effect stays out of its pool, in game seconds.</summary>
    public const float EffectLifetime = 1.5f;

    public static EffectController? Instance { get; private set; }

    private readonly HashSet<EffectType> m_Warned = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Shows one effect of the type at a world position for 1.5 s.</summary>
    public void PlayEffect(EffectType enemyEffectType, Vector3 pos) => PlayEffect(enemyEffectType, pos, null);

    /// <summary>
    /// Shows one effect of the type at a world position for 1.5 s, its particles born in
    /// <paramref name="colours"/> (picked at random for each) when given, else in the template's
    /// colour. Pooled copies are shared between callers, so every play sets the colours again.
    /// </summary>
    public void PlayEffect(EffectType enemyEffectType, Vector3 pos, Color[]? colours)
    {
        string poolName = enemyEffectType.ToString();
        var pools = PoolManager.Instance;
        if (pools is null) { Skip(enemyEffectType, "there are no object pools"); return; }
        if (!pools.allPoolDict.TryGetValue(poolName, out var pool)) { Skip(enemyEffectType, $"no pool \"{poolName}\" is registered"); return; }
        // A pool with nothing waiting makes a copy from its template: without one it would only log again.
        if (pool.m_goStack.Count == 0 && pool.m_prefab is null && Resources.Load<GameObject>(pool.m_path) is null)
        {
            Skip(enemyEffectType, $"pool \"{poolName}\" has no template at \"{pool.m_path}\"");
            return;
        }
        var go = pools.Spawn(poolName);
        if (go is null)
        {
            Skip(enemyEffectType, $"its pool \"{poolName}\" gave no copy");
            return;
        }
        // Switching the copy off and on restarts its particles even when it was just used.
        go.SetActive(false);
        go.Transform.Position = pos;
        if (go.GetComponent<ParticleSystem>() is { } ps) ps.StartColorChoices = colours ?? Array.Empty<Color>();
        go.SetActive(true);
        Timers.Once(EffectLifetime, () => Return(poolName, go), bindTo: GameObject);
    }

    private static void Return(string poolName, GameObject go)
    {
        if (!go) return;
        PoolManager.Instance?.Recycle(poolName, go);
    }

    // An effect that cannot play is cosmetic: say so once per type and let play go on.
    private void Skip(EffectType type, string why)
    {
        if (m_Warned.Add(type)) Log.Warning($"Effect {type} skipped: {why}");
    }
}
