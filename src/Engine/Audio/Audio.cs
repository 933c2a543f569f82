namespace Bladewalk.Engine;

/// <summary>An audio item: a clip under a text id in a category ("Music" or "Sound").</summary>
public sealed class AudioItem
{
    public string Id = "";
    public string Category = Audio.Sound;
    /// <summary>Resource path of a WAVE file ("Audio/Slice"), or empty when <see cref="Synth"/> makes the sound.</summary>
    public string Clip = "";
    public SynthTone? Synth;
    /// <summary>The item's own loudness, multiplied with the play call's and the category's.</summary>
    public float Volume = 1f;
    public bool Loop;

    private AudioClip? m_Clip;
    private bool m_Resolved;

    /// <summary>The item's sound, loaded or synthesized on first use; null (with one warning) when it cannot be had.</summary>
    public AudioClip? GetClip()
    {
        if (m_Resolved) return m_Clip;
        m_Resolved = true;
        try
        {
            if (!string.IsNullOrEmpty(Clip)) m_Clip = Resources.Load<AudioClip>(Clip);
            else if (Synth is not null) m_Clip = AudioClip.Synthesize(Id, Synth);
            if (m_Clip is null) Log.Warning($"Audio item '{Id}' has no sound ({(string.IsNullOrEmpty(Clip) ? "no clip or synth" : $"'{Clip}' not found")})");
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Log.Warning($"Audio item '{Id}': {e.Message}");
        }
        return m_Clip;
    }

    /// <summary>Sets the sound directly (made in code).</summary>
    public void SetClip(AudioClip clip) { m_Clip = clip; m_Resolved = true; }
}

/// <summary>A list of audio items as a data asset.</summary>
public sealed class AudioLibrary
{
    public List<AudioItem> Items = new();
}

/// <summary>One playing (or paused) instance of an audio item.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioItem item, AudioClip? clip, GameObject? attachedTo, float volume)
    {
        Item = item; Clip = clip; AttachedTo = attachedTo; Volume = volume;
    }

    public AudioItem Item { get; }
    public string Id => Item.Id;
    public string Category => Item.Category;
    public AudioClip? Clip { get; }
    /// <summary>The object the sound belongs to; destroying it stops the sound.</summary>
    public GameObject? AttachedTo { get; }
    /// <summary>The play call's volume.</summary>
    public float Volume { get; internal set; }
    /// <summary>Seconds played (real time; wraps for loops).</summary>
    public float Position { get; internal set; }
    public bool IsPlaying { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    /// <summary>What the device gets: the call's, the item's and the category's volumes together.</summary>
    public float EffectiveVolume => Audio.Muted ? 0f : Math.Clamp(Volume * Item.Volume * Audio.GetVolume(Category), 0f, 1f);
    /// <summary>Kept by the device backend.</summary>
    internal object? DeviceHandle;
}

/// <summary>What makes sound: the device backend, or a silent one that plays nothing.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    void SetVolume(AudioVoice voice);
    /// <summary>Restarts a looping voice from the beginning.</summary>
    void Restart(AudioVoice voice);
    /// <summary>Once a frame, after the voices advanced.</summary>
    void Update();
}

/// <summary>No sound device: every call is accepted and nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsSilent => true;
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Pause(AudioVoice voice) { }
    public void Resume(AudioVoice voice) { }
    public void SetVolume(AudioVoice voice) { }
    public void Restart(AudioVoice voice) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// The game's audio: items by text id in the categories "Music" and "Sound", played (optionally
/// belonging to an object), stopped, paused and resumed, with a volume per category and a count of
/// playing instances. The state is kept here, whatever the device: without one the silent backend
/// still runs the clocks, so a sound "ends" after its length, and tests and headless runs see the
/// same as a player would. Starting a music item stops the music that was playing.
/// </summary>
public static class Audio
{
    public const string Music = "Music";
    public const string Sound = "Sound";

    private static readonly Dictionary<string, AudioItem> s_Items = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> s_Volumes = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_PausedCategories = new(StringComparer.Ordinal);
    private static readonly List<AudioVoice> s_Voices = new();
    private static readonly HashSet<string> s_WarnedIds = new(StringComparer.Ordinal);
    private static IAudioBackend s_Backend = new SilentAudioBackend();
    private static bool s_SystemAdded;

    public static IAudioBackend Backend => s_Backend;

    /// <summary>Installs the device backend (the old one is disposed); null goes back to silence.</summary>
    public static void UseBackend(IAudioBackend? backend)
    {
        StopAll();
        if (!ReferenceEquals(s_Backend, backend)) s_Backend.Dispose();
        s_Backend = backend ?? new SilentAudioBackend();
    }

    // ---------------------------------------------------------------- items

    public static void Register(AudioItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (string.IsNullOrEmpty(item.Id)) throw new ArgumentException("An audio item needs an id");
        s_Items[item.Id] = item;
    }

    public static void Register(AudioLibrary library)
    {
        foreach (var item in library.Items) Register(item);
    }

    /// <summary>Registers an item whose sound is made in code.</summary>
    public static AudioItem Register(string id, string category, AudioClip clip, bool loop = false, float volume = 1f)
    {
        var item = new AudioItem { Id = id, Category = category, Loop = loop, Volume = volume };
        item.SetClip(clip);
        Register(item);
        return item;
    }

    public static AudioItem? Find(string id) => s_Items.TryGetValue(id, out var item) ? item : null;
    public static IReadOnlyCollection<AudioItem> Items => s_Items.Values;

    // ---------------------------------------------------------------- playing

    /// <summary>
    /// Plays an item from the start, belonging to <paramref name="attachTo"/> if given; returns the
    /// voice, or null (with one warning per id) when no such item exists.
    /// </summary>
    public static AudioVoice? Play(string id, GameObject? attachTo = null, float volume = 1f)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var item = Find(id);
        if (item is null)
        {
            if (s_WarnedIds.Add(id)) Log.Warning($"No audio item '{id}'");
            return null;
        }
        EnsureSystem();
        if (item.Category == Music) Stop(v => v.Category == Music);
        var voice = new AudioVoice(item, item.GetClip(), attachTo, float.IsFinite(volume) ? Math.Max(0f, volume) : 1f);
        s_Voices.Add(voice);
        Trace.Emit(item.Category == Music ? "music" : "sound", ("id", id), ("volume", voice.Volume));
        Guard(() => s_Backend.Start(voice));
        if (s_PausedCategories.Contains(item.Category)) PauseVoice(voice);
        return voice;
    }

    /// <summary>Stops every instance of an item.</summary>
    public static void Stop(string id) => Stop(v => v.Id == id);
    public static void Stop(AudioVoice voice) => Stop(v => ReferenceEquals(v, voice));
    public static void StopCategory(string category) => Stop(v => v.Category == category);
    public static void StopAll() => Stop(_ => true);

    public static void Pause(string category)
    {
        s_PausedCategories.Add(category);
        foreach (var v in s_Voices) if (v.Category == category) PauseVoice(v);
    }

    public static void Resume(string category)
    {
        s_PausedCategories.Remove(category);
        foreach (var v in s_Voices)
            if (v.Category == category && v.IsPaused) { v.IsPaused = false; Guard(() => s_Backend.Resume(v)); }
    }

    public static void PauseAll() { foreach (var c in Categories()) Pause(c); }
    public static void ResumeAll() { foreach (var c in Categories()) Resume(c); }

    public static bool IsPaused(string category) => s_PausedCategories.Contains(category);

    /// <summary>Silences every voice without touching the volumes the game set (the player's mute key).</summary>
    public static bool Muted
    {
        get => s_Muted;
        set
        {
            if (value == s_Muted) return;
            s_Muted = value;
            foreach (var v in s_Voices) Guard(() => s_Backend.SetVolume(v));
        }
    }

    private static bool s_Muted;

    /// <summary>A category's volume, 0 to 1 (1 until set).</summary>
    public static float GetVolume(string category) => s_Volumes.TryGetValue(category, out var v) ? v : 1f;

    public static void SetVolume(string category, float volume)
    {
        s_Volumes[category] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        foreach (var v in s_Voices) if (v.Category == category) Guard(() => s_Backend.SetVolume(v));
    }

    /// <summary>How many instances of an item are playing (paused ones included).</summary>
    public static int PlayingCount(string id)
    {
        int n = 0;
        foreach (var v in s_Voices) if (v.Id == id) n++;
        return n;
    }

    public static IReadOnlyList<AudioVoice> Voices => s_Voices;

    // ---------------------------------------------------------------- the clock

    private static string[] Categories() =>
        new[] { Music, Sound }.Concat(s_Voices.Select(v => v.Category)).Distinct().ToArray();

    private static void PauseVoice(AudioVoice v)
    {
        if (v.IsPaused) return;
        v.IsPaused = true;
        Guard(() => s_Backend.Pause(v));
    }

    private static void Stop(Predicate<AudioVoice> which)
    {
        for (int i = s_Voices.Count - 1; i >= 0; i--)
        {
            var v = s_Voices[i];
            if (!which(v)) continue;
            s_Voices.RemoveAt(i);
            v.IsPlaying = false;
            try { s_Backend.Stop(v); }
            catch (Exception e) when (!Runtime.RethrowErrors) { Log.Exception(e, "audio"); }
        }
    }

    /// <summary>Whether a voice plays attached to the object (asked before stopping, so most destroys cost nothing).</summary>
    private static bool HasVoiceOn(GameObject go)
    {
        for (int i = 0; i < s_Voices.Count; i++)
            if (ReferenceEquals(s_Voices[i].AttachedTo, go)) return true;
        return false;
    }

    /// <summary>Advances the voices by real seconds: ends finished ones and loops looping ones.</summary>
    internal static void Advance(float seconds)
    {
        for (int i = s_Voices.Count - 1; i >= 0; i--)
        {
            var v = s_Voices[i];
            if (v.IsPaused) continue;
            float len = v.Clip?.Length ?? 0f;
            v.Position += seconds;
            if (v.Position < len) continue;
            if (v.Item.Loop && len > 0f)
            {
                v.Position %= len;
                try { s_Backend.Restart(v); }
                catch (Exception e) when (!Runtime.RethrowErrors) { Log.Exception(e, "audio"); }
                continue;
            }
            s_Voices.RemoveAt(i);
            v.IsPlaying = false;
            try { s_Backend.Stop(v); }
            catch (Exception e) when (!Runtime.RethrowErrors) { Log.Exception(e, "audio"); }
        }
        // The device calls are made here directly, not through Guard: a lambda over the loop's voice
        // (or a delegate of the backend's method) would be allocated on every frame.
        try { s_Backend.Update(); }
        catch (Exception e) when (!Runtime.RethrowErrors) { Log.Exception(e, "audio"); }
    }

    // A device error must never take the game down: log it and carry on silently.
    private static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (!Runtime.RethrowErrors) { Log.Exception(e, "audio"); }
    }

    private static void EnsureSystem()
    {
        if (s_SystemAdded) return;
        s_SystemAdded = true;
        Runtime.AddSystem(new AudioSystem());
    }

    /// <summary>Forgets all items, voices, volumes and pauses (tests, shutdown); keeps the backend.</summary>
    public static void Reset()
    {
        StopAll();
        s_Items.Clear();
        s_Volumes.Clear();
        s_PausedCategories.Clear();
        s_WarnedIds.Clear();
        s_Muted = false;
    }

    private sealed class AudioSystem : EngineSystem
    {
        public override int Order => 950;
        public override void EndOfFrame() => Advance(Time.UnscaledDeltaTime);

        public override void OnDestroyed(EngineObject obj)
        {
            if (obj is GameObject go && HasVoiceOn(go)) StopVoicesOn(go);
        }

        // Apart from OnDestroyed, so the closure is made only when a voice is on the object, not for
        // every object and component destroyed.
        private static void StopVoicesOn(GameObject go) => Stop(v => ReferenceEquals(v.AttachedTo, go));

        public override void Reset() => Audio.Reset();
    }
}

/// <summary>Registers audio items when its object is created: put it on the audio container with a library asset or items of its own.</summary>
public sealed class AudioBank : Behaviour
{
    public AudioLibrary? Library { get; set; }
    public List<AudioItem> Items { get; set; } = new();

    protected internal override void OnCreate()
    {
        if (Library is not null) Audio.Register(Library);
        foreach (var item in Items) Audio.Register(item);
    }
}
