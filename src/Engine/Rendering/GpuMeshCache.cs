namespace Bladewalk.Engine;

/// <summary>Puts a mesh on the GPU and takes it off again; the backend's half of <see cref="GpuMeshCache{T}"/>.</summary>
public interface IGpuMeshUploader<T>
{
    T Upload(Mesh mesh);
    void Free(T handle);
}

/// <summary>
/// GPU copies of meshes, made the first time a mesh is drawn and made again when its data changes.
/// A copy is freed at the end of a frame in which its mesh was not drawn and no live filter holds it,
/// so destroying a level's objects gives back all of its meshes.
/// </summary>
public sealed class GpuMeshCache<T>
{
    private sealed class Entry
    {
        public required Mesh Mesh;
        public T Handle = default!;
        public int Version;
        public int LastFrame;
    }

    private readonly IGpuMeshUploader<T> m_Uploader;
    private readonly Dictionary<int, Entry> m_Entries = new();
    private readonly List<int> m_Dead = new();
    private int m_Frame;

    public GpuMeshCache(IGpuMeshUploader<T> uploader)
    {
        m_Uploader = uploader;
        // Warm-ups during loading screens upload through the window's cache.
        m_Warm = mesh => Get(mesh);
        Warmup.UploadMesh = m_Warm;
    }

    private readonly Action<Mesh> m_Warm;

    /// <summary>GPU meshes alive now.</summary>
    public int Count => m_Entries.Count;
    /// <summary>Uploads done since the cache was made (a change of data counts again).</summary>
    public int Uploads { get; private set; }

    /// <summary>The GPU copy of a mesh, uploaded now if it is new or changed. When the uploader refuses the data, the error passes on and nothing of that mesh stays on the GPU.</summary>
    public T Get(Mesh mesh)
    {
        if (!m_Entries.TryGetValue(mesh.Id, out var e))
        {
            e = new Entry { Mesh = mesh, Handle = m_Uploader.Upload(mesh), Version = mesh.Version };
            Uploads++;
            m_Entries[mesh.Id] = e;
        }
        else if (e.Version != mesh.Version)
        {
            // Upload the new data before freeing the old copy, so a refused upload frees it exactly once.
            T fresh;
            try { fresh = m_Uploader.Upload(mesh); }
            catch
            {
                m_Uploader.Free(e.Handle);
                m_Entries.Remove(mesh.Id);
                throw;
            }
            m_Uploader.Free(e.Handle);
            e.Handle = fresh;
            e.Version = mesh.Version;
            Uploads++;
        }
        e.LastFrame = m_Frame;
        return e.Handle;
    }

    /// <summary>Frees the copies nothing drew this frame and nothing holds; call once after drawing.</summary>
    public void EndFrame()
    {
        foreach (var (id, e) in m_Entries)
            if (e.LastFrame != m_Frame && e.Mesh.UserCount == 0) m_Dead.Add(id);
        foreach (var id in m_Dead)
        {
            m_Uploader.Free(m_Entries[id].Handle);
            m_Entries.Remove(id);
        }
        m_Dead.Clear();
        m_Frame++;
    }

    /// <summary>Frees every copy (before the window closes).</summary>
    public void Clear()
    {
        if (Warmup.UploadMesh == m_Warm) Warmup.UploadMesh = null;
        foreach (var e in m_Entries.Values) m_Uploader.Free(e.Handle);
        m_Entries.Clear();
    }
}
