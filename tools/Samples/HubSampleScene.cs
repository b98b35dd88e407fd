using Engine.Core;
using Game.Client.Screens;
using Game.Client.Screens.Menu;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Popups.Tower;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.State;
using Game.Rules.Tables;

namespace Samples;

/// <summary>
/// The main menu hub without a server: a player one stage short of clearing the first world
/// (every menu open), in the main scene with a toast, a notice on the ticker and two completion pop-ins; after
/// 4 seconds the tower popup opens with its top bar, unless a popup is open by then.
/// </summary>
public sealed class HubSampleScene : SceneBase
{
    public const string SceneName = "HubSample";

    public override void InitScene()
    {
        SampleGame.TeamLevelSixPlayer([(1, 125_400), (12, 2_380), (13, 45), (21, 30), (31, 12)], firstHeroIsNew: true);
        var g = Global.Instance;
        var now = Util.GetCurrentTime();
        SampleGame.ClearFirstWorldButLast();
        // Inside the idle reward's first period: a press shows what it gives so far and needs no server.
        StageManager.Instance._stageAutoReward = new StageAutoRewardData { _stage = 1, _rewardTime = now.AddMinutes(-6) };
        Option.SetOption(Option.OptionType.LastPlayNormalWorld, 1);
        // The first world, whatever an earlier run of the game or a map sample left in the preferences.
        Option.SetOption(Option.OptionType.LastPlayWorld, 1);
        // The stage-jump help was seen already: the hub shows without an overlay.
        g._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)Tutorial.Type.StageJump, "1"));
        SceneObject.KeepAcrossScenes(new SceneObject("HubSampleDriver").Add<Driver>().Owner);
        Invoke(nameof(GoMain), 0.1f);
    }

    public void GoMain() => SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);

    /// <summary>Waits for the main scene, then shows what the hub shows on its own.</summary>
    public sealed class Driver : Component
    {
        private float _inMain = -1;

        protected override void Update()
        {
            if (SceneDirector.GetCurScene() is not MainScene || GlobalMenu.Existing is not { _init: true } menu) return;
            if (_inMain < 0)
            {
                _inMain = 0;
                // The festival needs a cleared first world: refused with its toast.
                menu.ChangeWorld(2);
                NoticeMsg.Add([new NoticeInfo { _idx = 1, _msg = "The winter festival opens on Friday: new heroes and double rewards all weekend!" }]);
                QuickNotice.Add(QuickNoticeInfo.NoticeType.Mission, 1);
                QuickNotice.Add(QuickNoticeInfo.NoticeType.Achievement, 1);
                return;
            }
            var before = _inMain;
            _inMain += Time.DeltaTime;
            // Unless a popup was opened by hand meanwhile (a road's), which it would cover.
            if (before < 4f && _inMain >= 4f && !PopupManager.Instance.CheckOpenPopup()) PopupManager.Instance.Show<PopupTower>();
        }
    }
}
