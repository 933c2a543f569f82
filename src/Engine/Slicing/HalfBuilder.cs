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

    /// <summary>
    /// Starts a half of <paramref name="src"/>: every vertex on this half's side of the plane
    /// (<paramref name="sign"/> +1 upper, −1 lower) or on the plane is copied in one pass, so the
    /// triangles only look their vertices up. Sub-mesh <paramref name="subMeshCount"/> is the cap.
    /// </summary>
    public void Begin(in SourceMesh src, ReadOnlySpan<sbyte> sides, int sign, int subMeshCount)
    {
        int n = sides.Length;
        m_HasNormals = src.HasNormals;
        m_HasUvs = src.HasUvs;
        m_HasColors = src.HasColors;
        if (m_Map.Length < n) m_Map = new int[Math.Max(n, m_Map.Length * 2)];
        while (m_Positions.Length < n) Grow();
        m_SubMeshCount = subMeshCount + 1;
        if (m_SubMeshes.Length < m_SubMeshCount) Array.Resize(ref m_SubMeshes, m_SubMeshCount);
        for (int i = 0; i < m_SubMeshCount; i++) m_SubMeshes[i].Count = 0;

        var map = m_Map.AsSpan(0, n);
        var positions = src.Positions.AsSpan(0, n);
        var to = m_Positions.AsSpan(0, n);
        int count = 0;
        for (int i = 0; i < map.Length; i++)
        {
            if (sides[i] == -sign) { map[i] = -1; continue; }
            map[i] = count;
            to[count++] = positions[i];
        }
        m_VertexCount = count;
        if (m_HasNormals) Gather(src.Normals, m_Normals, map);
        if (m_HasUvs) Gather(src.Uvs, m_Uvs, map);
        if (m_HasColors) Gather(src.Colors, m_Colors, map);
    }

    private static void Gather<T>(T[] from, T[] to, ReadOnlySpan<int> map)
    {
        for (int i = 0; i < map.Length; i++)
        {
            int j = map[i];
            if (j >= 0) to[j] = from[i];
        }
    }

    /// <summary>This half's copy of each source vertex (−1 for vertices on the other side).</summary>
    public int[] Map => m_Map;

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

    /// <summary>
    /// The index list of a sub-mesh with room for <paramref name="indices"/> more, for the cutter's
    /// fast path over triangles that lie wholly on this side.
    /// </summary>
    public ref IndexList Reserve(int subMesh, int indices)
    {
        ref var list = ref m_SubMeshes[subMesh];
        list.Items ??= new int[Math.Max(384, indices)];
        if (list.Count + indices > list.Items.Length) Array.Resize(ref list.Items, Math.Max(list.Items.Length * 2, list.Count + indices));
        return ref list;
    }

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
            mesh.Bounds = BoundsOf(m_Positions.AsSpan(0, n));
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

    /// <summary>Bounds of points, in plain comparisons (quicker here than vector min and max).</summary>
    public static Bounds BoundsOf(ReadOnlySpan<Vector3> points)
    {
        float minX = points[0].X, minY = points[0].Y, minZ = points[0].Z, maxX = minX, maxY = minY, maxZ = minZ;
        foreach (var p in points)
        {
            if (p.X < minX) minX = p.X; else if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y; else if (p.Y > maxY) maxY = p.Y;
            if (p.Z < minZ) minZ = p.Z; else if (p.Z > maxZ) maxZ = p.Z;
        }
        return Bounds.FromMinMax(new Vector3(minX, minY, minZ), new Vector3(maxX, maxY, maxZ));
    }

    internal struct IndexList
    {
        public int[] Items;
        public int Count;

        /// <summary>Adds a triangle where <see cref="Reserve"/> made room.</summary>
        public void AddReserved(int a, int b, int c)
        {
            var items = Items;
            int n = Count;
            items[n] = a;
            items[n + 1] = b;
            items[n + 2] = c;
            Count = n + 3;
        }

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
