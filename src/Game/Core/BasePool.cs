using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Ready instances of one template. Waiting instances are not switched off: they are parked far
/// from play under the pool's own parent object, so taking and returning them costs no activation.
/// </summary>
public sealed class BasePool
{
    /// <summary>Where the first waiting instance sits, in the pool parent's space; the next ones line up along +x.</summary>
    public static readonly Vector3 ParkingOrigin = new(5000f, 5000f, 5000f);
    public const float ParkingStep = 5f;

    public Transform PoolRoot;
    public Transform? BasePoolRoot;
    public string m_name;
    public int m_initCount;
    public int m_maxCount = 10;
    public string m_path;
    public Action? m_callBack_Spawn;
    public Action? m_callBack_Recycle;
    public readonly Stack<GameObject> m_goStack = new();
    public GameObject? m_prefab;

    public BasePool(string name, int initCount, int maxCount, Transform poolRoot, string path)
    {
        m_name = name;
        m_initCount = initCount;
        m_maxCount = maxCount;
        PoolRoot = poolRoot;
        m_path = path;
        Init();
    }

    /// <summary>The local position of the instance parked when <paramref name="waiting"/> others already wait.</summary>
    public static Vector3 ParkingPosition(int waiting) => ParkingOrigin + new Vector3(ParkingStep * waiting, 0f, 0f);

    /// <summary>Makes the initial instances, never more than the pool keeps.</summary>
    public void Init()
    {
        int count = Math.Min(m_initCount, m_maxCount);
        for (int i = 0; i < count; i++)
        {
            var go = MakeInstance();
            if (go is null) return;
            m_goStack.Push(go);
        }
    }

    /// <summary>A waiting instance, or a new one when none waits. It stays where it was parked; the caller places it.</summary>
    public GameObject? Spawn()
    {
        m_callBack_Spawn?.Invoke();
        if (m_goStack.Count > 0)
        {
            var go = m_goStack.Pop();
            if (go) return go;
        }
        return MakeInstance();
    }

    /// <summary>Parks an instance again, or destroys it at the end of the frame when the pool is full.</summary>
    public void Recycle(GameObject go)
    {
        m_callBack_Recycle?.Invoke();
        if (!go)
        {
            Log.Warning($"Pool {m_name}: an instance destroyed elsewhere was handed back and is dropped");
            return;
        }
        if (m_goStack.Count >= m_maxCount)
        {
            EngineObject.Destroy(go);
            return;
        }
        Park(go, EnsurePoolParent());
        m_goStack.Push(go);
    }

    private bool m_NoTemplate;

    private GameObject? MakeInstance()
    {
        if (m_prefab is null)
        {
            // Looked for once: a missing template is said once, not again on every spawn.
            if (m_NoTemplate) return null;
            m_prefab = Resources.Load<GameObject>(m_path);
            if (m_prefab is null)
            {
                m_NoTemplate = true;
                Log.Error($"Pool {m_name}: no template at resource path \"{m_path}\"; spawns from this pool give nothing");
                return null;
            }
        }
        var parent = EnsurePoolParent();
        var go = GameObject.Instantiate(m_prefab, parent);
        Park(go, parent);
        return go;
    }

    private Transform EnsurePoolParent()
    {
        if (!BasePoolRoot.IsAlive())
        {
            var obj = new GameObject(m_name);
            obj.Transform.SetParent(PoolRoot, false);
            BasePoolRoot = obj.Transform;
        }
        return BasePoolRoot;
    }

    private void Park(GameObject go, Transform parent)
    {
        var t = go.Transform;
        if (t.Parent != parent) t.SetParent(parent, false);
        t.LocalPosition = ParkingPosition(m_goStack.Count);
    }
}
