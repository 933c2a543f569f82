namespace Bladewalk.Engine;

/// <summary>
/// An object of the scene: a name, tag, layer, an own active flag, a transform and an ordered list of
/// components. New objects are roots of the loaded scene until parented.
/// </summary>
public sealed partial class GameObject : EngineObject
{
    private string m_Name;
    private bool m_ActiveSelf = true;
    private bool m_ActiveInHierarchyValue;
    internal readonly List<Component> m_Components = new(4);

    private static int s_HierarchyVersion;

    /// <summary>
    /// Grows whenever an object is made, destroyed, renamed, moved in the tree or turns active or
    /// inactive in it, or a component is added or removed: a lookup by name over the tree, or the UI's
    /// list of what its canvases hold, holds while it stays the same.
    /// </summary>
    internal static int HierarchyVersion => s_HierarchyVersion;
    internal static void HierarchyChanged() => s_HierarchyVersion++;

    private bool m_ActiveInHierarchy
    {
        get => m_ActiveInHierarchyValue;
        set
        {
            if (m_ActiveInHierarchyValue == value) return;
            m_ActiveInHierarchyValue = value;
            s_HierarchyVersion++;
        }
    }

    public GameObject(string name = "GameObject") : this(name, null) { }

    public GameObject(string name, Transform? parent)
    {
        m_Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        m_Components.Add(Transform);
        if (parent is not null)
        {
            Transform.SetParentInternal(parent, false);
            m_ActiveInHierarchy = parent.GameObject.m_ActiveInHierarchy;
        }
        else
        {
            Runtime.AddRoot(this);
            m_ActiveInHierarchy = true;
        }
    }

    public override string Name { get => m_Name; set { m_Name = value ?? ""; s_HierarchyVersion++; } }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy => m_ActiveInHierarchy && !IsDestroyed;

    /// <summary>Set by <see cref="EngineObject.DontDestroyOnLoad"/> on roots that outlive scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public bool CompareTag(string tag) => Tag == tag;

    public IReadOnlyList<Component> Components => m_Components;

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (IsDestroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        var parent = Transform.Parent;
        bool parentActive = parent is null || parent.GameObject.m_ActiveInHierarchy;
        UpdateHierarchyActive(parentActive && value);
    }

    internal void UpdateHierarchyActive(bool active)
    {
        if (m_ActiveInHierarchy == active || IsTemplate) return;
        m_ActiveInHierarchy = active;
        if (GameObjectBuild.IsBuilding) return;
        if (active) ActivateTree(); else DeactivateTree();
    }

    /// <summary>Called when the object turned active in the hierarchy: create and enable, parent first.</summary>
    private void ActivateTree()
    {
        NotifyActive(true);
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.m_ActiveSelf && !child.IsDestroyed)
            {
                child.m_ActiveInHierarchy = true;
                child.ActivateTree();
            }
        }
    }

    private void DeactivateTree()
    {
        NotifyActive(false);
        var children = Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.m_ActiveInHierarchy)
            {
                child.m_ActiveInHierarchy = false;
                child.DeactivateTree();
            }
        }
    }

    private void NotifyActive(bool active)
    {
        // Components added by a hook run through their own path; iterate a snapshot count.
        int count = m_Components.Count;
        for (int i = 0; i < count && i < m_Components.Count; i++)
        {
            var c = m_Components[i];
            if (c.IsDestroyed) continue;
            if (active && IsDestroyed) return;
            c.HierarchyActiveChanged(active);
            if (c is Behaviour b) RefreshBehaviour(b);
        }
    }

    /// <summary>Runs the creation and enable / disable hooks a behaviour is owed by its current state.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (GameObjectBuild.IsBuilding || b.IsDestroyed) return;
        if (m_ActiveInHierarchy && !b.m_Created)
        {
            b.m_Created = true;
            Runtime.Invoke(b, static x => x.OnCreate());
            if (b.IsDestroyed || !m_ActiveInHierarchy) return;
        }
        bool shouldBeEnabled = m_ActiveInHierarchy && b.Enabled && b.m_Created;
        if (shouldBeEnabled && !b.m_EnabledCalled)
        {
            b.m_EnabledCalled = true;
            Runtime.Loop.Add(b);
            Runtime.Invoke(b, static x => x.OnEnable());
        }
        else if (!shouldBeEnabled && b.m_EnabledCalled)
        {
            b.m_EnabledCalled = false;
            Runtime.Loop.Remove(b);
            Runtime.Invoke(b, static x => x.OnDisable());
        }
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new ArgumentException($"{type.Name} has no parameterless constructor"));
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed object {m_Name}");
        c.Attach(this);
        m_Components.Add(c);
        s_HierarchyVersion++;
        if (GameObjectBuild.IsBuilding) return;
        if (m_ActiveInHierarchy) c.HierarchyActiveChanged(true);
        if (c is Behaviour b) RefreshBehaviour(b);
    }

    public T? GetComponent<T>() where T : class
    {
        var list = m_Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_Components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>Appends the components of type T to <paramref name="results"/> without clearing it.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first T on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.m_Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.m_Children)
            child.GameObject.GetComponentsInChildren(includeInactive, results);
    }

    /// <summary>The first T on this object or its parents, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.m_EnabledCalled)
            {
                b.m_EnabledCalled = false;
                Runtime.Loop.Remove(b);
                Runtime.Invoke(b, static x => x.OnDisable());
            }
            if (b.m_Created) Runtime.Invoke(b, static x => x.OnDestroy());
        }
        if (m_ActiveInHierarchy) c.HierarchyActiveChanged(false);
        c.IsDestroyed = true;
        m_Components.Remove(c);
        s_HierarchyVersion++;
        c.Detached();
        Runtime.NotifyDestroyed(c);
    }

    // ---------------------------------------------------------------- destruction

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Disable first, parent first, while the whole tree still stands.
        if (m_ActiveInHierarchy)
        {
            m_ActiveInHierarchy = false;
            DeactivateTree();
        }
        DestroyTree();
        Transform.DetachFromParent();
        Runtime.RemoveRoot(this);
    }

    private void DestroyTree()
    {
        var children = Transform.m_Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (i >= children.Count) continue;
            children[i].GameObject.DestroyTree();
        }
        for (int i = m_Components.Count - 1; i >= 0; i--)
        {
            var c = m_Components[i];
            if (c is Behaviour b && b.m_Created && !b.IsDestroyed) Runtime.Invoke(b, static x => x.OnDestroy());
        }
        foreach (var c in m_Components)
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            c.Detached();
            Runtime.NotifyDestroyed(c);
        }
        IsDestroyed = true;
        Runtime.NotifyDestroyed(this);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>The first active, enabled component of type T in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in Runtime.Roots)
        {
            var c = root.FindInTree<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in Runtime.Roots.ToArray())
            root.CollectInTree(includeInactive, result);
        return result.ToArray();
    }

    private T? FindInTree<T>(bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) return t;
        foreach (var child in Transform.m_Children)
        {
            var found = child.GameObject.FindInTree<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    private void CollectInTree<T>(bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) result.Add(t);
        foreach (var child in Transform.m_Children)
            child.GameObject.CollectInTree(includeInactive, result);
    }

    /// <summary>The root object of the loaded scenes with this name, or an object found by a path "Root/Child/Grandchild".</summary>
    public static GameObject? Find(string path)
    {
        // Read in place (no split parts, roots walked by index): screens ask for their parts by path every frame.
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        var roots = Runtime.Roots;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (!rootName.SequenceEqual(root.m_Name) || !root.ActiveInHierarchy) continue;
            var t = slash < 0 ? root.Transform : root.Transform.FindPath(path.AsSpan(slash + 1));
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    /// <summary>The path of this object from its root, names joined by '/'.</summary>
    public string Path
    {
        get
        {
            var parent = Transform.Parent;
            return parent is null ? m_Name : parent.GameObject.Path + "/" + m_Name;
        }
    }
}

/// <summary>
/// While a tree of objects is being built (a template instantiated, an object copied), lifecycle hooks
/// wait; when the outermost build ends, the built roots are activated as a whole, so every hook sees a
/// complete tree with its references set.
/// </summary>
public static class GameObjectBuild
{
    [ThreadStatic] private static int t_Depth;
    [ThreadStatic] private static List<GameObject>? t_Built;

    public static bool IsBuilding => t_Depth > 0;

    public static Scope Begin() { t_Depth++; return new Scope(); }

    /// <summary>Marks a root built in the current scope so it gets its hooks when the scope ends.</summary>
    public static void Built(GameObject root)
    {
        (t_Built ??= new List<GameObject>()).Add(root);
    }

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            if (--t_Depth > 0 || t_Built is null || t_Built.Count == 0) return;
            var built = t_Built.ToArray();
            t_Built.Clear();
            foreach (var root in built)
                if (!root.IsDestroyed) root.RunPendingHooks();
        }
    }
}

public sealed partial class GameObject
{
    /// <summary>After a build: recomputes active-in-hierarchy and runs owed hooks, parent first.</summary>
    internal void RunPendingHooks()
    {
        var parent = Transform.Parent;
        bool active = m_ActiveSelf && (parent is null || parent.GameObject.m_ActiveInHierarchy);
        m_ActiveInHierarchy = active;
        if (active) NotifyActive(true);
        foreach (var child in Transform.m_Children.ToArray())
            if (!child.GameObject.IsDestroyed) child.GameObject.RunPendingHooks();
    }

    /// <summary>Sets the own active flag without running hooks; for builders of object trees.</summary>
    internal void SetActiveSelfSilently(bool value) => m_ActiveSelf = value;
}
