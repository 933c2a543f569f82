using System.Globalization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// A singleton backed by one JSON text file under <see cref="FileTool.RootPath"/>, optionally
/// enciphered with <see cref="DesCode"/>. The subclass turns the text into its record and hands
/// the serialised record back to <see cref="SaveData"/> when it wants it kept.
/// </summary>
public abstract class IJsonData<T> : Singleton<T> where T : class, new()
{
    public const string EmptyDocument = "{}";

    public string DataFileName = "";
    /// <summary>The store is backed by its file: the file is made when missing and saves write it.</summary>
    public bool IsCreateAnotherData;
    public bool IsEncryptData;
    /// <summary>The last text read or produced by an InitData call (plain, after deciphering).</summary>
    public string? jsonStr;
    /// <summary>Why the last InitData call could not read the file (null when it could, or there was none).</summary>
    protected string? ReadProblem;

    /// <summary>
    /// Opens the store. Not file-backed: "{}" and the file is left alone. Otherwise the file's text
    /// (deciphered when asked; null when it cannot be read), or "{}" written to a new file.
    /// </summary>
    public string? InitData(string fileName, bool isCreateAnotherData, bool isEncryptData)
    {
        DataFileName = fileName;
        IsCreateAnotherData = isCreateAnotherData;
        IsEncryptData = isEncryptData;
        ReadProblem = null;
        if (!isCreateAnotherData) return jsonStr = EmptyDocument;
        RemoveStaleTemporaryFiles();
        if (FileTool.IsFileExists(fileName))
        {
            // Only a regular file is opened: a pipe or device in its place would hang or flood the
            // read. The store's owner hears why (and keeps the file aside, saying so once).
            ReadProblem = DataFiles.EntryProblem(FileTool.RootPath + fileName);
            if (ReadProblem is not null) return jsonStr = null;
            string? text = FileTool.TryReadAllFile(fileName, out ReadProblem);
            if (text is not null && isEncryptData)
            {
                text = DesCode.DecryptDES(text, DesCode.PassWord);
                if (text is null) ReadProblem = "it could not be deciphered";
            }
            return jsonStr = text;
        }
        jsonStr = EmptyDocument;
        WriteFile(EmptyDocument);
        return jsonStr;
    }

    /// <summary>Opens a file-backed store with the given text and writes it at once.</summary>
    public void InitData(string fileName, string json, bool isEncryptData)
    {
        DataFileName = fileName;
        IsEncryptData = isEncryptData;
        IsCreateAnotherData = true;
        jsonStr = json;
        WriteFile(json);
    }

    /// <summary>Opens a read-only store: the file is read as plain text and saves write nothing.</summary>
    public string? InitData(string fileName)
    {
        DataFileName = fileName;
        IsCreateAnotherData = false;
        IsEncryptData = false;
        ReadProblem = null;
        return jsonStr = FileTool.TryReadAllFile(fileName, out ReadProblem);
    }

    /// <summary>
    /// Replaces the file with the text (enciphered when asked). Does nothing for a store that is not
    /// file-backed. A failed write is logged and the old file stays as it was; the result says
    /// whether the text reached the disk.
    /// </summary>
    public virtual bool SaveData(string jsonStr)
    {
        if (!IsCreateAnotherData) return false;
        return WriteFile(jsonStr);
    }

    private bool WriteFile(string text)
    {
        string? content = IsEncryptData ? DesCode.EncryptDES(text, DesCode.PassWord) : text;
        if (content is null)
        {
            Log.Error($"{DataFileName} could not be enciphered and was not written");
            return false;
        }
        try
        {
            FileTool.createORwriteFile(DataFileName, content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{DataFileName} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// A save cut short by a crash leaves its temporary file (".name.&lt;process&gt;.&lt;thread&gt;.tmp")
    /// beside the file; the file itself is whole, so the leftovers are only removed. The temporary
    /// file of a process that is still running is its save under way and is left alone.
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            var full = Path.GetFullPath(FileTool.RootPath + DataFileName);
            var dir = Path.GetDirectoryName(full);
            if (dir is null || !Directory.Exists(dir)) return;
            string prefix = "." + Path.GetFileName(full) + ".";
            foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var parts = Path.GetFileName(tmp)[prefix.Length..].Split('.');
                if (parts.Length == 3 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && IsRunning(pid)) continue;
                File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Leftover temporary files of {DataFileName} could not be removed: {e.Message}");
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves a file that cannot be used aside as "name.unreadable-&lt;UTC time&gt;" so the next save
    /// does not overwrite it, and logs a warning. Returns the new file name, or null when it stayed.
    /// </summary>
    protected string? KeepUnreadableFile(string problem, string outcome = "play starts from a new record")
    {
        string from = FileTool.RootPath + DataFileName;
        if (DataFiles.EntryKind(from) == FileKind.Missing) return null;
        var name = DataFiles.KeepAside(from, problem, outcome);
        if (name is null)
        {
            Log.Error($"Saving {DataFileName} is off for this run so the file that could not be used is not overwritten");
            IsCreateAnotherData = false;
        }
        return name;
    }
}
