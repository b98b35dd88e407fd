using System.Globalization;
using Engine.UI;
using Condition = Game.Rules.Tables.DesignStage.Data.Condition;
using Result = Game.Rules.State.BattleData.Result;

namespace Game.Client.Popups.Stage;

/// <summary>
/// The banner of a repeat series or of automatic advance: it stays over the battle and, once the
/// battle's result has been shown, starts the next battle by itself (the same stage again, or the
/// next open stage). A loss, a stop of <see cref="CheckStart"/> or its "Close" ends the series.
/// It blocks nothing: the battle under it is played as usual.
/// </summary>
public sealed class PopupStageRepeat : PopupBase
{
    public const int AutoAdvanceTextId = 46117;
    public const int SeriesTextId = 50812;

    public Game.Client.Battle.Battle? _battle;
    public Game.Client.Battle.BattleData? _battleData;
    public int _repeatCount;
    public int _maxRepeatCount;
    public bool _isAutoAdvance;

    /// <summary>Opens the banner over a battle (without a backdrop, so the battle stays playable).</summary>
    public static PopupStageRepeat? Open(Game.Client.Battle.Battle battle, Game.Client.Battle.BattleData battleData)
    {
        var popup = PopupManager.Instance.Show<PopupStageRepeat>(PopupManager.PopupAnimation.Open, false);
        popup?.InitPopup(battle, battleData);
        return popup;
    }

    public void InitPopup(Game.Client.Battle.Battle battle, Game.Client.Battle.BattleData battleData)
    {
        SceneDirector.BuildButtonMessage(Owner, Message);
        _battle = battle;
        _battleData = battleData;
        var info = Global.Instance._battleInfo;
        _repeatCount = info._repeatCount;
        _maxRepeatCount = info._maxRepeatCount;
        _isAutoAdvance = info._isAutoAdvance;
        Owner.Find("Label")?.Get<UILabel>()?.SetPlainText(BannerText(_isAutoAdvance, _repeatCount, _maxRepeatCount));
    }

    /// <summary>"Automatic advance", or which battle of the series this is: number {0} of {1}.</summary>
    public static string BannerText(bool autoAdvance, int repeatCount, int maxRepeatCount) =>
        autoAdvance
            ? TableManager.String(AutoAdvanceTextId)
            : string.Format(CultureInfo.InvariantCulture, TableManager.String(SeriesTextId), maxRepeatCount - repeatCount + 1, maxRepeatCount);

    private DesignStage.Data? BattleStage() => _battleData?._designStage;

    /// <summary>
    /// True when the next battle must not start: no next stage in automatic advance, its world
    /// closed, its entry item short (the result shows the shop box), or in automatic advance a
    /// party that breaks the next stage's start condition.
    /// </summary>
    public bool CheckStart()
    {
        var stage = BattleStage();
        var target = stage == null ? null
            : _isAutoAdvance ? TableManager.Get<DesignStage>()?.GetData(stage.NextOpenStageId())
            : stage;
        if (target == null) return true;
        if (!StageManager.Instance.IsActive(target._worldId)) return true;
        if (StageEntry.IsShort(target))
        {
            // The player stays on the battle's result, which offers the item's shop.
            if (_battleData is { _isBattleEnd: true }) StageEntry.ShowNeedItemShop(target._needItemType);
            return true;
        }
        if (_isAutoAdvance && target._startCondition != Condition.None
            && StageEntry.PartyBreaks(target._startCondition, target._startConditionValue,
                PartyManager.Instance.GetCurrentPartyBattleCharacter()) != null)
            return true;
        return false;
    }

    /// <summary>Starts the next battle of the series; the battle result calls it once its rewards were shown.</summary>
    public void Repeat()
    {
        // The pending battle holds the player's latest choice of automatic advance.
        _isAutoAdvance = _isAutoAdvance && Global.Instance._battleInfo._isAutoAdvance;
        var lost = _battleData != null && _battleData._result != Result.Win;
        if (lost || (!_isAutoAdvance && _repeatCount <= 1) || CheckStart())
        {
            Close();
            return;
        }
        SoundManager.Instance.StopSound();
        SoundManager.Instance.StopAllSE();
        if (_isAutoAdvance)
        {
            Next();
            return;
        }
        var stage = BattleStage()!;
        var info = StageEntry.Prepare(stage);
        info._repeatCount = _repeatCount - 1;
        info._maxRepeatCount = _maxRepeatCount;
        StageEntry.LogPlay(stage);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
    }

    /// <summary>Automatic advance: the next open stage of the one just fought.</summary>
    public void Next()
    {
        var next = TableManager.Get<DesignStage>()?.GetData(BattleStage()?.NextOpenStageId() ?? 0);
        if (next == null)
        {
            Close();
            return;
        }
        var info = StageEntry.Prepare(next);
        info._isAutoAdvance = _isAutoAdvance;
        StageEntry.LogPlay(next);
        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.FadeEffect);
    }

    private void Close() => PopupManager.Instance.Close<PopupStageRepeat>(PopupManager.PopupAnimation.Close);

    public override void Message(SceneObject button)
    {
        if (button.Name != "Close") return;
        Global.Instance._battleInfo._repeatCount = 0;
        if (Global.Instance._battleInfo._isAutoAdvance) _battle?.SetAutoNextStage();
        Close();
    }
}
