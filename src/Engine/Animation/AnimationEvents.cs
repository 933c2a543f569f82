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
    private readonly record struct Receiver(MethodInfo Method, Type? Parameter);

    private static readonly ConcurrentDictionary<(Type, string), Receiver?> s_Methods = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Call(Animator animator, AnimationClip.Event e)
    {
        var go = animator.GameObject;
        bool answered = false;
        // A copy of the list: a called method may add or remove behaviours.
        foreach (var b in go.GetComponents<Behaviour>())
        {
            if (b is Animator || b.IsDestroyed || !b.Enabled) continue;
            if (Find(b.GetType(), e.Function) is not { } r) continue;
            answered = true;
            object?[]? args = null;
            if (r.Parameter is { } p)
            {
                if (!TryConvert(e.Parameter, p, out var value))
                {
                    Log.Warning($"Animation event '{e.Function}' on {go.Path}: parameter \"{e.Parameter}\" is not a {p.Name}");
                    continue;
                }
                args = [value];
            }
            try { r.Method.Invoke(b, BindingFlags.DoNotWrapExceptions, null, args, null); }
            catch (Exception ex) when (!Runtime.RethrowErrors)
            {
                Log.Exception(ex, $"Animation event '{e.Function}' on {go.Path}");
            }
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

    private static bool TryConvert(string? text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) { value = text ?? ""; return true; }
        if (type == typeof(int) && int.TryParse(text ?? "0", NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text ?? "0", NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) { value = f; return true; }
        return false;
    }
}
