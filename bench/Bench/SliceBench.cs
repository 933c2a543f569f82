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

    /// <summary>
    /// A fingerprint of every array the slicer writes over many random cuts of the four bodies (half
    /// of them through a vertex, some square to an axis), for checking that a change to the slicer
    /// leaves its output bit for bit as it was: <c>bench -- slice-check [cuts per body]</c> prints it.
    /// </summary>
    public static int Check(string[] args)
    {
        int perBody = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 1500;
        ulong all = Fnv.Seed;
        foreach (var kind in new[] { "EnemySword", "EnemyGun", "EnemyBoss", "EnemyShield" })
        {
            var body = BakedBody(kind);
            var random = new System.Random(perBody * 31 + kind.Length);
            var b = body.Bounds;
            var vertices = body.Vertices;
            ulong hash = Fnv.Seed;
            int missed = 0;
            for (int i = 0; i < perBody; i++)
            {
                var point = i % 2 == 0
                    ? vertices[random.Next(vertices.Length)]
                    : b.Center + new Vector3(Spread(random) * b.Extents.X, Spread(random) * b.Extents.Y, Spread(random) * b.Extents.Z);
                var normal = i % 7 == 3
                    ? new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ }[random.Next(3)]
                    : new Vector3(Spread(random), Spread(random), Spread(random));
                var halves = MeshSlicer.Slice(body, point, normal);
                if (halves is null) { missed++; hash = Fnv.Add(hash, -1); continue; }
                hash = Fnv.Add(hash, halves.CapSubMesh);
                hash = Fnv.Mesh(Fnv.Mesh(hash, halves.Upper), halves.Lower);
            }
            Console.WriteLine($"{kind,-12} {perBody} cuts, {missed} missed: {hash:x16}");
            all = Fnv.Add(all, (long)hash);
        }
        Console.WriteLine($"all          {all:x16}");
        return 0;
    }

    private static float Spread(System.Random random) => (float)(random.NextDouble() * 2 - 1);

    /// <summary>FNV-1a over the bytes of the arrays.</summary>
    private static class Fnv
    {
        public const ulong Seed = 14695981039346656037UL;

        public static ulong Add(ulong hash, long value) => Bytes(hash, System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<long>(ref value)));

        public static ulong Bytes(ulong hash, ReadOnlySpan<byte> bytes)
        {
            foreach (byte x in bytes) hash = (hash ^ x) * 1099511628211UL;
            return hash;
        }

        public static ulong Array<T>(ulong hash, T[] items) where T : struct =>
            Bytes(Add(hash, items.Length), System.Runtime.InteropServices.MemoryMarshal.AsBytes(items.AsSpan()));

        public static ulong Mesh(ulong hash, Mesh mesh)
        {
            hash = Array(hash, mesh.Vertices);
            hash = Array(hash, mesh.Normals);
            hash = Array(hash, mesh.Uv);
            hash = Array(hash, mesh.Colors);
            hash = Add(hash, mesh.SubMeshCount);
            for (int s = 0; s < mesh.SubMeshCount; s++) hash = Array(hash, mesh.GetTriangles(s));
            var bounds = mesh.Bounds;
            return Array(hash, new[] { bounds.Center, bounds.Extents });
        }
    }
}
