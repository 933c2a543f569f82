using System.Numerics;

namespace Bladewalk.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// Low-poly shapes made in code, sized like the usual unit primitives: a 1-unit cube, a sphere of
/// diameter 1, a cylinder and a capsule 2 high and 1 wide, a 10 × 10 ground plane facing +y and a
/// 1 × 1 quad facing −z (toward a camera that looks along +z). Templates name them "Mesh/Cube",
/// "Mesh/Sphere", …; each is made once and shared, so treat them as read-only.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> s_Shared = new();
    private static readonly object s_Lock = new();

    public const string ResourceFolder = "Mesh/";

    /// <summary>The shared mesh of a shape (do not change it; <see cref="Create"/> gives a private one).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (s_Lock)
        {
            if (!s_Shared.TryGetValue(type, out var m)) s_Shared[type] = m = Create(type);
            return m;
        }
    }

    /// <summary>The shape named by a resource path such as "Mesh/Cube", or null.</summary>
    public static Mesh? FromResourcePath(string path)
    {
        if (!path.StartsWith(ResourceFolder, StringComparison.Ordinal)) return null;
        return Enum.TryParse<PrimitiveType>(path[ResourceFolder.Length..], ignoreCase: false, out var t) && Enum.IsDefined(t) ? Get(t) : null;
    }

    /// <summary>A new mesh of a shape.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(16, 10),
        PrimitiveType.Cylinder => Cylinder(16),
        PrimitiveType.Capsule => Capsule(16, 4),
        PrimitiveType.Plane => Plane(4),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>A new game object with the shape, a collider-free mesh filter and a renderer with a material.</summary>
    public static GameObject CreateObject(PrimitiveType type, Material? material = null, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = Get(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(type.ToString());
        return go;
    }

    // ---------------------------------------------------------------- builders

    /// <summary>Collects vertices and triangles; each triangle is wound so its face looks along the given outward side.</summary>
    private sealed class Builder(string name)
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); U.Add(uv); return V.Count - 1; }

        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var f = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (f.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(f, outward) >= 0) { T.Add(a); T.Add(b); T.Add(c); }
            else { T.Add(a); T.Add(c); T.Add(b); }
        }

        /// <summary>Two triangles over a, b, c, d going round the quad, facing along the vertices' normals.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c, N[a] + N[b] + N[c]);
            Tri(a, c, d, N[a] + N[c] + N[d]);
        }

        public Mesh Build()
        {
            var m = new Mesh(name) { Vertices = V.ToArray(), Normals = N.ToArray(), Uv = U.ToArray() };
            m.SetTriangles(T.ToArray(), 0);
            m.RecalculateBounds();
            return m;
        }
    }

    private static Mesh Cube()
    {
        var b = new Builder("Cube");
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var t1 = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(n, t1);
            var c = n * 0.5f;
            int i0 = b.Add(c - t1 * 0.5f - t2 * 0.5f, n, new(0, 0));
            int i1 = b.Add(c + t1 * 0.5f - t2 * 0.5f, n, new(1, 0));
            int i2 = b.Add(c + t1 * 0.5f + t2 * 0.5f, n, new(1, 1));
            int i3 = b.Add(c - t1 * 0.5f + t2 * 0.5f, n, new(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    /// <summary>A sphere of radius 0.5 made of rings from the south pole to the north.</summary>
    private static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder("Sphere");
        Ring(b, segments, rings, 0.5f, 0f, 0, rings);
        return b.Build();
    }

    /// <summary>Latitude rows [fromRow, toRow] of a sphere (rows counted from the south pole), raised by lift.</summary>
    private static void Ring(Builder b, int segments, int rings, float radius, float lift, int fromRow, int toRow)
    {
        int start = b.V.Count;
        for (int r = fromRow; r <= toRow; r++)
        {
            float lat = -MathF.PI / 2 + MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                b.Add(n * radius + new Vector3(0, lift, 0), n, new((float)s / segments, (float)r / rings));
            }
        }
        int rows = toRow - fromRow;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s;
                int c = a + segments + 1;
                b.Quad(a, a + 1, c + 1, c);
            }
    }

    private static Mesh Cylinder(int segments)
    {
        var b = new Builder("Cylinder");
        for (int s = 0; s <= segments; s++)
        {
            float lon = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(lon), 0, MathF.Sin(lon));
            b.Add(n * 0.5f + new Vector3(0, -1, 0), n, new((float)s / segments, 0));
            b.Add(n * 0.5f + new Vector3(0, 1, 0), n, new((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++) b.Quad(2 * s, 2 * s + 2, 2 * s + 3, 2 * s + 1);
        foreach (float y in new[] { -1f, 1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Add(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s < segments; s++)
            {
                float lon = 2 * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(lon) * 0.5f, y, MathF.Sin(lon) * 0.5f), n, new(0.5f + MathF.Cos(lon) * 0.5f, 0.5f + MathF.Sin(lon) * 0.5f));
            }
            for (int s = 0; s < segments; s++) b.Tri(centre, first + s, first + (s + 1) % segments, n);
        }
        return b.Build();
    }

    /// <summary>Two half spheres of radius 0.5 joined by a 1-unit tube: 2 high in all.</summary>
    private static Mesh Capsule(int segments, int halfRings)
    {
        var b = new Builder("Capsule");
        int rings = halfRings * 2;
        Ring(b, segments, rings, 0.5f, -0.5f, 0, halfRings);
        Ring(b, segments, rings, 0.5f, 0.5f, halfRings, rings);
        // The tube between the two equators.
        int start = b.V.Count;
        for (int s = 0; s <= segments; s++)
        {
            float lon = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(lon), 0, MathF.Sin(lon));
            b.Add(n * 0.5f + new Vector3(0, -0.5f, 0), n, new((float)s / segments, 0.25f));
            b.Add(n * 0.5f + new Vector3(0, 0.5f, 0), n, new((float)s / segments, 0.75f));
        }
        for (int s = 0; s < segments; s++) b.Quad(start + 2 * s, start + 2 * s + 2, start + 2 * s + 3, start + 2 * s + 1);
        return b.Build();
    }

    private static Mesh Plane(int cells)
    {
        var b = new Builder("Plane");
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(-5 + 10f * x / cells, 0, -5 + 10f * z / cells), Vector3.UnitY, new((float)x / cells, (float)z / cells));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x;
                b.Quad(a, a + 1, a + cells + 2, a + cells + 1);
            }
        return b.Build();
    }

    private static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 0));
        int i1 = b.Add(new(0.5f, -0.5f, 0), n, new(1, 0));
        int i2 = b.Add(new(0.5f, 0.5f, 0), n, new(1, 1));
        int i3 = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }
}

internal static class RenderingLoaders
{
    /// <summary>Lets templates and data assets name the built-in shapes by resource path ("Mesh/Cube").</summary>
    // Runs when the engine loads, so the shapes resolve before any template is read, whoever reads it.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Resources.RegisterLoader<Mesh>(Primitives.FromResourcePath);
}
