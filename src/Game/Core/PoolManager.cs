/*
 * Keeps object pools under a string name and, for component pools, also under the type's name.
 * InitPool must register a pool before a spawn can find it; both spawn routes then pass through
 * SpawnFrom, which records the instance's ID with the key used. The recycle calls compare their
 * own key with that record before handing the object to its pool, so an instance goes back by the
 * route it came out by.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The named object pools of the play scene. Remembers which pool every handed-out instance came
/// from and refuses to take it back into another one. Misuse is logged and otherwise ignored.
/// </summary>
public sealed class PoolManager : Behaviour
{
    public static PoolManager? Instance { get; private set; }

    /// <summary>
    /// The static property outlives a scene, so the runtime's reset hook clears it as well as
    /// OnDestroy.
    /// </summary>
    static PoolManager() => Runtime.OnReset(static () => Instance = null);

    public Transform? PoolRoot;
    public readonly Dictionary<string, BasePool> allPoolDict = new();
    public readonly Dictionary<string, BasePool> tPoolDict = new();
    /// <summary>
    /// Maps an instance ID to the pool name or type key it was first spawned under; entries stay
    /// after a recycle.
    /// </summary>
    public readonly Dictionary<int, string> objIDFromPoolDict = new();

    protected override void OnCreate()
    {
        Instance = this;
        if (!PoolRoot.IsAlive()) PoolRoot = new GameObject("PoolRoot").Transform;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a late destroy cannot wipe out a
        // newer manager.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Registers a pool of <paramref name="initCount"/> ready instances (at most <paramref name="maxCount"/> kept).</summary>
    public void InitPool<T>(string poolName, int initCount, int maxCount, string path,
        Action? callBack_Spawn = null, Action? callBack_Recycle = null) where T : class
    {
        if (allPoolDict.ContainsKey(poolName))
        {
            Log.Error("已存在这个池 ====== " + poolName);
            return;
        }
        // Checked again because the root may have been destroyed since OnCreate, or OnCreate may
        // not have run yet.
        if (!PoolRoot.IsAlive()) PoolRoot = new GameObject("PoolRoot").Transform;
        var pool = new BasePool(poolName, initCount, maxCount, PoolRoot, path)
        {
            m_callBack_Spawn = callBack_Spawn,
            m_callBack_Recycle = callBack_Recycle,
        };
        allPoolDict[poolName] = pool;
        // GameObject pools would all share one type key, so they are reachable by name only. For
        // other types, a second pool of the same T replaces the first under this key, while both
        // stay reachable by name.
        if (typeof(T) != typeof(GameObject)) tPoolDict[TypeKey<T>()] = pool;
    }

    public GameObject? Spawn(string poolName)
    {
        if (!allPoolDict.TryGetValue(poolName, out var pool))
        {
            Log.Error("没有这个池 ===== " + poolName);
            return null;
        }
        return SpawnFrom(pool, poolName);
    }

    public T? Spawn<T>() where T : class
    {
        if (RefuseObjectType<T>()) return null;
        string key = TypeKey<T>();
        if (!tPoolDict.TryGetValue(key, out var pool))
        {
            Log.Error("不存在这个类型的池 ===== " + key);
            return null;
        }
        return SpawnFrom(pool, key)?.GetComponent<T>();
    }

    public void Recycle(string poolName, GameObject go)
    {
        if (!CheckRecycleIsLegal(go, poolName)) return;
        if (allPoolDict.TryGetValue(poolName, out var pool)) pool.Recycle(go);
        else Log.Error("没有这个池 ===== " + poolName);
    }

    public void Recycle<T>(GameObject go) where T : class
    {
        if (RefuseObjectType<T>()) return;
        string key = TypeKey<T>();
        if (!CheckRecycleIsLegal(go, key)) return;
        if (tPoolDict.TryGetValue(key, out var pool)) pool.Recycle(go);
        else Log.Error("不存在这个类型的池 ===== " + key);
    }

    /// <summary>True when the object was spawned under this pool name; logs why not otherwise.</summary>
    public bool CheckRecycleIsLegal(GameObject? go, string poolName)
    {
        // Only a real null is caught here; a destroyed object goes on to the ID lookup.
        if (go is null)
        {
            Log.Error("没有这个ID对象，确定这个对象是从池中取出的吗？？？    (null)");
            return false;
        }
        if (objIDFromPoolDict.TryGetValue(go.InstanceId, out var recorded))
        {
            if (recorded == poolName) return true;
            Log.Error("对象放错池了！！   该对象的池是" + recorded + "  而你想放入" + poolName);
            return false;
        }
        Log.Error("没有这个ID对象，确定这个对象是从池中取出的吗？？？    " + go.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    private GameObject? SpawnFrom(BasePool pool, string name)
    {
        var go = pool.Spawn();
        // TryAdd leaves an existing entry alone: an instance first spawned as "Gold" stays
        // recorded as "Gold" when it is reused.
        if (go is not null) objIDFromPoolDict.TryAdd(go.InstanceId, name);
        return go;
    }

    private static bool RefuseObjectType<T>()
    {
        if (typeof(T) != typeof(GameObject)) return false;
        Log.Error("The typed pool calls do not serve GameObject pools; use Spawn(poolName) and Recycle(poolName, go)");
        return true;
    }

    private static string TypeKey<T>() => typeof(T).FullName ?? typeof(T).Name;
}
