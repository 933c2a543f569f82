using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Bladewalk.Engine;

/// <summary>A host call that could not be made: a missing class, method or field, an unusable argument, or the host's own failure.</summary>
public sealed class HostException : Exception
{
    public HostException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The bridge to the host application's classes, called by name with boxed arguments as the phone's
/// bridge does. The desktop registers a stand-in object per host class: its public methods are the
/// class's static methods, its public fields and properties the class's static fields. Whatever a
/// call returns that is not a plain value (text, number, bool) is a host object whose own public
/// methods are its instance methods.
/// <para>Every call is written to the trace as "host.call"; a failure raises <see cref="HostException"/>.</para>
/// </summary>
public static class HostBridge
{
    /// <summary>The engine's player class; its static field "currentActivity" is the host activity.</summary>
    public const string PlayerClassName = "com.bladewalk.engine.GamePlayer";

    private static readonly ConcurrentDictionary<string, object> s_Classes = new();

    static HostBridge() => Runtime.OnReset(Clear);

    /// <summary>Registers (or replaces) the stand-in of a host class.</summary>
    public static void Register(string className, object implementation)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(implementation);
        s_Classes[className] = implementation;
    }

    /// <summary>Registers the host activity: the object behind <see cref="CurrentActivity"/> (its public methods are the activity's).</summary>
    public static void RegisterActivity(object activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        Register(PlayerClassName, new PlayerClass(activity));
    }

    private sealed class PlayerClass(object activity)
    {
        public object currentActivity = activity;
    }

    public static void Unregister(string className) => s_Classes.TryRemove(className, out _);

    public static bool IsRegistered(string className) => s_Classes.ContainsKey(className);

    /// <summary>Forgets every registered class (tests).</summary>
    public static void Clear() => s_Classes.Clear();

    /// <summary>The host activity: the static field "currentActivity" of the engine's player class.</summary>
    public static HostObject CurrentActivity =>
        new HostClass(PlayerClassName).GetStatic<HostObject>("currentActivity")
        ?? throw new HostException("the host has no current activity");

    internal static object Resolve(string className) =>
        s_Classes.TryGetValue(className, out var impl) ? impl : throw new HostException($"host class not found: {className}");
}

/// <summary>A host class, for its static methods and fields. Creating one for a class the host lacks raises <see cref="HostException"/>.</summary>
public sealed class HostClass
{
    private readonly object m_Implementation;

    public HostClass(string className)
    {
        ClassName = className;
        m_Implementation = HostBridge.Resolve(className);
    }

    public string ClassName { get; }

    public void CallStatic(string method, params object?[] args) => HostCalls.Call(ClassName, m_Implementation, method, args);

    public T? CallStatic<T>(string method, params object?[] args) =>
        HostCalls.Convert<T>(HostCalls.Call(ClassName, m_Implementation, method, args), ClassName, method);

    public T? GetStatic<T>(string field) => HostCalls.Get<T>(ClassName, m_Implementation, field);

    public override string ToString() => ClassName;
}

/// <summary>An object that lives in the host (an instance of a host class), for its instance methods and fields.</summary>
public sealed class HostObject
{
    public HostObject(string name, object target)
    {
        Name = name;
        Target = target ?? throw new ArgumentNullException(nameof(target));
    }

    /// <summary>How the game names it in the trace: the class it came from, or the field it was read from.</summary>
    public string Name { get; }

    /// <summary>The host's object behind the handle.</summary>
    public object Target { get; }

    public void Call(string method, params object?[] args) => HostCalls.Call(Name, Target, method, args);

    public T? Call<T>(string method, params object?[] args) => HostCalls.Convert<T>(HostCalls.Call(Name, Target, method, args), Name, method);

    public T? Get<T>(string field) => HostCalls.Get<T>(Name, Target, field);

    public override string ToString() => Name;
}

/// <summary>
/// The game's implementation of a host interface. The host calls its methods by name with boxed
/// arguments from the host's own thread (<see cref="Invoke"/>); they run there, so they must touch
/// only their own fields or thread-safe services (send-message, the trace).
/// </summary>
public abstract class HostProxy
{
    protected HostProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The host interface this object implements, e.g. "com.ad.AdEventInterface".</summary>
    public string InterfaceName { get; }

    /// <summary>Called by the host: runs the public method of that name and argument count; a missing one raises <see cref="HostException"/>.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        args ??= Array.Empty<object?>();
        var (method, converted) = HostCalls.Bind(GetType(), methodName, args, declaredBelow: typeof(HostProxy))
            ?? throw new HostException($"{InterfaceName} has no method {methodName} taking {HostCalls.Describe(args)}");
        return HostCalls.Run(method, this, converted, InterfaceName);
    }

    public override string ToString() => InterfaceName;
}

/// <summary>Binding of calls by name to the stand-ins' methods, argument conversion and the trace.</summary>
internal static class HostCalls
{
    public static object? Call(string target, object impl, string method, object?[]? args)
    {
        args ??= Array.Empty<object?>();
        if (Trace.Enabled) Trace.Emit("host.call", ("target", target), ("method", method), ("args", args.Select(Text).ToArray()));
        var (m, converted) = Bind(impl.GetType(), method, args, declaredBelow: typeof(object))
            ?? throw new HostException($"{target} has no method {method} taking {Describe(args)}");
        var result = Run(m, m.IsStatic ? null : impl, converted, target);
        return result is null || IsPlain(result) || result is HostObject || result is HostProxy ? result : new HostObject(target, result);
    }

    public static T? Get<T>(string target, object impl, string field)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        var type = impl.GetType();
        object? value;
        if (type.GetField(field, flags) is { } f) value = f.GetValue(f.IsStatic ? null : impl);
        else if (type.GetProperty(field, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0) value = p.GetValue(impl);
        else throw new HostException($"{target} has no field {field}");
        if (value is not null && !IsPlain(value) && value is not HostObject && value is not HostProxy) value = new HostObject(field, value);
        return Convert<T>(value, target, field);
    }

    public static object? Run(MethodInfo method, object? instance, object?[] args, string target)
    {
        try { return method.Invoke(instance, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new HostException($"{target}.{method.Name} failed: {e.InnerException.Message}", e.InnerException);
        }
    }

    public static T? Convert<T>(object? value, string target, string member)
    {
        if (value is null) return default;
        if (value is T t) return t;
        if (typeof(T) == typeof(HostObject)) return (T)(object)new HostObject(target, value);
        if (typeof(T) == typeof(string)) return (T)(object)Text(value);
        var wanted = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (IsPlain(value) && wanted.IsPrimitive)
        {
            try { return (T)System.Convert.ChangeType(value, wanted, CultureInfo.InvariantCulture); }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { }
        }
        throw new HostException($"{target}.{member} gave {value.GetType().Name}, not {typeof(T).Name}");
    }

    /// <summary>The first public method of that name whose parameters take the arguments (exact types first, then widening).</summary>
    public static (MethodInfo, object?[])? Bind(Type type, string name, object?[] args, Type declaredBelow)
    {
        var candidates = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length == args.Length
                        && m.DeclaringType != typeof(object) && m.DeclaringType != declaredBelow)
            .ToArray();
        foreach (bool exact in new[] { true, false })
        {
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                var converted = new object?[args.Length];
                bool ok = true;
                for (int i = 0; i < args.Length && ok; i++)
                    ok = TryArgument(args[i], ps[i].ParameterType, exact, out converted[i]);
                if (ok) return (m, converted);
            }
        }
        return null;
    }

    private static bool TryArgument(object? arg, Type type, bool exact, out object? converted)
    {
        converted = arg;
        if (arg is HostObject ho && !type.IsInstanceOfType(ho)) converted = arg = ho.Target;
        if (arg is null) return !type.IsValueType || Nullable.GetUnderlyingType(type) is not null;
        if (type.IsInstanceOfType(arg)) return true;
        if (exact) return false;
        var wanted = Nullable.GetUnderlyingType(type) ?? type;
        if (!Widens(arg.GetType(), wanted)) return false;
        converted = System.Convert.ChangeType(arg, wanted, CultureInfo.InvariantCulture);
        return true;
    }

    // The numeric widenings the phone's bridge accepts without a cast.
    private static bool Widens(Type from, Type to) =>
        (from == typeof(byte) || from == typeof(short) || from == typeof(int)) && (to == typeof(long) || to == typeof(float) || to == typeof(double))
        || from == typeof(long) && (to == typeof(float) || to == typeof(double))
        || from == typeof(float) && to == typeof(double)
        || (from == typeof(byte) || from == typeof(short)) && to == typeof(int);

    private static bool IsPlain(object v) => v is string || v.GetType().IsPrimitive || v is decimal || v.GetType().IsEnum;

    /// <summary>An argument as the trace writes it.</summary>
    public static string Text(object? v) => v switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    public static string Describe(object?[] args) =>
        args.Length == 0 ? "no arguments" : "(" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")";
}
