namespace Bladewalk.Game.Tests.Host;

/// <summary>The made-in-code sounds: each one tells itself apart from the others by ear.</summary>
public sealed class SoundSynthTests : GameTest
{
    /// <summary>What the ear goes by: how long it lasts, how high it sits (zero crossings a second), and when it is loudest.</summary>
    private static (float Length, float Pitch, float Peak) Print(string id)
    {
        var clip = SoundSynth.Make(id)!;
        var s = clip.Samples;
        int crossings = 0, loudest = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
            if (MathF.Abs(s[i]) > MathF.Abs(s[loudest])) loudest = i;
        }
        float length = s.Length / (float)SoundSynth.Rate;
        return (length, crossings / length, loudest / (float)SoundSynth.Rate);
    }

    [Fact]
    public void No_two_sounds_are_alike_in_length_and_pitch()
    {
        var ids = Enum.GetNames<SoundName>();
        var prints = ids.ToDictionary(id => id, Print);
        foreach (var a in ids)
            foreach (var b in ids)
            {
                if (string.CompareOrdinal(a, b) >= 0) continue;
                var (pa, pb) = (prints[a], prints[b]);
                bool lengthApart = MathF.Abs(pa.Length - pb.Length) > 0.15f * MathF.Max(pa.Length, pb.Length);
                bool pitchApart = MathF.Abs(pa.Pitch - pb.Pitch) > 0.25f * MathF.Max(pa.Pitch, pb.Pitch);
                Assert.True(lengthApart || pitchApart, $"{a} {pa} and {b} {pb} sound alike");
            }
    }
}
