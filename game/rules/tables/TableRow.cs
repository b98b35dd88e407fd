using System.Text.Json.Serialization;

namespace Game.Rules.Tables;

/// <summary>
/// Base of a table's row record: it knows the set it was loaded into, so a row's helpers read the
/// other tables of the same set. A row made by hand reads the default set.
/// </summary>
public abstract class TableRow
{
    private TableSet? _set;

    [JsonIgnore]
    public TableSet Set
    {
        get => _set ?? TableSet.Default;
        internal set => _set = value;
    }
}
