/*
 * Decodes a PNG held in memory to 8-bit RGBA, top row first, and wraps it in a texture. Read first
 * walks the chunks, collecting header, palette and compressed data, then checks the header,
 * inflates the data in one go and turns it into pixels row by row. Unfilter restores each row from
 * the one above, so rows have to be handled in order. LoadResource finds the file, passes its
 * bytes to Read and rethrows a FormatException as a ContentException naming the file.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bladewalk.Engine;

/// <summary>
/// Reads PNG pictures into textures without a window, so headless runs see the same pictures as
/// the game window. Handles the files image tools write for games: 8-bit grey, grey + alpha, RGB,
/// RGBA and palette images (with transparency), 16-bit channels reduced to 8, not interlaced.
/// </summary>
public static class PngReader
{
    private static ReadOnlySpan<byte> Signature => new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>Decodes a PNG file's bytes; a file it cannot read raises <see cref="FormatException"/> saying why.</summary>
    public static Texture Read(byte[] png, string name = "Texture")
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new FormatException("not a PNG file");
        int width = 0, height = 0, depth = 0, colorType = -1;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int at = 8;
        bool ended = false;
        // A chunk needs at least 8 bytes, for its length and type. Running out of bytes ends the
        // loop just as IEND does, so a file without IEND still decodes if its pixel data is
        // complete.
        while (at + 8 <= png.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            // The 12 counts the length, type and checksum fields around the data: a 13-byte header
            // chunk at offset 8 needs 33 bytes. Summing as long keeps a huge length from wrapping
            // negative and passing the test.
            if (length < 0 || at + 12L + length > png.Length) throw new FormatException($"chunk {type} runs past the end of the file");
            var data = png.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new FormatException("header chunk too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    if (data[12] != 0) throw new FormatException("interlaced PNGs are not supported; save it without interlacing");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                // The compressed stream may be split between chunks at any byte, so the pieces are
                // joined before inflating.
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            at += 12 + length;
        }
        // Width and height are still 0 when no header chunk was met, so that case ends here too.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new FormatException($"bad picture size {width} × {height}");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new FormatException($"unknown colour type {colorType}") };
        if (!(depth == 8 || (depth == 16 && colorType != 3))) throw new FormatException($"{depth}-bit channels are not supported; save with 8 bits per channel");
        if (colorType == 3 && palette is null) throw new FormatException("palette image without a palette");

        // Bytes per pixel, also the distance back to the left neighbour in Unfilter: 8 for 16-bit
        // RGBA, 1 for a palette index.
        int bpp = channels * depth / 8;
        int stride = width * bpp;
        // Each row is stored with a filter byte in front: an 8-bit RGB row 3 pixels wide takes 1 +
        // 9 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        // Writing left the position at the end; without rewinding, the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            try
            {
                // One Read may return fewer bytes than asked for, so it repeats until the buffer
                // is full or the stream ends.
                while (read < raw.Length)
                {
                    int n = z.Read(raw, read, raw.Length - read);
                    if (n == 0) break;
                    read += n;
                }
            }
            catch (InvalidDataException e) { throw new FormatException($"picture data is damaged ({e.Message})"); }
            if (read < raw.Length) throw new FormatException("picture data ends early");
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. After each row
        // the two buffers swap, so this one holds the restored bytes, not the filtered ones.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int s = x * bpp;
                int step = depth / 8; // 16-bit channels keep their high byte
                byte C(int channel) => line[s + channel * step];
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = C(0); rgba[o + 3] = 255; break;
                    case 2: rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = C(0); rgba[o + 3] = C(1); break;
                    case 6: rgba[o] = C(0); rgba[o + 1] = C(1); rgba[o + 2] = C(2); rgba[o + 3] = C(3); break;
                    case 3:
                        int i = line[s];
                        // Index 5 uses palette bytes 15 to 17, so the palette must hold at least
                        // 18.
                        if (i * 3 + 2 >= palette!.Length) throw new FormatException($"palette index {i} outside the palette");
                        rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                        // The transparency table may be shorter than the palette; entries beyond
                        // it are opaque.
                        rgba[o + 3] = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                }
            }
            (prev, line) = (line, prev);
        }
        return new Texture(width, height, rgba, name);
    }

    /// <summary>
    /// Undoes a row's filter in place, adding to each byte a prediction from restored neighbours,
    /// modulo 256. It must run left to right, since later bytes build on earlier ones.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                // The sum is taken as int before halving, so it cannot wrap: 200 and 100 give 150.
                for (int i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour closest to a + b - c, ties going to left, then above.
                    // With a = 10, b = 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b
                    // is added.
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new FormatException($"unknown row filter {filter}");
        }
    }

    /// <summary>The texture at a resource path from its .png file; null when there is none.</summary>
    internal static Texture? LoadResource(string path)
    {
        var file = Resources.FindFile(path, ".png");
        if (file is null) return null;
        try { return Read(File.ReadAllBytes(file), path); }
        catch (FormatException e) { throw new ContentException(file, "", e.Message, e); }
    }
}
