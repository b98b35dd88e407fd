using static Game.Tests.State.PlayerWorld;

namespace Game.Tests.State;

/// <summary>The altar's and the relics' markers and records, from recorded answers on small tables.</summary>
public class AltarRelicTests
{
    /// <summary>
    /// Two altar functions (1 with levels 1-2, 2 with level 1), sacrifice slot 1 paid in money then
    /// pieces, slot 2 in pieces, and three relics made from pieces.
    /// </summary>
    private static PlayerWorld Altar()
    {
        var w = new PlayerWorld();
        w.Tables.LoadRows<DesignAltarFunction>("id=\"1\" contentsFunctionType=\"41\"", "id=\"2\" contentsFunctionType=\"42\"");
        w.Tables.LoadRows<DesignAltarFunctionLevel>(
            "id=\"1\" altarFunctionType=\"1\" functionLevel=\"1\" contentsFunctionValue=\"2\"",
            "id=\"2\" altarFunctionType=\"1\" functionLevel=\"2\" contentsFunctionValue=\"4\"",
            "id=\"3\" altarFunctionType=\"2\" functionLevel=\"1\" contentsFunctionValue=\"3\"");
        w.Tables.LoadRows<DesignAltarSacrifice>(
            "id=\"1\" slot=\"1\" step=\"0\" needItemType=\"1\" needItemValue=\"100\"",
            "id=\"2\" slot=\"1\" step=\"1\" needItemType=\"111\" needItemValue=\"1\"",
            "id=\"3\" slot=\"1\" step=\"2\"",
            "id=\"4\" slot=\"2\" step=\"0\" needItemType=\"111,12\" needItemValue=\"2,5\"",
            "id=\"5\" slot=\"2\" step=\"1\" needItemType=\"111\" needItemValue=\"2\"",
            "id=\"6\" slot=\"2\" step=\"2\"");
        w.Tables.LoadRows<DesignRelic>(
            "id=\"3\" needItemType=\"111\" needItemValue=\"1\" contentsFunctionType=\"9\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"1\"",
            "id=\"4\" needItemType=\"111\" needItemValue=\"2\" contentsFunctionType=\"9\" contentsFunctionCondition=\"0\" contentsFunctionValue=\"2\"",
            "id=\"5\" needItemType=\"111\" needItemValue=\"1\"");
        w.Login(); // 1000 gold, no pieces of 111 beyond the 5 of the login answer
        return w;
    }

    private static void Pieces(PlayerWorld w, long count) => w.Inventory.Add(new Item(Piece, count));

    [Fact]
    public void A_sacrifice_step_paid_in_money_or_cash_never_raises_the_altar_marker()
    {
        using var w = Altar();
        var altar = AltarManager.Instance;
        Pieces(w, 0);
        w.Inventory.Add(new ItemMoney(Gold, 1_000_000));
        w.Inventory.Add(new ItemMoney(Cash, 1_000));
        Assert.False(altar.IsNewAltar()); // slot 1 at step 0 costs money; slot 2 costs cash beside pieces

        // Slot 1 past its money step: its piece step marks as soon as a piece is owned.
        altar.SetAltarSacrificeList(RecordJson.Deserialize<GetAltarAck>("""{ "_altarSacrificeList": [ { "_slot": 1, "_step": 1 } ] }""")._altarSacrificeList);
        Assert.False(altar.IsNewAltar());
        Pieces(w, 1);
        Assert.True(altar.IsNewAltar());

        // At the last step there is nothing next; slot 2's next step takes pieces only.
        altar.SetAltarSacrifice(new AltarSacrifice { _slot = 1, _step = 2 });
        Assert.False(altar.IsNewAltar());
        altar.SetAltarSacrifice(new AltarSacrifice { _slot = 2, _step = 1 });
        Assert.False(altar.IsNewAltar(id => id == Piece ? 1 : 0));
        Assert.True(altar.IsNewAltar(id => id == Piece ? 2 : 0));
        Assert.Equal(1, altar.GetAltarSacrifice(2)!._step);
        Assert.Null(altar.GetAltarSacrifice(3));
    }

    [Fact]
    public void Every_function_at_its_top_silences_the_altar_marker()
    {
        using var w = Altar();
        var altar = AltarManager.Instance;
        altar.SetAltarSacrifice(new AltarSacrifice { _slot = 1, _step = 1 });
        Assert.True(altar.IsNewAltar());
        Assert.False(altar.CheckAltarAllMax()); // nothing owned
        altar.SetAltarList(RecordJson.Deserialize<GetAltarAck>("""{ "_altarList": [ { "_altarId": 1, "_level": 1 }, { "_altarId": 2, "_level": 1 } ] }""")._altarList);
        Assert.False(altar.CheckAltarAllMax()); // function 1 has a level 2
        Assert.Equal(new[] { (41, 2f), (42, 3f) }, altar.GetContentsFunctionList().Select(r => (r._designId, r._value)));
        altar.SetAltar(new Altar { _altarId = 1, _level = 2 }, true);
        Assert.True(altar.CheckAltarAllMax());
        Assert.False(altar.IsNewAltar());
        Assert.Equal(new[] { (41, 4f), (42, 3f) }, altar.GetContentsFunctionList().Select(r => (r._designId, r._value)));
        w.Tables.LoadRows<DesignAltarFunction>();
        Assert.True(altar.CheckAltarAllMax()); // an empty table
    }

    [Fact]
    public void The_shown_relics_are_the_whole_numbers_of_the_option()
    {
        using var w = Altar();
        Option.SetOption(Option.OptionType.NewRelic, "3,,x,5");
        RelicManager.Instance.Init();
        Assert.Equal([3, 5], RelicManager.Instance._makeNew);
    }

    [Fact]
    public void A_relic_raises_the_marker_until_it_was_shown_once_and_never_when_owned()
    {
        using var w = Altar();
        var relics = RelicManager.Instance;
        Option.SetOption(Option.OptionType.NewRelic, "3,5");
        relics.Init();
        Pieces(w, 1);
        Assert.False(relics.IsNewRelic()); // 3 and 5 were shown, 4 costs 2 pieces
        Pieces(w, 2);
        Assert.True(relics.IsNewRelic());

        relics.SaveNewRelic([]);
        Assert.Equal("3,5", Option.GetOption(Option.OptionType.NewRelic, ""));
        relics.SaveNewRelic([TableSet.Default.Get<DesignRelic>()!.GetData(4)!, TableSet.Default.Get<DesignRelic>()!.GetData(3)!]);
        Assert.Equal("3,5,4", Option.GetOption(Option.OptionType.NewRelic, ""));
        Assert.False(relics.IsNewRelic());
        Pieces(w, 0);
        Pieces(w, 2);
        Assert.False(relics.IsNewRelic());

        // An owned relic never raises it, shown or not.
        Option.SetOption(Option.OptionType.NewRelic, "");
        relics.Init();
        relics.SetRelicList(RecordJson.Deserialize<GetRelicAck>("""{ "_relicList": [ { "_relicId": 3 }, { "_relicId": 4 }, { "_relicId": 5 } ] }""")._relicList);
        Assert.False(relics.IsNewRelic());
        Assert.Equal(new[] { 1f, 2f }, relics.GetContentsFunctionList().Select(r => r._value));
        Assert.NotNull(relics.GetRelic(4));
        Assert.Null(relics.GetRelic(6));
    }
}
