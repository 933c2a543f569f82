using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib;
using Bladewalk.Game;

namespace Bladewalk.Bench;

/// <summary>
/// A crowded moment of play: 30 enemies of every kind breathing on their rigs, 40 projectiles in
/// flight each looking for the blade every frame, and 60 cut halves lying on the ground. The frame
/// must allocate nothing once warm (cuts and spawns from empty pools aside, which this frame has
/// none of); its cost is reported as a ratio to one physics step of the same world (the baseline).
/// <c>-- hazard-budget</c> opens the window (under Xvfb) and prints the triangles on screen, which
/// should stay within the software renderer's budget of about 35 000.
/// </summary>
[MemoryDiagnoser]
public class HazardBench
{
    private const float Frame = 1f / 60f;

    private static readonly string[] s_Kinds =
    [
        "EnemyGun", "EnemyArcher", "EnemyBarrel", "EnemyNinja", "EnemyBomb", "EnemyStone", "EnemyRocket",
        "EnemyAgentShoot", "EnemySword", "EnemyShield", "EnemyShieldWithSword", "EnemyInBossLevel", "EnemyBoss",
    ];

    private static readonly string[] s_Shots =
        ["Bullet", "BulletWithArrow", "BulletWithArrowRight", "Bomb", "Stone", "RocketBullet", "Rocket", "ThrowingStar"];

    /// <summary>Builds the crowd with the camera of the game behind a player standing out of the enemies' reach.</summary>
    public static Camera Build()
    {
        Runtime.Reset();
        var pools = new GameObject("Pools").AddComponent<PoolManager>();
        foreach (var (name, init, max, path) in GameController.Pools)
            if (name != "Axe") pools.InitPool<GameObject>(name, init, max, path);
        new GameObject("Effects").AddComponent<EffectController>();
        var ground = Primitives.CreateObject(PrimitiveType.Cube, new Engine.Material("Ground") { Color = new Color(0.45f, 0.72f, 0.35f, 1f) }, "Ground");
        ground.Layer = Layers.Ground;
        ground.Transform.Position = new Vector3(0, -0.5f, 20);
        ground.Transform.LocalScale = new Vector3(40, 1, 80);
        ground.AddComponent<BoxCollider>();
        var light = new GameObject("Sun");
        light.Transform.Rotation = MathEx.Euler(50, -30, 0);
        light.AddComponent<DirectionalLight>();

        // The player stands well behind the camera's view, beyond every enemy's reach.
        new GameObject("Player").AddComponent<PlayerController>().Transform.Position = new Vector3(0, 0, -60);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 6f, -6f);
        cam.Transform.Rotation = MathEx.Euler(22, 0, 0);

        for (int i = 0; i < 30; i++)
        {
            var t = Resources.Load<GameObject>("Prefab/Enemy/" + s_Kinds[i % s_Kinds.Length])!;
            GameObject.Instantiate(t, new Vector3((i % 6 - 2.5f) * 2.2f, 0, 8 + i / 6 * 4f), t.Transform.Rotation);
        }
        for (int i = 0; i < 40; i++)
        {
            var t = Resources.Load<GameObject>("Prefab/Projectile/" + s_Shots[i % s_Shots.Length])!;
            var shot = GameObject.Instantiate(t, new Vector3((i % 8 - 3.5f) * 1.5f, 1.4f, 6 + i / 8 * 4f), MathEx.Euler(0, 180, 0));
            if (shot.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
            shot.Transform.TweenMoveZ(shot.Transform.Position.Z - 3f, 1.5f).SetLoops(-1, LoopType.Yoyo);
        }
        // Thirty bodies cut in two, as the sword leaves them.
        for (int i = 0; i < 30; i++)
        {
            var t = Resources.Load<GameObject>("Prefab/Enemy/" + s_Kinds[i % s_Kinds.Length])!;
            var enemy = GameObject.Instantiate(t, new Vector3((i % 6 - 2.5f) * 2.2f, 0, 30 + i / 6 * 3f), t.Transform.Rotation);
            Runtime.Step(Frame);
            var body = enemy.GetComponent<BaseEnemy>()!.CreateStaticMesh()!;
            var hull = MeshSlicer.Slice(body, body.Transform.Position + Vector3.UnitY, Vector3.Normalize(new Vector3(0.3f, 1f, 0.1f)))!;
            foreach (var half in new[] { hull.CreateUpperHull(body, null), hull.CreateLowerHull(body, null) })
            {
                half.Layer = Layers.SliceObj;
                half.AddComponent<Rigidbody>();
                half.AddComponent<BoxCollider>();
            }
            EngineObject.Destroy(body);
        }
        // The halves come to rest and the figures settle into their idle loops.
        for (int i = 0; i < 240; i++) Runtime.Step(Frame);
        return cam;
    }

    [GlobalSetup]
    public void Setup() => Build();

    [Benchmark(Baseline = true, Description = "physics step of the same world")]
    public void PhysicsStep() => PhysicsWorld.Instance.FixedStep(Time.FixedDeltaTime);

    [Benchmark(Description = "30 enemies, 40 projectiles, 60 halves: one frame")]
    public void CrowdedFrame() => Runtime.Step(Frame);

    /// <summary>
    /// Bytes allocated over frames of the warm crowd (<c>-- hazard-alloc</c>), with one group after
    /// another stilled or switched off, to tell which part of the frame allocates.
    /// </summary>
    public static void RunAllocations()
    {
        Build();
        long Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Runtime.Step(Frame);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Measure(120);
        Console.WriteLine($"all: {Measure(600)} bytes in 600 frames");
        Tweens.KillAll();
        Measure(60);
        Console.WriteLine($"projectiles resting: {Measure(600)} bytes in 600 frames, then {Measure(600)}");
        foreach (var e in GameObject.FindObjectsOfType<BaseEnemyWeapon>()) e.GameObject.SetActive(false);
        Measure(60);
        Console.WriteLine($"without projectiles: {Measure(600)} bytes in 600 frames, then {Measure(600)}, then {Measure(1200)} in 1200");
        foreach (var a in GameObject.FindObjectsOfType<Animator>()) a.Enabled = false;
        Measure(60);
        Console.WriteLine($"enemies standing still: {Measure(600)} bytes in 600 frames");
        foreach (var a in GameObject.FindObjectsOfType<Animator>()) a.Enabled = true;
        foreach (var c in GameObject.FindObjectsOfType<Collider>()) if (c.GetComponentInParent<BaseEnemy>() is not null) c.Enabled = false;
        Measure(60);
        Console.WriteLine($"enemies moving without colliders: {Measure(600)} bytes in 600 frames");
        foreach (var e in GameObject.FindObjectsOfType<BaseEnemy>()) e.GameObject.SetActive(false);
        Measure(60);
        Console.WriteLine($"without enemies: {Measure(600)} bytes in 600 frames");
    }

    /// <summary>The window's count of triangles drawn in the crowded frame, and the count of everything present.</summary>
    public static void RunBudget()
    {
        using var backend = new RaylibBackend(540, 960, uncapped: true);
        var cam = Build();
        for (int i = 0; i < 20; i++)
        {
            backend.PollEvents();
            Runtime.Step(Frame);
            backend.Render();
        }
        int all = 0;
        foreach (var r in RenderWorld.MeshRenderers) if (r.IsActiveAndEnabled) all += r.GetComponent<MeshFilter>()?.SharedMesh?.TriangleCount ?? 0;
        foreach (var s in RenderWorld.SkinnedMeshRenderers) if (s.IsActiveAndEnabled) foreach (var m in s.Meshes) all += m?.TriangleCount ?? 0;
        Console.WriteLine($"crowded frame: {backend.TrianglesLastFrame} triangles drawn ({all} in the scene), {backend.DrawCallsLastFrame} draw calls, budget ≈35000");
        backend.TakeScreenshot(Path.Combine("out", "hazard-crowd.png"));
    }
}
