namespace Bladewalk.Engine;

/// <summary>
/// The enabled behaviours of type <typeparamref name="T"/> (and its subtypes) on objects active in
/// the hierarchy — what <see cref="GameObject.FindObjectsOfType{T}(bool)"/> returns — kept as they
/// join and leave the frame loop, so reading it every frame walks no tree and allocates nothing.
/// The order is the order they were enabled in. Read on the main thread; a behaviour enabled or
/// disabled while the list is walked changes it, so walk by index and expect that.
/// </summary>
public static class Registry<T> where T : Behaviour
{
    private static readonly Registries.List<T> s_List = Registries.Open<T>();

    public static IReadOnlyList<T> Items => s_List.Items;
}

/// <summary>The registries opened so far, and which of them a behaviour's type belongs to.</summary>
internal static class Registries
{
    internal abstract class Base
    {
        public abstract Type Of { get; }
        public abstract void Add(Behaviour b);
        public abstract void Remove(Behaviour b);
        public abstract void Clear();
    }

    internal sealed class List<T> : Base where T : Behaviour
    {
        public readonly System.Collections.Generic.List<T> Items = new();
        public override Type Of => typeof(T);
        public override void Add(Behaviour b) => Items.Add((T)b);
        public override void Remove(Behaviour b) => Items.Remove((T)b);
        public override void Clear() => Items.Clear();
    }

    private static readonly System.Collections.Generic.List<Base> s_All = new();
    private static readonly Dictionary<Type, Base[]> s_ByType = new();
    private static readonly object s_Lock = new();

    internal static List<T> Open<T>() where T : Behaviour
    {
        var list = new List<T>();
        lock (s_Lock)
        {
            s_All.Add(list);
            // Types already seen may belong to the new registry too: their lists are made again now,
            // with the registry, rather than on their next behaviour's coming or going in play.
            var seen = new System.Collections.Generic.List<Type>(s_ByType.Keys);
            foreach (var type in seen)
                if (typeof(T).IsAssignableFrom(type)) s_ByType[type] = [.. s_ByType[type], list];
        }
        // Behaviours enabled before anyone asked are found once, the slow way.
        if (Runtime.IsMainThread)
            foreach (var b in GameObject.FindObjectsOfType<T>(includeInactive: true))
                if (b.m_EnabledCalled) list.Items.Add(b);
        return list;
    }

    private static Base[] For(Type type)
    {
        lock (s_Lock)
        {
            if (s_ByType.TryGetValue(type, out var found)) return found;
            var matching = new System.Collections.Generic.List<Base>();
            foreach (var r in s_All)
                if (r.Of.IsAssignableFrom(type)) matching.Add(r);
            return s_ByType[type] = matching.ToArray();
        }
    }

    internal static void Joined(Behaviour b)
    {
        foreach (var r in For(b.GetType())) r.Add(b);
    }

    internal static void Left(Behaviour b)
    {
        foreach (var r in For(b.GetType())) r.Remove(b);
    }

    internal static void Clear()
    {
        lock (s_Lock)
            foreach (var r in s_All) r.Clear();
    }
}
