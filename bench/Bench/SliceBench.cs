using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;

namespace Bladewalk.Bench;

/// <summary>
/// Cutting an enemy's baked body in two, as the sword does when an enemy dies, against copying the
/// arrays the cut writes (the two halves' vertices, normals, texture points, colours and indices):
/// the least a cut has to do. The ratio is the figure to watch (goal: at most 4); the allocation
/// should be the two halves and nothing else once the slicer's buffers are warm. Each case is one
/// template of the game, its body baked in its first pose, and one kind of blow: level across the
/// waist, or slanted through chest, arm and head.
/// </summary>
[MemoryDiagnoser]
public class SliceBench
{
    private Mesh m_Body = null!;
    private MeshSlice m_Halves = null!;
    private Vector3 m_Point, m_Normal;

    [Params("EnemySword/waist", "EnemyGun/slant", "EnemyBoss/waist", "EnemyShield/slant")]
    public string Case { get; set; } = "EnemySword/waist";

    [GlobalSetup]
    public void Setup()
    {
        var (kind, blow) = (Case.Split('/')[0], Case.Split('/')[1]);
        m_Body = BakedBody(kind);
        var b = m_Body.Bounds;
        (m_Point, m_Normal) = blow == "slant"
            ? (b.Center + new Vector3(0, b.Extents.Y * 0.3f, 0), Vector3.Normalize(new Vector3(0.6f, 1f, 0.2f)))
            : (b.Center, Vector3.Normalize(new Vector3(0.05f, 1f, 0.02f)));
        m_Halves = MeshSlicer.Slice(m_Body, m_Point, m_Normal) ?? throw new InvalidOperationException($"the plane misses {kind}'s body");
    }

    /// <summary>An enemy template's skinned body baked in its first pose, as a dying enemy's copy is.</summary>
    internal static Mesh BakedBody(string kind)
    {
        Runtime.Reset();
        // The enemies' components live in the game's assembly, read when first named.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Bladewalk.Game.BaseEnemy).TypeHandle);
        var template = Resources.Load<GameObject>("Prefab/Enemy/" + kind) ?? throw new InvalidOperationException("no template " + kind);
        var enemy = GameObject.Instantiate(template);
        var skinned = enemy.GetComponentInChildren<SkinnedMeshRenderer>(true) ?? throw new InvalidOperationException(kind + " has no skinned body");
        var mesh = new Mesh { Name = kind + " (pose)" };
        skinned.BakeMesh(mesh);
        mesh.RecalculateBounds();
        Runtime.Reset();
        return mesh;
    }

    [Benchmark(Baseline = true)]
    public int CopyHalvesArrays() => m_Halves.Upper.Clone().VertexCount + m_Halves.Lower.Clone().VertexCount;

    [Benchmark]
    public MeshSlice? Slice() => MeshSlicer.Slice(m_Body, m_Point, m_Normal);
}
