/*
 * Covers two ways of reading comma-separated tables. CsvTableTests parses text into AdTable, where
 * the first line names the columns and the first cell of a row is its id, and reads cells by
 * column and id. CsvFileToolTests writes a real file, opens it with CSVFileTool, and reads, edits
 * and saves it by row and column. Both also check what is logged: missing table cells read
 * silently as empty, while a cell that does not parse or a position outside the file's table is
 * reported.
 */
namespace Bladewalk.Game.Tests.Config;

/// <summary>A table class of the game's shape, filled from text by the tests.</summary>
public sealed class AdTable : ICSVData<AdTable>
{
    /// <summary>
    /// Parses the text directly, so a test needs no asset; InitData, in contrast, loads a table by
    /// name.
    /// </summary>
    public static AdTable From(string text)
    {
        var t = new AdTable();
        t.Parse(text);
        return t;
    }
}

public class CsvTableTests : GameTest
{
    /// <summary>
    /// Only two of the lines after the header become rows: the one with a Chinese id and the blank
    /// one are dropped. "  OpenGame " has spaces round its id and an empty VIVO cell.
    /// </summary>
    private const string Lf =
        "Spot,OPPO,VIVO,Count\n" +
        "备注,广告位,渠道,次数\n" +
        "Banner,NativeBanner,Banner,3\n" +
        "\n" +
        "  OpenGame ,Interstitial,,1.5\n";

    [Theory]
    [InlineData("LF")]
    [InlineData("CRLF")]
    [InlineData("CR")]
    [InlineData("LF, no final break")]
    public void Line_ends_do_not_change_the_table(string ends)
    {
        // Count is the last column, so a carriage return left on a line would show up in its
        // cells.
        string text = ends switch
        {
            "CRLF" => Lf.Replace("\n", "\r\n"),
            "CR" => Lf.Replace("\n", "\r"),
            "LF, no final break" => Lf.TrimEnd('\n'),
            _ => Lf,
        };
        var t = AdTable.From(text);
        // Ids come in file order and trimmed.
        Assert.Equal(new[] { "Banner", "OpenGame" }, t.GetIDList());
        Assert.Equal(2, t.GetDataRow());
        Assert.Equal("NativeBanner", t.GetProperty("OPPO", "Banner"));
        Assert.Equal("Banner", t.GetProperty("VIVO", "Banner"));
        Assert.Equal("Interstitial", t.GetProperty("OPPO", "OpenGame"));
        Assert.Equal(3, t.GetPropertyToInt("Count", "Banner"));
        Assert.Equal(1.5f, t.GetPropertyToFloat("Count", "OpenGame"));
    }

    // column, row id → text; missing columns, rows and cells read as empty text.
    [Theory]
    [InlineData("VIVO", "OpenGame", "")]
    [InlineData("Huawei", "Banner", "")]
    [InlineData("OPPO", "Nothing", "")]
    [InlineData("OPPO", "备注", "")]
    [InlineData("Count", "Short", "")]
    [InlineData("OPPO", "Short", "Video")]
    [InlineData("OPPO", "7", "Seven")]
    public void Missing_cells_read_as_empty_text(string column, string id, string expected)
    {
        // "Short" ends after its second cell, so its Count is missing, not empty. The id 7 can be
        // asked for as text or as a number.
        var t = AdTable.From(Lf + "Short,Video\n7,Seven,x,y\n");
        Assert.Equal(expected, t.GetProperty(column, id));
        Assert.Equal("Seven", t.GetProperty("OPPO", 7));
        // Cells that hold text would fail to parse as numbers; only the missing ones must give
        // zero and false without a log entry.
        if (expected.Length > 0) return;
        Assert.Equal(0, t.GetPropertyToInt(column, id));
        Assert.False(t.GetPropertyToBool(column, id));
        Assert.Equal(0f, t.GetPropertyToFloat(column, id));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    public void Bools_read_in_any_letter_case(string cell, bool value) =>
        Assert.Equal(value, AdTable.From($"id,On\nrow,{cell}\n").GetPropertyToBool("On", "row"));

    [Fact]
    public void A_cell_that_does_not_parse_is_logged_and_reads_as_zero()
    {
        ExpectError("which is not");
        var t = AdTable.From("id,Count,On\nrow,many,maybe\n");
        Assert.Equal(0, t.GetPropertyToInt("Count", "row"));
        Assert.False(t.GetPropertyToBool("On", "row"));
        // One entry for each failed read, Count and On; parsing the table itself logs nothing.
        Assert.Equal(2, Errors.Count);
        Assert.Contains(Errors, e => e.Contains("Count") && e.Contains("row") && e.Contains("many"));
    }

    [Fact]
    public void A_comma_always_splits_and_cells_other_than_the_id_are_not_trimmed()
    {
        // Quotes have no special meaning, so "x,y" becomes two cells. That pushes " z " into a
        // fourth cell, for which the header has no column.
        var t = AdTable.From("id,A,B\nrow,\"x,y\", z \n");
        Assert.Equal("\"x", t.GetProperty("A", "row"));
        Assert.Equal("y\"", t.GetProperty("B", "row"));
    }

    [Fact]
    public void Reloading_replaces_the_rows_and_a_missing_table_is_reported()
    {
        ExpectError("Data/CSV/NoSuchTable");
        var t = AdTable.From(Lf);
        // The failed load still clears the table: the rows read before are gone, not kept as stale
        // data.
        t.InitData("NoSuchTable");
        Assert.Empty(t.GetIDList());
        Assert.Equal("", t.GetProperty("OPPO", "Banner"));
        Assert.Contains(Errors, e => e.Contains("Data/CSV/NoSuchTable"));
    }

    /// <summary>
    /// A single ideograph anywhere is enough to rule a cell out. Empty text passes, so the blank
    /// line in Lf has to be dropped by something other than this check.
    /// </summary>
    [Theory]
    [InlineData("Banner", true)]
    [InlineData(" 备注 ", false)]
    [InlineData("Level一", false)]
    [InlineData("", true)]
    public void Ids_are_rows_without_Chinese_ideographs(string cell, bool isId) =>
        Assert.Equal(isId, AdTable.From("").IsId(cell));
}

public class CsvFileToolTests : GameTest
{
    private CSVFileTool Open(string text)
    {
        // Each call overwrites the same file. The folder is made first because WriteAllText does
        // not create one.
        var path = DataFile("tables/t.csv");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return new CSVFileTool(path);
    }

    [Fact]
    public void Cells_are_read_by_position_and_by_header_name()
    {
        var csv = Open("name,hp,speed\r\ngun,3,1.5\nboss,20,0.5\r");
        // The header is not counted as a row, and CRLF, LF and a lone CR each end a line, even
        // within one file.
        Assert.Equal((3, 2), (csv.colCount, csv.rowCount));
        // In the indexer row 0 is the header and columns count from 1.
        Assert.Equal("hp", csv[0, 2]);
        Assert.Equal("boss", csv[2, 1]);
        Assert.Equal("1.5", csv[1, "speed"]);
        // GetRow counts from 1 at the header, so its row 1 is the indexer's row 0.
        Assert.Equal(new[] { "name", "hp", "speed" }, csv.GetRow(1));
        Assert.Empty(Errors);
    }

    // Outside the table: "out of range" is logged and the read gives empty text.
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, 1)]
    [InlineData(1, -2)]
    [InlineData(3, 1)]
    [InlineData(1, 4)]
    public void Reads_outside_the_table_log_out_of_range(int row, int col)
    {
        ExpectError(CSVFileTool.OutOfRange);
        // Two data rows and three columns, so (3, 1) is one row too far and (1, 4) one column too
        // far.
        var csv = Open("name,hp,speed\ngun,3,1.5\nboss,20\n");
        Assert.Equal("", csv[row, col]);
        Assert.Equal(CSVFileTool.OutOfRange, Assert.Single(Errors));
        // The write logs a second entry and must leave both the cells in memory and the file as
        // they were.
        csv[row, col] = "written";
        Assert.Equal(2, Errors.Count);
        Assert.DoesNotContain("written", File.ReadAllText(csv.filePath) + string.Concat(csv.dataArray.SelectMany(r => r)));
    }

    [Fact]
    public void A_short_row_reads_and_writes_its_missing_cells_safely()
    {
        var csv = Open("name,hp,speed\nboss,20\n");
        Assert.Equal("", csv[1, 3]);
        // The row has only two cells, so it has to grow to take the third.
        csv[1, "speed"] = "0.5";
        Assert.Equal("0.5", csv[1, 3]);
        // There is no row 5. Written by header name, this is logged as Info, whereas the same
        // mistake by position is an error.
        csv[5, "speed"] = "x";
        Assert.Contains(Logged, l => l.Level == Bladewalk.Engine.LogLevel.Info && l.Message == CSVFileTool.OutOfRange);
    }

    [Fact]
    public void Saving_writes_a_bom_header_width_rows_and_no_final_line_feed()
    {
        var csv = Open("name,hp\ngun,3,extra\n");
        csv.AddNewRow(new[] { "boss", "20" });
        csv.AddNewRow(new List<string> { "fly" });
        csv[1, 2] = "4";
        // Rows count from 1 after the header, so this takes out "gun"; "boss" and "fly" remain. On
        // saving, "fly" is padded to the two columns of the header, hence "fly,".
        csv.RemoveRow(1);
        csv.SaveCSV();
        Assert.Equal("\uFEFFname,hp\nboss,20\nfly,", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(csv.filePath)));
        Assert.Equal(2, new CSVFileTool(csv.filePath).rowCount);

        // Keeps the header, while ClearFile further down drops that as well.
        csv.DelectAllDataRow();
        csv.SaveCSV();
        Assert.Equal("\uFEFFname,hp", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(csv.filePath)));
        csv.ClearFile();
        Assert.Equal(0, csv.rowCount);
        Assert.Empty(csv.dataArray);
    }

    [Fact]
    public void A_missing_file_opens_as_an_empty_table_that_can_be_saved()
    {
        // Unlike Open, this test creates neither the file nor its folder before saving.
        var csv = new CSVFileTool(DataFile("new/t.csv"));
        Assert.Empty(csv.dataArray);
        csv.AddNewRow(new[] { "a", "b" });
        csv.SaveCSV();
        Assert.True(File.Exists(DataFile("new/t.csv")));
    }
}
