/*
 * Shows the bonus that a hero's potential slot grants. Init stores the hero and the slot index,
 * starts from the empty look and calls UpdateStat, which looks up the slot in the magic manager,
 * then its design row, and from that the bonus function and the grade colour. ShowEffect repeats
 * this lookup, if wished after a delay, so that the new value can appear in time with an effect.
 */
using System.Globalization;
using Engine.UI;
using FormatType = Game.Rules.Tables.DesignContentsFunction.Data.FormatType;

namespace Game.Client.Screens.Cards;

/// <summary>The stat one potential slot grants: its icons and value ("%" after a multiplying bonus), in the potential grade's colour.</summary>
public sealed class PotentialStatItem : Component
{
    public delegate void ToolTipDelegate(PotentialStatItem item);

    public int _idx;
    public Character? _character;
    public ToolTipDelegate? _tooltipCallback;

    public void Init(Character character, int idx, ToolTipDelegate? tooltip)
    {
        _character = character;
        _idx = idx;
        Owner.Find("On")?.SetActive(false);
        Owner.Find("Off")?.SetActive(true);
        // Null here keeps a delegate set earlier; only SetToolTipDelegate can clear it.
        if (tooltip != null) _tooltipCallback = tooltip;
        if (Owner.Find("On") is { } on) SceneDirector.BuildButtonMessage(on, this, nameof(ShowToolTip));
        UpdateStat();
    }

    public void UpdateStat()
    {
        var has = _character != null && Global.Instance._characterMagicManager.GetMagicData(_character._designId, _idx, out var slot);
        DesignCharacterMagic.Data? row = null;
        if (has)
        {
            // Asked a second time because the && above may skip the call, and C# therefore does
            // not count slot as assigned after it.
            Global.Instance._characterMagicManager.GetMagicData(_character!._designId, _idx, out slot);
            row = TableManager.Get<DesignCharacterMagic>()?.GetData(slot.designID);
            // Returns before the switches below, so the row keeps its last look; straight after
            // Init that is the empty one.
            if (row == null)
            {
                Log.Normal("null is " + slot.designID.ToString(CultureInfo.InvariantCulture));
                return;
            }
        }
        Owner.Find("On")?.SetActive(has);
        Owner.Find("Off")?.SetActive(!has);
        if (row == null) return;
        // The first bonus is the one displayed. With none, the value reads 0, there is no function
        // sprite and the percent sign stays hidden.
        var bonus = row._contentsFunctionData.Count > 0 ? row._contentsFunctionData[0] : null;
        var function = bonus != null ? TableManager.Get<DesignContentsFunction>()?.GetData(bonus._designId) : null;
        ResManager.SetAtlas(Owner.Find("On/Icon")?.Get<UISprite>(), function?._sprite);
        ResManager.SetAtlas(Owner.Find("On/Icon2")?.Get<UISprite>(), row._iconSprite);
        var multiply = function?._formatType == FormatType.Multiply;
        var label = Owner.Find("On/Label")?.Get<UILabel>();
        var colour = TableManager.Get<DesignCharacterMagicGrade>()?.GetData(row._magicGrade)?._textColor ?? Color.White;
        if (label != null)
        {
            label.SetPlainText(ValueText(bonus?._value ?? 0f, multiply));
            label.Color = colour;
        }
        // The sign is a separate child object named "%", so it is switched and coloured apart from
        // the number.
        Owner.Find("On/Label/%")?.SetActive(multiply);
        if (Owner.Find("On/Label/%")?.Get<UILabel>() is { } percent) percent.Color = colour;
    }

    /// <summary>A multiplying bonus reads in hundredths (0.05 reads 5, the "%" beside it); a summed one as it is.</summary>
    public static string ValueText(float value, bool multiply) =>
        string.Format(CultureInfo.InvariantCulture, "{0}", multiply ? value * 100f : value);

    public void ShowEffect(float delay)
    {
        // A refresh still waiting from an earlier call is dropped, so the latest delay decides.
        // The slot is read when the timer fires, not now.
        CancelInvoke(nameof(UpdateStat));
        if (delay <= 0f) UpdateStat();
        else Invoke(nameof(UpdateStat), delay);
    }

    public void HideStat()
    {
        // Neither look remains, unlike an empty slot, which shows "Off". A later UpdateStat,
        // including one that ShowEffect has scheduled, can bring one back.
        Owner.Find("On")?.SetActive(false);
        Owner.Find("Off")?.SetActive(false);
    }

    public void SetToolTipDelegate(ToolTipDelegate? tooltip) => _tooltipCallback = tooltip;

    public void ShowToolTip(SceneObject button) => _tooltipCallback?.Invoke(this);
}
