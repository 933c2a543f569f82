using System.Globalization;
using System.Text;
using System.Text.Json;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Host;

/// <summary>
/// The stand-in for "com.tamrovi.UMEvent": each event is appended as one JSON line to
/// "&lt;data folder&gt;/analytics.jsonl" with the time, frame, method and arguments (and, for the
/// two event methods, the name and parameter text). A file that cannot be written is logged once.
/// </summary>
internal sealed class DesktopAnalytics
{
    private readonly string m_File;
    private readonly object m_Lock = new();
    private bool m_Warned;

    public DesktopAnalytics(string file)
    {
        m_File = file;
        // Appending to a named pipe waits for a reader forever: whatever is there that is not a file is kept aside.
        if (DataFiles.EntryProblem(file) is { } problem && DataFiles.KeepAside(file, problem, "a new analytics file is started") is null)
            m_Off = true;
    }

    private readonly bool m_Off;

    /// <summary>Size past which the file is kept as "analytics.old.jsonl" and a new one begun, as the log does.</summary>
    public const long RollOverBytes = LogFile.RollOverBytes;

    private void RollOverIfFull()
    {
        var info = new FileInfo(m_File);
        if (!info.Exists || info.Length <= RollOverBytes) return;
        var old = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(m_File))!, Path.GetFileNameWithoutExtension(m_File) + ".old" + Path.GetExtension(m_File));
        System.IO.File.Move(m_File, old, overwrite: true);
    }

    public string File => m_File;

    public void SendEvent(string name, string @params) => Write("SendEvent", new object?[] { name, @params }, name, @params);
    public void gameEvent(string name, string @params) => Write("gameEvent", new object?[] { name, @params }, name, @params);
    public void StartLevel(string level) => Write("StartLevel", new object?[] { level });
    public void FailLevel(string level) => Write("FailLevel", new object?[] { level });
    public void FinishLevel(string level) => Write("FinishLevel", new object?[] { level });
    public void pageStart(string page) => Write("pageStart", new object?[] { page });
    public void pageEnd(string page) => Write("pageEnd", new object?[] { page });
    public void PayEvent(float price, float coin, int source) => Write("PayEvent", new object?[] { price, coin, source });
    public void PayEvent(float money, string item, int number, float price, int source) =>
        Write("PayEvent", new object?[] { money, item, number, price, source });

    private void Write(string method, object?[] args, string? name = null, string? parameters = null)
    {
        if (m_Off) return;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteNumber("frame", Time.FrameCount);
            w.WriteString("method", method);
            if (name is not null) w.WriteString("name", name);
            if (parameters is not null) w.WriteString("params", parameters);
            w.WriteStartArray("args");
            foreach (var a in args)
            {
                switch (a)
                {
                    case string s: w.WriteStringValue(s); break;
                    case int i: w.WriteNumberValue(i); break;
                    case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                    default: w.WriteStringValue(Convert.ToString(a, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        lock (m_Lock)
        {
            try
            {
                RollOverIfFull();
                using var f = new FileStream(m_File, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                buffer.Position = 0;
                buffer.CopyTo(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!m_Warned) Log.Warning($"Host: analytics could not be written to {m_File}: {e.Message}");
                m_Warned = true;
            }
        }
    }
}

/// <summary>The stand-in for "com.tamrovi.ZephUtils": vibration goes to the log.</summary>
internal sealed class DesktopVibration
{
    public void ShakePhone(long ms, int amplitude) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Host: vibrate {ms} ms at amplitude {amplitude}"));

    public void ShakePhoneSequence(long ms, int amplitude, int repeat) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Host: vibrate {ms} ms at amplitude {amplitude}, {repeat} times"));

    public void ShakeStop() => Log.Info("Host: vibration stopped");
}

/// <summary>
/// The host activity: whether a placement may show ads (from host.json), the more-games, about and
/// exit pages, and running work "on the UI thread" (the host thread here).
/// </summary>
internal sealed class DesktopActivity
{
    public bool IsADEnable(string adSpot)
    {
        var s = DesktopHost.Settings;
        return s.adEnable && !s.disabledSpots.Contains(adSpot ?? "", StringComparer.Ordinal);
    }

    public void MoreGame() => DesktopHost.OnMainThread(HostPages.OpenMoreGames);

    public void OnAboutInfo() => DesktopHost.OnMainThread(HostPages.OpenAbout);

    /// <summary>Asks the player to confirm; leaving quits cleanly (quitting saves).</summary>
    public void OnExitGame() => DesktopHost.OnMainThread(HostPages.OpenExitConfirm);

    public void runOnUiThread(Action runnable)
    {
        ArgumentNullException.ThrowIfNull(runnable);
        DesktopHost.Thread.Post(runnable);
    }
}

/// <summary>The stand-in for "android.widget.Toast": a message at the bottom of the screen for three seconds.</summary>
internal sealed class DesktopToastClass
{
    public const float Seconds = 3f;
    public int LENGTH_SHORT;
    public int LENGTH_LONG = 1;

    public Toast makeText(object context, string text, int duration) => new(text ?? "");

    internal sealed class Toast(string text)
    {
        public string Text => text;
        public void show() => DesktopHost.OnMainThread(() => HostPages.ShowToast(text, Seconds));
    }
}
