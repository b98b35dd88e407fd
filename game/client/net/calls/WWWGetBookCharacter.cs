namespace Game.Client.Net.Calls;

/// <summary>Fetches the heroes whose hero-book reward was taken.</summary>
public sealed class WWWGetBookCharacter : WWWCall<GetBookCharacterReq, GetBookCharacterAck>
{
    protected override void Apply(GetBookCharacterAck ack)
    {
        Global.Instance._gameData.SetBookCharacter(ack._list);
    }
}
