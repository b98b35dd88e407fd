/*
 * Checks two sources of hero bonuses: magic slots and the hero collection book.
 * CharacterMagicManager holds slots per hero design, and a change to them must reach the function
 * rows of every owned hero with that design. CollectionManager compares owned heroes and their
 * grades with the collection table, keeps the list of taken rewards and offers their function
 * rows. Both tests start from World, which loads the tables and logs a player in.
 */
using Assigned = Game.Rules.Net.AssignCharacterMagicAck.CharacterMagic;
using Slot = Game.Rules.Net.GetCharacterMagicAck.CharacterMagic;

namespace Game.Tests.State;

public class MagicAndCollectionTests
{
    private const int HeroId = 1001;

    /// <summary>A logged-in player owning two heroes of design 1001, with magic 71-73 adding attack rows.</summary>
    private static PlayerWorld World()
    {
        var w = new PlayerWorld();
        w.Tables.LoadRows<DesignCharacter>("id=\"1001\"", "id=\"1002\"");
        w.Tables.LoadRows<DesignCharacterMagic>(
            "id=\"71\" contentsFunctionType=\"41\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"1\"",
            "id=\"72\" contentsFunctionType=\"41\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"2\"",
            "id=\"73\" contentsFunctionType=\"41\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"3\"");
        w.Login();
        return w;
    }

    /// <summary>
    /// GetMagicList gives null for a hero without slots, hence the fallback to an empty array. The
    /// tuples keep the order of the manager's list, so comparisons depend on it.
    /// </summary>
    private static (int id, int pos, bool locked)[] Slots(CharacterMagicManager m, int hero) =>
        (m.GetMagicList(hero) ?? []).Select(s => (s.designID, (int)s.positionNo, s.isLocked)).ToArray();

    [Fact]
    public void Magic_answers_keep_locks_and_every_owned_hero_of_the_design_rebuilds_its_rows()
    {
        using var w = World();
        var magic = w.Root._characterMagicManager;
        var heroes = w.Inventory._char.GetList(HeroId);
        Assert.Equal(2, heroes.Count);
        magic.SetMagicList([
            new Slot { designID = 71, characterID = HeroId, positionNo = 1 },
            new Slot { designID = 72, characterID = HeroId, positionNo = 2, isLocked = true },
            new Slot { designID = 73, characterID = 1002, positionNo = 1 },
        ]);
        // Magic belongs to the design, not to one hero, so both copies get the values 1 and 2. The
        // slot with value 3 belongs to design 1002 and must not show up here.
        Assert.All(heroes, h => Assert.Equal(new[] { 1f, 2f }, h.GetContentsFunctionList().Select(r => r._value)));

        // A re-roll: position 2 is assigned anew and stays locked, position 3 is new and unlocked,
        // position 1 twice in one answer leaves the later.
        magic.SetMagic(HeroId, [
            new Assigned { designID = 73, positionNo = 2 }, new Assigned { designID = 72, positionNo = 3 },
            new Assigned { designID = 71, positionNo = 1 }, new Assigned { designID = 73, positionNo = 1 },
        ]);
        // The reassigned position 1 now comes last: slots are not sorted by position, and the
        // function rows below follow the same order with 3, 2, 3.
        Assert.Equal(new[] { (73, 2, true), (72, 3, false), (73, 1, false) }, Slots(magic, HeroId));
        Assert.All(heroes, h => Assert.Equal(new[] { 3f, 2f, 3f }, h.GetContentsFunctionList().Select(r => r._value)));
        Assert.Equal(1, magic.GetLockCount(HeroId));

        magic.SetLockMagic(HeroId, 3, true);
        magic.SetLockMagic(HeroId, 6, true); // no slot there: nothing
        Assert.Equal(2, magic.GetLockCount(HeroId));
        Assert.Equal(3, Slots(magic, HeroId).Length);

        Assert.Empty(magic.GetMagicIdList(4242));
        Assert.Null(magic.GetMagicList(4242));
        w.Root.Init();
        Assert.Null(magic.GetMagicList(HeroId));
    }

    [Fact]
    public void Collections_pay_once_their_heroes_are_owned_at_the_needed_grade_and_open_with_their_stage()
    {
        using var w = World();
        // StageManager is shared, so a stage left by another test could open the menu too early.
        // The closing Reset removes the stage set here for the same reason.
        StageManager.Reset();
        w.Tables.LoadRows<DesignCollection>(
            "id=\"1\" characterId=\"1001\" needGrade=\"1\" rewardContentsFunction=\"2\" rewardContentsFunctionCondition=\"0\" rewardContentsFunctionValue=\"100\"",
            "id=\"2\" characterId=\"1001,1002\" needGrade=\"1,3\" rewardContentsFunction=\"3\" rewardContentsFunctionCondition=\"0\" rewardContentsFunctionValue=\"0.5\"");
        var book = CollectionManager.Instance;
        // Heroes and grades pair up by place in the lists: collection 2 needs 1001 at grade 1 and
        // 1002 at grade 3, while collection 1 needs only 1001.
        Assert.True(book.IsPossibleReward(1));
        Assert.False(book.IsPossibleReward(2)); // hero 1002 is not owned
        Assert.True(book.IsRewardNew()); // no unlock setting: always open

        book.SetList([1, 1]);
        // The id given twice is kept once, so its reward of 100 is not counted double.
        Assert.Equal(new[] { 1 }, book._collectionList);
        Assert.Equal(new[] { 100f }, book.GetContentsFunctionList().Select(r => r._value));
        Assert.False(book.IsRewardNew()); // the taken one never shows the marker again
        w.Inventory._char.Add(900, new Character { _idx = 900, _designId = 1002, _grade = 2 });
        Assert.False(book.IsPossibleReward(2)); // grade 2 of 3
        // Adding under index 900 again replaces the grade 2 hero. Collection 2 can now be taken,
        // which brings the marker back.
        w.Inventory._char.Add(900, new Character { _idx = 900, _designId = 1002, _grade = 3 });
        Assert.True(book.IsRewardNew());

        w.Tables.LoadRows<DesignGameConfig>("configName=\"openMenu_Collection\" configValue=\"3,100,Collection\"");
        Assert.False(book.IsOpenCollection());
        // The menu lock outranks an available reward: collection 2 is still ready to take, but the
        // marker stays off until the stage is reached.
        Assert.False(book.IsRewardNew());
        StageManager.Instance.SetStage(new Stage { _worldId = 1, _stage = 3 });
        Assert.True(book.IsRewardNew());

        // A single id is added to the taken ones, so the row worth 100 stays beside the new 0.5.
        book.SetList(2);
        Assert.Equal(new[] { 100f, 0.5f }, book.GetContentsFunctionList().Select(r => r._value));
        StageManager.Reset();
    }
}
