using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Base of every projectile: each frame it looks for the player's weapon (blade, laser or axe) in a
/// small sphere around itself and reacts once, at the first contact, in its own way.
/// </summary>
public class BaseEnemyWeapon : Behaviour
{
    public float m_Radius = 1f;
    public bool m_IsCheckPlayerWeapon;
    public readonly Collider[] checkResults = new Collider[10];

    private static readonly int s_PlayerWeaponMask = Layers.MaskOf(Layers.PlayerWeapon);

    protected override void OnUpdate() => CheckPlayer();

    public void CheckPlayer()
    {
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, m_Radius, checkResults, s_PlayerWeaponMask);
        for (int i = 0; i < n; i++)
        {
            var hit = checkResults[i];
            if (!hit.IsAlive() || !hit.GameObject.CompareTag(HazardTags.PlayerWeapon)) continue;
            if (m_IsCheckPlayerWeapon) break;
            m_IsCheckPlayerWeapon = true;
            ToDoWhenCheckPlayerWeapon();
            // A thrown axe is spent on what it hits.
            if (hit.GameObject.Name.Contains("Axe", StringComparison.Ordinal)) hit.GameObject.SetActive(false);
        }
        // Drop the references so a cut piece is not kept alive by this buffer.
        if (n > 0) Array.Clear(checkResults, 0, n);
    }

    /// <summary>The reaction to the first contact: by default the projectile is cut in two.</summary>
    public virtual void ToDoWhenCheckPlayerWeapon()
    {
        PlayLinks.TraceShot(GameObject, "cut");
        PlayLinks.PlaySlice();
        PlaySliceEffect();
        PlayLinks.CutFlash(Transform.Position, big: false);
        PlayLinks.Slice(GameObject);
        PlayLinks.ProjectileGone(this);
    }

    public virtual void PlaySliceEffect() => PlayLinks.PlayEffect(EffectType.RedProjectile, Transform.Position);
}
