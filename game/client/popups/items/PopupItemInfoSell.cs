/*
 * Lets the player choose between 1 piece and the whole stack, with a slider or step buttons, and
 * gives the count to the inventory popup. The slider holds a share of the stack, which
 * SliderChange converts back into _sellCount. The step buttons move the slider and rely on the
 * handler registered in InitPopup to update the count. The selection changes only when Sell is
 * pressed.
 */
using System.Globalization;
using Engine.UI;

namespace Game.Client.Popups.Items;

/// <summary>Chooses how many pieces of one stack go into the inventory's sale selection.</summary>
public sealed class PopupItemInfoSell : PopupBase
{
    public const string PopupName = "ItemInfoSell";
    public const int ChosenTextId = 50706;

    public Item? _item;
    public long _sellCount = 1;
    public UILabel? _select;
    public UISlider? _countSlider;

    /// <summary>
    /// Never below 1, so the divisions by it also work for a missing item or a count of 0.
    /// </summary>
    private long Stack => Math.Max(1, _item?._count ?? 1);

    public void InitPopup(Item item)
    {
        var body = PopupLayout.Build(this, PopupName, Message);
        _item = item;
        _sellCount = item._count;
        var at = body.Find("TopInfo/ItemIconPosition");
        if (at != null)
        {
            ItemCard.Remove(at);
            ItemCard.Add(at, item, true, false);
        }
        body.Find("TopInfo/ItemName")?.Get<UILabel>()?.SetPlainText(item.GetName());
        body.Find("TopInfo/Count")?.Get<UILabel>()?.SetPlainText(
            string.Format(CultureInfo.InvariantCulture, TableManager.String(PopupItemInfoNormal.OwnedTextId), item._count));
        _select = body.Find("TopInfo/Select")?.Get<UILabel>();
        _countSlider = body.Find("CountSlider/Slider")?.Get<UISlider>();
        // The whole stack is the first choice, so a stack of 40 starts at 40 / 40 = 1.
        _countSlider?.SetValueQuietly((float)_sellCount / Stack);
        UpdateCount();
        _countSlider?.SetOnChange(_ => SliderChange());
    }

    /// <summary>The count a slider position gives: rounded half to even in single precision, at least 1.</summary>
    public static long CountAt(float value, long stack) => Math.Max(1, (long)MathF.Round(value * stack, MidpointRounding.ToEven));

    public void UpdateCount() =>
        _select?.SetPlainText(string.Format(CultureInfo.InvariantCulture, TableManager.String(ChosenTextId), _sellCount));

    public void SliderChange()
    {
        // With a stack of 10, a value of 0.34 gives 3.4 and so 3, 0.25 gives 2.5 and rounds to the
        // even 2, and 0 is raised to 1.
        _sellCount = CountAt(_countSlider?.Value ?? 0f, Stack);
        UpdateCount();
    }

    private void SetSlider(long count)
    {
        // The count is not written here; it comes back through SliderChange. Without a slider no
        // handler would run, so the other branch sets it directly.
        if (_countSlider != null) _countSlider.Value = (float)count / Stack;
        else
        {
            _sellCount = count;
            UpdateCount();
        }
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Left":
                // Stops at 1, because SetSellInfo would take a count of 0 as removing the item.
                if (_sellCount >= 2) SetSlider(_sellCount - 1);
                break;
            case "Right":
                if (_sellCount < Stack) SetSlider(_sellCount + 1);
                break;
            case "Sell":
                // If the inventory popup is no longer there, the choice is dropped and this popup
                // still closes.
                if (_item != null) PopupManager.Instance.GetPopupScript<PopupItem>()?.SetSellInfo(_item, _sellCount);
                PopupManager.Instance.Close<PopupItemInfoSell>(PopupManager.PopupAnimation.Close);
                break;
            case "Close":
                PopupManager.Instance.Close<PopupItemInfoSell>(PopupManager.PopupAnimation.Close);
                break;
        }
    }
}
