using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

// The recipes of the screens' pictures: each name drawn into a picture builder, in code.
public static partial class ScreenPictures
{
    private static readonly string[] s_Fixed =
    {
        "Panel", "Button", "Pill", "Wheel", "Pointer", "Rays", "Mask0", "Mask1", "Lock", "AdBadge", "AdIcon",
        "CellBg", "CellSelect", "Shadow", "PowerLaser1", "PowerAxe", "PowerLaser2", "PowerSelect", "Ribbon", "Back", "Check", "Broken", "SweepMask",
    };

    private static Sprite? Make(string name)
    {
        if (name.StartsWith("Sword", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out int s) && s >= 0 && s < Swords.Length)
            return Sword(s).ToSprite();
        if (name.StartsWith("Trail", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out int t) && t >= 0 && t < Trails.Length)
            return Trail(t).ToSprite();
        return name switch
        {
            "Panel" => new PictureBuilder(96, 96, name).Fill(Clear).RoundedRect(0, 0, 96, 96, 30, White).ToSprite(new Vector4(34)),
            "Button" => Button().ToSprite(new Vector4(36, 40, 36, 34)),
            "Pill" => new PictureBuilder(64, 40, name).Fill(Clear).RoundedRect(0, 0, 64, 40, 20, White).ToSprite(new Vector4(20, 19, 20, 19)),
            "Wheel" => Wheel().ToSprite(),
            "Pointer" => Pointer().ToSprite(),
            "Rays" => Rays().ToSprite(),
            "Mask0" => Mask(new Color(0.16f, 0.22f, 0.42f, 1f)).ToSprite(),
            "Mask1" => Mask(new Color(0.36f, 0.2f, 0.52f, 1f)).ToSprite(),
            "Lock" => Lock(96, new Color(1f, 0.8f, 0.25f, 1f), new Color(0.45f, 0.28f, 0.05f, 1f)).ToSprite(),
            "Shadow" => Lock(96, new Color(0.8f, 0.84f, 0.94f, 0.92f), new Color(0.1f, 0.12f, 0.2f, 0.8f)).ToSprite(),
            "AdBadge" => AdBadge().ToSprite(),
            "AdIcon" => AdIcon().ToSprite(),
            "CellBg" => new PictureBuilder(96, 96, name).Fill(Clear).RoundedRect(0, 4, 96, 92, 22, new Color(0f, 0f, 0f, 0.3f))
                .RoundedRect(0, 0, 96, 90, 22, White).RoundedRect(6, 6, 84, 36, 16, new Color(1, 1, 1, 0.5f)).ToSprite(new Vector4(28)),
            "CellSelect" => Frame(96, 22, 7, new Color(1f, 0.85f, 0.2f, 1f)).ToSprite(new Vector4(30)),
            "PowerSelect" => Frame(96, 26, 8, new Color(1f, 0.9f, 0.25f, 1f)).ToSprite(new Vector4(32)),
            "PowerLaser1" => Laser(false).ToSprite(),
            "PowerLaser2" => Laser(true).ToSprite(),
            "PowerAxe" => Axe().ToSprite(),
            "Ribbon" => Ribbon().ToSprite(new Vector4(70, 10, 70, 10)),
            "Back" => Back().ToSprite(),
            "Broken" => Broken().ToSprite(),
            "SweepMask" => SweepMask().ToSprite(),
            "Check" => new PictureBuilder(48, 48, name).Fill(Clear).Circle(24, 24, 23, new Color(0.2f, 0.78f, 0.35f, 1f))
                .Line(new Vector2(13, 25), new Vector2(21, 33), 6, White).Line(new Vector2(21, 33), new Vector2(35, 16), 6, White).ToSprite(),
            _ => null,
        };
    }

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Clear = new(0, 0, 0, 0);

    internal static Color Hex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return Color.FromBytes(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    // ---------------------------------------------------------------- skins

    /// <summary>Blade, guard and grip colours of the rig's nine sword skins, and an accent of each.</summary>
    private static readonly (string Blade, string Guard, string Grip, string Accent, int Shape)[] Swords =
    {
        ("#D8DEE8", "#D8DEE8", "#5A3A22", "#FFFFFF", 0), // steel
        ("#F2C230", "#F2C230", "#5A3A22", "#FFF1A8", 1), // gold with a fuller
        ("#F4F7FA", "#F2C230", "#1A1A1A", "#C9D3E0", 2), // katana
        ("#7FE9FF", "#BFF6FF", "#D8DEE8", "#E8FDFF", 3), // crystal
        ("#FF5A14", "#FFD36A", "#3A3F48", "#FFD36A", 4), // flame
        ("#3CCB7F", "#3CCB7F", "#F2C230", "#B8FFD6", 5), // jade with a gem
        ("#3B1F58", "#FF4FD8", "#3B1F58", "#FF4FD8", 6), // shadow with a glowing rim
        ("#CFEFFF", "#CFEFFF", "#D8DEE8", "#FFFFFF", 7), // ice shards
        ("#D81E3C", "#F2C230", "#3A3F48", "#FF8FA0", 8), // ruby with winged guard
    };

    /// <summary>Head and tail colours of the rig's nine trails.</summary>
    private static readonly (string Head, string Tail, float Width)[] Trails =
    {
        ("#FFFFFFE6", "#8FD8FF", 0.55f), ("#FFD84AF0", "#FF7A00", 0.6f), ("#7CF9FFF0", "#2A6CFF", 0.45f),
        ("#FF5AF2F0", "#7A2CFF", 0.6f), ("#FF5A2AF0", "#FFD200", 0.7f), ("#6CFF8AF0", "#00A86B", 0.5f),
        ("#C08CFFF0", "#1A0A30", 0.65f), ("#E8FBFFF0", "#66C8FF", 0.4f), ("#FF2A4AF0", "#FFFFFF", 0.75f),
    };

    /// <summary>A sword lying from the lower left (pommel) to the upper right (tip), in its skin's colours.</summary>
    private static PictureBuilder Sword(int id)
    {
        var (bladeHex, guardHex, gripHex, accentHex, shape) = Swords[id];
        Color blade = Hex(bladeHex), guard = Hex(guardHex), grip = Hex(gripHex), accent = Hex(accentHex);
        var p = new PictureBuilder(160, 160, "Sword" + id).Fill(Clear);
        var dir = Vector2.Normalize(new Vector2(1, -1));
        var side = new Vector2(dir.Y, -dir.X) * -1f; // perpendicular, toward the upper left
        var hilt = new Vector2(52, 108);
        float len = shape == 2 ? 100 : 92, half = shape switch { 2 => 6.5f, 4 => 11f, 8 => 10f, _ => 9f };
        var tip = hilt + dir * (len + 14);
        var baseL = hilt + side * half; var baseR = hilt - side * half;
        var shoulderL = hilt + dir * len + side * half; var shoulderR = hilt + dir * len - side * half;
        if (shape == 2) // a katana curves gently
        {
            shoulderL += side * 4; shoulderR += side * 4; tip += side * 8;
        }
        // Dark edge first, then the blade, then a bright line along it.
        Span<Vector2> outline = stackalloc Vector2[] { baseL + side * 2.5f, shoulderL + side * 2.5f, tip + dir * 3, shoulderR - side * 2.5f, baseR - side * 2.5f };
        p.Polygon(outline, new Color(0.08f, 0.09f, 0.14f, 0.9f));
        Span<Vector2> body = stackalloc Vector2[] { baseL, shoulderL, tip, shoulderR, baseR };
        p.Polygon(body, blade);
        Span<Vector2> lit = stackalloc Vector2[] { baseL, shoulderL, tip, hilt + dir * len, hilt };
        p.Polygon(lit, new Color(1, 1, 1, 0.28f));
        switch (shape)
        {
            case 1: p.Line(hilt + dir * 10, hilt + dir * (len - 8), 3, accent); break;
            case 3: p.Polygon(stackalloc Vector2[] { hilt + dir * 12, hilt + dir * (len - 4) + side * 3, hilt + dir * (len - 4) - side * 3 }, accent); break;
            case 4:
                for (int i = 0; i < 4; i++) p.Circle(hilt.X + dir.X * (22 + i * 20) + side.X * 9, hilt.Y + dir.Y * (22 + i * 20) + side.Y * 9, 5, accent);
                break;
            case 5: p.Circle(hilt.X + dir.X * 16, hilt.Y + dir.Y * 16, 6, accent); break;
            case 6: p.Line(shoulderL, tip, 3, accent).Line(tip, shoulderR, 3, accent).Line(baseL, shoulderL, 3, accent); break;
            case 7:
                p.Polygon(stackalloc Vector2[] { hilt + dir * 30 + side * 9, hilt + dir * 40 + side * 22, hilt + dir * 48 + side * 8 }, accent);
                p.Polygon(stackalloc Vector2[] { hilt + dir * 58 - side * 9, hilt + dir * 68 - side * 22, hilt + dir * 76 - side * 8 }, accent);
                break;
        }
        // Guard, grip and pommel.
        float guardHalf = shape == 8 ? 30 : shape == 2 ? 12 : 24;
        p.Line(hilt + side * guardHalf, hilt - side * guardHalf, shape == 2 ? 12 : 9, Shade(guard, 0.7f));
        p.Line(hilt + side * (guardHalf - 2), hilt - side * (guardHalf - 2), shape == 2 ? 9 : 6, guard);
        if (shape == 8)
        {
            p.Circle(hilt.X + side.X * guardHalf, hilt.Y + side.Y * guardHalf, 7, guard);
            p.Circle(hilt.X - side.X * guardHalf, hilt.Y - side.Y * guardHalf, 7, guard);
        }
        var pommel = hilt - dir * 30;
        p.Line(hilt - dir * 4, pommel, 9, grip);
        if (shape == 2) for (int i = 0; i < 3; i++) p.Circle(hilt.X - dir.X * (9 + i * 8), hilt.Y - dir.Y * (9 + i * 8), 2.5f, White);
        p.Circle(pommel.X, pommel.Y, 7, Shade(guard, 0.75f)).Circle(pommel.X, pommel.Y, 4.5f, guard);
        return p;
    }

    /// <summary>A crescent slash from a thin faded tail to a wide bright head, as the trail looks behind a swing.</summary>
    private static PictureBuilder Trail(int id)
    {
        var (headHex, tailHex, width) = Trails[id];
        Color head = Hex(headHex), tail = Hex(tailHex);
        head.A = 1f;
        var p = new PictureBuilder(160, 160, "Trail" + id).Fill(Clear);
        var centre = new Vector2(74, 92);
        const int steps = 40;
        const float outer = 62f;
        float widest = 18f + 26f * width;
        Vector2 At(float t, float r)
        {
            float a = MathF.PI * (1.1f - 1.25f * t); // from the lower left over the top to the right
            return centre + new Vector2(MathF.Cos(a), -MathF.Sin(a)) * r;
        }
        // The band between the outer edge and an inner edge that widens toward the head, in short
        // pieces whose colour runs from the tail's to the head's.
        for (int i = 0; i < steps; i++)
        {
            float t0 = i / (float)steps, t1 = (i + 1) / (float)steps;
            float w0 = widest * MathF.Pow(t0, 1.3f), w1 = widest * MathF.Pow(t1, 1.3f);
            var c = Color.Lerp(tail, head, t1);
            c.A = 0.3f + 0.7f * t1;
            p.Polygon(new[] { At(t0, outer), At(t1 + 0.012f, outer), At(t1 + 0.012f, outer - w1 - 0.5f), At(t0, outer - w0 - 0.5f) }, c);
        }
        // A bright core along the outer edge, and the rounded head where the blade is.
        for (int i = steps / 3; i < steps; i++)
        {
            float t0 = i / (float)steps, t1 = (i + 1) / (float)steps;
            float w0 = widest * 0.3f * MathF.Pow(t0, 1.3f), w1 = widest * 0.3f * MathF.Pow(t1, 1.3f);
            p.Polygon(new[] { At(t0, outer - 2), At(t1 + 0.004f, outer - 2), At(t1 + 0.004f, outer - 2 - w1), At(t0, outer - 2 - w0) }, new Color(1, 1, 1, 0.7f * t1));
        }
        // The plain blade at the head, sweeping the arc: a bare crescent did not read as a blade's
        // trail, in the shop or as a reward.
        var from = At(1.02f, 14f);
        var to = At(1.02f, outer + 14f);
        var along = Vector2.Normalize(to - from);
        var across = new Vector2(-along.Y, along.X);
        var hilt = from + along * 16f;
        var dark = new Color(0.08f, 0.09f, 0.14f, 0.95f);
        var steel = Hex("#E4E9F2");
        p.Polygon(new[] { hilt + across * 6.5f, to - across * 2.5f + along * 3f, hilt - across * 6.5f }, dark);
        p.Polygon(new[] { hilt + across * 4.5f, to, hilt - across * 4.5f }, steel);
        p.Polygon(new[] { hilt + across * 4.5f, to, hilt }, new Color(1, 1, 1, 0.5f));
        p.Line(hilt + across * 13f, hilt - across * 13f, 7, dark).Line(hilt + across * 11.5f, hilt - across * 11.5f, 4, Hex("#F2C230"));
        p.Line(from, hilt, 6, Hex("#5A3A22"));
        p.Circle(from.X, from.Y, 4.5f, dark).Circle(from.X, from.Y, 3f, Hex("#F2C230"));
        return p;
    }

    // ---------------------------------------------------------------- the wheel

    /// <summary>The bands of the wheel: multiplier, angles (degrees from straight up, positive to the left), colour.</summary>
    public static readonly (int Mul, float From, float To, string Color)[] WheelBands =
    {
        (2, 27.5f, 90f, "#3E8BFF"), (3, -15.5f, 27.5f, "#2EC46A"), (4, -55.5f, -15.5f, "#FFA62B"), (5, -90f, -55.5f, "#FF4B6E"),
    };

    /// <summary>Where the wheel's hub is in its picture (pixels from the top left); the pointer turns about it.</summary>
    public static readonly Vector2 WheelHub = new(210, 212);
    public const float WheelRadius = 196f;

    // Every pixel of the half disc classified by its distance and angle from the hub (4 × 4 samples
    // a pixel), rather than as polygons: the same picture at a fraction of the cost.
    // Run for every sub-sample of the picture while the game starts: compiled fully at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static PictureBuilder Wheel()
    {
        var p = new PictureBuilder(420, 230, "Wheel").Fill(Clear);
        var rim = new Color(0.1f, 0.12f, 0.22f, 1f);
        var hub = new Color(0.98f, 0.84f, 0.3f, 1f);
        var bands = WheelBands.Select(b => (b.From, b.To, Outer: Hex(b.Color), Inner: Shade(Hex(b.Color), 0.82f))).ToArray();
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        Color Sample(float x, float y)
        {
            var d = new Vector2(x, y) - WheelHub;
            float r = d.Length();
            if (r > WheelRadius + 8 || y > WheelHub.Y + 8) return Clear;
            if (y > WheelHub.Y || r > WheelRadius || r < 46) return r < 38 && y <= WheelHub.Y ? hub : rim;
            float angle = MathF.Atan2(-d.X, -d.Y) * 180f / MathF.PI; // from straight up, positive to the left
            foreach (var (from, to, outer, inner) in bands)
            {
                if (angle < from || angle > to) continue;
                // A dark line between bands, as wide in pixels everywhere along it.
                float edge = Math.Min(angle - from, to - angle) * MathF.PI / 180f * r;
                if (edge < 2f && from > -90 && angle - from < to - angle) return rim;
                return r < WheelRadius * 0.62f ? inner : outer;
            }
            return rim;
        }
        for (int py = 0; py < p.Height; py++)
            for (int px = 0; px < p.Width; px++)
            {
                float cr = 0, cg = 0, cb = 0, ca = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var c = Sample(px + (sx + 0.5f) / 4f, py + (sy + 0.5f) / 4f);
                        cr += c.R * c.A; cg += c.G * c.A; cb += c.B * c.A; ca += c.A;
                    }
                if (ca <= 0f) continue;
                p.Rect(px, py, 1, 1, new Color(cr / ca, cg / ca, cb / ca, ca / 16f));
            }
        return p;
    }

    /// <summary>The pointer: a needle pointing up from a hub at the bottom centre of its picture.</summary>
    private static PictureBuilder Pointer()
    {
        var p = new PictureBuilder(48, 190, "Pointer").Fill(Clear);
        var dark = new Color(0.1f, 0.12f, 0.22f, 1f);
        p.Polygon(stackalloc Vector2[] { new(24, 2), new(36, 160), new(24, 170), new(12, 160) }, dark);
        p.Polygon(stackalloc Vector2[] { new(24, 10), new(31, 158), new(24, 164), new(17, 158) }, White);
        p.Polygon(stackalloc Vector2[] { new(24, 10), new(24, 164), new(17, 158) }, new Color(0.82f, 0.86f, 0.95f, 1f));
        p.Circle(24, 166, 20, dark).Circle(24, 166, 14, new Color(1f, 0.3f, 0.35f, 1f)).Circle(20, 162, 5, new Color(1, 1, 1, 0.6f));
        return p;
    }

    /// <summary>Soft rays for behind a reward (white, tinted by the image).</summary>
    private static PictureBuilder Rays()
    {
        var p = new PictureBuilder(256, 256, "Rays").Fill(Clear);
        var c = new Vector2(128, 128);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f, w = 0.13f;
            p.Polygon(new[] { c, c + new Vector2(MathF.Cos(a - w), MathF.Sin(a - w)) * 128, c + new Vector2(MathF.Cos(a + w), MathF.Sin(a + w)) * 128 }, new Color(1, 1, 1, 0.22f));
        }
        for (int r = 90; r > 0; r -= 10) p.Circle(128, 128, r, new Color(1, 1, 1, 0.06f));
        return p;
    }

    // ---------------------------------------------------------------- badges and frames

    /// <summary>The badge over a reward not yet reached: a padlock on a round plate of the given colour.</summary>
    private static PictureBuilder Mask(Color plate)
    {
        var p = new PictureBuilder(96, 96, "Mask").Fill(Clear);
        var rim = new Color(1, 1, 1, 0.55f);
        var lockColor = new Color(1, 1, 1, 0.9f);
        p.Circle(48, 48, 46, rim).Circle(48, 48, 42, plate);
        p.Ring(48, 38, 13, 5, lockColor).RoundedRect(30, 40, 36, 28, 7, lockColor).Circle(48, 51, 4.5f, plate).Rect(46, 52, 4, 9, plate);
        return p;
    }

    private static PictureBuilder Lock(int size, Color body, Color dark)
    {
        float k = size / 96f;
        var p = new PictureBuilder(size, size, "Lock").Fill(Clear);
        p.Ring(48 * k, 40 * k, 22 * k, 8 * k, dark).Ring(48 * k, 40 * k, 20 * k, 5 * k, body);
        p.RoundedRect(18 * k, 42 * k, 60 * k, 46 * k, 10 * k, dark).RoundedRect(21 * k, 45 * k, 54 * k, 40 * k, 8 * k, body);
        p.Circle(48 * k, 62 * k, 6 * k, dark).Rect(45.5f * k, 64 * k, 5 * k, 12 * k, dark);
        return p;
    }

    /// <summary>The ad cell's badge: a small film screen with a play mark.</summary>
    private static PictureBuilder AdBadge()
    {
        var p = new PictureBuilder(72, 52, "AdBadge").Fill(Clear);
        p.RoundedRect(0, 0, 72, 52, 12, new Color(0.1f, 0.12f, 0.22f, 0.9f)).RoundedRect(3, 3, 66, 46, 10, new Color(0.98f, 0.55f, 0.2f, 1f));
        p.Polygon(stackalloc Vector2[] { new(28, 14), new(50, 26), new(28, 38) }, White);
        return p;
    }

    /// <summary>The play mark on ad buttons.</summary>
    private static PictureBuilder AdIcon()
    {
        var p = new PictureBuilder(56, 44, "AdIcon").Fill(Clear);
        p.RoundedRect(0, 0, 56, 44, 10, White);
        p.Polygon(stackalloc Vector2[] { new(21, 11), new(40, 22), new(21, 33) }, new Color(0.16f, 0.5f, 0.2f, 1f));
        return p;
    }

    /// <summary>A rounded ring: the outline of a rounded square, smoothed like the other shapes.</summary>
    // Run for every sub-sample of the picture while the game starts: compiled fully at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static PictureBuilder Frame(int size, float radius, float thickness, Color c)
    {
        var ring = new PictureBuilder(size, size, "Frame").Fill(Clear);
        float innerRadius = Math.Max(2, radius - thickness);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float px = x + (sx + 0.5f) / 4f, py = y + (sy + 0.5f) / 4f;
                        if (InRounded(px, py, 0, 0, size, size, radius) &&
                            !InRounded(px, py, thickness, thickness, size - 2 * thickness, size - 2 * thickness, innerRadius)) hits++;
                    }
                if (hits > 0) ring.Rect(x, y, 1, 1, new Color(c.R, c.G, c.B, c.A * hits / 16f));
            }
        return ring;
    }

    // Run for every sub-sample of the picture while the game starts: compiled fully at once.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool InRounded(float px, float py, float x, float y, float w, float h, float r)
    {
        float cx = x + w * 0.5f, cy = y + h * 0.5f, hx = w * 0.5f - r, hy = h * 0.5f - r;
        float dx = Math.Max(MathF.Abs(px - cx) - hx, 0f), dy = Math.Max(MathF.Abs(py - cy) - hy, 0f);
        return dx * dx + dy * dy <= r * r;
    }

    private static PictureBuilder Button()
    {
        var p = new PictureBuilder(112, 112, "Button").Fill(Clear);
        p.RoundedRect(0, 8, 112, 104, 34, new Color(0.55f, 0.55f, 0.6f, 1f)); // the lip under the face
        p.RoundedRect(0, 0, 112, 102, 34, White);
        p.RoundedRect(10, 8, 92, 38, 18, new Color(1, 1, 1, 0.35f));
        return p;
    }

    private static PictureBuilder Ribbon()
    {
        var p = new PictureBuilder(400, 96, "Ribbon").Fill(Clear);
        p.Polygon(stackalloc Vector2[] { new(0, 22), new(60, 22), new(60, 90), new(0, 90), new(22, 56) }, new Color(0.75f, 0.75f, 0.8f, 1f));
        p.Polygon(stackalloc Vector2[] { new(400, 22), new(340, 22), new(340, 90), new(400, 90), new(378, 56) }, new Color(0.75f, 0.75f, 0.8f, 1f));
        p.RoundedRect(34, 6, 332, 72, 14, White);
        p.RoundedRect(44, 12, 312, 22, 10, new Color(1, 1, 1, 0.5f));
        return p;
    }

    /// <summary>The light a sweep slides over a button: a soft slanted band of white, clear elsewhere.</summary>
    private static PictureBuilder SweepMask()
    {
        var p = new PictureBuilder(128, 128, "SweepMask").Fill(Clear);
        for (int i = 0; i < 6; i++)
        {
            float w = 34 - i * 5, a = 0.12f + i * 0.06f;
            p.Polygon(new[] { new Vector2(64 - w * 0.5f + 20, 0), new Vector2(64 + w * 0.5f + 20, 0), new Vector2(64 + w * 0.5f - 20, 128), new Vector2(64 - w * 0.5f - 20, 128) }, new Color(1, 1, 1, a));
        }
        return p;
    }

    /// <summary>The plain sword snapped in two, for the fail screen.</summary>
    private static PictureBuilder Broken()
    {
        var p = new PictureBuilder(200, 200, "Broken").Fill(Clear);
        var dark = new Color(0.08f, 0.09f, 0.14f, 0.9f);
        var steel = Hex("#D8DEE8");
        // The hilt half, still in one piece, ending in a jagged break.
        Span<Vector2> lower = stackalloc Vector2[] { new(62, 128), new(108, 82), new(114, 92), new(104, 96), new(110, 104), new(76, 140) };
        p.Polygon(lower, dark);
        Span<Vector2> lowerFace = stackalloc Vector2[] { new(66, 128), new(106, 88), new(109, 93), new(100, 97), new(105, 103), new(75, 134) };
        p.Polygon(lowerFace, steel);
        // The tip half, knocked aside and turned.
        Span<Vector2> upper = stackalloc Vector2[] { new(128, 74), new(134, 62), new(176, 22), new(162, 72), new(144, 78), new(140, 86) };
        p.Polygon(upper, dark);
        Span<Vector2> upperFace = stackalloc Vector2[] { new(131, 73), new(136, 64), new(170, 30), new(158, 68), new(144, 74), new(141, 80) };
        p.Polygon(upperFace, steel);
        p.Line(new Vector2(52, 114), new Vector2(78, 142), 12, dark).Line(new Vector2(54, 116), new Vector2(76, 140), 8, Hex("#D8DEE8"));
        p.Line(new Vector2(62, 132), new Vector2(36, 158), 11, Hex("#5A3A22"));
        p.Circle(34, 160, 9, dark).Circle(34, 160, 6.5f, steel);
        // Sparks at the break.
        foreach (var (x, y) in new[] { (120f, 70f), (126f, 98f), (114f, 62f), (134f, 92f) }) p.Circle(x, y, 3.5f, new Color(1f, 0.85f, 0.3f, 1f));
        return p;
    }

    private static PictureBuilder Back()
    {
        var p = new PictureBuilder(64, 64, "Back").Fill(Clear);
        p.Line(new Vector2(38, 14), new Vector2(20, 32), 9, White).Line(new Vector2(20, 32), new Vector2(38, 50), 9, White);
        return p;
    }

    // ---------------------------------------------------------------- super powers

    private static PictureBuilder Laser(bool twoHands)
    {
        var p = new PictureBuilder(128, 128, twoHands ? "PowerLaser2" : "PowerLaser1").Fill(Clear);
        var beam = twoHands ? new Color(1f, 0.3f, 0.9f, 1f) : new Color(0.3f, 0.95f, 1f, 1f);
        var hand = new Color(1f, 0.86f, 0.72f, 1f);
        var edge = new Color(0.35f, 0.22f, 0.16f, 1f);
        void Beam(Vector2 from, Vector2 to)
        {
            var glow = beam; glow.A = 0.35f;
            p.Line(from, to, 18, glow).Line(from, to, 9, beam).Line(from, to, 3.5f, White);
        }
        if (twoHands)
        {
            Beam(new Vector2(30, 96), new Vector2(64, 10));
            Beam(new Vector2(98, 96), new Vector2(64, 10));
            p.Circle(30, 104, 17, edge).Circle(30, 104, 14, hand).Circle(98, 104, 17, edge).Circle(98, 104, 14, hand);
        }
        else
        {
            Beam(new Vector2(46, 92), new Vector2(112, 14));
            p.Circle(42, 100, 20, edge).Circle(42, 100, 17, hand);
            p.RoundedRect(48, 78, 14, 24, 6, edge).RoundedRect(50, 80, 10, 20, 5, hand);
            p.Circle(112, 14, 7, White);
            return p;
        }
        p.Circle(64, 10, 7, White);
        return p;
    }

    private static PictureBuilder Axe()
    {
        var p = new PictureBuilder(128, 128, "PowerAxe").Fill(Clear);
        var wood = new Color(0.55f, 0.33f, 0.15f, 1f);
        var steel = new Color(0.85f, 0.9f, 0.97f, 1f);
        var dark = new Color(0.1f, 0.12f, 0.22f, 1f);
        p.Line(new Vector2(30, 112), new Vector2(86, 22), 14, dark).Line(new Vector2(30, 112), new Vector2(86, 22), 9, wood);
        Span<Vector2> head = stackalloc Vector2[] { new(70, 16), new(112, 20), new(120, 56), new(100, 62), new(78, 46) };
        p.Polygon(head, dark);
        Span<Vector2> face = stackalloc Vector2[] { new(74, 21), new(108, 24), new(114, 53), new(100, 56), new(81, 44) };
        p.Polygon(face, steel);
        p.Line(new Vector2(109, 25), new Vector2(115, 52), 3, White);
        // Motion lines: the axe is thrown.
        for (int i = 0; i < 3; i++) p.Line(new Vector2(8 + i * 6, 40 + i * 16), new Vector2(34 + i * 6, 30 + i * 16), 4, new Color(1, 1, 1, 0.6f));
        return p;
    }
}
