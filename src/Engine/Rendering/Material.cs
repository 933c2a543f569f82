using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// How a surface looks: a shader name and named properties — colours ("_Color", "_Tint"), floats
/// ("_Metallic") and textures with offset and scale ("_MainTex", "_MaskTex"). Renderers share a
/// material until one asks for its own copy.
/// </summary>
public sealed partial class Material
{
    private readonly Dictionary<string, Color> m_Colors = new();
    private readonly Dictionary<string, float> m_Floats = new();
    private readonly Dictionary<string, TextureSlot> m_Textures = new();

    public Material(string name = "Material", string shader = "Lit") { Name = name; Shader = shader; }

    public string Name { get; set; }
    /// <summary>
    /// How the renderer draws it: "Lit" (the default: sunlight, ambient and fog), a name with "Unlit"
    /// (flat colour, still fogged), "Transparent" (alpha blended, also when "_Color" alpha is below 1)
    /// or "Additive" (adds light: glows, sparks).
    /// </summary>
    public string Shader { get; set; }
    /// <summary>Grows with each property change; renderers use it to refresh what they cache.</summary>
    public int Version { get; private set; }

    public struct TextureSlot
    {
        public Texture? Texture;
        public Vector2 Offset;
        public Vector2 Scale;
    }

    /// <summary>The main colour, "_Color".</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public bool HasProperty(string name) => m_Colors.ContainsKey(name) || m_Floats.ContainsKey(name) || m_Textures.ContainsKey(name);

    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color c) { m_Colors[name] = c; Version++; }

    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float f) { m_Floats[name] = f; Version++; }

    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var t) ? t.Texture : null;

    public void SetTexture(string name, Texture? texture)
    {
        var slot = Slot(name);
        slot.Texture = texture;
        m_Textures[name] = slot;
        Version++;
    }

    public Vector2 GetTextureOffset(string name) => m_Textures.TryGetValue(name, out var t) ? t.Offset : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        var slot = Slot(name);
        slot.Offset = offset;
        m_Textures[name] = slot;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => m_Textures.TryGetValue(name, out var t) ? t.Scale : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        var slot = Slot(name);
        slot.Scale = scale;
        m_Textures[name] = slot;
        Version++;
    }

    private TextureSlot Slot(string name) =>
        m_Textures.TryGetValue(name, out var s) ? s : new TextureSlot { Scale = Vector2.One };

    public IReadOnlyDictionary<string, Color> Colors => m_Colors;
    public IReadOnlyDictionary<string, float> Floats => m_Floats;
    public IReadOnlyDictionary<string, TextureSlot> Textures => m_Textures;

    /// <summary>A copy with the same shader and properties.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Shader);
        foreach (var kv in m_Colors) m.m_Colors[kv.Key] = kv.Value;
        foreach (var kv in m_Floats) m.m_Floats[kv.Key] = kv.Value;
        foreach (var kv in m_Textures) m.m_Textures[kv.Key] = kv.Value;
        return m;
    }
}

/// <summary>A picture in memory (RGBA8), uploaded by the renderer when first drawn.</summary>
public sealed partial class Texture
{
    private static int s_NextId;

    public Texture(int width, int height, byte[]? rgba = null, string name = "Texture")
    {
        Width = width; Height = height; Name = name;
        Pixels = rgba ?? new byte[width * height * 4];
        Id = Interlocked.Increment(ref s_NextId);
    }

    public string Name { get; set; }
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows from the top, four bytes a pixel.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    public void Changed() => Version++;
}
