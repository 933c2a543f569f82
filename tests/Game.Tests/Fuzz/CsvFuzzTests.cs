/*
 * Feeds random and damaged table text to AdTable and checks that reading survives it. Both tests
 * hand ReadAll to CsCheck's Sample, which runs it on each generated text and fails on an exception
 * or a broken assertion.
 */
using Bladewalk.Game.Tests.Config;
using CsCheck;

namespace Bladewalk.Game.Tests.Fuzz;

public class CsvFuzzTests : GameTest
{
    /// <summary>
    /// Characters repeated here, such as the comma, are drawn more often, so more texts break into
    /// cells and rows.
    /// </summary>
    private const string Alphabet = "ab,,,\r\n\n 01-.5eETrufls_备注渠道\t\"";

    /// <summary>
    /// The seeds end their lines with \r\n, \n and \r in turn, and hold an empty cell, a blank
    /// line, a number too big for int and NaN.
    /// </summary>
    private static readonly string[] Seeds =
    {
        "Spot,OPPO,VIVO,Count,On\r\n备注,广告位,渠道,次数,开关\r\nBanner,NativeBanner,Banner,3,True\r\nOpenGame,Interstitial,,1.5,false\r\n",
        "id,Count\n1,2\n2,-7\n\n3,99999999999\n",
        "Level,Speed\rA,1e3\rB,NaN\r",
    };

    /// <summary>Reads every cell of a table in every typed way; none of it may throw.</summary>
    private static void ReadAll(string text)
    {
        var t = AdTable.From(text);
        Assert.Equal(t.GetIDList().Count, t.GetDataRow());
        var header = t.levelArray[0];
        foreach (var id in t.GetIDList())
        {
            Assert.Equal(id.Trim(), id);
            Assert.NotEqual("", id);
            Assert.True(t.IsId(id));
            // The extra column is not one of the seeds' headers; a missing column must read as
            // non-null too.
            foreach (var column in header.Append("NoSuchColumn"))
            {
                Assert.NotNull(t.GetProperty(column, id));
                t.GetPropertyToInt(column, id);
                t.GetPropertyToFloat(column, id);
                t.GetPropertyToBool(column, id);
            }
        }
        Assert.Equal("", t.GetProperty("NoSuchColumn", "NoSuchRow"));
    }

    // Cells of the wrong kind are logged, one line each, and read as the default.
    [Fact]
    public void Random_tables_read_without_errors_escaping()
    {
        ExpectError("which is not");
        Mutations.RandomText(Alphabet, 300).Sample(ReadAll, iter: Mutations.Iterations);
    }

    [Fact]
    public void Damaged_tables_read_without_errors_escaping()
    {
        ExpectError("which is not");
        Mutations.Mutated(Seeds, Alphabet).Sample(ReadAll, iter: Mutations.Iterations);
    }
}
