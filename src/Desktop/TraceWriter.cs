using System.Buffers;
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Desktop;

/// <summary>
/// The trace as JSON lines: {"f": frame, "t": real seconds since start, "ev": name, ...fields}.
/// Safe to write from any thread; lines are buffered and flushed by <see cref="Flush"/> (every frame)
/// and on dispose. Listeners (the script's "until" steps) get each record as it is written.
/// </summary>
public sealed class TraceWriter : Trace.IWriter, IDisposable
{
    private static readonly JsonSerializerOptions s_ValueJson = new() { IncludeFields = true };
    private static readonly byte[] s_NewLine = "\n"u8.ToArray();

    private readonly object m_Lock = new();
    private readonly ArrayBufferWriter<byte> m_Line = new(256);
    private readonly Utf8JsonWriter m_Json;
    private Stream? m_File;
    private long m_Count;
    private bool m_Disposed;
    private volatile string? m_Failure;
    private readonly string? m_Path;

    /// <summary>A trace written to <paramref name="file"/> (null: listeners only).</summary>
    public TraceWriter(Stream? file, string? path = null)
    {
        m_Path = path;
        m_File = file is null ? null : new BufferedStream(file, 64 * 1024);
        m_Json = new Utf8JsonWriter(m_Line, new JsonWriterOptions { SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>
    /// A trace written to the file at <paramref name="path"/>, emptied first. Throws
    /// <see cref="TraceInUseException"/> when another run is writing that file, and the usual I/O
    /// errors when it cannot be opened. A pipe or device (process substitution, /dev/stdout) is
    /// written as it is.
    /// </summary>
    public static TraceWriter ToFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Opened without emptying it: a second run must not wipe the first one's trace before
        // finding out that the file is taken.
        var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        try
        {
            // Only a regular file can be another run's trace: a device or pipe (/dev/stdout, /dev/full)
            // is shared by every program on the machine, and a lock on it would turn other runs away.
            if (DataFiles.KindOf(path) == FileKind.Regular)
            {
                if (!FileLocks.TryLockForWriting(stream.SafeFileHandle)) throw new TraceInUseException(path);
                stream.SetLength(0);
            }
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        return new TraceWriter(stream, path);
    }

    /// <summary>Why the trace file stopped being written (a full disk), or null while it is.</summary>
    public string? Failure => m_Failure;

    /// <summary>Raised (outside the writer's lock) with each record's sequence number and content.</summary>
    public event Action<long, JsonObject>? Recorded;

    /// <summary>Records written so far.</summary>
    public long Count { get { lock (m_Lock) return m_Count; } }

    public void Write(string ev, ReadOnlySpan<(string Key, object? Value)> fields)
    {
        long seq;
        JsonObject? record = null;
        lock (m_Lock)
        {
            // Events raised while the program ends (a host thread still running) are dropped.
            if (m_Disposed) return;
            if (!TryBuild(ev, fields, out var problem))
                TryBuild(ev, [("trace_error", problem)], out _);
            seq = m_Count++;
            var bytes = m_Line.WrittenSpan;
            try
            {
                m_File?.Write(bytes);
                m_File?.Write(s_NewLine);
            }
            catch (IOException e)
            {
                // A full disk must not stop the game; the trace is closed and the game goes on.
                Lose(e);
            }
            if (Recorded is not null) record = (JsonObject)JsonNode.Parse(bytes)!;
        }
        if (record is not null) Recorded?.Invoke(seq, record);
        ReportLoss();
    }

    private int m_LossReported;

    // Under the lock: the file is dropped, with the reason kept for the report and the exit code.
    private void Lose(IOException e)
    {
        m_Failure ??= e.Message;
        try { m_File?.Dispose(); }
        catch (IOException) { }
        m_File = null;
    }

    // Outside the lock (the error goes through the log, which writes to this trace's listeners).
    private void ReportLoss()
    {
        var failure = m_Failure;
        if (failure is null || Interlocked.Exchange(ref m_LossReported, 1) != 0) return;
        Log.Error($"The trace file {m_Path} could not be written ({failure}); it ends before this point");
    }

    private bool TryBuild(string ev, ReadOnlySpan<(string Key, object? Value)> fields, out string problem)
    {
        problem = "";
        m_Line.ResetWrittenCount();
        m_Json.Reset(m_Line);
        try
        {
            m_Json.WriteStartObject();
            m_Json.WriteNumber("f", Time.FrameCount);
            m_Json.WriteNumber("t", Math.Round(Time.RealTimeAsDouble, 4));
            m_Json.WriteString("ev", ev);
            foreach (var (key, value) in fields)
            {
                if (key is "f" or "t" or "ev") continue;
                m_Json.WritePropertyName(key);
                WriteValue(m_Json, value, 0);
            }
            // Records of what drives the run (the launcher, the player bot) say so, and a replay
            // leaves them out when it compares its trace with the recording's.
            if (Trace.By is { } by) m_Json.WriteString("by", by);
            m_Json.WriteEndObject();
            m_Json.Flush();
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or NotSupportedException or JsonException)
        {
            problem = $"a field could not be written: {e.Message}";
            return false;
        }
    }

    /// <summary>Writes buffered lines to the file.</summary>
    public void Flush()
    {
        lock (m_Lock)
        {
            try { m_File?.Flush(); }
            catch (IOException e) { Lose(e); }
        }
        ReportLoss();
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            try { m_File?.Flush(); m_File?.Dispose(); }
            catch (IOException e) { Lose(e); }
            m_File = null;
            m_Disposed = true;
            m_Json.Dispose();
        }
        ReportLoss();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); return;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); return;
            case float or double: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case decimal m: w.WriteNumberValue(m); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v: WriteNumbers(w, v.X, v.Y); return;
            case Vector3 v: WriteNumbers(w, v.X, v.Y, v.Z); return;
            case Bladewalk.Engine.Color c: WriteNumbers(w, c.R, c.G, c.B, c.A); return;
            case JsonNode n: n.WriteTo(w); return;
        }
        if (depth > 16) { w.WriteStringValue(value.ToString()); return; }
        if (value is IFormattable && value.GetType().IsPrimitive)
        {
            w.WriteRawValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!);
            return;
        }
        if (value is IDictionary dict)
        {
            w.WriteStartObject();
            foreach (DictionaryEntry entry in dict)
            {
                w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                WriteValue(w, entry.Value, depth + 1);
            }
            w.WriteEndObject();
            return;
        }
        if (value is IEnumerable list)
        {
            w.WriteStartArray();
            foreach (var item in list) WriteValue(w, item, depth + 1);
            w.WriteEndArray();
            return;
        }
        try
        {
            JsonSerializer.Serialize(w, value, value.GetType(), s_ValueJson);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            w.WriteStringValue(value.ToString());
        }
    }

    private static void WriteNumbers(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var f in values) WriteValue(w, f, 1);
        w.WriteEndArray();
    }
}

/// <summary>Another run is writing the trace file this run was asked to write.</summary>
public sealed class TraceInUseException(string path) : IOException($"the trace file {path} is being written by another run");

/// <summary>
/// What an output file (a trace, a recording) may replace: nothing in the program's own folder,
/// and of an existing file only an empty one or an earlier output of the same kind, so a slip on
/// the command line never empties the game's own files or someone's document.
/// </summary>
public static class OutputFiles
{
    /// <summary>Why the output may not go to <paramref name="path"/> (as "what it would write over"), or null.</summary>
    public static string? Problem(string path, bool recording)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var program = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory));
        if (Inside(Resolved(full), Resolved(program)))
            return $"a file in the program's own folder {program}";
        if (DataFiles.KindOf(full) != FileKind.Regular) return null; // missing, or a pipe or device written as it is
        string? first;
        try { first = FirstLine(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; } // the open says why
        if (first is null) return null; // empty
        return IsOutput(first, recording) ? null
            : recording ? $"{full}, which is not a Bladewalk recording" : $"{full}, which is not a Bladewalk trace";
    }

    private static bool Inside(string path, string folder) =>
        path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    // The path with its links followed, as far as they exist.
    private static string Resolved(string full)
    {
        try
        {
            if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target) return target.FullName;
            var dir = Path.GetDirectoryName(full);
            if (dir is not null && Directory.Exists(dir) && new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true) is { } d)
                return Path.Combine(d.FullName, Path.GetFileName(full));
        }
        catch (IOException) { }
        return full;
    }

    /// <summary>The first line of a file (at most 64 KB of it), or null when the file is empty.</summary>
    private static string? FirstLine(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[64 * 1024];
        int n = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (n == 0) return null;
        int end = Array.IndexOf(buffer, (byte)'\n', 0, n);
        return System.Text.Encoding.UTF8.GetString(buffer, 0, end < 0 ? n : end);
    }

    private static bool IsOutput(string line, bool recording)
    {
        try
        {
            if (JsonNode.Parse(line) is not JsonObject o) return false;
            return recording ? o["recording"] is JsonValue : o.ContainsKey("f") && o.ContainsKey("t") && o.ContainsKey("ev");
        }
        catch (JsonException) { return false; }
    }
}
