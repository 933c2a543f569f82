using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// GPU copies of engine textures, by id, uploaded again when a texture's pixels change. Textures are
/// plain data with no owner to say when they die, so a copy unused for a while is let go (and
/// uploaded again if it is ever drawn again).
/// </summary>
internal sealed class TextureCache
{
    private const int IdleFramesBeforeFree = 600;
    private readonly Dictionary<int, (RTexture Tex, int Version, int LastFrame)> m_Entries = new();
    private readonly List<int> m_Idle = new();
    private int m_Frame;

    public int Count => m_Entries.Count;

    public unsafe RTexture Get(Texture texture)
    {
        if (m_Entries.TryGetValue(texture.Id, out var e))
        {
            if (e.Version == texture.Version)
            {
                m_Entries[texture.Id] = e with { LastFrame = m_Frame };
                return e.Tex;
            }
            RL.UnloadTexture(e.Tex);
        }
        RTexture tex;
        fixed (byte* p = texture.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        m_Entries[texture.Id] = (tex, texture.Version, m_Frame);
        return tex;
    }

    /// <summary>Lets go of copies nothing drew for a while; once a frame.</summary>
    public void EndFrame()
    {
        m_Frame++;
        foreach (var (id, e) in m_Entries)
            if (m_Frame - e.LastFrame > IdleFramesBeforeFree) m_Idle.Add(id);
        foreach (var id in m_Idle)
        {
            RL.UnloadTexture(m_Entries[id].Tex);
            m_Entries.Remove(id);
        }
        m_Idle.Clear();
    }

    public void Clear()
    {
        foreach (var e in m_Entries.Values) RL.UnloadTexture(e.Tex);
        m_Entries.Clear();
    }
}
