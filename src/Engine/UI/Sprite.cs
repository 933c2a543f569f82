using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// A picture for the UI: a region of a texture (pixels, origin top left, as the texture stores its
/// rows). Sprites are made in code or loaded by resource path; a path names a texture asset and the
/// sprite covers all of it.
/// </summary>
public sealed class Sprite
{
    private Vector4 m_Border;

    public Sprite(Texture texture, UiRect? rect = null, string? name = null, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        var r = rect ?? new UiRect(0, 0, texture.Width, texture.Height);
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rect {r} does not fit texture {texture.Name} ({texture.Width} × {texture.Height})");
        Rect = r;
        Name = name ?? texture.Name;
        Border = border;
    }

    /// <summary>Borders a sliced image keeps unstretched, in pixels: left, bottom, right, top.</summary>
    public Vector4 Border
    {
        get => m_Border;
        set
        {
            if (value.X < 0 || value.Y < 0 || value.Z < 0 || value.W < 0 || value.X + value.Z > Rect.Width || value.Y + value.W > Rect.Height)
                throw new ArgumentOutOfRangeException(nameof(value), $"border {value} does not fit sprite {Name} ({Rect.Width} × {Rect.Height})");
            m_Border = value;
        }
    }

    public bool HasBorder => m_Border != Vector4.Zero;

    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>The region of the texture, in pixels from its top left corner.</summary>
    public UiRect Rect { get; }

    /// <summary>Width over height of the picture.</summary>
    public float Aspect => Rect.Width / Rect.Height;

    /// <summary>A sprite of one colour (white by default, tinted by the image's colour).</summary>
    public static Sprite Solid(Color color, int size = 4, string name = "Solid")
    {
        var tex = new Texture(size, size, null, name);
        for (int i = 0; i < size * size; i++)
        {
            tex.Pixels[i * 4] = ToByte(color.R);
            tex.Pixels[i * 4 + 1] = ToByte(color.G);
            tex.Pixels[i * 4 + 2] = ToByte(color.B);
            tex.Pixels[i * 4 + 3] = ToByte(color.A);
        }
        return new Sprite(tex, null, name);
    }

    internal static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public override string ToString() => $"Sprite {Name}";

    /// <summary>Sprites by resource path come from the texture asset of the same path.</summary>
    internal static Sprite? LoadResource(string path)
    {
        var tex = Resources.Load<Texture>(path);
        return tex is null ? null : new Sprite(tex, null, path);
    }
}
