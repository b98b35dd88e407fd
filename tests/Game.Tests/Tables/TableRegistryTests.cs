/*
 * Exercises TableManager, the registry through which the game reaches its tables, along with the
 * texts and settings read through it. Data arrives in two steps: LoadCommonData brings the common
 * texts, then LoadData brings the main tables and sets isLoaded. The static getters answer from
 * the current Instance, which ClearData replaces with an empty one. Language and document source
 * are static as well, so the order of calls within a test matters. Some tests write their own
 * rows, while others load the sample tables and check their content.
 */
using Engine.Core;

namespace Game.Tests.Tables;

public class TableRegistryTests
{
    /// <summary>
    /// The gaps are what the test needs: row 1 has an empty japanese cell, row 2 an empty english
    /// one, and row 3 alone has french.
    /// </summary>
    private const string Texts =
        "<Root>" +
        "<Row id=\"1\" english=\"Attack\" korean=\"공격\" japanese=\"\" />" +
        "<Row id=\"2\" english=\"\" korean=\"방어\" />" +
        "<Row id=\"3\" english=\"Speed\" korean=\"속도\" french=\"Vitesse\" />" +
        "</Root>";

    /// <summary>
    /// A text is looked up in the chosen language, then in English, and ends as an empty string
    /// when both are missing or the id is unknown. The language Unknown reads English. GetKorean
    /// ignores the choice: it returns the Korean text while Japanese is set.
    /// </summary>
    [Fact]
    public void Texts_resolve_in_the_language_of_the_moment_with_the_English_fall_back()
    {
        using var w = new TableWorld();
        w.Load<DesignLanguage>(Texts);
        Assert.Equal("Attack", TableManager.String(1));
        Option.SetLanguage(SupportLanguage.Language.Korean);
        Assert.Equal("공격", TableManager.String(1)); // nothing cached: the switch shows on the next read
        Option.SetLanguage(SupportLanguage.Language.Japanese);
        Assert.Equal("Attack", TableManager.String(1)); // empty column
        Assert.Equal("Attack", TableManager.String(1)); 
        Assert.Equal("", TableManager.String(2)); // English empty too
        Assert.Equal("방어", TableManager.GetKorean(2));
        Option.SetLanguage(SupportLanguage.Language.French);
        Assert.Equal("Vitesse", TableManager.String(3));
        Option.SetLanguage(SupportLanguage.Language.Unknown);
        Assert.Equal("Speed", TableManager.String(3));
        Assert.Equal("", TableManager.String(99));
        Assert.Equal("공격", TableManager.Get<DesignLanguage>()!.GetData(1)!.GetLanguageValue((int)SupportLanguage.Language.Korean));
    }

    [Fact]
    public void Common_texts_answer_before_the_main_tables_and_game_texts_only_after()
    {
        using var w = new TableWorld();
        w.Registry.LoadCommonData();
        Assert.NotEqual("", TableManager.CommonString(100022));
        // A game text asked for before LoadData reads as empty and does not throw, so a call that
        // comes too early shows up as blank text; isLoaded tells the two states apart.
        Assert.Equal("", TableManager.String(57519));
        Assert.False(w.Registry.isLoaded);
        w.Registry.LoadData();
        Assert.True(w.Registry.isLoaded);
        Assert.Equal("yyyy-MM-dd HH:mm", TableManager.String(57519));
        // The two text tables stay separate: the common getter does not find a game text even
        // after both are loaded.
        Assert.Equal("", TableManager.GetCommonKorean(57519));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_tables_loaded_at_the_start_serve_the_login_only_when_it_would_load_the_same_texts(bool patched)
    {
        using var w = new TableWorld();
        TablePreload.BeginFromContent();
        // Keeps the real source, both for the lambda to call and for the finally block to put
        // back. If the lambda read the property instead, it would call itself without end.
        var own = TableLoader.FolderDocuments!;
        // A patched table bundle: the login's text of 57519 is not the one shipped beside the game.
        if (patched)
            TableLoader.FolderDocuments = folder => own(folder).Select(d => d.name == "Language" ? (d.name, d.text.Replace("yyyy-MM-dd HH:mm", "patched")) : d).ToList();
        try
        {
            w.Registry.LoadCommonData();
            var before = w.Registry.Set;
            w.Registry.LoadData();
            Assert.True(w.Registry.isLoaded);
            // Holds on both paths: whichever set ends up in the registry must also be the default
            // one.
            Assert.Same(w.Registry.Set, TableSet.Default);
            Assert.Equal(TableManager.CommonTables.Count + TableManager.MainTables.Count, w.Registry.Tables.Count());
            Assert.Equal(patched ? "patched" : "yyyy-MM-dd HH:mm", TableManager.String(57519));
            Assert.NotEqual("", TableManager.CommonString(100022));
            // Rows read the set they now belong to.
            Assert.Same(w.Registry.Set, TableManager.Get<DesignTower>()!.DataList[0].Set);
            // Unpatched, LoadData takes over the set prepared at the start, so the one held before
            // is another object. Patched, the texts differ, and the login keeps filling the set it
            // already had.
            Assert.Equal(patched, ReferenceEquals(before, w.Registry.Set));
        }
        finally { TableLoader.FolderDocuments = own; }
        // Offered once: a later login loads for itself.
        TableManager.ClearData();
        // The shipped texts are back in place for both cases, and still the set stays the same
        // object across LoadData, which shows that the prepared tables are not handed out a second
        // time.
        TableManager.Instance.LoadCommonData();
        var again = TableManager.Instance.Set;
        TableManager.Instance.LoadData();
        Assert.Same(again, TableManager.Instance.Set);
    }

    [Fact]
    public void Clearing_the_registry_leaves_a_new_empty_one()
    {
        using var w = new TableWorld();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        var old = w.Registry;
        TableManager.ClearData();
        // The getters keep working right after the clearing: no table gives null, a text setting
        // an empty string, and a typed setting the default that was passed in.
        Assert.Null(TableManager.Get<DesignLanguage>());
        Assert.Equal("", TableManager.GameConfig("accessreward_Price"));
        Assert.Equal(7, TableManager.GameConfig("ads_limitedCount", 7));
        var fresh = TableManager.Instance;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.isLoaded);
        Assert.Empty(fresh.Tables);
        // Destruction takes effect when a frame ends, so one step has to run before the old
        // registry can be checked.
        w.Host.Step();
        // The local still refers to an object. The comparison is true because its type defines ==
        // so that a destroyed object equals null; a check with "is null" would fail here.
        Assert.True(old == null); // destroyed at the end of the frame, with its tables
        Assert.Single(w.Host.World.Roots, r => r.Name == TableManager.ObjectName && r.IsAlive);
    }

    [Fact]
    public void Tables_register_in_the_load_order_and_every_table_class_is_in_it()
    {
        using var w = new TableWorld();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        var order = TableManager.CommonTables.Concat(TableManager.MainTables).Select(t => t.Name).ToList();
        var registered = w.Registry.Tables.Select(t => t.TableName).ToList();
        // Filtering the load list by the registered names keeps the order of the list, so equality
        // proves both the sequence and that no unlisted table was registered.
        Assert.Equal(order.Where(registered.Contains), registered);
        Assert.True(order.IndexOf("DesignLanguage") < order.IndexOf("DesignGameConfig"));

        // Collects the concrete table classes from the assembly that holds TableBase. A new class
        // has to be entered in CommonTables or MainTables, or the Except below is not empty;
        // entering it twice fails the count against Distinct.
        var tableClasses = typeof(TableBase).Assembly.GetTypes()
            .Where(t => typeof(TableBase).IsAssignableFrom(t) && !t.IsAbstract).Select(t => t.Name);
        Assert.Empty(tableClasses.Except(order));
        Assert.Equal(order.Count, order.Distinct().Count());
    }

    /// <summary>
    /// A half goes to the even neighbour, so 12.5 gives 12 and 13.5 gives 14. Blanks around the
    /// number and commas between thousands are accepted. A blank value counts as not set: it gives
    /// the default and leaves no line in the log.
    /// </summary>
    [Theory]
    [InlineData("   ", 5, 5)]
    [InlineData("12.5", 0, 12)]
    [InlineData("13.5", 0, 14)]
    [InlineData(" -3 ", 0, -3)]
    [InlineData("1,000", 0, 1000)]
    public void Typed_settings_round_to_even_and_blank_gives_the_default(string raw, int def, int expected)
    {
        using var w = new TableWorld();
        w.LoadRows<DesignGameConfig>($"configName=\"k\" configValue=\"{raw}\"");
        Assert.Equal(expected, TableManager.GameConfig("k", def));
        Assert.False(w.Logged("no Numberic"));
    }

    /// <summary>
    /// The type of the default decides how a value is read. 99999999999 does not fit an Int32 and
    /// falls back to -1, but with 0L it is read whole. Read as text, a value comes back unchanged,
    /// blanks at its ends included.
    /// </summary>
    [Fact]
    public void Typed_settings_of_words_and_texts()
    {
        using var w = new TableWorld();
        w.LoadRows<DesignGameConfig>("configName=\"word\" configValue=\"soon\"", "configName=\"url\" configValue=\" https://x \"",
            "configName=\"big\" configValue=\"99999999999\"", "configName=\"rate\" configValue=\"0.25\"");
        Assert.Equal(9, TableManager.GameConfig("word", 9));
        Assert.True(w.Logged("no Numberic word - Int32"));
        Assert.Equal(" https://x ", TableManager.GameConfig("url", ""));
        Assert.Equal(-1, TableManager.GameConfig("big", -1));
        Assert.Equal(99999999999L, TableManager.GameConfig("big", 0L));
        Assert.Equal(0.25f, TableManager.GameConfig("rate", 1f));
        Assert.Equal(0.25m, TableManager.GameConfig("rate", 1m));
        Assert.Equal(4, TableManager.GameConfig("missing", 4));
        // One missing key leaves two lines, one from the row lookup and one from the reading
        // method.
        Assert.True(w.Logged("No Data - DesignGameConfig.GetData - missing"));
        Assert.True(w.Logged("No Data - DesignGameConfig.GetGameConfigString - missing"));
    }

    [Fact]
    public void Purchase_price_lists_clamp_to_their_last_price_and_the_first_row_of_a_key_counts()
    {
        using var w = new TableWorld();
        var cfg = w.LoadRows<DesignGameConfig>(
            "configName=\"accessreward_Price\" configValue=\"100,200,300\"",
            "configName=\"accessreward_Price\" configValue=\"5\"",
            "configName=\"stageJump_stage\" configValue=\"10,,20\"",
            "configName=\"openMenu_stageJump\" configValue=\"12\"");
        // The index is held within the list: with three prices, 5 gives the last one, 300, and -1
        // the first, 100. The second row of the same key, with its 5, has no effect.
        Assert.Equal(100, cfg.GetAccessRewardPrice(0));
        Assert.Equal(300, cfg.GetAccessRewardPrice(5));
        Assert.Equal(100, cfg.GetAccessRewardPrice(-1));
        Assert.Equal(0, cfg.GetStageAutoRewardPrice(0)); // no list: nothing read outside it
        // Stages are not held to the last entry as prices are. The empty entry is dropped, which
        // leaves 10 and 20, so index 1 gives 20 and index 2 lies past the end and gives 0.
        Assert.Equal(20, cfg.GetStageJumpStage(1));
        Assert.Equal(0, cfg.GetStageJumpStage(2));
        Assert.Equal([10, 20], cfg.StageJumpStageList); // the offers walk in the setting's order
        Assert.Equal([100, 200, 300], cfg.AccessRewardPriceList);
        Assert.Empty(cfg.StageJumpPriceList);
        Assert.Empty(cfg.StageAutoRewardPriceList);
        Assert.Equal(12, cfg.GetGameConfigInt("openMenu_stageJump"));
        Assert.Equal(0, cfg.GetGameConfigInt("nothing"));
        Assert.True(w.Logged("No Data - DesignGameConfig.GetGameConfigInt - nothing"));
    }

    /// <summary>
    /// The first row has a key that is not checked, so its word passes and the error has to name
    /// row 2. The check runs at load: 5.5 is refused for a key read as a whole number, although a
    /// typed GameConfig read would round such a value.
    /// </summary>
    [Theory]
    [InlineData("configName=\"accessreward_Price\" configValue=\"100,x\"")]
    [InlineData("configName=\"openMenu_autoAdvance\" configValue=\"5.5\"")]
    [InlineData("configName=\"ads_limitedCount\" configValue=\"ten\"")]
    public void Settings_the_game_reads_as_numbers_must_be_numbers(string row)
    {
        using var w = new TableWorld();
        var e = Assert.Throws<TableDataException>(() => w.LoadRows<DesignGameConfig>("configName=\"a\" configValue=\"b\"", row));
        Assert.Equal((2, "configValue"), (e.Row, e.Column));
    }

    [Fact]
    public void The_sample_settings_hold_every_key_the_game_reads()
    {
        using var w = new TableWorld();
        w.Registry.LoadData();
        var cfg = TableManager.Get<DesignGameConfig>()!;
        string[] keys =
        [
            "autoreward_rewardMaxPrice", "accessreward_Price", "stageJump_stage", "stageJump_price",
            "storeReview_stage", "storeReview_aosUrl", "LINK_EVENT", "LINK_NOTICE", "LINK_GAME8", "LINK_HELP", "HELP_URL",
            "PalmoraAnnouncer_Url", "PalmoraAnnouncer_ProjectPublicKey",
            "openMenu_Tower", "openMenu_Upgrade", "openMenu_Gatcha", "openMenu_Event", "openMenu_PopupShop",
            "openMenu_ChangeWorld", "openMenu_Achievement", "openMenu_Relic", "openMenu_Altar", "openMenu_Collection",
        ];
        // Number keys come from the lists DesignGameConfig keeps itself; a new key read as text
        // must be added to the array above to be covered. The key is passed as the message, so a
        // failure names the missing setting.
        foreach (var key in keys.Concat(DesignGameConfig.NumberKeys).Concat(DesignGameConfig.IntegerKeys))
            Assert.True(cfg.GetData(key) != null, key);
        // Goes over the array above and not over the integer keys, because openMenu_ settings come
        // in two shapes: the ones listed here hold three values split by commas, while one such as
        // openMenu_stageJump holds a single number.
        foreach (var key in keys.Where(k => k.StartsWith("openMenu_")))
            Assert.Equal(3, TableManager.GameConfig(key).Split(',').Length);
        Assert.True(cfg.GetAccessRewardPrice(0) > 0);
    }

    [Fact]
    public void Every_sample_text_has_English_and_Korean()
    {
        using var w = new TableWorld();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        foreach (var table in new LanguageTable[] { TableManager.Get<DesignCommonLanguage>()!, TableManager.Get<DesignLanguage>()! })
        {
            // Without this check an empty table would pass, because the loop below would have
            // nothing to look at.
            Assert.NotEmpty(table.DataList);
            foreach (var row in table.DataList)
            {
                Assert.False(string.IsNullOrWhiteSpace(row._value_english), $"{table.TableName} {row._id} english");
                Assert.False(string.IsNullOrWhiteSpace(row._value_korean), $"{table.TableName} {row._id} korean");
            }
        }
    }

    /// <summary>
    /// The types load in the order given. The common texts are found first; DesignItem then needs
    /// Item.xml, the class name without Design, and the folder does not have it.
    /// </summary>
    [Fact]
    public void A_listed_table_the_folder_lacks_fails_the_load_with_its_name()
    {
        using var w = new TableWorld();
        // the common folder holds the common texts and no item table
        var e = Assert.Throws<TableDataException>(() =>
            TableLoader.Load(TableLoader.eSourceType.XML, TableManager.CommonFolder, [typeof(DesignCommonLanguage), typeof(DesignItem)], w.Registry));
        Assert.Equal("DesignItem", e.Table);
        Assert.Contains("Item.xml", e.Message);
        // A load of several tables is not all or nothing: code that catches the exception finds
        // the registry partly filled.
        Assert.NotNull(TableManager.Get<DesignCommonLanguage>()); // what loaded before it stays
        Assert.Contains(w.Lines, l => l.level == LogLevel.Error && l.line.Contains("DesignItem"));
    }

    /// <summary>
    /// One enchanted hero among the materials is enough, and a level of 1 already counts. A single
    /// hero, a list without an enchanted one and an empty list may all give an empty string, which
    /// means there is nothing to warn about.
    /// </summary>
    [Fact]
    public void The_material_warning_speaks_only_when_an_enchanted_hero_is_among_them()
    {
        using var w = new TableWorld();
        // Puts the warning under its own id, so the result does not depend on the wording of the
        // sample texts.
        TestTexts.Use((TableManager.MaterialAlertTextId, "Some of the selected heroes are enchanted."));
        var plain = new Character { _enchantLevel = 0 };
        var enchanted = new Character { _enchantLevel = 1 };
        Assert.Equal("", w.Registry.MaterialAlertMsg(plain));
        Assert.Equal("", w.Registry.MaterialAlertMsg([plain, plain]));
        Assert.Equal("", w.Registry.MaterialAlertMsg([]));
        Assert.Equal("Some of the selected heroes are enchanted.", w.Registry.MaterialAlertMsg(enchanted));
        Assert.Equal("Some of the selected heroes are enchanted.", w.Registry.MaterialAlertMsg([plain, enchanted]));
    }
}
