using System.Buffers.Binary;
using Bladewalk.Engine;
using Bladewalk.Engine.Raylib.Ui;

namespace Bladewalk.Engine.Tests.Ui;

public sealed class FontLibraryTests : GameTest
{
    private readonly string m_Folder;
    private readonly string? m_OldEnv = Environment.GetEnvironmentVariable("BLADEWALK_FONT");

    public FontLibraryTests() => m_Folder = Directory.CreateDirectory(DataFile("fonts")).FullName;

    public override void Dispose()
    {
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
            int at = 100 + face * 100;
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * face), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), 0x4F54544F); // 'OTTO'
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at + 4), 1);     // one table
            bytes[at + 12] = (byte)('A' + face);
        }
        return bytes;
    }

    [Fact]
    public void A_collection_face_is_moved_to_the_front_and_bad_faces_are_named()
    {
        var ttc = Collection();
        Assert.True(FontLibrary.ExtractFace(ttc, 2, out _));
        Assert.Equal(0x4F54544Fu, BinaryPrimitives.ReadUInt32BigEndian(ttc));
        Assert.Equal((byte)'C', ttc[12]);                                       // face 2's directory now leads
        Assert.False(FontLibrary.ExtractFace(Collection(), 3, out var problem));
        Assert.Contains("3 faces", problem);
        Assert.False(FontLibrary.ExtractFace("<html>not a font</html>"u8.ToArray(), 0, out problem));
        Assert.Contains("not a TrueType", problem);
    }

    [Theory]
    [InlineData("/fonts/a.ttc", "/fonts/a.ttc", 2)]
    [InlineData("/fonts/a.ttc#0", "/fonts/a.ttc", 0)]
    [InlineData("/fonts/a.ttf", "/fonts/a.ttf", 0)]
    [InlineData("/fonts/odd#name.ttf", "/fonts/odd#name.ttf", 0)]
    public void Font_settings_name_a_file_and_optionally_a_face(string setting, string path, int face) =>
        Assert.Equal((path, face), FontLibrary.ParseSource(setting));

    [Fact]
    public void A_configured_font_wins_a_broken_one_falls_back_and_none_at_all_warns_once()
    {
        var good = Path.Combine(m_Folder, "Good.ttc");
        File.WriteAllBytes(good, Collection());
        var junk = Path.Combine(m_Folder, "Junk.ttf");
        File.WriteAllText(junk, "certainly not a font file");

        Environment.SetEnvironmentVariable("BLADEWALK_FONT", good + "#1");
        var lib = new FontLibrary(Array.Empty<(string, int)>());
        lib.Resolve();
        Assert.True(lib.HasCjkFont);
        Assert.Equal($"{good} face 1", lib.Source);

        Environment.SetEnvironmentVariable("BLADEWALK_FONT", junk);
        lib = new FontLibrary(new[] { (Path.Combine(m_Folder, "Missing.ttc"), 2), (good, 2) });
        lib.Resolve();
        Assert.Equal($"{good} face 2", lib.Source);
        Assert.Contains(Warnings, w => w.Contains("Junk.ttf") && w.Contains("not a TrueType"));

        int before = Warnings.Count;
        Environment.SetEnvironmentVariable("BLADEWALK_FONT", null);
        lib = new FontLibrary(Array.Empty<(string, int)>());
        lib.Resolve();
        Assert.False(lib.HasCjkFont);
        Assert.Contains("No CJK font", Assert.Single(Warnings.Skip(before)));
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
        lib.Require("龘靐");
        lib.Get();
        Assert.True(lib.HasCjkFont);
        Assert.Equal(source, lib.Source);
        Assert.Equal(before + 2, lib.GlyphCount);
        lib.Dispose();
    }
}
