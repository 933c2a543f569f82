using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Bladewalk.Engine;

/// <summary>Routines and calls by method name on a behaviour.</summary>
public abstract partial class Behaviour
{
    internal List<Routine>? m_Routines;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_MethodsByName = new();

    // ---------------------------------------------------------------- routines

    /// <summary>
    /// Starts <paramref name="routine"/> on this behaviour: it runs at once up to its first wait, then
    /// on from the frame loop. It stops when the behaviour is disabled or destroyed or its object is
    /// deactivated. A behaviour that is not active and enabled cannot start one (logged; the handle
    /// returned is already stopped).
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(this, routine);
        if (!IsActiveAndEnabled)
        {
            string who = IsDestroyed ? GetType().Name : $"{GameObject.Path} ({GetType().Name})";
            Log.Error($"Cannot start a routine on {who}: it is not active and enabled");
            r.Stop();
            return r;
        }
        (m_Routines ??= new List<Routine>(2)).Add(r);
        TimingSystem.Instance.RunRoutineStep(r);
        if (r.IsRunning) TimingSystem.Instance.AddRoutine(r);
        return r;
    }

    /// <summary>Stops a routine started on this behaviour. Null or finished routines are ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !routine.IsRunning) return;
        if (routine.m_Owner != this && !ReferenceEquals(routine.m_Owner, this))
        {
            Log.Warning($"StopRoutine on {GetType().Name} was given a routine of another behaviour; stopping it anyway");
        }
        routine.Stop();
        routine.m_Owner.m_Routines?.Remove(routine);
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllRoutines()
    {
        var list = m_Routines;
        if (list is null || list.Count == 0) return;
        foreach (var r in list) r.Stop();
        list.Clear();
    }

    /// <summary>Called by the frame loop whenever the behaviour leaves it (disabled, deactivated, destroyed).</summary>
    internal void LeftFrameLoop() => StopAllRoutines();

    // ---------------------------------------------------------------- calls by name

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this behaviour (any access)
    /// after <paramref name="delay"/> seconds of game time. An unknown name is logged and ignored.
    /// The call is dropped if the behaviour is destroyed first; disabling it does not cancel it.
    /// </summary>
    public void Invoke(string methodName, float delay) => Schedule(methodName, delay, -1f);

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="rate"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!(rate > 0f) || !float.IsFinite(rate))
        {
            Log.Error($"InvokeRepeating(\"{methodName}\") on {GetType().Name} needs a repeat rate above 0, not {rate}");
            return;
        }
        Schedule(methodName, delay, rate);
    }

    /// <summary>Cancels every pending call by name on this behaviour.</summary>
    public void CancelInvoke() => TimingSystem.Instance.CancelInvokes(this, null);

    /// <summary>Cancels the pending calls of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelInvoke(string methodName) => TimingSystem.Instance.CancelInvokes(this, methodName);

    public bool IsInvoking() => TimingSystem.Instance.IsInvoking(this, null);

    public bool IsInvoking(string methodName) => TimingSystem.Instance.IsInvoking(this, methodName);

    private void Schedule(string methodName, float delay, float rate)
    {
        if (IsDestroyed) return;
        var method = FindMethod(GetType(), methodName);
        if (method is null)
        {
            Log.Error($"Cannot invoke \"{methodName}\": {GetType().Name} has no method of that name without parameters");
            return;
        }
        Action call = method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(this)
            : () => method.Invoke(this, null);
        TimingSystem.Instance.AddInvoke(new InvokeEntry(this, methodName, call, float.IsFinite(delay) ? delay : 0f, rate));
    }

    private static MethodInfo? FindMethod(Type type, string name) =>
        s_MethodsByName.GetOrAdd((type, name), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = key.Item1; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, flags, Type.EmptyTypes);
                if (m is not null && !m.IsGenericMethodDefinition) return m;
            }
            return null;
        });
}

/// <summary>A pending call by name.</summary>
internal sealed class InvokeEntry
{
    public readonly Behaviour Owner;
    public readonly string Name;
    public readonly Action Call;
    public readonly float Rate;     // below 0: once
    public readonly int CreatedFrame;
    public float Remaining;
    public bool Cancelled;

    public InvokeEntry(Behaviour owner, string name, Action call, float delay, float rate)
    {
        Owner = owner;
        Name = name;
        Call = call;
        Remaining = delay;
        Rate = rate;
        CreatedFrame = Time.FrameCount;
    }
}
