using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>File operations of the game's stores; every file name is relative to <see cref="RootPath"/>.</summary>
public static class FileTool
{
    public const string DataPathKey = "DataPath";
    private static readonly UTF8Encoding s_Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The persistent data folder followed by "/". The first folder seen is remembered in the
    /// preferences under "DataPath", and used when the platform cannot name one.
    /// </summary>
    public static string RootPath
    {
        get
        {
            string folder = CurrentDataFolder();
            if (string.IsNullOrEmpty(folder))
            {
                Log.Warning("Application.persistentDataPath Is Null.");
                return Prefs.GetString(DataPathKey, "") + "/";
            }
            if (!Prefs.HasKey(DataPathKey)) Prefs.SetString(DataPathKey, folder);
            return folder.EndsWith('/') ? folder : folder + "/";
        }
    }

    private static string CurrentDataFolder()
    {
        try { return Platform.DataFolder; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"The data folder cannot be used: {e.Message}");
            return "";
        }
    }

    /// <summary>Whether anything is at the file's path (a folder, pipe or broken link counts: reading it will say what is wrong).</summary>
    public static bool IsFileExists(string fileName) => DataFiles.EntryKind(RootPath + fileName) != FileKind.Missing;

    /// <summary>The whole UTF-8 text of a file, or null (logged) when it cannot be read.</summary>
    public static string? ReadAllFile(string fileName) => TryReadAllFile(fileName, out _);

    /// <summary>
    /// The whole UTF-8 text of a regular file, or null with the reason (also logged as an error).
    /// Named pipes, devices, folders and files far larger than any save are refused unopened.
    /// </summary>
    public static string? TryReadAllFile(string fileName, out string? problem)
    {
        problem = null;
        try { return DataFiles.ReadEntryText(RootPath + fileName); }
        catch (Exception e)
        {
            problem = e.Message;
            Log.Error($"{fileName} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Replaces a file with <paramref name="info"/> and one line feed, UTF-8 without byte-order mark.
    /// The text goes to a temporary file in the same folder first and is renamed over the old file,
    /// so the file always holds the old content or the new one, never a mix, and the new content is
    /// the file's before this returns: a crash or a kill of the game after it loses nothing. Flushing
    /// it to the device (the file, then its folder) follows on a worker thread (see
    /// <see cref="DiskFlush"/>), so a save costs a frame a write and a rename, not the device's wait.
    /// Returns the full path written.
    /// </summary>
    public static string createORwriteFile(string fileName, string info)
    {
        string path = RootPath + fileName;
        byte[] bytes = new byte[s_Utf8NoBom.GetByteCount(info) + 1];
        int n = s_Utf8NoBom.GetBytes(info, bytes);
        bytes[n] = (byte)'\n';
        Platform.WriteFileAtomically(path, bytes, flushLater: true);
        return path;
    }
}
