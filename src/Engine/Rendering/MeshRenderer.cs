namespace Bladewalk.Engine;

/// <summary>Holds the mesh an object draws.</summary>
public sealed partial class MeshFilter : Component
{
    private Mesh? m_Mesh;
    private bool m_OwnsMesh;

    /// <summary>The mesh, possibly shared with other objects.</summary>
    public Mesh? SharedMesh { get => m_Mesh; set { Use(value); m_OwnsMesh = false; } }

    /// <summary>This object's own mesh: a copy of the shared one made on first use.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (m_Mesh is not null && !m_OwnsMesh) { Use(m_Mesh.Clone()); m_OwnsMesh = true; }
            return m_Mesh;
        }
        set { Use(value); m_OwnsMesh = value is not null; }
    }

    // Meshes count the live filters that hold them, so the renderer can free a GPU copy nobody needs.
    private void Use(Mesh? mesh)
    {
        if (ReferenceEquals(mesh, m_Mesh)) return;
        if (!IsDestroyed)
        {
            m_Mesh?.Release();
            mesh?.Retain();
        }
        m_Mesh = mesh;
    }

    internal override void Detached() => m_Mesh?.Release();

    /// <summary>True when the mesh was made for this object (and goes with it).</summary>
    public bool OwnsMesh => m_OwnsMesh;
}

/// <summary>Something drawn with materials: a mesh renderer or a skinned mesh renderer.</summary>
public abstract class Renderer : Behaviour
{
    private Material[] m_Materials = Array.Empty<Material>();
    private bool m_OwnsMaterials;

    /// <summary>The materials, possibly shared with other renderers.</summary>
    public Material[] SharedMaterials { get => m_Materials; set { m_Materials = value ?? Array.Empty<Material>(); m_OwnsMaterials = false; } }

    public Material? SharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own materials: copies of the shared ones made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (!m_OwnsMaterials)
            {
                m_Materials = m_Materials.Select(m => m.Clone()).ToArray();
                m_OwnsMaterials = true;
            }
            return m_Materials;
        }
        set { m_Materials = value ?? Array.Empty<Material>(); m_OwnsMaterials = true; }
    }

    public Material? Material
    {
        get { var m = Materials; return m.Length > 0 ? m[0] : null; }
        set => Materials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    private float m_FlashStart = float.NegativeInfinity, m_FlashLength;

    /// <summary>
    /// Lights this renderer up white for <paramref name="seconds"/> of real time, fading out: the
    /// look of a hit. Its own, so one enemy flashing leaves the others that share its materials alone.
    /// </summary>
    public void Flash(float seconds = 0.15f)
    {
        m_FlashStart = Time.RealTime;
        m_FlashLength = Math.Max(0.001f, seconds);
    }

    /// <summary>How white the renderer draws now: 1 at the start of a flash, down to 0 at its end.</summary>
    public float FlashAmount
    {
        get
        {
            float t = (Time.RealTime - m_FlashStart) / m_FlashLength;
            return t is >= 0f and < 1f ? 1f - t : 0f;
        }
    }
}

/// <summary>Draws its object's mesh, one material per sub-mesh.</summary>
public partial class MeshRenderer : Renderer
{
    public Bounds LocalBounds => Filter?.SharedMesh?.Bounds ?? default;

    // The object's mesh filter, found once and looked up again only when it is gone: bounds are asked
    // for every frame (the camera's clear view tests its scenery).
    [NonSerialized] private MeshFilter? m_Filter;

    /// <summary>The first mesh filter on the renderer's object, or null.</summary>
    internal MeshFilter? Filter
    {
        get
        {
            if (m_Filter is null || m_Filter.IsDestroyed) m_Filter = GetComponent<MeshFilter>();
            return m_Filter;
        }
    }

    internal override void HierarchyActiveChanged(bool active) { RenderWorld.EnsureSystem(); RenderWorld.Renderers.Set(this, active); }
    internal override void Detached() => RenderWorld.Renderers.Set(this, false);
}
