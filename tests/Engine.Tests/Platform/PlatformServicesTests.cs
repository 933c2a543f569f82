/*
 * Checks that preferences, stored keys and the device identifier outlive a restart, and that
 * damaged files are handled without losing or leaking data. Each test gets its own temporary
 * folder through the static Platform.DataFolder, which the constructor redirects and Dispose puts
 * back. Tests write through the engine's static classes, call Restart, then read again, so the
 * second read has to come from disk.
 */
using Bladewalk.Engine;

namespace Bladewalk.Engine.Tests.Platform;

/// <summary>Preferences, key storage and the device identifier, as a game that quits and starts again sees them.</summary>
public sealed class PlatformServicesTests : RecordingWorldTest
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("bladewalk-platform-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the folder in force
    /// before the redirect.
    /// </summary>
    private readonly string m_Before = Bladewalk.Engine.Platform.DataFolder;

    public PlatformServicesTests() => Bladewalk.Engine.Platform.DataFolder = m_Dir;

    public override void Dispose()
    {
        // Restored before the delete, so the static setting never names a folder that is gone.
        Bladewalk.Engine.Platform.DataFolder = m_Before;
        Directory.Delete(m_Dir, recursive: true);
        base.Dispose();
    }

    /// <summary>What a new run of the game finds: caches dropped, files read again.</summary>
    private void Restart() => Bladewalk.Engine.Platform.DataFolder = m_Dir;

    [Fact]
    public void Preferences_survive_a_restart_with_their_types()
    {
        Prefs.SetString("DataPath", "/data/遊び");
        Prefs.SetInt("Level", 12);
        Prefs.SetFloat("Volume", 0.35f);
        // Written and deleted before the restart, so the later check shows that the removal
        // reached the file too.
        Prefs.SetString("Gone", "x");
        Prefs.DeleteKey("Gone");
        Restart();

        Assert.Equal("/data/遊び", Prefs.GetString("DataPath"));
        Assert.Equal(12, Prefs.GetInt("Level"));
        Assert.Equal(0.35f, Prefs.GetFloat("Volume"));
        Assert.False(Prefs.HasKey("Gone"));
        Assert.Equal(7, Prefs.GetInt("Missing", 7));
        Assert.Equal(-1, Prefs.GetInt("DataPath", -1)); // text is not a number
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp"));
    }

    [Fact]
    public void A_damaged_preferences_file_is_kept_aside_with_a_warning_and_the_next_change_writes_a_good_one()
    {
        // The JSON stops after a comma, so it can't be parsed. The read below must give the
        // default 0, not a salvaged 3.
        File.WriteAllText(Path.Combine(m_Dir, "prefs.json"), "{ \"Level\": 3, ");
        Restart();
        Assert.Equal(0, Prefs.GetInt("Level"));
        Assert.Contains(Lines(LogLevel.Warning), w => w.StartsWith("prefs.json could not be used (preferences could not be read", StringComparison.Ordinal));
        // Assert.Single also demands that exactly one copy was set aside, with its text unchanged.
        Assert.Equal("{ \"Level\": 3, ", File.ReadAllText(Assert.Single(Directory.GetFiles(m_Dir, "prefs.json.unreadable-*"))));

        Prefs.SetInt("Level", 4);
        Restart();
        Assert.Equal(4, Prefs.GetInt("Level"));
    }

    [Fact]
    public void Keys_are_kept_in_a_file_only_the_user_can_read_and_never_logged()
    {
        KeyStore.Set("KeyString", "s3cret-k3y");
        Restart();
        Assert.Equal("s3cret-k3y", KeyStore.Get("KeyString"));
        Assert.Null(KeyStore.Get("Other"));
        var file = Path.Combine(m_Dir, "keystore.json");
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));

        // The closing brace is missing but the key is still in the text, so an error message
        // quoting the file would be caught below, in the log or the trace.
        File.WriteAllText(file, "{ \"KeyString\": \"s3cret-k3y\" ");
        Restart();
        Assert.Null(KeyStore.Get("KeyString"));
        Assert.DoesNotContain(Logged, l => l.Message.Contains("s3cret"));
        Assert.DoesNotContain(TraceEvents.Of("log"), e => ((string)e["msg"]!).Contains("s3cret"));
    }

    [Fact]
    public void The_device_identifier_is_stable_per_installation_and_differs_between_installations()
    {
        var id = Device.UniqueIdentifier;
        Restart();
        Assert.Equal(id, Device.UniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", id);

        var other = Directory.CreateTempSubdirectory("bladewalk-platform-other-").FullName;
        try
        {
            // A second empty folder stands for another installation.
            Bladewalk.Engine.Platform.DataFolder = other;
            Assert.NotEqual(id, Device.UniqueIdentifier);
        }
        finally
        {
            Bladewalk.Engine.Platform.DataFolder = m_Dir;
            Directory.Delete(other, recursive: true);
        }
    }
}
