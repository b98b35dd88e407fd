/*
 * Checks how bonus rows from several sources join into one list and how that list then changes a
 * base amount, such as tower HP or a ticket maximum. The tests put rows straight into the row
 * lists of the relic, altar, collection and tower managers, then read the outcome through Global,
 * ContentsFunction or Inventory. Those managers are reached through shared instances, so a test
 * opens a PlayerWorld before it adds rows and disposes it at the end.
 */
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;
using static Game.Tests.State.PlayerWorld;

namespace Game.Tests.State;

public class BonusTests
{
    private static ContentsFunctionData Row(int id, int condition, float value, float plus = 0) =>
        new() { _designId = id, _condition = condition, _value = value, _valuePlus = plus };

    /// <summary>
    /// Turns a row into a tuple so that joined rows compare by content, in order, whatever instance
    /// holds them.
    /// </summary>
    private static (int, int, float, float) Shape(ContentsFunctionData r) => (r._designId, r._condition, r._value, r._valuePlus);

    [Fact]
    public void The_account_wide_rows_join_by_function_and_condition_in_order_of_first_appearance()
    {
        using var w = new PlayerWorld();
        w.Login(); // the owned upgrade gives (7, 0, 10 + 5 x 2)
        w.Root._towerManager._slotContentsFunctionData.AddRange([Row(5, 0, 2, 1), Row(5, 3, 1)]);
        RelicManager.Instance._contentsFunctionData.Add(Row(9, 0, 4));
        AltarManager.Instance._contentsFunctionData.Add(Row(5, 0, 3));
        CollectionManager.Instance._contentsFunctionData.Add(Row(7, 0, 0.5f, 2));
        // Held before the join so that a join which summed into a source row would show: this row
        // would then read 5 instead of 2, and grow again with the next join.
        var source = w.Root._towerManager._slotContentsFunctionData[0];

        // The altar's (5, 0, 3) arrives after the relic's row but adds to the tower's 2 in place,
        // so function 5 stays second. Row (5, 3) stays apart because its condition differs, and
        // _valuePlus is summed on its own.
        Assert.Equal(new[] { (7, 0, 20.5f, 2f), (5, 0, 5f, 1f), (5, 3, 1f, 0f), (9, 0, 4f, 0f) }, w.Root.GetContentsFunctionList().Select(Shape));
        Assert.Equal((5, 0, 2f, 1f), Shape(source)); // sources untouched

        // Enchantment rows first: (5,0,10) + (5,0,5) + the tower's (5,0,2) make one row.
        Assert.Equal(new[] { (5, 0, 17f, 0f), (5, 3, 1f, 0f) },
            Global.JoinContentsFunction([Row(5, 0, 10), Row(5, 0, 5)], [Row(5, 0, 2), Row(5, 3, 1)]).Select(Shape));
    }

    /// <summary>
    /// Sums are added first, then the factors are added together and applied once: (1000 + 100) x
    /// (1 + 0.1 + 0.2) = 1430, where compounding them would give 1452. The result isn't clamped at
    /// zero: two factors of -0.6 leave 1 - 1.2 = -0.2, hence -200.
    /// </summary>
    [Theory]
    [InlineData(new[] { TowerHpSum, TowerHpMul, TowerHpMul }, new[] { 100f, 0.1f, 0.2f }, 1430)]
    [InlineData(new int[0], new float[0], 1000)]
    [InlineData(new[] { TowerHpMul, TowerHpMul }, new[] { -0.5f, -0.5f }, 0)]
    [InlineData(new[] { TowerHpMul, TowerHpMul }, new[] { -0.6f, -0.6f }, -200)]
    [InlineData(new[] { TowerHpOnAttribute, ApMaxAdd, 99 }, new[] { 500f, 7f, 1f }, 1000)] // no stage; another kind; no design row
    [InlineData(new[] { TowerHpSum }, new[] { 1.1f }, 1001.1)] // a float of 1.1 counts as exactly 1.1
    public void Rows_of_one_kind_fold_into_the_base_in_exact_decimals(int[] ids, float[] values, double expected)
    {
        using var w = new PlayerWorld();
        var rows = ids.Select((id, i) => Row(id, 0, values[i])).ToList();
        Assert.Equal((decimal)expected, ContentsFunction.GetValue(null, rows, FunctionType.tower_HP, 1000m, 0, null, null));
    }

    [Fact]
    public void A_stage_attribute_row_applies_only_on_a_stage_of_that_attribute()
    {
        using var w = new PlayerWorld();
        var rows = new List<ContentsFunctionData> { Row(TowerHpOnAttribute, 2, 50) };
        Assert.Equal(1050m, ContentsFunction.GetValue(null, rows, FunctionType.tower_HP, 1000m, 0, new DesignStage.Data { _attribute = 2 }, null));
        Assert.Equal(1000m, ContentsFunction.GetValue(null, rows, FunctionType.tower_HP, 1000m, 0, new DesignStage.Data { _attribute = 3 }, null));
    }

    [Fact]
    public void An_ap_max_row_raises_only_its_own_tickets_maximum()
    {
        using var w = new PlayerWorld();
        w.Login();
        // The row's condition is the ticket it raises, so 5 + 2 = 7 holds for RedStone while
        // FullTicket stays at 5.
        RelicManager.Instance._contentsFunctionData.Add(Row(ApMaxAdd, RedStone, 2));
        Assert.Equal((7L, 5L, 0L), (Inventory.ApMax(RedStone), Inventory.ApMax(FullTicket), Inventory.ApMax(Gold)));
        w.Inventory.Add(new ItemMoney(RedStone, 5) { _time = Now.AddMinutes(-25) });
        Assert.Equal(7, w.Inventory.GetCount(RedStone)); // full at 5 before, two more steps fit under 7
    }

    [Fact]
    public void The_ticket_maximum_read_every_frame_follows_every_change_of_the_bonus_rows()
    {
        using var w = new PlayerWorld();
        w.Login();
        var relic = Row(ApMaxAdd, RedStone, 2);
        RelicManager.Instance._contentsFunctionData.Add(relic);
        Assert.Equal(7L, Inventory.ApMax(RedStone));
        Assert.Same(Global.Instance.ContentsFunctionRows, Global.Instance.ContentsFunctionRows); // unchanged rows: the same join
        // The list keeps its instance and its length here, so a cache that watched those alone
        // would still answer 7.
        relic._value = 4; // changed in place
        Assert.Equal(9L, Inventory.ApMax(RedStone));
        AltarManager.Instance._contentsFunctionData.Add(Row(ApMaxAdd, RedStone, 1)); // another source
        Assert.Equal(10L, Inventory.ApMax(RedStone));
        RelicManager.Instance._contentsFunctionData.Clear();
        Assert.Equal(6L, Inventory.ApMax(RedStone));
        AltarManager.Instance._contentsFunctionData.Clear();
        Assert.Equal(5L, Inventory.ApMax(RedStone));
    }

    /// <summary>
    /// Ignores the hero and hands out the very list it was given, which lets the test tell a copy
    /// from the battle's own list.
    /// </summary>
    private sealed class BattleRows(List<ContentsFunctionData> rows) : IBattleBonusSource
    {
        public List<ContentsFunctionData> GetContentsFunction(Character? hero) => rows;
    }

    [Fact]
    public void Inside_a_battle_the_rows_come_from_the_battle_alone()
    {
        using var w = new PlayerWorld();
        RelicManager.Instance._contentsFunctionData.Add(Row(TowerHpSum, 0, 100));
        Assert.Equal(1100m, ContentsFunction.GetValue(FunctionType.tower_HP, 1000m, null, 0, null, null));
        var battle = new List<ContentsFunctionData> { Row(TowerHpMul, 0, 0.5f) };
        ContentsFunction.Battle = new BattleRows(battle);
        // The relic's 100 must drop out: 1000 x 1.5 is 1500, while mixing both sources would give
        // 1650.
        Assert.Equal(1500m, ContentsFunction.GetValue(FunctionType.tower_HP, 1000m, null, 0, null, null));
        Assert.NotSame(battle, ContentsFunction.GetContentsFunctionList(null));
    }
}
