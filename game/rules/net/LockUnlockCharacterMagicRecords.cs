namespace Game.Rules.Net;

/// <summary>Turns the lock of one magic slot of a hero.</summary>
public class LockUnlockCharacterMagicReq : ReqParam
{
    public int characterID;
    public byte positionNo;
}

public class LockUnlockCharacterMagicAck : AckParam
{
    public bool isLocked;
}
