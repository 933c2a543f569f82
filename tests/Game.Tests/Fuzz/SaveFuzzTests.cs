/*
 * Feeds generated save texts to the player record reader and checks that each is either refused
 * with a reason or becomes a usable record. Three sources supply the text: random characters,
 * known saves with a few edits, and well-formed objects with odd member values. They all end in
 * Load, which reads, repairs, checks ranges, then saves and reads once more to see that nothing
 * changes.
 */
using System.Globalization;
using System.Text.Json;
using CsCheck;


namespace Bladewalk.Game.Tests.Fuzz;

public class SaveFuzzTests : GameTest
{
    /// <summary>
    /// JSON punctuation, digits, and the letters of true, false, null and of member names such as
    /// isGet and isNew, so random text often comes close to valid syntax.
    /// </summary>
    private const string Alphabet = "{}[]\":,0123456789-.eEtrufalsn _idsGetNw\\u\n";

    private static readonly string[] Seeds = { FullRecord(), "{}", "{\"_coin\":5,\"_swordSkinDataList\":[{\"id\":3,\"isGet\":true}]}" };

    private static string FullRecord()
    {
        // Repair fills in the skin lists, so edits to this seed also land inside long, complete
        // lists.
        var p = new PlayerDataParam { _level = 57, _coin = 1234, _curSwordId = 3, _LevelStartDict = { [1] = 1, [57] = 57 } };
        PlayerData.Repair(p);
        return JsonSerializer.Serialize(p, PlayerData.RecordJson);
    }

    /// <summary>
    /// Despite the name this also yields an empty object and an empty array. The invariant culture
    /// keeps a decimal comma from splitting a number in two, and 1e400 lies beyond the range of a
    /// double.
    /// </summary>
    private static readonly Gen<string> AnyScalar = Gen.OneOf(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)), Gen.Long.Select(l => l.ToString(CultureInfo.InvariantCulture)), Gen.Double.Select(d => d.ToString("R", CultureInfo.InvariantCulture)),
        Gen.Bool.Select(b => b ? "true" : "false"), Gen.Const("null"), Gen.Const("\"9\""), Gen.Const("1e400"), Gen.Const("{}"), Gen.Const("[]"));

    /// <summary>
    /// Static fields are initialised from top to bottom and SkinList reads this one directly, so it
    /// must stay above SkinList.
    /// </summary>
    private static readonly Gen<string> Bool = Gen.Bool.Select(b => b ? "true" : "false");
    private static readonly Gen<string> SmallInt = Gen.Int[-3, 1000].Select(i => i.ToString(CultureInfo.InvariantCulture));

    /// <summary>Skin lists with ids around 0 to 8: missing, repeated, out of order, out of range, or null records.</summary>
    private static readonly Gen<string> SkinList =
        Gen.Frequency(
            (8, Gen.Select(Gen.Int[-2, 12], Bool, Bool).Select((id, g, n) => $"{{\"id\":{id},\"isGet\":{g},\"isNew\":{n}}}")),
            (1, Gen.Const("null")), (1, Gen.Const("{}")))
        .Array[0, 14].Select(items => "[" + string.Join(",", items) + "]");

    /// <summary>
    /// Each key maps to itself and repeats are dropped: 3, 3, 7 gives {"3":3,"7":7}.
    /// </summary>
    private static readonly Gen<string> StartDict =
        Gen.Int[-5, 300].Array[0, 6].Select(ks => "{" + string.Join(",", ks.Distinct().Select(k => $"\"{k}\":{k}")) + "}");

    /// <summary>Records whose members mostly hold values of their own kind (so most load and get repaired) and now and then anything.</summary>
    private static readonly Gen<string> Structured =
        Gen.Select(Gen.Int[0, 100], Gen.Bool).Array[typeof(PlayerDataParam).GetFields().Length].SelectMany(flags =>
        {
            // Reading the fields by reflection brings a new one in by itself, but a type not named
            // in the choice below is given a skin list.
            var fields = typeof(PlayerDataParam).GetFields();
            Gen<string> body = Gen.Const("");
            for (int i = 0; i < fields.Length; i++)
            {
                // Each field has its own pair. About half are left out, and a roll of 0 to 3 out
                // of 0 to 100, roughly 4 %, puts in a value of any kind.
                var (roll, present) = flags[i];
                if (!present) continue;
                var f = fields[i];
                var value = roll < 4 ? AnyScalar
                    : f.FieldType == typeof(bool) ? Bool
                    : f.FieldType == typeof(int) ? SmallInt
                    : f.FieldType == typeof(Dictionary<int, int>) ? StartDict
                    : SkinList;
                body = Gen.Select(body, value, (a, v) => Join(a, $"\"{f.Name}\":{v}"));
            }
            body = Gen.Select(body, Gen.OneOf(Gen.Const(""), AnyScalar.Select(v => $"\"unknown\":{v}")), Join);
            return body.Select(b => "{" + b + "}");
        });

    /// <summary>
    /// A comma goes in only between two non-empty parts, so a record with no members stays {} and
    /// not {,}.
    /// </summary>
    private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "," + b;

    /// <summary>Reads a save text as the game does; a record it yields must be whole and save back to itself.</summary>
    private static void Load(string text)
    {
        var record = PlayerData.ReadRecord(text, out var problem);
        if (record is null)
        {
            Assert.False(string.IsNullOrEmpty(problem));
            return;
        }
        // The checks below hold for a repaired record; what the reader returns may still have gaps
        // or ids out of range.
        PlayerData.Repair(record);
        // Only the first SkinCount entries are pinned to 0, 1, 2 and so on; longer lists pass.
        foreach (var ids in new[] { record._swordSkinDataList.Select(s => s.id), record._trailSkinDataList.Select(s => s.id) })
            Assert.Equal(Enumerable.Range(0, PlayerData.SkinCount), ids.Take(PlayerData.SkinCount));
        Assert.InRange(record._curSwordId, 0, PlayerData.SkinCount - 1);
        Assert.InRange(record._curTrailId, 0, PlayerData.SkinCount - 1);
        Assert.NotNull(record._LevelStartDict);

        string saved = JsonSerializer.Serialize(record, PlayerData.RecordJson);
        // The second read is not repaired, so a record that saving or loading alters shows up as a
        // different text.
        var again = PlayerData.ReadRecord(saved, out _);
        Assert.NotNull(again);
        Assert.Equal(saved, JsonSerializer.Serialize(again, PlayerData.RecordJson));
    }

    [Fact]
    public void Random_save_texts_load_or_are_refused_cleanly() =>
        Mutations.RandomText(Alphabet, 200).Sample(Load, iter: Mutations.Iterations);

    [Fact]
    public void Damaged_save_files_load_or_are_refused_cleanly() =>
        Mutations.Mutated(Seeds, Alphabet).Sample(Load, iter: Mutations.Iterations);

    [Fact]
    public void Save_files_with_odd_values_load_or_are_refused_cleanly() =>
        Structured.Sample(Load, iter: Mutations.Iterations);
}
