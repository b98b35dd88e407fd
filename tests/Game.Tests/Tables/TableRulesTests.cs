/*
 * Checks the rules by which tables turn rows into what the game shows: goal and bonus texts, time
 * zones, server settings and user codes. Tests that need tables open a TableWorld, load rows
 * written as attribute texts, then ask the tables or the static TableManager methods for the
 * result. The registry and the language are shared static state, which TableWorld resets when it
 * opens and when it is disposed, so a world must be disposed before the next one starts. The
 * server settings live in a static list of their own, which their test empties itself.
 */
using System.Xml;

namespace Game.Tests.Tables;

public class TableRulesTests
{
    /// <summary>Stands in for a table whose rows have names (worlds, heroes, items).</summary>
    public sealed class DesignWorld : DesignTable<int, DesignWorld.Data>, INameTextTable
    {
        public sealed class Data { public int _id; public int _name; }
        protected override int KeyOf(Data row) => row._id;
        protected override Data ReadRow(XmlElement row) => new() { _id = Int(row, "id"), _name = Int(row, "name") };
        /// <summary>
        /// A missing id gives 0 and false, while a row whose name is 0 gives 0 and true, so only
        /// the return value tells whether the row exists.
        /// </summary>
        public bool TryGetNameTextId(int id, out int textId)
        {
            textId = GetData(id)?._name ?? 0;
            return GetData(id) != null;
        }
    }

    /// <summary>
    /// Has the same shape as DesignWorld but is a table of its own. The sample ids differ (7 here
    /// is unknown, 9 is unknown there), so a placeholder looked up in the wrong table finds no
    /// name.
    /// </summary>
    public sealed class DesignCharacter : DesignTable<int, DesignCharacter.Data>, INameTextTable
    {
        public sealed class Data { public int _id; public int _name; }
        protected override int KeyOf(Data row) => row._id;
        protected override Data ReadRow(XmlElement row) => new() { _id = Int(row, "id"), _name = Int(row, "name") };
        public bool TryGetNameTextId(int id, out int textId)
        {
            textId = GetData(id)?._name ?? 0;
            return GetData(id) != null;
        }
    }

    /// <summary>
    /// Loads a chain of ids: a goal or bonus row names a text by its description, and a placeholder
    /// in that text names a world or hero, whose name is a text id again. Goal 50 leads to text 2,
    /// "Raise {character}", and hero 9 leads to text 200, "Aria".
    /// </summary>
    private static void LoadDescriptions(TableWorld w)
    {
        w.LoadRows<DesignLanguage>(
            "id=\"1\" english=\"Clear stage {0} of {world}\" korean=\"{world} {0} 스테이지 클리어\"",
            "id=\"2\" english=\"Raise {character}\"",
            "id=\"3\" english=\"Raise {character} to level {0}\"",
            "id=\"4\" english=\"Log in every day\"",
            "id=\"5\" english=\"Attack +{0}%\"",
            "id=\"6\" english=\"{1} attack +{0}%\"",
            "id=\"100\" english=\"Green Hills\" korean=\"초록 언덕\"",
            "id=\"200\" english=\"Aria\"");
        w.LoadRows<DesignWorld>("id=\"7\" name=\"100\"");
        w.LoadRows<DesignCharacter>("id=\"9\" name=\"200\"");
        // Id 54 comes twice on purpose: a lookup must return the first row (text 1, not text 4),
        // while the type list keeps both.
        w.LoadRows<DesignCriteria>("id=\"54\" description=\"1\"", "id=\"50\" description=\"2\"", "id=\"94\" description=\"3\"",
            "id=\"92\" description=\"4\"", "id=\"54\" description=\"4\"");
        w.LoadRows<DesignContentsFunction>("id=\"1\" functionType=\"41\" description=\"5\"",
            "id=\"2\" functionType=\"41\" functionTargetType=\"37\" description=\"6\"");
    }

    [Fact]
    public void Goal_texts_number_their_placeholders_and_follow_the_language()
    {
        using var w = new TableWorld();
        LoadDescriptions(w);
        var criteria = TableManager.Get<DesignCriteria>()!;
        var clear = criteria.GetData(54)!;
        // In the English text the bare {0} counts as "{int}", and {world} is renumbered to {1}
        // because it stands second.
        Assert.Equal(["{int}", "{world}"], clear.GetNeedArgList());
        Assert.Equal("Clear stage {0} of {1}", clear.GetReplaceDescription());
        // Condition 3 fills the stage and condition 7 goes through world 7 and text 100 to "Green
        // Hills"; the value 1 has no place in this text.
        Assert.Equal("Clear stage 3 of Green Hills", TableManager.GetCriteriaDesc(new CriteriaData { _type = 54, _condition1 = 3, _condition2 = 7, _value = 1 }));
        // The tables stay loaded, so the text must follow the language at each call. Korean puts
        // the world first, yet its id still comes from the second condition.
        Option.SetLanguage(SupportLanguage.Language.Korean);
        Assert.Equal("초록 언덕 3 스테이지 클리어", TableManager.GetCriteriaDesc(new CriteriaData { _type = 54, _condition1 = 3, _condition2 = 7 }));
        Option.SetLanguage(SupportLanguage.Language.English);

        Assert.Equal("Raise Aria", TableManager.GetCriteriaDesc(new CriteriaData { _type = 50, _condition1 = 9 }));
        // With one condition taken by the hero, the level comes from the value: 9 gives "Aria", 30
        // fills {0}.
        Assert.Equal("Raise Aria to level 30", TableManager.GetCriteriaDesc(new CriteriaData { _type = 94, _condition1 = 9, _value = 30 }));
        Assert.Equal("Log in every day", TableManager.GetCriteriaDesc(new CriteriaData { _type = 92, _condition1 = 5, _value = 7 }));
        Assert.Equal("", TableManager.GetCriteriaDesc(new CriteriaData { _type = 1 }));
        // Types come in row order, duplicates included.
        Assert.Equal([54, 50, 94, 92, 54], criteria.GetTypeList());
        Assert.Equal("Raise ", TableManager.GetCriteriaDesc(new CriteriaData { _type = 50, _condition1 = 404 })); // a missing hero names nothing
    }

    [Fact]
    public void Bonus_texts_show_the_amount_without_sign_and_name_their_target()
    {
        using var w = new TableWorld();
        LoadDescriptions(w);
        // The plus sign belongs to the text, so -15 must show as 15 or the line would read
        // "+-15%".
        var attack = new ContentsFunctionData { _designId = 1, _value = -15 };
        var hero = new ContentsFunctionData { _designId = 2, _condition = 9, _value = 2.5f };
        Assert.Equal("Attack +15%", TableManager.GetContentsFunctionDesc(attack));
        Assert.Equal("Aria attack +2.5%", TableManager.GetContentsFunctionDesc(hero));
        Assert.Equal("Attack +15%", TableManager.GetContentsFunctionDesc([attack]));
        // Lines are joined by a line break, with none after the last.
        Assert.Equal("Attack +15%\nAria attack +2.5%", TableManager.GetContentsFunctionDesc([attack, hero]));
        Assert.Equal("", TableManager.GetContentsFunctionDesc(new ContentsFunctionData { _designId = 77 }));
        Assert.Equal("", TableManager.GetContentsFunctionDesc(Array.Empty<ContentsFunctionData>()));
    }

    [Fact]
    public void Goal_columns_take_the_first_two_conditions()
    {
        // The third condition, 9, is dropped because a goal holds two.
        var c = CriteriaData.Read(TableWorld.Row("criteriaType=\"54\" criteriaCondition=\"3,7,9\" criteriaValue=\"2\""));
        Assert.Equal((54, 3, 7, 2), (c._type, c._condition1, c._condition2, c._value));
        var none = CriteriaData.Read(TableWorld.Row("criteriaType=\"92\" criteriaCondition=\"\""));
        Assert.Equal((0, 0, 0), (none._condition1, none._condition2, none._value));
    }

    /// <summary>
    /// The sign covers the minutes too: "-3:30" is -(3 * 60 + 30) = -210. Spaces around the offset
    /// are ignored.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData(" +9 ", 540)]
    [InlineData("-3:30", -210)]
    [InlineData("+5:30", 330)]
    public void Time_zone_offsets_read_as_minutes(string utc, int minutes) =>
        Assert.Equal(minutes, DesignStandardTime.OffsetMinutes(utc, 1));

    [Fact]
    public void Server_times_show_in_the_zone_of_the_language()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignLanguage>("id=\"57519\" english=\"yyyy-MM-dd HH:mm\"", "id=\"57520\" english=\"{0} ~ {1} {2}\"");
        // Language names match without regard to case ("korean"). English has two rows, and the
        // first one, with offset 0, decides its zone.
        var st = w.LoadRows<DesignStandardTime>(
            "id=\"1\" language=\"korean\" utc=\"+9\"",
            "id=\"2\" language=\"English\" utc=\"0\" interstitialFilter=\"1\"",
            "id=\"3\" language=\"English\" utc=\"+1\" interstitialFilter=\"1\"",
            "id=\"4\" language=\"Hindi\" utc=\"+5:30\" interstitialFilter=\"1\"");
        // This time is on the game clock, nine hours ahead of UTC: 12:00 is 03:00 UTC, and 08:30
        // at +5:30.
        var t = new DateTime(2024, 5, 1, 12, 0, 0);
        Assert.Equal("2024-05-01 12:00 (UTC+9)", st.GetStandardTime(SupportLanguage.Language.Korean, t, true));
        Assert.Equal("2024-05-01 03:00 (UTC)", st.GetStandardTime(SupportLanguage.Language.English, t, true));
        // Without the zone the space before it stays.
        Assert.Equal("2024-05-01 03:00 ", st.GetStandardTime(SupportLanguage.Language.English, t, false));
        Assert.Equal("2024-05-01 08:30 ~ 2024-05-01 09:30 (UTC+5:30)", st.GetStandardTime(SupportLanguage.Language.Hindi, t, t.AddHours(1), true));
        Assert.Equal("", st.GetStandardTime(SupportLanguage.Language.Thai, t, true));
        // English is listed once despite its two rows, and Korean is left out because its row has
        // no filter set.
        Assert.Equal([SupportLanguage.Language.English, SupportLanguage.Language.Hindi], st.InterstitialFilters);
    }

    /// <summary>
    /// A sign without digits, a non-number and an unknown language each stop the load, and the
    /// exception names the column at fault.
    /// </summary>
    [Theory]
    [InlineData("language=\"Korean\" utc=\"+\"", "utc")]
    [InlineData("language=\"Korean\" utc=\"+x\"", "utc")]
    [InlineData("language=\"Klingon\" utc=\"0\"", "language")]
    public void A_broken_time_zone_row_fails_the_load(string row, string column)
    {
        using var w = new TableWorld();
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignStandardTime>("id=\"1\" " + row));
        Assert.Equal(column, e.Column);
    }

    [Fact]
    public void Server_sent_settings_count_inside_their_window_and_switched_on()
    {
        using var w = new TableWorld(new DateTime(2024, 5, 1, 3, 0, 0, DateTimeKind.Utc)); // 12:00 on the game clock
        var now = new DateTime(2024, 5, 1, 12, 0, 0);
        DBGameConfig.Data Entry(string key, string value, DateTime start, DateTime end, bool on = true) =>
            new() { _type = DBGameConfig.eType.KEY_VALUE, _key = key, _rawValue = value, _startTime = start, _endTime = end, _isActive = on };
        DBGameConfig.SetList(
        [
            Entry("ADS_ORDER", "a,b", now.AddDays(-1), now.AddDays(1)),
            Entry("OFF", "x", now.AddDays(-1), now.AddDays(1), on: false),
            Entry("ENDS_NOW", "7", now.AddDays(-1), now),
            Entry("LATER", "1", now.AddSeconds(1), now.AddDays(1)),
            Entry("LATER", "2", now.AddDays(-1), now.AddDays(1)),
            new() { _type = DBGameConfig.eType.SERVER_CONFIG, _key = "S", _rawValue = "9", _startTime = DateTime.MinValue, _endTime = DateTime.MaxValue, _isActive = true },
        ]);
        // The list is static and would leak into other tests if a failed assertion skipped the
        // cleanup.
        try
        {
            Assert.Equal("a,b", DBGameConfig.GetStr("ADS_ORDER"));
            Assert.Equal("", DBGameConfig.GetStr("OFF"));
            // The end time still counts as inside the window; one second later, below, the same
            // key reads as 0.
            Assert.Equal(7, DBGameConfig.GetInt("ENDS_NOW"));
            Assert.Equal("", DBGameConfig.GetStr("LATER")); // the first entry of a key decides
            Assert.Equal("", DBGameConfig.GetStr("NONE"));
            // A value that is no number, here "a,b", reads as 0.
            Assert.Equal(0, DBGameConfig.GetInt("ADS_ORDER"));
            Assert.Equal(9, DBGameConfig.GetInt(DBGameConfig.eType.SERVER_CONFIG));
            Assert.Equal("ADS_ORDER", DBGameConfig.Get(DBGameConfig.eType.KEY_VALUE, "")!._key);
            w.Host.SetWallClock(new DateTime(2024, 5, 1, 3, 0, 1, DateTimeKind.Utc));
            Assert.Equal(0, DBGameConfig.GetInt("ENDS_NOW"));
            DBGameConfig.SetList(null);
            Assert.Empty(DBGameConfig.List);
        }
        finally
        {
            DBGameConfig.SetList(null);
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 5)]
    [InlineData(12345, 42)]
    [InlineData(60466175, 999)] // the largest id of five symbols
    public void A_user_code_reads_back_its_user_id(int userId, int millisecond)
    {
        var created = new DateTime(2024, 3, 17, 10, 20, 30, millisecond);
        var code = TableManager.GetUserCode(userId, created);
        Assert.Equal(8, code.Length);
        Assert.All(code, c => Assert.True(TableManager.GetDecodeIndex(c) >= 0));
        Assert.Equal(userId, TableManager.GetUserIDFromUserCode(code));
        // Codes read back in either case.
        Assert.Equal(userId, TableManager.GetUserIDFromUserCode(code.ToLowerInvariant()));
    }

    [Fact]
    public void User_code_parts()
    {
        var zero = TableManager._decimal36Table[0];
        var code = TableManager.GetUserCode(0, new DateTime(2024, 3, 9, 0, 0, 0, 0));
        // The eighth symbol comes from the date and is not zero here.
        Assert.Equal(5 + 2, code.Count(c => c == zero)); // five id symbols and the two millisecond digits
        Assert.NotEqual(TableManager.GetUserCode(1, new DateTime(2024, 3, 9)), TableManager.GetUserCode(1, new DateTime(2024, 3, 10)));
        Assert.NotEqual(TableManager.GetUserCode(1, new DateTime(2024, 3, 9, 0, 0, 0, 120)), TableManager.GetUserCode(1, new DateTime(2024, 3, 9, 0, 0, 0, 130)));
        // Milliseconds 120 and 125 share a code while 130 differs, so a code does not pin down its
        // exact creation time.
        Assert.Equal(TableManager.GetUserCode(1, new DateTime(2024, 3, 9, 0, 0, 0, 120)), TableManager.GetUserCode(1, new DateTime(2024, 3, 9, 0, 0, 0, 125)));
        Assert.Equal(TableManager.GetUserCode(1, new DateTime(2024, 3, 9, 0, 0, 0, 5)), TableManager.GetUserCode(1, new DateTime(2024, 3, 9, 0, 0, 0, 50)));
        // An id of more than five symbols keeps its first five.
        // 60466176 is 36^5, "100000" in base 36: its first five symbols "10000" read back as 36^4.
        Assert.Equal(6, TableManager.EncodeDecimal(60466176, 36).Length);
        Assert.Equal(1679616, TableManager.GetUserIDFromUserCode(TableManager.GetUserCode(60466176, new DateTime(2024, 1, 1))));
        // A code of the wrong length or with unknown symbols reads as 0, which is also what the
        // code of user 0 gives.
        Assert.Equal(0, TableManager.GetUserIDFromUserCode("ABC"));
        Assert.Equal(0, TableManager.GetUserIDFromUserCode("!!!!!!!!"));
        // The symbol table has 36 entries, so a larger base gives an empty text.
        Assert.Equal("", TableManager.EncodeDecimal(5, 37));
        Assert.Equal(35, TableManager.DecodeDecimal(TableManager.EncodeDecimal(35, 36), 36));
        Assert.Equal(1, TableManager.EncodeDecimal(35, 36).Length);
    }
}
