namespace Bladewalk.Engine.Tests;

/// <summary>Points Resources at a fresh folder for one test and puts everything back afterwards.</summary>
public sealed class TempResources : IDisposable
{
    private readonly string m_OldRoot = Resources.Root;
    private readonly DirectoryInfo m_Dir = Directory.CreateTempSubdirectory("bladewalk-res");

    public TempResources() => Resources.Root = m_Dir.FullName;

    /// <summary>Writes a file at a resource path with its extension ("Anim/Wave.json").</summary>
    public void Write(string path, string text) => File.WriteAllText(Prepare(path), text);
    public void Write(string path, byte[] bytes) => File.WriteAllBytes(Prepare(path), bytes);

    private string Prepare(string path)
    {
        var full = Path.Combine(m_Dir.FullName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public void Dispose()
    {
        Resources.Root = m_OldRoot;
        m_Dir.Delete(true);
    }
}
