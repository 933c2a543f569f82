using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>Simple stretches the picture; Filled shows a part of it; Sliced keeps the sprite's borders unstretched (panels, buttons).</summary>
public enum ImageType { Simple, Filled, Sliced }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture on the canvas: a sprite (or plain white when none) times <see cref="Graphic.Color"/>.
/// A filled image shows only <see cref="FillAmount"/> of itself: from the left or right
/// (<see cref="FillMethod.Horizontal"/>, origin 0 = left), from the bottom or top
/// (<see cref="FillMethod.Vertical"/>, origin 0 = bottom), or as a pie slice about its centre
/// (<see cref="FillMethod.Radial360"/>, origin 0 = bottom, 1 = right, 2 = top, 3 = left, clockwise
/// unless <see cref="FillClockwise"/> is off).
/// </summary>
public class Image : Graphic
{
    private float m_FillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => m_FillAmount; set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Keep the sprite's proportions inside the rectangle (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the element to its sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = Sprite.Rect.Size;
    }

    /// <summary>Writes the triangles of the image as drawn, in canvas pixels.</summary>
    public virtual void PopulateMesh(UiMesh mesh, Color color)
    {
        mesh.Clear();
        var rt = RectTransform;
        var r = rt.Rect;
        if (PreserveAspect && Sprite is not null && r.Width > 0 && r.Height > 0)
        {
            float aspect = Sprite.Aspect;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                r = new UiRect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            else
            {
                float h = r.Width / aspect;
                r = new UiRect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
        }
        var uv = UvRect();
        var m = rt.Transform.LocalToWorldMatrix;

        if (Type == ImageType.Sliced && Sprite is { HasBorder: true })
        {
            AddSliced(mesh, m, rt.Rect, uv, color);
            return;
        }
        if (Type != ImageType.Filled || (m_FillAmount >= 1f && FillMethod != FillMethod.Radial360))
        {
            AddQuad(mesh, m, r, uv, color, 0f, 1f, 0f, 1f);
            return;
        }
        if (m_FillAmount <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillOrigin == 1) AddQuad(mesh, m, r, uv, color, 1f - m_FillAmount, 1f, 0f, 1f);
                else AddQuad(mesh, m, r, uv, color, 0f, m_FillAmount, 0f, 1f);
                break;
            case FillMethod.Vertical:
                if (FillOrigin == 1) AddQuad(mesh, m, r, uv, color, 0f, 1f, 1f - m_FillAmount, 1f);
                else AddQuad(mesh, m, r, uv, color, 0f, 1f, 0f, m_FillAmount);
                break;
            case FillMethod.Radial360:
                AddPie(mesh, m, r, uv, color);
                break;
        }
    }

    /// <summary>The sprite's region in texture coordinates: min and max u, v at the bottom and at the top.</summary>
    private (float U0, float U1, float VBottom, float VTop) UvRect()
    {
        if (Sprite is null) return (0f, 1f, 1f, 0f);
        var s = Sprite.Rect;
        float w = Sprite.Texture.Width, h = Sprite.Texture.Height;
        return (s.X / w, s.XMax / w, s.YMax / h, s.Y / h);
    }

    private static Vector2 ToCanvas(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    // A point at fractions (fx, fy) of the rectangle, with its texture coordinate.
    private static int Corner(UiMesh mesh, in Matrix4x4 m, UiRect r, (float U0, float U1, float VB, float VT) uv, Color c, float fx, float fy)
    {
        var local = new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy);
        var t = new Vector2(uv.U0 + (uv.U1 - uv.U0) * fx, uv.VB + (uv.VT - uv.VB) * fy);
        return mesh.AddVertex(ToCanvas(m, local), t, c);
    }

    private static void AddQuad(UiMesh mesh, in Matrix4x4 m, UiRect r, (float, float, float, float) uv, Color c,
        float x0, float x1, float y0, float y1)
    {
        int a = Corner(mesh, m, r, uv, c, x0, y0);
        int b = Corner(mesh, m, r, uv, c, x0, y1);
        int d = Corner(mesh, m, r, uv, c, x1, y1);
        int e = Corner(mesh, m, r, uv, c, x1, y0);
        mesh.AddTriangle(a, b, d);
        mesh.AddTriangle(a, d, e);
    }

    // Nine quads: corners keep their size in pixels, edges stretch one way, the middle both. Borders
    // wider than the element shrink together so they still meet.
    private void AddSliced(UiMesh mesh, in Matrix4x4 m, UiRect r, (float U0, float U1, float VB, float VT) uv, Color c)
    {
        var b = Sprite!.Border;
        float tw = Sprite.Texture.Width, th = Sprite.Texture.Height;
        float kx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * kx, r.XMax - b.Z * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * ky, r.YMax - b.W * ky, r.YMax };
        Span<float> us = stackalloc float[] { uv.U0, uv.U0 + b.X / tw, uv.U1 - b.Z / tw, uv.U1 };
        Span<float> vs = stackalloc float[] { uv.VB, uv.VB - b.Y / th, uv.VT + b.W / th, uv.VT };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                int a = mesh.AddVertex(ToCanvas(m, new Vector2(xs[i], ys[j])), new Vector2(us[i], vs[j]), c);
                int bl = mesh.AddVertex(ToCanvas(m, new Vector2(xs[i], ys[j + 1])), new Vector2(us[i], vs[j + 1]), c);
                int d = mesh.AddVertex(ToCanvas(m, new Vector2(xs[i + 1], ys[j + 1])), new Vector2(us[i + 1], vs[j + 1]), c);
                int e = mesh.AddVertex(ToCanvas(m, new Vector2(xs[i + 1], ys[j])), new Vector2(us[i + 1], vs[j]), c);
                mesh.AddTriangle(a, bl, d);
                mesh.AddTriangle(a, d, e);
            }
    }

    // A pie slice from the centre: the sweep starts at the origin side and runs clockwise (or not); the
    // outline follows the rectangle's border, with a point at every corner the sweep passes.
    private void AddPie(UiMesh mesh, in Matrix4x4 m, UiRect r, (float, float, float, float) uv, Color c)
    {
        // Angles in a unit square centred on the rectangle, counter-clockwise from +x, in degrees.
        float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * m_FillAmount;
        float dir = FillClockwise ? -1f : 1f;

        int centre = Corner(mesh, m, r, uv, c, 0.5f, 0.5f);
        int prev = PiePoint(mesh, m, r, uv, c, start);
        // Corners sit at 45°, 135°, 225°, 315°; step through the ones inside the sweep.
        float travelled = 0f;
        while (travelled < sweep)
        {
            float angle = start + dir * travelled;
            float toCorner = NextCornerDistance(angle, dir);
            float step = Math.Min(toCorner, sweep - travelled);
            travelled += step;
            int next = PiePoint(mesh, m, r, uv, c, start + dir * travelled);
            if (FillClockwise) mesh.AddTriangle(centre, prev, next); else mesh.AddTriangle(centre, next, prev);
            prev = next;
        }
    }

    private static float NextCornerDistance(float angle, float dir)
    {
        float a = ((angle - 45f) % 90f + 90f) % 90f; // how far past the last corner, counter-clockwise
        float d = dir > 0 ? 90f - a : a;
        return d < 1e-3f ? 90f : d;
    }

    private static int PiePoint(UiMesh mesh, in Matrix4x4 m, UiRect r, (float, float, float, float) uv, Color c, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float k = 1f / Math.Max(MathF.Abs(dx), MathF.Abs(dy));
        return Corner(mesh, m, r, uv, c, 0.5f + dx * k * 0.5f, 0.5f + dy * k * 0.5f);
    }

    public override string ToString() => $"{Name} (Image)";
}
