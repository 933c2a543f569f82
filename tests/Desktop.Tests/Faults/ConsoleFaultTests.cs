/*
 * Runs the game through bash with its output sent to a full or closed stream, and checks that the
 * exit code is still the expected one. Shell redirection is needed because ProcessStartInfo cannot
 * express it.
 */
using System.Diagnostics;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>A console that cannot be written (a full device) ends the program with its exit code, never an abort.</summary>
public sealed class ConsoleFaultTests
{
    [Theory]
    [InlineData("--help >/dev/full", 1)]
    [InlineData("--help >&-", 1)]
    [InlineData("--no-such-option 2>/dev/full", 2)]
    [InlineData("--headless --max-frames 30 --data-dir \"$DATA\" >/dev/full 2>/dev/full", 0)]
    public void Writing_to_a_full_console_ends_with_the_documented_code(string arguments, int code)
    {
        var data = DesktopProcess.NewFolder("console");
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var dll = Path.Combine(AppContext.BaseDirectory, "Bladewalk.Desktop.dll");
        // With exec the game replaces bash, so the exit code is the game's own; bash expands $DATA
        // from the environment set below.
        var psi = new ProcessStartInfo("bash", ["-c", $"exec \"{host}\" \"{dll}\" {arguments}"]) { UseShellExecute = false };
        psi.Environment["DATA"] = data;
        using var p = Process.Start(psi)!;
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(code, p.ExitCode);
    }
}
