/*
 * Runs a MainScene inside a ShellHost and reads its _noticeList to check which notices CheckNotice
 * derives from the state in the Global and StageManager singletons. Both tests enter through Open,
 * which resets those singletons, loads a small table and returns the current scene with an empty
 * queue. They then set state, call CheckNotice and compare the queue; the second also steps the
 * shell so the scene works the queue off. The singletons outlive a test, so each test resets them
 * again at its end.
 */
using Game.Tests.Shell;
using Notice = Game.Client.Shell.Scenes.MainScene.Notice;

namespace Game.Tests.Scenes;

/// <summary>The main scene's queue of start notices: what the player's state queues, in which order, and how it is worked off.</summary>
public class MainSceneNoticeTests
{
    private static MainScene Open(ShellHost shell)
    {
        Global.Reset();
        StageManager.Reset();
        // Progress another test left waiting would queue its own notice.
        MissionProgressManager.Reset();
        // Stages 101 and 102 are the ids the tests treat as known; 999 and 998 have no row here.
        TableLoader.LoadText(TableManager.Instance, typeof(DesignWorld), Tables.TableWorld.Doc("id=\"1\" worldType=\"0\" worldMakeType=\"1\" name=\"1\""));
        TableLoader.LoadText(TableManager.Instance, typeof(DesignStage), Tables.TableWorld.Doc(
            "id=\"101\" world=\"1\" stage=\"1\"", "id=\"102\" world=\"1\" stage=\"2\""));
        shell.Step(5);
        var scene = Assert.IsType<MainScene>(SceneDirector.GetCurScene());
        // Drops whatever was queued during the five steps, so a test sees only what its own
        // CheckNotice call adds.
        scene._noticeList.Clear();
        return scene;
    }

    /// <summary>
    /// The state is a delegate because it must run after Open: values set while the cases are built
    /// would be wiped by its resets.
    /// </summary>
    public static TheoryData<string, Action, Notice[]> Cases => new()
    {
        { "nothing to tell: only the advert's turn", () => { }, [Notice.ShowInterstitial] },
        { "a cleared stage and a next stage: one stage notice", () =>
            { StageManager.Instance._clearStageId = 101; StageManager.Instance._nextStageId = 102; },
            [Notice.ClearStage, Notice.ShowInterstitial] },
        { "new now-only offers: no advert in this main scene", () =>
            Global.Instance._shopNowOnlyList.Add(new InstantShop { _designShopId = 5 }),
            [Notice.ShopNowOnly] },
        { "a first-clear hero and an unlocked content come in their order around the advert", () =>
            { StageManager.Instance._isFirstClearCharacterReward = true; StageManager.Instance._openContentType = (OpenContent.Type)1; },
            [Notice.FirstClearCharacterReward, Notice.ShowInterstitial, Notice.OpenContent] },
        { "unknown stage ids queue nothing", () =>
            { StageManager.Instance._clearStageId = 999; StageManager.Instance._nextStageId = 998; },
            [Notice.ShowInterstitial] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_player_state_queues_its_notices_once_in_order(string what, Action state, Notice[] queued)
    {
        using var shell = new ShellHost("Main");
        var scene = Open(shell);
        state();
        scene.CheckNotice();
        Assert.True(queued.SequenceEqual(scene._noticeList), $"{what}: {string.Join(", ", scene._noticeList)}");
        // Checked again, nothing is queued twice.
        scene.CheckNotice();
        // The shell is not stepped between the two calls, so no notice has been worked off and the
        // same list must stand.
        Assert.True(queued.SequenceEqual(scene._noticeList), $"{what}, checked twice: {string.Join(", ", scene._noticeList)}");
        Global.Reset();
        StageManager.Reset();
    }

    [Fact]
    public void Each_notice_is_taken_off_as_it_is_handled_and_a_popup_holds_the_rest_until_it_ends()
    {
        using var shell = new ShellHost("Main");
        var scene = Open(shell);
        StageManager.Instance._clearStageId = 101;
        StageManager.Instance._isFirstClearCharacterReward = true;
        Global.Instance._shopNowOnlyList.Add(new InstantShop { _designShopId = 5 });
        scene.CheckNotice();
        // No ShowInterstitial here, as the now-only offer keeps the advert out of the queue.
        Assert.Equal([Notice.ClearStage, Notice.FirstClearCharacterReward, Notice.ShopNowOnly], scene._noticeList);
        shell.Step(3);
        // The stage notice went on at once; the hero popup waits for its end.
        Assert.Equal(0, StageManager.Instance._clearStageId);
        Assert.Equal([Notice.ShopNowOnly], scene._noticeList);
        Assert.NotNull(PopupManager.Instance.GetPopupScript<PopupCharacter>());
        // Called by hand in place of the popup's end; it takes off ShopNowOnly, the last entry.
        scene.NextNotice();
        Assert.Empty(scene._noticeList);
        Global.Reset();
        StageManager.Reset();
    }
}
