using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Keyframed motion of bones, authored as data: each track names a bone by its path below the
/// animated object ("" is the object itself) and lists keys of local position and/or local rotation
/// (Euler degrees). Between keys values are interpolated linearly (rotations by slerp).
/// <code>
/// { "Name": "Swing", "Loop": false,
///   "Tracks": [ { "Path": "Body/ArmR", "Keys": [ { "Time": 0, "Rotation": [0, 0, 0] },
///                                                { "Time": 0.3, "Rotation": [-80, 0, 0] } ] } ],
///   "Events": [ { "Time": 0.3, "Function": "Strike" } ] }
/// </code>
/// </summary>
public sealed class AnimationClip
{
    public string Name = "Clip";
    public bool Loop = true;
    public List<Track> Tracks = new();
    public List<Event> Events = new();

    /// <summary>
    /// A call made when the playing clip's time passes <see cref="Time"/>: the method named
    /// <see cref="Function"/> on the behaviours of the animator's object, taking nothing, or one text,
    /// whole number or number read from <see cref="Parameter"/>. A looping clip calls it every loop.
    /// </summary>
    public sealed class Event
    {
        public float Time;
        public string Function = "";
        public string? Parameter;
    }

    public sealed class Track
    {
        public string Path = "";
        public List<Key> Keys = new();
    }

    public sealed class Key
    {
        public float Time;
        /// <summary>Local position [x, y, z], or null to leave position alone.</summary>
        public float[]? Position;
        /// <summary>Local rotation as Euler degrees [x, y, z], or null to leave rotation alone.</summary>
        public float[]? Rotation;
        /// <summary>Local scale [x, y, z], or null to leave scale alone.</summary>
        public float[]? Scale;
    }

    private Compiled[]? m_Compiled;

    /// <summary>Seconds from the first key to the last across all tracks.</summary>
    public float Length
    {
        get
        {
            if (m_Length is { } known) return known;
            float len = 0f;
            foreach (var t in Tracks) foreach (var k in t.Keys) len = Math.Max(len, k.Time);
            foreach (var e in Events) if (e is not null) len = Math.Max(len, e.Time);
            // Once its tracks are compiled and its events sorted the clip plays as it is then: its
            // length is kept (an animator asks for it several times a frame, and a clip has many keys).
            if (m_Compiled is not null && m_SortedEvents is not null) m_Length = len;
            return len;
        }
    }

    private float? m_Length;

    internal readonly struct Channel<T>(float[] times, T[] values) where T : struct
    {
        public readonly float[] Times = times;
        public readonly T[] Values = values;
        public bool IsEmpty => Times is null || Times.Length == 0;
    }

    internal sealed class Compiled
    {
        public required string Path;
        public Channel<Vector3> Position;
        public Channel<Quaternion> Rotation;
        public Channel<Vector3> Scale;
    }

    private Event[]? m_SortedEvents;

    /// <summary>The events by time; checked once (a bad time or an empty name is an error naming the event).</summary>
    internal Event[] SortedEvents()
    {
        if (m_SortedEvents is not null) return m_SortedEvents;
        for (int i = 0; i < Events.Count; i++)
        {
            var e = Events[i] ?? throw new FormatException($"clip '{Name}' event {i} is empty");
            if (!float.IsFinite(e.Time) || e.Time < 0f) throw new FormatException($"clip '{Name}' event {i}: time must be a number ≥ 0");
            if (string.IsNullOrWhiteSpace(e.Function)) throw new FormatException($"clip '{Name}' event {i}: needs a function name");
        }
        return m_SortedEvents = Events.OrderBy(e => e.Time).ToArray();
    }

    /// <summary>Checks the keys and turns them into sorted channels; throws with the track and key at fault.</summary>
    internal Compiled[] Compile()
    {
        if (m_Compiled is not null) return m_Compiled;
        var result = new Compiled[Tracks.Count];
        for (int t = 0; t < Tracks.Count; t++)
        {
            var track = Tracks[t] ?? throw new FormatException($"clip '{Name}' track {t} is empty");
            var keys = (track.Keys ?? new()).OrderBy(k => k.Time).ToList();
            var pt = new List<float>(); var pv = new List<Vector3>();
            var rt = new List<float>(); var rv = new List<Quaternion>();
            var st = new List<float>(); var sv = new List<Vector3>();
            for (int k = 0; k < keys.Count; k++)
            {
                var key = keys[k];
                if (!float.IsFinite(key.Time) || key.Time < 0f) throw new FormatException($"clip '{Name}' track '{track.Path}' key {k}: time must be a number ≥ 0");
                if (key.Position is { } p) { pt.Add(key.Time); pv.Add(Vec(p, track.Path, k, "Position")); }
                if (key.Rotation is { } r) { rt.Add(key.Time); var e = Vec(r, track.Path, k, "Rotation"); rv.Add(MathEx.Euler(e.X, e.Y, e.Z)); }
                if (key.Scale is { } sc) { st.Add(key.Time); sv.Add(Vec(sc, track.Path, k, "Scale")); }
            }
            result[t] = new Compiled
            {
                Path = track.Path ?? "",
                Position = new Channel<Vector3>(pt.ToArray(), pv.ToArray()),
                Rotation = new Channel<Quaternion>(rt.ToArray(), rv.ToArray()),
                Scale = new Channel<Vector3>(st.ToArray(), sv.ToArray()),
            };
        }
        return m_Compiled = result;
    }

    private Vector3 Vec(float[] a, string path, int key, string what)
    {
        if (a.Length != 3 || !float.IsFinite(a[0]) || !float.IsFinite(a[1]) || !float.IsFinite(a[2]))
            throw new FormatException($"clip '{Name}' track '{path}' key {key}: {what} needs three numbers");
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>Forgets the compiled keys after the tracks were edited in code.</summary>
    public void Changed() { m_Compiled = null; m_SortedEvents = null; m_Length = null; }

    internal static Vector3 Sample(in Channel<Vector3> c, float time)
    {
        int i = Find(c.Times, time, out float f);
        return i < 0 ? c.Values[0] : Vector3.Lerp(c.Values[i], c.Values[Math.Min(i + 1, c.Values.Length - 1)], f);
    }

    internal static Quaternion Sample(in Channel<Quaternion> c, float time)
    {
        int i = Find(c.Times, time, out float f);
        return i < 0 ? c.Values[0] : MathEx.Slerp(c.Values[i], c.Values[Math.Min(i + 1, c.Values.Length - 1)], f);
    }

    /// <summary>The key at or before time and the fraction toward the next; -1 before the first key.</summary>
    private static int Find(float[] times, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= times[0]) return -1;
        int last = times.Length - 1;
        if (time >= times[last]) { fraction = 0f; return last; }
        int i = Array.BinarySearch(times, time);
        if (i >= 0) return i;
        i = ~i - 1;
        float span = times[i + 1] - times[i];
        fraction = span > 1e-6f ? (time - times[i]) / span : 0f;
        return i;
    }
}
