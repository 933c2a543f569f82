using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>A plain object made on first use and kept for the whole run.</summary>
public class Singleton<T> where T : class, new()
{
#pragma warning disable CA2211 // Subclasses that reload from disk replace the one instance.
    protected static T? m_Instance;
#pragma warning restore CA2211

    static Singleton() => Runtime.OnReset(static () => m_Instance = null);

    public static T Instance => m_Instance ??= new T();

    /// <summary>Forgets the instance so the next use makes a new one (tests, and reloading from disk).</summary>
    internal static void ResetInstance() => m_Instance = null;
}

/// <summary>
/// A scene component of which one lives for the whole run. <see cref="Instance"/> takes the active
/// one found in the loaded scenes, or makes an object "(Singleton)TypeName" that survives scene loads.
/// </summary>
public abstract class MonoSingletonBase<T> : Behaviour where T : MonoSingletonBase<T>, new()
{
    private static T? instance;

    static MonoSingletonBase() => Runtime.OnReset(static () => instance = null);

    public static T Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            instance = GameObject.FindObjectOfType<T>();
            if (instance is not null) return instance;
            var go = new GameObject("(Singleton)" + typeof(T).Name);
            instance = go.AddComponent<T>();
            DontDestroyOnLoad(go);
            return instance;
        }
    }

    /// <summary>The subclass's start-up; callers run it once, <see cref="Instance"/> never does.</summary>
    public virtual void Init() { }
}
