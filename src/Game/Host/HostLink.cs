using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// How the game's host code reaches the host's classes: a host object fetched once and kept
/// (fetched again after a failure, so a host that comes up late is still found), and calls whose
/// failure is logged and never reaches the game.
/// </summary>
internal sealed class HostHandle
{
    private readonly Func<HostObject> m_Fetch;
    private readonly object m_Lock = new();
    private HostObject? m_Object;

    public HostHandle(Func<HostObject> fetch)
    {
        m_Fetch = fetch;
        // A reset (a new run in the same process) fetches the host's object again.
        Runtime.OnReset(Forget);
    }

    /// <summary>The singleton of a host class, from its static getInstance().</summary>
    public static HostHandle OfSingleton(string className) =>
        new(() => new HostClass(className).CallStatic<HostObject>("getInstance")
                  ?? throw new HostException($"{className}.getInstance gave nothing"));

    /// <summary>The host activity.</summary>
    public static HostHandle OfActivity() => new(() => HostBridge.CurrentActivity);

    /// <summary>The object, fetched now if it is not held yet; a failure to fetch throws.</summary>
    public HostObject Get()
    {
        lock (m_Lock) return m_Object ??= m_Fetch();
    }

    /// <summary>The object, or null (logged) when the host cannot give it.</summary>
    public HostObject? TryGet()
    {
        try { return Get(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Forgets the object (tests that swap the host).</summary>
    public void Forget()
    {
        lock (m_Lock) m_Object = null;
    }
}

internal static class HostLink
{
    /// <summary>Runs a host call; a failure is logged with its message (or <paramref name="failLine"/>) and the game goes on.</summary>
    public static void Try(Action call, string? failLine = null)
    {
        try { call(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(failLine ?? e.Message);
        }
    }
}
