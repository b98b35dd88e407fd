namespace Game.Rules.State;

/// <summary>
/// The account fields the sign-in and the local server read, and the merge every answer runs.
/// The player model completes the record (team level, level-up reaction, user code).
/// </summary>
public partial class CUser
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public int _id;
    public DateTime _createTime = Epoch;
    public long _exp;
    public string _name = "";
    public int _itemInvenMax;
    public int _charInvenMax;
    public int _partySlot;
    public bool _isCreated;
    public DateTime _prevConnectTime = Epoch;
    public DateTime _lastConnectTime = Epoch;

    public CUser()
    {
    }

    public CUser(int id, DateTime createTime, long exp, string name, int itemInvenMax, int charInvenMax, int partySlot,
        DateTime prevConnectTime, DateTime lastConnectTime, bool isCreated)
    {
        _id = id;
        _createTime = createTime;
        _exp = exp;
        _name = name;
        _itemInvenMax = itemInvenMax;
        _charInvenMax = charInvenMax;
        _partySlot = partySlot;
        _prevConnectTime = prevConnectTime;
        _lastConnectTime = lastConnectTime;
        _isCreated = isCreated;
    }

    private CUser Copy() => new(_id, _createTime, _exp, _name ?? "", _itemInvenMax, _charInvenMax, _partySlot,
        _prevConnectTime, _lastConnectTime, _isCreated);

    /// <summary>
    /// Puts a copy of <paramref name="source"/> into <paramref name="target"/> when it carries an
    /// account; a record without one leaves a copy of this record, so an answer without an account
    /// changes nothing. A logged-in account whose team level rises asks for the newest mail (the
    /// level reward waits there) and, in the main scene, celebrates; the first answer after login
    /// (no account yet) never does.
    /// </summary>
    public void SetData(ref CUser target, CUser? source) => SetData(ref target, source, TableSet.Default.Get<DesignTeamLevel>());

    public void SetData(ref CUser target, CUser? source, DesignTeamLevel? levels)
    {
        if (source is not { _id: > 0 })
        {
            target = Copy();
            return;
        }
        var root = Global.Instance;
        long? expBefore = root._User._id > 0 ? root._User._exp : null;
        target = source.Copy();
        var client = StateClient.Current;
        if (expBefore is { } before && target.IsLevelUp(before, levels))
        {
            client.SendLastStorage();
            if (client.IsMainScene) client.OpenLevelUp(root._User._exp);
        }
        UpdateUI();
    }
}
