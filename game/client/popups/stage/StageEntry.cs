using System.Globalization;
using Condition = Game.Rules.Tables.DesignStage.Data.Condition;
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;

namespace Game.Client.Popups.Stage;

/// <summary>
/// What every starter of a stage battle shares: the stage's entry item and its cost after the
/// player's bonuses, the price label, the party's start conditions and the start itself.
/// </summary>
public static class StageEntry
{
    /// <summary>Text of a cost the bonuses lowered: the base price, then the discount in green.</summary>
    public const string DiscountFormat = "{0:N0} [3CD159]- {1:N0}";

    /// <summary>The box of an entry item the player runs short of.</summary>
    public const int NeedItemTextId = 56620;

    /// <summary>The stage's entry item, or null when its need item is no item of the item table.</summary>
    public static DesignItem.Data? NeedItem(DesignStage.Data? stage) =>
        stage == null ? null : TableManager.Get<DesignItem>()?.GetData(stage._needItemType);

    /// <summary>The entry cost after the player's bonus rows for this stage, truncated to a whole number.</summary>
    public static long Cost(DesignStage.Data stage) =>
        (long)decimal.Truncate(ContentsFunction.GetValue(FunctionType.stage_needItemValue, stage._needItemValue, null, 0, stage, null));

    /// <summary>The price as shown: the base alone, or the base with its discount.</summary>
    public static string PriceText(long basePrice, long cost) =>
        basePrice == cost
            ? basePrice.ToString("N0", CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, DiscountFormat, basePrice, basePrice - cost);

    /// <summary>The item's round icon when it has one, else its plain icon.</summary>
    public static SpriteData Icon(DesignItem.Data item) => item._roundSprite.IsActive ? item._roundSprite : item._sprite;

    /// <summary>The player holds fewer of the stage's entry item than one battle costs (false when the stage costs no item).</summary>
    public static bool IsShort(DesignStage.Data stage)
    {
        var item = NeedItem(stage);
        return item != null && Global.Instance._inventory.GetCount(item._id) < Cost(stage);
    }

    /// <summary>The entry item runs short: a question whose "Yes" leads to where the item is sold; any button closes it.</summary>
    public static void ShowNeedItemShop(int itemId) =>
        MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, NeedItemTextId, (box, button) =>
        {
            if (button.Name == "Yes") AutoCurrency.MoveShop(itemId);
            MsgBox.Instance.Close(box);
        });

    /// <summary>
    /// The first hero that breaks a party start condition (fame, attribute or nation must match, or
    /// must not); null when every hero may fight. Other kinds of condition are not about the party.
    /// </summary>
    public static Character? PartyBreaks(Condition condition, int value, IEnumerable<Character> heroes, DesignCharacter? rows = null)
    {
        rows ??= TableManager.Get<DesignCharacter>();
        foreach (var hero in heroes)
        {
            var row = hero.GetDesignCharacter(rows);
            if (row == null) continue;
            var breaks = condition switch
            {
                Condition.Fame => row._fame != value,
                Condition.FameBan => row._fame == value,
                Condition.Attribute => row._attribute != value,
                Condition.AttributeBan => row._attribute == value,
                Condition.Nation => row._nation != value,
                Condition.NationBan => row._nation == value,
                _ => false,
            };
            if (breaks) return hero;
        }
        return null;
    }

    /// <summary>
    /// Fills the pending battle with the stage and the current party, notes the play and enters the
    /// battle. The caller sets the series (repeat count, automatic advance) on the returned record.
    /// </summary>
    public static BattleInfo Prepare(DesignStage.Data stage)
    {
        var info = Global.Instance._battleInfo;
        info.Init();
        info._battleType = Game.Rules.State.BattleData.BattleType.Stage;
        info._battleCharacterList.AddRange(PartyManager.Instance.GetCurrentPartyBattleCharacter());
        info._stageId = stage._id;
        return info;
    }

    public static void LogPlay(DesignStage.Data stage)
    {
        var ic = CultureInfo.InvariantCulture;
        AnalyticsIntegration.Instance.LogBattleStagePlay(stage._id.ToString(ic), stage._worldId.ToString(ic), stage._stage.ToString(ic),
            (stage._worldId * 100000L + stage._stage).ToString(ic));
    }
}
