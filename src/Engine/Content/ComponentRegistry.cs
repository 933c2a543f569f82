using System.Collections.Concurrent;
using System.Reflection;

namespace Bladewalk.Engine;

/// <summary>
/// Finds component types by the names templates use, and lists the fields of a type that templates set
/// and copies carry. Types are found by their short name (or full name) among every loaded assembly
/// that references the engine; assemblies loaded later are scanned the first time a name is missed.
/// Two types with one short name are an error until one of them is registered explicitly.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<string, Type> s_Explicit = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_Found = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_Scanned = new();
    private static readonly ConcurrentDictionary<Type, FieldTable> s_Tables = new();
    private static volatile bool s_NewAssemblies = true;

    static ComponentRegistry() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_NewAssemblies = true;

    /// <summary>Binds a name (by default the type's short name) to a component type; wins over any scanned type.</summary>
    public static void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        lock (s_Lock) s_Explicit[name ?? type.Name] = type;
    }

    /// <summary>The component type of a name, or null with the reason (unknown or ambiguous).</summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        lock (s_Lock)
        {
            if (s_Explicit.TryGetValue(name, out var t)) return t;
            ScanNewAssemblies();
            if (s_Found.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"component type name '{name}' is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}; " +
                          "register one with ComponentRegistry.Register";
                return null;
            }
        }
        problem = $"unknown component type '{name}'" + Suggestion(name);
        return null;
    }

    /// <summary>" (did you mean 'X'?)" for the nearest known name within a couple of typos, else "".</summary>
    private static string Suggestion(string name)
    {
        string? best = null;
        int bestDistance = Math.Max(2, name.Length / 4) + 1;
        lock (s_Lock)
        {
            foreach (var known in s_Explicit.Keys.Concat(s_Found.Keys))
            {
                if (known.Contains('.')) continue;
                int d = Distance(name, known);
                if (d < bestDistance) { bestDistance = d; best = known; }
            }
        }
        return best is null ? "" : $" (did you mean '{best}'?)";
    }

    private static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 3) return int.MaxValue;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    /// <summary>The component type of a name; throws with the reason when there is none or more than one.</summary>
    public static Type Resolve(string name) =>
        Find(name, out var problem) ?? throw new KeyNotFoundException(problem);

    private static void ScanNewAssemblies()
    {
        if (!s_NewAssemblies) return;
        s_NewAssemblies = false;
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!s_Scanned.Add(asm) || asm.IsDynamic) continue;
            if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var type in types)
            {
                if (type is null || type.IsAbstract || type.ContainsGenericParameters) continue;
                if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform)) continue;
                Add(type.Name, type);
                if (type.FullName is { } full && full != type.Name) Add(full, type);
            }
        }
    }

    private static void Add(string name, Type type)
    {
        if (!s_Found.TryGetValue(name, out var list)) s_Found[name] = list = new List<Type>(1);
        if (!list.Contains(type)) list.Add(type);
    }

    /// <summary>The fields of a component type, or of a plain record type held in a component.</summary>
    public static FieldTable Fields(Type type) => s_Tables.GetOrAdd(type, static t => new FieldTable(t));
}

/// <summary>One settable value of a type: a field or a property.</summary>
public sealed class FieldSlot
{
    private readonly FieldInfo? m_Field;
    private readonly PropertyInfo? m_Property;

    internal FieldSlot(FieldInfo f) { m_Field = f; Name = f.Name; Type = f.FieldType; }
    internal FieldSlot(PropertyInfo p) { m_Property = p; Name = p.Name; Type = p.PropertyType; }

    public string Name { get; }
    public Type Type { get; }
    public MemberInfo Member => (MemberInfo?)m_Field ?? m_Property!;

    public object? Get(object target) => m_Field is not null ? m_Field.GetValue(target) : m_Property!.GetValue(target);

    public void Set(object target, object? value)
    {
        try
        {
            if (m_Field is not null) m_Field.SetValue(target, value);
            else m_Property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}

/// <summary>
/// The fields of a type, base class first: public instance fields, public properties with a public
/// getter and setter, and non-public ones marked <see cref="FieldAttribute"/>. Left out: members marked
/// <see cref="NoFieldAttribute"/> or <see cref="NonSerializedAttribute"/>, read-only fields, delegates,
/// what the engine's object base declares (name, tag), and the convenience views of another field —
/// a property X beside a property SharedX (X hands out a private copy on read), and a property X beside
/// a property Xs holding a list of X (X is its first item). Copying those would change the original or
/// cut the list short.
/// </summary>
public sealed class FieldTable
{
    private readonly FieldSlot[] m_Slots;
    private readonly Dictionary<string, FieldSlot> m_ByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FieldSlot?> m_ByLowerName = new(StringComparer.OrdinalIgnoreCase);

    internal FieldTable(Type type)
    {
        Type = type;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var slots = new List<FieldSlot>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var props = t.GetProperties(flags);
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (!Wanted(f, f.IsPublic, f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                slots.Add(new FieldSlot(f));
            }
            foreach (var p in props)
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is null || p.SetMethod is null) continue;
                bool isPublic = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                if (!Wanted(p, isPublic, p.PropertyType)) continue;
                if (isPublic && !p.IsDefined(typeof(FieldAttribute)) && IsViewOfAnother(p, props)) continue;
                slots.Add(new FieldSlot(p));
            }
        }
        // A member hidden by one of the same name in a derived class: keep the derived one.
        for (int i = slots.Count - 1; i >= 0; i--)
            if (!m_ByName.TryAdd(slots[i].Name, slots[i])) slots.RemoveAt(i);
        m_Slots = slots.ToArray();
        foreach (var s in m_Slots)
            m_ByLowerName[s.Name] = m_ByLowerName.ContainsKey(s.Name) ? null : s;
    }

    private static bool Wanted(MemberInfo m, bool isPublic, Type type)
    {
        if (m.IsDefined(typeof(NoFieldAttribute)) || typeof(Delegate).IsAssignableFrom(type)) return false;
        return isPublic || m.IsDefined(typeof(FieldAttribute));
    }

    private static bool IsViewOfAnother(PropertyInfo p, PropertyInfo[] siblings)
    {
        foreach (var s in siblings)
        {
            if (s == p || s.GetMethod is null) continue;
            if (s.Name == "Shared" + p.Name && s.PropertyType == p.PropertyType) return true;
            if (s.Name == p.Name + "s" && ElementType(s.PropertyType) == p.PropertyType) return true;
        }
        return false;
    }

    internal static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    public Type Type { get; }
    public IReadOnlyList<FieldSlot> Slots => m_Slots;

    /// <summary>The field of this name; when no field has the exact name, the one field whose name differs only in case.</summary>
    public FieldSlot? Find(string name) =>
        m_ByName.TryGetValue(name, out var s) ? s : m_ByLowerName.GetValueOrDefault(name);
}
