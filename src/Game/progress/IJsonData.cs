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

    /// <summary>
    /// Opens the store. Not file-backed: "{}" and the file is left alone. Otherwise the file's text
    /// (deciphered when asked; null when it cannot be read), or "{}" written to a new file.
    /// </summary>
    public string? InitData(string fileName, bool isCreateAnotherData, bool isEncryptData)
    {
        DataFileName = fileName;
        IsCreateAnotherData = isCreateAnotherData;
        IsEncryptData = isEncryptData;
        if (!isCreateAnotherData) return jsonStr = EmptyDocument;
        RemoveStaleTemporaryFiles();
        if (FileTool.IsFileExists(fileName))
        {
            string? text = FileTool.ReadAllFile(fileName);
            if (text is not null && isEncryptData) text = DesCode.DecryptDES(text, DesCode.PassWord);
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
        return jsonStr = FileTool.ReadAllFile(fileName);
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
    /// A save cut short by a crash leaves its temporary file (".name.*.tmp") beside the file; the
    /// file itself is whole, so the leftovers are only removed.
    /// </summary>
    private void RemoveStaleTemporaryFiles()
    {
        try
        {
            var full = Path.GetFullPath(FileTool.RootPath + DataFileName);
            var dir = Path.GetDirectoryName(full);
            if (dir is null || !Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, "." + Path.GetFileName(full) + ".*.tmp"))
                File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Leftover temporary files of {DataFileName} could not be removed: {e.Message}");
        }
    }

    /// <summary>
    /// Moves a file that cannot be used aside as "name.unreadable-&lt;UTC time&gt;" so the next save
    /// does not overwrite it, and logs a warning. Returns the new file name, or null when it stayed.
    /// </summary>
    protected string? KeepUnreadableFile(string problem, string outcome = "play starts from a new record")
    {
        string root = FileTool.RootPath;
        string from = root + DataFileName;
        if (!File.Exists(from)) return null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string name = $"{DataFileName}.unreadable-{stamp}";
        for (int i = 2; File.Exists(root + name); i++) name = $"{DataFileName}.unreadable-{stamp}-{i}";
        try
        {
            File.Move(from, root + name);
            Log.Warning($"{DataFileName} could not be used ({problem}); it was kept as {name} and {outcome}");
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{DataFileName} could not be used ({problem}) nor moved aside ({e.Message}); saving is off for this run so it is not overwritten");
            IsCreateAnotherData = false;
            return null;
        }
    }
}
