using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Raylib.Ui;

/// <summary>
/// GPU copies of the pictures the UI draws, by texture, uploaded again when a texture's pixels
/// change. A copy goes when its texture is no longer referenced anywhere (pictures made per level
/// come and go), checked every few seconds; everything goes at <see cref="Clear"/>.
/// </summary>
internal sealed class UiTextureCache
{
    private sealed class Entry
    {
        public required WeakReference<Texture> Source;
        public Texture2D Gpu;
        public int Version;
    }

    private const int SweepEveryFrames = 300;
    // Room for every picture of the screens, so a screen shown for the first time grows no map.
    private readonly Dictionary<int, Entry> m_Entries = new(256);
    private readonly List<int> m_Dead = new(64);
    private int m_Frames;

    public int Count => m_Entries.Count;

    public unsafe Texture2D Get(Texture texture, TextureWrap wrap)
    {
        if (m_Entries.TryGetValue(texture.Id, out var e) && e.Version == texture.Version) return e.Gpu;
        if (e is not null) RL.UnloadTexture(e.Gpu);
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, wrap);
        // A texture drawn again after a change keeps its entry: the upload allocates nothing here.
        if (e is not null)
        {
            e.Source.SetTarget(texture);
            e.Gpu = gpu;
            e.Version = texture.Version;
        }
        else m_Entries[texture.Id] = new Entry { Source = new WeakReference<Texture>(texture), Gpu = gpu, Version = texture.Version };
        return gpu;
    }

    /// <summary>Called once a frame: now and then frees the copies of textures nothing holds any more.</summary>
    public void EndFrame()
    {
        if (++m_Frames % SweepEveryFrames != 0) return;
        m_Dead.Clear();
        foreach (var (id, e) in m_Entries)
            if (!e.Source.TryGetTarget(out _)) m_Dead.Add(id);
        foreach (var id in m_Dead)
        {
            RL.UnloadTexture(m_Entries[id].Gpu);
            m_Entries.Remove(id);
        }
    }

    public void Clear()
    {
        foreach (var e in m_Entries.Values) RL.UnloadTexture(e.Gpu);
        m_Entries.Clear();
    }
}
