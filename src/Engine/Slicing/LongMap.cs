namespace Bladewalk.Engine;

/// <summary>
/// A hash map from 64-bit keys to ints for the slicer's per-cut bookkeeping: open addressing, and a
/// clear that costs nothing (entries of older cuts carry an older stamp), so a warm map neither
/// allocates nor walks its table between cuts.
/// </summary>
internal sealed class LongMap
{
    private long[] m_Keys = new long[256];
    private int[] m_Values = new int[256];
    private int[] m_Stamps = new int[256];
    private int m_Stamp = 1, m_Count, m_Mask = 255, m_Shift = 56;

    public int Count => m_Count;

    public void Clear()
    {
        m_Count = 0;
        if (++m_Stamp == int.MaxValue)
        {
            Array.Clear(m_Stamps);
            m_Stamp = 1;
        }
    }

    public bool TryGetValue(long key, out int value)
    {
        for (int i = Slot(key); ; i = (i + 1) & m_Mask)
        {
            if (m_Stamps[i] != m_Stamp) { value = 0; return false; }
            if (m_Keys[i] == key) { value = m_Values[i]; return true; }
        }
    }

    /// <summary>The value stored under the key, made 0 when the key was not there.</summary>
    public ref int Get(long key, out bool found)
    {
        if (m_Count * 2 >= m_Keys.Length) Grow();
        int i = Slot(key);
        for (; m_Stamps[i] == m_Stamp; i = (i + 1) & m_Mask)
        {
            if (m_Keys[i] == key) { found = true; return ref m_Values[i]; }
        }
        m_Stamps[i] = m_Stamp;
        m_Keys[i] = key;
        m_Values[i] = 0;
        m_Count++;
        found = false;
        return ref m_Values[i];
    }

    public void Set(long key, int value) => Get(key, out _) = value;

    /// <summary>The entries of the current cut, in table order (the same for the same keys).</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator
    {
        private readonly LongMap m_Map;
        private int m_Index;

        internal Enumerator(LongMap map) { m_Map = map; m_Index = -1; }

        public bool MoveNext()
        {
            while (++m_Index < m_Map.m_Keys.Length)
                if (m_Map.m_Stamps[m_Index] == m_Map.m_Stamp) return true;
            return false;
        }

        public readonly (long Key, int Value) Current => (m_Map.m_Keys[m_Index], m_Map.m_Values[m_Index]);
    }

    private int Slot(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> m_Shift);

    private void Grow()
    {
        var keys = m_Keys;
        var values = m_Values;
        var stamps = m_Stamps;
        int size = keys.Length * 2;
        m_Keys = new long[size];
        m_Values = new int[size];
        m_Stamps = new int[size];
        m_Mask = size - 1;
        m_Shift--;
        int stamp = m_Stamp;
        m_Stamp = 1;
        m_Count = 0;
        for (int i = 0; i < keys.Length; i++)
            if (stamps[i] == stamp) Set(keys[i], values[i]);
    }
}
