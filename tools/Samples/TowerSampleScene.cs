/*
 * Plays the tower and research popups through a fixed sequence with no server behind them.
 * InitScene prepares the tables, player, inventory and tower, then opens the tower popup. Update
 * counts frames and runs one numbered step per 60, switching tabs, swapping popups or feeding in a
 * server reply. Replies go through Answer, which puts a serialized success into a real call object
 * and runs its Ack, so the client handles it with its own code. The steps build on each other, so
 * their order matters.
 */
using Engine.Core;
using Game.Client.Net;
using Game.Client.Net.Calls;
using Game.Client.Popups.Tower;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.Net;
using Game.Rules.State;
using Game.Rules.Tables;

namespace Samples;

/// <summary>
/// A developer scene of the tower and research popups: a team-level-6 player with gold, ruby and
/// stones; the tower popup walks its tabs (level before and after a level-up answer, stones,
/// skills, modules, slots), then the research popup before and after an upgrade answer, then the stone tab again with the sheet of the slot's stone. One step
/// every 60 frames, so screenshots at 60, 120 ... show each.
/// </summary>
public sealed class TowerSampleScene : Game.Client.Shell.Scenes.SceneBase
{
    public const string SceneName = "TowerSample";

    /// <summary>
    /// Updates since the scene began; it picks both the moment and the number of the next step.
    /// </summary>
    private int _frame;

    public override void InitScene()
    {
        // The state is laid down first and the popup opened last, so that InitPopup finds the
        // tables, the player, the stones and the tower in place.
        SampleGame.LoadTables();
        SampleGame.SignIn(SampleGame.TeamLevelExp(6));
        var g = Global.Instance;
        var now = Util.GetCurrentTime();
        var inv = g._inventory;
        inv.Add(new List<ItemMoney> { new(1, 125_400), new(12, 2_380), new(13, 45) });
        inv.Add(new Item(301, 7));
        inv.Add(new Item(302, 1));
        g._towerManager.InitTower(new Tower { _level = 1 });
        g._towerManager.InitTowerSkillList([new TowerSkill { _idx = 1, _type = 1, _level = 1 }]);
        g._towerManager.SetTowerStone(new TowerStone { _slotId = 1, _itemId = 302 }, true);
        PopupManager.Instance.Show<PopupTower>()?.InitPopup();
    }

    protected override void Update()
    {
        base.Update();
        _frame++;
        // Steps fall halfway between the multiples of 60: frame 90 gives 90 / 60 = 1, frame 150
        // gives 2, and frame 570 gives the last, 9. A picture at frame 120 thus has 30 frames for
        // step 1 to settle. Frame 30 gives 0, which has no case, so the opening popup stays as it
        // is.
        if (_frame % 60 != 30) return;
        var popups = PopupManager.Instance;
        var tower = popups.GetPopupScript<PopupTower>();
        switch (_frame / 60)
        {
            case 1:
                // The request names level 1, the level set in InitScene, and the reply level 2.
                // The money counts are 2,000 and 20 below the starting 125,400 and 2,380: they are
                // written as what is left, not as what was spent.
                Answer<WWWLevelUpTower>(new LevelUpTowerReq { _level = 1 }, new LevelUpTowerAck
                {
                    _tower = new Tower { _level = 2 },
                    _itemMoneys = [new ItemMoney { _designId = 1, _count = 123_400 }, new ItemMoney { _designId = 12, _count = 2_360 }],
                });
                break;
            // A tab is changed by initialising the filter again with the tab's name and the
            // popup's own handler. With no tower popup open, the step does nothing.
            case 2: tower?._radioFilter?.Init("Stone", tower.SelectFilter); break;
            case 3: tower?._radioFilter?.Init("Skill", tower.SelectFilter); break;
            case 4: tower?._radioFilter?.Init("Module", tower.SelectFilter); break;
            case 5: tower?._radioFilter?.Init("Slot", tower.SelectFilter); break;
            case 6:
                popups.Close<PopupTower>(PopupManager.PopupAnimation.None);
                popups.Show<PopupUpgrade>()?.InitPopup();
                break;
            case 7:
                // The count continues from step 1's reply: 123,400 less 500 is 122,900. Changing
                // one reply means changing the other.
                Answer<WWWUpUpgrade>(new UpUpgradeReq(), new UpUpgradeAck
                {
                    _data = [new UpgradeData { _idx = 1, _designId = 1, _level = 1 }],
                    _itemMoneys = [new ItemMoney { _designId = 1, _count = 122_900 }],
                });
                break;
            case 8:
                Game.Client.Screens.Menu.Tutorial.CloseTutorial();
                popups.Close<PopupUpgrade>(PopupManager.PopupAnimation.None);
                // The variable tower was looked up before this popup was shown, so the new popup
                // is taken from Show instead.
                var again = popups.Show<PopupTower>();
                again?.InitPopup();
                again?._radioFilter?.Init("Stone", again.SelectFilter);
                break;
            case 9:
                popups.Show<PopupTowerStoneInfo>()?.InitPopup(TableManager.Get<DesignTowerStone>()!.GetData(2)!);
                break;
        }
    }

    /// <summary>
    /// Stands in for a server round trip: T is the call type whose Ack reads the reply, and req is
    /// what the client would have sent. The request fields and the response text must be set before
    /// Ack runs.
    /// </summary>
    private static void Answer<T>(ReqParam req, AckParam ack) where T : WWWData, new()
    {
        var call = WebConnector.Instance.Add<T>();
        call._reqParam = req;
        call._IsReq = true;
        // Set before serializing, because the call receives only the text and a later change to
        // ack would not reach it.
        ack._result = WWWData.STATE.STATE_SUCCESS;
        call._res = RecordJson.Serialize(ack);
        call.Ack();
        // The call was added to the shared WebConnector as a component, so it is removed once its
        // reply has been handled.
        Component.Destroy(call);
    }
}
