using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Slicing;

/// <summary>
/// Closed (and a few open) meshes to cut, built the way the game's meshes come: flat faces with their
/// own vertices (seams), smooth surfaces with a duplicated seam column, spheres whose pole rows make
/// zero-area triangles, and a baked body of separate closed parts. Also used by the slice benchmark.
/// </summary>
public static class SliceShapes
{
    /// <summary>A box centred on the origin, each face a grid of <paramref name="segments"/>² quads with its own vertices.</summary>
    public static Mesh Box(Vector3 size, int segments = 1)
    {
        var b = new Builder();
        b.Box(Matrix4x4.Identity, size, segments);
        return b.Build("Box");
    }

    /// <summary>A closed cylinder along y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new Builder();
        b.Cylinder(Matrix4x4.Identity, radius, height, segments);
        return b.Build("Cylinder");
    }

    /// <summary>A uv sphere; the rows at the poles hold zero-area triangles.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int segments = 16)
    {
        var b = new Builder();
        b.Sphere(Matrix4x4.Identity, radius, rings, segments);
        return b.Build("Sphere");
    }

    /// <summary>A ring around y with shared (not duplicated) seam vertices; a cut across it leaves a hole in the cap.</summary>
    public static Mesh Torus(float major = 0.6f, float minor = 0.2f, int around = 24, int tube = 12)
    {
        var b = new Builder();
        int start = b.Count;
        for (int i = 0; i < around; i++)
        {
            float u = MathF.Tau * i / around;
            for (int j = 0; j < tube; j++)
            {
                float v = MathF.Tau * j / tube;
                var centre = new Vector3(MathF.Cos(u), 0, MathF.Sin(u)) * major;
                var n = new Vector3(MathF.Cos(v) * MathF.Cos(u), MathF.Sin(v), MathF.Cos(v) * MathF.Sin(u));
                b.Vertex(centre + n * minor, n, new Vector2((float)i / around, (float)j / tube));
            }
        }
        for (int i = 0; i < around; i++)
        {
            for (int j = 0; j < tube; j++)
            {
                int a = start + i * tube + j, c = start + (i + 1) % around * tube + j;
                int a1 = start + i * tube + (j + 1) % tube, c1 = start + (i + 1) % around * tube + (j + 1) % tube;
                b.Quad(a, a1, c1, c);
            }
        }
        return b.Build("Torus");
    }

    /// <summary>
    /// A prism of depth <paramref name="depth"/> along z over an L in the xy plane: a 2 × 1 foot with a
    /// 1 × 1 post on its left half, so the plane y = 1 runs along the foot's top step.
    /// </summary>
    public static Mesh LPrism(float depth = 1f)
    {
        Vector2[] outline = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };
        var b = new Builder();
        int front = b.Count;
        foreach (var p in outline) b.Vertex(new Vector3(p, depth), Vector3.UnitZ, p);
        int back = b.Count;
        foreach (var p in outline) b.Vertex(new Vector3(p, 0), -Vector3.UnitZ, p);
        // Fanned from the inner corner (index 3), which sees every other corner.
        for (int k = 0; k < 4; k++)
        {
            int i = (4 + k) % 6, j = (5 + k) % 6;
            b.Triangle(front + 3, front + i, front + j);
            b.Triangle(back + 3, back + j, back + i);
        }
        for (int i = 0; i < 6; i++)
        {
            int j = (i + 1) % 6;
            var edge = outline[j] - outline[i];
            var n = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            int s = b.Count;
            b.Vertex(new Vector3(outline[i], 0), n, new Vector2(0, 0));
            b.Vertex(new Vector3(outline[j], 0), n, new Vector2(1, 0));
            b.Vertex(new Vector3(outline[j], depth), n, new Vector2(1, 1));
            b.Vertex(new Vector3(outline[i], depth), n, new Vector2(0, 1));
            b.Quad(s, s + 1, s + 2, s + 3);
        }
        return b.Build("LPrism");
    }

    /// <summary>A box with no top face: open along its rim.</summary>
    public static Mesh OpenBox(float size = 1f)
    {
        var b = new Builder();
        b.Box(Matrix4x4.Identity, new Vector3(size), 1, skipTop: true);
        return b.Build("OpenBox");
    }

    /// <summary>
    /// A standing figure of separate closed parts about 1.8 high, feet at y = 0, as a skinned body
    /// baked into one mesh: about 2,000 triangles, with normals, uvs and vertex colours.
    /// </summary>
    public static Mesh Humanoid()
    {
        var b = new Builder();
        b.Box(Matrix4x4.CreateTranslation(0, 1.05f, 0), new Vector3(0.5f, 0.6f, 0.28f), 5);
        b.Sphere(Matrix4x4.CreateTranslation(0, 1.58f, 0), 0.15f, 16, 24);
        foreach (float side in new[] { -1f, 1f })
        {
            // Legs stand apart; arms hang slightly out from the shoulders, hands below them.
            b.Cylinder(Matrix4x4.CreateTranslation(side * 0.13f, 0.37f, 0), 0.09f, 0.7f, 32);
            var arm = Matrix4x4.CreateRotationZ(side * 0.2f) * Matrix4x4.CreateTranslation(side * 0.38f, 1.05f, 0);
            b.Cylinder(arm, 0.06f, 0.55f, 32);
            b.Sphere(Matrix4x4.CreateTranslation(side * 0.45f, 0.68f, 0), 0.06f, 8, 12);
        }
        return b.Build("Humanoid", withColors: true);
    }

    /// <summary>
    /// Signed volume enclosed by all sub-meshes (positive for outward winding), summed as cones from
    /// <paramref name="origin"/>: for a closed surface the origin does not matter, for one with a hole
    /// it does.
    /// </summary>
    public static double Volume(Mesh mesh, Vector3 origin = default)
    {
        double v = 0;
        var p = mesh.Vertices;
        var o = Vector3d(origin);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
                v += (Vector3d(p[t[i]]) - o).Dot((Vector3d(p[t[i + 1]]) - o).Cross(Vector3d(p[t[i + 2]]) - o));
        }
        return v / 6;
    }

    /// <summary>Total area of one sub-mesh.</summary>
    public static double Area(Mesh mesh, int subMesh)
    {
        double a = 0;
        var p = mesh.Vertices;
        var t = mesh.GetTriangles(subMesh);
        for (int i = 0; i < t.Length; i += 3)
            a += (Vector3d(p[t[i + 1]]) - Vector3d(p[t[i]])).Cross(Vector3d(p[t[i + 2]]) - Vector3d(p[t[i]])).Length() * 0.5;
        return a;
    }

    /// <summary>
    /// Edges of triangles (vertices welded by position, zero-area ones skipped) that are not matched by
    /// the same edge run the other way in another triangle: none for a closed, consistently wound mesh.
    /// With <paramref name="weld"/> &gt; 0, positions that close together count as one.
    /// </summary>
    public static List<(Vector3 From, Vector3 To)> OpenEdges(Mesh mesh, float weld = 0)
    {
        var p = mesh.Vertices;
        var id = WeldIds(p, weld);
        var count = new Dictionary<(int, int), int>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                int a = id[t[i]], b = id[t[i + 1]], c = id[t[i + 2]];
                if (a == b || b == c || c == a) continue;
                Count(a, b);
                Count(b, c);
                Count(c, a);
            }
        }
        return count.Where(kv => kv.Value != 0).Select(kv => (p[Array.IndexOf(id, kv.Key.Item1)], p[Array.IndexOf(id, kv.Key.Item2)])).ToList();

        void Count(int from, int to)
        {
            if (count.TryGetValue((to, from), out int r) && r > 0) count[(to, from)] = r - 1;
            else count[(from, to)] = count.GetValueOrDefault((from, to)) + 1;
        }
    }

    /// <summary>One id per group of positions within <paramref name="weld"/> of a first one (exact match at 0).</summary>
    private static int[] WeldIds(Vector3[] positions, float weld)
    {
        var ids = new int[positions.Length];
        var exact = new Dictionary<Vector3, int>();
        var cells = new Dictionary<(long, long, long), List<int>>();
        float cell = weld > 0 ? weld : 1;
        for (int i = 0; i < positions.Length; i++)
        {
            var v = positions[i] + Vector3.Zero;
            if (exact.TryGetValue(v, out int same)) { ids[i] = same; continue; }
            ids[i] = i;
            if (weld > 0)
            {
                long cx = (long)MathF.Floor(v.X / cell), cy = (long)MathF.Floor(v.Y / cell), cz = (long)MathF.Floor(v.Z / cell);
                int found = -1;
                for (long x = cx - 1; x <= cx + 1 && found < 0; x++)
                    for (long y = cy - 1; y <= cy + 1 && found < 0; y++)
                        for (long z = cz - 1; z <= cz + 1 && found < 0; z++)
                            if (cells.TryGetValue((x, y, z), out var list))
                                foreach (int j in list)
                                    if (Vector3.Distance(positions[j], v) <= weld) { found = j; break; }
                if (found >= 0) ids[i] = found;
                else
                {
                    if (!cells.TryGetValue((cx, cy, cz), out var own)) cells[(cx, cy, cz)] = own = new List<int>();
                    own.Add(i);
                }
            }
            exact[v] = ids[i];
        }
        return ids;
    }

    private static D3 Vector3d(Vector3 v) => new(v.X, v.Y, v.Z);

    private readonly record struct D3(double X, double Y, double Z)
    {
        public static D3 operator -(D3 a, D3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public double Dot(D3 o) => X * o.X + Y * o.Y + Z * o.Z;
        public D3 Cross(D3 o) => new(Y * o.Z - Z * o.Y, Z * o.X - X * o.Z, X * o.Y - Y * o.X);
        public double Length() => Math.Sqrt(Dot(this));
    }

    /// <summary>Collects parts into one mesh; each part is placed by a matrix.</summary>
    public sealed class Builder
    {
        private readonly List<Vector3> m_Positions = new();
        private readonly List<Vector3> m_Normals = new();
        private readonly List<Vector2> m_Uvs = new();
        private readonly List<int> m_Indices = new();

        public int Count => m_Positions.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            m_Positions.Add(p);
            m_Normals.Add(n);
            m_Uvs.Add(uv);
            return m_Positions.Count - 1;
        }

        public void Triangle(int a, int b, int c) => m_Indices.AddRange(new[] { a, b, c });

        /// <summary>A quad a-b-c-d counter-clockwise seen from outside.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public void Box(Matrix4x4 m, Vector3 size, int segments, bool skipTop = false)
        {
            // Each face: normal, and two axes whose cross product is the normal.
            (Vector3 N, Vector3 U, Vector3 V)[] faces =
            {
                (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
                (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
                (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
            };
            foreach (var (n, u, v) in faces)
            {
                if (skipTop && n == Vector3.UnitY) continue;
                int start = Count;
                for (int i = 0; i <= segments; i++)
                {
                    for (int j = 0; j <= segments; j++)
                    {
                        float a = (float)i / segments, c = (float)j / segments;
                        var local = (n * 0.5f + u * (a - 0.5f) + v * (c - 0.5f)) * size;
                        Vertex(Vector3.Transform(local, m), Vector3.Normalize(Vector3.TransformNormal(n, m)), new Vector2(a, c));
                    }
                }
                int row = segments + 1;
                for (int i = 0; i < segments; i++)
                    for (int j = 0; j < segments; j++)
                    {
                        int v00 = start + i * row + j;
                        Quad(v00, v00 + row, v00 + row + 1, v00 + 1);
                    }
            }
        }

        public void Cylinder(Matrix4x4 m, float radius, float height, int segments)
        {
            float h = height * 0.5f;
            int side = Count;
            for (int k = 0; k <= segments; k++)
            {
                float t = MathF.Tau * (k % segments) / segments; // the seam column repeats the first exactly
                var r = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                var n = Vector3.Normalize(Vector3.TransformNormal(r, m));
                Vertex(Vector3.Transform(r * radius - Vector3.UnitY * h, m), n, new Vector2((float)k / segments, 0));
                Vertex(Vector3.Transform(r * radius + Vector3.UnitY * h, m), n, new Vector2((float)k / segments, 1));
            }
            for (int k = 0; k < segments; k++)
            {
                int b0 = side + 2 * k, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
                Triangle(b0, t0, b1);
                Triangle(b1, t0, t1);
            }
            foreach (float y in new[] { -h, h })
            {
                var n = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY * MathF.Sign(y), m));
                int centre = Vertex(Vector3.Transform(new Vector3(0, y, 0), m), n, new Vector2(0.5f, 0.5f));
                for (int k = 0; k < segments; k++)
                {
                    float t = MathF.Tau * k / segments;
                    Vertex(Vector3.Transform(new Vector3(MathF.Cos(t) * radius, y, MathF.Sin(t) * radius), m), n,
                        new Vector2(0.5f + 0.5f * MathF.Cos(t), 0.5f + 0.5f * MathF.Sin(t)));
                }
                for (int k = 0; k < segments; k++)
                {
                    int a = centre + 1 + k, b = centre + 1 + (k + 1) % segments;
                    if (y > 0) Triangle(centre, b, a);
                    else Triangle(centre, a, b);
                }
            }
        }

        public void Sphere(Matrix4x4 m, float radius, int rings, int segments)
        {
            int start = Count, row = segments + 1;
            for (int i = 0; i <= rings; i++)
            {
                float theta = MathF.PI * i / rings;
                for (int j = 0; j <= segments; j++)
                {
                    float phi = MathF.Tau * (j % segments) / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    if (i == 0 || i == rings) n = new Vector3(0, MathF.Cos(theta), 0);
                    Vertex(Vector3.Transform(n * radius, m), Vector3.Normalize(Vector3.TransformNormal(n, m)),
                        new Vector2((float)j / segments, (float)i / rings));
                }
            }
            for (int i = 0; i < rings; i++)
                for (int j = 0; j < segments; j++)
                {
                    int a = start + i * row + j, b = a + 1, c = a + row, d = c + 1;
                    Triangle(a, b, c);
                    Triangle(b, d, c);
                }
        }

        public Mesh Build(string name, bool withColors = false)
        {
            var mesh = new Mesh(name)
            {
                Vertices = m_Positions.ToArray(),
                Normals = m_Normals.ToArray(),
                Uv = m_Uvs.ToArray(),
            };
            if (withColors)
                mesh.Colors = m_Positions.Select(p => new Color(0.5f + p.X, p.Y / 2f, 0.5f + p.Z, 1)).ToArray();
            mesh.SetTriangles(m_Indices.ToArray(), 0);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
