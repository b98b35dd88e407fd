using Engine.Core;
using Game.Client.Screens.Menu;
using Game.Client.Shell.Content;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.State;
using Game.Rules.Tables;

namespace Samples;

/// <summary>
/// The shop's popups without a server: a player at team level 6 with every menu open, two running
/// time-limited offers, a monthly pass held since three days with those days taken, and an access
/// reward collected two minutes ago (so its popup opens without a call). roads/shopsample.road
/// walks the popup shop, a hero ticket's detail, the pass, the offers and the buy confirmation.
/// </summary>
public sealed class ShopSampleScene : SceneBase
{
    public const string SceneName = "ShopSample";

    public override void InitScene()
    {
        SampleGame.TeamLevelSixPlayer([(1, 125_400), (2, 1_250), (12, 2_380), (13, 1_800), (21, 30)]);
        var g = Global.Instance;
        var now = Util.GetCurrentTime();
        SampleGame.ClearFirstWorldButLast();
        StageManager.Instance.SetStage(new Stage { _worldId = 3, _stage = 1 });
        StageManager.Instance._accessReward = new AccessRewardData { _rewardTime = now.AddMinutes(-2), _buyCount = 1, _buyResetTime = now.Date.AddDays(1) };
        var start = now.AddDays(-3);
        ShopManager.Instance.SetShopMonthlyList([new ShopMonthly { _shopId = 1008, _startTime = start, _endTime = start.AddDays(30), _lastRewardTime = now.Date, _rewardByDay = [true, true, true] }]);
        g._instantShopInventory.Add([
            new InstantShop { _designShopId = 1002, _startTime = now.AddMinutes(-20), _remainMinute = 60 },
            new InstantShop { _designShopId = 1006, _startTime = now.AddMinutes(-1), _remainMinute = 120 }],
            now, TableManager.Get<DesignShop>(), ShopManager.Instance, []);
        // The supply shop ends in five days here, so its one-time layout shows the time it has left.
        var end = now.Date.AddDays(5).ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        TableLoader.LoadText(TableManager.Instance.Set, typeof(DesignShopPopupCategory), "<Root>" +
            "<Row id=\"1\" popupGroup=\"1\" group=\"1\" order=\"1\" name=\"62151\" subGroup=\"1\" subOrder=\"1\" subName=\"62151\" type=\"1\" value=\"1013,1001\" openWorld=\"2\" />" +
            $"<Row id=\"2\" popupGroup=\"2\" group=\"1\" order=\"1\" name=\"62153\" subGroup=\"1\" subOrder=\"1\" subName=\"62153\" type=\"1\" value=\"1002,1010\" endDate=\"{end}\" />" +
            "</Root>").GlobalCalcData();
        Option.SetOption(Option.OptionType.LastPlayNormalWorld, 1);
        g._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)Tutorial.Type.StageJump, "1"));
        Invoke(nameof(GoMain), 0.1f);
    }

    public void GoMain() => SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);
}
