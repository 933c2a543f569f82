namespace Bladewalk.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so game
/// code can hold references to enemies or effects and simply test them before use.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_NextId); }

    /// <summary>
    /// How many engine objects (objects and components, on any thread) have been made in this process:
    /// a frame in which it moves made something, so it is not a plain frame.
    /// </summary>
    public static int MadeCount => Volatile.Read(ref s_NextId);

    /// <summary>Unique within the process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (at once or at the end of its frame).</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o && this == o;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object or a component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys a game object or a component at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyComponentNow(); break;
        }
    }

    /// <summary>Keeps a root object (and its children) alive when a scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.SurvivesSceneLoad = true;
    }
}

/// <summary>
/// Whether a reference to a scene object can be used: not null and not destroyed. A destroyed object
/// still is a C# reference, so <c>?.</c>, <c>??</c> and <c>is not null</c> let it through; these do not,
/// and tell the compiler the reference is not null when they say so.
/// </summary>
public static class EngineObjectLife
{
    /// <summary>True when <paramref name="obj"/> is set and not destroyed: <c>if (m_Target.IsAlive()) m_Target.Foo();</c></summary>
    public static bool IsAlive<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this T? obj) where T : EngineObject =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>The object, or null when it is destroyed: <c>m_Target.Alive()?.Foo()</c>, <c>m_Target.Alive() ?? fallback</c>.</summary>
    public static T? Alive<T>(this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;
}
