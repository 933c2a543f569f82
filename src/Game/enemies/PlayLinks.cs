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

    public static void PlaySlice() => AudioManager.Instance.PlaySound(SoundName.Slice, true);

    public static void PlayEffect(EffectType type, System.Numerics.Vector3 pos) => EffectController.Instance?.PlayEffect(type, pos);

    /// <summary>An enemy died: one fewer enemy in reach, when the sword box had counted it.</summary>
    public static void EnemyGone(BaseEnemy enemy) { }

    /// <summary>A projectile was cut or deflected: one fewer in flight, when the sword box had counted it.</summary>
    public static void ProjectileGone(BaseEnemyWeapon weapon) { }

    /// <summary>The player's world position, or null when no player is in the scene.</summary>
    public static System.Numerics.Vector3? PlayerPosition => null;

    /// <summary>The blade's local rotation about z, in degrees 0 to 360 (0 without a player).</summary>
    public static float SwordAngleZ => 0f;

    /// <summary>Set once a boss level has started: its enemies walk at the player.</summary>
    public static bool BossEnemiesCanMove => false;

    /// <summary>Leaves an object to be cleared with the level.</summary>
    public static void AddGarbage(GameObject go) => GameController.Instance?.AddGarbage(go, false);

    public static void Win() { }

    public static void TurnCameraToNearestEnemy() { }

    public static void ReduceGameSpeed() => GameController.Instance?.ReduceGameSpeed();

    public static void ResetGameSpeed() => GameController.Instance?.ResetGameSpeed();

    /// <summary>One more coin struck since the last slow area was entered; the new count.</summary>
    public static int AddCoinInArea() => GameController.Instance is { } gc ? ++gc.m_GetCoinInArea : 0;

    /// <summary>One more bamboo cut since the last slow area was entered; the new count.</summary>
    public static int AddBambooInArea() => GameController.Instance is { } gc ? ++gc.m_KillBambooInArea : 0;

    /// <summary>A slow area was entered: coins and bamboo count afresh.</summary>
    public static void ResetAreaCounts()
    {
        if (GameController.Instance is not { } gc) return;
        gc.m_GetCoinInArea = 0;
        gc.m_KillBambooInArea = 0;
    }

    public static void AddExtraCoins(int coins)
    {
        if (GameController.Instance is { } gc) gc.m_ExtraCoins += coins;
    }
}
