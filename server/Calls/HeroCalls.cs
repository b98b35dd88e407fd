/*
 * Puts the hero calls into the registry: the raising, reward and party-saving calls go in through
 * RegisterGrowth, while the read calls below take no input from the request and set one list from
 * the player store on their ack.
 */
namespace Server.Calls;

/// <summary>Heroes, hero book, hero magic, skins, collection and parties.</summary>
public static partial class HeroCalls
{
    public static void Register(CallRegistry r)
    {
        RegisterGrowth(r);
        r.Fetch<GetCharactersAck>("GetCharacters", (ctx, ack) => ack._chars = ctx.Player.Characters());
        r.Fetch<GetBookCharacterAck>("GetBookCharacter", (ctx, ack) => ack._list = ctx.Player.BookCharacters());
        r.Fetch<GetCharacterMagicAck>("GetCharacterMagic", (ctx, ack) => ack.characterMagics = ctx.Player.CharacterMagics());
        r.Fetch<GetSkinListAck>("GetSkinList", (ctx, ack) => ack.skins = ctx.Player.Skins());
        r.Fetch<GetCollectionAck>("GetCollection", (ctx, ack) => ack._collectionList = ctx.Player.Collections());
        r.Fetch<GetPartyAck>("GetParty", (ctx, ack) => ack._partyList = ctx.Player.Parties());
    }
}
