using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Bladewalk.Engine;

public sealed partial class GameObject
{
    /// <summary>
    /// A deep copy of an object (a live one, or a template loaded with Resources.Load&lt;GameObject&gt;)
    /// with its children and components, named after the original with "(Clone)". References inside the
    /// copied tree point into the copy; references to anything else (assets, other scene objects) are
    /// kept. Hooks of the copy run once the whole tree exists, parent first. Without a parent, or with
    /// <paramref name="worldPositionStays"/>, the copy takes the original's world placement; otherwise
    /// the original's local placement under <paramref name="parent"/>.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed object {original.m_Name}", nameof(original));
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException("Cannot copy under a destroyed parent", nameof(parent));
        using (GameObjectBuild.Begin())
        {
            var copy = new ObjectCopier().CopyTree(original, parent, original.m_Name + "(Clone)", worldPositionStays || parent is null);
            GameObjectBuild.Built(copy);
            return copy;
        }
    }

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        using (GameObjectBuild.Begin())
        {
            var copy = Instantiate(original, parent);
            copy.Transform.SetPositionAndRotation(position, rotation);
            return copy;
        }
    }

    /// <summary>Copies the component's object and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original.GameObject;
        int index = go.m_Components.IndexOf(original);
        var root = Instantiate(go, parent, worldPositionStays);
        return (T)root.m_Components[index];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var go = original.GameObject;
        int index = go.m_Components.IndexOf(original);
        var root = Instantiate(go, position, rotation, parent);
        return (T)root.m_Components[index];
    }
}

/// <summary>A component that carries state of its own across a copy, beyond its fields.</summary>
public interface ICopiedComponent
{
    /// <summary>Called on the copy after its fields were copied; <paramref name="remap"/> maps objects of the original tree to the copy.</summary>
    void OnCopied(Component original, Func<EngineObject, EngineObject> remap);
}

/// <summary>
/// Copies trees of objects: first every object and component (so that references can point anywhere
/// in the tree), then every field through the component's field table.
/// </summary>
internal sealed class ObjectCopier
{
    private readonly Dictionary<object, object> m_Map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component From, Component To)> m_Components = new();
    private readonly List<GameObject> m_Roots = new();

    /// <summary>Copies a tree with its fields; on failure nothing of the copy is left.</summary>
    public GameObject CopyTree(GameObject original, Transform? parent, string? name = null, bool worldPlacement = false)
    {
        try
        {
            var copy = CopyNode(original, parent, name);
            if (worldPlacement) PlaceAsInWorld(copy, original, parent);
            CopyFields();
            return copy;
        }
        catch
        {
            Discard();
            throw;
        }
    }

    /// <summary>Throws away every tree this copier began (after a failure).</summary>
    public void Discard()
    {
        foreach (var root in m_Roots) root.DiscardBuilt();
        m_Roots.Clear();
        m_Components.Clear();
    }

    private static void PlaceAsInWorld(GameObject copy, GameObject original, Transform? parent)
    {
        var t = copy.Transform;
        t.Position = original.Transform.Position;
        t.Rotation = original.Transform.Rotation;
        var ps = parent?.LossyScale ?? Vector3.One;
        var ws = original.Transform.LossyScale;
        t.LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Copies objects and components of a tree, fields not yet; several trees may share one copier.</summary>
    public GameObject CopyNode(GameObject original, Transform? parent, string? name = null)
    {
        var copy = new GameObject(name ?? original.Name, parent);
        m_Roots.Add(copy);
        CopyObjects(original, copy);
        return copy;
    }

    private void CopyObjects(GameObject original, GameObject copy)
    {
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        copy.SetActiveSelfSilently(original.ActiveSelf);
        var from = original.Transform;
        var to = copy.Transform;
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        m_Map[original] = copy;
        m_Map[from] = to;
        foreach (var c in original.m_Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = copy.AddComponent(c.GetType());
            m_Map[c] = cc;
            m_Components.Add((c, cc));
        }
        foreach (var child in from.m_Children.ToArray())
            if (!child.IsDestroyed) CopyObjects(child.GameObject, new GameObject(child.GameObject.Name, to));
    }

    /// <summary>Copies the fields of every component copied so far; call once the whole tree exists.</summary>
    public void CopyFields()
    {
        foreach (var (from, to) in m_Components)
        {
            foreach (var slot in ComponentRegistry.Fields(from.GetType()).Slots)
                slot.Set(to, CopyValue(slot.Get(from)));
            if (to is ICopiedComponent hook)
                hook.OnCopied(from, o => m_Map.TryGetValue(o, out var m) ? (EngineObject)m : o);
        }
        m_Components.Clear();
    }

    /// <summary>
    /// A value as the copy holds it: objects of the copied tree are mapped to their copies, other engine
    /// objects and assets are shared, arrays and lists are new, and records marked [Serializable] are
    /// copied field by field. Anything else (services, handles) is shared.
    /// </summary>
    private object? CopyValue(object? v)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return m_Map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return v;
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (m_Map.TryGetValue(v, out var done)) return done;
        if (v is Array array)
        {
            var element = type.GetElementType()!;
            if (element.IsValueType || element == typeof(string)) return array.Clone();
            var copy = Array.CreateInstance(element, array.Length);
            m_Map[v] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i)), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)v;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            m_Map[v] = copy;
            foreach (var item in list) copy.Add(CopyValue(item));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && Resources.PathOf(v) is null
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            m_Map[v] = copy;
            foreach (var slot in ComponentRegistry.Fields(type).Slots)
                slot.Set(copy, CopyValue(slot.Get(v)));
            return copy;
        }
        return v;
    }
}
