namespace Bladewalk.Engine;

/// <summary>
/// The one source of random choices for game code. The application seeds it from the command line
/// (--seed) so a run can be repeated; unseeded, it starts from a seed drawn at start-up.
/// </summary>
public static class GameRandom
{
    private static readonly object s_Lock = new();
    private static Random s_Random;

    static GameRandom()
    {
        Seed = Random.Shared.Next();
        s_Random = new Random(Seed);
        // A reset starts the sequence of the current seed again, so a run after it draws the same numbers.
        Runtime.OnReset(static () => Reseed(Seed));
    }

    /// <summary>The seed of the current sequence.</summary>
    public static int Seed { get; private set; }

    /// <summary>Starts the sequence again from <paramref name="seed"/>.</summary>
    public static void Reseed(int seed)
    {
        lock (s_Lock)
        {
            Seed = seed;
            s_Random = new Random(seed);
        }
    }

    /// <summary>A number in [0, 1).</summary>
    public static float Value
    {
        get { lock (s_Lock) return (float)s_Random.NextDouble(); }
    }

    /// <summary>An integer in [min, max); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        lock (s_Lock) return s_Random.Next(min, max);
    }

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max)
    {
        lock (s_Lock) return min + (float)s_Random.NextDouble() * (max - min);
    }
}
