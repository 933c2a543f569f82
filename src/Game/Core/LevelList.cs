using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The level catalogue: a template per slot, named in the tuning asset by its resource path and
/// read when the slot is asked for. Read with the asset, the 99 templates stayed in memory for the
/// whole run (about 61 000 objects, some 40 MB of the heap after boot); now only the slots played
/// last are held. Templates put in by code (tests, tools) are held as given.
/// </summary>
[JsonConverter(typeof(Converter))]
public sealed class LevelList : IList<GameObject>, IReadOnlyList<GameObject>
{
    /// <summary>Templates read from their files that stay held: the level being played and the one before.</summary>
    private const int Held = 2;

    private sealed class Entry
    {
        public string? Path;
        public GameObject? Template;
    }

    private readonly List<Entry> m_Entries = new();
    private readonly List<Entry> m_Recent = new();

    public LevelList() { }

    public LevelList(IEnumerable<GameObject> templates)
    {
        foreach (var t in templates) Add(t);
    }

    /// <summary>Code that builds a catalogue of its own templates (tests, tools) hands over a list.</summary>
    public static implicit operator LevelList(List<GameObject> templates) => new(templates);

    public int Count => m_Entries.Count;

    public bool IsReadOnly => false;

    /// <summary>
    /// The template of a slot, read from its file if it is not held; null for an empty slot, or
    /// one whose file cannot be read (said once in the log: start-up checks every level first).
    /// </summary>
    public GameObject this[int index]
    {
        get
        {
            var entry = m_Entries[index];
            if (entry.Template is { } held) return held;
            try { return Read(entry, index)!; }
            catch (ContentException e)
            {
                Log.Error($"Content error: {e.Message}");
                entry.Path = null;
                return null!;
            }
        }
        set => m_Entries[index] = new Entry { Template = value };
    }

    /// <summary>The template of a slot as the indexer gives it, but a file that cannot be read throws, naming it.</summary>
    public GameObject? Load(int index)
    {
        var entry = m_Entries[index];
        return entry.Template ?? Read(entry, index);
    }

    /// <summary>Reads every slot's template once and lets it go: a missing or damaged one throws, naming its file.</summary>
    public void CheckAll()
    {
        for (int i = 0; i < m_Entries.Count; i++)
            if (m_Entries[i] is { Template: null, Path: { } path })
                _ = Resources.LoadUncached<GameObject>(path) ?? throw Missing(i, path);
    }

    private GameObject? Read(Entry entry, int index)
    {
        if (entry.Path is not { } path) return null;
        var template = Resources.LoadUncached<GameObject>(path) ?? throw Missing(index, path);
        entry.Template = template;
        m_Recent.Remove(entry);
        m_Recent.Add(entry);
        if (m_Recent.Count > Held)
        {
            m_Recent[0].Template = null;
            m_Recent.RemoveAt(0);
        }
        return template;
    }

    private static ContentException Missing(int index, string path) =>
        new(GameData.ResourcePath + ".json", $"{nameof(GameData.prefab_LevelList)}[{index}]", $"no level template at '{path}'");

    public void Add(GameObject item) => m_Entries.Add(new Entry { Template = item });

    public void Insert(int index, GameObject item) => m_Entries.Insert(index, new Entry { Template = item });

    public void RemoveAt(int index)
    {
        m_Recent.Remove(m_Entries[index]);
        m_Entries.RemoveAt(index);
    }

    public void Clear()
    {
        m_Entries.Clear();
        m_Recent.Clear();
    }

    public int IndexOf(GameObject item)
    {
        for (int i = 0; i < m_Entries.Count; i++)
            if (ReferenceEquals(this[i], item)) return i;
        return -1;
    }

    public bool Contains(GameObject item) => IndexOf(item) >= 0;

    public bool Remove(GameObject item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public void CopyTo(GameObject[] array, int arrayIndex)
    {
        for (int i = 0; i < m_Entries.Count; i++) array[arrayIndex + i] = this[i];
    }

    public IEnumerator<GameObject> GetEnumerator()
    {
        for (int i = 0; i < m_Entries.Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The catalogue in the tuning asset: a list of template paths (or null for an empty slot).</summary>
    private sealed class Converter : JsonConverter<LevelList>
    {
        public override LevelList Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new AssetReferenceException($"the level catalogue is a list of template paths, found {reader.TokenType}");
            var list = new LevelList();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Null))
                    throw new AssetReferenceException($"a level template is named by its resource path, found {reader.TokenType}");
                var path = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                list.m_Entries.Add(new Entry { Path = string.IsNullOrEmpty(path) ? null : path });
            }
            return list;
        }

        public override void Write(Utf8JsonWriter writer, LevelList value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var entry in value.m_Entries)
            {
                var path = entry.Path ?? (entry.Template is { } t ? Resources.PathOf(t) : null);
                if (path is null) writer.WriteNullValue(); else writer.WriteStringValue(path);
            }
            writer.WriteEndArray();
        }
    }
}
