using Game.Tests.Tables;
using FunctionType = Game.Rules.Tables.DesignContentsFunction.Data.FunctionType;

namespace Game.Tests.Hero;

/// <summary>The skin popup's bonus: the base of the multiplying rows, and from level 1 their per-level value times the level row's stat.</summary>
public sealed class SkinBonusTests
{
    [Theory]
    [InlineData(5001, FunctionType.character_attack, 0, 3)]      // level 0: the base only
    [InlineData(5001, FunctionType.character_attack, 2, 5)]      // 0.03 + 0.01 x 2
    [InlineData(5004, FunctionType.character_attackSpeed, 1, 3)] // 0.03 + 0.005 x 1 = 3.5 %, truncated
    [InlineData(5004, FunctionType.character_attackSpeed, 2, 4)] // 0.03 + 0.005 x 2 summed exactly (in floats 3.99.. and so 3)
    [InlineData(5004, FunctionType.character_attackSpeed, 9, 3)] // no level row: the base only
    [InlineData(5001, FunctionType.character_attackSpeed, 2, 0)]   // no row of that kind
    public void Bonus_in_percent_by_level(int skinId, FunctionType type, int level, int percent)
    {
        using var w = new TableWorld(new DateTime(2026, 12, 26, 3, 30, 0, DateTimeKind.Utc));
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        Assert.Equal(percent, PopupCharacterSkin.GetSkinValue(type, TableManager.Get<DesignSkin>()!.GetData(skinId), level));
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-5, "")]
    [InlineData(12, "+12%")]
    public void A_bonus_of_zero_or_less_shows_no_text(int percent, string text) => Assert.Equal(text, PopupCharacterSkin.StatText(percent));
}
