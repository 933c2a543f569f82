using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>Axis-aligned bounds by centre and extents (half the size).</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>
/// An indexed triangle mesh: per-vertex positions, normals, uvs and colours, and one index list per
/// sub-mesh (each drawn with the renderer's material of the same index). Meshes made at run time are
/// uploaded by the renderer when first drawn; <see cref="Version"/> tells it that the data changed.
/// </summary>
public sealed partial class Mesh
{
    private static int s_NextId;
    private Vector3[] m_Vertices = Array.Empty<Vector3>();
    private Vector3[] m_Normals = Array.Empty<Vector3>();
    private Vector2[] m_Uv = Array.Empty<Vector2>();
    private Color[] m_Colors = Array.Empty<Color>();
    private readonly List<int[]> m_SubMeshes = new() { Array.Empty<int>() };

    public Mesh(string name = "Mesh") { Name = name; Id = Interlocked.Increment(ref s_NextId); }

    public string Name { get; set; }
    /// <summary>Unique per mesh; lets renderers key their GPU copies.</summary>
    public int Id { get; }
    /// <summary>Grows whenever vertex or index data is replaced.</summary>
    public int Version { get; private set; }
    public Bounds Bounds { get; set; }

    public Vector3[] Vertices { get => m_Vertices; set { m_Vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    /// <summary>Empty or one per vertex.</summary>
    public Vector3[] Normals { get => m_Normals; set { m_Normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    /// <summary>Empty or one per vertex.</summary>
    public Vector2[] Uv { get => m_Uv; set { m_Uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    /// <summary>Empty or one per vertex.</summary>
    public Color[] Colors { get => m_Colors; set { m_Colors = value ?? Array.Empty<Color>(); Changed(); } }

    public int VertexCount => m_Vertices.Length;

    public int SubMeshCount
    {
        get => m_SubMeshes.Count;
        set
        {
            if (value < 1) value = 1;
            while (m_SubMeshes.Count < value) m_SubMeshes.Add(Array.Empty<int>());
            if (m_SubMeshes.Count > value) m_SubMeshes.RemoveRange(value, m_SubMeshes.Count - value);
            Changed();
        }
    }

    /// <summary>Indices of one sub-mesh, three per triangle (the array is the mesh's own; do not change it).</summary>
    public int[] GetTriangles(int subMesh) => m_SubMeshes[subMesh];

    /// <summary>All triangles of all sub-meshes, in sub-mesh order.</summary>
    public int[] Triangles
    {
        get
        {
            if (m_SubMeshes.Count == 1) return m_SubMeshes[0];
            return m_SubMeshes.SelectMany(t => t).ToArray();
        }
        set { SubMeshCount = 1; SetTriangles(value, 0); }
    }

    public int TriangleCount { get { int n = 0; foreach (var s in m_SubMeshes) n += s.Length / 3; return n; } }

    public void SetTriangles(int[] indices, int subMesh)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of three");
        if (subMesh >= m_SubMeshes.Count) SubMeshCount = subMesh + 1;
        m_SubMeshes[subMesh] = indices;
        Changed();
    }

    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { Bounds = default; return; }
        var min = m_Vertices[0];
        var max = min;
        foreach (var v in m_Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the area-weighted face normals of the triangles around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        foreach (var tris in m_SubMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var f = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
                n[a] += f; n[b] += f; n[c] += f;
            }
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>A deep copy of the mesh data.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            m_Vertices = (Vector3[])m_Vertices.Clone(),
            m_Normals = (Vector3[])m_Normals.Clone(),
            m_Uv = (Vector2[])m_Uv.Clone(),
            m_Colors = (Color[])m_Colors.Clone(),
            Bounds = Bounds,
        };
        m.m_SubMeshes.Clear();
        foreach (var s in m_SubMeshes) m.m_SubMeshes.Add((int[])s.Clone());
        m.Changed();
        return m;
    }

    /// <summary>Marks the data as changed so the renderer uploads it again.</summary>
    public void Changed() => Version++;
}
