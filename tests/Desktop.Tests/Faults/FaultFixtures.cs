using System.Diagnostics;
using Bladewalk.Tests;

namespace Bladewalk.Desktop.Tests.Faults;

/// <summary>
/// A fault test that needs root (mounting a small disk). Skipped for other users, except under
/// CI=true, where CI runs as root and a skip would hide the case.
/// </summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!FaultFixtures.IsRoot && !TestDisplay.InCi) Skip = "needs root (a tmpfs is mounted); CI runs it";
    }
}

/// <summary>A fault test that runs a display server of its own (Xvfb). Skipped without one, except under CI=true.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!File.Exists("/usr/bin/Xvfb") && !TestDisplay.InCi) Skip = "needs Xvfb (a display server this test can end); CI installs it";
    }
}

/// <summary>The small pieces the fault tests build their cases from.</summary>
public static class FaultFixtures
{
    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>The game started with these arguments and left running; the caller ends it, and
    /// disposes of the returned guard, which kills the copy if the test failed before it did.</summary>
    public static Process Launch(string workDir, params string[] args) => Launch(workDir, null, args);

    /// <summary>As <see cref="Launch(string, string[])"/> with environment variables set for the child.</summary>
    public static Process Launch(string workDir, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = DesktopProcess.StartInfo(workDir, args);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Kills <paramref name="p"/> when disposed unless it has already ended.</summary>
    public static IDisposable KillAtEnd(Process p) => new Killer(p);

    private sealed class Killer(Process p) : IDisposable
    {
        public void Dispose()
        {
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds (polling), failing after <paramref name="seconds"/>.</summary>
    public static void WaitFor(Func<bool> done, string what, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends SIGTERM (a polite kill) and waits for the exit code.</summary>
    public static int Stop(Process p, int signal = 15)
    {
        Signal(p, signal);
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not end after a signal"); }
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Sends a signal to the process (SIGSTOP is 19, SIGKILL 9, SIGTERM 15 on Linux).</summary>
    public static void Signal(Process p, int signal)
    {
        if (SendSignal(p.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} to {p.Id} failed: errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>A named pipe at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>Runs a system tool and fails the test when it fails.</summary>
    public static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err}");
    }

    /// <summary>The text a crash leaves: a stack trace's frames.</summary>
    public static bool HasStackTrace(string text) => text.Contains("   at ", StringComparison.Ordinal);
}

/// <summary>A tiny disk of its own (a tmpfs of a few kilobytes) that fills up at once; root only.</summary>
public sealed class SmallDisk : IDisposable
{
    public string Folder { get; }

    public SmallDisk(int kilobytes)
    {
        Folder = DesktopProcess.NewFolder("disk");
        FaultFixtures.Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Folder);
    }

    /// <summary>Fills what is left of the disk with one file.</summary>
    public void Fill()
    {
        using var f = new FileStream(Path.Combine(Folder, "filler"), FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    public void Dispose()
    {
        try { FaultFixtures.Run("umount", "-l", Folder); }
        catch (InvalidOperationException) { }
    }
}
