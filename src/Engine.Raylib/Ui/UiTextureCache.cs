using System.Runtime.InteropServices;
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
    // A value held in the map, its texture by a weak handle (no object of its own): the first time a
    // picture is drawn allocates nothing here.
    private struct Entry
    {
        public GCHandle Source;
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
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Entries, texture.Id, out bool known);
        if (known && e.Version == texture.Version && ReferenceEquals(e.Source.Target, texture)) return e.Gpu;
        if (known) RL.UnloadTexture(e.Gpu);
        else e.Source = GCHandle.Alloc(texture, GCHandleType.Weak);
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
        e.Source.Target = texture;
        e.Gpu = gpu;
        e.Version = texture.Version;
        return gpu;
    }

    /// <summary>Called once a frame: now and then frees the copies of textures nothing holds any more.</summary>
    public void EndFrame()
    {
        if (++m_Frames % SweepEveryFrames != 0) return;
        m_Dead.Clear();
        foreach (var (id, e) in m_Entries)
            if (e.Source.Target is null) m_Dead.Add(id);
        foreach (var id in m_Dead)
            if (m_Entries.Remove(id, out var gone))
            {
                RL.UnloadTexture(gone.Gpu);
                gone.Source.Free();
            }
    }

    public void Clear()
    {
        foreach (var e in m_Entries.Values)
        {
            RL.UnloadTexture(e.Gpu);
            e.Source.Free();
        }
        m_Entries.Clear();
    }
}
