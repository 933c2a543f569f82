/*
 * Feeds PictureReader encoded pictures and compares the decoded RGBA bytes, top row first. Most
 * inputs are assembled in memory by Png, which lets a test choose colour type, depth, palette and
 * even damaged data. Another picture goes through raylib's own encoder, so the reader is also
 * checked against files these helpers did not write. The last test goes through Resources, which
 * turns a path without extension into a sprite or texture and reports a bad file by name.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Bladewalk.Engine;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Tests.Ui;

public class PictureReaderTests
{
    // A PNG written the plain way (every row unfiltered), for the colour types tools produce.
    private static byte[] Png(int w, int h, int colorType, int depth, byte[] rows, byte[]? plte = null, byte[]? trns = null)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bytes 10 to 12 stay 0: the standard compression and filter methods, and no interlacing.
        ihdr[8] = (byte)depth; ihdr[9] = (byte)colorType;
        Chunk(ms, "IHDR", ihdr);
        if (plte is not null) Chunk(ms, "PLTE", plte);
        if (trns is not null) Chunk(ms, "tRNS", trns);
        using var z = new MemoryStream();
        // The inner using closes the compressor before ToArray, because the last compressed bytes
        // are only written out when it is disposed.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(rows);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, without the four type bytes or the CRC.
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check CRCs
    }

    private static byte[] Pixel(Texture t, int x, int y) => t.Pixels.AsSpan((y * t.Width + x) * 4, 4).ToArray();

    [Fact]
    public void Grey_palette_and_sixteen_bit_pictures_come_out_as_RGBA()
    {
        // Colour type 4 is grey plus alpha. After the filter byte come the pairs (200, 128) and
        // (50, 255), and the grey value is repeated into red, green and blue.
        var grey = PictureReader.Read(Png(2, 1, 4, 8, new byte[] { 0, 200, 128, 50, 255 }));
        Assert.Equal(new byte[] { 200, 200, 200, 128 }, Pixel(grey, 0, 0));
        Assert.Equal(new byte[] { 50, 50, 50, 255 }, Pixel(grey, 1, 0));

        // Colour type 3 stores palette indices: the rows are 0 1 and 1 0, with entry 0 red and
        // entry 1 blue. The tRNS chunk has one byte, so it makes entry 0 transparent and entry 1
        // keeps the default of 255.
        var pal = PictureReader.Read(Png(2, 2, 3, 8, new byte[] { 0, 0, 1, 0, 1, 0 },
            plte: new byte[] { 255, 0, 0, 0, 0, 255 }, trns: new byte[] { 0 }));
        Assert.Equal(new byte[] { 255, 0, 0, 0 }, Pixel(pal, 0, 0));   // transparent red
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(pal, 1, 0));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Pixel(pal, 0, 1));

        // Sixteen-bit samples are stored high byte first, and the high byte is what comes out:
        // 0x1234 becomes 0x12. Colour type 2 has no alpha, so the pixel is opaque.
        var deep = PictureReader.Read(Png(1, 1, 2, 16, new byte[] { 0, 0x12, 0x34, 0x56, 0x78, 0x9A, 0xBC }));
        Assert.Equal(new byte[] { 0x12, 0x56, 0x9A, 255 }, Pixel(deep, 0, 0));
    }

    [Fact]
    public void Filtered_rows_from_a_real_encoder_decode_to_the_same_pixels()
    {
        // stb's writer picks the best of the five row filters per row: a gradient with noise uses them all.
        var img = RL.GenImageColor(37, 23, new Raylib_cs.Color(0, 0, 0, 255));
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rnd = new Random(7);
        var expected = new byte[37 * 23 * 4];
        for (int y = 0; y < 23; y++)
            for (int x = 0; x < 37; x++)
            {
                // With x up to 36 and y up to 22 the products reach 252 and 242, so neither wraps
                // round a byte. Alpha runs from 255 down to 219, which also tests a channel that
                // varies along the row.
                var c = new Raylib_cs.Color((byte)(x * 7), (byte)(y * 11), (byte)rnd.Next(256), (byte)(255 - x));
                RL.ImageDrawPixel(ref img, x, y, c);
                int o = (y * 37 + x) * 4;
                (expected[o], expected[o + 1], expected[o + 2], expected[o + 3]) = (c.R, c.G, c.B, c.A);
            }
        var file = Path.Combine(Path.GetTempPath(), $"bladewalk-png-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(RL.ExportImage(img, file));
            var tex = PictureReader.Read(File.ReadAllBytes(file));
            Assert.Equal((37, 23), (tex.Width, tex.Height));
            Assert.Equal(expected, tex.Pixels);
        }
        finally
        {
            // The raylib image is native memory that the garbage collector does not free, so it is
            // released here even when an assertion fails.
            RL.UnloadImage(img);
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("not a picture")]
    [InlineData("cut short")]
    [InlineData("no palette")]
    public void Pictures_it_cannot_read_are_rejected_saying_why(string kind)
    {
        // A 4 × 4 RGBA picture needs 4 × (1 + 16) = 68 bytes of rows, but the second case has 10.
        // The last case uses colour type 3 without a PLTE chunk, so index 0 has no colour to refer
        // to.
        byte[] bytes = kind switch
        {
            "not a picture" => "just some text"u8.ToArray(),
            "cut short" => Png(4, 4, 6, 8, new byte[10]),
            _ => Png(1, 1, 3, 8, new byte[] { 0, 0 }),
        };
        var e = Assert.Throws<FormatException>(() => PictureReader.Read(bytes));
        Assert.Contains("not a picture that can be read", e.Message);
    }

    [Fact]
    public void Interlaced_PNG_and_TGA_pictures_read_like_plain_ones()
    {
        // 2 × 2 RGBA in Adam7 order: pass 1 holds (0,0), pass 6 holds (1,0), pass 7 the row y = 1.
        byte[] A = [255, 0, 0, 255], B = [0, 255, 0, 255], C = [0, 0, 255, 255], D = [9, 8, 7, 6];
        // Each Adam7 pass has its own rows with their own filter bytes, hence a 0 before A, before
        // B and before the pair C, D. Passes 2 to 5 hold no pixels at this size and add no bytes
        // at all.
        var png = Png(2, 2, 6, 8, [0, .. A, 0, .. B, 0, .. C, .. D]);
        // The signature takes 8 bytes, the chunk's length and type another 8, and the interlace
        // flag is byte 12 of the data, so it sits at index 28.
        png[8 + 8 + 12] = 1; // the interlace byte of IHDR
        var interlaced = PictureReader.Read(png);
        Assert.Equal((byte[])[.. A, .. B, .. C, .. D], interlaced.Pixels); // rows top first

        // An uncompressed true-colour TGA, 2 × 1, bottom-up, stored blue-green-red-alpha.
        byte[] header = [0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 0, 1, 0, 32, 8];
        // The first pixel is stored as 30, 20, 10, 255, so swapping blue and red gives 10, 20, 30,
        // 255.
        var tga = PictureReader.Read([.. header, 30, 20, 10, 255, 3, 2, 1, 128]);
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, Pixel(tga, 0, 0));
        Assert.Equal(new byte[] { 1, 2, 3, 128 }, Pixel(tga, 1, 0));
    }

    [Fact]
    public void Sprites_load_by_resource_path_from_png_files_and_bad_files_name_themselves()
    {
        var root = Path.Combine(Path.GetTempPath(), $"bladewalk-res-{Guid.NewGuid():N}");
        // Resources.Root is static and shared with other tests, so the old value is kept and put
        // back in the finally block.
        var old = Resources.Root;
        Directory.CreateDirectory(Path.Combine(root, "UI"));
        File.WriteAllBytes(Path.Combine(root, "UI", "Coin.png"), Png(1, 1, 2, 8, new byte[] { 0, 255, 200, 0 }));
        File.WriteAllText(Path.Combine(root, "UI", "Broken.png"), "nonsense");
        try
        {
            Resources.Root = root;
            var sprite = Resources.Load<Sprite>("UI/Coin");
            Assert.NotNull(sprite);
            Assert.Equal(new byte[] { 255, 200, 0, 255 }, Pixel(sprite!.Texture, 0, 0));
            // A file that is absent gives null, while one that exists but cannot be decoded
            // throws. Callers can therefore tell the two apart.
            Assert.Null(Resources.Load<Sprite>("UI/Missing"));
            var e = Assert.Throws<ContentException>(() => Resources.Load<Texture>("UI/Broken"));
            Assert.EndsWith("Broken.png", e.File);
        }
        finally
        {
            Resources.Root = old;
            Directory.Delete(root, true);
        }
    }
}
