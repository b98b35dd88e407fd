namespace Server.Calls;

/// <summary>Heroes, hero book, hero magic, skins, collection and parties.</summary>
public static class HeroCalls
{
    public static void Register(CallRegistry r)
    {
        r.Add("GetCharacters", ctx =>
        {
            var ack = ctx.Answer<GetCharactersAck>();
            ack._chars = ctx.Player.Characters();
            return ack;
        });
        r.Add("GetBookCharacter", ctx =>
        {
            var ack = ctx.Answer<GetBookCharacterAck>();
            ack._list = ctx.Player.BookCharacters();
            return ack;
        });
        r.Add("GetCharacterMagic", ctx =>
        {
            var ack = ctx.Answer<GetCharacterMagicAck>();
            ack.characterMagics = ctx.Player.CharacterMagics();
            return ack;
        });
        r.Add("GetSkinList", ctx =>
        {
            var ack = ctx.Answer<GetSkinListAck>();
            ack.skins = ctx.Player.Skins();
            return ack;
        });
        r.Add("GetCollection", ctx =>
        {
            var ack = ctx.Answer<GetCollectionAck>();
            ack._collectionList = ctx.Player.Collections();
            return ack;
        });
        r.Add("GetParty", ctx =>
        {
            var ack = ctx.Answer<GetPartyAck>();
            ack._partyList = ctx.Player.Parties();
            return ack;
        });
    }
}
