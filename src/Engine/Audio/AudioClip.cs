namespace Bladewalk.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>How to make a sound in code: a tone or noise with a pitch sweep and a simple envelope.</summary>
public sealed class SynthTone
{
    public Waveform Wave = Waveform.Sine;
    public float Frequency = 440f;
    /// <summary>Pitch at the end (the same as <see cref="Frequency"/> when 0).</summary>
    public float EndFrequency;
    public float Seconds = 0.2f;
    public float Volume = 0.5f;
    public float Attack = 0.005f;
    public float Release = 0.05f;
    /// <summary>Further tones layered on top, for chords and short tunes played one after another.</summary>
    public List<SynthTone> Then = new();
}

/// <summary>Sound in memory: interleaved PCM samples from −1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Mono or stereo");
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames => Samples.Length / Channels;
    public float Length => (float)Frames / SampleRate;

    /// <summary>A clip made from a synth description (tones in <see cref="SynthTone.Then"/> follow one another).</summary>
    public static AudioClip Synthesize(string name, SynthTone tone, int sampleRate = 22050)
    {
        var parts = new List<float[]> { Render(tone, sampleRate, StableSeed(name)) };
        foreach (var next in tone.Then) parts.Add(Render(next, sampleRate, parts.Count));
        return new AudioClip(name, parts.SelectMany(p => p).ToArray(), sampleRate);
    }

    // Noise must sound the same on every run, so no randomised string hash.
    private static int StableSeed(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h;
    }

    private static float[] Render(SynthTone s, int rate, int seed)
    {
        int n = Math.Max(1, (int)(Math.Clamp(s.Seconds, 0f, 600f) * rate));
        var data = new float[n];
        var random = new Random(seed);
        float f0 = s.Frequency, f1 = s.EndFrequency > 0f ? s.EndFrequency : s.Frequency;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / n;
            phase += (f0 + (f1 - f0) * t) / rate;
            float x = (float)(phase - Math.Floor(phase));
            float v = s.Wave switch
            {
                Waveform.Square => x < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(x - 0.5f),
                Waveform.Saw => 2f * x - 1f,
                Waveform.Noise => (float)(random.NextDouble() * 2 - 1),
                _ => MathF.Sin(x * MathF.Tau),
            };
            float sec = (float)i / rate, left = (float)(n - i) / rate;
            float env = Math.Min(1f, Math.Min(s.Attack > 0 ? sec / s.Attack : 1f, s.Release > 0 ? left / s.Release : 1f));
            data[i] = v * env * Math.Clamp(s.Volume, 0f, 1f);
        }
        return data;
    }

    /// <summary>Reads a RIFF/WAVE file of 8- or 16-bit integer or 32-bit float PCM, mono or stereo.</summary>
    public static AudioClip FromWav(string name, byte[] bytes)
    {
        static int I32(byte[] b, int o) => BitConverter.ToInt32(b, o);
        static short I16(byte[] b, int o) => BitConverter.ToInt16(b, o);
        if (bytes.Length < 12 || I32(bytes, 0) != 0x46464952 || I32(bytes, 8) != 0x45564157)
            throw new FormatException($"'{name}' is not a WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            int id = I32(bytes, pos), size = I32(bytes, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > bytes.Length) size = bytes.Length - body;
            if (id == 0x20746D66 && size >= 16)
            {
                format = I16(bytes, body); channels = I16(bytes, body + 2); rate = I32(bytes, body + 4); bits = I16(bytes, body + 14);
            }
            else if (id == 0x61746164)
            {
                if (channels is < 1 or > 2 || rate <= 0) throw new FormatException($"'{name}': unsupported channels {channels} or rate {rate}");
                float[] samples = (format, bits) switch
                {
                    (1, 16) => Enumerable.Range(0, size / 2).Select(i => I16(bytes, body + i * 2) / 32768f).ToArray(),
                    (1, 8) => Enumerable.Range(0, size).Select(i => (bytes[body + i] - 128) / 128f).ToArray(),
                    (3, 32) => Enumerable.Range(0, size / 4).Select(i => BitConverter.ToSingle(bytes, body + i * 4)).ToArray(),
                    _ => throw new FormatException($"'{name}': unsupported sample format {format} with {bits} bits"),
                };
                return new AudioClip(name, samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new FormatException($"'{name}' has no sound data");
    }

    /// <summary>16-bit PCM WAVE bytes of the clip (what the device backend hands to raylib).</summary>
    public byte[] ToWav()
    {
        int dataSize = Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataSize);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + dataSize); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)Channels); w.Write(SampleRate);
        w.Write(SampleRate * Channels * 2); w.Write((short)(Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataSize);
        foreach (var s in Samples) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

internal static class AudioLoaders
{
    // WAVE files under content/Resources load as clips by path ("Audio/Slice" → Audio/Slice.wav).
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Resources.RegisterLoader<AudioClip>(path =>
    {
        var file = Resources.FindFile(path, ".wav");
        return file is null ? null : AudioClip.FromWav(path, File.ReadAllBytes(file));
    });
}
