using System.Xml;

namespace Game.Rules.Tables;

/// <summary>
/// A design table that cannot be loaded as it stands: a malformed number, a repeated key where the
/// table forbids one, lists whose lengths do not match. The message names the table, the row and
/// the column so that whoever edits the content finds the cell.
/// </summary>
public sealed class TableDataException : Exception
{
    public TableDataException(string? column, string problem, Exception? inner = null)
        : base(Compose(null, 0, null, column, problem), inner)
    {
        Column = column;
        Problem = problem;
    }

    private TableDataException(string table, int row, string? rowKey, string? column, string problem, Exception? inner)
        : base(Compose(table, row, rowKey, column, problem), inner)
    {
        Table = table;
        Row = row;
        RowKey = rowKey;
        Column = column;
        Problem = problem;
    }

    /// <summary>The table class name; null until the loader knows it.</summary>
    public string? Table { get; }

    /// <summary>Row number counted from 1 in file order; 0 when the whole document is at fault.</summary>
    public int Row { get; }

    /// <summary>The row's id column as written, when it has one.</summary>
    public string? RowKey { get; }

    public string? Column { get; }

    public string Problem { get; }

    /// <summary>The same problem placed in a table and row.</summary>
    public TableDataException At(string table, int row, XmlElement? element)
    {
        string? key = null;
        if (element != null)
        {
            foreach (var k in KeyColumns)
                if (element.HasAttribute(k)) { key = $"{k}=\"{element.GetAttribute(k)}\""; break; }
        }
        return new TableDataException(table, row, key, Column, Problem, InnerException);
    }

    /// <summary>The same problem placed in a table (document-level faults).</summary>
    public TableDataException In(string table) => new(table, Row, RowKey, Column, Problem, InnerException);

    private static readonly string[] KeyColumns = ["id", "idx", "configName", "Name", "Environment", "Key", "skillFunctionId", "buffSkillId", "teamLevel", "state", "characterMagicGrade"];

    private static string Compose(string? table, int row, string? rowKey, string? column, string problem)
    {
        var where = new List<string>();
        if (table != null) where.Add($"table {table}");
        if (row > 0) where.Add(rowKey == null ? $"row {row}" : $"row {row} ({rowKey})");
        if (column != null) where.Add($"column {column}");
        return where.Count == 0 ? problem : $"{string.Join(", ", where)}: {problem}";
    }
}
