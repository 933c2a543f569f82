using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Bladewalk.Bench;

/// <summary>The arena both physics benchmarks use: 300 colliders around the player's path.</summary>
internal static class PhysicsArena
{
    public const int Colliders = 300;
    public const int RestingBoxes = 50;
    public const float Step = 0.02f;

    /// <summary>Where collider i stands: a grid 30 wide along the path, 10 deep.</summary>
    public static Vector3 Place(int i) => new((i % 30) * 1.5f - 22f, 0.6f + (i / 30) % 3 * 0.7f, (i / 30) * 2.5f);

    /// <summary>Builds the arena in the engine: props, hurt zones and coins (a tenth are triggers) on named layers.</summary>
    public static void BuildEngineScene()
    {
        Runtime.Reset();
        Time.FixedDeltaTime = Step;
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("Prop" + i) { Layer = i % 3 == 0 ? Layers.EnemyTrigger : Layers.Default };
            go.Transform.Position = Place(i);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.2f, 0.6f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.3f; break;
                default: go.AddComponent<CapsuleCollider>().Radius = 0.25f; break;
            }
            if (i % 10 == 0) go.GetComponent<Collider>()!.IsTrigger = true;
        }
    }

    /// <summary>The ground and 50 boxes dropped onto it, run until they rest.</summary>
    public static void AddRestingBoxes()
    {
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 60f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 40f);
        for (int i = 0; i < RestingBoxes; i++)
        {
            var go = new GameObject("Crate" + i);
            go.Transform.Position = BoxPlace(i);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>();
        }
    }

    public static Vector3 BoxPlace(int i) => new((i % 10) * 2f - 10f, 0.55f, 50f + (i / 10) * 2f);
    /// <summary>
    /// The arena, the ground and 50 boxes in a bare Jitter world, damped as the engine damps a default
    /// rigid body (the same bodies). Boxes at <paramref name="drop"/>'s places fall from there; without
    /// it they stand on the ground and are stepped until they rest.
    /// </summary>
    public static World BareWorld(Func<int, Vector3>? drop)
    {
        var w = new World { SolveMode = SolveMode.Deterministic };
        for (int i = 0; i < Colliders; i++)
        {
            var body = w.CreateRigidBody();
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new BoxShape(0.6f, 1.2f, 0.6f),
                1 => new SphereShape(0.3f),
                _ => new CapsuleShape(0.25f, 1.5f),
            };
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Position = Place(i);
        }
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(80f, 1f, 40f), MassInertiaUpdateMode.Preserve);
        ground.MotionType = MotionType.Static;
        ground.Position = new Vector3(0, -0.5f, 60f);
        for (int i = 0; i < RestingBoxes; i++)
        {
            var box = w.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = drop?.Invoke(i) ?? BoxPlace(i);
            if (drop is not null) box.Orientation = DropTurn(i);
            box.SetMassInertia(1f);
            box.Damping = (PhysicsWorld.DampingPerStep(0f, Step), PhysicsWorld.DampingPerStep(Rigidbody.DefaultAngularDrag, Step));
        }
        if (drop is null) for (int i = 0; i < 300; i++) w.Step(Step, multiThread: false);
        return w;
    }

    public static Quaternion DropTurn(int i) => Quaternion.CreateFromYawPitchRoll(i * 0.3f, 0f, 0f);
}

/// <summary>
/// 10,000 overlap queries (capsule, box and sphere in turn, as the player and the projectiles ask
/// every frame) against 300 colliders, into a 10-entry buffer. They must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private const int Queries = 10_000;
    private readonly Collider[] m_Results = new Collider[10];
    private Vector3[] m_Points = Array.Empty<Vector3>();
    public int Found;

    [GlobalSetup]
    public void Setup()
    {
        PhysicsArena.BuildEngineScene();
        var random = new Random(7);
        m_Points = new Vector3[256];
        for (int i = 0; i < m_Points.Length; i++)
            m_Points[i] = new Vector3(random.NextSingle() * 46f - 23f, random.NextSingle() * 2f, random.NextSingle() * 25f);
        for (int i = 0; i < 3; i++) Run(); // first queries grow the world's caches
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int OverlapQueries() => Run();

    private int Run()
    {
        int found = 0;
        var weapon = Layers.GetMask("PlayerWeapon", "EnemyTrigger", "Default");
        for (int i = 0; i < Queries; i++)
        {
            var p = m_Points[i & 255];
            found += (i % 3) switch
            {
                0 => Physics.OverlapCapsuleNonAlloc(p, p + new Vector3(0, 1.6f, 0), 0.4f, m_Results),
                1 => Physics.OverlapBoxNonAlloc(p, new Vector3(1.5f, 1f, 1.5f), m_Results),
                _ => Physics.OverlapSphereNonAlloc(p, 0.5f, m_Results, weapon),
            };
        }
        Found = found;
        return found;
    }
}

/// <summary>
/// The cost of the engine's physics step for 300 colliders and 50 resting dynamic boxes (syncing
/// transforms, the Jitter step, writing poses back, contacts and triggers, callbacks) against Jitter's
/// own step of the same bodies in a bare Jitter world. The Ratio column is the engine's overhead; the
/// target is at most 1.5.
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    private World m_Bare = null!;
    private PhysicsWorld m_Engine = null!;

    [GlobalSetup(Target = nameof(JitterStep))]
    public void SetupBare() => m_Bare = PhysicsArena.BareWorld(null);

    [GlobalSetup(Target = nameof(EngineStep))]
    public void SetupEngine()
    {
        PhysicsArena.BuildEngineScene();
        PhysicsArena.AddRestingBoxes();
        m_Engine = PhysicsWorld.Instance;
        for (int i = 0; i < 300; i++) Runtime.Step(PhysicsArena.Step);
    }

    [Benchmark(Baseline = true)]
    public void JitterStep() => m_Bare.Step(PhysicsArena.Step, multiThread: false);

    [Benchmark]
    public void EngineStep() => m_Engine.FixedStep(PhysicsArena.Step);
}

/// <summary>
/// A busy moment of play, for the record: the arena, a blade swung 20° a step through it, and 20 cut
/// halves tumbling over the ground (awake, so they also look for triggers). One physics step of the
/// engine, callbacks included.
/// </summary>
[MemoryDiagnoser]
public class PhysicsPlayStepBench
{
    private Transform m_Pivot = null!;

    [GlobalSetup]
    public void Setup()
    {
        PhysicsArena.BuildEngineScene();
        var ground = new GameObject("Ground") { Layer = Layers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 10f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 40f);
        var pivot = new GameObject("SwordPivot");
        pivot.Transform.Position = new Vector3(0, 1.2f, 3f);
        var blade = new GameObject("Blade", pivot.Transform) { Tag = "PlayerWeapon", Layer = Layers.PlayerWeapon };
        blade.Transform.LocalPosition = new Vector3(0, 0, 1f);
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 0.1f, 1.4f);
        m_Pivot = pivot.Transform;
        for (int i = 0; i < 20; i++)
        {
            var half = new GameObject("Half" + i) { Layer = Layers.SliceObj };
            half.Transform.Position = new Vector3((i % 5) * 1.5f - 3f, 1f + i * 0.1f, 2f + (i / 5) * 1.5f);
            var rb = half.AddComponent<Rigidbody>();
            half.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.4f);
            rb.AddExplosionForce(400f, half.Transform.Position - new Vector3(1, 0, 0), 10f);
        }
        for (int i = 0; i < 50; i++) Step();
    }

    private void Step()
    {
        m_Pivot.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * MathF.PI / 180f);
        Runtime.Step(PhysicsArena.Step);
    }

    [Benchmark]
    public void PlayStep() => Step();
}
