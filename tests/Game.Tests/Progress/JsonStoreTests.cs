/*
 * Checks the file-backed JSON store and the text cipher it can use, working on real files in the
 * test's data folder. NotesStore stands for a game store: InitData opens it by name and returns
 * its text, after which SaveData may replace the file. The store is a static instance, so
 * ResetInstance is what forces a later InitData to read the disk again. The cipher tests cover the
 * round trip, the key text taken from key storage or the device, and the vector taken from a
 * preference.
 */
using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Progress;

/// <summary>A store of the shape the game's own stores have, opened by the test.</summary>
public sealed class NotesStore : IJsonData<NotesStore>
{
    public string? Moved;
    /// <summary>
    /// Lets a test call the inherited KeepUnreadableFile directly. The result is the name the file
    /// was moved to, and it stays readable in Moved.
    /// </summary>
    public string? Keep(string problem) => Moved = KeepUnreadableFile(problem);
}

public class JsonStoreTests : GameTest
{
    /// <summary>
    /// The static instance outlives the test object, so it is dropped here; otherwise the next test
    /// would meet a store already opened.
    /// </summary>
    public override void Dispose()
    {
        NotesStore.ResetInstance();
        base.Dispose();
    }

    private string Text(string name) => File.ReadAllText(DataFile(name), Encoding.UTF8);

    [Fact]
    public void A_missing_file_is_created_with_an_empty_object_and_a_line_feed()
    {
        // The text returned has no line feed although the created file ends in one. A file that
        // already exists is returned as it stands, line feed included.
        var text = NotesStore.Instance.InitData("notes", isCreateAnotherData: true, isEncryptData: false);
        Assert.Equal("{}", text);
        Assert.Equal("{}\n"u8.ToArray(), File.ReadAllBytes(DataFile("notes")));
    }

    [Fact]
    public void Opening_a_store_removes_temporary_files_a_crash_left_behind()
    {
        File.WriteAllText(DataFile("notes"), "{\"a\":1}\n");
        // Only temporary files carrying this store's own name are cleared; the one named for
        // another store has to survive.
        File.WriteAllText(DataFile(".notes.999999999.1.tmp"), "{\"a\":");
        File.WriteAllText(DataFile(".other.999999999.1.tmp"), "kept");
        Assert.Equal("{\"a\":1}\n", NotesStore.Instance.InitData("notes", true, false));
        Assert.False(File.Exists(DataFile(".notes.999999999.1.tmp")));
        Assert.True(File.Exists(DataFile(".other.999999999.1.tmp")));
    }

    [Fact]
    public void A_store_that_is_not_file_backed_never_touches_its_file()
    {
        File.WriteAllText(DataFile("notes"), "{\"a\":1}\n");
        var store = NotesStore.Instance;
        // With both flags false the store answers an empty object even though the file has
        // content, and SaveData reports false.
        Assert.Equal("{}", store.InitData("notes", isCreateAnotherData: false, isEncryptData: false));
        Assert.False(store.SaveData("{\"b\":2}"));
        Assert.Equal("{\"a\":1}\n", Text("notes"));
    }

    [Fact]
    public void A_read_only_store_reads_the_file_and_ignores_saves()
    {
        File.WriteAllText(DataFile("notes"), "{\"a\":1}\n");
        var store = NotesStore.Instance;
        Assert.Equal("{\"a\":1}\n", store.InitData("notes"));
        store.SaveData("{}");
        Assert.Equal("{\"a\":1}\n", Text("notes"));
    }

    [Fact]
    public void Saving_replaces_the_whole_file_without_a_byte_order_mark_and_keeps_jsonStr()
    {
        var store = NotesStore.Instance;
        // The long first text matters: a shorter save written over it in place would leave old
        // bytes at the end, which the byte comparison would show.
        store.InitData("notes", "{\"long\":\"" + new string('x', 500) + "\"}", isEncryptData: false);
        Assert.True(store.SaveData("{\"é\":1}"));
        Assert.Equal(Encoding.UTF8.GetBytes("{\"é\":1}\n"), File.ReadAllBytes(DataFile("notes")));
        // jsonStr still holds the text from opening, not the text just saved.
        Assert.StartsWith("{\"long\"", store.jsonStr);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_enciphered_store_writes_base64_and_reads_it_back()
    {
        var store = NotesStore.Instance;
        store.InitData("secret", "{\"coin\":5}", isEncryptData: true);
        string onDisk = Text("secret");
        Assert.DoesNotContain("coin", onDisk);
        Assert.EndsWith("\n", onDisk);
        // Throws if the text is not Base64, so the call is itself the check.
        Convert.FromBase64String(onDisk.TrimEnd('\n'));

        // Without the reset the second read could be answered from memory and would prove nothing
        // about the file.
        NotesStore.ResetInstance();
        Assert.Equal("{\"coin\":5}", NotesStore.Instance.InitData("secret", true, true));
    }

    [Fact]
    public void A_write_failure_is_logged_and_leaves_nothing_behind()
    {
        ExpectError("notes could not be written");
        var store = NotesStore.Instance;
        store.InitData("notes", true, false);
        // A folder standing where the file should go makes the final rename fail.
        File.Delete(DataFile("notes"));
        Directory.CreateDirectory(DataFile("notes"));
        Assert.False(store.SaveData("{\"a\":2}"));
        Assert.Contains(Errors, e => e.Contains("notes could not be written"));
        // The pattern also matches hidden temporary names, so a single hit means that only the
        // blocking folder is left.
        Assert.Single(Directory.GetFileSystemEntries(DataDir, "*notes*"));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_with_a_warning()
    {
        File.WriteAllText(DataFile("notes"), "not json");
        var store = NotesStore.Instance;
        store.InitData("notes", true, false);
        var first = store.Keep("broken");
        // The second file is moved aside under the same problem, most likely within the same
        // second. The optional number after the UTC time stamp keeps the names apart, so neither
        // text overwrites the other.
        File.WriteAllText(DataFile("notes"), "still not json");
        var second = store.Keep("broken");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotEqual(first, second);
        Assert.Matches(@"^notes\.unreadable-\d{8}T\d{6}Z(-\d+)?$", first);
        Assert.Equal("not json", Text(first!));
        Assert.Equal("still not json", Text(second!));
        Assert.False(File.Exists(DataFile("notes")));
        Assert.Contains(Warnings, w => w.Contains("broken") && w.Contains(first!));
    }

    [Fact]
    public void The_root_is_the_data_folder_and_is_remembered_as_DataPath()
    {
        ExpectError("no such file");
        // RootPath ends in a slash, while the folder remembered in the preferences does not.
        // Reading a missing file gives null and logs an error instead of throwing.
        Assert.Equal(Platform.DataFolder + "/", FileTool.RootPath);
        Assert.Equal(Platform.DataFolder, Prefs.GetString(FileTool.DataPathKey));
        Assert.Null(FileTool.ReadAllFile("no such file"));
        Assert.NotEmpty(Errors);
    }
}

public class DesCodeTests : GameTest
{
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"_coin\":123,\"名字\":\"剑\"}")]
    public void Enciphering_then_deciphering_gives_the_text_back(string text)
    {
        // Only the first eight characters of the key count, so the long key and its short form are
        // the same. The wrong key ends in X (0x58) instead of h (0x68), which differs in more than
        // the lowest bit, the one DES ignores as parity.
        var cipher = DesCode.EncryptDES(text, "abcdefgh-tail-ignored");
        Assert.NotNull(cipher);
        Assert.Equal(text, DesCode.DecryptDES(cipher!, "abcdefgh"));
        Assert.NotEqual(text, DesCode.DecryptDES(cipher!, "abcdefgX"));
    }

    /// <summary>
    /// Each row fails at a different stage: the Base64 reading, the block length, the padding. All
    /// three end in null, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("QUJD")]            // Base64, but not a whole cipher block
    [InlineData("AAAAAAAAAAA=")]    // a block whose padding does not check out
    public void Deciphering_bad_text_gives_no_text(string text) =>
        Assert.Null(DesCode.DecryptDES(text, "abcdefgh"));

    /// <summary>
    /// The first text has just five characters. In the second each é takes two bytes in UTF-8, so
    /// eight of them make sixteen.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("ééééééééé")]      // eight characters that are more than eight bytes
    public void Key_texts_that_do_not_make_an_eight_byte_key_give_no_text(string key) =>
        Assert.Null(DesCode.EncryptDES("{}", key));

    [Fact]
    public void The_key_text_comes_from_the_device_once_and_is_kept_in_key_storage()
    {
        // With nothing stored yet, reading PassWord takes eight characters from the device
        // identifier and stores them. The log may say that a key was missing but must not contain
        // the key text. From then on the stored value wins, as the changed entry below shows.
        var first = DesCode.PassWord;
        Assert.Equal(Device.UniqueIdentifier[..8], first);
        Assert.Equal(first, KeyStore.Get(DesCode.KeyStoreName));
        Assert.Contains(Logged, l => l.Message == "key in null.");
        Assert.DoesNotContain(Logged, l => l.Message.Contains(first));

        KeyStore.Set(DesCode.KeyStoreName, "kept1234");
        Assert.Equal("kept1234", DesCode.PassWord);
    }

    [Fact]
    public void A_short_device_identifier_is_padded_to_eight_characters()
    {
        File.WriteAllText(DataFile("device-id"), "abc");
        Platform.DataFolder = DataDir; // forget the cached identifier
        // Three characters are filled up with five zeros, just enough for a key.
        Assert.Equal("abc00000", DesCode.PassWord);
        Assert.NotNull(DesCode.EncryptDES("{}", DesCode.PassWord));
    }

    [Fact]
    public void The_vector_comes_from_a_setting_whose_default_is_fixed()
    {
        var builtIn = DesCode.Keys;
        Assert.Equal(8, builtIn.Length);
        // Made under the default vector, so the same text and key can be compared after the
        // setting changes.
        var cipher = DesCode.EncryptDES("{}", "abcdefgh")!;

        Prefs.SetString(DesCode.VectorPrefKey, "0011223344556677");
        Assert.Equal(new byte[] { 0, 0x11, 0x22, 0x33, 0x44, 0x55, 0x66, 0x77 }, DesCode.Keys);
        Assert.NotEqual(cipher, DesCode.EncryptDES("{}", "abcdefgh"));

        // A setting that is not sixteen hex digits falls back to the default vector, with a
        // warning that names the preference.
        Prefs.SetString(DesCode.VectorPrefKey, "xyz");
        Assert.Equal(builtIn, DesCode.Keys);
        Assert.Contains(Warnings, w => w.Contains(DesCode.VectorPrefKey));
    }
}
