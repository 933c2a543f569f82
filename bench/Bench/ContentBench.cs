/*
 * Measures the two halves of a level load against a file it generates itself. Setup writes the
 * JSON into a temporary folder named by process id, points the static Resources.Root at it and
 * loads the template once. LoadTemplate reads that file again on each call, while InstantiateLevel
 * copies the template kept from Setup. Cleanup relies on Setup having run, since it restores the
 * root saved there.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Bladewalk.Engine;

namespace Bladewalk.Bench;

/// <summary>
/// Reading a level-sized template from its file, and making a live copy of it, as a level load does.
/// The level: a root with 10 groups of 30 objects, each with a behaviour holding numbers, a list and
/// references to its group and to a neighbour (so every copy remaps references), 311 objects in all.
/// </summary>
[MemoryDiagnoser]
public class ContentBench
{
    private string m_ContentRoot = "";
    private string m_OldRoot = "";
    private GameObject m_Template = null!;

    /// <summary>
    /// The JSON in LevelJson names this type and its fields as strings, so a rename here must be
    /// made there too.
    /// </summary>
    public sealed class BenchWaypoint : Behaviour
    {
        public float m_Speed;
        public Vector3 m_Offset;
        public Color m_Tint;
        public List<int> m_Tiers = new();
        public GameObject? obj_Group;
        public Transform? trans_Next;
    }

    [GlobalSetup]
    public void Setup()
    {
        Runtime.Reset();
        m_OldRoot = Resources.Root;
        m_ContentRoot = Path.Combine(Path.GetTempPath(), "bladewalk-contentbench-" + Environment.ProcessId);
        Directory.CreateDirectory(m_ContentRoot);
        File.WriteAllText(Path.Combine(m_ContentRoot, "Level.json"), LevelJson());
        Resources.Root = m_ContentRoot;
        m_Template = Resources.Load<GameObject>("Level") ?? throw new InvalidOperationException("no template");
    }

    private static string LevelJson()
    {
        var sb = new StringBuilder("""{ "name": "Level", "children": [""");
        for (int g = 0; g < 10; g++)
        {
            sb.Append(g == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $$"""{ "name": "Group{{g}}", "children": [""");
            for (int i = 0; i < 30; i++)
            {
                // The neighbour index wraps within the group: P0 refers to P1, and P29 to (29 + 1)
                // % 30 = P0, so no reference leaves the level.
                sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $$"""
                    { "name": "P{{i}}", "transform": { "position": [{{i}}, 0, {{g}}], "rotation": [0, {{i * 12}}, 0] },
                      "components": [ { "type": "BenchWaypoint", "m_Speed": 2.5, "m_Offset": [1, 2, 3], "m_Tint": "#FF8800",
                        "m_Tiers": [1, 2, 3], "obj_Group": { "ref": "Group{{g}}" }, "trans_Next": { "ref": "Group{{g}}/P{{(i + 1) % 30}}" } } ] }
                    """);
            }
            sb.Append("] }");
        }
        return sb.Append("] }").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        Resources.Root = m_OldRoot;
        // A folder that can't be deleted for an I/O reason is left behind rather than failing the
        // run.
        try { Directory.Delete(m_ContentRoot, true); } catch (IOException) { }
    }

    [Benchmark(Description = "Read a 311-object template from its file")]
    public GameObject LoadTemplate()
    {
        // Without this the load could be answered from the cache Setup filled, and no file reading
        // would be timed.
        Resources.ClearCache();
        return Resources.Load<GameObject>("Level")!;
    }

    [Benchmark(Description = "Instantiate + destroy a 311-object level")]
    public void InstantiateLevel()
    {
        var level = GameObject.Instantiate(m_Template);
        // Destroyed within the operation, so copies don't pile up from one call to the next.
        EngineObject.DestroyImmediate(level);
    }
}
