using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;
using Bladewalk.Game;

namespace Bladewalk.Bench;

/// <summary>
/// Taking an effect from a warm pool and giving it back, against making and destroying the same
/// object each time. The warm pool path must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    private const string PoolName = "Effect";
    private readonly GameObject[] m_Burst = new GameObject[8];
    private string m_ContentRoot = "";
    private string m_OldRoot = "";
    private PoolManager m_Pools = null!;
    private GameObject m_Template = null!;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        m_OldRoot = Resources.Root;
        m_ContentRoot = Path.Combine(Path.GetTempPath(), "bladewalk-poolbench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(m_ContentRoot, "Prefab"));
        File.WriteAllText(Path.Combine(m_ContentRoot, "Prefab", "Effect.json"),
            """{"name": "Effect", "children": [{"name": "Sparks"}, {"name": "Smoke", "children": [{"name": "Puff"}]}]}""");
        Resources.Root = m_ContentRoot;
        m_Template = Resources.Load<GameObject>("Prefab/Effect") ?? throw new InvalidOperationException("no template");

        m_Pools = new GameObject("GameController").AddComponent<PoolManager>();
        m_Pools.InitPool<GameObject>(PoolName, 16, 64, "Prefab/Effect");
        // Warm up: every instance has been handed out once, so its id is already recorded.
        for (int i = 0; i < 4; i++) Burst();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        Resources.Root = m_OldRoot;
        try { Directory.Delete(m_ContentRoot, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "Instantiate + destroy")]
    public void InstantiateAndDestroy()
    {
        var go = GameObject.Instantiate(m_Template);
        EngineObject.DestroyImmediate(go);
    }

    [Benchmark(Description = "Warm pool: spawn + recycle")]
    public void SpawnAndRecycle()
    {
        var go = m_Pools.Spawn(PoolName)!;
        go.Transform.Position = new System.Numerics.Vector3(1f, 2f, 3f);
        m_Pools.Recycle(PoolName, go);
    }

    [Benchmark(Description = "Warm pool: 8 out, 8 back")]
    public void Burst()
    {
        for (int i = 0; i < m_Burst.Length; i++) m_Burst[i] = m_Pools.Spawn(PoolName)!;
        for (int i = 0; i < m_Burst.Length; i++) m_Pools.Recycle(PoolName, m_Burst[i]);
    }
}

/// <summary>
/// A pooled object with a trigger collider and a kinematic body turned off and on again (as a
/// screen or an effect hides what it parks), against moving it by the same amount. After warm-up
/// the round trip must allocate nothing: the collider and body keep their physics bodies while off.
/// </summary>
[MemoryDiagnoser]
public class PoolToggleBench
{
    private GameObject m_Object = null!;
    private int m_Frame;

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        m_Object = new GameObject("Pickup") { Layer = Layers.EnemyTrigger };
        m_Object.AddComponent<BoxCollider>().IsTrigger = true;
        m_Object.AddComponent<Rigidbody>().IsKinematic = true;
        new GameObject("Crate").AddComponent<BoxCollider>();
        for (int i = 0; i < 200; i++) OffAndOn();
    }

    [GlobalCleanup]
    public void Cleanup() => Runtime.Reset();

    [Benchmark(Baseline = true)]
    public void Move()
    {
        m_Object.Transform.Position = new System.Numerics.Vector3(0f, 0f, ++m_Frame & 7);
        Runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void OffAndOn()
    {
        m_Object.SetActive(false);
        m_Object.SetActive(true);
        Move();
    }
}
