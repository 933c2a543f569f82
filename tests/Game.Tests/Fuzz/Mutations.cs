using CsCheck;

namespace Bladewalk.Game.Tests.Fuzz;

/// <summary>Inputs for the readers' fuzz tests: random text, and known good files with a few edits.</summary>
public static class Mutations
{
    public const int Iterations = 10_000;

    /// <summary>Text drawn from the characters that matter to a reader, plus any character at all.</summary>
    public static Gen<string> RandomText(string alphabet, int maxLength) =>
        Gen.Frequency(
            (4, Gen.String[Gen.Char[alphabet], 0, maxLength]),
            (1, Gen.String[Gen.Char, 0, maxLength]));

    private enum Edit { Delete, Insert, Replace, Duplicate, Cut }

    /// <summary>One of the seeds with one to eight edits: characters deleted, inserted, replaced, a run repeated, the tail cut.</summary>
    public static Gen<string> Mutated(string[] seeds, string alphabet) =>
        Gen.Select(
            Gen.Int[0, seeds.Length - 1],
            Gen.Select(Gen.Enum<Edit>(), Gen.Int[0, int.MaxValue], Gen.Int[1, 12], Gen.Char[alphabet]).Array[1, 8],
            (seed, edits) =>
            {
                var text = new System.Text.StringBuilder(seeds[seed]);
                foreach (var (edit, at, len, ch) in edits)
                {
                    int pos = text.Length == 0 ? 0 : at % text.Length;
                    int n = Math.Min(len, text.Length - pos);
                    switch (edit)
                    {
                        case Edit.Delete: text.Remove(pos, n); break;
                        case Edit.Insert: text.Insert(pos, ch); break;
                        case Edit.Replace when text.Length > 0: text[pos] = ch; break;
                        case Edit.Duplicate: text.Insert(pos, text.ToString(pos, n)); break;
                        case Edit.Cut: text.Length = pos; break;
                    }
                }
                return text.ToString();
            });
}
