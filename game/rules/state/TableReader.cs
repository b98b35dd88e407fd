namespace Game.Rules.State;

/// <summary>A player model whose rules read the tables it is handed (the server's own set), else the default set.</summary>
public abstract class TableReader
{
    private TableSet? _tables;

    public TableSet Tables
    {
        get => _tables ?? TableSet.Default;
        set => _tables = value;
    }
}
