using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bladewalk.Engine;

/// <summary>
/// The machine the game runs on: the persistent data folder, stored preferences and protected key
/// storage. The application sets <see cref="DataFolder"/> before the first frame.
/// </summary>
public static partial class Platform
{
    private static string? s_DataFolder;

    /// <summary>The persistent data folder (save file, preferences, key storage, logs). Created on first use.</summary>
    public static string DataFolder
    {
        get
        {
            s_DataFolder ??= DefaultDataFolder();
            Directory.CreateDirectory(s_DataFolder);
            return s_DataFolder;
        }
        set
        {
            s_DataFolder = Path.GetFullPath(value);
            Prefs.Forget();
            KeyStore.Forget();
            Device.Forget();
        }
    }

    /// <summary>The user's data folder for Bladewalk ($XDG_DATA_HOME/Bladewalk, or the OS equivalent).</summary>
    public static string DefaultDataFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Bladewalk");
    }

    /// <summary>
    /// Writes a file so that a crash leaves either the old or the new content: temp file, flush to
    /// disk, rename, then the folder flushed too, so a power cut after the call keeps the new name.
    /// With <paramref name="flushLater"/> the new content is the file's when this returns (a crash
    /// or a kill of the game loses nothing) and the two flushes follow on a worker
    /// (<see cref="DiskFlush"/>), so a frame that saves does not wait for the device.
    /// </summary>
    public static void WriteFileAtomically(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null, bool flushLater = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp");
        FileStream? fs = null;
        try
        {
            // Shared for deleting only, so it can be renamed while it stays open for a later flush.
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = flushLater ? FileShare.Delete : FileShare.None };
            if (mode is not null && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode.Value;
            fs = new FileStream(tmp, options);
            fs.Write(bytes);
            fs.Flush(flushToDisk: !flushLater);
            if (!flushLater) { fs.Dispose(); fs = null; }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            fs?.Dispose();
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        if (fs is not null) DiskFlush.Queue(path, fs, dir);
        else FlushFolder(dir);
    }

    /// <summary>
    /// Flushes a folder's entries (the rename just made) to disk. Where folders cannot be flushed
    /// (Windows; a file system that refuses) the rename stands as the system keeps it.
    /// </summary>
    public static bool FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = OpenFolder(dir, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return FSync(fd) == 0; }
            finally { _ = CloseFd(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

#pragma warning disable CA2101 // Paths go as UTF-8, which is what the C library reads on Unix.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFolder([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore CA2101

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int FSync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int CloseFd(int fd);
}

/// <summary>
/// Stored preferences: small named values kept in "prefs.json" of the data folder; every change is
/// written at once, atomically.
/// </summary>
public static class Prefs
{
    private static JsonObject? s_Values;
    private static readonly object s_Lock = new();

    private static string FilePath => Path.Combine(Platform.DataFolder, "prefs.json");

    internal static void Forget() { lock (s_Lock) s_Values = null; }

    private static JsonObject Values
    {
        get
        {
            if (s_Values is not null) return s_Values;
            s_Values = new JsonObject();
            // A file that cannot be used is kept aside, not overwritten by the next change: it may
            // hold values (the cipher vector of an enciphered store) that someone needs back.
            string? problem = null;
            try
            {
                if (DataFiles.EntryKind(FilePath) != FileKind.Missing)
                {
                    var node = JsonNode.Parse(DataFiles.ReadEntryText(FilePath));
                    if (node is JsonObject o) s_Values = o;
                    else problem = $"it holds {(node is null ? "null" : "a JSON " + node.GetValueKind().ToString().ToLowerInvariant())}, not an object of values";
                }
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                problem = e.Message;
            }
            if (problem is not null && DataFiles.KeepAside(FilePath, $"preferences could not be read: {problem}", "play starts with no preferences") is null)
                Log.Warning($"Preferences could not be read ({problem}); starting with none");
            return s_Values;
        }
    }

    public static bool HasKey(string key) { lock (s_Lock) return Values.ContainsKey(key); }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock)
            return Values[key] is JsonValue v && v.TryGetValue(out string? s) ? s : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock)
            return Values[key] is JsonValue v && v.TryGetValue(out int i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock)
            return Values[key] is JsonValue v && v.TryGetValue(out float f) ? f : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));
    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key) { lock (s_Lock) Values.Remove(key); Save(); }

    private static void Set(string key, JsonNode node)
    {
        lock (s_Lock) Values[key] = node;
        Save();
    }

    /// <summary>Writes the preferences file now.</summary>
    public static void Save()
    {
        byte[] bytes;
        lock (s_Lock) bytes = JsonSerializer.SerializeToUtf8Bytes(Values);
        try { Platform.WriteFileAtomically(FilePath, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be written: {e.Message}");
        }
    }
}

/// <summary>
/// Protected key storage: named secrets in "keystore.json" of the data folder, a file only the user
/// can read and write (mode 0600). Values are never logged.
/// </summary>
public static class KeyStore
{
    private static Dictionary<string, string>? s_Values;
    private static readonly object s_Lock = new();

    private static string FilePath => Path.Combine(Platform.DataFolder, "keystore.json");

    internal static void Forget() { lock (s_Lock) s_Values = null; }

    private static Dictionary<string, string> Values
    {
        get
        {
            if (s_Values is not null) return s_Values;
            s_Values = new Dictionary<string, string>();
            // The message names the kind of problem only: the file holds secrets. It is kept aside
            // (mode 0600 as it was) rather than overwritten by the next key stored.
            string? problem = null;
            try
            {
                if (DataFiles.EntryKind(FilePath) != FileKind.Missing)
                    s_Values = JsonSerializer.Deserialize<Dictionary<string, string>>(DataFiles.ReadEntryText(FilePath)) ?? throw new JsonException("null");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                problem = e is IOException ? e.Message : $"{e.GetType().Name}: it is not an object of text values";
            }
            if (problem is not null && DataFiles.KeepAside(FilePath, $"key storage could not be read: {problem}", "it starts empty") is null)
                Log.Warning($"Key storage could not be read ({problem}); starting empty");
            return s_Values;
        }
    }

    public static bool Contains(string name) { lock (s_Lock) return Values.ContainsKey(name); }

    public static string? Get(string name) { lock (s_Lock) return Values.TryGetValue(name, out var v) ? v : null; }

    public static void Set(string name, string value)
    {
        byte[] bytes;
        lock (s_Lock)
        {
            Values[name] = value;
            bytes = JsonSerializer.SerializeToUtf8Bytes(Values);
        }
        try
        {
            Platform.WriteFileAtomically(FilePath, bytes, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Key storage could not be written: {e.GetType().Name}");
        }
    }
}
