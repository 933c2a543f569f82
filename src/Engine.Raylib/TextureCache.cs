using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Bladewalk.Engine.Raylib;

/// <summary>GPU copies of engine textures, by id, uploaded again when a texture's pixels change.</summary>
internal sealed class TextureCache
{
    private readonly Dictionary<int, (RTexture Tex, int Version)> m_Entries = new();

    public int Count => m_Entries.Count;

    public unsafe RTexture Get(Texture texture)
    {
        if (m_Entries.TryGetValue(texture.Id, out var e) && e.Version == texture.Version) return e.Tex;
        if (m_Entries.ContainsKey(texture.Id)) RL.UnloadTexture(e.Tex);
        RTexture tex;
        fixed (byte* p = texture.Pixels)
        {
            var img = new Raylib_cs.Image
            {
                Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        m_Entries[texture.Id] = (tex, texture.Version);
        return tex;
    }

    public void Clear()
    {
        foreach (var e in m_Entries.Values) RL.UnloadTexture(e.Tex);
        m_Entries.Clear();
    }
}
