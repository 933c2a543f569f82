/*
 * Paints the small picture of a tier and encodes any PictureBuilder as PNG bytes. Draw lays shapes
 * over one another, so later calls cover earlier ones, and hands the result to Png. Png turns the
 * pixels into rows, wraps them in a zlib stream and frames them with Chunk, which relies on
 * BigEndian for lengths and on Crc32 for checksums. The three chunks have to be written in the
 * order IHDR, IDAT, IEND.
 */
using System.IO.Compression;
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.LevelGen;

/// <summary>
/// The home screen's picture of a tier of ten levels: the tier's sky over its ground, with a sun in
/// the accent colour and a ridge of rocks. Written as a PNG without compression, so the bytes do not
/// depend on the zlib at hand.
/// </summary>
public static class HomePicture
{
    public const int Size = 96;

    private static Color C(string hex, float a = 1f)
    {
        var (r, g, b) = Generator.Rgb(hex);
        return new Color(r, g, b, a);
    }

    public static byte[] Draw(TierLook look, int tier)
    {
        var p = new PictureBuilder(Size, Size, $"Tier{tier}");
        var clear = new Color(0, 0, 0, 0);
        p.Fill(clear);
        p.RoundedRect(0, 0, Size, Size, 18, C(look.Fog));
        p.RoundedRect(4, 4, Size - 8, Size - 8, 15, C(look.Sky));
        // The tier shifts the sun and two ridge peaks: tier 5 puts the sun at x = 49 and the peaks
        // at y = 54 and y = 43.
        p.Circle(64 - tier * 3, 32, 11, C(look.Accent));
        Span<Vector2> ridge = stackalloc Vector2[] { new(4, 70), new(22, 46 + tier % 3 * 4), new(38, 62), new(56, 40 + tier % 4 * 3), new(76, 60), new(92, 50), new(92, 74), new(4, 74) };
        p.Polygon(ridge, C(look.Rock));
        // Painted after the ridge, whose foot reaches y = 74, so the ground from y = 66 hides it;
        // the Rect below fills out the rounded top corners.
        p.RoundedRect(4, 66, Size - 8, Size - 70, 14, C(look.Ground));
        p.Rect(4, 66, Size - 8, 10, C(look.Ground));
        p.Polygon(stackalloc Vector2[] { new(42, 92), new(54, 92), new(50, 66), new(46, 66) }, C(look.Path));
        p.Ring(Size / 2f, Size / 2f, Size / 2f - 2, 3, C("#FFFFFF", 0.55f));
        return Png(p);
    }

    public static byte[] Png(PictureBuilder p)
    {
        var raw = new byte[(p.Width * 4 + 1) * p.Height];
        int o = 0;
        for (int y = 0; y < p.Height; y++)
        {
            // Each PNG row opens with a filter byte, 0 for unfiltered; hence the + 1 in the buffer
            // size.
            raw[o++] = 0;
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.GetPixel(x, y);
                raw[o++] = Byte(c.R); raw[o++] = Byte(c.G); raw[o++] = Byte(c.B); raw[o++] = Byte(c.A);
            }
        }
        using var zipped = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so it must close before
        // zipped is read.
        using (var z = new ZLibStream(zipped, CompressionLevel.NoCompression, leaveOpen: true)) z.Write(raw);
        using var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, p.Width);
        BigEndian(header, 4, p.Height);
        header[8] = 8; header[9] = 6; // 8 bits, RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// Out-of-range channels are clamped instead of wrapping: 0.55 gives 140, 1.2 gives 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void BigEndian(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, data.Length);
        s.Write(len);
        // The checksum covers the type letters and the data but not the length, so those two share
        // one buffer.
        var body = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) body[i] = (byte)type[i];
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc32(body));
        s.Write(crc);
    }

    /// <summary>
    /// One entry per byte value, each the result of eight shift steps of the reflected CRC-32, so
    /// Crc32 can take a whole byte at a time.
    /// </summary>
    private static readonly uint[] s_Crc = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = s_Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
