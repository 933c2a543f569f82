namespace Bladewalk.Tests;

/// <summary>A picture the game wrote (a screenshot), read for looking at its pixels in tests.</summary>
public sealed class PngImage
{
    private readonly byte[] m_Rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        m_Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y), y down from the top, as (r, g, b, a).</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (m_Rgba[i], m_Rgba[i + 1], m_Rgba[i + 2], m_Rgba[i + 3]);
        }
    }

    /// <summary>The share of pixels (0 to 1) that have the image's most common colour: 1 for one flat colour.</summary>
    public double DominantShare()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < m_Rgba.Length; i += 4)
        {
            int key = BitConverter.ToInt32(m_Rgba, i);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Count == 0 ? 1 : (double)counts.Values.Max() / (Width * Height);
    }

    /// <summary>Reads a picture file (PNG, JPEG, TGA) with the same decoder the game uses.</summary>
    public static PngImage Load(string path)
    {
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new PngImage(image.Width, image.Height, image.Data);
    }
}
