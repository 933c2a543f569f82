using System.Numerics;
using Clipper2Lib;

namespace Bladewalk.Engine;

/// <summary>
/// The cut face of a slice. The cutter hands it the points where the surface meets the plane (welded
/// by position) and the directed edges along which the upper half is open; it joins them into closed
/// loops, groups outlines with their holes and triangulates each group. Triangles come out as point
/// ids wound counter-clockwise seen from the +normal side, i.e. as the lower half's cap; the upper
/// half uses them reversed. Loops that do not close (an open mesh) get no cap.
/// </summary>
internal sealed class CrossSection
{
    // Points on the plane, welded by exact position (the cutter makes seam copies of a cut point
    // bit-identical). Points a little apart are joined later, where a loop would stay open.
    private readonly LongMap m_PointIds = new();
    private Vector3[] m_Points = new Vector3[128];
    private int m_PointCount;
    private double m_Join, m_Noise;
    private int[] m_Alias = new int[128], m_InDegree = new int[128], m_OutDegree = new int[128];

    // Directed edges with their net count: an edge and its reverse cancel (a crease touching the plane).
    private readonly LongMap m_EdgeCounts = new();

    // Edge lists and out-edges per point (compressed rows) for walking the loops.
    private int[] m_From = new int[128], m_To = new int[128];
    private bool[] m_Used = new bool[128];
    private int m_EdgeCount;
    private int[] m_OutStart = new int[129], m_OutCursor = new int[128], m_OutEdges = new int[128];

    // The walk in progress and where each point sits on it (-1 when not on it).
    private int[] m_Path = new int[128], m_PathIndex = new int[128];
    private int m_PathLength;

    // Closed loops, as runs of point ids.
    private int[] m_LoopPoints = new int[128];
    private int m_LoopPointCount;
    private int[] m_LoopStart = new int[16], m_LoopLength = new int[16], m_LoopOwner = new int[16];
    private double[] m_LoopArea = new double[16];
    private int m_LoopCount;

    // Plane coordinates of the points.
    private double[] m_X = new double[128], m_Y = new double[128];
    private Vector3 m_Normal, m_AxisU, m_AxisV;
    private float m_Offset;
    private double m_MinX, m_MinY, m_SizeX, m_SizeY;

    // Cap triangles (point ids) and, while fixing up a group, which triangle owns each directed edge.
    private int[] m_Triangles = new int[384];
    private int m_TriangleIndexCount;
    private readonly Dictionary<long, int> m_TriangleOfEdge = new();

    // Clipper input, kept between slices, and the lookup from its integer points back to point ids.
    private readonly Paths64 m_Paths = new();
    private readonly List<Path64> m_PathPool = new();
    private readonly Dictionary<Point64, int> m_PointOfClipper = new(Point64Comparer.Instance);
    private int[] m_Seen = new int[128];
    private int m_Stamp;

    /// <summary>
    /// Half-width of the cap in Clipper's integer units. About float precision over the cap; Clipper's
    /// triangulation was seen to run away (never return, filling memory) on near-straight runs with
    /// coordinates around 2^30, and not at this size.
    /// </summary>
    private const double ClipperRange = 1 << 20;

    /// <summary>Points closer than this (in Clipper units) to the line of their neighbours lie on a straight run.</summary>
    private const double StraightRun = 4;

    /// <summary>Sends convex loops through Clipper too, on every thread (tests use it to cover that path).</summary>
    internal static bool AlwaysClipper { get; set; }

    static CrossSection() => Runtime.OnReset(static () => AlwaysClipper = false);

    public int PointCount => m_PointCount;
    public Vector3 PointAt(int id) => m_Points[id];
    public ReadOnlySpan<int> Triangles => m_Triangles.AsSpan(0, m_TriangleIndexCount);

    /// <summary>Loops left open (no cap drawn over them) by the last build.</summary>
    public int OpenChains { get; private set; }

    /// <summary>Groups the last build could not triangulate.</summary>
    public int FailedGroups { get; private set; }

    /// <summary>
    /// Starts a cut by the plane dot(normal, x) = offset; loose ends nearer than <paramref name="join"/>
    /// are joined, and the points may stray by up to <paramref name="noise"/> from where they belong.
    /// </summary>
    public void Begin(Vector3 normal, float offset, float join, float noise)
    {
        m_Normal = normal;
        m_Offset = offset;
        m_Join = join;
        m_Noise = noise;
        m_AxisU = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        m_AxisV = Vector3.Cross(normal, m_AxisU);
        m_PointIds.Clear();
        m_PointCount = 0;
        m_EdgeCounts.Clear();
        m_TriangleIndexCount = 0;
        m_LoopCount = 0;
        m_LoopPointCount = 0;
        OpenChains = 0;
        FailedGroups = 0;
    }

    /// <summary>The id of the point at this position, made on first use.</summary>
    public int Point(Vector3 p)
    {
        p += Vector3.Zero; // -0 and +0 must weld
        return Point(p, PositionKey(p));
    }

    /// <summary>
    /// The ids of the points at these positions, one after another as <see cref="Point(Vector3)"/>
    /// gives them; the positions' keys are worked out first, each on its own.
    /// </summary>
    public void Points(ReadOnlySpan<Vector3> positions, Span<int> ids)
    {
        if (m_Keys.Length < positions.Length) m_Keys = new long[Math.Max(positions.Length, m_Keys.Length * 2)];
        var keys = m_Keys.AsSpan(0, positions.Length);
        ids = ids[..positions.Length];
        for (int i = 0; i < keys.Length; i++) keys[i] = PositionKey(positions[i] + Vector3.Zero);
        for (int i = 0; i < keys.Length; i++) ids[i] = Point(positions[i] + Vector3.Zero, keys[i]);
    }

    private long[] m_Keys = new long[128];

    private int Point(Vector3 p, long key)
    {
        ref int slot = ref m_PointIds.Get(key, out bool found);
        if (found && m_Points[slot] == p) return slot;
        double x = (double)p.X * m_AxisU.X + (double)p.Y * m_AxisU.Y + (double)p.Z * m_AxisU.Z;
        double y = (double)p.X * m_AxisV.X + (double)p.Y * m_AxisV.Y + (double)p.Z * m_AxisV.Z;
        int id = Add(p, x, y);
        // (Two positions with one 64-bit key, which is next to impossible, just do not weld.)
        if (!found) slot = id;
        return id;
    }

    private static long PositionKey(Vector3 p)
    {
        const ulong Mix = 0x9E3779B97F4A7C15UL;
        ulong h = (uint)BitConverter.SingleToInt32Bits(p.X);
        h = (h * Mix) ^ (uint)BitConverter.SingleToInt32Bits(p.Y);
        h = (h * Mix) ^ (uint)BitConverter.SingleToInt32Bits(p.Z);
        return (long)(h * Mix);
    }

    private int Add(Vector3 p, double x, double y)
    {
        int id = m_PointCount++;
        Ensure(ref m_Points, m_PointCount);
        Ensure(ref m_X, m_PointCount);
        Ensure(ref m_Y, m_PointCount);
        m_Points[id] = p;
        m_X[id] = x;
        m_Y[id] = y;
        return id;
    }

    /// <summary>Records an open edge of the upper half, directed as in its face.</summary>
    public void Edge(int from, int to)
    {
        if (from == to) return;
        long reverse = Key(to, from);
        if (m_EdgeCounts.TryGetValue(reverse, out int r) && r > 0)
        {
            m_EdgeCounts.Set(reverse, r - 1);
            return;
        }
        m_EdgeCounts.Get(Key(from, to), out _)++;
    }

    /// <summary>Joins the edges into loops and triangulates them.</summary>
    public void Build()
    {
        CollectEdges();
        if (m_EdgeCount < 3) return;
        WalkLoops();
        if (m_LoopCount == 0) return;
        LoopAreas();
        Triangulate();
        CapBounds();
    }

    /// <summary>Planar texture coordinates over the cap's bounding rectangle, as seen from +normal.</summary>
    public Vector2 Uv(int id) =>
        new((float)((m_X[id] - m_MinX) / m_SizeX), (float)((m_Y[id] - m_MinY) / m_SizeY));

    // ------------------------------------------------------------------ loops

    private void CollectEdges()
    {
        m_EdgeCount = 0;
        foreach (var kv in m_EdgeCounts)
        {
            for (int c = 0; c < kv.Value; c++)
            {
                if (m_EdgeCount == m_From.Length)
                {
                    Array.Resize(ref m_From, m_EdgeCount * 2);
                    Array.Resize(ref m_To, m_EdgeCount * 2);
                }
                m_From[m_EdgeCount] = (int)(kv.Key >> 32);
                m_To[m_EdgeCount] = (int)(uint)kv.Key;
                m_EdgeCount++;
            }
        }
        m_SimpleLoops = JoinNearEnds();
        int n = m_PointCount;
        if (m_SimpleLoops)
        {
            // One edge leaves each point: its edge is all the walk needs.
            Ensure(ref m_Used, m_EdgeCount);
            Ensure(ref m_OutCursor, n);
            Ensure(ref m_Path, n + 1);
            m_Used.AsSpan(0, m_EdgeCount).Clear();
            for (int e = 0; e < m_EdgeCount; e++) m_OutCursor[m_From[e]] = e;
            return;
        }
        Ensure(ref m_Used, m_EdgeCount);
        Ensure(ref m_OutEdges, m_EdgeCount);
        Ensure(ref m_OutStart, n + 1);
        Ensure(ref m_OutCursor, n);
        Ensure(ref m_PathIndex, n);
        Ensure(ref m_Path, n + 1);
        m_Used.AsSpan(0, m_EdgeCount).Clear();
        m_OutStart.AsSpan(0, n + 1).Clear();
        m_PathIndex.AsSpan(0, n).Fill(-1);
        for (int e = 0; e < m_EdgeCount; e++) m_OutStart[m_From[e] + 1]++;
        for (int p = 0; p < n; p++) m_OutStart[p + 1] += m_OutStart[p];
        m_OutStart.AsSpan(0, n).CopyTo(m_OutCursor);
        for (int e = 0; e < m_EdgeCount; e++) m_OutEdges[m_OutCursor[m_From[e]]++] = e;
        m_OutStart.AsSpan(0, n).CopyTo(m_OutCursor);
    }

    /// <summary>
    /// Where a seam's two copies of a vertex are a rounding error apart, the loop arrives at one copy
    /// and leaves from the other. Each such dead end is joined to the nearest loose start within the
    /// join distance, so the loop closes there. True when no point has more than one edge in or out,
    /// each as many as the other: the edges then make simple loops only.
    /// </summary>
    private bool JoinNearEnds()
    {
        int n = m_PointCount;
        Ensure(ref m_InDegree, n);
        Ensure(ref m_OutDegree, n);
        m_InDegree.AsSpan(0, n).Clear();
        m_OutDegree.AsSpan(0, n).Clear();
        for (int e = 0; e < m_EdgeCount; e++) { m_OutDegree[m_From[e]]++; m_InDegree[m_To[e]]++; }
        bool loose = false, branching = false;
        for (int p = 0; p < n; p++)
        {
            loose |= m_InDegree[p] != m_OutDegree[p];
            branching |= m_OutDegree[p] > 1;
        }
        if (!loose) return !branching;
        if (m_Join <= 0) return false;

        Ensure(ref m_Alias, n);
        for (int p = 0; p < n; p++) m_Alias[p] = p;
        int joined = 0;
        for (int end = 0; end < n; end++)
        {
            while (m_InDegree[end] > m_OutDegree[end])
            {
                int best = -1;
                double bestDistance = m_Join * m_Join;
                for (int start = 0; start < n; start++)
                {
                    if (start == end || m_OutDegree[start] <= m_InDegree[start]) continue;
                    double dx = m_X[start] - m_X[end], dy = m_Y[start] - m_Y[end], d = dx * dx + dy * dy;
                    if (d <= bestDistance) { bestDistance = d; best = start; }
                }
                if (best < 0) break;
                // The start's edges now leave from the end point.
                m_Alias[best] = end;
                m_InDegree[end] += m_InDegree[best];
                m_OutDegree[end] += m_OutDegree[best];
                m_InDegree[best] = m_OutDegree[best] = 0;
                joined++;
            }
        }
        if (joined == 0) return false;
        int kept = 0;
        for (int e = 0; e < m_EdgeCount; e++)
        {
            int from = Resolve(m_From[e]), to = Resolve(m_To[e]);
            if (from == to) continue;
            m_From[kept] = from;
            m_To[kept] = to;
            kept++;
        }
        m_EdgeCount = kept;
        return false;
    }

    private int Resolve(int p)
    {
        while (m_Alias[p] != p) p = m_Alias[p];
        return p;
    }

    private int NextUnused(int point)
    {
        int end = m_OutStart[point + 1];
        ref int cursor = ref m_OutCursor[point];
        while (cursor < end && m_Used[m_OutEdges[cursor]]) cursor++;
        return cursor < end ? m_OutEdges[cursor] : -1;
    }

    /// <summary>
    /// Follows edges from point to point. Coming back to a point already on the walk closes a simple
    /// loop there (so loops that touch at a point come apart cleanly); a walk that runs into a point
    /// with no way on is an open chain and is dropped.
    /// </summary>
    private void WalkLoops()
    {
        if (m_SimpleLoops)
        {
            WalkSimpleLoops();
            return;
        }
        for (int e0 = 0; e0 < m_EdgeCount; e0++)
        {
            if (m_Used[e0]) continue;
            m_PathLength = 0;
            Push(m_From[e0]);
            int e = e0;
            while (e >= 0)
            {
                m_Used[e] = true;
                int q = m_To[e];
                int at = m_PathIndex[q];
                if (at >= 0)
                {
                    AddLoop(at, m_PathLength - at);
                    for (int k = at + 1; k < m_PathLength; k++) m_PathIndex[m_Path[k]] = -1;
                    m_PathLength = at + 1;
                }
                else Push(q);
                e = NextUnused(m_Path[m_PathLength - 1]);
            }
            if (m_PathLength > 1) OpenChains++;
            for (int k = 0; k < m_PathLength; k++) m_PathIndex[m_Path[k]] = -1;
        }
    }

    /// <summary>
    /// The walk where one edge goes in and one out of every point: each walk comes back to where it
    /// began and is one loop, found in the same order, from the same point, as the general walk finds it.
    /// </summary>
    private void WalkSimpleLoops()
    {
        for (int e0 = 0; e0 < m_EdgeCount; e0++)
        {
            if (m_Used[e0]) continue;
            int start = m_From[e0], length = 0;
            m_Path[length++] = start;
            for (int e = e0; ; e = m_OutCursor[m_To[e]])
            {
                m_Used[e] = true;
                int q = m_To[e];
                if (q == start) break;
                m_Path[length++] = q;
            }
            AddLoop(0, length);
        }
    }

    private bool m_SimpleLoops;

    private void Push(int point)
    {
        m_PathIndex[point] = m_PathLength;
        m_Path[m_PathLength++] = point;
    }

    private void AddLoop(int start, int length)
    {
        if (length < 3) return;
        Ensure(ref m_LoopPoints, m_LoopPointCount + length);
        if (m_LoopCount == m_LoopStart.Length)
        {
            int size = m_LoopCount * 2;
            Array.Resize(ref m_LoopStart, size);
            Array.Resize(ref m_LoopLength, size);
            Array.Resize(ref m_LoopOwner, size);
            Array.Resize(ref m_LoopArea, size);
        }
        m_Path.AsSpan(start, length).CopyTo(m_LoopPoints.AsSpan(m_LoopPointCount));
        m_LoopStart[m_LoopCount] = m_LoopPointCount;
        m_LoopLength[m_LoopCount] = length;
        m_LoopCount++;
        m_LoopPointCount += length;
    }

    private ReadOnlySpan<int> Loop(int l) => m_LoopPoints.AsSpan(m_LoopStart[l], m_LoopLength[l]);

    // ------------------------------------------------------------------ plane coordinates

    private void LoopAreas()
    {
        for (int l = 0; l < m_LoopCount; l++)
        {
            var loop = Loop(l);
            double ox = m_X[loop[0]], oy = m_Y[loop[0]], area = 0;
            for (int k = 1; k + 1 < loop.Length; k++)
            {
                int a = loop[k], b = loop[k + 1];
                area += (m_X[a] - ox) * (m_Y[b] - oy) - (m_X[b] - ox) * (m_Y[a] - oy);
            }
            m_LoopArea[l] = area * 0.5;
        }
    }

    private void CapBounds()
    {
        var (minX, minY, maxX, maxY) = Range(m_Triangles.AsSpan(0, m_TriangleIndexCount));
        m_MinX = minX;
        m_MinY = minY;
        m_SizeX = maxX - minX > 0 ? maxX - minX : 1;
        m_SizeY = maxY - minY > 0 ? maxY - minY : 1;
    }

    // ------------------------------------------------------------------ triangulation

    private void Triangulate()
    {
        // Outlines run counter-clockwise (seen from +normal), holes clockwise: the winding follows
        // the faces of the mesh. A hole belongs to the smallest outline around it.
        double extent = Extent(out double cx, out double cy);
        double tiny = extent * extent * 1e-12;
        for (int h = 0; h < m_LoopCount; h++)
        {
            m_LoopOwner[h] = -1;
            if (m_LoopArea[h] >= -tiny) continue;
            int first = Loop(h)[0];
            double best = double.MaxValue;
            for (int o = 0; o < m_LoopCount; o++)
            {
                double a = m_LoopArea[o];
                if (a > tiny && a < best && Contains(o, m_X[first], m_Y[first])) { best = a; m_LoopOwner[h] = o; }
            }
        }
        double scale = extent > 0 ? ClipperRange / extent : 1;
        for (int o = 0; o < m_LoopCount; o++)
        {
            if (m_LoopArea[o] <= tiny) continue;
            bool hasHoles = false;
            for (int h = 0; h < m_LoopCount && !hasHoles; h++) hasHoles = m_LoopOwner[h] == o;
            if (!hasHoles && !AlwaysClipper && IsConvex(Loop(o), Math.Max(extent * 1e-6, m_Noise * 4))) Fan(Loop(o));
            else TriangulateGroup(o, cx, cy, scale);
        }
    }

    /// <summary>
    /// The smallest and largest plane coordinates of the points, two points a round in separate
    /// running bounds (Math.Min and Math.Max give the same whatever the order).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private (double MinX, double MinY, double MaxX, double MaxY) Range(ReadOnlySpan<int> points)
    {
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        double minX2 = minX, minY2 = minY, maxX2 = maxX, maxY2 = maxY;
        var xs = m_X;
        var ys = m_Y;
        int i = 0;
        for (; i + 1 < points.Length; i += 2)
        {
            int p = points[i], q = points[i + 1];
            minX = Math.Min(minX, xs[p]); maxX = Math.Max(maxX, xs[p]);
            minY = Math.Min(minY, ys[p]); maxY = Math.Max(maxY, ys[p]);
            minX2 = Math.Min(minX2, xs[q]); maxX2 = Math.Max(maxX2, xs[q]);
            minY2 = Math.Min(minY2, ys[q]); maxY2 = Math.Max(maxY2, ys[q]);
        }
        if (i < points.Length)
        {
            int p = points[i];
            minX = Math.Min(minX, xs[p]); maxX = Math.Max(maxX, xs[p]);
            minY = Math.Min(minY, ys[p]); maxY = Math.Max(maxY, ys[p]);
        }
        return (Math.Min(minX, minX2), Math.Min(minY, minY2), Math.Max(maxX, maxX2), Math.Max(maxY, maxY2));
    }

    private double Extent(out double cx, out double cy)
    {
        var (minX, minY, maxX, maxY) = Range(m_LoopPoints.AsSpan(0, m_LoopPointCount));
        cx = (minX + maxX) * 0.5;
        cy = (minY + maxY) * 0.5;
        return Math.Max(maxX - minX, maxY - minY) * 0.5;
    }

    private bool Contains(int loop, double x, double y)
    {
        var pts = Loop(loop);
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            double xi = m_X[pts[i]], yi = m_Y[pts[i]], xj = m_X[pts[j]], yj = m_Y[pts[j]];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>
    /// Counter-clockwise and convex, winding once around. Straight runs are allowed, and so are dents
    /// shallower than <paramref name="depth"/>: cut points carry float noise along a straight face.
    /// </summary>
    private bool IsConvex(ReadOnlySpan<int> loop, double depth)
    {
        int n = loop.Length, turnsX = 0, turnsY = 0, lastX = 0, lastY = 0, firstX = 0, firstY = 0;
        // (Neighbours are stepped to without a division per point: caps have hundreds of them.)
        for (int i = 0, j = n > 1 ? 1 : 0, k = n > 2 ? 2 : 0; i < n; i++, j = Next(j, n), k = Next(k, n))
        {
            int a = loop[i], b = loop[j], c = loop[k];
            double ex = m_X[b] - m_X[a], ey = m_Y[b] - m_Y[a];
            double cross = ex * (m_Y[c] - m_Y[b]) - ey * (m_X[c] - m_X[b]);
            // cross / |ac| is how far b lies inside the line from a to c.
            if (cross < 0 && cross * cross > depth * depth * ((m_X[c] - m_X[a]) * (m_X[c] - m_X[a]) + (m_Y[c] - m_Y[a]) * (m_Y[c] - m_Y[a])))
                return false;
            CountTurn(ex > depth ? 1 : ex < -depth ? -1 : 0, ref lastX, ref firstX, ref turnsX);
            CountTurn(ey > depth ? 1 : ey < -depth ? -1 : 0, ref lastY, ref firstY, ref turnsY);
        }
        if (firstX != 0 && lastX != firstX) turnsX++;
        if (firstY != 0 && lastY != firstY) turnsY++;
        return turnsX <= 2 && turnsY <= 2;
    }

    private static void CountTurn(int sign, ref int last, ref int first, ref int turns)
    {
        if (sign == 0) return;
        if (first == 0) first = sign;
        else if (sign != last) turns++;
        last = sign;
    }

    /// <summary>Fans a convex loop from its sharpest corner.</summary>
    private void Fan(ReadOnlySpan<int> loop)
    {
        int n = loop.Length, apex = 0;
        double sharpest = double.MinValue;
        for (int i = 0, h = n - 1, j = n > 1 ? 1 : 0; i < n; h = i, i++, j = Next(j, n))
        {
            int a = loop[h], b = loop[i], c = loop[j];
            double cross = (m_X[b] - m_X[a]) * (m_Y[c] - m_Y[b]) - (m_Y[b] - m_Y[a]) * (m_X[c] - m_X[b]);
            if (cross > sharpest) { sharpest = cross; apex = i; }
        }
        for (int k = 1, b = Next(apex, n), c = Next(b, n); k + 1 < n; k++, b = c, c = Next(c, n))
            AddTriangle(loop[apex], loop[b], loop[c]);
    }

    /// <summary>Triangulates an outline and its holes with Clipper.</summary>
    private void TriangulateGroup(int outline, double cx, double cy, double scale)
    {
        m_Paths.Clear();
        m_PointOfClipper.Clear();
        int used = 0;
        for (int l = 0; l < m_LoopCount; l++)
        {
            if (l != outline && m_LoopOwner[l] != outline) continue;
            if (used == m_PathPool.Count) m_PathPool.Add(new Path64());
            var path = m_PathPool[used++];
            path.Clear();
            var loop = Loop(l);
            int n = loop.Length, start = SharpestCorner(loop), last = loop[start];
            for (int k = 0; k < n; k++)
            {
                int p = loop[(start + k) % n];
                // Points on a straight run go in later (RestoreDroppedPoints): Clipper's
                // triangulation miscounts or never ends on runs that are only nearly straight.
                if (k > 0 && Deviation(p, last, loop[(start + k + 1) % n]) <= StraightRun / scale) continue;
                var pt = new Point64((long)Math.Round((m_X[p] - cx) * scale), (long)Math.Round((m_Y[p] - cy) * scale));
                path.Add(pt);
                m_PointOfClipper.TryAdd(pt, p);
                last = p;
            }
            m_Paths.Add(path);
        }

        bool exact = true;
        var result = Clipper.Triangulate(m_Paths, out Paths64 triangles, true);
        if (result != TriangulateResult.success)
        {
            // Loops that cross each other (overlapping parts of an open or self-intersecting
            // mesh): cap their union instead; its new corners become extra points.
            exact = false;
            result = Clipper.Triangulate(Clipper.Union(m_Paths, FillRule.Positive), out triangles, true);
        }
        if (result != TriangulateResult.success)
        {
            FailedGroups++;
            return;
        }

        int firstIndex = m_TriangleIndexCount;
        foreach (var t in triangles)
        {
            if (t.Count != 3) continue;
            int a = ClipperPoint(t[0], cx, cy, scale), b = ClipperPoint(t[1], cx, cy, scale), c = ClipperPoint(t[2], cx, cy, scale);
            long cross = (t[1].X - t[0].X) * (t[2].Y - t[0].Y) - (t[1].Y - t[0].Y) * (t[2].X - t[0].X);
            if (cross < 0) (b, c) = (c, b);
            AddTriangle(a, b, c);
        }
        if (exact) RestoreDroppedPoints(outline, firstIndex);
    }

    /// <summary>Distance of point b from the line through a and c.</summary>
    private double Deviation(int b, int a, int c)
    {
        double ex = m_X[c] - m_X[a], ey = m_Y[c] - m_Y[a], bx = m_X[b] - m_X[a], by = m_Y[b] - m_Y[a];
        double len = Math.Sqrt(ex * ex + ey * ey);
        return len > 0 ? Math.Abs(ex * by - ey * bx) / len : Math.Sqrt(bx * bx + by * by);
    }

    /// <summary>The loop point farthest from the line through its neighbours: surely a corner.</summary>
    private int SharpestCorner(ReadOnlySpan<int> loop)
    {
        int n = loop.Length, best = 0;
        double most = -1;
        for (int i = 0; i < n; i++)
        {
            double d = Deviation(loop[i], loop[(i + n - 1) % n], loop[(i + 1) % n]);
            if (d > most) { most = d; best = i; }
        }
        return best;
    }

    private int ClipperPoint(Point64 pt, double cx, double cy, double scale)
    {
        if (m_PointOfClipper.TryGetValue(pt, out int id)) return id;
        double x = pt.X / scale + cx, y = pt.Y / scale + cy;
        id = Add(m_Normal * m_Offset + m_AxisU * (float)x + m_AxisV * (float)y, x, y);
        m_PointOfClipper.Add(pt, id);
        return id;
    }

    /// <summary>
    /// Clipper leaves out loop points that lie on a straight run. The halves' side faces still end
    /// at those points, so each is put back by splitting the cap triangle on that run into a fan;
    /// otherwise the cap would meet the sides with a T-junction and leave hairline cracks.
    /// </summary>
    private void RestoreDroppedPoints(int outline, int firstIndex)
    {
        Ensure(ref m_Seen, m_PointCount);
        int stamp = ++m_Stamp;
        m_TriangleOfEdge.Clear();
        for (int i = firstIndex; i < m_TriangleIndexCount; i += 3)
        {
            m_Seen[m_Triangles[i]] = m_Seen[m_Triangles[i + 1]] = m_Seen[m_Triangles[i + 2]] = stamp;
            IndexEdges(i);
        }
        for (int l = 0; l < m_LoopCount; l++)
        {
            if (l != outline && m_LoopOwner[l] != outline) continue;
            var loop = Loop(l);
            int n = loop.Length, start = -1;
            for (int i = 0; i < n && start < 0; i++) if (m_Seen[loop[i]] == stamp) start = i;
            if (start < 0) continue;
            int a = loop[start], firstDropped = -1, droppedCount = 0;
            for (int k = 1; k <= n; k++)
            {
                int i = (start + k) % n, p = loop[i];
                if (m_Seen[p] != stamp)
                {
                    if (droppedCount++ == 0) firstDropped = i;
                    continue;
                }
                if (droppedCount > 0) SplitRun(a, p, loop, firstDropped, droppedCount);
                a = p;
                droppedCount = 0;
            }
        }
    }

    /// <summary>Replaces the triangle on edge a→b by a fan through the dropped points between them.</summary>
    private void SplitRun(int a, int b, ReadOnlySpan<int> loop, int firstDropped, int count)
    {
        if (!m_TriangleOfEdge.TryGetValue(Key(a, b), out int slot)) return;
        int c = m_Triangles[slot] != a && m_Triangles[slot] != b ? m_Triangles[slot]
            : m_Triangles[slot + 1] != a && m_Triangles[slot + 1] != b ? m_Triangles[slot + 1]
            : m_Triangles[slot + 2];
        UnindexEdges(slot);
        int n = loop.Length, prev = a;
        for (int k = 0; k <= count; k++)
        {
            int next = k < count ? loop[(firstDropped + k) % n] : b;
            int at = k == 0 ? slot : m_TriangleIndexCount;
            if (k > 0) AddTriangle(c, prev, next);
            else { m_Triangles[slot] = c; m_Triangles[slot + 1] = prev; m_Triangles[slot + 2] = next; }
            m_Seen[next] = m_Stamp;
            IndexEdges(at);
            prev = next;
        }
    }

    private void IndexEdges(int slot)
    {
        int a = m_Triangles[slot], b = m_Triangles[slot + 1], c = m_Triangles[slot + 2];
        m_TriangleOfEdge[Key(a, b)] = slot;
        m_TriangleOfEdge[Key(b, c)] = slot;
        m_TriangleOfEdge[Key(c, a)] = slot;
    }

    private void UnindexEdges(int slot)
    {
        int a = m_Triangles[slot], b = m_Triangles[slot + 1], c = m_Triangles[slot + 2];
        m_TriangleOfEdge.Remove(Key(a, b));
        m_TriangleOfEdge.Remove(Key(b, c));
        m_TriangleOfEdge.Remove(Key(c, a));
    }

    private void AddTriangle(int a, int b, int c)
    {
        Ensure(ref m_Triangles, m_TriangleIndexCount + 3);
        m_Triangles[m_TriangleIndexCount++] = a;
        m_Triangles[m_TriangleIndexCount++] = b;
        m_Triangles[m_TriangleIndexCount++] = c;
    }

    private static int Next(int i, int n) => i + 1 == n ? 0 : i + 1;

    private static long Key(int from, int to) => ((long)from << 32) | (uint)to;

    private static void Ensure<T>(ref T[] array, int size)
    {
        if (array.Length < size) Array.Resize(ref array, Math.Max(size, array.Length * 2));
    }

    private sealed class Point64Comparer : IEqualityComparer<Point64>
    {
        public static readonly Point64Comparer Instance = new();
        public bool Equals(Point64 a, Point64 b) => a.X == b.X && a.Y == b.Y;
        public int GetHashCode(Point64 p) => System.HashCode.Combine(p.X, p.Y);
    }
}
