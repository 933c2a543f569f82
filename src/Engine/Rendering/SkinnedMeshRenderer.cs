using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// A body made of rigid parts, each a mesh that moves with one bone (authored in that bone's local
/// space). Animating the bones moves the parts; <see cref="BakeMesh"/> freezes the current pose into
/// one plain mesh, for example to leave a body behind that can be cut.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh?[] m_Meshes = Array.Empty<Mesh?>();

    /// <summary>One mesh per part; part i follows <see cref="Bones"/>[i].</summary>
    public Mesh?[] Meshes
    {
        get => m_Meshes;
        set
        {
            value ??= Array.Empty<Mesh?>();
            if (!IsDestroyed)
            {
                foreach (var m in value) m?.Retain();
                foreach (var m in m_Meshes) m?.Release();
            }
            m_Meshes = value;
        }
    }

    /// <summary>The bone of each part; a missing bone means the renderer's own transform.</summary>
    public Transform?[] Bones { get; set; } = Array.Empty<Transform?>();

    public int PartCount => m_Meshes.Length;

    /// <summary>Adds a part: a mesh that moves with a bone.</summary>
    public void AddPart(Mesh mesh, Transform? bone)
    {
        Meshes = [.. m_Meshes, mesh];
        var bones = Bones;
        Array.Resize(ref bones, m_Meshes.Length);
        bones[^1] = bone;
        Bones = bones;
    }

    /// <summary>The world matrix part i is drawn with.</summary>
    public Matrix4x4 PartMatrix(int i)
    {
        var bone = i < Bones.Length ? Bones[i] : null;
        return (bone is not null && !bone.IsDestroyed ? bone : Transform).LocalToWorldMatrix;
    }

    /// <summary>
    /// Writes the current pose into <paramref name="target"/>, in this renderer's local space: all
    /// parts joined, sub-mesh k of every part into sub-mesh k (matching the renderer's materials).
    /// </summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var toLocal = Transform.WorldToLocalMatrix;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        bool anyColors = m_Meshes.Any(m => m is not null && m.Colors.Length == m.VertexCount && m.VertexCount > 0);
        int subCount = 1;
        foreach (var m in m_Meshes) if (m is not null) subCount = Math.Max(subCount, m.SubMeshCount);
        var subs = new List<int>[subCount];
        for (int k = 0; k < subCount; k++) subs[k] = new List<int>();

        for (int i = 0; i < m_Meshes.Length; i++)
        {
            var m = m_Meshes[i];
            if (m is null || m.VertexCount == 0) continue;
            var toRenderer = PartMatrix(i) * toLocal;
            Matrix4x4.Invert(toRenderer, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            int baseIndex = verts.Count;
            var mv = m.Vertices;
            bool hasN = m.Normals.Length == mv.Length, hasUv = m.Uv.Length == mv.Length, hasC = m.Colors.Length == mv.Length;
            for (int v = 0; v < mv.Length; v++)
            {
                verts.Add(Vector3.Transform(mv[v], toRenderer));
                var n = hasN ? Vector3.TransformNormal(m.Normals[v], normalMatrix) : Vector3.UnitY;
                normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(hasUv ? m.Uv[v] : Vector2.Zero);
                if (anyColors) colors.Add(hasC ? m.Colors[v] : Color.White);
            }
            // A mirroring bone turns faces inside out; turn its triangles back.
            bool flip = toRenderer.GetDeterminant() < 0f;
            for (int k = 0; k < m.SubMeshCount; k++)
            {
                var tris = m.GetTriangles(k);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    subs[k].Add(baseIndex + tris[t]);
                    subs[k].Add(baseIndex + (flip ? tris[t + 2] : tris[t + 1]));
                    subs[k].Add(baseIndex + (flip ? tris[t + 1] : tris[t + 2]));
                }
            }
        }

        target.Vertices = verts.ToArray();
        target.Normals = normals.ToArray();
        target.Uv = uvs.ToArray();
        target.Colors = anyColors ? colors.ToArray() : Array.Empty<Color>();
        target.SubMeshCount = subCount;
        for (int k = 0; k < subCount; k++) target.SetTriangles(subs[k].ToArray(), k);
        target.RecalculateBounds();
    }

    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.SkinnedRenderers.Set(this, active); }

    internal override void Detached()
    {
        RenderWorld.SkinnedRenderers.Set(this, false);
        foreach (var m in m_Meshes) m?.Release();
    }
}
