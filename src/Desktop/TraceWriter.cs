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

    /// <summary>A trace written to <paramref name="file"/> (null: listeners only).</summary>
    public TraceWriter(Stream? file)
    {
        m_File = file is null ? null : new BufferedStream(file, 64 * 1024);
        m_Json = new Utf8JsonWriter(m_Line, new JsonWriterOptions { SkipValidation = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public static TraceWriter ToFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new TraceWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
    }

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
            catch (IOException)
            {
                // A full disk must not stop the game; the trace is closed and the game goes on.
                m_File = null;
            }
            if (Recorded is not null) record = (JsonObject)JsonNode.Parse(bytes)!;
        }
        if (record is not null) Recorded?.Invoke(seq, record);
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
            m_Json.WriteNumber("t", Math.Round(Time.RealTime, 4));
            m_Json.WriteString("ev", ev);
            foreach (var (key, value) in fields)
            {
                if (key is "f" or "t" or "ev") continue;
                m_Json.WritePropertyName(key);
                WriteValue(m_Json, value, 0);
            }
            // The launcher's own lines (paths, the window, what drives the run) say so, and a replay
            // leaves them out when it compares its trace with the recording's.
            if (ev == "log" && TraceDigest.LauncherLine) m_Json.WriteString("by", "launcher");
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
            catch (IOException) { m_File = null; }
        }
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            try { m_File?.Flush(); m_File?.Dispose(); }
            catch (IOException) { }
            m_File = null;
            m_Disposed = true;
            m_Json.Dispose();
        }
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
