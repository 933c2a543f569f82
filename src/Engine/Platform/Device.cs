namespace Bladewalk.Engine;

/// <summary>What the game may know of the device.</summary>
public static class Device
{
    private static string? s_Id;

    /// <summary>A stable identifier of this installation: made once and kept in the data folder.</summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (s_Id is not null) return s_Id;
            var file = Path.Combine(Platform.DataFolder, "device-id");
            try
            {
                if (DataFiles.EntryProblem(file) is { } problem) DataFiles.KeepAside(file, problem, "a new identifier is made");
                else if (File.Exists(file))
                {
                    var text = DataFiles.ReadAllText(file, 4096).Trim();
                    if (text.Length > 0) return s_Id = text;
                }
                s_Id = Guid.NewGuid().ToString("N");
                Platform.WriteFileAtomically(file, System.Text.Encoding.UTF8.GetBytes(s_Id));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Device identifier could not be stored: {e.Message}");
                s_Id ??= Guid.NewGuid().ToString("N");
            }
            return s_Id;
        }
    }

    /// <summary>
    /// Clears only the memory copy; the next read goes back to the file.
    /// </summary>
    internal static void Forget() => s_Id = null;

    public static string Name => Environment.MachineName;
    public static string Model => $"{Environment.OSVersion.Platform} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}";
    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    /// <summary>
    /// Can differ from the architecture in Model when the process runs under emulation, such as X64
    /// on an Arm64 system.
    /// </summary>
    public static string ProcessorType => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString();
    public static int ProcessorCount => Environment.ProcessorCount;
    /// <summary>Memory available to the process in megabytes.</summary>
    public static int SystemMemoryMB => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    /// <summary>The window size in pixels, set by the backend (0 headless).</summary>
    public static int ScreenWidth { get; set; }
    public static int ScreenHeight { get; set; }
}
