using Engine.Core;
using Game.Client.Screens.Menu;
using Game.Client.Shell.Content;
using Game.Client.Shell.Popups;
using Game.Client.Shell.Scenes;
using Game.Client.Tables;
using Game.Rules.Core;
using Game.Rules.Net;
using Game.Rules.State;
using Game.Rules.Tables;
using Game.Client.Popups.Events;

namespace Samples;

/// <summary>
/// The event window without a server: the sample events of the local server's content, a player at
/// team level 6 with every menu open, a Saturday hot time; the driver opens the event window, shows
/// each tab in turn, then the hot time and the access reward, and writes a picture of each into the
/// folder PALMORA_SAMPLE_SHOTS (when set).
/// </summary>
public sealed class EventSampleScene : SceneBase
{
    public const string SceneName = "EventSample";

    public override void InitScene()
    {
        SampleGame.TeamLevelSixPlayer([(1, 125_400), (2, 380), (12, 2_380), (21, 30)]);
        var g = Global.Instance;
        var now = Util.GetCurrentTime();
        SampleGame.ClearFirstWorldButLast();
        Option.SetOption(Option.OptionType.LastPlayNormalWorld, 1);
        g._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)Tutorial.Type.StageJump, "1"));

        var events = RecordJson.Deserialize<GetEventListAck.ConvertJsonData>(
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Server", "Events.json")));
        // Day 1 logged in and its reward taken, day 2 logged in: one claimable day on the login page.
        events._listEventLoginUserData.Add(new EventLoginUserData
        {
            _eventIdx = 101, _loginEventStartTime = now.AddDays(-1),
            _listData = [new() { _day = 1, _checkDay = true, _checkDayReward = true }, new() { _day = 2, _checkDay = true }],
        });
        g._eventManager.SetEventList(events);
        var saturday = new EventBuffGroup { _groupId = 1, _name = 62601, _orderNumber = 2, _dayOfWeek = (int)now.DayOfWeek, _startTime = now.AddDays(-1), _endTime = now.AddDays(400) };
        saturday._clientBuffList.Add(new EventBuff { _type = EventBuff.type.battle_stat_attack_up, _name = 62601 });
        var season = new EventBuffGroup { _groupId = 2, _name = 62602, _orderNumber = 1, _dayOfWeek = 7, _startTime = now.AddDays(-1), _endTime = now.AddDays(12) };
        season._characterConditionList.AddRange([1001, 1002]);
        season._clientBuffList.Add(new EventBuff { _type = EventBuff.type.exp_reward_up, _name = 62602 });
        season._clientBuffList.Add(new EventBuff { _type = EventBuff.type.random_reward_up, _name = 62602 });
        EventBuffManager.instance.SetBuffList([saturday, season]);
        StageManager.Instance._accessReward = new AccessRewardData { _rewardTime = now, _adBuyCount = 1, _adBuyResetTime = now.Date.AddDays(1), _adBuyCoolTime = now.AddMinutes(3).AddSeconds(5) };

        // The first world, whatever an earlier run of the game or a map sample left in the preferences.
        Option.SetOption(Option.OptionType.LastPlayWorld, 1);
        SceneObject.KeepAcrossScenes(new SceneObject("EventSampleDriver").Add<Driver>().Owner);
        Invoke(nameof(GoMain), 0.1f);
    }

    public void GoMain() => SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.None);

    /// <summary>Every 40 frames in the main scene: the next view, and its picture 30 frames later.</summary>
    public sealed class Driver : Component
    {
        private int _frame = -1;
        private int _step;
        private readonly string? _folder = Environment.GetEnvironmentVariable("PALMORA_SAMPLE_SHOTS");

        protected override void Update()
        {
            if (SceneDirector.GetCurScene() is not MainScene || GlobalMenu.Existing is not { _init: true }) return;
            _frame++;
            if (_frame % 40 == 30 && _step > 0 && _folder != null) ScreenCapture.Request(Path.Combine(_folder, $"event-{_step:00}.png"));
            if (_frame % 40 != 0 || _frame == 0) return;
            var popups = PopupManager.Instance;
            var window = popups.GetPopupScript<PopupEvent>();
            if (_step == 0)
            {
                popups.CloseAllPopup();
                popups.Show<PopupEvent>(PopupManager.PopupAnimation.None, true)?.InitPopup(EventList.buttonType.normal);
            }
            else if (window != null && _step < window.Tabs.Count) window.SelectTab(window.Tabs[_step]);
            else if (window != null)
            {
                popups.Close<PopupEvent>(PopupManager.PopupAnimation.None);
                popups.Show<PopupHotTime>(PopupManager.PopupAnimation.None, true)?.InitPopup();
            }
            else if (popups.IsOpenPopup<PopupHotTime>())
            {
                popups.Close<PopupHotTime>(PopupManager.PopupAnimation.None);
                popups.Show<PopupAccessreward>(PopupManager.PopupAnimation.None, true)?.InitPopup([new ItemReward(1, 1200), new ItemReward(2, 15)]);
            }
            else return;
            _step++;
        }
    }
}
