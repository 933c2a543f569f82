using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

/// <summary>
/// A shot the blade sends back belongs to the player: it still wears its enemy down, but the hero,
/// walking faster than it flies, overtakes it without harm.
/// </summary>
public sealed class DeflectedShotTests : HazardTest
{
    private static readonly Vector3 BladeAt = new(0, 1f, 5f);

    [Theory]
    [InlineData("EnemyAgentShoot", 25f, 4.5f, 22f)]
    [InlineData("EnemyNinja", 23f, 4.8f, 20.5f)]
    public void The_walking_hero_overtakes_his_deflected_shot_unharmed_and_it_still_hits_its_enemy(string kind, float enemyZ, float startZ, float stopZ)
    {
        PlacePlayer(new Vector3(0, 0, -100)); // out of reach until the enemy is set up
        var enemy = SpawnEnemy<BaseEnemy>(kind, new Vector3(0, 0, enemyZ));
        // One shot only: the test is about that shot, not the ones after it.
        switch (enemy)
        {
            case EnemyAgentShoot agent: agent.m_AttackSpan = 1000f; break;
            case EnemyNinja ninja: ninja.m_AttackSpan = 1000f; break;
        }
        var stop = WalkableLevel(stopZ);
        PlacePlayer(new Vector3(0, 0, startZ));
        Blade.Transform.Position = BladeAt;

        Until(() => Live<DeflectableWeapon>().Length == 1, 3f, "the shot");
        var shot = Live<DeflectableWeapon>()[0];
        Until(() => shot.m_IsShotBack, 15f, "the deflection");
        // The body check kills on this tag whatever the layer; a shot sent back must not carry it.
        Assert.False(shot.GameObject.CompareTag("EnemyWeapon"));

        Blade.Transform.Position = new Vector3(30, 1, 0);
        Player.Move(stop, stop.Position, null); // the walk, at the tuned speed, without the analytics of a level start
        bool overtaken = false;
        Until(() =>
        {
            overtaken |= shot.GameObject.ActiveSelf && Player.Transform.Position.Z > shot.Transform.Position.Z + 0.5f;
            return !shot.GameObject.ActiveSelf || Player.m_IsDie;
        }, 15f, "the shot reaching its enemy");

        Assert.True(overtaken, "the hero walked past his own shot");
        Assert.False(Player.m_IsDie);
        if (enemy is EnemyAgentShoot shooter) Assert.Equal(2f / 3f, shooter.slider!.Value, 3);
        else Assert.True(enemy.m_IsDie);
    }

    /// <summary>A level root whose controller runs the player's hit checks, with one waypoint straight ahead.</summary>
    private static Transform WalkableLevel(float stopZ)
    {
        var level = new GameObject("Level");
        var path = new GameObject(LevelController.PathName);
        path.Transform.SetParent(level.Transform);
        var point = new GameObject("Point0");
        point.Transform.SetParent(path.Transform);
        point.Transform.Position = new Vector3(0, 0, stopZ);
        level.AddComponent<LevelController>();
        Frames(1);
        return point.Transform;
    }
}
