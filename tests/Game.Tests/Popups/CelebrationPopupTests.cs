/*
 * Runs the celebration popups inside a headless ShellHost and checks what their cards show and
 * when they close. Each test opens its own shell, and the closing tests show a popup through
 * PopupManager, hand it its data with InitPopup, then move time on with shell.Step, which counts
 * frames. They look at the open popups before and after a stretch of frames to tell a clip's end
 * from a press. The upgrade card test skips the popup and calls ShowLevel on a card built by
 * itself.
 */
using Engine.UI;
using Game.Client.Popups.Tower;
using Game.Client.Widgets;
using Game.Tests.Shell;
using Game.Tests.Tables;
using Game.Client.Popups.Effects;
using Game.Client.Popups.Gacha;

namespace Game.Tests.Popups;

/// <summary>The celebration popups: what their cards show, and that each closes as it is meant to (its clip's end or a press).</summary>
public class CelebrationPopupTests
{
    [Theory]
    [InlineData(false, 3, true, "Lv", "lv. 3")]
    [InlineData(false, 10, true, "Lv_Max", "lv. 10")] // at the maximum
    [InlineData(false, 0, false, "Lv", "lv. 0")] // no record yet
    [InlineData(true, 10, true, "Attribute/Lv_Max", "lv. 10")] // a row with a mini sprite uses the labels under "Attribute"
    [InlineData(true, 4, true, "Attribute/Lv", "lv. 4")]
    public void An_upgrade_card_shows_its_level_where_its_row_and_maximum_say(bool mini, int level, bool record, string shown, string text)
    {
        using var shell = new ShellHost();
        using var w = new TableWorld();
        // The three mini attributes go in together or not at all; their presence is what makes
        // ShowLevel use the labels under "Attribute".
        var miniAttrs = mini ? " miniFolder=\"UI\" miniAtlas=\"Icon_Upgrade\" miniImage=\"upgrade_mini_1\"" : "";
        var row = w.LoadRows<DesignUpgrade>($"id=\"1\" levelupType=\"1\" folder=\"UI\" atlas=\"Icon_Upgrade\" image=\"upgrade_1\"{miniAttrs}").GetData(1)!;
        // The maximum comes from these rows: they share levelupType 1 with the upgrade and end at
        // level 10, so level 10 takes the "Lv_Max" label and level 4 the plain one.
        w.LoadRows<DesignUpgradeLevel>(Enumerable.Range(1, 10).Select(l => $"id=\"{l}\" levelupType=\"1\" level=\"{l}\"").ToArray());
        var card = Templates.Instantiate(PopupFxUpgrade.CardFolder, PopupFxUpgrade.CardTemplate, new SceneObject("Position"));

        PopupFxUpgrade.ShowLevel(card, row, level, record);

        var on = card.Find("On")!;
        var labels = new[] { "Lv", "Lv_Max", "Attribute/Lv", "Attribute/Lv_Max" };
        // ActiveInHierarchy also looks at the parents, so the two labels under "Attribute" drop
        // out while "Attribute" is off, whatever their own flags say.
        Assert.Equal([shown], labels.Where(l => on.Find(l)!.ActiveInHierarchy));
        Assert.Equal(text, on.Find(shown)!.Get<UILabel>()!.Text);
        Assert.Equal(mini, on.Find("Attribute")!.ActiveSelf);
        Assert.False(on.Find("New")!.ActiveSelf);
    }

    [Fact]
    public void The_step_up_effect_ignores_presses_and_at_its_clips_end_closes_the_results_without_a_new_offer()
    {
        using var shell = new ShellHost();
        var popups = PopupManager.Instance;
        popups.Show<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.None);
        // Locked by hand so that the last check can show that the effect's end releases the lock.
        QuickNotice.Lock();
        var fx = popups.Show<PopupFxGatchaStepUp>(PopupManager.PopupAnimation.None, false)!;
        fx.InitPopup(22); // no hall open: no offer opens beneath it

        fx.Message(fx.Owner);
        shell.Step(30);
        Assert.True(popups.IsOpenPopup<PopupFxGatchaStepUp>());
        Assert.True(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        Assert.False(popups.IsOpenPopup<PopupShopGatchaConfirm>());

        // Frame 150 counted from the start lies past the clip's end; at frame 30 the effect and
        // the results were both still open.
        shell.Step(120);
        Assert.False(popups.IsOpenPopup<PopupFxGatchaStepUp>());
        Assert.False(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        Assert.False(popups.IsOpenPopup<PopupShopGatchaConfirm>());
        Assert.False(QuickNotice.Instance!._isLock);
    }

    [Fact]
    public void Effects_close_at_their_clips_end_or_on_a_press_as_each_is_made()
    {
        using var shell = new ShellHost();
        var popups = PopupManager.Instance;

        // A press does nothing on the enchant effect; its clip's end closes it.
        var enchant = popups.Show<PopupFxCharacterEnchant>()!;
        enchant.InitPopup(null);
        shell.Step(10);
        enchant.Message(enchant.Owner);
        Assert.True(popups.IsOpenPopup<PopupFxCharacterEnchant>());
        shell.Step(150);
        Assert.False(popups.IsOpenPopup<PopupFxCharacterEnchant>());

        // The tower skill effect keeps its last pose until pressed.
        var skill = popups.Show<PopupFxTowerSkillLevelup>()!;
        skill.InitPopup(1, 3);
        shell.Step(150);
        Assert.True(popups.IsOpenPopup<PopupFxTowerSkillLevelup>());
        // The label shows the second argument of InitPopup. Single also fails if the card holds
        // two labels named "Lv".
        Assert.Equal("3", skill.Owner.Find("ItemPosition")!.GetAllInChildren<UILabel>().Single(l => l.Owner.Name == "Lv").Text);
        skill.Owner.Find("Body")!.Get<UIButton>()!.Click();
        shell.Step(40);
        Assert.False(popups.IsOpenPopup<PopupFxTowerSkillLevelup>());

        // The relic effect plays its layout's own clip and goes.
        popups.Show<PopupFxRelicMakeComplete>()!.InitPopup();
        shell.Step(30);
        Assert.True(popups.IsOpenPopup<PopupFxRelicMakeComplete>());
        shell.Step(150);
        Assert.False(popups.IsOpenPopup<PopupFxRelicMakeComplete>());
        // One shell ran all three effects, so its log covers them together; a missing or broken
        // template would show up here.
        Assert.DoesNotContain(shell.Lines, l => l.Contains("no popup template") || l.Contains("is broken"));
    }

    [Fact]
    public void A_random_box_without_a_folder_keeps_the_layouts_box()
    {
        using var shell = new ShellHost();
        var fx = PopupManager.Instance.Show<PopupFxRandomBoxOpen>()!;
        var treasure = fx.Owner.Find("Treasure")!.Get<UISprite>()!;
        // Read before InitPopup, so that the comparison is with what the layout itself holds.
        var (atlas, sprite) = (treasure.Atlas, treasure.SpriteName);
        fx.InitPopup(new EventRandomBox.Data(), new ItemReward(1, 5));
        Assert.Equal((atlas, sprite), (treasure.Atlas, treasure.SpriteName));

        fx = PopupManager.Instance.Show<PopupFxRandomBoxOpen>()!;
        fx.InitPopup(new EventRandomBox.Data { _boxFolder = "UI", _boxAtlas = "Box", _boxImage = "box_gold" }, new ItemReward(1, 5));
        // The sprite is looked up again from the popup the second Show returned, because treasure
        // came from the first.
        Assert.Equal("box_gold", fx.Owner.Find("Treasure")!.Get<UISprite>()!.SpriteName);
    }
}
