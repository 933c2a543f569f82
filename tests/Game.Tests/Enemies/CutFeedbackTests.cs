/*
 * Cuts enemies and a shield with the blade from HazardTest, then reads back what the scene shows:
 * particle colours, and the colour of the faces the cut opened. A test spawns its target, strikes
 * it, then looks up the effects and the halves by name, since the cut leaves new objects behind.
 * Inside colours are read from the hazard materials and body colours from the enemy's own meshes,
 * so retuning those assets needs no new numbers here. One test plays bursts straight through
 * EffectController to check what a pooled burst keeps between uses.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

/// <summary>What a cut shows: the white flash, the burst in the enemy's own colours, and the inside of what was cut.</summary>
public sealed class CutFeedbackTests : HazardTest
{
    private static readonly Vector3 EnemyAt = new(0, 0, 20);
    private static readonly Vector3 Body = EnemyAt + new Vector3(0, 1.3f, 0);

    private static Color InsideOf(string material) =>
        Resources.Load<Material>("Materials/Hazard/" + material)!.GetColor(SlicedHull.InsideColorProperty);

    /// <summary>
    /// The layer test keeps out any uncut object whose name starts the same way; only what lies on
    /// the slice layer counts as a half.
    /// </summary>
    private static MeshRenderer[] HalvesOf(string sourceName) =>
        GameObject.FindObjectsOfType<MeshRenderer>()
            .Where(r => r.GameObject.Layer == Layers.SliceObj && r.GameObject.Name.StartsWith(sourceName, StringComparison.Ordinal)).ToArray();

    // The cut faces are the halves' last sub-mesh.
    private static Color CapColour(MeshRenderer half) => half.SharedMaterials[^1].Color;

    [Theory]
    [InlineData("EnemyGun")]
    [InlineData("EnemySword")]
    [InlineData("EnemyBarrel")]
    public void A_kill_flashes_white_bursts_in_the_enemys_own_colours_and_shows_flesh_on_the_cut(string kind)
    {
        var enemy = SpawnEnemy<BaseEnemy>(kind, EnemyAt);
        // Gathered before the strike, while the enemy is still whole; empty mesh slots are
        // skipped.
        var bodyColours = enemy.skinnedMesh!.Meshes.Where(m => m is not null).SelectMany(m => m!.Colors).ToHashSet();
        Strike(Body);
        Assert.True(enemy.m_IsDie);

        var burst = (Effect("P_Splat_Blue") ?? Effect("P_Splat_Red"))!.GetComponent<ParticleSystem>()!;
        // The loop below would pass on a burst with no particles, so there must be some first.
        Assert.True(burst.ParticleCount > 0);
        // The template's colour is what a burst played without colours shows, so a particle in
        // that colour would mean the enemy's colours never arrived.
        var template = Resources.Load<GameObject>(kind == "EnemyBarrel" ? "Prefab/Effect/P_Splat_Red" : "Prefab/Effect/P_Splat_Blue")!
            .GetComponent<ParticleSystem>()!.StartColor;
        foreach (var p in burst.Particles)
        {
            Assert.Contains(p.StartColor, bodyColours);
            Assert.NotEqual(template, p.StartColor);
        }

        var flash = Effect("CutFlash")!.GetComponent<ParticleSystem>()!;
        Assert.True(flash.ParticleCount > 0);
        Assert.All(flash.Particles.ToArray(), p => Assert.True(p.StartColor.R > 0.95f && p.StartColor.G > 0.95f && p.StartColor.B > 0.95f));
        // The flash is brief: gone well before the burst.
        Seconds(0.3f);
        Assert.Equal(0, flash.ParticleCount);

        var halves = HalvesOf(enemy.GameObject.Name + "_Body");
        Assert.Equal(2, halves.Length);
        Assert.All(halves, h => Assert.Equal(InsideOf("Figure"), CapColour(h)));
        // Not the flat white the cut faces once were.
        var cap = CapColour(halves[0]);
        // The check above would also pass if the Figure material itself turned white. Red must
        // lead blue by more than 0.3, and white gives 0.
        Assert.True(cap.R - cap.B > 0.3f, $"the cut shows {cap}");
    }

    [Fact]
    public void A_burst_played_without_colours_after_a_coloured_one_is_in_its_templates_colour_again()
    {
        var colours = new[] { new Color(1f, 0f, 0f, 1f) };
        EffectController.Instance!.PlayEffect(EffectType.Blue, new Vector3(0, 1, 5), colours);
        Frames(1);
        // The wait lets the second play take the same object from the pool, which is where a
        // left-over red would show.
        Seconds(EffectController.EffectLifetime + 0.1f); // back in its pool
        EffectController.Instance.PlayEffect(EffectType.Blue, new Vector3(0, 1, 5));
        Frames(1);
        var burst = Effect("P_Splat_Blue")!.GetComponent<ParticleSystem>()!;
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(burst.StartColor, p.StartColor));
    }

    [Fact]
    public void A_broken_shield_falls_in_two_halves_showing_metal_inside()
    {
        var bearer = SpawnEnemy<EnemyShield>("EnemyShield", EnemyAt);
        var shield = bearer.GetComponentInChildren<Shield>()!;
        // One strike for each of the shield's three hit points.
        for (int i = 0; i < 3; i++) Strike(shield.Transform.Position);
        Assert.False(shield.GameObject.ActiveSelf);
        var halves = HalvesOf("Plate");
        Assert.Equal(2, halves.Length);
        Assert.All(halves, h => Assert.Equal(InsideOf("ShieldPlate"), CapColour(h)));
    }
}
