using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Turns a figure authored as coloured parts (a mesh filter and renderer on each part, the parts on
/// the bones of a rig) into one skinned body when it is created: every part keeps its bone, its
/// colour moves into the part's vertices, and the whole body draws with one material. One body is
/// what the death needs: the pose bakes into a single mesh with all its colours, which the sword cuts.
/// </summary>
public sealed class FigureSkin : Behaviour
{
    /// <summary>The body's material; it shows the parts' vertex colours.</summary>
    public Material? material;
    /// <summary>Parts that keep their own renderer (a bomb in the hand that is hidden when thrown).</summary>
    public List<GameObject> m_Separate = new();

    protected override void OnCreate() => Build();

    public void Build()
    {
        var skin = GameObject.GetComponent<SkinnedMeshRenderer>() ?? GameObject.AddComponent<SkinnedMeshRenderer>();
        var meshes = new List<Mesh?>(skin.Meshes);
        var bones = new List<Transform?>(skin.Bones);
        while (bones.Count < meshes.Count) bones.Add(null);
        foreach (var part in GameObject.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!part.Enabled || IsSeparate(part.Transform)) continue;
            var mesh = part.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            var colour = part.SharedMaterial?.Color ?? Color.White;
            var coloured = mesh.Clone(mesh.Name + " " + part.GameObject.Name);
            var colours = new Color[coloured.VertexCount];
            Array.Fill(colours, colour);
            coloured.Colors = colours;
            meshes.Add(coloured);
            bones.Add(part.Transform);
            part.Enabled = false;
        }
        skin.Meshes = meshes.ToArray();
        skin.Bones = bones.ToArray();
        if (material is not null) skin.SharedMaterial = material;
    }

    private bool IsSeparate(Transform t)
    {
        foreach (var s in m_Separate)
            if (s is not null && s && (t == s.Transform || t.IsChildOf(s.Transform))) return true;
        return false;
    }
}
