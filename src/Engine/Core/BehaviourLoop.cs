using System.Collections.Concurrent;
using System.Reflection;

namespace Bladewalk.Engine;

/// <summary>
/// The lists of enabled behaviours the frame loop calls. A behaviour is listed only for the steps its
/// type overrides, so idle components cost nothing. Removal during a pass leaves a hole that is
/// compacted after the pass; behaviours added during a pass join from the next one.
/// </summary>
internal sealed class BehaviourLoop
{
    [Flags]
    internal enum Steps { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    /// <summary>
    /// Spares later adds of the same type the reflection done in Overrides.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Steps> s_StepsOf = new();

    private readonly Pass m_Update = new(0);
    private readonly Pass m_Late = new(1);
    private readonly Pass m_Fixed = new(2);
    private readonly List<Behaviour> m_PendingStart = new();
    private readonly List<Behaviour> m_StartBuffer = new();

    internal static Steps StepsOf(Type t) => s_StepsOf.GetOrAdd(t, static type =>
    {
        var s = Steps.None;
        if (Overrides(type, nameof(Behaviour.OnUpdate))) s |= Steps.Update;
        if (Overrides(type, nameof(Behaviour.OnLateUpdate))) s |= Steps.LateUpdate;
        if (Overrides(type, nameof(Behaviour.OnFixedUpdate))) s |= Steps.FixedUpdate;
        // Whether it hears solid contacts is learnt with the rest, not on its first contact in play:
        // only a behaviour in the frame loop (enabled and active) is told of contacts.
        CollisionHearers.Hears(type, true);
        return s;
    });

    private static bool Overrides(Type type, string method)
    {
        // The lookup yields the most derived version, so the declaring type is Behaviour only when
        // no subclass overrides the hook. The empty parameter list keeps overloads with parameters
        // from matching.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    public void Add(Behaviour b)
    {
        b.m_Slots ??= new[] { -1, -1, -1 };
        var steps = StepsOf(b.GetType());
        if ((steps & Steps.Update) != 0) m_Update.Add(b);
        if ((steps & Steps.LateUpdate) != 0) m_Late.Add(b);
        if ((steps & Steps.FixedUpdate) != 0) m_Fixed.Add(b);
        if (!b.m_Started) m_PendingStart.Add(b);
        Registries.Joined(b);
    }

    public void Remove(Behaviour b)
    {
        b.LeftFrameLoop();
        Registries.Left(b);
        if (b.m_Slots is null) return;
        m_Update.Remove(b);
        m_Late.Remove(b);
        m_Fixed.Remove(b);
    }

    /// <summary>Runs OnStart of behaviours enabled since the last call that are still enabled.</summary>
    public void RunStarts()
    {
        // OnStart may enable further behaviours, which land in m_PendingStart. Iterating a copy
        // keeps the foreach valid, and looping until the list is empty starts the newcomers in
        // this same call.
        while (m_PendingStart.Count > 0)
        {
            m_StartBuffer.Clear();
            m_StartBuffer.AddRange(m_PendingStart);
            m_PendingStart.Clear();
            foreach (var b in m_StartBuffer)
            {
                if (b.m_Started || !b.IsActiveAndEnabled) continue;
                b.m_Started = true;
                Runtime.Invoke(b, static x => x.OnStart());
            }
        }
        m_StartBuffer.Clear();
    }

    public void RunUpdate() => m_Update.Run(static b => b.OnUpdate());
    public void RunLateUpdate() => m_Late.Run(static b => b.OnLateUpdate());
    public void RunFixedUpdate() => m_Fixed.Run(static b => b.OnFixedUpdate());

    public int UpdateCount => m_Update.Count;

    public void Clear()
    {
        m_Update.Clear(); m_Late.Clear(); m_Fixed.Clear();
        m_PendingStart.Clear();
        Registries.Clear();
    }

    private sealed class Pass
    {
        private readonly int m_SlotIndex;
        private readonly List<Behaviour?> m_Items = new();
        private int m_Holes;

        public Pass(int slotIndex) { m_SlotIndex = slotIndex; }

        public int Count => m_Items.Count - m_Holes;

        public void Add(Behaviour b)
        {
            b.m_Slots![m_SlotIndex] = m_Items.Count;
            m_Items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            int i = b.m_Slots![m_SlotIndex];
            // Not listed: the type does not override this step, or the entry was already removed.
            if (i < 0) return;
            m_Items[i] = null;
            b.m_Slots[m_SlotIndex] = -1;
            // The hole is closed after the next pass, so removing many at once stays linear.
            m_Holes++;
        }

        public void Run(Action<Behaviour> step)
        {
            // Entries added by a step land beyond this count, so they wait for the next pass.
            int count = m_Items.Count;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    var b = m_Items[i];
                    if (b is null) continue;
                    Runtime.Invoke(b, step);
                }
            }
            finally
            {
                if (m_Holes > 0) Compact();
            }
        }

        private void Compact()
        {
            // Closes holes in place, keeping order: A, null, B, null, C becomes A, B, C with slots
            // 0, 1, 2, and the last two places are cut off.
            int w = 0;
            for (int r = 0; r < m_Items.Count; r++)
            {
                var b = m_Items[r];
                if (b is null) continue;
                m_Items[w] = b;
                b.m_Slots![m_SlotIndex] = w;
                w++;
            }
            m_Items.RemoveRange(w, m_Items.Count - w);
            m_Holes = 0;
        }

        public void Clear() { m_Items.Clear(); m_Holes = 0; }
    }
}
