namespace Game.Rules.Tables;

/// <summary>One bonus row: what kind of bonus (<see cref="DesignContentsFunction"/>), on what target, by how much.</summary>
public sealed class ContentsFunctionData
{
    public int _designId;
    public int _condition;
    public float _value;
    public float _valuePlus;

    public override string ToString() => $"bonus {_designId} on {_condition}: {_value}/{_valuePlus}";
}

/// <summary>One goal that missions and achievements count: a criteria type, two conditions and the value to reach.</summary>
public sealed class CriteriaData
{
    public int _type;
    public int _condition1;
    public int _condition2;
    public int _value;

    /// <summary>Reads the goal columns "criteriaType", "criteriaCondition" (first two entries) and "criteriaValue".</summary>
    public static CriteriaData Read(System.Xml.XmlElement row) => Read(row, "criteriaType", "criteriaCondition", "criteriaValue");

    public static CriteriaData Read(System.Xml.XmlElement row, string typeColumn, string conditionColumn, string valueColumn)
    {
        var c = new CriteriaData
        {
            _type = UtilXml.GetAttrVal_I(row, typeColumn),
            _value = UtilXml.GetAttrVal_I(row, valueColumn),
        };
        var conditions = TableBase.GetSplitList<int>(row, conditionColumn);
        if (conditions.Count > 0) c._condition1 = conditions[0];
        if (conditions.Count > 1) c._condition2 = conditions[1];
        return c;
    }
}
