using Engine.Platform;
using static Game.Tests.State.PlayerWorld;

namespace Game.Tests.State;

/// <summary>The central tower from recorded answers on the sample tables: its markers, skills and bonus rows.</summary>
public class TowerTests
{
    /// <summary>A player on the whole sample content (team level 2 at exp 150), with the item list arrived.</summary>
    internal static PlayerWorld Sample()
    {
        var w = new PlayerWorld();
        w.Tables.Registry.LoadCommonData();
        w.Tables.Registry.LoadData();
        w.Root._User._exp = 150;
        w.Inventory._item.IsLoaded = true;
        return w;
    }

    /// <summary>The tower, slot, stone and module answers of the login batch as the server records them.</summary>
    private const string TowerAnswers = """
        {
          "_tower": { "_level": 1 },
          "_towerSkillList": [ { "_idx": 41, "_type": 1, "_level": 2 } ],
          "_towerSlotList": [ { "_slotId": 1, "_level": 2 }, { "_slotId": 2, "_level": 5 } ],
          "_towerStoneList": [ { "_slotId": 1, "_itemId": 301 } ],
          "_towerModuleList": [ { "_slotId": 1, "_enchantLevel": 1 } ]
        }
        """;

    /// <summary>Applies the tower answers the way the login batch's handlers do.</summary>
    internal static TowerManager ApplyTower(PlayerWorld w, string json = TowerAnswers)
    {
        // One recorded text holds the four answers' keys; each answer reads its own.
        var towerAck = RecordJson.Deserialize<GetTowerAck>(json);
        var tower = w.Root._towerManager;
        tower.InitTower(towerAck._tower);
        tower.InitTowerSkillList(towerAck._towerSkillList);
        tower.SetTowerSlotList(RecordJson.Deserialize<GetTowerSlotAck>(json)._towerSlotList);
        tower.SetTowerStoneList(RecordJson.Deserialize<GetTowerStoneAck>(json)._towerStoneList);
        tower.SetTowerModuleList(RecordJson.Deserialize<GetTowerModuleAck>(json)._towerModuleList);
        return tower;
    }

    private static void Money(PlayerWorld w, params (int id, long count)[] moneys) =>
        w.Inventory.Add(moneys.Select(m => new ItemMoney(m.id, m.count)).ToList());

    [Theory]
    [InlineData(150, 2000, 15, 5, true)] // team level 2, 2000 gold and 15 + 5 of the paired ruby
    [InlineData(150, 2000, 14, 5, false)] // the pair makes 19 of 20
    [InlineData(150, 1999, 15, 5, false)]
    [InlineData(50, 2000, 15, 5, false)] // team level 1
    public void The_level_up_marker_needs_the_team_level_and_the_cost_of_the_level_being_left(long exp, long gold, long eventRuby, long ruby, bool expected)
    {
        using var w = Sample();
        var tower = ApplyTower(w);
        w.Root._User._exp = exp;
        Money(w, (Gold, gold), (EventRuby, eventRuby), (Ruby, ruby));
        Assert.Equal(expected, tower.IsNewTowerLevelUp());
        Assert.Equal(expected, tower.IsNewTowerLevelUp(w.Root._User.GetTeamLevel()!._teamLevel, w.Inventory.GetCount));
    }

    [Fact]
    public void The_top_level_has_nothing_to_level_up_to()
    {
        using var w = Sample();
        var top = TableSet.Default.Get<DesignTower>()!.DataList.Max(r => r._level);
        var tower = ApplyTower(w, $$"""{ "_tower": { "_level": {{top}} } }""");
        w.Root._User._exp = 100000;
        Money(w, (Gold, 1_000_000), (Ruby, 1_000_000));
        Assert.False(tower.IsNewTowerLevelUp());
    }

    [Fact]
    public void Before_the_tower_answer_no_tower_marker_shows_and_no_position_is_usable()
    {
        using var w = Sample();
        Money(w, (Gold, 1_000_000), (Ruby, 1_000_000));
        w.Inventory.Add(new Item(301, 5));
        var tower = w.Root._towerManager;
        Assert.Equal(0, tower.GetTower()._level);
        Assert.Null(tower.GetTower().GetDesignTower());
        Assert.False(tower.IsTowerNew()); // even with the fresh install's tower-skill marker on
        Assert.True(tower.IsNewTowerSkill());
        Assert.False(tower.IsNewTowerLevelUp());
        Assert.Equal((false, false, false), (tower.IsNewTowerSlot(0), tower.IsNewTowerStone(0), tower.IsNewTowerModule(0)));
        Assert.Equal(0, PartyManager.GetUsableSlotCount());
        Assert.False(PartyManager.IsPartyNew(new Party { _charIdxList = [0, 0, 0] }, PartyManager.GetUsableSlotCount()));
    }

    [Fact]
    public void Slots_above_the_towers_slot_count_never_show_a_marker()
    {
        using var w = Sample();
        var tower = ApplyTower(w); // level 1: three slots; slot 1 at level 2, slot 2 at the top level 5
        Money(w, (Gold, 2999));
        Assert.False(tower.IsNewTowerSlot(1)); // level 2 costs 3000
        Assert.True(tower.IsNewTowerSlot(3)); // not stored: level 1, costs 1500
        Assert.False(tower.IsNewTowerSlot(2)); // no next level
        Assert.False(tower.IsNewTowerSlot(4)); // above the slot count
        Assert.True(tower.IsNewTowerSlot(0));
        Money(w, (Gold, 1499));
        Assert.False(tower.IsNewTowerSlot(0));
    }

    [Fact]
    public void An_empty_stone_slot_marks_any_owned_stone_of_it_an_equipped_one_only_a_higher_grade()
    {
        using var w = Sample();
        var tower = ApplyTower(w); // slot 1 holds the grade-1 stone 301; slot 2 is empty
        w.Inventory.Add(new Item(301, 2));
        Assert.False(tower.IsNewTowerStone(1));
        Assert.False(tower.IsNewTowerStone(2));
        Assert.False(tower.IsNewTowerStone(0));
        w.Inventory.Add(new Item(302, 1)); // grade 2 of slot 1
        Assert.True(tower.IsNewTowerStone(1));
        w.Inventory.Add(new Item(304, 1)); // grade 1 of slot 2
        Assert.True(tower.IsNewTowerStone(2));
        tower.SetTowerStone(new TowerStone { _slotId = 2, _itemId = 0 }, true); // taken off: still empty
        Assert.True(tower.IsNewTowerStone(2));
    }

    [Fact]
    public void A_stone_held_at_zero_is_not_owned()
    {
        using var w = Sample();
        var tower = ApplyTower(w);
        w.Tables.LoadRows<DesignTowerStone>("id=\"1\" slotId=\"1\" slotGrade=\"1\" itemId=\"13\"");
        tower.SetTowerStone(new TowerStone { _slotId = 1, _itemId = 0 }, true);
        Money(w, (Ruby, 0)); // a currency keeps its entry at 0
        Assert.True(w.Inventory.CheckItem(Ruby));
        Assert.False(tower.IsNewTowerStone(0));
        Money(w, (Ruby, 1));
        Assert.True(tower.IsNewTowerStone(0));
    }

    [Fact]
    public void A_module_without_a_record_counts_at_enchant_level_0()
    {
        using var w = Sample();
        var tower = ApplyTower(w); // module 1 at enchant 1 (next costs 2000 + 20), modules 2 and 3 unrecorded (1000 + 10)
        Money(w, (Gold, 1500), (Ruby, 10));
        Assert.False(tower.IsNewTowerModule(1));
        Assert.True(tower.IsNewTowerModule(2));
        Assert.True(tower.IsNewTowerModule(0));
        tower.SetTowerModule(new TowerModule { _slotId = 1, _enchantLevel = 5 }, true); // the top: nothing next
        Assert.False(tower.IsNewTowerModule(1));
    }

    [Fact]
    public void The_tower_menu_marker_is_any_of_the_others_or_the_tower_skill_marker()
    {
        using var w = Sample();
        var tower = ApplyTower(w);
        w.Root._User._exp = 50; // no level-up
        Assert.True(tower.IsTowerNew()); // nothing affordable, but a fresh install's tower-skill marker
        tower.SetNewTowerSkill(false);
        Assert.Equal(0, Prefs.GetInt("Option_NewTowerSkill", -1));
        Assert.False(tower.IsTowerNew());
        Money(w, (Gold, 1500));
        Assert.True(tower.IsTowerNew()); // slot 3 at level 1
    }

    [Fact]
    public void Tower_skills_are_one_per_type_and_an_unowned_type_is_a_level_1_placeholder()
    {
        using var w = Sample();
        var tower = ApplyTower(w);
        var placeholder = tower.GetTowerSkill(3);
        Assert.Equal((0L, 3, 1), (placeholder._idx, placeholder._type, placeholder._level));
        Assert.Single(tower.GetTowerSkillList());
        Assert.Equal(DesignTowerSkill.Data.SkillType.Explosion, placeholder.GetDesignTowerSkill()!._type);

        tower.UpdateTowerSkill(new TowerSkill { _idx = 0, _type = 1, _level = 9 });
        Assert.Equal(2, tower.GetTowerSkill(1)._level);
        tower.UpdateTowerSkill(new TowerSkill { _idx = 42, _type = 1, _level = 3 });
        Assert.Equal((42L, 3), (tower.GetTowerSkill(1)._idx, tower.GetTowerSkill(1)._level));
        Assert.Single(tower.GetTowerSkillList());
        Assert.Equal(3, tower.GetTowerSkill(1).GetDesignTowerSkillLevel()!._level);

        Assert.Equal(1, tower.GetActiveTowerSkillCount()); // the arrow at tower level 1
        tower.InitTower(new Tower { _level = 4 });
        Assert.Equal(3, tower.GetActiveTowerSkillCount());
    }

    [Fact]
    public void A_new_login_gives_a_level_0_tower_and_keeps_the_bonus_rows_until_the_next_answer()
    {
        using var w = Sample();
        var tower = ApplyTower(w);
        var rows = tower.GetSlotContentsFunctionList().Count;
        w.Root.Init();
        Assert.Equal(0, w.Root._towerManager._tower._level);
        Assert.Empty(tower.GetTowerSkillList());
        Assert.Null(tower.GetTowerSlot(1));
        Assert.Equal(rows, tower.GetSlotContentsFunctionList().Count);
    }

    [Fact]
    public void The_roots_joined_bonus_list_holds_the_tower_altar_and_relic_rows()
    {
        using var w = Sample();
        ApplyTower(w);
        AltarManager.Instance.SetAltarList(RecordJson.Deserialize<List<Altar>>("""[ { "_altarId": 1, "_level": 2 } ]"""));
        RelicManager.Instance.SetRelicList(RecordJson.Deserialize<List<Relic>>("""[ { "_relicId": 1 } ]"""));

        // Slot 1 at level 2 (0.02 x 1.5) and slot 2 at level 5 (0.02 x 3), the grade-1 stone's 0.05 on kind 11,
        // module 1 at enchant 1 (0.01 x 1.5), the altar function at level 2 (0.04), relic 1 (0.05 on kind 141, condition 1).
        Assert.Equal(new[] { (41, 0, 0.03f), (41, 0, 0.06f) }, w.Root._towerManager.GetSlotContentsFunctionList().Select(r => (r._designId, r._condition, r._value)));
        Assert.Equal(new[] { (41, 0, 0.145f), (11, 0, 0.05f), (141, 1, 0.05f) },
            w.Root.GetContentsFunctionList().Select(r => (r._designId, r._condition, r._value)));

        // A single answer replaces one record and, with the flag, rebuilds its kind's rows.
        w.Root._towerManager.SetTowerStone(new TowerStone { _slotId = 1, _itemId = 302 }, false);
        Assert.Equal(0.05f, w.Root._towerManager.GetStoneContentsFunctionList().Single()._value);
        w.Root._towerManager.SetTowerStone(new TowerStone { _slotId = 1, _itemId = 302 }, true);
        Assert.Equal(0.1f, w.Root._towerManager.GetStoneContentsFunctionList().Single()._value);
        AltarManager.Instance.SetAltar(new Altar { _altarId = 2, _level = 1 }, true);
        RelicManager.Instance.SetRelic(new Relic { _relicId = 99 }, true); // no design row: no rows
        Assert.Equal(new[] { (41, 0, 0.145f), (11, 0, 0.1f), (141, 1, 0.05f), (42, 0, 0.02f) },
            w.Root.GetContentsFunctionList().Select(r => (r._designId, r._condition, r._value)));
    }
}
