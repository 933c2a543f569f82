using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Game.Tests.Enemies;

/// <summary>
/// A small arena for the hazards: ground, the effect pools, a player standing at a chosen place, and a
/// blade (tagged and layered as the player's sword, carrying the real <see cref="Sword"/> that cuts)
/// that the tests sweep through enemies and projectiles with real physics.
/// </summary>
public abstract class HazardTest : GameTest
{
    protected readonly PlayerController Player;
    protected readonly GameObject Blade;
    private readonly SwordPivotController m_Pivot;

    protected HazardTest()
    {
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 200);

        var pools = new GameObject("Pools").AddComponent<PoolManager>();
        foreach (var (name, init, max, path) in GameController.Pools)
            if (name != "Axe") pools.InitPool<GameObject>(name, init, max, path);
        new GameObject("Effects").AddComponent<EffectController>();

        Player = new GameObject("Player").AddComponent<PlayerController>();
        Blade = MakeBlade("Sword");
        Blade.Transform.Position = new Vector3(30, 1, 0); // out of the way until swung
        var pivot = new GameObject("SwordPivot");
        m_Pivot = pivot.AddComponent<SwordPivotController>();
        m_Pivot.trans_Sword = Blade.Transform;
        m_Pivot.Enabled = false; // the tests place the blade themselves
        Frames(1);
    }

    /// <summary>A weapon of the player's: a thin trigger on the weapon layer that cuts what it is handed.</summary>
    protected static GameObject MakeBlade(string name)
    {
        var blade = new GameObject(name) { Tag = "PlayerWeapon", Layer = Layers.PlayerWeapon };
        var box = blade.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.12f, 1.6f, 0.12f);
        box.IsTrigger = true;
        var rb = blade.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        blade.AddComponent<Sword>().trans_Sword = blade.Transform;
        return blade;
    }

    protected void PlacePlayer(Vector3 at) => Player.Transform.Position = at;

    protected static T Spawn<T>(string template, Vector3 at) where T : Component
    {
        var t = Resources.Load<GameObject>(template) ?? throw new InvalidOperationException("no template " + template);
        var go = GameObject.Instantiate(t, at, t.Transform.Rotation);
        return go.GetComponent<T>() ?? throw new InvalidOperationException(template + " has no " + typeof(T).Name);
    }

    /// <summary>An enemy of a kind, once its rig has taken its first pose and its parts have settled there.</summary>
    protected static T SpawnEnemy<T>(string kind, Vector3 at) where T : BaseEnemy
    {
        var enemy = Spawn<T>("Prefab/Enemy/" + kind, at);
        Frames(3);
        return enemy;
    }

    /// <summary>Puts the blade at a point for a few frames, then takes it away again: one separate entry.</summary>
    protected void Strike(Vector3 at, int holdFrames = 3)
    {
        Blade.Transform.Position = at;
        Frames(holdFrames);
        Blade.Transform.Position = new Vector3(30, 1, 0);
        Frames(2);
    }

    /// <summary>Live objects carrying a T, in the scene.</summary>
    protected static T[] Live<T>() where T : class => GameObject.FindObjectsOfType<T>();

    protected static GameObject? Effect(string templateName) =>
        GameObject.FindObjectsOfType<ParticleSystem>().Select(p => p.GameObject)
            .FirstOrDefault(g => (g.Name == templateName || g.Name == templateName + "(Clone)") && g.Transform.Position.Y < 1000f);

    /// <summary>The halves the sword left, by the name of what was cut.</summary>
    protected static int Halves(string sourceName) =>
        GameObject.FindObjectsOfType<MeshFilter>().Count(f => f.GameObject.Layer == Layers.SliceObj && f.GameObject.Name.StartsWith(sourceName, StringComparison.Ordinal));
}
