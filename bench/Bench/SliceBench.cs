using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;
using Bladewalk.Engine.Tests.Slicing;

namespace Bladewalk.Bench;

/// <summary>
/// Cutting a baked body of about 2,000 triangles in two, against copying the same mesh's arrays
/// (the least a slice has to do: write every vertex and index once). The ratio column is the figure
/// to watch (goal: at most 4); the allocation should be the two result meshes and nothing else once
/// the slicer's buffers are warm. Each plane is one kind of blow: across the waist and both arms,
/// through both legs, and a slanted cut through chest, arm and head.
/// </summary>
[MemoryDiagnoser]
public class SliceBench
{
    private Mesh m_Body = null!;
    private Vector3 m_Point, m_Normal;

    [Params("waist", "legs", "slant")]
    public string Cut { get; set; } = "waist";

    [GlobalSetup]
    public void Setup()
    {
        m_Body = SliceShapes.Humanoid();
        (m_Point, m_Normal) = Cut switch
        {
            "legs" => (new Vector3(0, 0.3f, 0), Vector3.UnitY),
            "slant" => (new Vector3(0, 1.3f, 0), Vector3.Normalize(new Vector3(0.6f, 1f, 0.2f))),
            _ => (new Vector3(0, 0.95f, 0), Vector3.Normalize(new Vector3(0.05f, 1f, 0.02f))),
        };
        var slice = MeshSlicer.Slice(m_Body, m_Point, m_Normal) ?? throw new InvalidOperationException("the plane misses the body");
        Console.WriteLine($"// {Cut}: source {m_Body.TriangleCount} triangles, {m_Body.VertexCount} vertices, {Bytes(m_Body)} bytes of arrays;"
            + $" halves {slice.Upper.TriangleCount} + {slice.Lower.TriangleCount} triangles, {Bytes(slice.Upper) + Bytes(slice.Lower)} bytes of arrays");
    }

    [Benchmark(Baseline = true)]
    public Mesh CopyArrays() => m_Body.Clone();

    [Benchmark]
    public MeshSlice? Slice() => MeshSlicer.Slice(m_Body, m_Point, m_Normal);

    /// <summary>What a mesh's vertex and index arrays take, without object headers.</summary>
    private static long Bytes(Mesh m)
    {
        long b = m.Vertices.Length * 12L + m.Normals.Length * 12L + m.Uv.Length * 8L + m.Colors.Length * 16L;
        for (int s = 0; s < m.SubMeshCount; s++) b += m.GetTriangles(s).Length * 4L;
        return b;
    }
}
