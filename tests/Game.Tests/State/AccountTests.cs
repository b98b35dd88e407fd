/*
 * Checks the account and item records on their own, with PlayerWorld supplying the tables, the
 * root and a client that counts calls instead of showing popups. The account tests follow
 * CUser.SetData and the experience sums built on the team level table. The item tests cover
 * grouping of rewards, copying, the serialized fields and ids that have no table row.
 */
using System.Text.Json.Nodes;
using static Game.Tests.State.PlayerWorld;

namespace Game.Tests.State;

public class AccountTests
{
    /// <summary>
    /// Id and experience are the values that vary; the rest is fixed, so a comparison of two
    /// accounts turns on these two.
    /// </summary>
    private static CUser Account(int id, long exp) => new(id, Now, exp, "Aria", 300, 200, 1, Now, Now, false);

    [Fact]
    public void An_answer_replaces_the_account_and_celebrates_a_rise_only_after_login_and_only_in_the_main_scene()
    {
        using var w = new PlayerWorld();
        var root = w.Root;

        // The first answer after login: no account yet, so a high exp is no level-up.
        root._User.SetData(ref root._User, Account(7, 250));
        Assert.Equal((7, 250L), (root._User._id, root._User._exp));
        Assert.Equal((0, 0), (w.Client.LastStorageCalls, w.Client.LevelUps.Count));
        Assert.Equal(1, w.Client.TeamLevelRefreshes);

        // An answer without an account keeps the values (in a new object).
        var before = root._User;
        root._User.SetData(ref root._User, new CUser { _exp = 999 });
        // The ref argument lets SetData put a new object in the caller's field, so a reference
        // taken earlier no longer points at the current account.
        Assert.NotSame(before, root._User);
        Assert.Equal((7, 250L, "Aria"), (root._User._id, root._User._exp, root._User._name));

        // A rise outside the main scene asks for the newest mail only.
        root._User = Account(7, 150);
        // 150 is level 2 and 210 is level 3, so the level rises by one.
        root._User.SetData(ref root._User, Account(7, 210));
        Assert.Equal((1, 0), (w.Client.LastStorageCalls, w.Client.LevelUps.Count));

        // In the main scene the popup opens with the new exp; the same level again is no rise.
        w.Client.IsMainScene = true;
        root._User = Account(7, 150);
        root._User.SetData(ref root._User, Account(7, 250));
        // 250 and 260 are both level 3, so this call adds neither a mail request nor a popup. The
        // total of 2 is one from the rise above and one from this block.
        root._User.SetData(ref root._User, Account(7, 260));
        Assert.Equal(2, w.Client.LastStorageCalls);
        Assert.Equal(new[] { 250L }, w.Client.LevelUps);

        // A request stamps the root's record into its own without a celebration.
        var req = new ReqParam();
        req._User.SetData(ref req._User, root._User);
        Assert.Equal((7, 260L), (req._User._id, req._User._exp));
        Assert.Equal(2, w.Client.LastStorageCalls);
    }

    [Theory]
    [InlineData(0, 1, 0f)]
    [InlineData(50, 1, 0.5f)]
    [InlineData(150, 2, 0.5f)]
    [InlineData(250, 3, 0.5f)]
    [InlineData(300, 3, 1f)]   // the last level: full, not beyond
    [InlineData(5000, 3, 1f)]
    public void The_exp_gauge_shows_the_share_of_the_current_level(long exp, int level, float percent)
    {
        using var w = new PlayerWorld();
        var user = Account(7, exp);
        Assert.Equal(level, user.GetTeamLevel()!._teamLevel);
        // The share is measured inside the level: 150 lies 50 into the 100 points between 100 and
        // 200, which gives 0.5.
        Assert.Equal(percent, user.GetReqExpPercent());
    }

    [Fact]
    public void A_level_without_a_span_shows_full_and_no_table_shows_empty()
    {
        using var w = new PlayerWorld();
        // Both levels end at 0, so the span is zero and a plain division would have no result;
        // full is the defined answer.
        var flat = w.Tables.LoadRows<DesignTeamLevel>("teamLevel=\"1\" teamExp=\"0\"", "teamLevel=\"2\" teamExp=\"0\"");
        Assert.Equal(1f, Account(7, 0).GetReqExpPercent(flat));
        Assert.Equal(0f, Account(7, 0).GetReqExpPercent(null));
    }

    [Fact]
    public void A_gain_across_two_levels_gives_one_segment_per_bar_and_none_from_the_last_level()
    {
        using var w = new PlayerWorld();
        var segments = w.Root.GetExpIncreaseData(90, 30);
        // 90 plus 30 is 120. The first bar fills from 90 to 100, and the next starts at 0 and
        // takes the remaining 20.
        Assert.Equal(new[] { (90L, 100L, 100L, 101L), (0L, 20L, 100L, 0L) }, segments.Select(s => (s._start, s._end, s._max, s._value)));
        // 150 is 50 into level 2, so one bar fills from 50 to 100. The rest of the 500 falls into
        // the last level, which gives no segment.
        Assert.Equal(new[] { (50L, 100L, 100L, 201L) }, w.Root.GetExpIncreaseData(150, 500).Select(s => (s._start, s._end, s._max, s._value)));
        Assert.Empty(w.Root.GetExpIncreaseData(250, 30));
        Assert.Empty(w.Root.GetExpIncreaseData(5000, 30));
    }

    [Fact]
    public void Reward_lines_group_by_the_mode_of_their_item_type()
    {
        using var w = new PlayerWorld();
        var lines = new List<ItemReward> { new(Gold, 100), new(Piece, 1), new(Gold, 50), new(404, 9), new(EventRuby, 2), new(Piece, 3) };
        var sum = ItemReward.GetList(lines, ItemReward.GetListType(ItemReward.eRewardListType.sum, ItemReward.eRewardListType.sum));
        Assert.Equal(new[] { (1, 150L), (3, 2L), (111, 4L) }, sum.Select(r => (r._itemId, r._count)));
        Assert.Equal((1, 100L), (lines[0]._itemId, lines[0]._count)); // the input lines are untouched

        var mixed = ItemReward.GetList(lines, ItemReward.GetListType(ItemReward.eRewardListType.invisible, ItemReward.eRewardListType.each));
        // The first mode hides the gold and ruby lines, and the second keeps the piece lines apart
        // as 1 and 3.
        Assert.Equal(new[] { (111, 1L), (111, 3L) }, mixed.Select(r => (r._itemId, r._count)));
        Assert.True(w.Tables.Logged("no item row for id 404"));

        var shown = new ItemReward(Gold, 7).GetItem();
        Assert.Equal((typeof(ItemMoney), 1, 7L), (shown.GetType(), shown._designId, shown._count));
        var unknown = new ItemReward(404, 7).GetItem();
        // An unknown id gives an empty Item with id and count 0, not null, so callers can read it
        // without a check.
        Assert.Equal((typeof(Item), 0, 0L), (unknown.GetType(), unknown._designId, unknown._count));
        Assert.True(w.Tables.Logged("ItemReward not exist item id 404"));
    }

    [Fact]
    public void Owned_records_copy_their_fields_and_send_no_cached_rows()
    {
        using var w = new PlayerWorld();
        var piece = new Item(Piece, 3) { _idx = 9, _grade = 4, _isNew = true, _isLock = true, _enchantLevel = 2 };
        Assert.Equal("Hero piece", piece.GetName());
        var copy = piece.Copy();
        Assert.Equal((9L, Piece, 3L, 2, 4, true, true), (copy._idx, copy._designId, copy._count, copy._enchantLevel, copy._grade, copy._isNew, copy._isLock));

        var money = new ItemMoney(RedStone, 2) { _time = Now };
        var json = JsonNode.Parse(RecordJson.Serialize(money))!.AsObject();
        // Both sides are sorted, so the order of the fields does not matter but the exact set
        // does: a cached table row that slipped into the JSON would add a key and fail.
        Assert.Equal(new[] { "_timeDouble", "_time", "_idx", "_designId", "_count", "_enchantLevel", "_grade", "_isNew", "_isLock" }.Order(),
            json.Select(p => p.Key).Order());
        Assert.Equal(Now, RecordJson.Deserialize<ItemMoney>(json.ToJsonString()).Copy()._time);
        Assert.Equal(DateTime.MinValue, new ItemMoney()._time);

        // A row the table does not know names nothing, with one warning however often it is asked.
        var lost = new Item(404, 1);
        // The name is asked for twice on purpose, so that the single log line below proves the
        // warning is not repeated.
        Assert.Equal(("", ""), (lost.GetName(), lost.GetName()));
        Assert.Single(w.Tables.Lines, l => l.line.Contains("no item row for id 404"));
    }
}
