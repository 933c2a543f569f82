using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>Sound effects; the audio item id is the name.</summary>
public enum SoundName
{
    Random = 0,
    RandomGet = 1,
    Click = 2,
    Fail = 3,
    Win = 4,
    Rocket = 5,
    AdsNo = 6,
    Slice = 7,
    /// <summary>The crack of the white flash on a cut.</summary>
    CutFlash = 8,
    /// <summary>A coin struck: its "+N" pops up.</summary>
    Coin = 9,
    /// <summary>A coin's "+N" reaches the counter.</summary>
    CoinCount = 10,
    /// <summary>The confetti of the end line.</summary>
    Confetti = 11,
    /// <summary>A shooter winding up its shot.</summary>
    Charge = 12,
    /// <summary>The blade entering a slow area.</summary>
    SlowField = 13,
}

/// <summary>Music; the audio item id is the name.</summary>
public enum MusicName
{
    BGM = 0,
}

/// <summary>
/// The game's only way to make sound. The first use brings up the audio container ("AudioContainer"),
/// which registers the items and lives for the whole run; sounds and music play attached to it.
/// </summary>
public sealed class AudioManager
{
    public const string m_PrefabPath = "AudioContainer";

    private static AudioManager? _instance;

    static AudioManager() => Runtime.OnReset(ResetInstance);

    /// <summary>The audio container object the voices belong to.</summary>
    public static GameObject? AudioPool { get; private set; }

    public static AudioManager Instance
    {
        get
        {
            if (_instance is not null && AudioPool.IsAlive()) return _instance;
            AudioPool = CreateContainer();
            return _instance = new AudioManager();
        }
    }

    private static GameObject CreateContainer()
    {
        GameObject? container = null;
        try
        {
            var template = Resources.Load<GameObject>(m_PrefabPath);
            if (template is not null) container = GameObject.Instantiate(template);
            else Log.Error($"The audio container \"{m_PrefabPath}\" is missing; the game's sounds are made without it");
        }
        catch (ContentException e)
        {
            Log.Error($"The audio container could not be loaded ({e.Message}); the game's sounds are made without it");
        }
        // Without the authored container the sounds still exist: the bank is what makes them.
        if (container is null)
        {
            container = new GameObject(m_PrefabPath);
            container.AddComponent<GameAudioBank>();
        }
        container.Name = m_PrefabPath;
        EngineObject.DontDestroyOnLoad(container);
        return container;
    }

    public void PlaySound(SoundName soundName, bool isPlayer = true) => PlaySound(soundName.ToString(), isPlayer ? 1.0f : 0.5f, 0f);

    /// <summary>Plays an audio id on the container at <paramref name="volumn"/>, from the start; <paramref name="delay"/> has no effect.</summary>
    public void PlaySound(string audioId, float volumn, float delay) => Audio.Play(audioId, AudioPool, volumn);

    public void PlaySoundByName(string soundName)
    {
        if (string.IsNullOrEmpty(soundName)) return;
        // Exact names only: enum parsing also takes numbers and comma lists ("Win,Fail" ORs two sounds into a third).
        if (Enum.GetNames<SoundName>().Contains(soundName)) PlaySound(Enum.Parse<SoundName>(soundName), true);
        else Log.Error($"PlaySoundByName: \"{soundName}\" is not a sound; nothing played");
    }

    public void PlayMusic(MusicName musicName) => PlayMusic(musicName.ToString());

    public void PlayMusicByName(string musicName)
    {
        if (string.IsNullOrEmpty(musicName)) return;
        if (Enum.GetNames<MusicName>().Contains(musicName)) PlayMusic(Enum.Parse<MusicName>(musicName));
        else Log.Error($"PlayMusicByName: \"{musicName}\" is not a piece of music; nothing played");
    }

    public void PlayMusic(string audioId) => Audio.Play(audioId, AudioPool, 1.0f);

    public void StopSound(SoundName soundName) => StopSound(soundName.ToString());

    public void StopSoundByName(string soundName)
    {
        if (!string.IsNullOrEmpty(soundName)) StopSound(soundName);
    }

    public void StopSound(string audioId) => Audio.Stop(audioId);

    public float MusicVolume { get => Audio.GetVolume(Audio.Music); set => Audio.SetVolume(Audio.Music, value); }
    public float SoundVolume { get => Audio.GetVolume(Audio.Sound); set => Audio.SetVolume(Audio.Sound, value); }

    public void PauseSound() => Audio.Pause(Audio.Sound);
    public void UnPauseSound() => Audio.Resume(Audio.Sound);
    public void StopMusic() => Audio.StopCategory(Audio.Music);
    public void PauseMusic() => Audio.Pause(Audio.Music);
    public void UnPauseMusic() => Audio.Resume(Audio.Music);
    public void StopAll() => Audio.StopAll();
    public void PauseAll() => Audio.PauseAll();
    public void UnPauseAll() => Audio.ResumeAll();

    /// <summary>How many voices of the id are playing.</summary>
    public int GetPlayingAudioNumber(string audioId) => Audio.PlayingCount(audioId);

    /// <summary>Forgets the instance and the container (tests).</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        AudioPool = null;
    }
}

/// <summary>
/// Lives on the audio container: registers an audio item for every <see cref="SoundName"/> (category
/// "Sound") and the looping "BGM" (category "Music"), their sounds made by <see cref="SoundSynth"/>.
/// The sounds are made once per run and kept.
/// </summary>
public sealed class GameAudioBank : Behaviour
{
    private static readonly Lazy<(string Id, AudioClip Clip)[]> s_Clips = new(() =>
        Enum.GetNames<SoundName>().Append(nameof(MusicName.BGM))
            .Select(id => (id, SoundSynth.Make(id)!)).ToArray());

    /// <summary>Loudness of the music against the effects.</summary>
    public float MusicLevel = 0.55f;

    protected override void OnCreate()
    {
        foreach (var (id, clip) in s_Clips.Value)
        {
            bool music = id == nameof(MusicName.BGM);
            Audio.Register(id, music ? Audio.Music : Audio.Sound, clip, loop: music, volume: music ? MusicLevel : 1f);
        }
    }
}
