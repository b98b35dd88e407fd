namespace Game.Rules.State;

/// <summary>One segment of an exp gauge's run: from start to end of a bar of max; a filled bar carries the exp that shows the level reached.</summary>
public class IncreaseGaugeData
{
    public long _start;
    public long _end;
    public long _max;
    public long _value;
}
