using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Reads and writes a CSV file at a file-system path, cell by cell. Row 0 is the header; columns
/// count from 1. Cells outside the table log "out of range" and read as empty text.
/// </summary>
public sealed class CSVFileTool
{
    public const string OutOfRange = "out of range";

    public readonly List<List<string>> dataArray = new();
    public int colCount;
    public int rowCount;
    public string filePath;

    public CSVFileTool(string path)
    {
        filePath = path;
        OpenCSV();
    }

    /// <summary>Reads the file line by line (CR, LF or CR LF end a line). A missing file gives an empty table.</summary>
    public void OpenCSV()
    {
        if (!File.Exists(filePath))
        {
            Log.Warning($"CSV file {filePath} does not exist; the table starts empty");
            return;
        }
        try
        {
            using var reader = new StreamReader(filePath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
            {
                var cells = new List<string>(line.Split(','));
                if (dataArray.Count == 0) colCount = cells.Count;
                else rowCount++;
                dataArray.Add(cells);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"CSV file {filePath} could not be read: {e.Message}");
        }
    }

    private int HeaderCount => dataArray.Count > 0 ? dataArray[0].Count : 0;

    private bool InRange(int row, int col) => col >= 1 && row >= 0 && row < dataArray.Count && col <= HeaderCount;

    /// <summary>The cell at row <paramref name="row"/> (0 = header) and column <paramref name="col"/> (from 1).</summary>
    public string this[int row, int col]
    {
        get
        {
            if (!InRange(row, col))
            {
                Log.Error(OutOfRange);
                return "";
            }
            var cells = dataArray[row];
            return col - 1 < cells.Count ? cells[col - 1] : "";
        }
        set
        {
            if (!InRange(row, col))
            {
                Log.Error(OutOfRange);
                return;
            }
            SetCell(dataArray[row], col - 1, value);
        }
    }

    /// <summary>The cell at row <paramref name="row"/> of the column headed <paramref name="colName"/> (first match).</summary>
    public string this[int row, string colName]
    {
        get
        {
            int col = ColumnOf(colName);
            if (row < 0 || row >= dataArray.Count || col < 0)
            {
                Log.Error(OutOfRange);
                return "";
            }
            var cells = dataArray[row];
            return col < cells.Count ? cells[col] : "";
        }
        set
        {
            int col = ColumnOf(colName);
            if (row < 0 || row >= dataArray.Count || col < 0)
            {
                Log.Info(OutOfRange);
                return;
            }
            SetCell(dataArray[row], col, value);
        }
    }

    private int ColumnOf(string colName) => dataArray.Count > 0 ? dataArray[0].IndexOf(colName) : -1;

    private static void SetCell(List<string> cells, int index, string value)
    {
        while (cells.Count <= index) cells.Add("");
        cells[index] = value ?? "";
    }

    /// <summary>Writes the whole file anew (UTF-8 with byte-order mark): rows cut or padded to the header's width, joined by line feeds.</summary>
    public void SaveCSV()
    {
        int k = HeaderCount;
        var sb = new StringBuilder();
        for (int r = 0; r < dataArray.Count; r++)
        {
            if (r > 0) sb.Append('\n');
            var cells = dataArray[r];
            for (int c = 0; c < k; c++)
            {
                if (c > 0) sb.Append(',');
                if (c < cells.Count) sb.Append(cells[c]);
            }
        }
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        byte[] bom = utf8.GetPreamble();
        string text = sb.ToString();
        byte[] bytes = new byte[bom.Length + utf8.GetByteCount(text)];
        bom.CopyTo(bytes, 0);
        utf8.GetBytes(text, 0, text.Length, bytes, bom.Length);
        Platform.WriteFileAtomically(filePath, bytes);
    }

    /// <summary>Removes every row but the header.</summary>
    public void DelectAllDataRow()
    {
        if (dataArray.Count > 1) dataArray.RemoveRange(1, dataArray.Count - 1);
        rowCount = 0;
    }

    /// <summary>Removes every row, header included; the file changes at the next <see cref="SaveCSV"/>.</summary>
    public void ClearFile()
    {
        dataArray.Clear();
        rowCount = 0;
    }

    /// <summary>Row <paramref name="index"/> − 1, so <c>GetRow(1)</c> is the header; null (logged) outside the table.</summary>
    public List<string>? GetRow(int index)
    {
        if (index < 1 || index > dataArray.Count)
        {
            Log.Error(OutOfRange);
            return null;
        }
        return dataArray[index - 1];
    }

    public void AddNewRow(List<string> cells)
    {
        if (dataArray.Count == 0) colCount = cells.Count;
        else rowCount++;
        dataArray.Add(cells);
    }

    public void AddNewRow(string[] cells) => AddNewRow(new List<string>(cells));

    /// <summary>Removes row <paramref name="index"/> (0 = header) when it exists.</summary>
    public void RemoveRow(int index)
    {
        if (index < 0 || index >= dataArray.Count) return;
        dataArray.RemoveAt(index);
        rowCount--;
    }
}
