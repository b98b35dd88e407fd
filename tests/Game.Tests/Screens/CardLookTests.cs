using Engine.Hosts;
using Engine.UI;

namespace Game.Tests.Screens;

/// <summary>What the hero card and the stat panel draw keeps clear of each other: no mark over another, no number cut by a frame.</summary>
public class CardLookTests
{
    private readonly record struct Box(float Left, float Bottom, float Right, float Top)
    {
        public bool Overlaps(Box o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;
        public override string ToString() => $"({Left}, {Bottom})..({Right}, {Top})";
    }

    private static Box Rect(SceneObject obj)
    {
        var c = obj.Get<Widget>()!.WorldCorners;
        return new Box(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    [Fact]
    public void The_hero_cards_party_badge_level_grade_and_info_button_keep_clear_of_each_other_and_of_the_frame()
    {
        using var host = new HeadlessHost();
        var card = ResManager.GetObject_Inst("Prefab/Card/", "Prefab_CharacterCard")!;
        var on = card.Find("On")!;
        var party = Rect(on.Find("Party")!);
        var image = Rect(on.Find("Image")!);
        // The portrait's fame stars sit along its lowest fifth.
        var stars = image with { Top = image.Bottom + (image.Top - image.Bottom) / 5f };
        foreach (var other in new[] { "Lv", "Grade", "InfoBtn", "Attribute", "Enchant" })
            Assert.False(party.Overlaps(Rect(on.Find(other)!)), $"the party badge {party} covers {other} {Rect(on.Find(other)!)}");
        Assert.False(party.Overlaps(stars), $"the party badge {party} covers the portrait's stars {stars}");
        Assert.False(Rect(on.Find("InfoBtn")!).Overlaps(Rect(on.Find("Lv")!)));
        // The level stands inside the frame's border and its rounded corner (8 units), not on it.
        var frame = Rect(on.Find("Background")!);
        var lv = Rect(on.Find("Lv")!);
        Assert.True(lv.Left >= frame.Left + 8 && lv.Top <= frame.Top - 8, $"the level {lv} reaches the frame {frame}");
    }

    [Fact]
    public void The_stat_panels_bonus_starts_where_its_value_ends()
    {
        using var host = new HeadlessHost();
        var panel = ResManager.GetObject_Inst("Prefab/Object/", "Prefab_CompCharacterInfo")!;
        foreach (var stat in new[] { "Attack", "AttackSpeed", "AttackRange" })
        {
            var value = Rect(panel.Find($"BattleState/{stat}/Label")!);
            var bonus = Rect(panel.Find($"BattleState/{stat}/PlusStat")!);
            Assert.True(value.Right <= bonus.Left, $"{stat}: the value reaches {value.Right}, its bonus starts at {bonus.Left}");
        }
    }
}
