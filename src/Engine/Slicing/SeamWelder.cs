using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Finds for a vertex the first vertex met at (nearly) the same position on the same side of the
/// plane. Along a seam a mesh holds two copies of each vertex, often a rounding error apart; cutting
/// both copies of an edge from the same end points gives them one cut point, so the halves and the
/// cap meet without cracks even when the plane runs almost along the edge. Only vertices of cut
/// edges are looked up, so the cost follows the length of the cut, not the size of the mesh.
/// </summary>
internal sealed class SeamWelder
{
    private readonly LongMap m_FirstInCell = new();
    private int[] m_NextInCell = Array.Empty<int>();
    private int[] m_Canonical = Array.Empty<int>();
    private float m_Tolerance, m_CellSize;

    public void Begin(int vertexCount, float tolerance)
    {
        if (m_Canonical.Length < vertexCount)
        {
            m_Canonical = new int[Math.Max(vertexCount, m_Canonical.Length * 2)];
            m_NextInCell = new int[m_Canonical.Length];
        }
        m_Canonical.AsSpan(0, vertexCount).Fill(-1);
        m_FirstInCell.Clear();
        m_Tolerance = tolerance;
        m_CellSize = tolerance * 4;
    }

    public int Canonical(int v, Vector3[] positions, sbyte[] side)
    {
        int c = m_Canonical[v];
        if (c >= 0) return c;
        if (!(m_CellSize > 0)) return m_Canonical[v] = v;

        var p = positions[v];
        var g = p / m_CellSize;
        long cx = (long)MathF.Floor(g.X), cy = (long)MathF.Floor(g.Y), cz = (long)MathF.Floor(g.Z);
        // A match can sit in a neighbour cell only when the vertex is near that face of its own.
        int sx = Near(g.X - cx), sy = Near(g.Y - cy), sz = Near(g.Z - cz);
        for (int i = 0; i < 8 && c < 0; i++)
        {
            int dx = (i & 1) != 0 ? sx : 0, dy = (i & 2) != 0 ? sy : 0, dz = (i & 4) != 0 ? sz : 0;
            if ((i & 1) != 0 && sx == 0 || (i & 2) != 0 && sy == 0 || (i & 4) != 0 && sz == 0) continue;
            c = Find(Key(cx + dx, cy + dy, cz + dz), p, side[v], positions, side);
        }
        if (c < 0)
        {
            c = v;
            long key = Key(cx, cy, cz);
            ref int first = ref m_FirstInCell.Get(key, out bool found);
            m_NextInCell[v] = found ? first : -1;
            first = v;
        }
        return m_Canonical[v] = c;
    }

    private int Find(long key, Vector3 p, sbyte s, Vector3[] positions, sbyte[] side)
    {
        if (!m_FirstInCell.TryGetValue(key, out int id)) return -1;
        for (; id >= 0; id = m_NextInCell[id])
        {
            var d = Vector3.Abs(positions[id] - p);
            if (side[id] == s && d.X <= m_Tolerance && d.Y <= m_Tolerance && d.Z <= m_Tolerance) return id;
        }
        return -1;
    }

    private static int Near(float f) => f < 0.25f ? -1 : f > 0.75f ? 1 : 0;

    private static long Key(long x, long y, long z) => (x * 73856093L) ^ (y * 19349663L) ^ (z * 83492791L);
}
