namespace Game.Client.Net.Calls;

/// <summary>Fetches the magic set on the heroes; applied only on a plain success.</summary>
public sealed class WWWGetCharacterMagic : WWWCall<GetCharacterMagicReq, GetCharacterMagicAck>
{
    protected override void Apply(GetCharacterMagicAck ack)
    {
        if (ack._result != STATE.STATE_SUCCESS) return;
        Global.Instance._characterMagicManager.SetMagicList(ack.characterMagics);
    }
}
