namespace Bladewalk.Desktop.Tests;

/// <summary>A recording is checked as it is read: each value out of range is refused naming its line and the range allowed.</summary>
public sealed class RecordingReadTests
{
    private const string Header = """{"recording": 1, "seed": 3, "headless": true}""";

    private static string Write(params string[] lines)
    {
        var file = Path.Combine(DesktopProcess.NewFolder("rec"), "r.jsonl");
        File.WriteAllText(file, string.Join('\n', lines) + "\n");
        return file;
    }

    /// <summary>
    /// Each message is compared only as a prefix, so a case may stop before the end of the range,
    /// as the second one does. The cases cover wrong types and fractions as well as numbers beyond
    /// the limits.
    /// </summary>
    [Theory]
    [InlineData("""{"end": -5}""", "line 2: \"end\" is -5; it must be a frame number from 0 to 10,000,000")]
    [InlineData("""{"end": 2147483647}""", "line 2: \"end\" is 2147483647; it must be a frame number from 0")]
    [InlineData("""{"f": 1, "p": [1e308, 4]}""", "line 2: \"p\" is [1e308,4]; it must be a point [x, y] with each from -100,000 to 100,000")]
    [InlineData("""{"f": 1, "ads": "always"}""", "line 2: \"ads\" is \"always\"; it must be one of ask, reward, fail, none")]
    [InlineData("""{"f": 1.5}""", "line 2: \"f\" is 1.5; it must be a frame number from 0")]
    [InlineData("""{"f": 1, "down": "yes"}""", "line 2: \"down\" is \"yes\"; it must be true or false")]
    [InlineData("""{"f": 1, "keys": ["Q"]}""", "line 2: \"keys\" is [\"Q\"]; it must be a list of key names")]
    [InlineData("""{"f": 1, "dt": -1}""", "line 2: \"dt\" is -1; it must be a frame length in seconds from 0 to 60")]
    [InlineData("""{"f": 1, "cheat": "win", "value": "big"}""", "line 2: \"value\" is \"big\"; it must be a number or null")]
    public void A_value_out_of_range_is_refused_naming_the_line_and_the_range(string line, string message)
    {
        var e = Assert.Throws<FormatException>(() => Replay.Read(Write(Header, line)));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_well_formed_recording_reads_with_its_end_and_frames()
    {
        // The line with "n" and "h" becomes a digest entry and not a frame, which leaves two
        // frames. It also stands after the end line and still counts.
        var replay = Replay.Read(Write(Header, """{"f": 0, "p": [270, 480], "down": true, "keys": ["Space"]}""", """{"f": 4, "down": false}""", """{"end": 9}""", """{"f": 2, "n": 1, "h": "ff"}"""));
        Assert.Equal((9, 2, 3), (replay.End, replay.Frames.Count, replay.Seed));
        // The hash is read as hexadecimal: "ff" gives 255.
        Assert.Equal((2, 1, 255UL), replay.Digest.Single());
    }

    /// <summary>
    /// The paths are Unix ones. Reading /dev/zero would never reach an end, so the refusal has to
    /// come before any reading.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "it is a device, not a file")]
    [InlineData("/", "it is a folder, not a file")]
    public void What_is_not_a_regular_file_is_refused_unopened(string path, string message)
    {
        var e = Assert.Throws<IOException>(() => Replay.Read(path));
        Assert.Equal(message, e.Message);
    }
}
