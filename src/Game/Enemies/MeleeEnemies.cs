using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Swings its sword once, when the player first comes within reach.</summary>
public sealed class EnemySword : BaseEnemy
{
    public bool m_IsCheckedPlayer;
    public float m_MinCheckDis = 5f;

    public override void CheckPlayer()
    {
        if (SeesPlayer(m_IsCheckedPlayer, m_MinCheckDis))
        {
            m_IsCheckedPlayer = true;
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.Attack);
        }
    }
}

/// <summary>Hides behind a shield (hits on its body do nothing until the shield breaks) and bashes once.</summary>
public class EnemyShield : BaseEnemy
{
    public bool m_IsCheckedPlayer;
    public float m_MinCheckDis = 10f;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_IsHaveShield = true;
    }

    public override void CheckPlayer()
    {
        if (m_IsCheckedPlayer) return;
        if (DistanceToPlayer() < m_MinCheckDis)
        {
            m_IsCheckedPlayer = true;
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.Attack);
        }
    }
}

/// <summary>Waits behind its shield; its sword comes out when the shield is down to its last hit point.</summary>
public sealed class EnemyShieldWithSword : EnemyShield
{
    public override void CheckPlayer()
    {
        if (SeesPlayer(m_IsCheckedPlayer, m_MinCheckDis))
        {
            m_IsCheckedPlayer = true;
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.Idle);
        }
    }

    public void Attack() => enemyAnim?.PlayEnemyAnim(EnemyAnimType.Attack);
}

/// <summary>On the boss level: walks at the player once the level has started and strikes when close.</summary>
public sealed class EnemyInBossLevel : BaseEnemy
{
    public bool m_IsStartAttack;
    public bool m_IsStartWalk;
    public float m_MoveFactor = 0.5f;
    public float m_MinDis = 2.5f;

    protected override void OnUpdate()
    {
        if (PlayLinks.BossEnemiesCanMove) MoveToPlayer();
    }

    public override void CheckPlayer() { }

    public void MoveToPlayer()
    {
        if (m_IsDie) return;
        if (!m_IsStartAttack && !m_IsStartWalk)
        {
            m_IsStartWalk = true;
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.Move);
        }
        if (PlayerPosition is not { } p) return;
        // World positions: the player and the enemies hang under different parents, so their local
        // positions are not comparable.
        var e = Transform.Position;
        var flat = new Vector3(p.X - e.X, 0f, p.Z - e.Z);
        float d = Vector3.Distance(p, e);
        if (flat.LengthSquared() > 1e-8f)
        {
            // Close in on a point m_MoveFactor short of the player, slowing as it nears.
            var goal = p - Vector3.Normalize(flat) * m_MoveFactor;
            goal.Y = e.Y;
            float t = Math.Clamp(m_MoveSpeed * Time.DeltaTime, 0f, 1f);
            Transform.Position = Vector3.Lerp(e, goal, t);
            Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        }
        if (d < m_MinDis && !m_IsStartAttack)
        {
            m_IsStartAttack = true;
            enemyAnim?.PlayEnemyAnim(EnemyAnimType.Attack);
        }
    }
}
