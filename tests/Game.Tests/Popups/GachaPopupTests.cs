
/// <summary>The single reveal of a hero from outside the gacha, and the summoning scene before the results.</summary>
public class GachaResultShellTests
{
    private static Character Hero(int level = 1) => new() { _idx = 5, _designId = 1001, _level = level };

    [Fact]
    public void A_first_clear_hero_offers_only_its_close_and_closes_itself_after_three_seconds_in_a_repeat_series()
    {
        using var shell = new Game.Tests.Shell.ShellHost();
        var popups = PopupManager.Instance;
        popups.Show<PopupStageRepeat>(PopupManager.PopupAnimation.None);
        var result = popups.Show<PopupCharacterGatchaResult>()!;
        result.InitPopup(Hero(), [], true);
        result.ShowClearRewardLabel();
        shell.Step(60);
        Assert.Equal("Ani_CharacterGachaResult_0_1", result.Clip);
        Assert.False(result.Owner.Find("ButtonGrid")!.ActiveSelf);
        Assert.True(result.Owner.Find("Close1btn")!.ActiveSelf);
        Assert.True(result.Owner.Find("Label_GetClearReward")!.ActiveSelf);
        Assert.True(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        shell.Step(150);
        Assert.False(popups.IsOpenPopup<PopupCharacterGatchaResult>());
    }

    [Fact]
    public void The_summoning_scene_waits_for_a_touch_then_hands_over_to_the_result()
    {
        using var shell = new Game.Tests.Shell.ShellHost();
        var popups = PopupManager.Instance;
        var summon = popups.Show<PopupGatcha>()!;
        summon.InitPopup(0, [Hero()], [], false);
        shell.Step(30);
        Assert.True(summon.Owner.Find("Touch")!.ActiveSelf); // a layout without the figure's clips waits at once
        Assert.False(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        summon.Message(summon.Owner.Find("Touch")!);
        shell.Step(2);
        Assert.True(popups.IsOpenPopup<PopupCharacterGatchaResult>());
        Assert.Equal(5, popups.GetPopupScript<PopupCharacterGatchaResult>()!.Hero!._idx);
    }
}
