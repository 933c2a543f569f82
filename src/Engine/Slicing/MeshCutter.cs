using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Bladewalk.Engine;

/// <summary>
/// Cuts a mesh by a plane (in the mesh's own space) into the part on the side the normal points to
/// (upper) and the rest (lower), closing both with a cap. One cutter per thread keeps its buffers
/// between slices.
/// </summary>
internal sealed class MeshCutter
{
    [ThreadStatic] private static MeshCutter? t_Shared;

    // The buffers hold the last cut's leftovers only; a reset lets them go with the rest of the run.
    static MeshCutter() => Runtime.OnReset(static () => t_Shared = null);

    /// <summary>The calling thread's cutter.</summary>
    public static MeshCutter Shared => t_Shared ??= new MeshCutter();

    private MeshCutter()
    {
        m_Upper = new HalfBuilder(m_Cuts);
        m_Lower = new HalfBuilder(m_Cuts);
    }

    /// <summary>Vertices closer to the plane than this share of the mesh's reach count as on it.</summary>
    private const float OnPlaneTolerance = 1e-5f;

    /// <summary>
    /// Loose ends of the cross-section closer than this share of the mesh's size are joined. Seam
    /// copies of a vertex that differ by rounding give cut points that far apart only when the
    /// plane runs nearly along the seam; holes of open meshes are much wider.
    /// </summary>
    private const float JoinTolerance = 1e-2f;

    /// <summary>Cut edges are computed from end points snapped to a grid of this share of the mesh's size.</summary>
    private const float SnapTolerance = 1e-6f;

    private readonly CutVertices m_Cuts = new();
    private readonly HalfBuilder m_Upper, m_Lower;
    private readonly int[] m_UpperPolygon = new int[4], m_LowerPolygon = new int[4];
    private readonly CrossSection m_Section = new();

    private SourceMesh m_Source;
    private float[] m_Distance = Array.Empty<float>();
    private sbyte[] m_Side = Array.Empty<sbyte>();
    private Vector3 m_Normal;
    private float m_Offset;
    private double m_Snap, m_InverseCell;
    private float m_Size;
    private Vector3 m_Min;

    // Seam copies of a vertex: the first end point of a cut edge met stands for every other end point
    // within half a snap step of it; the points that stand for themselves are filed by grid cell.
    private readonly LongMap m_SeamCells = new();
    // The stand-in found for each vertex, valid when its stamp is this cut's (a vertex ends several cut edges).
    private int[] m_StandIn = Array.Empty<int>(), m_StandInStamp = Array.Empty<int>();
    // Points filed in the same seam cell, chained from the one filed last.
    private int[] m_NextInCell = Array.Empty<int>();
    // The cut edges' ends in the order first met, and their cells, while the stand-ins are found.
    private int[] m_SeamOrder = new int[128];
    private SeamCell[] m_SeamCellOf = new SeamCell[128];
    private int m_CutStamp;
    private int m_UpperTriangles, m_LowerTriangles, m_UpperKept, m_LowerKept, m_UpperRunEnds, m_LowerRunEnds;

    // Cut edges, numbered as first met: their ends in the order first given (the order the seam
    // stand-ins are looked up in) and the cut point's request to the cross-section. Cut k is vertex
    // CutBase + k of each half; its point is made after all the triangles are shared out.
    // The cuts of the edges from each vertex to higher-numbered ones are chained from that vertex
    // (a vertex has only a few cut edges, so a walk along its chain is quicker than hashing).
    private int[] m_CutFrom = new int[64], m_CutTo = new int[64], m_CutRequest = new int[64];
    private int[] m_CutOther = new int[64], m_NextCut = new int[64];
    private int[] m_FirstCut = Array.Empty<int>();
    private int m_CutCount;

    // The cross-section's points and edges as the triangles ask for them, made in that same order
    // once the cut points are known (so the points get the same ids, and the edges meet in the same
    // order, as if each were made on the spot). A request is a cut (k) or a source vertex on the
    // plane (~v); an edge is a pair of requests.
    private int[] m_Requests = new int[128], m_RequestPoint = new int[128], m_SectionEdges = new int[128];
    private int m_RequestCount, m_SectionEdgeCount;
    private Vector3[] m_RequestPosition = new Vector3[128];

    // Each cut's share of the way along its edge and the position of its far end, while the points are made.
    private float[] m_CutT = new float[64];
    private Vector3[] m_CutFar = new Vector3[64];

    // Cross-section point → the cap vertex made for it in each half.
    private int[] m_CapUpper = new int[64], m_CapLower = new int[64];
    // The cap's points in the order the triangles first use them.
    private int[] m_CapOrder = new int[64];

    /// <summary>
    /// Cuts <paramref name="mesh"/> by the plane of points x with dot(normal, x) = offset; normal is
    /// of unit length. Returns null when the plane leaves all of the mesh on one side.
    /// </summary>
    public MeshSlice? Cut(Mesh mesh, Vector3 normal, float offset)
    {
        m_Source = new SourceMesh(mesh);
        try { return CutSource(mesh, normal, offset); }
        finally
        {
            // Do not keep the source's arrays alive.
            m_Source = default;
            m_Upper.End();
            m_Lower.End();
        }
    }

    /// <summary>
    /// The cut in its phases: the vertices sorted by side, the halves and the cut's scratch state begun,
    /// the triangles shared out (those across the plane split), then the cut face capped.
    /// </summary>
    private MeshSlice? CutSource(Mesh mesh, Vector3 normal, float offset)
    {
        int n = m_Source.Positions.Length;
        if (n == 0) return null;
        if (!Classify(normal, offset)) return null;
        int subMeshes = mesh.SubMeshCount;
        Begin(normal, offset, n, subMeshes);
        ShareTriangles(mesh, n, subMeshes);
        // Only unused vertices lay across the plane: nothing was cut.
        if (m_UpperTriangles == 0 || m_LowerTriangles == 0) return null;
        MakeCuts();
        return Cap(mesh, subMeshes);
    }

    /// <summary>Starts both halves on the classified vertices and clears what the last cut left: the seam's cells, the stand-ins, the edge cuts.</summary>
    private void Begin(Vector3 normal, float offset, int n, int subMeshes)
    {
        m_Normal = normal;
        m_Offset = offset;
        m_Upper.Begin(m_Source, m_UpperKept, m_UpperRunEnds, subMeshes);
        m_Lower.Begin(m_Source, m_LowerKept, m_LowerRunEnds, subMeshes);
        m_Snap = m_Size * SnapTolerance;
        m_InverseCell = m_Snap > 0 ? 1 / (m_Snap * SeamCellSteps) : 0;
        m_Section.Begin(normal, offset, m_Size * JoinTolerance, (float)m_Snap);
        m_SeamCells.Clear();
        if (m_StandIn.Length < n)
        {
            m_StandIn = new int[Math.Max(n, m_StandIn.Length * 2)];
            m_StandInStamp = new int[m_StandIn.Length];
            m_NextInCell = new int[m_StandIn.Length];
            m_CutStamp = 0;
        }
        if (++m_CutStamp == int.MaxValue)
        {
            Array.Clear(m_StandInStamp);
            m_CutStamp = 1;
        }
        if (m_FirstCut.Length < n) m_FirstCut = new int[Math.Max(n, m_FirstCut.Length * 2)];
        m_FirstCut.AsSpan(0, n).Fill(-1);
        m_CutCount = 0;
        m_Cuts.Count = 0;
        m_RequestCount = m_SectionEdgeCount = 0;
        m_UpperTriangles = m_LowerTriangles = 0;
    }

    /// <summary>
    /// Gives each triangle to the half it lies in, and splits those across the plane between both
    /// (their edges' cuts become the cross-section's points). Counts what each half got.
    /// </summary>
    private void ShareTriangles(Mesh mesh, int n, int subMeshes)
    {
        // (Buffers of the cutter's own rather than on the stack: a method that takes stack space
        // is compiled once, without the runtime's profile of how it runs.)
        Span<int> upper = m_UpperPolygon;
        Span<int> lower = m_LowerPolygon;
        // The loop over the triangles checks each index against the vertex count once, so the
        // lookups after that go without bounds checks (all the arrays hold at least n).
        ref sbyte side = ref MemoryMarshal.GetArrayDataReference(m_Side);
        ref int upperMap = ref MemoryMarshal.GetArrayDataReference(m_Upper.Map);
        ref int lowerMap = ref MemoryMarshal.GetArrayDataReference(m_Lower.Map);
        int upperOnly = 0, lowerOnly = 0, across = 0;
        for (int s = 0; s < subMeshes; s++)
        {
            var tris = mesh.GetTriangles(s);
            // A triangle gives each side at most two.
            ref var upperList = ref m_Upper.Reserve(s, tris.Length * 2);
            ref var lowerList = ref m_Lower.Reserve(s, tris.Length * 2);
            ref int upperOut = ref MemoryMarshal.GetArrayDataReference(upperList.Items);
            ref int lowerOut = ref MemoryMarshal.GetArrayDataReference(lowerList.Items);
            int upperAt = upperList.Count, lowerAt = lowerList.Count;
            ref int corner = ref MemoryMarshal.GetArrayDataReference(tris);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = Unsafe.Add(ref corner, t), b = Unsafe.Add(ref corner, t + 1), c = Unsafe.Add(ref corner, t + 2);
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                // Most triangles lie wholly on one side.
                int sa = Unsafe.Add(ref side, a), sb = Unsafe.Add(ref side, b), sc = Unsafe.Add(ref side, c);
                int sum = sa + sb + sc;
                if (sum == 3)
                {
                    Unsafe.Add(ref upperOut, upperAt) = Unsafe.Add(ref upperMap, a);
                    Unsafe.Add(ref upperOut, upperAt + 1) = Unsafe.Add(ref upperMap, b);
                    Unsafe.Add(ref upperOut, upperAt + 2) = Unsafe.Add(ref upperMap, c);
                    upperAt += 3;
                    upperOnly++;
                }
                else if (sum == -3)
                {
                    Unsafe.Add(ref lowerOut, lowerAt) = Unsafe.Add(ref lowerMap, a);
                    Unsafe.Add(ref lowerOut, lowerAt + 1) = Unsafe.Add(ref lowerMap, b);
                    Unsafe.Add(ref lowerOut, lowerAt + 2) = Unsafe.Add(ref lowerMap, c);
                    lowerAt += 3;
                    lowerOnly++;
                }
                else if (sa * sb * sc != 0)
                {
                    // Across the plane with no corner on it (nearly every cut triangle): the corner
                    // alone on its side gets a triangle, the other two a quad in two triangles.
                    int lone = sb == sc ? 0 : sa == sc ? 1 : 2;
                    bool loneUp = (lone == 0 ? sa : lone == 1 ? sb : sc) > 0;
                    int x, y;
                    if (lone == 0) { x = CutEdge(a, b); y = CutEdge(c, a); }
                    else if (lone == 1) { x = CutEdge(a, b); y = CutEdge(b, c); }
                    else { x = CutEdge(b, c); y = CutEdge(c, a); }
                    // The upper half opens along the cut from x to y where it runs with the triangle's winding.
                    if ((lone == 0) == loneUp) AddSectionEdge(m_CutRequest[x], m_CutRequest[y]);
                    else AddSectionEdge(m_CutRequest[y], m_CutRequest[x]);
                    ref int am = ref loneUp ? ref upperMap : ref lowerMap;
                    ref int pm = ref loneUp ? ref lowerMap : ref upperMap;
                    int aloneCut = loneUp ? m_UpperKept : m_LowerKept, pairCut = loneUp ? m_LowerKept : m_UpperKept;
                    int ax = aloneCut + x, ay = aloneCut + y, px = pairCut + x, py = pairCut + y;
                    int t0, t1, t2, q0, q1, q2, q3, q4, q5;
                    if (lone == 0)
                    {
                        (t0, t1, t2) = (Unsafe.Add(ref am, a), ax, ay);
                        (q0, q1, q2) = (px, Unsafe.Add(ref pm, b), Unsafe.Add(ref pm, c));
                        (q3, q4, q5) = (px, Unsafe.Add(ref pm, c), py);
                    }
                    else if (lone == 1)
                    {
                        (t0, t1, t2) = (ax, Unsafe.Add(ref am, b), ay);
                        (q0, q1, q2) = (Unsafe.Add(ref pm, a), px, py);
                        (q3, q4, q5) = (Unsafe.Add(ref pm, a), py, Unsafe.Add(ref pm, c));
                    }
                    else
                    {
                        (t0, t1, t2) = (ax, Unsafe.Add(ref am, c), ay);
                        (q0, q1, q2) = (Unsafe.Add(ref pm, a), Unsafe.Add(ref pm, b), px);
                        (q3, q4, q5) = (Unsafe.Add(ref pm, a), px, py);
                    }
                    ref int aloneOut = ref loneUp ? ref Unsafe.Add(ref upperOut, upperAt) : ref Unsafe.Add(ref lowerOut, lowerAt);
                    ref int pairOut = ref loneUp ? ref Unsafe.Add(ref lowerOut, lowerAt) : ref Unsafe.Add(ref upperOut, upperAt);
                    aloneOut = t0;
                    Unsafe.Add(ref aloneOut, 1) = t1;
                    Unsafe.Add(ref aloneOut, 2) = t2;
                    pairOut = q0;
                    Unsafe.Add(ref pairOut, 1) = q1;
                    Unsafe.Add(ref pairOut, 2) = q2;
                    Unsafe.Add(ref pairOut, 3) = q3;
                    Unsafe.Add(ref pairOut, 4) = q4;
                    Unsafe.Add(ref pairOut, 5) = q5;
                    upperAt += loneUp ? 3 : 6;
                    lowerAt += loneUp ? 6 : 3;
                    across++;
                }
                else
                {
                    // The cut adds its triangles through the lists themselves.
                    upperList.Count = upperAt;
                    lowerList.Count = lowerAt;
                    Triangle(s, a, b, c, sa, sb, sc, upper, lower);
                    upperAt = upperList.Count;
                    lowerAt = lowerList.Count;
                    upperOut = ref MemoryMarshal.GetArrayDataReference(upperList.Items);
                    lowerOut = ref MemoryMarshal.GetArrayDataReference(lowerList.Items);
                }
            }
            upperList.Count = upperAt;
            lowerList.Count = lowerAt;
        }
        m_UpperTriangles += upperOnly + across;
        m_LowerTriangles += lowerOnly + across;
    }

    /// <summary>Fills the cut face of each half from the cross-section and builds the two meshes.</summary>
    private MeshSlice Cap(Mesh mesh, int subMeshes)
    {
        m_Section.Build();
        if (m_Section.FailedGroups > 0)
            Log.Warning($"Slice: \"{mesh.Name}\": {m_Section.FailedGroups} part(s) of the cut face could not be filled and are left open");
        AddCaps(subMeshes);
        if (!string.Equals(m_NamedFrom, mesh.Name, StringComparison.Ordinal))
        {
            // Enemies of a kind die as meshes of one name: their halves' names are made once.
            m_NamedFrom = mesh.Name;
            m_UpperName = mesh.Name + " (upper)";
            m_LowerName = mesh.Name + " (lower)";
        }
        return new MeshSlice(m_Upper.Build(m_UpperName), m_Lower.Build(m_LowerName), subMeshes);
    }

    private string? m_NamedFrom;
    private string m_UpperName = "", m_LowerName = "";

    /// <summary>
    /// Signed distances and sides of the vertices, and which of them each half keeps; false when all
    /// lie on one side (or a vertex is not a finite point).
    /// </summary>
    private bool Classify(Vector3 normal, float offset)
    {
        var positions = m_Source.Positions;
        int n = positions.Length;
        if (m_Distance.Length < n)
        {
            m_Distance = new float[Math.Max(n, m_Distance.Length * 2)];
            m_Side = new sbyte[m_Distance.Length];
        }
        var distance = m_Distance.AsSpan(0, n);
        var source = positions.AsSpan(0, n);
        HalfBuilder.MinMax(source, out var min, out var max, out bool finite);
        if (!finite) return false;
        Distances(source, normal, offset, distance);
        // (Finite points can still lie at a distance that is not a number, when it overflows.)
        if (!Range(distance, out float low, out float high)) return false;
        float reach = MathF.Max(-low, high);
        if (!float.IsFinite(reach) || reach == 0) return false;
        m_Size = Bounds.FromMinMax(min, max).Size.Length();
        m_Min = min;
        float eps = reach * OnPlaneTolerance;
        if (!(high > eps && low < -eps)) return false;

        m_Upper.Reserve(n);
        m_Lower.Reserve(n);
        var sides = m_Side.AsSpan(0, n);
        var upperMap = m_Upper.Map.AsSpan(0, n);
        var lowerMap = m_Lower.Map.AsSpan(0, n);
        var upperRuns = m_Upper.Runs.AsSpan(0, n + 2);
        var lowerRuns = m_Lower.Runs.AsSpan(0, n + 2);
        Runs(distance, sides, upperRuns, lowerRuns, eps, out m_UpperKept, out m_UpperRunEnds, out m_LowerKept, out m_LowerRunEnds);
        FillMap(upperMap, upperRuns[..m_UpperRunEnds]);
        FillMap(lowerMap, lowerRuns[..m_LowerRunEnds]);
        return true;
    }

    // The loops over all vertices are kept in methods of their own: inlined into a larger one
    // they were seen to run several times slower.

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Distances(ReadOnlySpan<Vector3> source, Vector3 normal, float offset, Span<float> distance)
    {
        float nx = normal.X, ny = normal.Y, nz = normal.Z;
        distance = distance[..source.Length];
        int i = 0;
        if (System.Runtime.Intrinsics.X86.Avx.IsSupported)
        {
            // Eight points at a time: their x, y and z gathered into a vector each by shuffles, then
            // the same products and sums, in the same order, as one point at a time.
            ref float first = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(source));
            Vector256<float> vx = Vector256.Create(nx), vy = Vector256.Create(ny), vz = Vector256.Create(nz), vo = Vector256.Create(offset);
            for (; i + 8 <= source.Length; i += 8)
            {
                nuint at = (nuint)(i * 3);
                // x0 y0 z0 x1 | x4 y4 z4 x5,  y1 z1 x2 y2 | y5 z5 x6 y6,  z2 x3 y3 z3 | z6 x7 y7 z7
                var m03 = Vector256.Create(Vector128.LoadUnsafe(ref first, at), Vector128.LoadUnsafe(ref first, at + 12));
                var m14 = Vector256.Create(Vector128.LoadUnsafe(ref first, at + 4), Vector128.LoadUnsafe(ref first, at + 16));
                var m25 = Vector256.Create(Vector128.LoadUnsafe(ref first, at + 8), Vector128.LoadUnsafe(ref first, at + 20));
                var xy = System.Runtime.Intrinsics.X86.Avx.Shuffle(m14, m25, 0b10_01_11_10); // x2 y2 x3 y3
                var yz = System.Runtime.Intrinsics.X86.Avx.Shuffle(m03, m14, 0b01_00_10_01); // y0 z0 y1 z1
                var x = System.Runtime.Intrinsics.X86.Avx.Shuffle(m03, xy, 0b10_00_11_00);
                var y = System.Runtime.Intrinsics.X86.Avx.Shuffle(yz, xy, 0b11_01_10_00);
                var z = System.Runtime.Intrinsics.X86.Avx.Shuffle(yz, m25, 0b11_00_11_01);
                (vx * x + vy * y + vz * z - vo).CopyTo(distance.Slice(i, 8));
            }
        }
        for (; i < source.Length; i++)
            distance[i] = nx * source[i].X + ny * source[i].Y + nz * source[i].Z - offset;
    }

    /// <summary>
    /// The sides of the vertices and the runs of them each half keeps: the upper half those at or
    /// above −<paramref name="eps"/>, the lower half those at or below +<paramref name="eps"/> (a
    /// vertex within that of the plane is on it, side 0, and in both). Gives each half's vertex
    /// count and number of run entries.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Runs(ReadOnlySpan<float> distance, Span<sbyte> sides, Span<int> upperRuns, Span<int> lowerRuns, float eps,
        out int upperKept, out int upperEnds, out int lowerKept, out int lowerEnds)
    {
        int n = distance.Length, upCount = 0, upEnds = 0, upWas = 0, downCount = 0, downEnds = 0, downWas = 0;
        sides = sides[..n];
        upperRuns = upperRuns[..(n + 2)];
        lowerRuns = lowerRuns[..(n + 2)];
        int i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight at a time: a bit per vertex for each half; a run boundary wherever a bit differs
            // from the one before it (few per block), the sides from a table per byte of bits.
            var above = Vector256.Create(-eps);
            var below = Vector256.Create(eps);
            ref sbyte side = ref MemoryMarshal.GetReference(sides);
            for (; i + 8 <= n; i += 8)
            {
                var d = Vector256.Create(distance.Slice(i, 8));
                uint up = Vector256.GreaterThanOrEqual(d, above).ExtractMostSignificantBits();
                uint down = Vector256.LessThanOrEqual(d, below).ExtractMostSignificantBits();
                Unsafe.WriteUnaligned(ref Unsafe.As<sbyte, byte>(ref Unsafe.Add(ref side, i)), s_UpBytes[up & ~down] | s_DownBytes[down & ~up]);
                upCount += BitOperations.PopCount(up);
                downCount += BitOperations.PopCount(down);
                for (uint changes = (up ^ ((up << 1) | (uint)upWas)) & 0xFF; changes != 0; changes &= changes - 1)
                    upperRuns[upEnds++] = i + BitOperations.TrailingZeroCount(changes);
                for (uint changes = (down ^ ((down << 1) | (uint)downWas)) & 0xFF; changes != 0; changes &= changes - 1)
                    lowerRuns[downEnds++] = i + BitOperations.TrailingZeroCount(changes);
                upWas = (int)(up >> 7);
                downWas = (int)(down >> 7);
            }
        }
        for (; i < n; i++)
        {
            float d = distance[i];
            // Without branches: a run boundary is written every time and kept where the side changes.
            int up = d >= -eps ? 1 : 0, down = d <= eps ? 1 : 0;
            sides[i] = (sbyte)(up - down);
            upperRuns[upEnds] = i;
            upEnds += up ^ upWas;
            upWas = up;
            upCount += up;
            lowerRuns[downEnds] = i;
            downEnds += down ^ downWas;
            downWas = down;
            downCount += down;
        }
        // A run still open ends with the vertices.
        upperRuns[upEnds] = n;
        lowerRuns[downEnds] = n;
        (upperKept, upperEnds, lowerKept, lowerEnds) = (upCount, upEnds + upWas, downCount, downEnds + downWas);
    }

    // Eight sides as bytes from eight bits: 1 where only the upper half keeps the vertex, −1 where only the lower one does.
    private static readonly ulong[] s_UpBytes = ByteTable(1), s_DownBytes = ByteTable(0xFF);

    private static ulong[] ByteTable(byte value)
    {
        var table = new ulong[256];
        for (int bits = 0; bits < 256; bits++)
            for (int k = 0; k < 8; k++)
                if ((bits & (1 << k)) != 0) table[bits] |= (ulong)value << (8 * k);
        return table;
    }

    /// <summary>A half's map from its runs: counting up along each run, −1 between them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FillMap(Span<int> map, ReadOnlySpan<int> runs)
    {
        int at = 0, end = 0;
        for (int r = 0; r + 1 < runs.Length; r += 2)
        {
            int start = runs[r];
            map[end..start].Fill(-1);
            end = runs[r + 1];
            var run = map[start..end];
            int k = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                var next = Vector256.Create(at) + Vector256<int>.Indices;
                for (; k + Vector256<int>.Count <= run.Length; k += Vector256<int>.Count)
                {
                    next.CopyTo(run[k..]);
                    next += Vector256.Create(Vector256<int>.Count);
                }
            }
            for (; k < run.Length; k++) run[k] = at + k;
            at += run.Length;
        }
        map[end..].Fill(-1);
    }

    /// <summary>Smallest and largest of values, eight at a time; false when one is not a number.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Range(ReadOnlySpan<float> values, out float low, out float high)
    {
        low = float.MaxValue;
        high = float.MinValue;
        bool number = true;
        int i = 0;
        if (Vector256.IsHardwareAccelerated && values.Length >= Vector256<float>.Count)
        {
            Vector256<float> min = Vector256.Create(low), max = Vector256.Create(high), nan = Vector256<float>.Zero;
            for (; i + Vector256<float>.Count <= values.Length; i += Vector256<float>.Count)
            {
                var v = Vector256.Create(values.Slice(i, Vector256<float>.Count));
                min = Vector256.MinNative(min, v);
                max = Vector256.MaxNative(max, v);
                nan |= ~Vector256.Equals(v, v);
            }
            number = nan == Vector256<float>.Zero;
            for (int k = 0; k < Vector256<float>.Count; k++)
            {
                low = MathF.Min(low, min[k]);
                high = MathF.Max(high, max[k]);
            }
        }
        for (; i < values.Length; i++)
        {
            float d = values[i];
            if (float.IsNaN(d)) number = false;
            if (d < low) low = d;
            if (d > high) high = d;
        }
        return number;
    }

    private void Triangle(int subMesh, int a, int b, int c, int sa, int sb, int sc, Span<int> upper, Span<int> lower)
    {
        int hi = Math.Max(sa, Math.Max(sb, sc)), lo = Math.Min(sa, Math.Min(sb, sc));
        if (lo >= 0 && hi > 0)
        {
            m_Upper.Triangle(subMesh, m_Upper.Map[a], m_Upper.Map[b], m_Upper.Map[c]);
            m_UpperTriangles++;
            // An edge lying in the plane is where the upper half may open.
            if (sa == 0 && sb == 0) SectionEdge(a, b);
            else if (sb == 0 && sc == 0) SectionEdge(b, c);
            else if (sc == 0 && sa == 0) SectionEdge(c, a);
        }
        else if (hi <= 0 && lo < 0)
        {
            m_Lower.Triangle(subMesh, m_Lower.Map[a], m_Lower.Map[b], m_Lower.Map[c]);
            m_LowerTriangles++;
        }
        else if (hi == 0) Coplanar(subMesh, a, b, c);
        else Split(subMesh, a, b, c, upper, lower);
    }

    /// <summary>
    /// A face lying in the plane is a face of the half its material is in: one facing along the
    /// normal closes the lower half from above, one facing against it closes the upper half.
    /// </summary>
    // Rare: kept out of line, so the path for triangles across the plane stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Coplanar(int subMesh, int a, int b, int c)
    {
        var p = m_Source.Positions;
        float facing = Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), m_Normal);
        if (facing > 0)
        {
            m_Lower.Triangle(subMesh, m_Lower.Map[a], m_Lower.Map[b], m_Lower.Map[c]);
            m_LowerTriangles++;
        }
        else if (facing < 0)
        {
            m_Upper.Triangle(subMesh, m_Upper.Map[a], m_Upper.Map[b], m_Upper.Map[c]);
            m_UpperTriangles++;
            SectionEdge(a, b);
            SectionEdge(b, c);
            SectionEdge(c, a);
        }
        // A face with no area is left out.
    }

    /// <summary>
    /// Clips a triangle that has corners on both sides into a polygon on each side (three or four
    /// corners, convex). Entries are source vertex indices, or ~cut for points on cut edges.
    /// </summary>
    private void Split(int subMesh, int a, int b, int c, Span<int> upper, Span<int> lower)
    {
        int nu = 0, nl = 0;
        for (int k = 0; k < 3; k++)
        {
            int p = k == 0 ? a : k == 1 ? b : c;
            int q = k == 0 ? b : k == 1 ? c : a;
            int sp = m_Side[p], sq = m_Side[q];
            if (sp >= 0) upper[nu++] = p;
            if (sp <= 0) lower[nl++] = p;
            if (sp * sq < 0)
            {
                int cut = ~CutEdge(p, q);
                upper[nu++] = cut;
                lower[nl++] = cut;
            }
        }

        // The upper polygon's run along the plane is the open edge of the upper half here.
        for (int k = 0; k < nu; k++)
        {
            int e0 = upper[k], e1 = upper[k + 1 == nu ? 0 : k + 1];
            if (OnPlane(e0) && OnPlane(e1)) { AddSectionEdge(PointOf(e0), PointOf(e1)); break; }
        }
        for (int k = 0; k < nu; k++) upper[k] = upper[k] >= 0 ? m_Upper.Map[upper[k]] : m_Upper.CutBase + ~upper[k];
        m_Upper.Fan(subMesh, upper[..nu]);
        m_UpperTriangles++;

        for (int k = 0; k < nl; k++) lower[k] = lower[k] >= 0 ? m_Lower.Map[lower[k]] : m_Lower.CutBase + ~lower[k];
        m_Lower.Fan(subMesh, lower[..nl]);
        m_LowerTriangles++;
    }

    private bool OnPlane(int entry) => entry < 0 || m_Side[entry] == 0;

    /// <summary>The cross-section request for a polygon entry: a cut's own, or a new one for a source vertex.</summary>
    private int PointOf(int entry) => entry < 0 ? m_CutRequest[~entry] : Request(~entry);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SectionEdge(int a, int b) => AddSectionEdge(Request(~a), Request(~b));

    /// <summary>Asks for the cross-section point of a cut (k) or a source vertex (~v); returns the request.</summary>
    private int Request(int entry)
    {
        if (m_RequestCount == m_Requests.Length)
        {
            Array.Resize(ref m_Requests, m_RequestCount * 2);
            Array.Resize(ref m_RequestPoint, m_RequestCount * 2);
        }
        m_Requests[m_RequestCount] = entry;
        return m_RequestCount++;
    }

    /// <summary>An open edge of the upper half between the points of two requests, made with the points.</summary>
    private void AddSectionEdge(int from, int to)
    {
        int at = m_SectionEdgeCount * 2;
        if (at == m_SectionEdges.Length) Array.Resize(ref m_SectionEdges, at * 2);
        m_SectionEdges[at] = from;
        m_SectionEdges[at + 1] = to;
        m_SectionEdgeCount++;
    }

    /// <summary>The cut of edge p–q, numbered once per edge; its point is made by <see cref="MakeCuts"/>.</summary>
    private int CutEdge(int p, int q)
    {
        int first = Math.Min(p, q), second = Math.Max(p, q);
        for (int c = m_FirstCut[first]; c >= 0; c = m_NextCut[c])
            if (m_CutOther[c] == second) return c;

        int cut = m_CutCount++;
        if (cut == m_CutFrom.Length)
        {
            Array.Resize(ref m_CutFrom, cut * 2);
            Array.Resize(ref m_CutTo, cut * 2);
            Array.Resize(ref m_CutRequest, cut * 2);
            Array.Resize(ref m_CutOther, cut * 2);
            Array.Resize(ref m_NextCut, cut * 2);
        }
        m_CutFrom[cut] = p;
        m_CutTo[cut] = q;
        m_CutRequest[cut] = Request(cut);
        m_CutOther[cut] = second;
        m_NextCut[cut] = m_FirstCut[first];
        m_FirstCut[first] = cut;
        return cut;
    }

    /// <summary>
    /// The points where the plane crosses the cut edges, into both halves at once; then the
    /// cross-section's points and edges, in the order the triangles asked for them. Along a seam a
    /// mesh holds two copies of each vertex, often a rounding error apart; a cut point is computed
    /// from one shared position for all copies of each end point (<see cref="FindStandIns"/>), in a
    /// fixed order of those positions, so both copies of an edge give a bit-identical point that
    /// welds in the cross-section and closes the halves' seams, even when the plane runs almost
    /// along the edge. The attributes come from the edge's own vertices.
    /// </summary>
    private void MakeCuts()
    {
        int count = m_CutCount;
        var cuts = m_Cuts;
        cuts.Reserve(count);
        cuts.Count = count;
        if (m_CutT.Length < count)
        {
            m_CutT = new float[Math.Max(count, m_CutT.Length * 2)];
            m_CutFar = new Vector3[m_CutT.Length];
        }
        // In passes, each a short loop whose rounds do not wait on one another, so the processor
        // overlaps them (one cut at a time is one long chain of dependent products and divisions).
        // Each point gets exactly the operations it would get on its own.
        var near = cuts.Positions.AsSpan(0, count);
        var far = m_CutFar.AsSpan(0, count);
        var from = m_CutFrom.AsSpan(0, count);
        var to = m_CutTo.AsSpan(0, count);
        var ts = m_CutT.AsSpan(0, count);
        // Each edge runs from the one of its ends first in position order.
        FindStandIns(from, to);
        var positions = m_Source.Positions;
        for (int k = 0; k < count; k++)
        {
            int p = from[k], q = to[k];
            Vector3 sp = positions[m_StandIn[p]], sq = positions[m_StandIn[q]];
            // (Chosen without a branch: which end comes first is a toss-up from edge to edge.)
            bool swap = Before(sq, sp);
            var mask = Vector128.Create(swap ? -1 : 0).AsSingle();
            from[k] = swap ? q : p;
            to[k] = swap ? p : q;
            near[k] = Vector128.ConditionalSelect(mask, sq.AsVector128Unsafe(), sp.AsVector128Unsafe()).AsVector3();
            far[k] = Vector128.ConditionalSelect(mask, sp.AsVector128Unsafe(), sq.AsVector128Unsafe()).AsVector3();
        }
        var planeNormal = m_Normal;
        float offset = m_Offset;
        for (int k = 0; k < count; k++)
        {
            float dp = Vector3.Dot(planeNormal, near[k]) - offset, dq = Vector3.Dot(planeNormal, far[k]) - offset;
            ts[k] = dp == dq ? 0.5f : Math.Clamp(dp / (dp - dq), 0f, 1f);
        }
        for (int k = 0; k < count; k++)
        {
            var sp = near[k];
            near[k] = sp + (far[k] - sp) * ts[k];
        }
        var normals = cuts.Normals.AsSpan(0, count);
        if (m_Source.HasNormals)
        {
            var source = m_Source.Normals;
            for (int k = 0; k < count; k++)
            {
                var n = Vector3.Lerp(source[from[k]], source[to[k]], ts[k]);
                float len = n.LengthSquared();
                normals[k] = len > 1e-12f ? n / MathF.Sqrt(len) : source[from[k]];
            }
        }
        else normals.Clear();
        var uvs = cuts.Uvs.AsSpan(0, count);
        if (m_Source.HasUvs)
        {
            var source = m_Source.Uvs;
            for (int k = 0; k < count; k++) uvs[k] = Vector2.Lerp(source[from[k]], source[to[k]], ts[k]);
        }
        else uvs.Clear();
        var colors = cuts.Colors.AsSpan(0, count);
        if (m_Source.HasColors)
        {
            var source = m_Source.Colors;
            // Color.LerpUnclamped, a + (b − a)·t, on all four channels at once.
            ref var first = ref MemoryMarshal.GetArrayDataReference(source);
            for (int k = 0; k < count; k++)
            {
                var a = Unsafe.As<Color, Vector128<float>>(ref Unsafe.Add(ref first, from[k]));
                var b = Unsafe.As<Color, Vector128<float>>(ref Unsafe.Add(ref first, to[k]));
                Unsafe.As<Color, Vector128<float>>(ref colors[k]) = a + (b - a) * ts[k];
            }
        }
        else colors.Clear();

        if (m_RequestPosition.Length < m_RequestCount) m_RequestPosition = new Vector3[m_Requests.Length];
        var asked = m_RequestPosition.AsSpan(0, m_RequestCount);
        for (int r = 0; r < asked.Length; r++)
        {
            int entry = m_Requests[r];
            asked[r] = entry >= 0 ? cuts.Positions[entry] : positions[~entry];
        }
        m_Section.Points(asked, m_RequestPoint);
        for (int e = 0; e < m_SectionEdgeCount; e++)
            m_Section.Edge(m_RequestPoint[m_SectionEdges[2 * e]], m_RequestPoint[m_SectionEdges[2 * e + 1]]);
    }

    /// <summary>
    /// The vertex that stands for each end of a cut edge and its seam copies in this cut: the first of
    /// them met (ends are met edge by edge, in the order the cuts were made, each edge's two ends in
    /// the order given). Copies count as one when they lie within half a snap step of each other on
    /// every axis. The first copy of each point met is filed under its cell of a grid
    /// <see cref="SeamCellSteps"/> snap steps wide; a copy of it lies in the same cell, or in a
    /// neighbour when the point is that close to the cell's border, so most points look in one cell.
    /// The cells are worked out first, each on its own, then the ends filed one after another.
    /// </summary>
    private void FindStandIns(ReadOnlySpan<int> from, ReadOnlySpan<int> to)
    {
        if (m_SeamOrder.Length < from.Length * 2)
        {
            m_SeamOrder = new int[Math.Max(from.Length * 2, m_SeamOrder.Length * 2)];
            m_SeamCellOf = new SeamCell[m_SeamOrder.Length];
        }
        var order = m_SeamOrder;
        int count = 0, stamp = m_CutStamp;
        for (int k = 0; k < from.Length; k++)
        {
            int p = from[k], q = to[k];
            if (m_StandInStamp[p] != stamp) { m_StandInStamp[p] = stamp; order[count++] = p; }
            if (m_StandInStamp[q] != stamp) { m_StandInStamp[q] = stamp; order[count++] = q; }
        }
        var positions = m_Source.Positions;
        if (m_InverseCell == 0)
        {
            for (int i = 0; i < count; i++) m_StandIn[order[i]] = order[i];
            return;
        }
        var cells = m_SeamCellOf.AsSpan(0, count);
        double inverse = m_InverseCell, minX = m_Min.X, minY = m_Min.Y, minZ = m_Min.Z;
        for (int i = 0; i < cells.Length; i++)
        {
            var p = positions[order[i]];
            double fx = (p.X - minX) * inverse, fy = (p.Y - minY) * inverse, fz = (p.Z - minZ) * inverse;
            long cx = Floor(fx), cy = Floor(fy), cz = Floor(fz);
            // Per axis: the neighbour on the side of a border nearer than the reach, or none.
            const double border = 0.5 / SeamCellSteps;
            cells[i] = new SeamCell(cx, cy, cz, Near(fx - cx, border), Near(fy - cy, border), Near(fz - cz, border));
        }
        float reach = (float)(m_Snap * 0.5);
        for (int i = 0; i < cells.Length; i++)
        {
            int v = order[i];
            var p = positions[v];
            ref var cell = ref cells[i];
            int sx = cell.Sx, sy = cell.Sy, sz = cell.Sz;
            int axes = (sx != 0 ? 1 : 0) | (sy != 0 ? 2 : 0) | (sz != 0 ? 4 : 0);
            // The point's own cell is made here if new (an empty chain), so filing the point costs no second lookup.
            ref int head = ref m_SeamCells.Get(CellKey(cell.X, cell.Y, cell.Z), out bool taken);
            if (!taken) head = -1;
            int found = Within(head, p, reach);
            for (int j = 1; j < 8 && found < 0; j++)
            {
                if ((j & ~axes) != 0) continue;
                long key = CellKey(cell.X + ((j & 1) != 0 ? sx : 0), cell.Y + ((j & 2) != 0 ? sy : 0), cell.Z + ((j & 4) != 0 ? sz : 0));
                if (m_SeamCells.TryGetValue(key, out int first)) found = Within(first, p, reach);
            }
            if (found >= 0)
            {
                m_StandIn[v] = found;
                continue;
            }
            // A point with no copy met before stands for itself, filed in its cell beside any others there.
            // (Lookups leave the table as it is, so the reference to the cell still holds.)
            m_StandIn[v] = v;
            m_NextInCell[v] = head;
            head = v;
        }
    }

    /// <summary>A point's seam cell and, per axis, the neighbour toward a border it lies near (−1, 0 or 1).</summary>
    private readonly struct SeamCell(long x, long y, long z, int sx, int sy, int sz)
    {
        public readonly long X = x, Y = y, Z = z;
        public readonly sbyte Sx = (sbyte)sx, Sy = (sbyte)sy, Sz = (sbyte)sz;
    }

    /// <summary>The first point on a cell's chain within the reach of p on every axis, or −1.</summary>
    private int Within(int first, Vector3 p, float reach)
    {
        var positions = m_Source.Positions;
        for (int other = first; other >= 0; other = m_NextInCell[other])
        {
            var q = positions[other];
            if (MathF.Abs(q.X - p.X) <= reach && MathF.Abs(q.Y - p.Y) <= reach && MathF.Abs(q.Z - p.Z) <= reach) return other;
        }
        return -1;
    }

    /// <summary>
    /// (long)Math.Floor(f) for a cell coordinate: a point's offset from the mesh's smallest corner
    /// over the cell width, never below 0 and far inside the range of a long, where truncating is
    /// flooring and the conversion needs none of the checks a general one makes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Floor(double f) =>
        System.Runtime.Intrinsics.X86.Sse2.X64.IsSupported && f >= 0 && f < 1e15
            ? System.Runtime.Intrinsics.X86.Sse2.X64.ConvertToInt64WithTruncation(Vector128.CreateScalarUnsafe(f))
            : (long)Math.Floor(f);

    private static int Near(double fraction, double border) => fraction < border ? -1 : fraction > 1 - border ? 1 : 0;

    /// <summary>Width of a seam cell in snap steps: wide cells make a point near a border (and a second lookup) rare.</summary>
    private const int SeamCellSteps = 8;

    // The grid spans the mesh's bounds in about 125 000 cells a side; 21 bits per axis hold it.
    private static long CellKey(long x, long y, long z) => ((x & 0x1FFFFF) << 42) | ((y & 0x1FFFFF) << 21) | (z & 0x1FFFFF);

    private static bool Before(Vector3 a, Vector3 b) =>
        a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;

    /// <summary>
    /// Adds the cap triangles to both halves, each with its own vertices facing out of it. A
    /// cross-section point gets its vertex in each half in the order the triangles first use them;
    /// the vertices are written attribute by attribute.
    /// </summary>
    private void AddCaps(int capSubMesh)
    {
        var tris = m_Section.Triangles;
        if (tris.Length == 0) return;
        int points = m_Section.PointCount;
        if (m_CapUpper.Length < points)
        {
            m_CapUpper = new int[Math.Max(points, m_CapUpper.Length * 2)];
            m_CapLower = new int[m_CapUpper.Length];
            m_CapOrder = new int[m_CapUpper.Length];
        }
        m_CapUpper.AsSpan(0, points).Fill(-1);
        int used = 0;
        foreach (int point in tris)
        {
            if (m_CapUpper[point] >= 0) continue;
            m_CapUpper[point] = used;
            m_CapOrder[used++] = point;
        }
        var order = m_CapOrder.AsSpan(0, used);
        int lowerFirst = m_Lower.AddCap(used, out var lowerPositions, out var lowerNormals, out var lowerUvs, out var lowerColors);
        int upperFirst = m_Upper.AddCap(used, out var upperPositions, out var upperNormals, out var upperUvs, out var upperColors);
        for (int k = 0; k < order.Length; k++)
        {
            var position = m_Section.PointAt(order[k]);
            lowerPositions[k] = position;
            upperPositions[k] = position;
        }
        for (int k = 0; k < order.Length; k++)
        {
            var uv = m_Section.Uv(order[k]);
            lowerUvs[k] = uv;
            // Seen from below, the upper cap would show the texture mirrored: flip it back.
            uv.X = 1 - uv.X;
            upperUvs[k] = uv;
        }
        lowerNormals.Fill(m_Normal);
        upperNormals.Fill(-m_Normal);
        lowerColors.Fill(Color.White);
        upperColors.Fill(Color.White);
        for (int k = 0; k < order.Length; k++)
        {
            m_CapLower[order[k]] = lowerFirst + k;
            m_CapUpper[order[k]] = upperFirst + k;
        }
        ref var lowerCap = ref m_Lower.Reserve(capSubMesh, tris.Length);
        ref var upperCap = ref m_Upper.Reserve(capSubMesh, tris.Length);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            lowerCap.AddReserved(m_CapLower[a], m_CapLower[b], m_CapLower[c]);
            upperCap.AddReserved(m_CapUpper[a], m_CapUpper[c], m_CapUpper[b]);
        }
    }
}
