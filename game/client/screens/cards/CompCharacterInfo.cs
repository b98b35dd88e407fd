/*
 * Writes one hero's attack, attack speed and range with their bonuses, lights the event markers
 * and fills the feature icons. Init connects the buttons and creates the tool tip; UpdateInfo
 * stores the hero that ShowDetailToolTip reads on a press. Both number features from 1 by object
 * name, so the icon named "1" stands for features[0], and the two must stay in step.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Widgets;
using BuffType = Game.Rules.State.EventBuff.type;

namespace Game.Client.Screens.Cards;

/// <summary>
/// One hero's battle stats (attack, attack speed, attack range, each with its bonus) and feature
/// icons. Every number is the stat chain's; the panel only formats what the chain gives.
/// </summary>
public sealed class CompCharacterInfo : Component
{
    /// <summary>
    /// The layout names its icons 1 to 6; features past the sixth get no icon.
    /// </summary>
    public const int FeatureIcons = 6;

    public Character? _character;
    public SimpleToolTip? _toolTip;

    public void Init()
    {
        SceneDirector.BuildButtonMessage(Owner, this, nameof(ShowDetailToolTip));
        _toolTip = SimpleToolTip.Add(Owner);
    }

    public void Show(bool on) => Owner.SetActive(on);

    public void UpdateInfo(Character hero)
    {
        _character = hero;
        var attackBase = hero.GetAttackBase();
        var attack = hero.GetAttack(null, null);
        // The bonus is cut after subtracting, not before: base 10.6 and total 12.3 show 10 and +1,
        // since 1.7 is cut to 1.
        SetStat("Attack", Truncate(attackBase).ToString(CultureInfo.InvariantCulture), PlusText(Truncate(attack - attackBase)));

        var (speedBase, speedPlus) = AttackSpeedTexts(hero.GetAttackSpeedBase(), hero.GetAttackSpeed(null));
        SetStat("AttackSpeed", speedBase, speedPlus);

        // Without a design row the base is 0, so the whole range shows as bonus.
        var rangeBase = hero.GetDesignCharacter()?._attackDistance ?? 0;
        var range = hero.GetAttackDistance(null);
        SetStat("AttackRange", rangeBase.ToString(CultureInfo.InvariantCulture), PlusText(range - rangeBase));

        var buffs = EventBuffManager.instance;
        Owner.Find("BattleState/Attack/HotTime")?.SetActive(buffs.IsCharacterBuff(BuffType.battle_stat_attack_up, hero._designId, hero._level));
        Owner.Find("BattleState/AttackSpeed/HotTime")?.SetActive(buffs.IsCharacterBuff(BuffType.battle_stat_attack_speed_up, hero._designId, hero._level));
        Owner.Find("BattleState")?.Get<UIGrid>()?.Reposition();

        var features = hero.GetDesignCharacterFeature();
        for (var n = 1; n <= FeatureIcons; n++)
        {
            var icon = Owner.Find("Detail/" + n.ToString(CultureInfo.InvariantCulture));
            if (icon == null) continue;
            var has = n <= features.Count;
            icon.SetActive(has);
            // Stops before features[n - 1] would run past the list; with two features, icons 3 to
            // 6 are just switched off.
            if (!has) continue;
            var sprite = icon.Get<UISprite>();
            ResManager.SetAtlas(sprite, features[n - 1]._sprite);
            // The button holds its own normal sprite, so it gets the same image as the icon.
            if (icon.Get<UIButton>() is { } b) b.NormalSprite = features[n - 1]._sprite._image;
        }
        Owner.Find("Detail")?.Get<UIGrid>()?.Reposition();
    }

    /// <summary>
    /// Cuts toward zero, so a bonus of 0.9 or -0.9 becomes 0 and PlusText leaves it empty.
    /// </summary>
    private static long Truncate(decimal value) => (long)decimal.Truncate(value);

    /// <summary>Empty for 0, "+n" above, "-n" below.</summary>
    public static string PlusText(long bonus) =>
        bonus == 0 ? "" : bonus > 0 ? "+" + bonus.ToString(CultureInfo.InvariantCulture) : bonus.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The shown attack speed and its bonus: both values are first written with two decimals and
    /// read back, so the bonus is the difference of what the player reads.
    /// </summary>
    public static (string Base, string Plus) AttackSpeedTexts(float baseSpeed, float total)
    {
        // Base 1.004 and total 1.016 read as 1.00 and 1.02, giving +0.02; the raw difference of
        // 0.012 would have shown +0.01.
        var b = decimal.Parse(baseSpeed.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var t = decimal.Parse(total.ToString("F2", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var diff = t - b;
        var plus = diff == 0 ? "" : diff > 0 ? "+" + diff.ToString("0.00", CultureInfo.InvariantCulture) : diff.ToString("0.00", CultureInfo.InvariantCulture);
        return (b.ToString("0.00", CultureInfo.InvariantCulture), plus);
    }

    /// <summary>
    /// An empty plus text is written too, which clears the bonus of the hero shown before.
    /// </summary>
    private void SetStat(string name, string value, string plus)
    {
        Owner.Find($"BattleState/{name}/Label")?.Get<UILabel>()?.SetPlainText(value);
        Owner.Find($"BattleState/{name}/PlusStat")?.Get<UILabel>()?.SetPlainText(plus);
    }

    /// <summary>
    /// Does nothing until both Init and UpdateInfo have run. NumberStyles.None admits digits only,
    /// so buttons with other names are ignored, as are numbers beyond the hero's features.
    /// </summary>
    public void ShowDetailToolTip(SceneObject button)
    {
        if (_character == null || _toolTip == null) return;
        if (!int.TryParse(button.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return;
        var features = _character.GetDesignCharacterFeature();
        if (n < 1 || n > features.Count) return;
        _toolTip.Show(button.Position, TableManager.String(features[n - 1]._name));
    }
}
