namespace Game.Rules.State;

// The design rows behind the altar and relic records, from the default tables unless a set is handed in.

public partial class Altar
{
    public DesignAltarFunction.Data? GetDesignAltarFunction(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignAltarFunction>()?.GetData(_altarId);

    public DesignAltarFunctionLevel.Data? GetDesignAltarFunctionLevel(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignAltarFunctionLevel>()?.GetData(_altarId, _level);

    /// <summary>The one bonus row of the function at its level; none without a function row.</summary>
    public List<ContentsFunctionData> GetContentsFunction(TableSet? tables = null) => GetDesignAltarFunction(tables)?.GetContentsFunction(_level) ?? new();
}

public partial class AltarSacrifice
{
    public DesignAltarSacrifice.Data? GetDesignAltarSacrifice(TableSet? tables = null) =>
        (tables ?? TableSet.Default).Get<DesignAltarSacrifice>()?.GetData(_slot, _step);
}

public partial class Relic
{
    public DesignRelic.Data? GetDesignRelic(TableSet? tables = null) => (tables ?? TableSet.Default).Get<DesignRelic>()?.GetData(_relicId);

    /// <summary>The relic's design bonus rows; none without a relic row.</summary>
    public List<ContentsFunctionData> GetContentsFunction(TableSet? tables = null) => GetDesignRelic(tables)?._contentsFunctionData.ToList() ?? new();
}
