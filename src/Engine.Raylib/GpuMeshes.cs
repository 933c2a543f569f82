using System.Numerics;
using RL = Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Bladewalk.Engine.Raylib;

/// <summary>A mesh whose data cannot be drawn.</summary>
internal sealed class InvalidMeshException(string message) : Exception(message);

/// <summary>A mesh on the GPU: one raylib mesh per sub-mesh, each holding only the vertices it uses.</summary>
internal sealed class GpuMesh
{
    public RMesh[] Parts = Array.Empty<RMesh>();
    public bool[] Valid = Array.Empty<bool>();
    /// <summary>A sphere around each part's vertices in mesh space, for culling (worked out from the data, not trusted from Bounds).</summary>
    public Vector3[] Centers = Array.Empty<Vector3>();
    public float[] Radii = Array.Empty<float>();
}

/// <summary>
/// Copies engine meshes into raylib meshes. Buffers come from raylib's allocator (UnloadMesh frees
/// them). Triangles are turned round on the way because the renderer mirrors z to reach OpenGL's
/// right-handed space, which would otherwise show every face from behind.
/// </summary>
internal sealed class RaylibMeshUploader : IGpuMeshUploader<GpuMesh>
{
    public int Live { get; private set; }
    /// <summary>Sub-meshes freed since the uploader was made.</summary>
    public int Freed { get; private set; }

    /// <summary>Uploads every sub-mesh; a mesh whose indices point past its vertices is refused whole (nothing uploaded).</summary>
    public GpuMesh Upload(Mesh mesh)
    {
        for (int s = 0; s < mesh.SubMeshCount; s++)
            foreach (int i in mesh.GetTriangles(s))
                if ((uint)i >= (uint)mesh.VertexCount)
                    throw new InvalidMeshException($"Mesh '{mesh.Name}' has an index {i} beyond its {mesh.VertexCount} vertices (sub-mesh {s})");
        int n = mesh.SubMeshCount;
        var gpu = new GpuMesh { Parts = new RMesh[n], Valid = new bool[n], Centers = new Vector3[n], Radii = new float[n] };
        for (int s = 0; s < n; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length < 3 || mesh.VertexCount == 0) continue;
            gpu.Parts[s] = Build(mesh, tris);
            (gpu.Centers[s], gpu.Radii[s]) = Sphere(mesh.Vertices, tris);
            gpu.Valid[s] = true;
            Live++;
        }
        return gpu;
    }

    public void Free(GpuMesh handle)
    {
        for (int s = 0; s < handle.Parts.Length; s++)
        {
            if (!handle.Valid[s]) continue;
            RL.UnloadMesh(handle.Parts[s]);
            handle.Valid[s] = false;
            Live--;
            Freed++;
        }
    }

    private static (Vector3, float) Sphere(Vector3[] v, int[] tris)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int i in tris) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        var c = (min + max) * 0.5f;
        float r2 = 0f;
        foreach (int i in tris) r2 = MathF.Max(r2, Vector3.DistanceSquared(c, v[i]));
        return (c, MathF.Sqrt(r2));
    }

    private static RMesh Build(Mesh mesh, int[] tris)
    {
        var src = mesh.Vertices;
        var normals = mesh.Normals.Length == src.Length ? mesh.Normals : null;
        var uvs = mesh.Uv.Length == src.Length ? mesh.Uv : null;
        var colors = mesh.Colors.Length == src.Length ? mesh.Colors : null;

        // Compact the vertices this sub-mesh uses.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        foreach (int i in tris)
            if (!remap.ContainsKey(i)) { remap[i] = order.Count; order.Add(i); }
        bool indexed = order.Count <= ushort.MaxValue;
        int vertexCount = indexed ? order.Count : tris.Length;
        var rm = new RMesh(vertexCount, tris.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (colors is not null) rm.AllocColors();
        var v = rm.VerticesAs<Vector3>();
        var n = rm.NormalsAs<Vector3>();
        var t = rm.TexCoordsAs<Vector2>();
        var c = colors is not null ? rm.ColorsAs<Raylib_cs.Color>() : default;
        for (int k = 0; k < vertexCount; k++)
        {
            int i = indexed ? order[k] : tris[k - k % 3 + (k % 3 == 0 ? 0 : 3 - k % 3)];
            v[k] = src[i];
            n[k] = normals is not null ? normals[i] : Vector3.UnitY;
            t[k] = uvs is not null ? uvs[i] : Vector2.Zero;
            if (colors is not null) c[k] = ToRaylib(colors[i]);
        }
        if (indexed)
        {
            rm.AllocIndices();
            var idx = rm.IndicesAs<ushort>();
            for (int k = 0; k + 2 < tris.Length; k += 3)
            {
                idx[k] = (ushort)remap[tris[k]];
                idx[k + 1] = (ushort)remap[tris[k + 2]];
                idx[k + 2] = (ushort)remap[tris[k + 1]];
            }
        }
        RL.UploadMesh(ref rm, false);
        return rm;
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));
}
