using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Bladewalk.Engine;

/// <summary>
/// Delivers the events of animation clips: the named method on each behaviour of the animator's
/// object that has one (public or not, taking nothing or one text, whole number or number). A name no
/// behaviour answers to is a designer's slip: it is said once per animator and skipped.
/// </summary>
internal static class AnimationEvents
{
    /// <summary>
    /// A method that answers an event, called through a delegate made once: no argument array, no
    /// boxed number and no reflection call per event.
    /// </summary>
    private sealed class Receiver
    {
        public readonly Type? Parameter;
        private readonly Action<Behaviour>? m_None;
        private readonly Action<Behaviour, string>? m_Text;
        private readonly Action<Behaviour, int>? m_Whole;
        private readonly Action<Behaviour, float>? m_Number;
        // A method that returns something is called by reflection (rare: a receiver returns nothing).
        private readonly MethodInfo? m_Reflected;

        public Receiver(MethodInfo method, Type? parameter)
        {
            Parameter = parameter;
            var owner = method.DeclaringType!;
            if (method.ReturnType != typeof(void) || owner.ContainsGenericParameters)
                m_Reflected = method;
            else if (parameter is null)
                m_None = (Action<Behaviour>)Bind(nameof(Open), owner).Invoke(null, [method])!;
            else if (parameter == typeof(string))
                m_Text = (Action<Behaviour, string>)Bind(nameof(Open1), owner, parameter).Invoke(null, [method])!;
            else if (parameter == typeof(int))
                m_Whole = (Action<Behaviour, int>)Bind(nameof(Open1), owner, parameter).Invoke(null, [method])!;
            else
                m_Number = (Action<Behaviour, float>)Bind(nameof(Open1), owner, parameter).Invoke(null, [method])!;
        }

        private static MethodInfo Bind(string name, params Type[] types) =>
            typeof(Receiver).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(types);

        private static Action<Behaviour> Open<T>(MethodInfo m) where T : Behaviour
        {
            var call = m.CreateDelegate<Action<T>>();
            return b => call((T)b);
        }

        private static Action<Behaviour, P> Open1<T, P>(MethodInfo m) where T : Behaviour
        {
            var call = m.CreateDelegate<Action<T, P>>();
            return (b, value) => call((T)b, value);
        }

        /// <summary>Calls the method with the event's parameter; false when the text is not of the method's kind.</summary>
        public bool TryCall(Behaviour b, string? text)
        {
            if (m_Reflected is not null) return CallReflected(b, text);
            if (m_None is not null) { m_None(b); return true; }
            if (m_Text is not null) { m_Text(b, text ?? ""); return true; }
            if (m_Whole is not null)
            {
                if (!int.TryParse(text ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return false;
                m_Whole(b, i);
                return true;
            }
            if (!float.TryParse(text ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return false;
            m_Number!(b, f);
            return true;
        }

        private bool CallReflected(Behaviour b, string? text)
        {
            object?[]? args = null;
            if (Parameter == typeof(string)) args = [text ?? ""];
            else if (Parameter == typeof(int))
            {
                if (!int.TryParse(text ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return false;
                args = [i];
            }
            else if (Parameter == typeof(float))
            {
                if (!float.TryParse(text ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return false;
                args = [f];
            }
            m_Reflected!.Invoke(b, BindingFlags.DoNotWrapExceptions, null, args, null);
            return true;
        }
    }

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_Methods = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Lists of the animator's behaviours, one per depth of events calling events, kept for reuse.
    private static readonly List<List<Behaviour>> s_Lists = new();
    private static int s_Depth;

    static AnimationEvents() => Runtime.OnReset(static () => { s_Lists.Clear(); s_Depth = 0; });

    /// <summary>
    /// Looks up ahead the methods that <paramref name="events"/> call on the animator's object, and
    /// makes the reused list, so the first time an event fires in play it allocates nothing.
    /// </summary>
    public static void Prepare(Animator animator, AnimationClip.Event[] events)
    {
        if (events.Length == 0) return;
        if (s_Lists.Count == 0) s_Lists.Add(new List<Behaviour>(16));
        var behaviours = s_Lists[0];
        if (s_Depth > 0) behaviours = new List<Behaviour>();
        animator.GameObject.GetComponents(behaviours);
        try
        {
            foreach (var e in events)
                foreach (var b in behaviours)
                    if (b is not Animator) Find(b.GetType(), e.Function);
        }
        finally { behaviours.Clear(); }
    }

    public static void Call(Animator animator, AnimationClip.Event e)
    {
        var go = animator.GameObject;
        bool answered = false;
        // A copy of the list: a called method may add or remove behaviours.
        if (s_Lists.Count <= s_Depth) s_Lists.Add(new List<Behaviour>());
        var behaviours = s_Lists[s_Depth++];
        go.GetComponents(behaviours);
        try
        {
            foreach (var b in behaviours)
            {
                if (b is Animator || b.IsDestroyed || !b.Enabled) continue;
                if (Find(b.GetType(), e.Function) is not { } r) continue;
                answered = true;
                try
                {
                    if (!r.TryCall(b, e.Parameter))
                        Log.Warning($"Animation event '{e.Function}' on {go.Path}: parameter \"{e.Parameter}\" is not a {r.Parameter!.Name}");
                }
                catch (Exception ex) when (!Runtime.RethrowErrors)
                {
                    Log.Exception(ex, $"Animation event '{e.Function}' on {go.Path}");
                }
            }
        }
        finally
        {
            behaviours.Clear();
            s_Depth--;
        }
        if (!answered) animator.WarnNoReceiver(e.Function);
    }

    private static Receiver? Find(Type type, string name) => s_Methods.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return new Receiver(m, null);
                if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(float)))
                    return new Receiver(m, ps[0].ParameterType);
            }
        return null;
    });
}
