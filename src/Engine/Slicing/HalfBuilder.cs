using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Bladewalk.Engine;

/// <summary>
/// Collects the vertices and triangles of one half while a mesh is cut. The half's vertices are the
/// source vertices on its side (kept as runs of source indices, copied only when the mesh is
/// built), then the points on the cut edges (the same in both halves, kept once for both), then
/// its cap's own. Its buffers are kept between slices, and the finished mesh is written straight
/// into arrays of its exact size: after the first few cuts that mesh is the only allocation left.
/// </summary>
internal sealed class HalfBuilder(CutVertices cuts)
{
    private readonly CutVertices m_Cuts = cuts;

    // Vertices of this half's cap, after the cut edges' points.
    private Vector3[] m_Positions = new Vector3[64];
    private Vector3[] m_Normals = new Vector3[64];
    private Vector2[] m_Uvs = new Vector2[64];
    private Color[] m_Colors = new Color[64];
    private int m_AddedCount;
    private IndexList[] m_SubMeshes = Array.Empty<IndexList>();
    private int m_SubMeshCount;
    private SourceMesh m_Source;

    /// <summary>Source vertex index → index in this half, or -1 while the half does not use it.</summary>
    private int[] m_Map = Array.Empty<int>();

    /// <summary>
    /// The source vertices this half keeps, as runs: the indices where a run starts and where it
    /// ends, by turns (room for one spare entry at the end).
    /// </summary>
    private int[] m_Runs = Array.Empty<int>();
    private int m_RunEnds, m_KeptCount;

    public int VertexCount => m_KeptCount + m_Cuts.Count + m_AddedCount;

    /// <summary>This half's copy of each source vertex (−1 for vertices on the other side).</summary>
    public int[] Map => m_Map;

    /// <summary>Room for the map and kept list of a source of <paramref name="n"/> vertices.</summary>
    public void Reserve(int n)
    {
        if (m_Map.Length < n) m_Map = new int[Math.Max(n, m_Map.Length * 2)];
        if (m_Runs.Length < n + 2) m_Runs = new int[Math.Max(n + 2, m_Runs.Length * 2)];
    }

    /// <summary>The run starts and ends, for the cutter to fill while it sorts the vertices.</summary>
    public int[] Runs => m_Runs;

    /// <summary>
    /// Starts a half of <paramref name="src"/> once <see cref="Map"/> and <see cref="Runs"/> hold
    /// its <paramref name="keptCount"/> source vertices in <paramref name="runEnds"/> entries.
    /// Sub-mesh <paramref name="subMeshCount"/> is the cap.
    /// </summary>
    public void Begin(in SourceMesh src, int keptCount, int runEnds, int subMeshCount)
    {
        m_Source = src;
        m_KeptCount = keptCount;
        m_RunEnds = runEnds;
        m_AddedCount = 0;
        m_SubMeshCount = subMeshCount + 1;
        if (m_SubMeshes.Length < m_SubMeshCount) Array.Resize(ref m_SubMeshes, m_SubMeshCount);
        for (int i = 0; i < m_SubMeshCount; i++) m_SubMeshes[i].Count = 0;
    }

    /// <summary>Forgets the source, so the builder does not keep its arrays alive.</summary>
    public void End() => m_Source = default;

    /// <summary>The first vertex on a cut edge: cut k is vertex CutBase + k of this half.</summary>
    public int CutBase => m_KeptCount;

    /// <summary>Adds a vertex of the cap (once every cut edge's point is in).</summary>
    public int Add(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        if (m_AddedCount == m_Positions.Length) Grow();
        int i = m_AddedCount++;
        m_Positions[i] = position;
        m_Normals[i] = normal;
        m_Uvs[i] = uv;
        m_Colors[i] = color;
        return m_KeptCount + m_Cuts.Count + i;
    }

    /// <summary>
    /// Room for <paramref name="count"/> more vertices of the cap, for the caller to write; returns
    /// the index of the first (the same as adding them one by one would give).
    /// </summary>
    public int AddCap(int count, out Span<Vector3> positions, out Span<Vector3> normals, out Span<Vector2> uvs, out Span<Color> colors)
    {
        while (m_AddedCount + count > m_Positions.Length) Grow();
        int first = m_AddedCount;
        m_AddedCount += count;
        positions = m_Positions.AsSpan(first, count);
        normals = m_Normals.AsSpan(first, count);
        uvs = m_Uvs.AsSpan(first, count);
        colors = m_Colors.AsSpan(first, count);
        return m_KeptCount + m_Cuts.Count + first;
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

    /// <summary>Writes what was collected into a new mesh of exactly that size.</summary>
    public Mesh Build(string name)
    {
        var src = m_Source;
        var kept = m_Runs.AsSpan(0, m_RunEnds);
        int added = m_AddedCount, cut = m_Cuts.Count;
        var mesh = new Mesh(name);
        // Every element is written below, so the arrays need not be cleared first.
        int count = m_KeptCount + cut + added;
        var positions = GC.AllocateUninitializedArray<Vector3>(count);
        var normals = src.HasNormals ? GC.AllocateUninitializedArray<Vector3>(count) : null;
        var uvs = src.HasUvs ? GC.AllocateUninitializedArray<Vector2>(count) : null;
        var colors = src.HasColors ? GC.AllocateUninitializedArray<Color>(count) : null;
        // One walk over the kept runs copies every attribute of a run.
        int at = 0;
        for (int r = 0; r + 1 < kept.Length; r += 2)
        {
            int start = kept[r], length = kept[r + 1] - start;
            Copy(src.Positions, start, positions, at, length);
            if (normals is not null) Copy(src.Normals, start, normals, at, length);
            if (uvs is not null) Copy(src.Uvs, start, uvs, at, length);
            if (colors is not null) Copy(src.Colors, start, colors, at, length);
            at += length;
        }
        m_Cuts.Positions.AsSpan(0, cut).CopyTo(positions.AsSpan(at));
        if (normals is not null) m_Cuts.Normals.AsSpan(0, cut).CopyTo(normals.AsSpan(at));
        if (uvs is not null) m_Cuts.Uvs.AsSpan(0, cut).CopyTo(uvs.AsSpan(at));
        if (colors is not null) m_Cuts.Colors.AsSpan(0, cut).CopyTo(colors.AsSpan(at));
        at += cut;
        m_Positions.AsSpan(0, added).CopyTo(positions.AsSpan(at));
        if (normals is not null) m_Normals.AsSpan(0, added).CopyTo(normals.AsSpan(at));
        if (uvs is not null) m_Uvs.AsSpan(0, added).CopyTo(uvs.AsSpan(at));
        if (colors is not null) m_Colors.AsSpan(0, added).CopyTo(colors.AsSpan(at));
        mesh.Vertices = positions;
        if (normals is not null) mesh.Normals = normals;
        if (uvs is not null) mesh.Uv = uvs;
        if (colors is not null) mesh.Colors = colors;
        mesh.SubMeshCount = m_SubMeshCount;
        for (int s = 0; s < m_SubMeshCount; s++)
        {
            ref var list = ref m_SubMeshes[s];
            var indices = list.Count == 0 ? Array.Empty<int>() : GC.AllocateUninitializedArray<int>(list.Count);
            list.Items.AsSpan(0, indices.Length).CopyTo(indices);
            mesh.SetTriangles(indices, s);
        }
        if (positions.Length > 0) mesh.Bounds = BoundsOf(positions);
        return mesh;
    }

    /// <summary>A run of source elements into the half's array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Copy<T>(T[] from, int start, T[] to, int at, int length) where T : struct =>
        CopyBytes(MemoryMarshal.AsBytes(from.AsSpan(start, length)), MemoryMarshal.AsBytes(to.AsSpan(at, length)));

    /// <summary>
    /// Copies bytes between spans of the same length that do not overlap. Runs are mostly short (a
    /// few dozen to a few hundred bytes): whole vectors are moved, the last one ending at the end of
    /// the run (over bytes already written, with the same values), which beats a block copy's
    /// set-up and a copy element by element there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyBytes(ReadOnlySpan<byte> source, Span<byte> target)
    {
        int bytes = source.Length;
        if (target.Length != bytes) throw new ArgumentException("The spans differ in length", nameof(target));
        ref byte from = ref MemoryMarshal.GetReference(source);
        ref byte to = ref MemoryMarshal.GetReference(target);
        if (bytes >= 32)
        {
            nuint end = (nuint)(bytes - 32);
            for (nuint i = 0; i < end; i += 32) Vector256.LoadUnsafe(ref from, i).StoreUnsafe(ref to, i);
            Vector256.LoadUnsafe(ref from, end).StoreUnsafe(ref to, end);
        }
        else if (bytes >= 16)
        {
            Vector128.LoadUnsafe(ref from).StoreUnsafe(ref to);
            Vector128.LoadUnsafe(ref from, (nuint)(bytes - 16)).StoreUnsafe(ref to, (nuint)(bytes - 16));
        }
        else if (bytes >= 8)
        {
            Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<ulong>(ref from));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, bytes - 8), Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref from, bytes - 8)));
        }
        else if (bytes >= 4)
        {
            Unsafe.WriteUnaligned(ref to, Unsafe.ReadUnaligned<uint>(ref from));
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref to, bytes - 4), Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref from, bytes - 4)));
        }
        else
        {
            for (int k = 0; k < bytes; k++) Unsafe.Add(ref to, k) = Unsafe.Add(ref from, k);
        }
    }

    private void Grow()
    {
        int size = m_Positions.Length * 2;
        Array.Resize(ref m_Positions, size);
        Array.Resize(ref m_Normals, size);
        Array.Resize(ref m_Uvs, size);
        Array.Resize(ref m_Colors, size);
    }

    /// <summary>Bounds of points.</summary>
    public static Bounds BoundsOf(ReadOnlySpan<Vector3> points)
    {
        MinMax(points, out var min, out var max, out _);
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smallest and largest coordinates of points, four lanes at a time; <paramref name="finite"/>
    /// tells whether every coordinate is a finite number.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MinMax(ReadOnlySpan<Vector3> points, out Vector3 min, out Vector3 max, out bool finite)
    {
        int n = points.Length;
        var last = Vector128.Create(points[n - 1].X, points[n - 1].Y, points[n - 1].Z, points[n - 1].X);
        ref float first = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(points));
        // Four points a round, each into its own pair of lanes, so the rounds do not wait on one
        // another. Where a coordinate's smallest or largest value is zero, which zero (+0 or −0) comes
        // out depends on the order the points are taken in (and so does a result with a value that is
        // not a number): those bounds are taken again in order.
        Vector128<float> low0 = last, high0 = last, low1 = last, high1 = last, low2 = last, high2 = last, low3 = last, high3 = last;
        Vector128<float> bad = last - last;
        int i = 0;
        for (; i + 4 < n; i += 4)
        {
            var a = Vector128.LoadUnsafe(ref first, (nuint)(i * 3));
            var b = Vector128.LoadUnsafe(ref first, (nuint)(i * 3 + 3));
            var c = Vector128.LoadUnsafe(ref first, (nuint)(i * 3 + 6));
            var d = Vector128.LoadUnsafe(ref first, (nuint)(i * 3 + 9));
            low0 = Vector128.MinNative(low0, a);
            high0 = Vector128.MaxNative(high0, a);
            low1 = Vector128.MinNative(low1, b);
            high1 = Vector128.MaxNative(high1, b);
            low2 = Vector128.MinNative(low2, c);
            high2 = Vector128.MaxNative(high2, c);
            low3 = Vector128.MinNative(low3, d);
            high3 = Vector128.MaxNative(high3, d);
            // x − x is 0 for a finite number and not a number otherwise.
            bad |= (a - a) | (b - b) | (c - c) | (d - d);
        }
        for (; i < n - 1; i++)
        {
            var v = Vector128.LoadUnsafe(ref first, (nuint)(i * 3));
            low0 = Vector128.MinNative(low0, v);
            high0 = Vector128.MaxNative(high0, v);
            bad |= v - v;
        }
        var low = Vector128.MinNative(Vector128.MinNative(low0, low1), Vector128.MinNative(low2, low3));
        var high = Vector128.MaxNative(Vector128.MaxNative(high0, high1), Vector128.MaxNative(high2, high3));
        finite = bad == Vector128<float>.Zero;
        if (!finite || (Vector128.Equals(low, Vector128<float>.Zero) | Vector128.Equals(high, Vector128<float>.Zero)).AsVector3() != Vector3.Zero)
            InOrder(ref first, n, last, out low, out high);
        min = low.AsVector3();
        max = high.AsVector3();
    }

    /// <summary>The bounds of <see cref="MinMax"/> taken one point after another (the last point first).</summary>
    private static void InOrder(ref float first, int n, Vector128<float> last, out Vector128<float> low, out Vector128<float> high)
    {
        low = last;
        high = last;
        // Each load takes a point and the next point's x; the last point was loaded on its own.
        for (int i = 0; i < n - 1; i++)
        {
            var v = Vector128.LoadUnsafe(ref first, (nuint)(i * 3));
            low = Vector128.MinNative(low, v);
            high = Vector128.MaxNative(high, v);
        }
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

/// <summary>The points made on the cut edges, which both halves take, in order, after their kept vertices.</summary>
internal sealed class CutVertices
{
    public Vector3[] Positions = new Vector3[64];
    public Vector3[] Normals = new Vector3[64];
    public Vector2[] Uvs = new Vector2[64];
    public Color[] Colors = new Color[64];
    public int Count;

    /// <summary>Room for <paramref name="count"/> points; the points already there may be lost.</summary>
    public void Reserve(int count)
    {
        if (Positions.Length >= count) return;
        int size = Math.Max(count, Positions.Length * 2);
        Positions = new Vector3[size];
        Normals = new Vector3[size];
        Uvs = new Vector2[size];
        Colors = new Color[size];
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
