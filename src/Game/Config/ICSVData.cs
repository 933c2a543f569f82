using System.Globalization;
using System.Text;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// A designer table shipped as comma-separated text under "Data/CSV/": one row per id, read by
/// column name as text, integer, float or bool. No quoting: a comma always separates cells.
/// </summary>
public abstract class ICSVData<T> : Singleton<T> where T : class, new()
{
    public const string path = "Data/CSV/";

    /// <summary>Cell values by column header + "_" + row id.</summary>
    public Dictionary<string, string> DataTable = new();
    public string[][] levelArray = Array.Empty<string[]>();
    public List<string> idList = new();
    public int DataRow;
    protected readonly StringBuilder keysb = new();

    /// <summary>The table's name, for messages.</summary>
    public string TableName { get; private set; } = typeof(T).Name;

    public virtual int GetDataRow() => DataRow;
    public virtual List<string> GetIDList() => idList;

    /// <summary>(Re)loads the table from the text resource "Data/CSV/" + <paramref name="fileName"/>.</summary>
    public void InitData(string fileName)
    {
        TableName = fileName;
        string? text = Resources.LoadText(path + fileName);
        if (text is null)
        {
            Log.Error($"CSV table \"{path + fileName}\" is missing; every cell of it reads as empty");
            text = "";
        }
        Parse(text);
    }

    /// <summary>Fills the table from CSV text: header line first, then one data row per line.</summary>
    internal void Parse(string text)
    {
        DataTable.Clear();
        idList.Clear();
        var lines = text.Split('\r');
        if (lines.Length <= 1) lines = text.Split('\n');
        levelArray = new string[lines.Length][];
        for (int i = 0; i < lines.Length; i++) levelArray[i] = lines[i].Split(',');

        var header = levelArray[0];
        DataRow = levelArray.Length - 1;
        for (int i = 1; i < levelArray.Length; i++)
        {
            var row = levelArray[i];
            // Blank lines (also the "\n" left after CR LF line ends) and lines whose first cell is
            // Chinese (a second header of column descriptions) hold no data.
            string id = row[0].Trim();
            if (id.Length == 0 || !IsId(id))
            {
                DataRow--;
                continue;
            }
            idList.Add(id);
            // A row shorter than the header leaves its last cells unset: they read as empty.
            int cells = Math.Min(header.Length, row.Length);
            for (int j = 1; j < cells; j++) DataTable[header[j] + "_" + id] = row[j];
        }
    }

    /// <summary>True when the text, trimmed, holds no Chinese ideograph (such rows describe columns, not data).</summary>
    public bool IsId(string str)
    {
        foreach (char c in str.AsSpan().Trim())
            if (c >= '\u4E00' && c <= '\u9FA5') return false;
        return true;
    }

    public virtual string GetProperty(string name, int id) => GetProperty(name, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The cell of column <paramref name="name"/> in row <paramref name="id"/>, or empty text.</summary>
    public virtual string GetProperty(string name, string id)
    {
        keysb.Clear().Append(name).Append('_').Append(id);
        return DataTable.TryGetValue(keysb.ToString(), out var value) ? value : "";
    }

    public int GetPropertyToInt(string name, int id) => GetPropertyToInt(name, id.ToString(CultureInfo.InvariantCulture));
    public int GetPropertyToInt(string name, string id) =>
        Typed(name, id, "an integer", static s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : (int?)null);

    public float GetPropertyToFloat(string name, int id) => GetPropertyToFloat(name, id.ToString(CultureInfo.InvariantCulture));
    public float GetPropertyToFloat(string name, string id) =>
        Typed(name, id, "a number", static s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : (float?)null);

    public bool GetPropertyToBool(string name, int id) => GetPropertyToBool(name, id.ToString(CultureInfo.InvariantCulture));
    public bool GetPropertyToBool(string name, string id) =>
        Typed(name, id, "True or False", static s => bool.TryParse(s, out bool v) ? v : (bool?)null);

    /// <summary>Does nothing: calling it through Instance makes and loads the table.</summary>
    public void JustInit() { }

    /// <summary>An empty cell reads as the type's zero; a cell that does not parse is logged and reads as zero too.</summary>
    private TValue Typed<TValue>(string name, string id, string expected, Func<string, TValue?> parse) where TValue : struct
    {
        string cell = GetProperty(name, id);
        if (cell.Length == 0) return default;
        var value = parse(cell);
        if (value is not null) return value.Value;
        Log.Error($"{TableName}: cell {name} of row {id} holds \"{cell}\", which is not {expected}; it reads as {default(TValue)}");
        return default;
    }
}
