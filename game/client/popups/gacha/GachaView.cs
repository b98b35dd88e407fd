using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Gacha;

/// <summary>What the gacha popups share: texts, icons, the step-up label and the draw request.</summary>
public static class GachaView
{
    public const int FreeText = 54657, LimitText = 54652, DrawCountText = 54653, StepUpText = 54674;

    public static string Cost(long count) => string.Format(CultureInfo.InvariantCulture, "{0:N0}", count);

    public static void Label(SceneObject? root, string path, string text) => root?.Find(path)?.Get<UILabel>()?.SetPlainText(text);

    public static string Text(int id, params object?[] args) => TableSet.FormatText(TableManager.String(id), args);

    /// <summary>An item is drawn with its round sprite when it has one.</summary>
    public static void Icon(SceneObject? root, string path, DesignItem.Data? item)
    {
        if (item == null) return;
        ResManager.SetAtlas(root?.Find(path)?.Get<UISprite>(), item._roundSprite.IsActive ? item._roundSprite : item._sprite);
    }

    /// <summary>An exchange item's card draws over the hero's card it replaces.</summary>
    public static void Raise(SceneObject? card, int by = 20)
    {
        if (card == null) return;
        foreach (var widget in card.GetAllInChildren<Widget>(true)) widget.Depth += by;
    }

    /// <summary>A text id kept as the first entry of an offer's text list; 0 when it is empty or no number.</summary>
    public static int TextId(List<string> texts) =>
        texts.Count > 0 && int.TryParse(texts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    /// <summary>
    /// The step-up label: shown for a chain's offer, hidden on the chain's last step (and, after a
    /// draw that completed a step, by the caller); else the draws left to the next step.
    /// </summary>
    public static void StepUpLabel(SceneObject root, GachaGroup group, bool hide)
    {
        var obj = root.Find("StepUpLabel");
        if (obj == null) return;
        var text = StepUpLeft(group);
        obj.SetActive(!hide && text != null);
        if (text != null) Label(obj, "StepUpLabel", Text(StepUpText, text.Value));
    }

    /// <summary>Draws left to the next step of the offer's chain; null outside a chain or on its last step.</summary>
    public static int? StepUpLeft(GachaGroup group)
    {
        if (group._stepGroup <= 0) return null;
        var manager = GachaManager.Instance;
        var step = manager.GetCurrentStep(group);
        if (step == null || step._step == (step._stepGroupList?.Count ?? 0)) return null;
        var done = manager.GetGachaStepRecord(step._stepGroup).TryGetValue(step._step, out var record) ? record.GetStepCount(step) : 0;
        return Math.Max(0, step._stepCompleteValue - done);
    }

    /// <summary>The offer's buy limit is used up (a record's purchases reached it).</summary>
    public static bool AtLimit(GachaGroup group) => AtLimit(group, GachaManager.Instance.GetGachaRecord(group._idx), Util.GetCurrentTime());

    public static bool AtLimit(GachaGroup group, GachaRecord? record, DateTime now) =>
        group._limitCount > 0 && record != null && record.GetBuyCount(group, now) >= group._limitCount;

    /// <summary>Sends a draw of the offer.</summary>
    public static WWWGachaCharacter Send(GachaGroup group, bool isFree, bool isItem, int itemCount, int buyCount)
    {
        var call = WebConnector.Instance.Add<WWWGachaCharacter>();
        var req = call.GetReq<GachaCharacterReq>();
        req._gachaIdx = group._idx;
        req._gachaBonusGroupId = group._gachaBonusGroupId;
        req._gachaChangeId = group._changeId;
        req._isFree = isFree;
        req._isItem = isItem;
        req._isItemCount = itemCount;
        req._buyCount = buyCount;
        req._reqStep = group._step;
        call.Req();
        return call;
    }
}
