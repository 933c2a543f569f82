using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

/// <summary>Threats that read: shooters warn before each shot without changing when they fire, and shots glow at a least size.</summary>
public sealed class ThreatLookTests : HazardTest
{
    private static readonly Vector3 EnemyAt = new(0, 0, 30);
    private const float Walk = 3.5f;

    /// <summary>
    /// Walks the player at the hero's speed toward a shooter and records, per frame, whether its
    /// muzzle glows and whether a shot left; stops once <paramref name="shots"/> shots left or the
    /// player has walked to <paramref name="stopAt"/> from the enemy.
    /// </summary>
    private static (List<bool> Glow, List<int> Shots) WalkIn<TShot>(RangedEnemy enemy, Action<Vector3> place, float from, float stopAt, int frames)
        where TShot : class
    {
        var glow = new List<bool>();
        var shots = new List<int>();
        int seen = 0;
        float d = from;
        for (int f = 0; f < frames; f++)
        {
            d = MathF.Max(stopAt, d - Walk / 60f);
            place(EnemyAt - new Vector3(0, 0, d));
            Frames(1);
            glow.Add(enemy.telegraph!.Showing);
            int n = GameObject.FindObjectsOfType<TShot>().Length;
            if (n > seen) { shots.Add(f); seen = n; }
        }
        return (glow, shots);
    }

    // How long the glow showed without a break right before the frame of a shot.
    private static float GlowBefore(List<bool> glow, int shotFrame)
    {
        int n = 0;
        for (int f = shotFrame - 1; f >= 0 && glow[f]; f--) n++;
        return n / 60f;
    }

    [Theory]
    [InlineData("EnemyGun", 7f)]
    [InlineData("EnemyAgentShoot", 30f)]
    public void A_shooter_that_fires_on_sight_glows_for_at_least_0_3_s_before_every_shot_and_keeps_its_timing(string kind, float reach)
    {
        var enemy = SpawnEnemy<RangedEnemy>(kind, EnemyAt);
        var (glow, shots) = kind == "EnemyGun"
            ? WalkIn<Bullet>(enemy, PlacePlayer, reach + 4f, 5f, 60 * 8)
            : WalkIn<Rocket>(enemy, PlacePlayer, reach + 4f, reach - 3f, 60 * 8);
        Assert.True(shots.Count >= 3, $"{shots.Count} shots");
        // The first shot leaves the frame the player crosses the reach, as before.
        int crossing = (int)MathF.Ceiling(4f / (Walk / 60f)) - 1;
        Assert.InRange(shots[0], crossing - 1, crossing + 1);
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], 179, 182);
        foreach (var s in shots) Assert.True(GlowBefore(glow, s) >= 0.3f, $"glow of {GlowBefore(glow, s)} s before the shot at frame {s}");
        // Out between shots: it warns, it does not glow all the time.
        Assert.Contains(false, glow.Skip(shots[0] + 30).Take(60));
    }

    [Theory]
    [InlineData("EnemyBarrel", typeof(Barrel))]
    [InlineData("EnemyNinja", typeof(ThrowingStar))]
    [InlineData("EnemyBomb", typeof(Bomb))]
    [InlineData("EnemyRocket", typeof(RocketBullet))]
    public void A_thrower_glows_through_its_wind_up_until_the_throw(string kind, Type projectile)
    {
        var enemy = SpawnEnemy<RangedEnemy>(kind, EnemyAt);
        PlacePlayer(EnemyAt - new Vector3(0, 0, 12f));
        var glow = new List<bool>();
        int launched = -1;
        for (int f = 0; f < 90 && launched < 0; f++)
        {
            Frames(1);
            glow.Add(enemy.telegraph!.Showing && enemy.telegraph.Charged > 0f);
            if (GameObject.FindObjectsOfType<BaseEnemyWeapon>().Any(w => w.GetType() == projectile)) launched = f;
        }
        Assert.True(launched > 0, "nothing was thrown");
        Assert.True(GlowBefore(glow, launched) >= 0.3f, $"glow of {GlowBefore(glow, launched)} s before the throw");
        Assert.Equal(0f, enemy.telegraph!.Charged);
    }

    [Fact]
    public void A_rocket_launcher_glows_through_its_wind_up_and_goes_out_when_its_enemy_dies()
    {
        var enemy = SpawnEnemy<EnemyRocket>("EnemyRocket", EnemyAt);
        PlacePlayer(EnemyAt - new Vector3(0, 0, 12f));
        Frames(1);
        Seconds(0.35f);
        Assert.True(enemy.telegraph!.Showing);
        Assert.InRange(enemy.telegraph.Charged, 0.4f, 0.7f);
        Strike(enemy.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.True(enemy.m_IsDie);
        Assert.False(enemy.telegraph.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Bullet", 10f)]
    [InlineData("Bullet", 40f)]
    [InlineData("ThrowingStar", 40f)]
    [InlineData("RocketBullet", 25f)]
    public void A_shots_glow_never_shows_smaller_than_its_least_size_on_the_canvas(string template, float depth)
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        cameraObject.Transform.Position = new Vector3(0, 2, 0);
        var shot = Spawn<Transform>("Prefab/Projectile/" + template, new Vector3(0, 2, depth));
        Frames(2);
        var glow = shot.GameObject.GetComponentInChildren<ThreatGlow>()!;
        var dot = glow.GameObject.GetComponent<ParticleSystem>()!;
        Assert.Equal(1, dot.ParticleCount);
        float size = dot.Particles[0].Size;
        float pixels = size / (2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f)) * Input.CanvasHeight;
        Assert.True(pixels >= glow.m_MinPixels - 0.5f, $"{pixels} px");
        Assert.True(size >= glow.m_Size * 0.87f);
    }
}
