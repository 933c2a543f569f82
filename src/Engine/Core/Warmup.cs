using System.Collections;
using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Work whose first run is slow (code compiled on first use, buffers grown, the GPU path set up),
/// done once early, during a loading screen, so the first real use does not stall a frame of play.
/// </summary>
public static class Warmup
{
    /// <summary>Uploads a mesh to the GPU now; the copy goes again after the frame when nothing draws it. Set by the window's renderer.</summary>
    public static Action<Mesh>? UploadMesh { get; set; }

    /// <summary>
    /// Cuts a solid block and a hollow one (whose cap has a hole) across and both ways, copies the
    /// halves as a cut object's mesh is copied, and uploads them: the slicer, the cap triangulation
    /// and the mesh upload are ready for the first cut of a run.
    /// </summary>
    /// <remarks>
    /// The cuts run first on a worker thread, where compiling their code stalls no frame (the
    /// loading screen goes on drawing meanwhile); then once more here, one a step, to upload the halves.
    /// </remarks>
    public static IEnumerator Slicer()
    {
        var block = Primitives.Create(PrimitiveType.Cube);
        var ring = HollowBlock();
        (Mesh Mesh, Vector3 Normal)[] cuts =
            [.. new[] { block, ring }.SelectMany(m => new[] { (m, Vector3.UnitY), (m, Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f))) })];
        var point = new Vector3(0f, 0.05f, 0f);
        var compiled = Task.Run(() =>
        {
            foreach (var (mesh, normal) in cuts) MeshSlicer.Slice(mesh, point, normal)?.Upper.Clone();
        });
        while (!compiled.IsCompleted) yield return null;
        // (A failure there shows again below, where it is reported.)
        _ = compiled.Exception;
        foreach (var (mesh, normal) in cuts)
        {
            if (MeshSlicer.Slice(mesh, point, normal) is { } halves)
            {
                halves.Upper.Clone();
                UploadMesh?.Invoke(halves.Upper);
                UploadMesh?.Invoke(halves.Lower);
            }
            yield return null;
        }
    }

    /// <summary>A square tube one unit wide around a half-unit hole, one unit tall, open along y.</summary>
    internal static Mesh HollowBlock()
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int i = v.Count;
            v.Add(a); v.Add(b); v.Add(c); v.Add(d);
            tris.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        Vector3[] outer = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)];
        var up = new Vector3(0, 0.5f, 0);
        for (int k = 0; k < 4; k++)
        {
            Vector3 o0 = outer[k], o1 = outer[(k + 1) % 4], i0 = o0 * 0.5f, i1 = o1 * 0.5f;
            Quad(o0 - up, o1 - up, o1 + up, o0 + up);      // outside wall
            Quad(i1 - up, i0 - up, i0 + up, i1 + up);      // inside wall, facing the hole
            Quad(o0 + up, o1 + up, i1 + up, i0 + up);      // top
            Quad(i0 - up, i1 - up, o1 - up, o0 - up);      // bottom
        }
        var mesh = new Mesh("HollowBlock") { Vertices = v.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
