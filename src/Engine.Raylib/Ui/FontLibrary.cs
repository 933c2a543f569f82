using System.Buffers.Binary;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RImage = Raylib_cs.Image;

namespace Bladewalk.Engine.Raylib.Ui;

/// <summary>
/// The one font the UI and the world labels are drawn with. Latin and CJK come from one face: the
/// font that ships with the game (content/Fonts, a subset of Noto Sans CJK holding every character
/// the game shows), unless env BLADEWALK_FONT or the preference "Font" names another (a path with an
/// optional "#face" for collections). System fonts (Debian's Noto Sans CJK) are only the fallback
/// when the shipped font is missing or lacks a character a text needs; with none at all, raylib's
/// own font shows Latin text and one warning is logged. The atlas holds only the characters the game
/// has shown so far and is rebuilt, once a frame at most, when new ones appear.
/// </summary>
internal sealed class FontLibrary : IFontMetrics, IFontAtlas, IDisposable
{
    public const int BaseSize = 64;
    private const int DefaultCollectionFace = 2;

    private static readonly (string Path, int Face)[] s_SystemFonts =
    {
        ("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", DefaultCollectionFace),
        ("/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf", 0),
        ("/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc", DefaultCollectionFace),
    };

    /// <summary>The shipped font's file name, in the content folder's Fonts beside Resources.</summary>
    public const string ShippedFontFile = "NotoSansCJKsc-Subset.otf";

    private readonly IReadOnlyList<(string Path, int Face)> m_SystemFonts;
    private readonly string? m_ShippedFont;
    private HashSet<int>? m_Covered;
    private bool m_Shipped, m_GapReported;
    private readonly SortedSet<int> m_Codepoints = new();
    private readonly Dictionary<int, float> m_Advance = new();
    // The face file (≈ 20 MB for a system CJK collection) is held only while an atlas is built; a
    // rebuild for new characters reads it again.
    private byte[]? m_FaceData;
    private string? m_FacePath;
    private int m_FaceIndex;
    private bool m_HasFace;
    private bool m_Resolved, m_Dirty = true, m_HasFont, m_Built;
    private Font m_Font;
    private int m_Version;

    /// <summary>Where the font came from, or why there is none.</summary>
    public string Source { get; private set; } = "";

    /// <summary>True when a CJK-capable font file is in use (not raylib's built-in font).</summary>
    public bool HasCjkFont => m_HasFace;

    public int Version => m_Version;

    public int GlyphCount => m_HasFont ? m_Font.GlyphCount : 0;

    /// <summary>
    /// Where the atlas has opaque white (raylib leaves a 3 × 3 white block in its bottom right corner),
    /// so plain shapes can be drawn from the font's texture without switching textures; null when not.
    /// </summary>
    public System.Numerics.Vector2? WhiteUv { get; private set; }

    /// <summary>How long the last atlas took to build.</summary>
    public double LastBuildMilliseconds { get; private set; }

    /// <summary>The shipped font in the content folder in use.</summary>
    public static string ShippedFontPath => Path.GetFullPath(Path.Combine(Resources.Root, "..", "Fonts", ShippedFontFile));

    /// <param name="systemFonts">The fallback when the shipped font cannot serve; Debian's CJK fonts by default.</param>
    /// <param name="shippedFont">The game's own font; by default the one in the content folder.</param>
    public FontLibrary(IReadOnlyList<(string Path, int Face)>? systemFonts = null, string? shippedFont = null)
    {
        m_SystemFonts = systemFonts ?? SystemFontsFromEnvironment() ?? s_SystemFonts;
        m_ShippedFont = shippedFont;
        for (int c = 32; c < 127; c++) m_Codepoints.Add(c);
        foreach (var c in "×÷%·—…“”‘’、。，！？：；（）％＋－") m_Codepoints.Add(c);
        foreach (var text in Text.PrewarmedTexts) Require(text);
    }

    /// <summary>The characters the atlas must hold.</summary>
    internal IReadOnlyCollection<int> Required => m_Codepoints;

    /// <summary>
    /// BLADEWALK_SYSTEM_FONTS, when set, replaces the system fonts looked for: font files ("path" or
    /// "path#face") separated as in PATH; set empty, there are none (a system without fonts).
    /// </summary>
    private static (string Path, int Face)[]? SystemFontsFromEnvironment() =>
        Environment.GetEnvironmentVariable("BLADEWALK_SYSTEM_FONTS") is { } list
            ? list.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(ParseSource).ToArray()
            : null;

    /// <summary>Adds the characters of a text to what the atlas must hold.</summary>
    public void Require(string text)
    {
        lock (m_Codepoints)
            foreach (var rune in text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp < 32 || cp == 0xFEFF) continue;
                if (m_Codepoints.Add(cp)) m_Dirty = true;
            }
    }

    /// <summary>The font with every required character, rebuilding the atlas if characters were added.</summary>
    public Font Get()
    {
        if (!m_Built)
        {
            // Texts asked for before this library was the one labels lay out with.
            foreach (var text in Text.PrewarmedTexts) Require(text);
            TakeAhead();
        }
        if (!m_Resolved) Resolve();
        if (m_Dirty || !m_Built) Build();
        return m_Font;
    }

    public float Advance(int codepoint, float fontSize)
    {
        if (m_Advance.TryGetValue(codepoint, out var a)) return a * fontSize / BaseSize + Spacing(fontSize);
        return EstimatedFontMetrics.Instance.Advance(codepoint, fontSize);
    }

    /// <summary>Extra room between characters: raylib's pixel font needs a little, a real font none.</summary>
    public float Spacing(float fontSize) => m_HasFont ? 0f : fontSize / 10f;

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    /// <summary>Picks the font file (no drawing needed); done once, before the first atlas.</summary>
    internal void Resolve()
    {
        m_Resolved = true;
        m_HasFace = false;
        m_FaceData = null;
        var configured = Environment.GetEnvironmentVariable("BLADEWALK_FONT");
        if (string.IsNullOrWhiteSpace(configured)) configured = Prefs.GetString("Font", "");
        if (!string.IsNullOrWhiteSpace(configured))
        {
            var (path, face) = ParseSource(configured);
            if (TryRead(path, face, out var data, out var problem)) { Use(data, path, face, shipped: false); return; }
            Log.Warning($"Font {configured} cannot be used ({problem}); using the game's own font");
        }
        var shipped = m_ShippedFont ?? ShippedFontPath;
        if (TryRead(shipped, 0, out var own, out var why)) { Use(own, shipped, 0, shipped: true); return; }
        Log.Warning($"The game's font {shipped} cannot be used ({why}); looking for a system font");
        if (UseSystemFont(_ => true)) return;
        Source = "raylib default font";
        Log.Warning("No CJK font found (the game's content/Fonts is missing; BLADEWALK_FONT can name a .ttf/.otf/.ttc file): " +
                    "labels show Latin text only");
    }

    /// <summary>The first system font that reads and covers what <paramref name="covers"/> asks.</summary>
    private bool UseSystemFont(Func<HashSet<int>?, bool> covers)
    {
        foreach (var (path, face) in m_SystemFonts)
            if (File.Exists(path) && TryRead(path, face, out var data, out _) && covers(FontCharacters.Read(data)))
            {
                Use(data, path, face, shipped: false);
                return true;
            }
        return false;
    }

    private void Use(byte[] data, string path, int face, bool shipped)
    {
        m_FaceData = data;
        m_FacePath = path;
        m_FaceIndex = face;
        m_HasFace = true;
        m_Covered = FontCharacters.Read(data);
        m_Shipped = shipped;
        Source = shipped ? path : $"{path} face {face}";
    }

    /// <summary>The face's file again, for a rebuild after the bytes were let go; null (and a warning) when it no longer reads.</summary>
    private byte[]? ReadFaceAgain()
    {
        string problem = "no file";
        if (m_FacePath is not null && TryRead(m_FacePath, m_FaceIndex, out var data, out problem)) return data;
        Log.Warning($"Font {Source} cannot be read again ({problem}); labels show Latin text only");
        return null;
    }

    /// <summary>
    /// Before an atlas: a character the game's font lacks (a text added since the font was made)
    /// sends the game to a system font that has them all, so no label shows a stand-in glyph; with
    /// none, the characters are named once in a warning.
    /// </summary>
    internal void CheckCoverage()
    {
        lock (m_Codepoints) CheckCoverage(m_Codepoints.ToArray());
    }

    private void CheckCoverage(int[] codepoints)
    {
        if (!m_HasFace || m_Covered is null || m_GapReported) return;
        var missing = codepoints.Where(c => c > 32 && !m_Covered.Contains(c)).ToArray();
        if (missing.Length == 0) return;
        string list = string.Concat(missing.Take(20).Select(char.ConvertFromUtf32));
        if (m_Shipped && UseSystemFont(set => set is not null && missing.All(set.Contains)))
        {
            Log.Info($"The game's font lacks \"{list}\" (run tools/font/make-font.sh): using {Source}");
            return;
        }
        m_GapReported = true;
        Log.Warning($"Font {Source} lacks {missing.Length} character(s) the game shows: \"{list}\"");
    }

    /// <summary>"path" or "path#face".</summary>
    internal static (string Path, int Face) ParseSource(string text)
    {
        text = text.Trim();
        int hash = text.LastIndexOf('#');
        if (hash > 0 && int.TryParse(text[(hash + 1)..], out int face) && face >= 0) return (text[..hash], face);
        return (text, text.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? DefaultCollectionFace : 0);
    }

    private static bool TryRead(string path, int face, out byte[] data, out string problem)
    {
        data = Array.Empty<byte>();
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (!ExtractFace(bytes, face, out problem)) return false;
            data = bytes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Makes a face of a font collection readable as a single font: the face's table directory is
    /// copied to the start of the file (table offsets in a collection count from the start of the
    /// file, so the tables stay where they are). Plain font files are left as they are.
    /// </summary>
    internal static bool ExtractFace(byte[] bytes, int face, out string problem)
    {
        problem = "";
        if (bytes.Length < 12) { problem = "file too short for a font"; return false; }
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (tag != 0x74746366) // 'ttcf'
        {
            bool sfnt = tag is 0x00010000 or 0x4F54544F or 0x74727565; // TrueType, 'OTTO', 'true'
            if (!sfnt) problem = "not a TrueType or OpenType font";
            return sfnt;
        }
        uint count = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (face < 0 || face >= count) { problem = $"the collection has {count} faces, not face {face}"; return false; }
        long dirAt = 12 + 4L * face;
        if (dirAt + 4 > bytes.Length) { problem = "collection header cut short"; return false; }
        uint offset = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)dirAt));
        if (offset + 12 > bytes.Length) { problem = "face offset outside the file"; return false; }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan((int)offset + 4));
        int length = 12 + 16 * tables;
        if (offset + length > bytes.Length) { problem = "face directory outside the file"; return false; }
        Buffer.BlockCopy(bytes, (int)offset, bytes, 0, length);
        return true;
    }

    /// <summary>
    /// An atlas made off the main thread: the glyphs rasterised and packed into one image in
    /// raylib's memory, waiting to go on the GPU. Rasterising and packing need no GL context, only
    /// the upload does.
    /// </summary>
    private sealed unsafe class Packed
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public RImage Atlas;
        public int Count;
        public required HashSet<int> Codepoints;

        public void Free()
        {
            if (Glyphs != null) RL.UnloadFontData(Glyphs, Count);
            if (Recs != null) RL.MemFree(Recs);
            if (Atlas.Data != null) RL.UnloadImage(Atlas);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    // The first atlas, being made on a worker (BuildAhead); the first Get uploads it.
    private Task<Packed?>? m_Ahead;

    /// <summary>
    /// Starts making the atlas of every character required so far on a worker thread, from any
    /// thread, before the first <see cref="Get"/>: choosing and reading the font file, rasterising
    /// and packing (most of a build) then run while the window opens and the boot scene loads, and
    /// the first frame only uploads the atlas. Characters required after this are added by the
    /// usual rebuild. Does nothing once an atlas has been made or started.
    /// </summary>
    public void BuildAhead()
    {
        if (m_Ahead is not null || m_Built) return;
        int[] codepoints;
        lock (m_Codepoints) codepoints = m_Codepoints.ToArray();
        m_Ahead = Task.Run(() =>
        {
            if (!m_Resolved) Resolve();
            CheckCoverage(codepoints);
            var face = m_HasFace ? m_FaceData ?? ReadFaceAgain() : null;
            m_FaceData = null;
            return face is null ? null : Pack(face, codepoints);
        });
    }

    /// <summary>Waits for the atlas made ahead and puts it on the GPU; false when there was none to take.</summary>
    private bool TakeAhead()
    {
        if (m_Ahead is not { } ahead) return false;
        m_Ahead = null;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Packed? packed;
        try { packed = ahead.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"The font atlas could not be made ahead ({e.Message}); it is made now");
            return false;
        }
        m_Built = true;
        UnloadFont();
        if (packed is null) Fallback("did not load");
        else Adopt(packed);
        lock (m_Codepoints) m_Dirty = packed is not null && !packed.Codepoints.IsSupersetOf(m_Codepoints);
        Finish(started);
        return true;
    }

    private void Build()
    {
        m_Dirty = false;
        m_Built = true;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        UnloadFont();
        int[] codepoints;
        lock (m_Codepoints) codepoints = m_Codepoints.ToArray();
        CheckCoverage(codepoints);
        var faceData = m_HasFace ? m_FaceData ?? ReadFaceAgain() : null;
        m_FaceData = null;
        if (m_HasFace && faceData is null)
        {
            m_HasFace = false;
            Source = "raylib default font";
        }
        if (faceData is not null)
        {
            if (Pack(faceData, codepoints) is { } packed) Adopt(packed);
            else Fallback("did not load");
        }
        Finish(started);
    }

    /// <summary>The glyphs of a face rasterised at <see cref="BaseSize"/> and packed into one image, as raylib loads a font; null when the face yields none. Any thread.</summary>
    private static unsafe Packed? Pack(byte[] face, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(data, face.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // The glyphs' own images are in the atlas now; nothing draws text into images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        var packed = new Packed { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length, Codepoints = [.. codepoints] };
        if (atlas.Data == null || atlas.Width <= 0)
        {
            packed.Free();
            return null;
        }
        AddMipmaps(ref packed.Atlas);
        return packed;
    }

    /// <summary>
    /// The atlas's smaller levels made here, each texel the mean of the four under it, as the GL
    /// driver makes them: Mesa's software renderer took 85 ms of the first frame for a 1024²
    /// atlas, this takes a few on any thread. They follow the full-size picture in the image's
    /// data, as raylib keeps mipmaps. An atlas in another pixel format is left to the driver.
    /// </summary>
    internal static unsafe void AddMipmaps(ref RImage atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps > 1 || atlas.Data == null) return;
        int full = atlas.Width * atlas.Height * GrayAlpha;
        int total = MipmapBytes(atlas.Width, atlas.Height, out int levels);
        var data = (byte*)RL.MemAlloc((uint)total);
        var chain = new Span<byte>(data, total);
        new ReadOnlySpan<byte>(atlas.Data, full).CopyTo(chain);
        WriteMipmaps(chain, atlas.Width, atlas.Height);
        RL.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Mipmaps = levels;
    }

    private const int GrayAlpha = 2;

    /// <summary>Bytes of a grey-alpha picture with all its smaller levels down to 1 × 1, and how many levels that is.</summary>
    internal static int MipmapBytes(int width, int height, out int levels)
    {
        int total = width * height * GrayAlpha;
        levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * GrayAlpha;
        }
        return total;
    }

    /// <summary>Fills in the smaller levels after the full-size grey-alpha picture at the start of <paramref name="chain"/>.</summary>
    internal static void WriteMipmaps(Span<byte> chain, int width, int height)
    {
        int from = 0, to = width * height * GrayAlpha;
        for (int sw = width, sh = height; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int row0 = from + Math.Min(2 * y, sh - 1) * sw * GrayAlpha;
                int row1 = from + Math.Min(2 * y + 1, sh - 1) * sw * GrayAlpha;
                int row = to + y * dw * GrayAlpha;
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1) * GrayAlpha, x1 = Math.Min(2 * x + 1, sw - 1) * GrayAlpha;
                    for (int c = 0; c < GrayAlpha; c++)
                        chain[row + x * GrayAlpha + c] = (byte)((chain[row0 + x0 + c] + chain[row0 + x1 + c] + chain[row1 + x0 + c] + chain[row1 + x1 + c] + 2) >> 2);
                }
            }
            from = to;
            to += dw * dh * GrayAlpha;
            sw = dw;
            sh = dh;
        }
    }

    // raylib's own padding around each glyph of a loaded font.
    private const int GlyphPadding = 4;

    /// <summary>The packed atlas on the GPU as the font in use. Main thread.</summary>
    private unsafe void Adopt(Packed packed)
    {
        var texture = RL.LoadTextureFromImage(packed.Atlas);
        if (texture.Id == 0)
        {
            packed.Free();
            Fallback("could not be put on the GPU");
            return;
        }
        WhiteUv = FindWhite(packed.Atlas);
        RL.UnloadImage(packed.Atlas);
        packed.Atlas = default;
        m_Font = new Font { BaseSize = BaseSize, GlyphCount = packed.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = packed.Recs, Glyphs = packed.Glyphs };
        m_HasFont = true;
        if (m_Font.Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref m_Font.Texture);
        RL.SetTextureFilter(m_Font.Texture, TextureFilter.Trilinear);
    }

    private void Fallback(string why)
    {
        if (m_HasFace) Log.Warning($"Font {Source} {why}; labels show Latin text only");
        m_HasFace = false;
        Source = "raylib default font";
    }

    /// <summary>After a build: raylib's font when there is no other, the advances, the version, the log line.</summary>
    private unsafe void Finish(long started)
    {
        if (!m_HasFont) m_Font = RL.GetFontDefault();
        m_Advance.Clear();
        float k = (float)BaseSize / Math.Max(1, m_Font.BaseSize);
        for (int i = 0; i < m_Font.GlyphCount; i++)
        {
            var g = m_Font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : m_Font.Recs[i].Width;
            m_Advance[g.Value] = adv * k;
        }
        m_Version++;
        LastBuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (m_HasFont) Log.Info($"Font atlas: {m_Font.GlyphCount} characters at {BaseSize} px in {LastBuildMilliseconds:0} ms ({Path.GetFileName(Source)})");
    }

    /// <summary>Where the packed atlas has raylib's 3 × 3 block of opaque white in its bottom right corner, in texture coordinates; null when it has none.</summary>
    private static System.Numerics.Vector2? FindWhite(RImage atlas)
    {
        for (int y = atlas.Height - 3; y < atlas.Height; y++)
            for (int x = atlas.Width - 3; x < atlas.Width; x++)
            {
                var c = RL.GetImageColor(atlas, x, y);
                if (c.R < 255 || c.G < 255 || c.B < 255 || c.A < 255) return null;
            }
        return new System.Numerics.Vector2((atlas.Width - 1.5f) / atlas.Width, (atlas.Height - 1.5f) / atlas.Height);
    }

    private void UnloadFont()
    {
        if (m_HasFont) RL.UnloadFont(m_Font);
        m_HasFont = false;
        WhiteUv = null;
    }

    public void Dispose()
    {
        if (m_Ahead is { } ahead)
        {
            m_Ahead = null;
            try { ahead.GetAwaiter().GetResult()?.Free(); }
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
        UnloadFont();
        m_Built = false;
        m_Resolved = false;
        m_GapReported = false;
        m_Dirty = true;
    }
}
