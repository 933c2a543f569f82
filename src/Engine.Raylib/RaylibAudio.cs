using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Bladewalk.Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device: one sound per clip, one alias per playing voice so the same
/// item can overlap itself. Raylib misbehaves without a device (aliases and seeking crash), so this
/// backend only exists once the device is ready; <see cref="Open"/> otherwise gives the silent one.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> m_Sounds = new();
    private bool m_Open = true;

    private RaylibAudio() { }

    // Opening the sound system on a machine with no sound card now and then crashes the process
    // inside the native audio layer, so it is only tried where a card or a sound server exists, and
    // a failure stands for the rest of the run.
    private static bool s_NoDevice;

    /// <summary>True once this run found that there is no audio device.</summary>
    public static bool DeviceMissing => s_NoDevice;

    /// <summary>The device backend, or the silent backend (with one warning) when no device opens.</summary>
    public static IAudioBackend Open()
    {
        if (s_NoDevice || Environment.GetEnvironmentVariable("BLADEWALK_NO_AUDIO") is "1" or "true")
            return new SilentAudioBackend();
        if (NoDeviceReason() is { } reason) return NoDevice(reason);
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio();
        return NoDevice("the audio device did not open");
    }

    private static SilentAudioBackend NoDevice(string reason)
    {
        s_NoDevice = true;
        Log.Warning($"No audio device ({reason}): the game runs silently");
        return new SilentAudioBackend();
    }

    /// <summary>Why there can be no sound on this machine, or null when there may be.</summary>
    internal static string? NoDeviceReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any()) return null;
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return "no sound card or sound server found";
    }

    public bool IsSilent => false;

    private unsafe Sound SoundOf(AudioClip clip)
    {
        if (m_Sounds.TryGetValue(clip, out var s)) return s;
        var bytes = clip.ToWav();
        Wave wave;
        fixed (byte* p = bytes)
        fixed (byte* ext = ".wav\0"u8)
            wave = RL.LoadWaveFromMemory((sbyte*)ext, p, bytes.Length);
        s = RL.LoadSoundFromWave(wave);
        RL.UnloadWave(wave);
        m_Sounds[clip] = s;
        return s;
    }

    public void Start(AudioVoice voice)
    {
        if (!m_Open || voice.Clip is null || voice.Clip.Frames == 0) return;
        var alias = RL.LoadSoundAlias(SoundOf(voice.Clip));
        voice.DeviceHandle = alias;
        RL.SetSoundVolume(alias, voice.EffectiveVolume);
        RL.PlaySound(alias);
    }

    private static bool Has(AudioVoice v, out Sound s)
    {
        if (v.DeviceHandle is Sound h) { s = h; return true; }
        s = default;
        return false;
    }

    public void Stop(AudioVoice voice)
    {
        if (!m_Open || !Has(voice, out var s)) return;
        RL.StopSound(s);
        RL.UnloadSoundAlias(s);
        voice.DeviceHandle = null;
    }

    public void Pause(AudioVoice voice) { if (m_Open && Has(voice, out var s)) RL.PauseSound(s); }
    public void Resume(AudioVoice voice) { if (m_Open && Has(voice, out var s)) RL.ResumeSound(s); }
    public void SetVolume(AudioVoice voice) { if (m_Open && Has(voice, out var s)) RL.SetSoundVolume(s, voice.EffectiveVolume); }
    public void Restart(AudioVoice voice) { if (m_Open && Has(voice, out var s)) RL.PlaySound(s); }
    public void Update() { }

    public void Dispose()
    {
        if (!m_Open) return;
        foreach (var v in Audio.Voices) Stop(v);
        foreach (var s in m_Sounds.Values) RL.UnloadSound(s);
        m_Sounds.Clear();
        RL.CloseAudioDevice();
        m_Open = false;
    }
}
