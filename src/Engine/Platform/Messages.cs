using System.Collections.Concurrent;
using System.Reflection;

namespace Bladewalk.Engine;

/// <summary>
/// Marks a behaviour method the host may call by send-message. The method takes no argument or one
/// text argument; methods without this mark are never reached from outside, whatever their name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class MessageReceiverAttribute : Attribute { }

/// <summary>
/// Send-message: the host names an object, a method and one text argument. Messages may be sent from
/// any thread; they are queued and delivered on the main thread at the start of the next frame, in
/// the order they were sent.
/// <para>
/// The target is the first object with that name that is active in the hierarchy, searched depth
/// first through the roots in creation order. Every behaviour on it (enabled or not) that has a
/// receiver of that name gets the call. An unknown object is a warning, a method that is missing or
/// not marked as a receiver an error; neither stops the game.
/// </para>
/// </summary>
public static class Messages
{
    private static readonly ConcurrentQueue<(string Object, string Method, string Arg)> s_Queue = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> s_Receivers = new();
    private static readonly List<Behaviour> s_Targets = new();
    private static readonly object s_InstallLock = new();
    private static MessageSystem? s_System;

    /// <summary>Messages waiting for the next frame.</summary>
    public static int Pending => s_Queue.Count;

    /// <summary>Queues a message for delivery on the main thread at the start of the next frame. Safe from any thread.</summary>
    public static void Send(string objectName, string methodName, string? arg = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        s_Queue.Enqueue((objectName, methodName, arg ?? ""));
    }

    // Registered when the engine loads, so a message sent from a host thread before anything else
    // touched this class is still delivered.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallAtLoad() => Install();

    /// <summary>Registers the delivery with the frame loop (done when the engine loads; calling again does nothing).</summary>
    public static void Install()
    {
        lock (s_InstallLock)
        {
            if (s_System is not null) return;
            s_System = new MessageSystem();
            Runtime.AddSystem(s_System);
        }
    }

    /// <summary>Delivers every queued message now (main thread). The frame loop calls this in its early step.</summary>
    public static void DeliverQueued()
    {
        // Only what was queued before this call: a receiver that sends again waits for the next frame.
        for (int n = s_Queue.Count; n > 0 && s_Queue.TryDequeue(out var m); n--)
            Deliver(m.Object, m.Method, m.Arg);
    }

    /// <summary>Delivers one message at once (main thread); true when at least one receiver got it.</summary>
    public static bool Deliver(string objectName, string methodName, string arg)
    {
        // A message of any length is traced short; the receiver gets it whole.
        if (Trace.Enabled) Trace.Emit("host.message", ("object", objectName), ("method", methodName), ("arg", DataFiles.Shorten(arg, 1000)));
        var target = FindActive(objectName);
        if (target is null)
        {
            Log.Warning($"Message {objectName}.{methodName} dropped: no active object named \"{objectName}\"");
            return false;
        }

        s_Targets.Clear();
        target.GetComponents(s_Targets);
        var receivers = new List<(Behaviour, MethodInfo)>(1);
        string? unmarked = null;
        foreach (var b in s_Targets)
        {
            var method = Receiver(b.GetType(), methodName);
            if (method is not null) receivers.Add((b, method));
            else unmarked ??= UnmarkedMethod(b.GetType(), methodName);
        }
        s_Targets.Clear();

        if (receivers.Count == 0)
        {
            Log.Error(unmarked is not null
                ? $"Message {objectName}.{methodName} refused: {unmarked} is not marked as a message receiver"
                : $"Message {objectName}.{methodName} dropped: no receiver \"{methodName}\" on \"{target.Path}\"");
            return false;
        }

        foreach (var (b, method) in receivers)
        {
            if (b.IsDestroyed) continue;
            object?[] args = method.GetParameters().Length == 0 ? Array.Empty<object?>() : new object?[] { arg };
            Runtime.Guard(() =>
            {
                try { method.Invoke(b, args); }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            }, $"{target.Path} ({b.GetType().Name}).{methodName}");
        }
        return true;
    }

    /// <summary>The first object with this name active in the hierarchy, depth first through the roots.</summary>
    public static GameObject? FindActive(string name)
    {
        // The tree is walked again only after it changed: the host asks for the same few screens on
        // every frame, and the walk goes through every active object of the level.
        int version = GameObject.HierarchyVersion;
        if (s_Found.TryGetValue(name, out var known) && known.Version == version) return known.Found;
        var found = Walk(name);
        // Names come from outside too: a flood of different ones never grows the memo without end.
        if (s_Found.Count >= MaxRemembered && !s_Found.ContainsKey(name)) s_Found.Clear();
        s_Found[name] = (found, version);
        return found;
    }

    private const int MaxRemembered = 64;
    private static readonly Dictionary<string, (GameObject? Found, int Version)> s_Found = CreateMemo();

    private static Dictionary<string, (GameObject? Found, int Version)> CreateMemo()
    {
        // The old world's objects are not held on to once it is cleared.
        Runtime.OnReset(static () => s_Found!.Clear());
        return new Dictionary<string, (GameObject? Found, int Version)>();
    }

    private static GameObject? Walk(string name)
    {
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var roots = Runtime.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindActive(roots[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    private static GameObject? FindActive(GameObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindActive(t.GetChild(i).GameObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static MethodInfo? Receiver(Type type, string name)
    {
        if (s_Receivers.TryGetValue((type, name), out var cached)) return cached;
        MethodInfo? found = null;
        foreach (var m in Methods(type, name))
        {
            if (m.GetCustomAttribute<MessageReceiverAttribute>(inherit: true) is null) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) { found = m; break; }
        }
        s_Receivers[(type, name)] = found;
        return found;
    }

    private static string? UnmarkedMethod(Type type, string name)
    {
        foreach (var m in Methods(type, name)) return $"{type.Name}.{m.Name}";
        return null;
    }

    private static IEnumerable<MethodInfo> Methods(Type type, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition);

    private sealed class MessageSystem : EngineSystem
    {
        public override int Order => -1000;
        public override void EarlyFrame() => DeliverQueued();
        public override void Reset() => s_Queue.Clear();
    }
}
