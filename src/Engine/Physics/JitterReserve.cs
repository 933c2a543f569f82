using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Bladewalk.Engine;

/// <summary>
/// Room made ahead in Jitter's own working sets, so its step allocates nothing in play. Jitter grows
/// them as contacts first appear: its contact map (a dictionary per shard, each made empty), its pools
/// of contacts and islands (empty until a contact or island ends), the body set of each island, the
/// queues of a step, and each body's lists of contacts and connections (made empty with the body).
/// Left alone, a cut half's first touch of the ground, or a new island of two halves, allocated a few
/// hundred bytes in the step. Jitter keeps none of these behind a public setting, so the world's are
/// sized once when it is made (by name, through reflection) and a body's when it is made; a name not
/// found (another Jitter version) leaves that set to grow as it would.
/// </summary>
internal static class JitterReserve
{
    // Sized for a busy level: a few dozen resting and tumbling halves, projectiles and props.
    internal const int Contacts = 256, Islands = 64, ContactsPerShard = 32, BodiesPerIsland = 8, PerBody = 8, OnGround = 128;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    /// <summary>Sizes a new world's working sets; the names that were not found, empty when all were.</summary>
    public static List<string> World(World world)
    {
        var missing = new List<string>();
        object? Field(string name)
        {
            var value = typeof(World).GetField(name, Private)?.GetValue(world);
            if (value is null) missing.Add(name);
            return value;
        }

        if (Field("arbiterPool") is Stack<Arbiter> arbiterPool)
        {
            arbiterPool.EnsureCapacity(Contacts);
            while (arbiterPool.Count < Contacts) arbiterPool.Push(new Arbiter());
        }
        if (Field("islandPool") is Stack<Island> islandPool)
        {
            islandPool.EnsureCapacity(Islands * 2);
            while (islandPool.Count < Islands)
            {
                var island = new Island();
                IslandBodies(island).EnsureCapacity(BodiesPerIsland);
                islandPool.Push(island);
            }
        }
        if (Field("inactivateIslands") is Stack<(Island, bool)> inactivate) inactivate.EnsureCapacity(Islands * 2);
        if (Field("handleToIsland") is Dictionary<int, int> handleToIsland) handleToIsland.EnsureCapacity(Contacts);
        if (Field("dispatchArbiters") is List<Arbiter> dispatch) dispatch.Capacity = Math.Max(dispatch.Capacity, Contacts);
        if (Field("retiredArbiters") is List<Arbiter> retired) retired.Capacity = Math.Max(retired.Capacity, Contacts);
        ReserveList(Field("islandRanges"), Islands * 2);
        ReserveList(Field("sortedContacts"), Contacts * 2);
        // Internal types: their one sizing method, by name.
        if (Field("arbiters") is { } shards)
        {
            if (shards.GetType().GetField("dictionaries", Private)?.GetValue(shards) is Array dictionaries)
                foreach (var shard in dictionaries)
                    shard?.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(shard, [ContactsPerShard]);
            else missing.Add("arbiters.dictionaries");
        }
        foreach (var bag in (string[])["deferredArbiters", "brokenArbiters"])
            if (Field(bag) is { } b && b.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]) is { } ensure)
                ensure.Invoke(b, [Contacts]);
        return missing;
    }

    /// <summary>
    /// Sizes a new body's list of contacts (made empty by Jitter); a dynamic one's connections too (only
    /// bodies that move join islands through their contacts).
    /// </summary>
    public static void Body(RigidBody body, bool dynamic, bool ground = false)
    {
        BodyContacts(body).EnsureCapacity(ground ? OnGround : dynamic ? PerBody : PerBody / 2);
        if (dynamic) Connections(body).Capacity = PerBody;
    }

    private static void ReserveList(object? list, int capacity)
    {
        if (list is System.Collections.IList && list.GetType().GetProperty("Capacity") is { } p && (int)p.GetValue(list)! < capacity)
            p.SetValue(list, capacity);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> BodyContacts(RigidBody body);
}
