namespace Game.Client.Net.Calls;

/// <summary>Fetches every hero the player owns; a second answer after the heroes arrived changes nothing.</summary>
public sealed class WWWGetCharacters : WWWCall<GetCharactersReq, GetCharactersAck>
{
    protected override void Apply(GetCharactersAck ack)
    {
        if (!Global.Instance._inventory._char.SetLoaded()) return;
        Global.Instance._inventory.Add(ack._chars);
        // In the login batch the hero magic may have answered first; the heroes take it now.
        Global.Instance._characterMagicManager.RefreshHeroes();
        Global.Instance.UpdateCharacterEnchantContentsFunction();
    }
}
