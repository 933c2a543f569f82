using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// The game's sounds, made in code when the audio container loads: every <see cref="SoundName"/>
/// and the background tune. Deterministic (noise comes from a fixed seed), mono, 22 050 Hz.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 22050;

    /// <summary>The sound of an audio id, or null for an id the game does not know.</summary>
    public static AudioClip? Make(string id) => id switch
    {
        nameof(SoundName.Slice) => Clip(id, Slice()),
        nameof(SoundName.Click) => Clip(id, Click()),
        nameof(SoundName.Win) => Clip(id, Win()),
        nameof(SoundName.Fail) => Clip(id, Fail()),
        nameof(SoundName.Rocket) => Clip(id, Rocket()),
        nameof(SoundName.AdsNo) => Clip(id, AdsNo()),
        nameof(SoundName.Random) => Clip(id, Tick()),
        nameof(SoundName.RandomGet) => Clip(id, Chime()),
        nameof(SoundName.CutFlash) => Clip(id, Crack()),
        nameof(SoundName.Coin) => Clip(id, CoinPing()),
        nameof(SoundName.CoinCount) => Clip(id, CoinTick()),
        nameof(SoundName.Confetti) => Clip(id, Confetti()),
        nameof(SoundName.Charge) => Clip(id, Charge()),
        nameof(SoundName.SlowField) => Clip(id, SlowField()),
        nameof(MusicName.BGM) => Clip(id, Tune()),
        _ => null,
    };

    private static AudioClip Clip(string id, float[] samples)
    {
        // Keep a little headroom whatever was layered.
        float peak = 0f;
        foreach (var s in samples) peak = Math.Max(peak, MathF.Abs(s));
        if (peak > 0.9f) for (int i = 0; i < samples.Length; i++) samples[i] *= 0.9f / peak;
        return new AudioClip(id, samples, Rate);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Adds a tone: a sine with optional overtones, a pitch glide and an attack/exponential decay envelope.</summary>
    private static void Tone(float[] buf, float start, float length, float f0, float f1, float volume, float decay,
        float attack = 0.005f, params (float Ratio, float Gain)[] partials)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = (float)i / Rate, u = (float)i / n;
            phase += (f0 + (f1 - f0) * u) / Rate;
            double p = phase * Math.Tau;
            float v = (float)Math.Sin(p);
            foreach (var (ratio, gain) in partials) v += gain * (float)Math.Sin(p * ratio);
            float env = Math.Min(1f, t / attack) * MathF.Exp(-t * decay);
            // A short fade at the very end so nothing clicks when the tone is cut.
            env *= Math.Min(1f, (n - i) / (0.004f * Rate));
            buf[s0 + i] += v * env * volume;
        }
    }

    /// <summary>Adds noise through a one-pole low-pass whose cut-off moves from <paramref name="c0"/> to <paramref name="c1"/> (0–1).</summary>
    private static void Noise(float[] buf, float start, float length, float c0, float c1, float volume, Func<float, float> envelope, int seed)
    {
#pragma warning disable RS0030 // Each sound's noise has its own fixed seed: the same sound every run, whatever --seed says.
        var random = new Random(seed);
#pragma warning restore RS0030
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        float low = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float u = (float)i / n;
            float white = (float)(random.NextDouble() * 2 - 1);
            low += (c0 + (c1 - c0) * u) * (white - low);
            buf[s0 + i] += low * envelope(u) * volume;
        }
    }

    // A blade through the air: a rising, then falling band of noise, and a bright metallic ring at the cut.
    private static float[] Slice()
    {
        var b = Buffer(0.42f);
        Noise(b, 0f, 0.3f, 0.05f, 0.6f, 1.1f, u => MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * u), 11);
        Tone(b, 0.16f, 0.26f, 2637f, 2500f, 0.22f, 14f, 0.002f, (2.41f, 0.4f), (3.77f, 0.2f));
        Tone(b, 0.16f, 0.12f, 180f, 90f, 0.35f, 30f, 0.002f);
        return b;
    }

    private static float[] Click()
    {
        var b = Buffer(0.07f);
        Tone(b, 0f, 0.07f, 1400f, 900f, 0.5f, 60f, 0.001f, (2f, 0.25f));
        return b;
    }

    // Up the major chord and a held top note with a fifth below it.
    private static float[] Win()
    {
        var b = Buffer(1.25f);
        int[] steps = { 3, 7, 10, 15 }; // C5 E5 G5 C6
        for (int i = 0; i < steps.Length; i++)
            Tone(b, i * 0.11f, 0.5f, Note(steps[i]), Note(steps[i]), 0.3f, 5f, 0.005f, (2f, 0.3f), (3f, 0.1f));
        Tone(b, 0.44f, 0.8f, Note(15), Note(15), 0.28f, 3f, 0.01f, (2f, 0.25f));
        Tone(b, 0.44f, 0.8f, Note(10), Note(10), 0.18f, 3f, 0.01f);
        return b;
    }

    // Three falling minor notes, the last one sagging.
    private static float[] Fail()
    {
        var b = Buffer(1.1f);
        Tone(b, 0f, 0.25f, Note(-2), Note(-2), 0.32f, 6f, 0.005f, (2f, 0.4f), (3f, 0.25f));
        Tone(b, 0.2f, 0.25f, Note(-6), Note(-6), 0.32f, 6f, 0.005f, (2f, 0.4f), (3f, 0.25f));
        Tone(b, 0.4f, 0.7f, Note(-9), Note(-11), 0.36f, 3.5f, 0.005f, (2f, 0.4f), (3f, 0.25f));
        return b;
    }

    // Ignition, then a roaring hiss that climbs and fades as it flies off.
    private static float[] Rocket()
    {
        var b = Buffer(0.9f);
        Noise(b, 0f, 0.9f, 0.04f, 0.35f, 1.2f, u => Math.Min(1f, u * 12f) * (1f - u), 29);
        Tone(b, 0f, 0.9f, 70f, 140f, 0.3f, 2.5f, 0.01f, (2f, 0.3f));
        return b;
    }

    // Two short falling square-ish blips: "no".
    private static float[] AdsNo()
    {
        var b = Buffer(0.3f);
        Tone(b, 0f, 0.12f, 520f, 500f, 0.3f, 10f, 0.002f, (3f, 0.33f), (5f, 0.2f));
        Tone(b, 0.14f, 0.15f, 390f, 360f, 0.3f, 10f, 0.002f, (3f, 0.33f), (5f, 0.2f));
        return b;
    }

    // A dry wooden tick for each step of the random draw.
    private static float[] Tick()
    {
        var b = Buffer(0.05f);
        Tone(b, 0f, 0.05f, 1900f, 1700f, 0.4f, 90f, 0.0005f, (1.5f, 0.3f));
        Noise(b, 0f, 0.015f, 0.5f, 0.5f, 0.3f, u => 1f - u, 5);
        return b;
    }

    // A prize: a quick sparkle of three bell notes rising an octave above the win fanfare, short
    // enough not to be taken for it.
    private static float[] Chime()
    {
        var b = Buffer(0.7f);
        int[] steps = { 22, 27, 34 };
        for (int i = 0; i < steps.Length; i++)
            Tone(b, i * 0.07f, 0.7f - i * 0.07f, Note(steps[i]), Note(steps[i]), 0.26f, 6f, 0.002f, (2.76f, 0.3f), (5.4f, 0.12f));
        return b;
    }

    // The flash of a cut: a dry, bright crack with a low thump under it, over in a tenth of a second.
    private static float[] Crack()
    {
        var b = Buffer(0.16f);
        Noise(b, 0f, 0.06f, 0.9f, 0.4f, 0.9f, u => (1f - u) * (1f - u), 41);
        Tone(b, 0f, 0.14f, 120f, 55f, 0.5f, 26f, 0.001f, (2f, 0.3f));
        Tone(b, 0f, 0.05f, 3300f, 2900f, 0.12f, 70f, 0.0005f);
        return b;
    }

    // A struck coin: two quick high bell notes a fourth apart.
    private static float[] CoinPing()
    {
        var b = Buffer(0.58f);
        Tone(b, 0f, 0.12f, Note(26), Note(26), 0.28f, 18f, 0.001f, (2f, 0.2f), (3f, 0.08f));
        Tone(b, 0.07f, 0.51f, Note(31), Note(31), 0.3f, 7f, 0.001f, (2f, 0.2f), (3f, 0.08f));
        return b;
    }

    // The coin landing in the counter: a soft, short metallic tick.
    private static float[] CoinTick()
    {
        var b = Buffer(0.12f);
        Tone(b, 0f, 0.12f, Note(34), Note(34), 0.22f, 30f, 0.001f, (2.76f, 0.25f));
        Noise(b, 0f, 0.02f, 0.6f, 0.6f, 0.12f, u => 1f - u, 43);
        return b;
    }

    // Confetti at the end line: a pop, a shower of tiny bright ticks and a rising sparkle.
    private static float[] Confetti()
    {
        var b = Buffer(1.1f);
        Noise(b, 0f, 0.09f, 0.35f, 0.9f, 1f, u => (1f - u) * (1f - u), 47);
        Tone(b, 0f, 0.1f, 260f, 140f, 0.35f, 28f, 0.001f);
        int[] sparkle = { 15, 19, 22, 27, 31, 34 };
        for (int i = 0; i < sparkle.Length; i++)
            Tone(b, 0.06f + i * 0.06f, 0.5f, Note(sparkle[i]), Note(sparkle[i]), 0.13f, 8f, 0.001f, (2.76f, 0.2f));
        for (int i = 0; i < 14; i++)
            Noise(b, 0.1f + i * 0.055f, 0.012f, 0.95f, 0.95f, 0.16f * (1f - i / 16f), u => 1f - u, 60 + i);
        return b;
    }

    // A shooter winding up: a rising whine that swells toward the shot.
    private static float[] Charge()
    {
        var b = Buffer(0.45f);
        Tone(b, 0f, 0.45f, 330f, 990f, 0.16f, 0.5f, 0.3f, (2f, 0.25f), (3.01f, 0.12f));
        Noise(b, 0f, 0.45f, 0.05f, 0.3f, 0.18f, u => u * u, 53);
        return b;
    }

    // Entering a slow area: a deep downward sweep, time bending.
    private static float[] SlowField()
    {
        var b = Buffer(0.7f);
        Tone(b, 0f, 0.7f, 520f, 130f, 0.22f, 3f, 0.02f, (1.5f, 0.3f), (2.01f, 0.15f));
        Noise(b, 0f, 0.5f, 0.3f, 0.03f, 0.4f, u => MathF.Sin(MathF.PI * u), 59);
        return b;
    }

    /// <summary>
    /// The background tune: eight bars at 112 beats a minute over A minor, F, C and G, twice round,
    /// with a plucked bass, an arpeggio and a soft lead. Every note ends inside the loop, so it
    /// repeats without a seam.
    /// </summary>
    private static float[] Tune()
    {
        const float beat = 60f / 112f;
        const int bars = 8;
        var b = new float[(int)(bars * 4 * beat * Rate)];
        // Chord roots (semitones from A4) and their triads.
        int[][] chords = { new[] { -12, -9, -5 }, new[] { -16, -12, -9 }, new[] { -9, -5, -2 }, new[] { -14, -10, -7 } };
        int[] lead = { 3, 0, -2, 0, 5, 3, 0, -2, 3, 7, 5, 3, 2, 0, -2, -5 };
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            float t0 = bar * 4 * beat;
            // Bass on beats one and three.
            Tone(b, t0, beat * 1.8f, Note(chord[0] - 24), Note(chord[0] - 24), 0.3f, 2.2f, 0.004f, (2f, 0.5f), (3f, 0.15f));
            Tone(b, t0 + 2 * beat, beat * 1.8f, Note(chord[0] - 24), Note(chord[0] - 24), 0.26f, 2.2f, 0.004f, (2f, 0.5f), (3f, 0.15f));
            // Eighth-note arpeggio up and down the chord.
            int[] order = { 0, 1, 2, 1, 0, 1, 2, 1 };
            for (int k = 0; k < 8; k++)
            {
                int note = chord[order[k]] + (k is 2 or 6 ? 12 : 0);
                Tone(b, t0 + k * beat / 2, beat * 0.48f, Note(note), Note(note), 0.09f, 7f, 0.003f, (2f, 0.2f));
            }
            // A half-note melody over the second time round.
            if (bar >= 4)
            {
                for (int h = 0; h < 2; h++)
                {
                    int note = lead[(bar - 4) * 4 + h * 2];
                    Tone(b, t0 + h * 2 * beat, beat * 1.9f, Note(note), Note(note), 0.13f, 1.4f, 0.03f, (2f, 0.15f), (3f, 0.05f));
                }
            }
            // Soft off-beat hat.
            for (int k = 1; k < 8; k += 2)
                Noise(b, t0 + k * beat / 2, 0.04f, 0.9f, 0.9f, 0.05f, u => 1f - u, 100 + bar * 8 + k);
        }
        return b;
    }
}
