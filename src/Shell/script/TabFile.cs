using System.Globalization;
using System.Text;
using Engine;
using Engine.Content;

namespace X;

/// <summary>
/// A table read from (and writable to) tab-separated text: a header row of column names, then data rows,
/// addressed by 1-based row and column numbers or by column name. Typed getters fall back to defaults
/// instead of failing. Numbers are read and written in the invariant culture.
/// </summary>
public sealed class TabFile
{
    /// <summary>Number of columns: the header's cell count, raised by <see cref="NewColumn"/>.</summary>
    public int ColCount;

    /// <summary>Column name (trimmed) → column number from 1; a repeated name maps to its last column.</summary>
    public Dictionary<string, int> ColIndex = new(StringComparer.Ordinal);

    /// <summary>Row number → cells; row 1 is the header (cells as read), data rows are 2, 3, … in text order.</summary>
    public TabRows TabInfo = new();

    private const NumberStyles IntegerStyle = NumberStyles.Integer;

    // No thousands separators: "1,5" is not fifteen in any culture.
    private const NumberStyles FloatStyle = NumberStyles.Float;

    // ---- loading -----------------------------------------------------------------------------------

    /// <summary>A new table parsed from <paramref name="content"/>.</summary>
    public static TabFile LoadFromString(string content)
    {
        var table = new TabFile();
        table.ParseString(content);
        return table;
    }

    /// <summary>The table of a text asset loaded synchronously through the asset manager (the extension is cut off); null when there is none.</summary>
    public static TabFile? LoadFromFile(string fileName)
    {
        var manager = ShellHost.Require().Assets;
        if (manager == null)
        {
            Log.Error("TabFile: the asset manager is not running: " + fileName);
            return null;
        }

        var asset = manager.LoadAsset<TextAsset>(AssetManager.WithoutExtension(fileName ?? ""));
        return asset == null ? null : LoadFromString(asset.Text);
    }

    /// <summary>Starts an asynchronous load; the operation's <see cref="AsyncTabFile.Data"/> holds the table once done.</summary>
    public static AsyncTabFile LoadFromFileAsyc(string fileName) => LoadFromFileAsyc(fileName, null);

    /// <summary>Starts an asynchronous load; with <paramref name="CallBack"/> the text asset goes to it instead of being parsed.</summary>
    public static AsyncTabFile LoadFromFileAsyc(string fileName, Action<TextAsset>? CallBack)
    {
        var op = new AsyncTabFile(AssetManager.WithoutExtension(fileName ?? "")) { SetCallBack = CallBack };
        op.Start(ShellHost.Require().Assets);
        return op;
    }

    /// <summary>Fills this table from a file of the program's folders (others may keep it open); false when it cannot be opened.</summary>
    public bool LoadByIO(string fileName)
    {
        var full = Util.ResolveAllowed(fileName, false, "TabFile.LoadByIO");
        if (full == null) return false;
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            ParseReader(reader);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"TabFile: {fileName} cannot be opened: {e.Message}");
            return false;
        }
    }

    /// <summary>Fills this table from the text (what it held before is dropped).</summary>
    public void ParseString(string content) => Parse(content ?? "");

    /// <summary>Fills this table from the reader's text (what it held before is dropped).</summary>
    public void ParseReader(TextReader oReader) => Parse(oReader.ReadToEnd());

    /// <summary>
    /// A leading byte-order mark is skipped. Lines end at '\n', '\r' or "\r\n"; the first is the header, every following line (empty ones too) is a
    /// row, padded with empty cells up to the header's width. A final line break adds no row.
    /// </summary>
    private void Parse(string text)
    {
        ColCount = 0;
        ColIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        TabInfo = new TabRows(text.AsSpan().Count('\n') + 1);
        var pos = text.StartsWith('\uFEFF') ? 1 : 0; // a byte-order mark is not part of the first name
        var row = 1;
        while (pos < text.Length)
        {
            var rest = text.AsSpan(pos);
            var end = rest.IndexOfAny('\r', '\n');
            var line = end < 0 ? rest : rest[..end];
            var cells = SplitCells(text, pos, line.Length, row == 1 ? 0 : ColCount);
            if (row == 1)
            {
                for (var i = 0; i < cells.Length; i++) ColIndex[cells[i].Trim()] = i + 1;
                ColCount = cells.Length;
            }

            TabInfo.Add(cells);
            row++;
            if (end < 0) break;
            pos += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
        }
    }

    /// <summary>The tab-separated cells of text[start..start+length], padded with "" to at least <paramref name="width"/>.</summary>
    private static string[] SplitCells(string text, int start, int length, int width)
    {
        var line = text.AsSpan(start, length);
        var count = line.Count('\t') + 1;
        var cells = new string[Math.Max(count, width)];
        var at = 0;
        for (var i = 0; i < count; i++)
        {
            var tab = line[at..].IndexOf('\t');
            var len = tab < 0 ? line.Length - at : tab;
            cells[i] = len == 0 ? "" : text.Substring(start + at, len);
            at += len + 1;
        }

        for (var i = count; i < cells.Length; i++) cells[i] = "";
        return cells;
    }

    // ---- reading -----------------------------------------------------------------------------------

    /// <summary>The cell at a 1-based column; column 0 gives "". A missing row or a column past the row's end is an error.</summary>
    public string GetString(int row, int column)
    {
        if (column == 0) return "";
        if (!TabInfo.TryGetValue(row, out var cells)) throw new ArgumentOutOfRangeException(nameof(row), row, $"the table has no row {row}");
        if (column < 1 || column > cells.Length)
            throw new ArgumentOutOfRangeException(nameof(column), column, $"row {row} has no column {column} (it has {cells.Length})");
        return cells[column - 1];
    }

    /// <summary>The cell of the named column; "" when no column has that name.</summary>
    public string GetString(int row, string columnName) =>
        ColIndex.TryGetValue(columnName ?? "", out var column) ? GetString(row, column) : "";

    public int GetInteger(int row, int column) => TryCell(row, column, out var s) && int.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public int GetInteger(int row, string columnName, int defaultValue) =>
        TryCell(row, columnName, out var s) && int.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public long GetLong(int row, int column) => TryCell(row, column, out var s) && long.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public long GetLong(int row, string columnName, long defaultValue) =>
        TryCell(row, columnName, out var s) && long.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public uint GetUInteger(int row, int column) => TryCell(row, column, out var s) && uint.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public uint GetUInteger(int row, string columnName) =>
        TryCell(row, columnName, out var s) && uint.TryParse(s, IntegerStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public double GetDouble(int row, int column) => TryCell(row, column, out var s) && double.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public double GetDouble(int row, string columnName) =>
        TryCell(row, columnName, out var s) && double.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public float GetFloat(int row, int column) => TryCell(row, column, out var s) && float.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public float GetFloat(int row, string columnName) => GetFloat(row, columnName, 0f);

    public float GetFloat(int row, string columnName, float defalutValue) =>
        TryCell(row, columnName, out var s) && float.TryParse(s, FloatStyle, CultureInfo.InvariantCulture, out var v) ? v : defalutValue;

    /// <summary>True when the cell's integer is not 0.</summary>
    public bool GetBool(int row, int column) => GetInteger(row, column) != 0;

    public bool GetBool(int row, string columnName) => GetInteger(row, columnName, 0) != 0;

    /// <summary>
    /// The member of <typeparamref name="T"/> named by the cell; <paramref name="defalutValue"/> for an empty or
    /// missing cell, and (logged) for a cell that names no member.
    /// </summary>
    public T GetEnum<T>(int row, string columnName, T defalutValue) where T : struct, Enum
    {
        if (!TryCell(row, columnName, out var s) || s.Length == 0) return defalutValue;
        // Member names only: Enum.TryParse would also take numbers and comma lists.
        if (Array.IndexOf(Enum.GetNames<T>(), s) >= 0) return Enum.Parse<T>(s);
        Log.Error(string.Format(CultureInfo.InvariantCulture, "第{0}行，不存在该{1}{2}", row, columnName, s));
        return defalutValue;
    }

    public bool HasColumn(string colName) => colName != null && ColIndex.ContainsKey(colName);

    /// <summary>Number of rows, the header included.</summary>
    public int GetHeight() => TabInfo.Count;

    public int GetWidth() => ColCount;

    private bool TryCell(int row, int column, out string cell)
    {
        cell = "";
        if (column < 1 || !TabInfo.TryGetValue(row, out var cells) || column > cells.Length) return false;
        cell = cells[column - 1];
        return true;
    }

    private bool TryCell(int row, string columnName, out string cell)
    {
        cell = "";
        return columnName != null && ColIndex.TryGetValue(columnName, out var column) && TryCell(row, column, out cell);
    }

    // ---- editing and saving ------------------------------------------------------------------------

    /// <summary>
    /// Adds a column at the end (named unless <paramref name="colName"/> is empty; a name already present is an
    /// error): the header gets the name, every other row an empty cell. Returns the new <see cref="ColCount"/>.
    /// </summary>
    public int NewColumn(string colName)
    {
        if (!string.IsNullOrEmpty(colName) && ColIndex.ContainsKey(colName)) throw new ArgumentException($"the table already has a column '{colName}'", nameof(colName));
        // The new column's number is the new width, also when repeated header names left fewer names than columns.
        var column = ColCount + 1;
        if (!string.IsNullOrEmpty(colName)) ColIndex[colName] = column;
        ColCount = column;
        if (!TabInfo.ContainsKey(1)) TabInfo.Add([]);
        foreach (var row in TabInfo.Keys.ToArray())
        {
            var cells = new List<string>(TabInfo[row]);
            while (cells.Count < column - 1) cells.Add("");
            // A row with cells beyond the named columns keeps them after the new column's cell.
            cells.Insert(column - 1, row == 1 ? colName ?? "" : "");
            TabInfo[row] = [.. cells];
        }

        return ColCount;
    }

    /// <summary>Appends a row of <see cref="ColCount"/> empty cells; returns the number of rows.</summary>
    public int NewRow()
    {
        var cells = new string[ColCount];
        Array.Fill(cells, "");
        TabInfo.Add(cells);
        return TabInfo.Count;
    }

    /// <summary>
    /// Writes the value's text (invariant culture; booleans as 1 and 0, as <see cref="GetBool(int, int)"/> reads
    /// them) into the cell. In row 1 this renames the column. False for a missing row or a column outside 1…<see cref="ColCount"/>.
    /// </summary>
    public bool SetValue<T>(int row, int column, T value) => SetCell(row, column, value);

    public bool SetValue<T>(int row, string columnName, T value) =>
        columnName != null && ColIndex.TryGetValue(columnName, out var column) && SetCell(row, column, value);

    /// <summary>The scripts' form of <see cref="SetValue{T}(int, int, T)"/>.</summary>
    public bool SetValue(int row, int column, object? value) => SetCell(row, column, value);

    public bool SetValue(int row, string columnName, object? value) => SetValue<object?>(row, columnName, value);

    private bool SetCell<T>(int row, int column, T value)
    {
        if (!TabInfo.TryGetValue(row, out var cells) || column < 1 || column > ColCount) return false;
        if (column > cells.Length)
        {
            Array.Resize(ref cells, ColCount);
            for (var i = 0; i < cells.Length; i++) cells[i] ??= "";
            TabInfo[row] = cells;
        }

        var text = TextOf(value);
        if (row == 1)
        {
            foreach (var (name, number) in ColIndex.ToArray())
                if (number == column)
                    ColIndex.Remove(name);
            ColIndex[text.Trim()] = column;
        }

        cells[column - 1] = text;
        return true;
    }

    private static string TextOf<T>(T value) => value switch
    {
        null => "",
        bool b => b ? "1" : "0",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Writes the rows in order, cells joined by tabs and every row ended by "\r\n", as UTF-8, replacing the
    /// file (in the program's folders only). False, logged, when it cannot be written.
    /// </summary>
    public bool Save(string fileName)
    {
        var full = Util.ResolveAllowed(fileName, true, "TabFile.Save");
        if (full == null) return false;
        var sb = new StringBuilder();
        foreach (var cells in TabInfo.Values)
        {
            sb.AppendJoin('\t', cells);
            sb.Append("\r\n");
        }

        try
        {
            AtomicFile.Write(full, Encoding.UTF8.GetBytes(sb.ToString()));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("可能文件正在被Excel打开?" + e.Message);
            return false;
        }
    }
}
