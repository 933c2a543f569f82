using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bladewalk.Engine;

/// <summary>
/// Draws pictures for the UI in code: rectangles, rounded panels, circles, rings, polygons, thick
/// lines and gradients, smoothed at their edges (each pixel sampled 4 × 4 times) and laid over each
/// other in order. Coordinates are pixels from the top left, as pictures are read. Works without a
/// window, so headless runs have the same pictures.
/// </summary>
public sealed class PictureBuilder
{
    private const int Samples = 4;
    private readonly float[] m_Rgba; // straight (not premultiplied) colour, 0 to 1

    public PictureBuilder(int width, int height, string name = "Picture")
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width} × {height} must be 1 to 4096 pixels a side");
        Width = width; Height = height; Name = name;
        m_Rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>Covers the whole picture with a colour (replacing what was there).</summary>
    public PictureBuilder Fill(Color c)
    {
        for (int i = 0; i < Width * Height; i++) Set(i, c);
        return this;
    }

    public PictureBuilder Rect(float x, float y, float w, float h, Color c) =>
        Shape(x, y, x + w, y + h, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) => px >= x && px < x + w && py >= y && py < y + h);

    public PictureBuilder RoundedRect(float x, float y, float w, float h, float radius, Color c)
    {
        float r = Math.Clamp(radius, 0f, Math.Min(w, h) * 0.5f);
        float cx = x + w * 0.5f, cy = y + h * 0.5f, hx = w * 0.5f - r, hy = h * 0.5f - r;
        return Shape(x, y, x + w, y + h, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float dx = Math.Max(MathF.Abs(px - cx) - hx, 0f), dy = Math.Max(MathF.Abs(py - cy) - hy, 0f);
            return dx * dx + dy * dy <= r * r;
        });
    }

    public PictureBuilder Circle(float cx, float cy, float radius, Color c) =>
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
            (px - cx) * (px - cx) + (py - cy) * (py - cy) <= radius * radius);

    /// <summary>A ring whose outer edge has the radius given and whose band is <paramref name="thickness"/> wide.</summary>
    public PictureBuilder Ring(float cx, float cy, float radius, float thickness, Color c)
    {
        float inner = Math.Max(0f, radius - thickness);
        return Shape(cx - radius, cy - radius, cx + radius, cy + radius, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            float d = (px - cx) * (px - cx) + (py - cy) * (py - cy);
            return d <= radius * radius && d >= inner * inner;
        });
    }

    /// <summary>A filled polygon (even-odd rule, so a star drawn in one stroke keeps its hole).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public PictureBuilder Polygon(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs at least three points", nameof(points));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points) { x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y); }
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1));
        if (ix1 <= ix0 || iy1 <= iy0) return this;
        const float step = 1f / Samples;
        // Per row of samples, where each edge crosses it (the even-odd test of every sample in the
        // row compares against the same crossings), so a sample costs a count, not a walk of the edges.
        var crossings = new float[points.Length];
        var hits = new int[ix1 - ix0];
        for (int y = iy0; y < iy1; y++)
        {
            Array.Clear(hits);
            for (int sy = 0; sy < Samples; sy++)
            {
                float py = y + (sy + 0.5f) * step;
                int n = 0;
                for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
                {
                    var a = points[i]; var b = points[j];
                    if ((a.Y > py) != (b.Y > py)) crossings[n++] = (b.X - a.X) * (py - a.Y) / (b.Y - a.Y) + a.X;
                }
                if (n == 0) continue;
                for (int x = ix0; x < ix1; x++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float px = x + (sx + 0.5f) * step;
                        bool inside = false;
                        for (int k = 0; k < n; k++) if (px < crossings[k]) inside = !inside;
                        if (inside) hits[x - ix0]++;
                    }
            }
            for (int x = ix0; x < ix1; x++)
                if (hits[x - ix0] > 0) Blend(y * Width + x, c, hits[x - ix0] / (float)(Samples * Samples));
        }
        return this;
    }

    /// <summary>A line <paramref name="width"/> pixels thick with round ends.</summary>
    public PictureBuilder Line(Vector2 from, Vector2 to, float width, Color c)
    {
        float h = width * 0.5f;
        var d = to - from;
        float len2 = Math.Max(d.LengthSquared(), 1e-6f);
        return Shape(Math.Min(from.X, to.X) - h, Math.Min(from.Y, to.Y) - h, Math.Max(from.X, to.X) + h, Math.Max(from.Y, to.Y) + h, c, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (px, py) =>
        {
            var p = new Vector2(px, py) - from;
            float t = Math.Clamp(Vector2.Dot(p, d) / len2, 0f, 1f);
            return (p - d * t).LengthSquared() <= h * h;
        });
    }

    /// <summary>Lays a top-to-bottom gradient over the whole picture.</summary>
    public PictureBuilder VerticalGradient(Color top, Color bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Color.Lerp(top, bottom, Height == 1 ? 0f : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Blend(y * Width + x, c, 1f);
        }
        return this;
    }

    // Coverage of each pixel in the box by sub-samples, then the colour laid over at that coverage.
    // This and the shapes' tests run millions of times while the game starts, before the runtime
    // would have compiled them fully: they are compiled fully at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private PictureBuilder Shape(float x0, float y0, float x1, float y1, Color c, Func<float, float, bool> inside)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1));
        const float step = 1f / Samples;
        for (int y = iy0; y < iy1; y++)
            for (int x = ix0; x < ix1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (inside(x + (sx + 0.5f) * step, y + (sy + 0.5f) * step)) hits++;
                if (hits > 0) Blend(y * Width + x, c, hits / (float)(Samples * Samples));
            }
        return this;
    }

    private void Set(int i, Color c)
    {
        m_Rgba[i * 4] = c.R; m_Rgba[i * 4 + 1] = c.G; m_Rgba[i * 4 + 2] = c.B; m_Rgba[i * 4 + 3] = c.A;
    }

    // "Over" compositing with straight alpha.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Blend(int i, Color c, float coverage)
    {
        float sa = c.A * coverage;
        if (sa <= 0f) return;
        int o = i * 4;
        float da = m_Rgba[o + 3];
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        m_Rgba[o] = (c.R * sa + m_Rgba[o] * da * (1f - sa)) / oa;
        m_Rgba[o + 1] = (c.G * sa + m_Rgba[o + 1] * da * (1f - sa)) / oa;
        m_Rgba[o + 2] = (c.B * sa + m_Rgba[o + 2] * da * (1f - sa)) / oa;
        m_Rgba[o + 3] = oa;
    }

    /// <summary>The picture's colour at a pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        int o = (y * Width + x) * 4;
        return new Color(m_Rgba[o], m_Rgba[o + 1], m_Rgba[o + 2], m_Rgba[o + 3]);
    }

    /// <summary>
    /// The picture as a texture. Fully transparent pixels next to drawn ones take their colour (still
    /// transparent), so smoothing when the picture is scaled does not pull dark fringes into the edges.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture ToTexture()
    {
        var bytes = new byte[m_Rgba.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = Sprite.ToByte(m_Rgba[i]);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int o = (y * Width + x) * 4;
                if (m_Rgba[o + 3] > 0f) continue;
                float r = 0, g = 0, b = 0;
                int n = 0;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                        int q = (ny * Width + nx) * 4;
                        if (m_Rgba[q + 3] <= 0f) continue;
                        r += m_Rgba[q]; g += m_Rgba[q + 1]; b += m_Rgba[q + 2];
                        n++;
                    }
                if (n == 0) continue;
                bytes[o] = Sprite.ToByte(r / n); bytes[o + 1] = Sprite.ToByte(g / n); bytes[o + 2] = Sprite.ToByte(b / n);
            }
        return new Texture(Width, Height, bytes, Name);
    }

    /// <summary>A sprite of the whole picture; a border makes it ready for sliced images.</summary>
    public Sprite ToSprite(Vector4 border = default) => new(ToTexture(), null, Name, border);
}
