using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Stage;

/// <summary>
/// The repeat-battle choice of a world: one of up to eleven stages ending at the one it is opened
/// with, that stage's rewards and entry cost, and how many battles to fight in a row (up to 100,
/// and no more than the entry item pays for). "Start" hands stage and count to the main menu.
/// </summary>
public sealed class PopupStageSelect : PopupBase
{
    public const int MaxBattles = 100;

    /// <summary>How many stages before the highest one the list reaches back.</summary>
    public const int StagesBack = 10;

    public int _worldId;
    public int _curStage;
    public int _minStage;
    public int _maxStage;
    public UILabel? _stage;
    public SceneObject? _left;
    public SceneObject? _right;
    public UIScrollView? _scrollView;
    public UIGrid? _grid;
    public UISprite? _moneyIcon;
    public UILabel? _moneyLabel;
    public int _count;
    public int _maxCount;
    public UILabel? _countLevel;
    public UISlider? _countSlider;

    public void InitPopup(int worldId, int curStage)
    {
        SceneDirector.BuildButtonMessage(Owner, Message);
        _worldId = worldId;
        (_minStage, _maxStage) = Range(curStage);
        var info = Owner.Find("StageInfo");
        _stage = info?.Find("StageLabel")?.Get<UILabel>();
        _left = info?.Find("Left");
        _right = info?.Find("Right");
        var rewards = Owner.Find("ItemRewardInfo");
        _scrollView = rewards?.Get<UIScrollView>();
        _grid = rewards?.Find("Grid")?.Get<UIGrid>();
        _moneyLabel = Owner.Find("Btn/Start/MoneyLabel")?.Get<UILabel>();
        _moneyIcon = _moneyLabel?.Owner.Find("MoneyIcon")?.Get<UISprite>();
        var slider = Owner.Find("CountSlider");
        _countLevel = slider?.Find("CountLabel")?.Get<UILabel>();
        _countSlider = slider?.Find("Slider")?.Get<UISlider>();
        _countSlider?.SetOnChange(_ => SliderChange());
        UpdateStage(curStage);
    }

    /// <summary>
    /// The stages offered: the given one and up to ten before it, never below stage 1. The menu
    /// passes the stage before its selected one, so a first stage selected gives 0: that reads as 1.
    /// </summary>
    public static (int Min, int Max) Range(int curStage)
    {
        var max = Math.Max(1, curStage);
        return (Math.Max(max - StagesBack, 1), max);
    }

    /// <summary>Battles the entry item pays for: the owned count over the cost, at most 100.</summary>
    public static int MaxCount(long owned, long cost) => cost <= 0 ? MaxBattles : (int)Math.Clamp(owned / cost, 0, MaxBattles);

    /// <summary>The count at a slider position: nearest whole battle, an exact half to the even one.</summary>
    public static int CountAt(float value, int maxCount) => (int)MathF.Round(value * maxCount, MidpointRounding.ToEven);

    public DesignStage.Data? CurrentStage() => TableManager.Get<DesignStage>()?.GetStage(_worldId, _curStage);

    public void UpdateStage(int stage)
    {
        _curStage = Math.Clamp(stage, _minStage, _maxStage);
        _stage?.SetPlainText(_curStage.ToString(CultureInfo.InvariantCulture));
        _left?.SetActive(_curStage != _minStage);
        _right?.SetActive(_curStage != _maxStage);

        var row = CurrentStage();
        if (_grid != null)
        {
            foreach (var child in _grid.Owner.Children.ToList()) SceneObject.Destroy(child);
            foreach (var reward in row?.GetRewardList() ?? []) ItemCard.Add(_grid.Owner, reward.GetItem(), true, false);
            _grid.Reposition();
        }
        _scrollView?.ResetPosition();

        var item = StageEntry.NeedItem(row);
        if (row != null && item != null)
        {
            ResManager.SetAtlas(_moneyIcon, StageEntry.Icon(item));
            var cost = StageEntry.Cost(row);
            if (_moneyLabel != null) _moneyLabel.Text = StageEntry.PriceText(row._needItemValue, cost);
            if (cost > 0)
            {
                _count = _maxCount = MaxCount(Global.Instance._inventory.GetCount(item._id), cost);
                UpdateCount(_count);
                return;
            }
        }
        // A stage without an entry item keeps the price it showed before.
        _count = 1;
        _maxCount = MaxBattles;
        UpdateCount(1);
    }

    public void UpdateCount(int count)
    {
        _count = Math.Clamp(count, 0, _maxCount);
        _countLevel?.SetPlainText(_count.ToString("N0", CultureInfo.InvariantCulture));
        // Quietly: the slider's own handler would set the count again from the value.
        _countSlider?.SetValueQuietly(_count > 0 ? (float)_count / _maxCount : 0f);
    }

    public void SliderChange() => UpdateCount(CountAt(_countSlider?.Value ?? 0f, _maxCount));

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupStageSelect>(PopupManager.PopupAnimation.Close);
                break;
            case "Left": UpdateStage(_curStage - 1); break;
            case "Right": UpdateStage(_curStage + 1); break;
            case "SliderLeft": UpdateCount(_count - 1); break;
            case "SliderRight": UpdateCount(_count + 1); break;
            case "Start":
                if (_count > 0 && CurrentStage() is { } row)
                {
                    if (SceneDirector.GetCurScene() is MainScene { _makeStage: { } map }) map.Select(row._id);
                    else GlobalMenu.Instance.UpdateBattleStart(row._id);
                    GlobalMenu.Instance.BattleStart(_count);
                }
                PopupManager.Instance.Close<PopupStageSelect>(PopupManager.PopupAnimation.Close);
                break;
        }
    }
}
