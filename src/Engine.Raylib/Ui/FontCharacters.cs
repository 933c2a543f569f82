using System.Buffers.Binary;

namespace Bladewalk.Engine.Raylib.Ui;

/// <summary>
/// The characters a font file maps to glyphs, read from its character map ('cmap': the Unicode
/// subtables of formats 4 and 12), so the game can tell whether a font can show a text before
/// drawing it. Reads a plain font, or a collection face already moved to the front.
/// </summary>
internal static class FontCharacters
{
    /// <summary>The mapped characters, or null when the file has no readable Unicode map.</summary>
    public static HashSet<int>? Read(ReadOnlySpan<byte> font)
    {
        try { return ReadOrThrow(font); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    private static HashSet<int>? ReadOrThrow(ReadOnlySpan<byte> font)
    {
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(font[rec..]) == 0x636D6170) { cmap = (int)U32(font, rec + 8); break; } // 'cmap'
        }
        if (cmap < 0) return null;

        // The richest Unicode subtable: format 12 (all planes) over format 4 (the basic plane).
        int best = -1, bestFormat = 0;
        int count = U16(font, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            int at = cmap + (int)U32(font, rec + 4);
            int format = U16(font, at);
            if (format is 4 or 12 && format > bestFormat) { best = at; bestFormat = format; }
        }
        if (best < 0) return null;

        var chars = new HashSet<int>();
        if (bestFormat == 12)
        {
            uint groups = U32(font, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                uint first = U32(font, rec), last = U32(font, rec + 4), glyph = U32(font, rec + 8);
                for (uint c = first; c <= last && c <= 0x10FFFF; c++)
                    if (glyph + (c - first) != 0) chars.Add((int)c);
            }
            return chars;
        }

        int segments = U16(font, best + 6) / 2;
        int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s), start = U16(font, starts + 2 * s);
            int delta = (short)U16(font, deltas + 2 * s), rangeOffset = U16(font, ranges + 2 * s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    glyph = U16(font, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) chars.Add(c);
            }
        }
        return chars;
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));
}
