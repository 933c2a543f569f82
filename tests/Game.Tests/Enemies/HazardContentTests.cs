/*
 * Checks the generated hazard content against its generator and against the game that loads it.
 * The first test compares the committed resources with what the writer produces now. The others
 * load templates by path, let the prefabs live for a few seconds, and check that the tuning asset
 * and the effect pools point at templates with the right components.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;
using Bladewalk.HazardContent;

namespace Bladewalk.Game.Tests.Enemies;

public sealed class HazardContentTests : HazardTest
{
    private static string SourceResources() => Path.Combine(RepositoryRoot.Require(), "content", "Resources");

    [Fact]
    public void The_committed_hazard_content_is_what_its_generator_writes()
    {
        var stale = HazardContentWriter.Differences(SourceResources());
        Assert.True(stale.Count == 0, "run `dotnet run --project tools/HazardContent`; out of date: " + string.Join(", ", stale));
    }

    public static TheoryData<string> Templates()
    {
        var data = new TheoryData<string>();
        // The list comes from the generator's output and not from the disk, so a new prefab is
        // tested without being added here. The ending is cut off because resources load without
        // it: Prefab/X.json becomes Prefab/X.
        foreach (var path in HazardContentWriter.Build().Keys.Where(k => k.StartsWith("Prefab/", StringComparison.Ordinal)))
            data.Add(path[..^".json".Length]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_hazard_template_loads_and_lives_through_a_few_seconds_near_the_player(string path)
    {
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        var go = GameObject.Instantiate(template, new Vector3(0, 0, 12), template.Transform.Rotation);
        PlacePlayer(new Vector3(0, 0, 6));
        Seconds(3f);
        // A destroyed object converts to false. Coins are let off, as they may remove themselves
        // within the three seconds.
        Assert.True(go || path.Contains("Coin"), path);
        // No game controller is made in this test, so warnings about its absence are expected, as
        // are those from GameData.
        Assert.DoesNotContain(Warnings, w => !w.Contains("no game controller") && !w.StartsWith("GameData:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_tuning_asset_names_a_projectile_template_for_every_launch()
    {
        var data = GameData.Instance;
        foreach (var t in new[] { data.prefab_Bullet, data.prefab_Barrel, data.prefab_ThrowingStar, data.prefab_Rocket, data.prefab_Bomb, data.prefab_Stone, data.prefab_RocketBullet })
            Assert.NotNull(t?.GetComponent<BaseEnemyWeapon>());
        Assert.Equal(4, data.prefab_BulletWithArrowLise.Count(a => a.GetComponent<BulletWithArrow>() is not null));
        Assert.Equal(2, data.prefab_BulletWithArrowLise.Count(a => a.Name.Contains("Right")));
    }

    [Fact]
    public void Every_effect_pool_finds_its_template()
    {
        // The axe has a pool but is no particle effect, so it is left out here as it is in
        // HazardTest.
        foreach (var (name, _, _, path) in GameController.Pools.Where(p => p.Name != "Axe"))
        {
            // Parse throws on an unknown name but accepts a number written as text; IsDefined
            // catches a number with no effect behind it.
            Assert.True(Enum.IsDefined(Enum.Parse<EffectType>(name)));
            Assert.NotNull(Resources.Load<GameObject>(path)?.GetComponent<ParticleSystem>());
        }
    }
}
