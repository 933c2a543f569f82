/*
 * Collects animation data through chained calls and writes it out as JSON. A Clip gathers keys per
 * bone path, merging rotation, position and scale set at the same time, and ToJson sorts and
 * copies them. Controllers builds state machines in one step, and its states refer to clips by the
 * path that Animations.ClipPath gives, not by the Clip objects.
 */
using System.Text.Json.Nodes;

namespace Bladewalk.HazardContent;

/// <summary>An animation clip being written: tracks of keys by bone path, and events.</summary>
internal sealed class Clip
{
    public readonly string Name;
    private readonly bool m_Loop;
    /// <summary>
    /// Paths are unique because only Track adds entries, and tracks are written in the order in
    /// which their paths were first used.
    /// </summary>
    private readonly List<(string Path, List<JsonObject> Keys)> m_Tracks = new();
    private readonly JsonArray m_Events = new();

    public Clip(string name, bool loop) { Name = name; m_Loop = loop; }

    /// <summary>
    /// Returns the live list, so keys added by the caller land in the stored track.
    /// </summary>
    private List<JsonObject> Track(string path)
    {
        foreach (var t in m_Tracks) if (t.Path == path) return t.Keys;
        var keys = new List<JsonObject>();
        m_Tracks.Add((path, keys));
        return keys;
    }

    /// <summary>Rotation keys (Euler degrees) of a bone: pairs of time and angles.</summary>
    public Clip Rot(string path, params (float T, float X, float Y, float Z)[] keys)
    {
        var list = Track(path);
        foreach (var k in keys) Key(list, k.T)["Rotation"] = J.V(k.X, k.Y, k.Z);
        return this;
    }

    /// <summary>
    /// Shares keys with Rot and Scale: a position and a rotation for the same path and time end up
    /// in one key object. Giving the same property twice for one time keeps the later value.
    /// </summary>
    public Clip Pos(string path, params (float T, float X, float Y, float Z)[] keys)
    {
        var list = Track(path);
        foreach (var k in keys) Key(list, k.T)["Position"] = J.V(k.X, k.Y, k.Z);
        return this;
    }

    public Clip Scale(string path, params (float T, float X, float Y, float Z)[] keys)
    {
        var list = Track(path);
        foreach (var k in keys) Key(list, k.T)["Scale"] = J.V(k.X, k.Y, k.Z);
        return this;
    }

    /// <summary>
    /// Events are written in the order of the calls; unlike keys, they are not sorted by time.
    /// </summary>
    public Clip Event(float time, string function)
    {
        m_Events.Add(new JsonObject { ["Time"] = J.N(time), ["Function"] = function });
        return this;
    }

    /// <summary>
    /// Finds the key within 0.00001 of the time, or adds one. The tolerance absorbs float rounding,
    /// so a computed 0.8 and a literal 0.8 meet in one key. The stored time must be readable as a
    /// float, or GetValue throws.
    /// </summary>
    private static JsonObject Key(List<JsonObject> keys, float t)
    {
        foreach (var k in keys) if (MathF.Abs(k["Time"]!.GetValue<float>() - t) < 1e-5f) return k;
        var key = new JsonObject { ["Time"] = J.N(t) };
        keys.Add(key);
        return key;
    }

    /// <summary>
    /// Can be called repeatedly and leaves the clip unchanged. Keys and events are cloned because a
    /// JsonNode can have only one parent, so adding the stored nodes themselves would fail on the
    /// second call.
    /// </summary>
    public JsonObject ToJson()
    {
        var tracks = new JsonArray();
        foreach (var (path, keys) in m_Tracks)
        {
            var ks = new JsonArray();
            foreach (var k in keys.OrderBy(k => k["Time"]!.GetValue<float>())) ks.Add(k.DeepClone());
            tracks.Add(new JsonObject { ["Path"] = path, ["Keys"] = ks });
        }
        var o = new JsonObject { ["Name"] = Name, ["Loop"] = m_Loop, ["Tracks"] = tracks };
        // A clip without events has no "Events" entry, whereas "Tracks" is present even when
        // empty, as for "Still".
        if (m_Events.Count > 0) o["Events"] = m_Events.DeepClone();
        return o;
    }
}

/// <summary>An animation controller being written: the enemy's four states and the bools between them.</summary>
internal static class Controllers
{
    public static JsonObject Enemy(string idle, string walk, string shoot, string attack)
    {
        var states = new JsonArray
        {
            State("Idle", idle), State("Walk", walk), State("Shoot", shoot), State("Attack", attack),
        };
        // Attack outranks shooting: with both bools true only the Attack entry from "Any" matches,
        // because the Shoot entry also asks for sword_attack to be false. When shooting ends while
        // moving is true, both exits of Shoot match, and the more specific one to Walk is listed
        // first.
        var transitions = new JsonArray
        {
            Transition("Any", "Attack", 0.08f, ("sword_attack", true)),
            Transition("Attack", "Idle", 0.2f, ("sword_attack", false)),
            Transition("Any", "Shoot", 0.12f, ("shooting", true), ("sword_attack", false)),
            Transition("Shoot", "Walk", 0.15f, ("shooting", false), ("moving", true)),
            Transition("Shoot", "Idle", 0.2f, ("shooting", false)),
            Transition("Idle", "Walk", 0.15f, ("moving", true)),
            Transition("Walk", "Idle", 0.2f, ("moving", false)),
        };
        return new JsonObject
        {
            ["DefaultState"] = "Idle",
            ["Parameters"] = new JsonArray(Bool("sword_attack"), Bool("moving"), Bool("shooting")),
            ["States"] = states,
            ["Transitions"] = transitions,
        };
    }

    /// <summary>A controller that rests in "Idle" and plays one clip once on a trigger.</summary>
    public static JsonObject OnTrigger(string trigger, string idle, string clip) => new()
    {
        ["DefaultState"] = "Idle",
        ["Parameters"] = new JsonArray(new JsonObject { ["Name"] = trigger, ["Type"] = "Trigger" }),
        ["States"] = new JsonArray(State("Idle", idle), State(trigger, clip)),
        ["Transitions"] = new JsonArray(
            new JsonObject { ["From"] = "Any", ["To"] = trigger, ["Trigger"] = trigger, ["Duration"] = J.N(0f) },
            new JsonObject { ["From"] = trigger, ["To"] = "Idle", ["AtEnd"] = true, ["Duration"] = J.N(0.05f) }),
    };

    private static JsonObject Bool(string name) => new() { ["Name"] = name, ["Type"] = "Bool" };
    /// <summary>
    /// Takes the bare clip name and stores its full resource path.
    /// </summary>
    private static JsonObject State(string name, string clip) => new() { ["Name"] = name, ["Clip"] = Animations.ClipPath(clip) };

    /// <summary>
    /// The conditions become properties of one object, so a bool named twice would keep only its
    /// last value.
    /// </summary>
    private static JsonObject Transition(string from, string to, float duration, params (string, bool)[] when)
    {
        var w = new JsonObject();
        foreach (var (k, v) in when) w[k] = v;
        return new JsonObject { ["From"] = from, ["To"] = to, ["When"] = w, ["Duration"] = J.N(duration) };
    }
}
