using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Cuts meshes in two along a plane. The upper half is the part on the side the plane's normal
/// points to. Both halves keep the source's sub-meshes (with their vertex attributes interpolated
/// where the plane crosses a face) and get one more sub-mesh, the cap that closes the cut, wound to
/// face out of its half. A plane that leaves the whole mesh on one side cuts nothing.
/// </summary>
public static class MeshSlicer
{
    /// <summary>
    /// Cuts a mesh by a plane given in the mesh's own space; returns null when the plane misses it.
    /// The mesh is not changed.
    /// </summary>
    public static MeshSlice? Slice(Mesh mesh, Vector3 point, Vector3 normal)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        float length = normal.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !float.IsFinite(point.X + point.Y + point.Z)) return null;
        normal /= length;
        return MeshCutter.Shared.Cut(mesh, normal, Vector3.Dot(normal, point));
    }

    /// <summary>
    /// Cuts the mesh of a scene object by a plane given in world space. Returns null, leaving the
    /// object as it is, when the plane misses the mesh or the object has no mesh to cut (logged).
    /// The halves are made into scene objects by <see cref="SlicedHull.CreateUpperHull()"/> and
    /// <see cref="SlicedHull.CreateLowerHull()"/>, with <paramref name="crossSectionMaterial"/> on the cut.
    /// </summary>
    public static SlicedHull? Slice(GameObject source, Vector3 planePoint, Vector3 planeNormal, Material? crossSectionMaterial = null)
    {
        if (source == null)
        {
            Log.Warning("Slice: there is no object to cut");
            return null;
        }
        var mesh = source.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null)
        {
            Log.Warning($"Slice: \"{source.Name}\" has no mesh to cut");
            return null;
        }
        var toWorld = source.Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out var toLocal))
        {
            Log.Warning($"Slice: \"{source.Name}\" is scaled to nothing and cannot be cut");
            return null;
        }
        // Points map with the inverse matrix; a plane's normal with the transpose of the forward one,
        // which keeps it at right angles to the plane under non-uniform scale.
        var localPoint = Vector3.Transform(planePoint, toLocal);
        var localNormal = Vector3.TransformNormal(planeNormal, Matrix4x4.Transpose(toWorld));
        var halves = Slice(mesh, localPoint, localNormal);
        if (halves is null) return null;
        return new SlicedHull(halves, source, crossSectionMaterial);
    }
}

/// <summary>The two halves of a cut mesh, in the source mesh's space.</summary>
public sealed class MeshSlice
{
    internal MeshSlice(Mesh upper, Mesh lower, int capSubMesh)
    {
        Upper = upper;
        Lower = lower;
        CapSubMesh = capSubMesh;
    }

    /// <summary>The part on the side the plane's normal points to.</summary>
    public Mesh Upper { get; }

    public Mesh Lower { get; }

    /// <summary>Index of the cap sub-mesh in both halves: the source's sub-mesh count.</summary>
    public int CapSubMesh { get; }
}

/// <summary>
/// A scene object cut in two. Each half becomes a new object on request, placed where the source
/// was when it was cut, drawn with the source's materials and the cross-section material on the cap.
/// </summary>
public sealed class SlicedHull
{
    private readonly MeshSlice m_Slice;
    private readonly string m_Name;
    private readonly Vector3 m_Position, m_Scale;
    private readonly Quaternion m_Rotation;
    private readonly Material[] m_Materials;
    private readonly Material? m_CrossSection;
    private bool m_UpperUsed, m_LowerUsed;

    internal SlicedHull(MeshSlice slice, GameObject source, Material? crossSectionMaterial)
    {
        m_Slice = slice;
        m_Name = source.Name;
        m_Position = source.Transform.Position;
        m_Rotation = source.Transform.Rotation;
        m_Scale = source.Transform.LossyScale;
        m_Materials = (Material[])(source.GetComponent<MeshRenderer>()?.SharedMaterials.Clone() ?? Array.Empty<Material>());
        m_CrossSection = crossSectionMaterial;
    }

    /// <summary>The upper half's mesh (the side the plane's normal points to).</summary>
    public Mesh UpperHull => m_Slice.Upper;

    public Mesh LowerHull => m_Slice.Lower;

    /// <summary>Index of the cap sub-mesh (and of its material) in both halves.</summary>
    public int CapSubMesh => m_Slice.CapSubMesh;

    public GameObject CreateUpperHull() =>
        Create(Take(m_Slice.Upper, ref m_UpperUsed), m_Name + " (upper)", m_Position, m_Rotation, m_Scale, m_Materials, m_CrossSection);

    public GameObject CreateLowerHull() =>
        Create(Take(m_Slice.Lower, ref m_LowerUsed), m_Name + " (lower)", m_Position, m_Rotation, m_Scale, m_Materials, m_CrossSection);

    /// <summary>The upper half placed where <paramref name="original"/> is now, with its materials.</summary>
    public GameObject CreateUpperHull(GameObject original, Material? crossSectionMaterial) =>
        CreateFrom(original, Take(m_Slice.Upper, ref m_UpperUsed), " (upper)", crossSectionMaterial);

    /// <summary>The lower half placed where <paramref name="original"/> is now, with its materials.</summary>
    public GameObject CreateLowerHull(GameObject original, Material? crossSectionMaterial) =>
        CreateFrom(original, Take(m_Slice.Lower, ref m_LowerUsed), " (lower)", crossSectionMaterial);

    private GameObject CreateFrom(GameObject original, Mesh mesh, string suffix, Material? crossSection)
    {
        if (original == null)
            return Create(mesh, m_Name + suffix, m_Position, m_Rotation, m_Scale, m_Materials, crossSection);
        var t = original.Transform;
        var materials = original.GetComponent<MeshRenderer>()?.SharedMaterials ?? Array.Empty<Material>();
        return Create(mesh, original.Name + suffix, t.Position, t.Rotation, t.LossyScale, materials, crossSection);
    }

    /// <summary>Each half object owns its mesh: a second object of the same half gets a copy.</summary>
    private static Mesh Take(Mesh mesh, ref bool used)
    {
        if (!used) { used = true; return mesh; }
        return mesh.Clone();
    }

    private GameObject Create(Mesh mesh, string name, Vector3 position, Quaternion rotation, Vector3 scale, Material[] materials, Material? crossSection)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = HullMaterials(materials, crossSection);
        return go;
    }

    /// <summary>
    /// One material per sub-mesh: the source's (its last one repeated if it has fewer than sub-meshes)
    /// and the cross-section material on the cap. With no cross-section material the cap takes the
    /// source's first material.
    /// </summary>
    private Material[] HullMaterials(Material[] source, Material? crossSection)
    {
        int cap = m_Slice.CapSubMesh;
        var cut = crossSection ?? (source.Length > 0 ? source[0] : new Material("Cross section"));
        var result = new Material[cap + 1];
        for (int i = 0; i < cap; i++) result[i] = i < source.Length ? source[i] : source.Length > 0 ? source[^1] : cut;
        result[cap] = Inside(cut, Array.IndexOf(source, cut) >= 0);
        return result;
    }

    /// <summary>Colour an inside takes when its material names none: the outside, paled toward a warm cream.</summary>
    public static readonly Color DefaultInsideTint = new(1f, 0.9f, 0.78f, 1f);
    public const string InsideColorProperty = "_InsideColor";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, Material> s_Insides = new();

    /// <summary>
    /// The material of a cut face, so the cut shows the inside of the thing and not its skin: the
    /// material's own "_InsideColor" when it has one; a material of the source's outside, paled
    /// toward cream; a separate cross-section material that names no inside, as it is. Made once per
    /// material, so cutting the same kind again and again shares one.
    /// </summary>
    internal static Material Inside(Material cut, bool isOutside)
    {
        if (!cut.HasProperty(InsideColorProperty) && !isOutside) return cut;
        return s_Insides.GetValue(cut, static m =>
        {
            var inside = m.Clone(m.Name + " (inside)");
            var c = m.Color;
            inside.Color = m.HasProperty(InsideColorProperty)
                ? m.GetColor(InsideColorProperty)
                : new Color(c.R + (DefaultInsideTint.R - c.R) * 0.6f, c.G + (DefaultInsideTint.G - c.G) * 0.6f, c.B + (DefaultInsideTint.B - c.B) * 0.6f, c.A);
            inside.SetFloat("_Metallic", 0f);
            return inside;
        });
    }
}
