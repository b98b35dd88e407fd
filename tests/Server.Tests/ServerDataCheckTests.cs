/*
 * Checks the shipped server data for mistakes that loading it would not show, such as ids without
 * a design row, unfair draw weights and offers about to close. The design tables are loaded once
 * and shared, while the server data is read again by each test that needs it. Most tests only read
 * the shipped content; the last one breaks a temporary copy to check the error messages. The large
 * id check collects its findings and fails once, with the full list.
 */
using Server.Data;

namespace Server.Tests;

/// <summary>
/// The server-owned data (content/Server/) checked against the design tables: every item, hero,
/// text, mail, mission and tower row it names exists, and no window it opens closes within a year.
/// </summary>
public sealed class ServerDataCheckTests
{
    /// <summary>
    /// The content is looked for beside the test binaries, so it has to be copied there by the
    /// build.
    /// </summary>
    private static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Static and lazy, because xUnit makes a new instance for each test and the tables would
    /// otherwise be parsed again. The tests share the one set and must not change it.
    /// </summary>
    private static readonly Lazy<TableSet> Tables =
        new(() => TableLoader.LoadFolder(Path.Combine(ContentFolder, "Bundles", "XmlConvert"), TableSet.MainTables));

    private static ServerData Load() => ServerData.Load(Path.Combine(ContentFolder, ServerData.FolderName));

    /// <summary>
    /// A grant that goes to the mailbox says what it is: the connect reward and the event rewards each
    /// have a mail row of their own, never the store purchase's.
    /// </summary>
    [Fact]
    public void Connect_and_event_rewards_each_arrive_under_a_mail_row_of_their_own()
    {
        var t = Tables.Value;
        var data = Load();
        // Goes from mail row to its description's text id to the English text. A missing mail row
        // or text ends as an empty string, which fails the comparison instead of throwing.
        string Says(int mailId) => t.Get<DesignLanguage>()!.GetData(t.Get<DesignMailbox>()!.GetData(mailId)?._description ?? 0)?._value_english ?? "";
        Assert.All(data.ConnectRewards, r => Assert.Equal("Your reward for connecting.", Says(r._mailId)));
        var e = data.Events;
        var eventMails = e._listEventLoginData.SelectMany(d => d._rewardData.Concat(d._successRewardData)).Select(r => r._mailId)
            .Concat(e._listEventRandomBoxData.Select(d => d._mailId))
            .ToList();
        // Assert.All passes on an empty list, so without this line data with no event rewards
        // would look correct.
        Assert.NotEmpty(eventMails);
        Assert.All(eventMails, id => Assert.Equal("Reward for the event.", Says(id)));
    }

    /// <summary>A paid draw brings mostly heroes a new player lacks: a starter hero weighs at most a fifth of a paid pool.</summary>
    [Fact]
    public void A_paid_pool_gives_a_starter_hero_at_most_a_fifth_of_its_draws()
    {
        var data = Load();
        var starters = data.Starter._heroes.Select(h => h._designId).ToHashSet();
        foreach (var offer in data.Gacha._list)
        {
            // The sum is a double so that the division below keeps its fraction. With a total of
            // 100, a starter weighing 20 just passes and one weighing 21 fails.
            var total = offer._gachaDataList.Sum(g => (double)g._characterSeed);
            foreach (var g in offer._gachaDataList.Where(g => starters.Contains(g._characterId)))
                Assert.True(g._characterSeed / total <= 0.2, $"offer {offer._idx}: starter {g._characterId} weighs {g._characterSeed / total:P0}");
        }
    }

    /// <summary>
    /// Ten paid draws bring a spread of heroes: the chance that one hero comes five times or more
    /// (summed over the pool's heroes, an upper bound) stays under one ten-draw in twenty. The
    /// pool of four heroes, one weighing 45%, gave it more than half the time.
    /// </summary>
    [Fact]
    public void Ten_paid_draws_rarely_bring_five_copies_of_one_hero()
    {
        // The binomial chance of at least five hits in ten draws, each with chance p. For p = 0.2
        // it is about 0.033.
        static double AtLeastFiveOfTen(double p)
        {
            var sum = 0.0;
            for (var k = 5; k <= 10; k++)
            {
                // Builds the number of ways to pick k of 10 step by step; for k = 5 it runs 10,
                // 45, 120, 210, 252.
                double ways = 1;
                for (var i = 0; i < k; i++) ways = ways * (10 - i) / (i + 1);
                sum += ways * Math.Pow(p, k) * Math.Pow(1 - p, 10 - k);
            }
            return sum;
        }
        foreach (var offer in Load().Gacha._list)
        {
            var total = offer._gachaDataList.Sum(g => (double)g._characterSeed);
            // A hero listed more than once in a pool is grouped first, so that its weights count
            // together. Ten heroes at 10% each sum to about 0.016 and pass; five at 20% reach
            // about 0.16 and fail.
            var chance = offer._gachaDataList.GroupBy(g => g._characterId).Sum(h => AtLeastFiveOfTen(h.Sum(g => g._characterSeed) / total));
            Assert.True(chance < 0.05, $"offer {offer._idx}: five copies of one hero in {chance:P1} of ten-draws");
        }
    }

    [Fact]
    public void Every_id_the_server_data_names_is_in_the_design_tables()
    {
        var t = Tables.Value;
        var data = Load();
        var problems = new List<string>();
        // Notes a problem and carries on, so one run reports all the wrong ids and not just the
        // first.
        void Need(bool ok, string what) { if (!ok) problems.Add(what); }
        var items = t.Get<DesignItem>()!;
        bool Item(int id) => items.FindData(id) != null;
        bool Text(int id) => t.Get<DesignLanguage>()!.GetData(id) != null;
        bool Mail(int id) => t.Get<DesignMailbox>()!.GetData(id) != null;

        var s = data.Starter;
        // Comparing the type also catches a missing row: the lookup then gives null, which equals
        // no type.
        foreach (var c in s._currencies) Need(items.FindData(c._itemId)?._type == DesignItem.Data.Type.Currency, $"Starter.json: currency {c._itemId} is no currency row");
        foreach (var i in s._items) Need(items.FindData(i._itemId)?._type == DesignItem.Data.Type.Normal, $"Starter.json: item {i._itemId} is no item row");
        foreach (var h in s._heroes) Need(t.Get<DesignCharacter>()!.GetData(h._designId) != null, $"Starter.json: hero {h._designId}");
        Need(t.Get<DesignTower>()!.GetLevelData(s._towerLevel) != null, $"Starter.json: tower level {s._towerLevel}");
        foreach (var k in s._towerSkills)
            Need(t.Get<DesignTowerSkill>()!.GetDataType((DesignTowerSkill.Data.SkillType)k._type) != null, $"Starter.json: tower skill type {k._type}");
        foreach (var m in s._missions) Need(t.Get<DesignMission>()!.GetData(m) != null, $"Starter.json: mission {m}");
        foreach (var m in s._specialMissions) Need(t.Get<DesignSpecialMission>()!.GetData(m) != null, $"Starter.json: special mission {m}");

        var offers = data.Gacha._list.Concat(data.Gacha._freeList).ToList();
        // Paid and free offers share one range of ids, so they are checked for repeats together.
        Need(offers.Select(o => o._idx).Distinct().Count() == offers.Count, "Gacha.json: an offer id repeats");
        foreach (var o in offers)
        {
            Need(Item(o._saleType), $"Gacha.json: offer {o._idx} sale item {o._saleType}");
            // A ticket id of 0 means that the offer takes no ticket; any other value must be an
            // item.
            Need(o._itemId == 0 || Item(o._itemId), $"Gacha.json: offer {o._idx} ticket {o._itemId}");
            // These text ids are stored as strings. One that is not a number is reported like an
            // unknown id, since the lookup runs only after a successful parse.
            foreach (var id in o._name.Concat(o._longDescription)) Need(int.TryParse(id, out var n) && Text(n), $"Gacha.json: offer {o._idx} text {id}");
            foreach (var g in o._gachaDataList.Concat(o._lastGachaDataList))
                Need(t.Get<DesignCharacter>()!.GetData(g._characterId) != null, $"Gacha.json: offer {o._idx} pool hero {g._characterId}");
            Need(o._gachaDataList.Count > 0, $"Gacha.json: offer {o._idx} has an empty pool");
        }

        var e = data.Events;
        // Casting to the common base lets the different kinds of event go through the same checks,
        // and makes an id used by two kinds count as a repeat.
        var events = e._listEventBanner.Cast<EventList>().Concat(e._listEventLogin).Concat(e._listEventTeamLevel).Concat(e._listEventAccess)
            .Concat(e._listEventRandomBox).ToList();
        Need(events.Select(x => x._eventIdx).Distinct().Count() == events.Count, "Events.json: an event id repeats");
        foreach (var ev in events)
        {
            Need(ev._eventIdx > 0, "Events.json: an event without an id");
            Need(Text(ev._tabName) && Text(ev._name), $"Events.json: event {ev._eventIdx} texts");
        }
        var ids = events.Select(x => x._eventIdx).ToHashSet();
        // A row whose event id is not among the listed events would belong to nothing, so it is
        // reported.
        foreach (var row in e._listEventLoginData.Cast<EventList.EventListData>().Concat(e._listEventAccessData).Concat(e._listEventTeamLevelData)
                     .Concat(e._listEventRandomBoxData).Concat(e._listEventBannerData))
            Need(ids.Contains(row._eventIdx), $"Events.json: a row of event {row._eventIdx}, which is not listed");
        foreach (var d in e._listEventLoginData)
            foreach (var r in d._rewardData.Concat(d._successRewardData))
                Need(Item(r._rewardType) && Mail(r._mailId), $"Events.json: login event {d._eventIdx} day {r._day}");
        foreach (var d in e._listEventAccessData) Need(Item(d._itemId) && Mail(d._mailboxId), $"Events.json: access event {d._eventIdx} row {d._idx}");
        foreach (var r in data.ConnectRewards) Need(Item(r._itemId) && Mail(r._mailId), $"ConnectRewards.json: item {r._itemId}");
        Need(data.Notices.All(n => n._msg.Length > 0), "Notices.json: a notice without a message");
        // A missing Korean entry is read as an empty text, so absent and empty are reported alike.
        foreach (var n in data.Notices)
            Need(n._msgByLanguage.GetValueOrDefault(nameof(SupportLanguage.Language.Korean), "").Length > 0, $"Notices.json: notice {n._idx} has no Korean message");

        // Measured from the real clock, so this check can begin to fail with no change to the
        // data, once an end time comes within a year. The dates in the data then need to be moved
        // on.
        var yearOn = DateTime.UtcNow.AddYears(1);
        foreach (var ev in events) Need(ev._eventEndTime > yearOn, $"Events.json: event {ev._eventIdx} closes within a year");
        foreach (var o in offers) Need(o._endTime > yearOn, $"Gacha.json: offer {o._idx} closes within a year");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Loads a copy with one bad file, then with that file gone, and expects the file's name in
    /// both messages.
    /// </summary>
    [Fact]
    public void A_broken_or_missing_file_is_reported_with_its_name()
    {
        // The random part of the name keeps test runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "palmora-sdata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // All the files are copied first, so that the one damaged next is the only thing
            // wrong.
            foreach (var f in ServerData.Files) File.Copy(Path.Combine(ContentFolder, ServerData.FolderName, f), Path.Combine(folder, f));
            // The text is valid JSON with a word where the offer id belongs, so it is the
            // conversion to the data's types that must fail and be reported.
            File.WriteAllText(Path.Combine(folder, "Gacha.json"), "{\"_list\": [{\"_idx\": \"one\"}]}");
            Assert.Contains("Gacha.json", Assert.Throws<InvalidDataException>(() => ServerData.Load(folder)).Message);
            File.Delete(Path.Combine(folder, "Gacha.json"));
            Assert.Contains("Gacha.json' is missing", Assert.Throws<InvalidDataException>(() => ServerData.Load(folder)).Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}
