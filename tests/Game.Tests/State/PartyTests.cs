/*
 * Checks how new heroes are placed into the current party, when the party marker shows, and how
 * battle copies are made. The Party helper logs a player in, sets the tower's slot count and
 * stores two parties, after which tests work through PartyManager's singleton. In a party's
 * _charIdxList the index is the position and 0 means an empty one. The usable positions are
 * limited by the tower's slots, by nine in total and by the length of the list. Requests that were
 * sent are read from the client's SentParties.
 */
namespace Game.Tests.State;

/// <summary>Parties from a recorded party answer: the automatic fill, the marker and the battle copies.</summary>
public class PartyTests
{
    /// <summary>A player whose current party is slot 1, with a tower of the given slot count and heroes 5, 7, 9 and 11 owned.</summary>
    private static PlayerWorld Party(int towerSlots, string party = "[5, 0, 7, 0]")
    {
        var w = new PlayerWorld();
        w.Login(); // current party slot 1
        // The tower set below has level 1 and takes its slot count from this row.
        w.Tables.LoadRows<DesignTower>($"id=\"1\" level=\"1\" slot=\"{towerSlots}\"");
        w.Root._towerManager.InitTower(new Tower { _level = 1 });
        foreach (var idx in new long[] { 5, 7, 9, 11 })
            w.Inventory.Add(new Character { _idx = idx, _designId = 1000 + (int)idx, _count = 1, _level = (int)idx, _equip = [true, false] });
        PartyManager.Instance.SetParty(RecordJson.Deserialize<GetPartyAck>(
            $$"""{ "_partyList": [ { "_userId": 7, "_slot": 1, "_charIdxList": {{party}} }, { "_userId": 7, "_slot": 2, "_charIdxList": [9] } ] }""")._partyList);
        return w;
    }

    [Fact]
    public void New_heroes_fill_free_usable_positions_in_place_and_one_request_stores_the_party()
    {
        using var w = Party(towerSlots: 3);
        var party = PartyManager.Instance.GetCurrentParty()!;
        // Three slots make positions 0 to 2 usable. Hero 9 takes the gap at position 1; the 0 at
        // position 3 is out of reach, so 11 is left out.
        PartyManager.Instance.AutoParty([9, 11]);
        Assert.Equal([5, 9, 7, 0], party._charIdxList); // 11 finds no free position below 3
        var sent = Assert.Single(w.Client.SentParties);
        Assert.Equal(1, sent.curSlot);
        // The request carries the stored party object itself, which was filled in place.
        Assert.Same(party, Assert.Single(sent.parties));

        // Nothing placed, nothing sent: a hero already in the party, 0, and a full tower.
        PartyManager.Instance.AutoParty([5, 0, 11]);
        // 0 marks an empty position, so it must not be treated as a hero to place.
        PartyManager.Instance.AutoParty(0);
        PartyManager.Instance.AutoParty(11);
        Assert.Single(w.Client.SentParties);
        Assert.Equal([5, 9, 7, 0], party._charIdxList);
    }

    [Fact]
    public void Only_positions_0_to_8_of_the_list_are_used_whatever_the_tower_allows()
    {
        // The tower would allow 12, but the list has nine filled positions and hero 11 is not
        // among them, so a tenth would be needed.
        using var w = Party(towerSlots: 12, party: "[5, 7, 1, 2, 3, 4, 6, 8, 10]");
        PartyManager.Instance.AutoParty(11); // nine positions full: no room at 9 or beyond
        Assert.Empty(w.Client.SentParties);
        Assert.False(PartyManager.Instance.IsPartyNew());

        var shortList = new Party { _slot = 3, _charIdxList = [5, 7] };
        Assert.False(PartyManager.Fill(shortList, [9], 12)); // positions beyond the list's end are not used
        // With 3 usable positions, position 2 lies past the two heroes and counts as free; with 2
        // usable positions the party is full.
        Assert.True(PartyManager.IsPartyNew(shortList, 3)); // but count as empty for the marker
        Assert.False(PartyManager.IsPartyNew(shortList, 2));
        Assert.True(PartyManager.IsPartyNew(null, 3));
    }

    [Fact]
    public void Without_a_current_party_nothing_is_filled_and_the_marker_shows()
    {
        using var w = Party(towerSlots: 3);
        // No party was stored for slot 5, so the current party is null.
        w.Root._User._partySlot = 5;
        Assert.Null(PartyManager.Instance.GetCurrentParty());
        PartyManager.Instance.AutoParty([9]);
        Assert.Empty(w.Client.SentParties);
        Assert.True(PartyManager.Instance.IsPartyNew());
        Assert.Empty(PartyManager.Instance.GetCurrentPartyBattleCharacter());
    }

    [Fact]
    public void Battle_copies_keep_their_positions_and_skip_heroes_no_longer_owned()
    {
        using var w = Party(towerSlots: 9, party: "[5, 0, 7, 0, 404, 9]");
        var copies = PartyManager.Instance.GetCurrentPartyBattleCharacter();
        // Hero 404 is not owned and is skipped, but 9 keeps position 5 rather than moving up.
        Assert.Equal(new[] { (5L, 0), (7L, 2), (9L, 5) }, copies.Select(c => (c._idx, c._slot)));
        var owned = w.Inventory._char.Get(7)!;
        Assert.NotSame(owned, copies[1]);
        Assert.Equal((owned._designId, owned._level), (copies[1]._designId, copies[1]._level));
        Assert.Equal(owned._equip, copies[1]._equip);
        copies[1]._equip[0] = false;
        Assert.True(owned._equip[0]); // a copy, not a view
        // The position is written to the copy alone; the owned hero's _slot stays 0.
        Assert.Equal(0, owned._slot);
        // Four positions are filled, but the unowned 404 does not count. Slot 8 has no party and
        // gives 0.
        Assert.Equal(3, PartyManager.Instance.GetPartyPlayer(1));
        Assert.Equal(0, PartyManager.Instance.GetPartyPlayer(8));
    }

    [Fact]
    public void The_party_answer_replaces_every_party_and_the_edited_party_answers_while_its_popup_is_open()
    {
        using var w = Party(towerSlots: 3);
        // Two parties share slot 2, and the later one wins. Slot 1 is missing from the answer, so
        // its old party must disappear.
        PartyManager.Instance.SetParty([new Party { _slot = 2, _charIdxList = [11] }, new Party { _slot = 2, _charIdxList = [7] }]);
        Assert.Null(PartyManager.Instance.GetParty(1));
        Assert.Equal([7], PartyManager.Instance.GetParty(2)!._charIdxList);
        Assert.Empty(new Party()._charIdxList);

        w.Root._User._partySlot = 2;
        Assert.True(PartyManager.Instance.IsPartyList(7));
        // While this hook is set, its answer replaces the stored party's: 7 is stored yet reported
        // as absent, and 9 the reverse.
        w.Client.EditedParty = idx => idx == 9;
        Assert.False(PartyManager.Instance.IsPartyList(7));
        Assert.True(PartyManager.Instance.IsPartyList(9));
    }
}
