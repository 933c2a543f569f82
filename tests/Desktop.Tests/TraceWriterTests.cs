/*
 * Checks that the trace writer puts one complete JSON object on each line, whatever values it is
 * given and however many threads write at once. Both tests write to a file inside a using block
 * and read it back only after the block has closed the writer.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Bladewalk.Engine;

namespace Bladewalk.Desktop.Tests;

[Collection(WorldCollection.Name)]
public sealed class TraceWriterTests : GameTest
{
    private string m_File => DataFile("t.jsonl");

    [Fact]
    public void Field_values_are_written_as_plain_json_and_an_unwritable_value_does_not_lose_the_event()
    {
        using (var trace = TraceWriter.ToFile(m_File))
        {
            trace.Write("dump", [
                ("what", "object"), ("pos", new Vector3(1, 2.5f, -3)), ("tint", new Bladewalk.Engine.Color(1, 0, 0, 0.5f)),
                ("level", LogLevel.Warning), ("none", null), ("odd", float.NaN),
                ("data", new Dictionary<string, object?> { ["args"] = new[] { "a", "b" }, ["n"] = 3L }),
            ]);
            // JSON has no number for infinity, and here it sits inside a nested object. The event
            // must still get its line, with its name and a trace_error in place of the lost data.
            trace.Write("slice", [("source", "Enemy"), ("bad", new Dictionary<string, object?> { ["x"] = new { V = double.PositiveInfinity } })]);
        }
        var lines = File.ReadAllLines(m_File);
        Assert.Equal("""{"f":0,"t":0,"ev":"dump","what":"object","pos":[1,2.5,-3],"tint":[1,0,0,0.5],"level":"Warning","none":null,"odd":"NaN","data":{"args":["a","b"],"n":3}}""", lines[0]);
        var slice = JsonNode.Parse(lines[1])!;
        Assert.Equal("slice", (string?)slice["ev"]);
        Assert.Contains("could not be written", (string?)slice["trace_error"]);
    }

    [Fact]
    public void Events_from_many_threads_come_out_as_whole_lines_none_lost()
    {
        using (var trace = TraceWriter.ToFile(m_File))
        {
            // Eight threads write 500 events each, so 4000 lines must parse. Grouped by method,
            // which names the thread, the arguments must run from 0 to 499, so each thread's own
            // order is kept even though the threads mix.
            Parallel.For(0, 8, thread =>
            {
                for (int i = 0; i < 500; i++) trace.Write("host.call", [("target", "com.ad.AdCall"), ("method", $"m{thread}"), ("args", new[] { i.ToString(CultureInfo.InvariantCulture) })]);
                trace.Flush();
            });
        }
        var records = File.ReadAllLines(m_File).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal(4000, records.Length);
        foreach (var group in records.GroupBy(r => (string)r["method"]!))
            Assert.Equal(Enumerable.Range(0, 500).Select(i => i.ToString(CultureInfo.InvariantCulture)), group.Select(r => (string)r["args"]![0]!));
    }
}
