using Bladewalk.Engine;
using System.Reflection;

namespace Bladewalk.Game;

/// <summary>Keys of the event bus.</summary>
public static class EventID
{
    /// <summary>One argument: the scene object to cut; its renderer's material caps the cut.</summary>
    public const string Player_SliceEnemy = "Player_SliceEnemy";
    /// <summary>Two arguments: the scene object to cut and the material of the cut faces.</summary>
    public const string Player_SliceWithMat = "Player_SliceWithMat";
}

/// <summary>One registration on the event bus: a function, the object it is called on, and its argument count.</summary>
public readonly struct Events
{
    public readonly MethodInfo info;
    public readonly object? Target;
    public readonly int ParamCount;
    private readonly Action<object?[]> m_Call;

    public Events(MethodInfo info, object? target, int paramCount, Action<object?[]> call)
    {
        this.info = info;
        Target = target;
        ParamCount = paramCount;
        m_Call = call;
    }

    /// <summary>Same handler: same target object (by identity), same function, same argument count.</summary>
    public bool IsSameHandler(object? target, MethodInfo method, int paramCount) =>
        ReferenceEquals(Target, target) && info.Equals(method) && ParamCount == paramCount;

    /// <summary>Calls the handler with the given arguments; its errors reach the caller unwrapped.</summary>
    public void Trigger(object?[] objList) => m_Call(objList);
}

/// <summary>
/// The string-keyed publish and subscribe registry. A trigger calls, oldest first, every handler of
/// its key that takes as many arguments as were given; the others are skipped.
/// </summary>
public static class EventManager
{
    public static readonly Dictionary<string, List<Events>> FuncDict = new();

    static EventManager() => Runtime.OnReset(Clear);

    // ---------------------------------------------------------------- registration

    public static void Add(string key, Action handler) =>
        Add(key, handler.Target, handler.Method, 0, _ => handler());

    public static void Add<T1>(string key, Action<T1> handler) =>
        Add(key, handler.Target, handler.Method, 1, a => handler((T1)a[0]!));

    public static void Add<T1, T2>(string key, Action<T1, T2> handler) =>
        Add(key, handler.Target, handler.Method, 2, a => handler((T1)a[0]!, (T2)a[1]!));

    public static void Add<T1, T2, T3>(string key, Action<T1, T2, T3> handler) =>
        Add(key, handler.Target, handler.Method, 3, a => handler((T1)a[0]!, (T2)a[1]!, (T3)a[2]!));

    public static void Add<T1, T2, T3, T4>(string key, Action<T1, T2, T3, T4> handler) =>
        Add(key, handler.Target, handler.Method, 4, a => handler((T1)a[0]!, (T2)a[1]!, (T3)a[2]!, (T4)a[3]!));

    /// <summary>Registers a function by its identity; it is called by reflection with the trigger's arguments.</summary>
    public static void Add(string key, object? target, MethodInfo metod, int paramNum) =>
        Add(key, target, metod, paramNum,
            a => metod.Invoke(target, BindingFlags.DoNotWrapExceptions, null, a, null));

    private static void Add(string key, object? target, MethodInfo method, int paramNum, Action<object?[]> call)
    {
        if (!FuncDict.TryGetValue(key, out var list))
        {
            list = new List<Events>();
            FuncDict[key] = list;
        }
        list.Add(new Events(method, target, paramNum, call));
    }

    public static void Remove(string key, Action handler) => Remove(key, handler.Target, handler.Method, 0);
    public static void Remove<T1>(string key, Action<T1> handler) => Remove(key, handler.Target, handler.Method, 1);
    public static void Remove<T1, T2>(string key, Action<T1, T2> handler) => Remove(key, handler.Target, handler.Method, 2);
    public static void Remove<T1, T2, T3>(string key, Action<T1, T2, T3> handler) => Remove(key, handler.Target, handler.Method, 3);
    public static void Remove<T1, T2, T3, T4>(string key, Action<T1, T2, T3, T4> handler) => Remove(key, handler.Target, handler.Method, 4);

    /// <summary>Removes every registration of the same handler under the key; the key itself stays.</summary>
    public static void Remove(string key, object? target, MethodInfo method, int paramNum)
    {
        if (FuncDict.TryGetValue(key, out var list))
            list.RemoveAll(e => e.IsSameHandler(target, method, paramNum));
    }

    public static void Clear() => FuncDict.Clear();

    // ---------------------------------------------------------------- triggering

    public static void Trigger(string key) => Trigger(key, Array.Empty<object?>());
    public static void Trigger(string key, object? t1) => Trigger(key, new[] { t1 });
    public static void Trigger(string key, object? t1, object? t2) => Trigger(key, new[] { t1, t2 });
    public static void Trigger(string key, object? t1, object? t2, object? t3) => Trigger(key, new[] { t1, t2, t3 });
    public static void Trigger(string key, object? t1, object? t2, object? t3, object? t4) => Trigger(key, new[] { t1, t2, t3, t4 });

    /// <summary>Calls, in registration order, every handler of the key that takes objlist.Length arguments.</summary>
    public static void Trigger(string key, object?[]? objlist)
    {
        if (!FuncDict.TryGetValue(key, out var list)) return;
        // Trigger(key, null) binds here, but it means one argument that is null.
        objlist ??= new object?[] { null };
        int n = objlist.Length;
        // Walk by index so a handler that changes the list cannot break the walk.
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.ParamCount == n) e.Trigger(objlist);
        }
    }
}
