namespace Game.Tests.Hero;

/// <summary>The level-up price the hero popup shows: the grade's factor in single precision, truncated, less the hot-time discount, never below 1.</summary>
public sealed class HeroGrowthPriceTests
{
    [Theory]
    [InlineData(1.5f, 3, 0, 4)]      // 4.5 is truncated before any discount
    [InlineData(1f, 40, 8, 32)]
    [InlineData(1f, 40, 40, 1)]      // a discount of the whole price leaves 1
    [InlineData(1f, 40, 100, 1)]
    [InlineData(0.1f, 3, 0, 1)]      // a base of 0 is still priced 1
    [InlineData(1.1f, 3, 0, 3)]
    public void Base_price_is_truncated_then_discounted_and_never_below_one(float factor, long count, long discount, long price) =>
        Assert.Equal(price, PopupCharacter.Price(PopupCharacter.BasePrice(factor, count), discount));
}
