using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The few calls enemies, projectiles and props make into the rest of play (the player, the game
/// controller, the sword's cut), in one place, each safe when that part of play is absent (a test
/// scene with enemies alone, or the moment between two levels).
/// </summary>
internal static class PlayLinks
{
    /// <summary>Hands an object to the sword to be cut in two (optionally with the material of the cut faces).</summary>
    public static void Slice(GameObject go, Material? crossSection = null)
    {
        // The sword cuts the mesh on the object itself: without one there is nothing to cut, so the
        // object is hidden instead of lingering whole.
        var filter = go.GetComponent<MeshFilter>();
        if (go.GetComponent<MeshRenderer>() is null || filter?.SharedMesh is null)
        {
            Log.Error($"{go.Path} was sent to be cut but has no mesh renderer; it is hidden instead");
            go.SetActive(false);
            return;
        }
        if (crossSection is null) EventManager.Trigger(EventID.Player_SliceEnemy, go);
        else EventManager.Trigger(EventID.Player_SliceWithMat, go, crossSection);
    }

    /// <summary>An enemy fell ("sword" or "rocket"): a trace event scripts can wait for.</summary>
    public static void TraceEnemy(GameObject enemy, string by)
    {
        if (Trace.Enabled) Trace.Emit("enemy", ("name", enemy.Name), ("by", by));
    }

    /// <summary>A projectile met the blade: "cut", "deflected", "blocked" or "hit".</summary>
    public static void TraceShot(GameObject shot, string reaction)
    {
        if (Trace.Enabled) Trace.Emit("shot", ("name", shot.Name), ("reaction", reaction));
    }

    public static void PlaySlice() => AudioManager.Instance.PlaySound(SoundName.Slice, true);

    public static void PlayEffect(EffectType type, System.Numerics.Vector3 pos) => EffectController.Instance?.PlayEffect(type, pos);

    public static void PlayEffect(EffectType type, System.Numerics.Vector3 pos, Color[]? colours) => EffectController.Instance?.PlayEffect(type, pos, colours);

    /// <summary>The white flash of a cut and its crack; <paramref name="big"/> for a body, small for a shot or a prop.</summary>
    public static void CutFlash(System.Numerics.Vector3 pos, bool big)
    {
        // Brought toward the camera, so the halves of what was cut do not hide their own flash.
        if (Camera.Main is { } camera)
        {
            var toward = camera.Transform.Position - pos;
            float d = toward.Length();
            if (d > 2f) pos += toward / d * (big ? 1f : 0.5f);
        }
        EffectController.Instance?.PlayEffect(EffectType.CutFlash, pos);
        AudioManager.Instance.PlaySound(SoundName.CutFlash, big);
    }

    /// <summary>An enemy died: one fewer enemy in reach, when the sword box had counted it.</summary>
    public static void EnemyGone(BaseEnemy enemy)
    {
        if (PlayerController.Instance is { } player && WasCounted(enemy.GameObject, player.m_HashCodeEnemyDict))
            player.CheckEnemyCount--;
    }

    /// <summary>A projectile was cut or deflected: one fewer in flight, when the sword box had counted it.</summary>
    public static void ProjectileGone(BaseEnemyWeapon weapon)
    {
        if (PlayerController.Instance is { } player && WasCounted(weapon.GameObject, player.m_HashCodeEnemyWeaponDict))
            player.CheckEnemyWeaponCount--;
    }

    // The sword box counts the object whose collider entered it: the root or any part below it.
    // Something it never counted must not count down, or the counters would go below zero and slow
    // motion would end while counted danger is still near.
    private static bool WasCounted(GameObject root, Dictionary<int, int> counted)
    {
        if (counted.Count == 0) return false;
        if (counted.ContainsKey(root.InstanceId)) return true;
        foreach (var c in root.GetComponentsInChildren<Collider>(true))
            if (counted.ContainsKey(c.GameObject.InstanceId)) return true;
        return false;
    }

    /// <summary>The hero has been struck down in this level.</summary>
    public static bool PlayerIsDead => PlayerController.Instance is { m_IsDie: true } player && player;

    /// <summary>The player's world position, or null when no player is in the scene.</summary>
    public static System.Numerics.Vector3? PlayerPosition =>
        PlayerController.Instance is { } player && player ? player.Transform.Position : null;

    /// <summary>The blade's local rotation about z, in degrees 0 to 360 (0 without a player).</summary>
    public static float SwordAngleZ =>
        SwordPivotController.Instance?.trans_Sword is { } blade && blade ? MathEx.ToEuler(blade.LocalRotation).Z : 0f;

    /// <summary>Set once a boss level has started: its enemies walk at the player.</summary>
    public static bool BossEnemiesCanMove => PlayerController.Instance is { m_EnemyInBossLevelCanMove: true };

    /// <summary>Leaves an object to be cleared with the level.</summary>
    public static void AddGarbage(GameObject go) => GameController.Instance?.AddGarbage(go, false);

    /// <summary>The level is won, unless the player has died in the meantime.</summary>
    public static void Win()
    {
        if (PlayerController.Instance is { m_IsDie: false } player) player.Win();
    }

    public static void TurnCameraToNearestEnemy() => PlayerController.Instance?.CheckCloserEnemy();

    public static void ReduceGameSpeed() => GameController.Instance?.ReduceGameSpeed();

    public static void ResetGameSpeed() => GameController.Instance?.ResetGameSpeed();

    /// <summary>One more coin struck in the slow motion of a slow area; the new count (0 outside one).</summary>
    public static int AddCoinInArea() => GameController.Instance is { IsSlowAreaOn: true } gc ? ++gc.m_GetCoinInArea : 0;

    /// <summary>One more bamboo cut in the slow motion of a slow area; the new count (0 outside one).</summary>
    public static int AddBambooInArea() => GameController.Instance is { IsSlowAreaOn: true } gc ? ++gc.m_KillBambooInArea : 0;

    /// <summary>A slow area was entered: coins and bamboo count afresh, and the game slows.</summary>
    public static void SlowAreaEntered() => GameController.Instance?.SlowAreaEntered();

    /// <summary>
    /// A slow area's own slow motion ends (the blade left it, or its third coin or bamboo): back to
    /// normal speed, unless a danger in the sword's reach still holds the slow motion.
    /// </summary>
    public static void EndAreaSlowMotion() => GameController.Instance?.EndAreaSlowMotion();

    public static void AddExtraCoins(int coins)
    {
        if (GameController.Instance is { } gc) gc.m_ExtraCoins += coins;
    }
}
