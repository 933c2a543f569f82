using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Collects the vertices and triangles of one half while a mesh is cut. Its buffers are kept between
/// slices, so after the first few cuts the only allocation left is the finished mesh.
/// </summary>
internal sealed class HalfBuilder
{
    private Vector3[] m_Positions = new Vector3[256];
    private Vector3[] m_Normals = new Vector3[256];
    private Vector2[] m_Uvs = new Vector2[256];
    private Color[] m_Colors = new Color[256];
    private int m_VertexCount;
    private IndexList[] m_SubMeshes = Array.Empty<IndexList>();
    private int m_SubMeshCount;
    private bool m_HasNormals, m_HasUvs, m_HasColors;

    /// <summary>Source vertex index → index in this half, or -1 while the half does not use it.</summary>
    private int[] m_Map = Array.Empty<int>();

    public int VertexCount => m_VertexCount;

    /// <summary>Starts a half of a source with the given size; sub-mesh <paramref name="subMeshCount"/> is the cap.</summary>
    public void Begin(int sourceVertexCount, int subMeshCount, bool normals, bool uvs, bool colors)
    {
        m_VertexCount = 0;
        m_HasNormals = normals;
        m_HasUvs = uvs;
        m_HasColors = colors;
        if (m_Map.Length < sourceVertexCount) m_Map = new int[Math.Max(sourceVertexCount, m_Map.Length * 2)];
        m_Map.AsSpan(0, sourceVertexCount).Fill(-1);
        m_SubMeshCount = subMeshCount + 1;
        if (m_SubMeshes.Length < m_SubMeshCount) Array.Resize(ref m_SubMeshes, m_SubMeshCount);
        for (int i = 0; i < m_SubMeshCount; i++) m_SubMeshes[i].Count = 0;
    }

    /// <summary>The half's copy of a source vertex, made on first use.</summary>
    public int FromSource(int v, in SourceMesh src)
    {
        int i = m_Map[v];
        if (i >= 0) return i;
        i = Add(src.Positions[v],
            m_HasNormals ? src.Normals[v] : default,
            m_HasUvs ? src.Uvs[v] : default,
            m_HasColors ? src.Colors[v] : default);
        m_Map[v] = i;
        return i;
    }

    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        if (m_VertexCount == m_Positions.Length) Grow();
        int i = m_VertexCount++;
        m_Positions[i] = position;
        if (m_HasNormals) m_Normals[i] = normal;
        if (m_HasUvs) m_Uvs[i] = uv;
        if (m_HasColors) m_Colors[i] = color;
        return i;
    }

    public void Triangle(int subMesh, int a, int b, int c) => m_SubMeshes[subMesh].Add(a, b, c);

    /// <summary>A triangle fan over a convex polygon of this half's vertex indices.</summary>
    public void Fan(int subMesh, ReadOnlySpan<int> polygon)
    {
        for (int k = 2; k < polygon.Length; k++) m_SubMeshes[subMesh].Add(polygon[0], polygon[k - 1], polygon[k]);
    }

    /// <summary>Copies what was collected into a new mesh of exactly that size.</summary>
    public Mesh Build(string name)
    {
        int n = m_VertexCount;
        var mesh = new Mesh(name) { Vertices = m_Positions.AsSpan(0, n).ToArray() };
        if (m_HasNormals) mesh.Normals = m_Normals.AsSpan(0, n).ToArray();
        if (m_HasUvs) mesh.Uv = m_Uvs.AsSpan(0, n).ToArray();
        if (m_HasColors) mesh.Colors = m_Colors.AsSpan(0, n).ToArray();
        mesh.SubMeshCount = m_SubMeshCount;
        for (int s = 0; s < m_SubMeshCount; s++)
        {
            ref var list = ref m_SubMeshes[s];
            mesh.SetTriangles(list.Count == 0 ? Array.Empty<int>() : list.Items.AsSpan(0, list.Count).ToArray(), s);
        }
        if (n > 0)
        {
            var min = m_Positions[0];
            var max = min;
            for (int i = 1; i < n; i++) { min = Vector3.Min(min, m_Positions[i]); max = Vector3.Max(max, m_Positions[i]); }
            mesh.Bounds = Bounds.FromMinMax(min, max);
        }
        return mesh;
    }

    private void Grow()
    {
        int size = m_Positions.Length * 2;
        Array.Resize(ref m_Positions, size);
        Array.Resize(ref m_Normals, size);
        Array.Resize(ref m_Uvs, size);
        Array.Resize(ref m_Colors, size);
    }

    private struct IndexList
    {
        public int[] Items;
        public int Count;

        public void Add(int a, int b, int c)
        {
            Items ??= new int[384];
            if (Count + 3 > Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count] = a;
            Items[Count + 1] = b;
            Items[Count + 2] = c;
            Count += 3;
        }
    }
}

/// <summary>The arrays of the mesh being cut, with which optional attributes it carries.</summary>
internal readonly struct SourceMesh
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly Vector2[] Uvs;
    public readonly Color[] Colors;
    public readonly bool HasNormals, HasUvs, HasColors;

    public SourceMesh(Mesh mesh)
    {
        Positions = mesh.Vertices;
        Normals = mesh.Normals;
        Uvs = mesh.Uv;
        Colors = mesh.Colors;
        int n = Positions.Length;
        HasNormals = Normals.Length == n && n > 0;
        HasUvs = Uvs.Length == n && n > 0;
        HasColors = Colors.Length == n && n > 0;
    }
}
