using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Gacha;

/// <summary>The queue of follow-up popups after a battle (the battle result's): the next one shows when a first-clear hero closes.</summary>
public interface IResultQueue
{
    void NextResult();
}

/// <summary>
/// The reveal of one hero: from a single draw (with a draw again on the same offer), a hero taken
/// from the mailbox or the first-clear hero of a battle. An owned hero turns into its exchange
/// items; the draw's event bonus items are handed over before the popup closes.
/// </summary>
public sealed class PopupCharacterGatchaResult : PopupBase
{
    public const string RevealClip = "Ani_CharacterGachaResult_";
    public const string ItemChangeClip = "Ani_CharacterGachaResult_ItemChange";
    public const float RepeatCloseSeconds = 3f;

    /// <summary>Results still to show, shared by every instance; only the list form of the opening fills it.</summary>
    public static readonly List<BaseObject> _resultList = new();

    public GachaGroup? _gachaGroup;
    public Character? _character;
    public int _buyItemId;
    public long _buyItemCount;
    public bool _isOneMore;
    public bool _IsStepLevelUp;
    public CheckConsume? _checkConsume;
    public SceneObject? _onemore, _close, _close1btn;
    public List<ItemReward> _eventRewardList = new();
    public UIGrid? _grid;

    /// <summary>The reveal clip that played.</summary>
    public string Clip { get; private set; } = "";

    public int GachaIdx => _gachaGroup?._idx ?? 0;
    public Character? Hero => _character;
    public List<ItemReward> EventRewards => _eventRewardList;
    public bool StepChanged => _IsStepLevelUp;

    public void InitPopup(Character character, List<ItemReward> eventRewardList, bool IsStepLevelUp) =>
        InitPopup(0, character, eventRewardList, IsStepLevelUp);

    /// <summary>Replaces the shared queue and shows its first hero; an empty queue closes the popup.</summary>
    public void InitPopup(List<BaseObject> resultList, List<ItemReward> eventRewardList, bool IsStepLevelUp)
    {
        _resultList.Clear();
        _resultList.AddRange(resultList);
        if (_resultList.Count == 0)
        {
            PopupManager.Instance.Close<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Close);
            return;
        }
        if (_resultList[0] is Character hero) InitPopup(0, hero, eventRewardList, IsStepLevelUp);
    }

    public void InitPopup(int gachaGroupIdx, Character character, List<ItemReward> eventRewardList, bool IsStepLevelUp)
    {
        _gachaGroup = gachaGroupIdx == 0 ? null : GachaManager.Instance.GetGachaGroup(gachaGroupIdx);
        _character = character;
        _IsStepLevelUp = IsStepLevelUp;
        _eventRewardList = new List<ItemReward>(eventRewardList ?? []);

        var grid = Owner.Find("ButtonGrid");
        _grid = grid?.Get<UIGrid>();
        grid?.SetActive(_gachaGroup != null);
        _onemore = Owner.Find("ButtonGrid/Onemore");
        _close = Owner.Find("ButtonGrid/Close");
        _close1btn = Owner.Find("Close1btn");
        _onemore?.SetActive(false);
        _close?.SetActive(false);
        _close1btn?.SetActive(false);

        if (_gachaGroup is { } group)
        {
            (_buyItemId, _buyItemCount) = NextDrawPrice(group, Global.Instance._inventory.GetCount);
            _checkConsume = CheckConsume.Add(Owner, new Dictionary<int, long> { [_buyItemId] = _buyItemCount });
            GachaView.Label(Owner, "ButtonGrid/Onemore/BuyButton/Cost", GachaView.Cost(_buyItemCount));
            GachaView.Icon(Owner, "ButtonGrid/Onemore/BuyButton/ButtonImg/Icon", TableManager.Get<DesignItem>()?.FindData(_buyItemId));
            GachaView.StepUpLabel(Owner, group, _IsStepLevelUp);
        }
        else Owner.Find("StepUpLabel")?.SetActive(false);
        _grid?.Reposition();

        var design = character.GetDesignCharacter();
        var fame = design?._fame ?? 0;
        var label = Owner.Find("Label")?.Get<UILabel>();
        if (label != null && design != null)
        {
            label.SetPlainText(TableManager.String(design._name));
            if (TableManager.Get<DesignCharacterFame>()?.GetData(fame) is { } fameRow) label.Color = fameRow._textColor;
        }
        if (Owner.Find("PositionResult") is { } position && label != null && design != null)
            ObjectSkeleton.Add(position, character, label, "victory").SetRenderQValue(3);

        Clip = RevealClipName(fame, _gachaGroup);
        _revealPending = true;
        // The reveal plays on the popup's own clips, after its open motion has used them.
        if (_opened) PlayReveal();
        if (PopupManager.Instance.IsOpenPopup<PopupStageRepeat>()) Invoke(nameof(StageRepeatAuto), RepeatCloseSeconds);
    }

    private bool _opened, _revealPending;

    public override void PopupOpenCall()
    {
        _opened = true;
        if (_revealPending) PlayReveal();
    }

    private void PlayReveal()
    {
        _revealPending = false;
        AnimationSequence.Add(Owner).PlaySequence(Clip, AnimationEnd);
    }

    /// <summary>The next single draw is paid with the ticket while one draw's worth is held, else with the currency.</summary>
    public static (int itemId, long count) NextDrawPrice(GachaGroup group, Func<int, long> owned) =>
        group._itemId > 0 && owned(group._itemId) >= group._itemCount ? (group._itemId, group._itemCount) : (group._saleType, group._price);

    /// <summary>The reveal by the hero's fame; "_1" when there is nothing more to draw (no offer, or its limit reached).</summary>
    public static string RevealClipName(int fame, GachaGroup? group) => RevealClipName(fame, group == null || GachaView.AtLimit(group));

    public static string RevealClipName(int fame, bool nothingMore) =>
        RevealClip + fame.ToString(CultureInfo.InvariantCulture) + (nothingMore ? "_1" : "");

    /// <summary>The battle result's first-clear hero says so.</summary>
    public void ShowClearRewardLabel() => Owner.Find("Label_GetClearReward")?.SetActive(true);

    /// <summary>In a repeat series the first-clear hero closes itself and the battle result goes on.</summary>
    public void StageRepeatAuto()
    {
        PopupManager.Instance.Close<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Close);
        OpenQueue()?.NextResult();
    }

    private static IResultQueue? OpenQueue() =>
        PopupManager.Instance.Owner.GetAllInChildren<PopupBase>().OfType<IResultQueue>().FirstOrDefault();

    public void AnimationEnd(SceneObject obj)
    {
        if (_character is { _level: < 0 } && _character.GetDesignCharacter() is { _rewardItemType.Count: > 0 } design
            && Owner.Find("ItemChangeEffect") is { } effect)
        {
            effect.SetActive(true);
            TargetRenderQChanger.BuildTargetRenderQ(effect, Owner.Find("Label")?.Get<UILabel>(), 10);
            var item = TableManager.Get<DesignItem>()?.FindData(design._rewardItemType[0])?.MakeItem();
            if (item != null && effect.Find("ItemCardPosition") is { } position)
            {
                item._count = design._rewardItemValue.Count > 0 ? design._rewardItemValue[0] : 1;
                GachaView.Raise(ItemCard.Add(position, item, true, false)?.Owner);
            }
            AnimationSequence.Add(effect).PlaySequence(ItemChangeClip, AnimationRewardEnd);
        }
        OnBtnShow();
    }

    public void AnimationRewardEnd(SceneObject obj) => OnBtnShow();

    public void OnBtnShow()
    {
        var atLimit = _gachaGroup == null || GachaView.AtLimit(_gachaGroup);
        _close1btn?.SetActive(atLimit);
        _onemore?.SetActive(!atLimit);
        _close?.SetActive(!atLimit);
        if (_IsStepLevelUp)
        {
            _onemore?.SetActive(false);
            _close?.SetActive(true);
        }
        _grid?.Reposition();
    }

    public override void Message(SceneObject button)
    {
        if (_eventRewardList.Count > 0)
        {
            PopupManager.Instance.Show<PopupMailGetAll>(PopupManager.PopupAnimation.Open, true)?.InitPopup(new List<ItemReward>(_eventRewardList), null);
            _eventRewardList.Clear();
            return;
        }
        switch (button.Name)
        {
            case "Close":
                CloseResult(_gachaGroup, _IsStepLevelUp);
                break;
            case "Close1btn":
            case "Back": // the back key's way to the only button of a result with nothing more to draw
                PopupManager.Instance.Close<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Close);
                if (_resultList.Count > 0) _resultList.RemoveAt(0);
                if (_resultList.Count == 0)
                {
                    if (OpenQueue() is { } queue) queue.NextResult();
                    else SoundManager.Instance.ResumeSound();
                }
                else if (_resultList[0] is Character next)
                    PopupManager.Instance.Show<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Open, true)?.InitPopup(0, next, _eventRewardList, _IsStepLevelUp);
                break;
            case "Onemore":
                OneMore();
                break;
        }
    }

    /// <summary>A result's close: after a draw that completed a step the step-up effect takes over, else the popup goes and the held pop-ins show.</summary>
    public static void CloseResult(GachaGroup? group, bool isStepLevelUp)
    {
        if (isStepLevelUp && group != null && GachaManager.Instance.GetCurrentStep(group) is { } step)
        {
            PopupManager.Instance.Show<PopupFxGatchaStepUp>(PopupManager.PopupAnimation.None, false)?.InitPopup(step._idx);
            return;
        }
        SoundManager.Instance.ResumeSound();
        PopupManager.Instance.Close<PopupCharacterGatchaResult>(PopupManager.PopupAnimation.Close);
        PopupManager.Instance.Close<PopupCharacter10GatchaResult>(PopupManager.PopupAnimation.Close);
        QuickNotice.UnLock();
    }

    private void OneMore()
    {
        if (_isOneMore || _gachaGroup is not { } group) return;
        if (_checkConsume?.GetResult(false) == CheckConsume.ConsumeResult.Fail)
        {
            AutoCurrency.IsMoveShop(_buyItemId, out var shop, out var popupShop);
            AutoCurrency.ShowMoveShop(_buyItemId, shop, popupShop, GoShop);
            return;
        }
        if (!GachaManager.Instance.IsGachaBuy(group, 1)) return;
        _isOneMore = true;
        GachaView.Send(group, false, _buyItemId == group._itemId && _buyItemId > 0, 0, 1);
    }

    public void GoShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes") AutoCurrency.MoveShop(_buyItemId);
        MsgBox.Instance.Close(box);
    }
}
