namespace Bladewalk.Engine;

/// <summary>
/// A hash map from 64-bit keys to ints for the slicer's per-cut bookkeeping: open addressing over
/// one array of entries, and a clear that costs nothing (entries of older cuts carry an older
/// stamp), so a warm map neither allocates nor walks its table between cuts. A bit per slot marks
/// the entries of the current cut, so walking them visits those alone (in table order).
/// </summary>
internal sealed class LongMap
{
    private struct Entry
    {
        public long Key;
        public int Value;
        public int Stamp;
    }

    private Entry[] m_Entries = new Entry[256];
    private ulong[] m_Used = new ulong[256 / 64];
    private int m_Stamp = 1, m_Count, m_Mask = 255, m_Shift = 56;

    public int Count => m_Count;

    public void Clear()
    {
        m_Count = 0;
        Array.Clear(m_Used);
        if (++m_Stamp == int.MaxValue)
        {
            Array.Clear(m_Entries);
            m_Stamp = 1;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(long key, out int value)
    {
        var entries = m_Entries;
        for (int i = Slot(key); ; i = (i + 1) & m_Mask)
        {
            ref var e = ref entries[i];
            if (e.Stamp != m_Stamp) { value = 0; return false; }
            if (e.Key == key) { value = e.Value; return true; }
        }
    }

    /// <summary>The value stored under the key, made 0 when the key was not there.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ref int Get(long key, out bool found)
    {
        if (m_Count * 2 >= m_Entries.Length) Grow();
        var entries = m_Entries;
        int i = Slot(key);
        for (; entries[i].Stamp == m_Stamp; i = (i + 1) & m_Mask)
        {
            if (entries[i].Key == key) { found = true; return ref entries[i].Value; }
        }
        ref var e = ref entries[i];
        e.Stamp = m_Stamp;
        e.Key = key;
        e.Value = 0;
        m_Used[i >> 6] |= 1UL << i;
        m_Count++;
        found = false;
        return ref e.Value;
    }

    public void Set(long key, int value) => Get(key, out _) = value;

    /// <summary>The entries of the current cut, in table order (the same for the same keys).</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly LongMap m_Map;
        private int m_Word, m_Index;
        private ulong m_Bits;

        internal Enumerator(LongMap map)
        {
            m_Map = map;
            m_Word = -1;
            m_Index = -1;
            m_Bits = 0;
        }

        public bool MoveNext()
        {
            var used = m_Map.m_Used;
            while (m_Bits == 0)
            {
                if (++m_Word >= used.Length) return false;
                m_Bits = used[m_Word];
            }
            m_Index = (m_Word << 6) + System.Numerics.BitOperations.TrailingZeroCount(m_Bits);
            m_Bits &= m_Bits - 1;
            return true;
        }

        public readonly (long Key, int Value) Current => (m_Map.m_Entries[m_Index].Key, m_Map.m_Entries[m_Index].Value);
    }

    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> m_Shift);

    private void Grow()
    {
        var old = m_Entries;
        int stamp = m_Stamp;
        m_Entries = new Entry[old.Length * 2];
        m_Used = new ulong[m_Entries.Length / 64];
        m_Mask = m_Entries.Length - 1;
        m_Shift--;
        m_Stamp = 1;
        m_Count = 0;
        foreach (var e in old)
            if (e.Stamp == stamp) Set(e.Key, e.Value);
    }
}
