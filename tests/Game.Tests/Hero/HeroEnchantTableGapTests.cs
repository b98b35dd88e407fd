using Game.Tests.Shell;

namespace Game.Tests.Hero;

/// <summary>The enchant popup over tables with a hole in a hero's enchant levels.</summary>
public class HeroEnchantTableGapTests
{
    [Fact]
    public void A_next_level_missing_from_the_enchant_rows_is_refused_with_its_toast_and_sends_nothing()
    {
        using var shell = new ShellHost("Main");
        Global.Reset();
        ShellHost.LoadGameTables();
        var hero = new Character { _idx = 1, _designId = 1001, _grade = 1, _level = 1, _enchantLevel = 1 };
        var type = hero.GetDesignCharacter()!._enchantType;
        var rows = TableManager.Get<DesignCharacterEnchant>()!;
        var max = rows.GetMax(type);
        // Level 2 moves past the top: the level count stays, the next level has no row.
        rows.DataList.Single(r => r._type == type && r._enchantLevel == 2)._enchantLevel = max + 1;
        rows.CalcData();
        Assert.Null(rows.GetData(type, 2));

        var popup = PopupManager.Instance.Show<PopupCharacterEnchant>()!;
        popup.InitPopup(hero);
        shell.Step(2);
        Assert.Equal((2, 2), (popup.Viewed, popup.Next));
        popup.Message(popup.Owner.Find("Enchant")!);

        Assert.Equal([TableManager.String(46016)], InstanceMsg.Instance.Messages.Select(m => m.Text));
        Assert.Empty(WebConnector.Instance._requestQueue);
        Assert.Null(WebConnector.Instance._currentFormat);
    }
}
