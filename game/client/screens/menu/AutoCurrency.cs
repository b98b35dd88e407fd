using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Menu;

/// <summary>
/// A currency counter of the top bar and of popups. This holds only what the popups and the top
/// bar call; the top bar's issue completes it with the money template, the stock and the shop link.
/// </summary>
public sealed class AutoCurrency : Component
{
    public enum Type { Currency = 0, CurrencyNoPlus = 1, AP = 2, APNoPlus = 3 }

    public Type _type;
    public int _designId;
    public bool _isValueCount;
    public long _value;
    public UILabel? _count;

    /// <summary>Shows a given count of an item in place of the stock.</summary>
    public void SetCurrency(int designId, long count)
    {
        _designId = designId;
        _value = count;
        _isValueCount = true;
        UpdateCurrency();
    }

    /// <summary>Shows the count again.</summary>
    public void UpdateCurrency()
    {
        _count ??= Owner.Find("Count")?.Get<UILabel>() ?? Owner.Get<UILabel>();
        if (_count != null && _isValueCount) _count.Text = _value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
