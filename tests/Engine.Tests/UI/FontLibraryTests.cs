/*
 * Checks how the font library finds a font file, picks a face, covers the characters asked for and
 * builds its atlas. Small font files are made byte by byte in the test's data folder, so choice
 * and fallback can be tested without real fonts; other tests read the shipped font. Resolve picks
 * a source, Require adds characters, CheckCoverage may move to another font, and Get yields the
 * atlas. Tests that call Get first create a window backend.
 */
using System.Buffers.Binary;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib.Ui;

namespace Bladewalk.Engine.Tests.Ui;

public sealed class FontLibraryTests : GameTest
{
    private readonly string m_Folder;
    /// <summary>
    /// Read when the test object is created, before a test can change the variable.
    /// </summary>
    private readonly string? m_OldEnv = Environment.GetEnvironmentVariable("BLADEWALK_FONT");

    public FontLibraryTests() => m_Folder = Directory.CreateDirectory(DataFile("fonts")).FullName;

    public override void Dispose()
    {
        // The variable belongs to the whole process, so a value left behind would change which
        // font later tests resolve.
        Environment.SetEnvironmentVariable("BLADEWALK_FONT", m_OldEnv);
        base.Dispose();
    }

    // A collection of three faces whose table directories name their face in the first table's tag.
    private static byte[] Collection()
    {
        var bytes = new byte[400];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x74746366);           // 'ttcf'
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 3);
        for (int face = 0; face < 3; face++)
        {
            // The three directories sit at 100, 200 and 300, and the header's offset list from
            // byte 12 points to them.
            int at = 100 + face * 100;
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * face), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), 0x4F54544F); // 'OTTO'
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at + 4), 1);     // one table
            // Table records start 12 bytes into a directory, so this is the first letter of the
            // tag: A, B or C for faces 0, 1 and 2.
            bytes[at + 12] = (byte)('A' + face);
        }
        return bytes;
    }

    [Fact]
    public void A_collection_face_is_moved_to_the_front_and_bad_faces_are_named()
    {
        var ttc = Collection();
        // Works in place: the array passed in is rewritten, which is why the next case takes a
        // fresh collection.
        Assert.True(FontLibrary.ExtractFace(ttc, 2, out _));
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(ttc));
        Assert.Equal((byte)'C', ttc[12]);                                       // face 2's directory now leads
        // Faces count from zero, so 3 is one past the last.
        Assert.False(FontLibrary.ExtractFace(Collection(), 3, out var problem));
        Assert.Contains("3 faces", problem);
        Assert.False(FontLibrary.ExtractFace("<html>not a font</html>"u8.ToArray(), 0, out problem));
        Assert.Contains("not a TrueType", problem);
    }

    /// <summary>
    /// Without a number a .ttc means face 2 and a .ttf face 0. A # not followed by a number stays
    /// part of the file name.
    /// </summary>
    [Theory]
    [InlineData("/fonts/a.ttc", "/fonts/a.ttc", 2)]
    [InlineData("/fonts/a.ttc#0", "/fonts/a.ttc", 0)]
    [InlineData("/fonts/a.ttf", "/fonts/a.ttf", 0)]
    [InlineData("/fonts/odd#name.ttf", "/fonts/odd#name.ttf", 0)]
    public void Font_settings_name_a_file_and_optionally_a_face(string setting, string path, int face) =>
        Assert.Equal((path, face), FontLibrary.ParseSource(setting));

    // A font file with only a character map (format 12): the characters every atlas holds, and these.
    private static byte[] FontWithMap(string characters)
    {
        // A library without fonts is made only to read its starting Required set. The code points
        // must be distinct and ascending, since format 12 groups are sorted; runes keep a
        // surrogate pair as one character.
        var cps = new FontLibrary(Array.Empty<(string, int)>()).Required.Concat(characters.EnumerateRunes().Select(r => r.Value)).Distinct().Order().ToArray();
        // The map follows a 12-byte header and one 16-byte table record. Its own header and single
        // encoding record take 12 bytes, then come 16 bytes of subtable header and 12 for each
        // group.
        int cmapAt = 12 + 16, subtableAt = 12, length = 16 + 12 * cps.Length;
        var bytes = new byte[cmapAt + subtableAt + length];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x4F54544F);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12), 0x636D6170);            // 'cmap'
        // Offset field of the table record that starts at 12. The checksum and length fields
        // beside it stay zero, so these files suit only a reader that does not depend on them.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)cmapAt);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmapAt + 2), 1);
        // Platform 3 with encoding 10 is the Windows entry for full Unicode, the usual home of a
        // format 12 table.
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmapAt + 4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmapAt + 6), 10);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(cmapAt + 8), (uint)subtableAt);
        int at = cmapAt + subtableAt;
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), 12);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at + 12), (uint)cps.Length);
        for (int i = 0; i < cps.Length; i++)
        {
            int g = at + 16 + 12 * i;
            // One group per character, with the same first and last code. Glyph numbers start at 1
            // because glyph 0 stands for a missing character.
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(g), (uint)cps[i]);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(g + 4), (uint)cps[i]);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(g + 8), (uint)(i + 1));
        }
        return bytes;
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(m_Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void The_shipped_font_has_every_character_of_the_language_table_and_the_games_own_texts()
    {
        var chars = FontCharacters.Read(File.ReadAllBytes(FontLibrary.ShippedFontPath));
        Assert.NotNull(chars);
        // Climbs from the test output to the folder with the solution, so the test has to run
        // inside a checkout.
        var checkout = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(checkout.FullName, "Bladewalk.sln"))) checkout = checkout.Parent!;
        var resources = Path.Combine(checkout.FullName, "content", "Resources");
        // 33 to 126, the printable ASCII characters without the space.
        var needed = new SortedSet<int>(Enumerable.Range(33, 94));
        var table = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(resources, "Data", "AssetConfig", "LanguageConfig.json")))!;
        foreach (var entry in table["LanguageConfig_DefaultConfigList"]!.AsArray())
            foreach (var text in new[] { (string?)entry!["CN"], (string?)entry["EN"] })
                foreach (var rune in (text ?? "").EnumerateRunes()) needed.Add(rune.Value);
        // Labels written in code and content files: every character beyond ASCII in them.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(checkout.FullName, "src"), "*.cs", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(resources, "*.json", SearchOption.AllDirectories)))
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                if (rune.Value > 126 && rune.Value != 0xFEFF) needed.Add(rune.Value);
        // Line breaks and other control characters in the language texts need no glyph. A space
        // found there stays in the set.
        needed.RemoveWhere(c => c < 32);

        // Collected into one string, so a failure lists all the missing characters at once.
        var missing = string.Concat(needed.Where(c => !chars!.Contains(c)).Select(char.ConvertFromUtf32));
        Assert.True(missing.Length == 0, $"content/Fonts/{FontLibrary.ShippedFontFile} lacks \"{missing}\": run tools/font/make-font.sh");
        Assert.True(new FileInfo(FontLibrary.ShippedFontPath).Length < 400_000, "the shipped font should stay a small subset");
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(FontLibrary.ShippedFontPath)!, "OFL.txt")), "the font ships with its licence");
    }

    [Fact]
    public void The_shipped_font_comes_first_a_configured_one_wins_and_system_fonts_are_the_fallback()
    {
        var good = Write("Good.ttc", Collection());
        var junk = Write("Junk.ttf", "certainly not a font file"u8.ToArray());
        var own = Write("Own.otf", FontWithMap("AB关"));
        // The first entry does not exist, so falling back to system fonts also has to step over a
        // missing file.
        var system = new[] { (Path.Combine(m_Folder, "Missing.ttc"), 2), (good, 2) };

        // The second argument takes the place of the shipped font's path; with no setting in the
        // environment it beats the system list.
        var lib = new FontLibrary(system, own);
        lib.Resolve();
        Assert.Equal(own, lib.Source);

        Environment.SetEnvironmentVariable("BLADEWALK_FONT", good + "#1");
        lib = new FontLibrary(system, own);
        lib.Resolve();
        Assert.Equal($"{good} face 1", lib.Source);

        // A broken setting falls back to the shipped font; a missing shipped font to the system's.
        Environment.SetEnvironmentVariable("BLADEWALK_FONT", junk);
        lib = new FontLibrary(system, own);
        lib.Resolve();
        Assert.Equal(own, lib.Source);
        Assert.Contains(Warnings, w => w.Contains("Junk.ttf") && w.Contains("not a TrueType"));
        Environment.SetEnvironmentVariable("BLADEWALK_FONT", null);
        // Neither a setting nor a shipped font is left, so the first usable system entry wins with
        // the face listed for it.
        lib = new FontLibrary(system, Path.Combine(m_Folder, "Gone.otf"));
        lib.Resolve();
        Assert.Equal($"{good} face 2", lib.Source);

        // Warnings pile up over the whole test; skipping the earlier ones makes sure this message
        // comes from the last library.
        int before = Warnings.Count;
        lib = new FontLibrary(Array.Empty<(string, int)>(), Path.Combine(m_Folder, "Gone.otf"));
        lib.Resolve();
        Assert.False(lib.HasCjkFont);
        Assert.Contains(Warnings.Skip(before), w => w.Contains("No CJK font"));
    }

    [Fact]
    public void A_character_the_shipped_font_lacks_moves_to_a_system_font_that_has_it_or_is_named_once()
    {
        var own = Write("Own.otf", FontWithMap("AB关"));
        var wide = Write("Wide.otf", FontWithMap("AB关新"));
        // The narrow font is listed first but lacks the wanted character, so coverage has to
        // decide and not just the order.
        var lib = new FontLibrary(new[] { (Write("Narrow.otf", FontWithMap("AB")), 0), (wide, 0) }, own);
        lib.Resolve();
        lib.Require("关");
        lib.CheckCoverage();
        Assert.Equal(own, lib.Source);

        lib.Require("新关");
        lib.CheckCoverage();
        // Moving to a font that has everything is logged as information, not as a warning.
        Assert.Equal($"{wide} face 0", lib.Source);
        Assert.Contains(Infos, i => i.Contains("lacks") && i.Contains('新') && i.Contains("make-font.sh"));

        lib = new FontLibrary(Array.Empty<(string, int)>(), own);
        lib.Resolve();
        lib.Require("新皮肤");
        lib.CheckCoverage();
        // The second check must not warn again: Single fails on two messages, and the one message
        // has to name all three characters.
        lib.CheckCoverage();
        Assert.Equal(own, lib.Source);
        Assert.Contains("新皮肤", Assert.Single(Warnings, w => w.Contains("lacks")));
    }

    /// <summary>The face file is let go once an atlas is built; characters shown later rebuild it from the file read again.</summary>
    [Bladewalk.Tests.WindowFact]
    public void New_characters_rebuild_the_atlas_from_the_face_file_read_again()
    {
        using var backend = new Bladewalk.Engine.Raylib.RaylibBackend(540, 960, uncapped: true);
        var lib = new FontLibrary();
        lib.Get();
        Assert.True(lib.HasCjkFont, "the tests' machines have the CJK font installed");
        string source = lib.Source;
        int before = lib.GlyphCount;
        // Two characters the shipped font has that no label has asked for yet.
        var unused = FontCharacters.Read(File.ReadAllBytes(FontLibrary.ShippedFontPath))!
            .Where(c => c > 0x2E80 && !lib.Required.Contains(c)).Order().Take(2).Select(char.ConvertFromUtf32);
        lib.Require(string.Concat(unused));
        lib.Get();
        Assert.True(lib.HasCjkFont);
        Assert.Equal(source, lib.Source);
        Assert.Equal(before + 2, lib.GlyphCount);
        lib.Dispose();
    }

    [Fact]
    public void An_atlas_gets_its_smaller_levels_each_texel_the_mean_of_the_four_under_it()
    {
        // 4 × 2 texels of grey and alpha; the levels follow the full picture: 2 × 1, then 1 × 1.
        byte[] alpha = [0, 40, 80, 120, 200, 240, 255, 255];
        // Two bytes a texel: 4 × 2 takes 16, 2 × 1 takes 4 and 1 × 1 takes 2.
        Assert.Equal(16 + 4 + 2, FontLibrary.MipmapBytes(4, 2, out int levels));
        Assert.Equal(3, levels);
        var chain = new byte[16 + 4 + 2];
        for (int i = 0; i < 8; i++) (chain[2 * i], chain[2 * i + 1]) = (255, alpha[i]);
        FontLibrary.WriteMipmaps(chain, 4, 2);
        // The full picture at the front must come through unchanged; only the bytes after it are
        // written.
        for (int i = 0; i < 8; i++) Assert.Equal(alpha[i], chain[2 * i + 1]);
        // (0+40+200+240)/4 = 120; (80+120+255+255)/4 = 177.5, rounded; then (120+178)/2 = 149.
        Assert.Equal(new byte[] { 255, 120, 255, 178, 255, 149 }, chain[16..]);
        // An odd side keeps to the texels that pair up, as the GL driver does: 3 × 1 → 1 × 1 from the first two.
        var odd = new byte[6 + 2];
        (odd[1], odd[3], odd[5]) = (10, 30, 250);
        FontLibrary.WriteMipmaps(odd, 3, 1);
        // Byte 7 is the alpha of the single small texel: (10 + 30) / 2 = 20, with the 250 left
        // out.
        Assert.Equal(20, odd[7]);
    }

    /// <summary>The first atlas made on a worker is the one a build on the main thread makes, and takes characters asked for meanwhile.</summary>
    [Bladewalk.Tests.WindowFact]
    public void An_atlas_made_ahead_matches_one_made_at_once_and_takes_characters_asked_for_meanwhile()
    {
        using var backend = new Bladewalk.Engine.Raylib.RaylibBackend(540, 960, uncapped: true);
        var now = new FontLibrary();
        now.Require("剑关新");
        var atOnce = now.Get();

        var ahead = new FontLibrary();
        ahead.Require("剑关");
        ahead.BuildAhead();
        // Asked for after the build was started and before Get, so Get has to bring it into the
        // atlas whichever way the worker's timing falls.
        ahead.Require("新");
        var made = ahead.Get();
        Assert.True(ahead.HasCjkFont, ahead.Source);
        Assert.Equal(now.GlyphCount, ahead.GlyphCount);
        Assert.Equal((atOnce.Texture.Width, atOnce.Texture.Height), (made.Texture.Width, made.Texture.Height));
        Assert.True(made.Texture.Mipmaps > 1, "the atlas has its smaller levels for text drawn small");
        Assert.NotNull(ahead.WhiteUv);
        Assert.Equal(now.WhiteUv, ahead.WhiteUv);
        // Equal advances show that both atlases measure text alike, for characters asked for here
        // and for others such as A and Z.
        foreach (var c in "剑关新AZ…") Assert.Equal(now.Advance(c, 40), ahead.Advance(c, 40));
        now.Dispose();
        ahead.Dispose();
    }
}
