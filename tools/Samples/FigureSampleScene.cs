/*
 * Builds a fixed grid of cards once, in Awake, from the rows of the design tables plus four
 * figures named in code. Awake hands each card a running index and a callback; Card creates the
 * slot and its background, calls the callback to make the figure, then adds the name label and any
 * special treatment chosen by hero id. The tables must be loaded before the first lookup, and
 * Register must have run before the scene can be opened by name. There is no per-frame code here:
 * whatever moves is driven by the figures themselves.
 */
using System.Numerics;
using Engine.Core;
using Engine.Skeleton;
using Engine.UI;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Client.Widgets;
using Game.Rules.State;
using Game.Rules.Tables;

namespace Samples;

/// <summary>
/// A developer screen with every generated figure on a card: heroes, enemies and skins from the
/// design tables, the tombs, the tower and the townsperson. Ground heroes stand on shadows; one
/// figure is fading out, one is caught mid-attack, one card's banner crosses its figure to show
/// that figures draw between a card and its label.
/// </summary>
public sealed class FigureSampleScene : Component
{
    public const string SceneName = "FigureSample";
    /// <summary>
    /// A full row is 9 cards of 124 and 8 gaps of 12, so 1212 units wide.
    /// </summary>
    private const int PerRow = 9;
    private const int CardW = 124, CardH = 196, Gap = 12;

    /// <summary>
    /// Registers a factory, so a new scene object with its own figures is built each time the
    /// factory runs.
    /// </summary>
    public static void Register(World world) =>
        world.Scenes.Register(SceneName, () => new SceneObject(SceneName).Add<FigureSampleScene>());

    protected override void Awake()
    {
        SampleGame.LoadTables();
        var screen = SampleGame.DarkScreen(Owner);
        Label(screen, "Title", "Figures generated from the design tables", new Vector2(0, 332), 28, Color.FromHex("#F2F4F8"), 10);
        // The hero ids named in this text repeat the cases of the switch in Card; change both
        // together.
        Label(screen, "Legend", "shadows under ground heroes  ·  hero 1002 fades out  ·  hero 1003 mid-attack  ·  the banner on hero 1004 lies over its figure",
            new Vector2(0, 298), 18, Color.FromHex("#AEB6C4"), 10);

        var heroes = TableManager.Get<DesignCharacter>()!;
        // One index runs through all the groups, so skins and the fixed figures continue the grid
        // right after the last hero.
        var i = 0;
        // Ids from 2000 up are labelled as enemies. The id is also passed on so that Card can pick
        // out its special cases; every other group passes 0, which matches none of them.
        foreach (var hero in heroes.DataList)
            Card(screen, i++, $"{(hero._id >= 2000 ? "enemy" : "hero")} {hero._id}", (slot, card) =>
                ObjectSkeleton.Add(slot, new Character { _designId = hero._id }, card, "idle"), hero._id);
        foreach (var skin in TableManager.Get<DesignSkin>()!.DataList)
            Card(screen, i++, $"skin {skin._id}", (slot, card) => ObjectSkeleton.AddSkin(slot, skin, card, "idle"), 0);
        Card(screen, i++, "tomb (player)", (slot, card) => Plain(slot, card, "tomb_default", "player"), 0);
        Card(screen, i++, "tomb (enemy)", (slot, card) => Plain(slot, card, "tomb_SkeletonData", "enemy"), 0);
        Card(screen, i++, "tower", (slot, card) =>
        {
            // The tower's scale value is taken from the card height, 196 - 70 = 126, so it follows
            // a change of CardH.
            var tower = ObjectSkeleton.AddTower(slot, "Character/", "tower_SkeletonData", card);
            tower.SetScaleY(CardH - 70, false);
            return tower;
        }, 0);
        Card(screen, i++, "townsperson", (slot, card) => ObjectSkeleton.Add(slot, "Character/", "npc_SkeletonData", "default", 0.8f,
            DesignCharacter.Data.GroundType.Air, card, "idle"), 0);
    }

    private static ObjectSkeleton Plain(SceneObject slot, Widget card, string data, string skin)
    {
        var f = ObjectSkeleton.Add(slot, "Character/", data, skin, 1.6f, DesignCharacter.Data.GroundType.Ground, card, "idle");
        // A tomb's drop-in plays once (as a fallen unit's does); show it landed.
        var entry = f._skeletonAnimation!.AnimationState.GetCurrent(0)!;
        // Looping goes off so that a time past the clip's end holds the last pose; a looping clip
        // would wrap round to some pose in the middle. The 10 only has to exceed the clip's
        // length.
        entry.Loop = false;
        entry.TrackTime = 10;
        return f;
    }

    /// <summary>
    /// The callback receives the figure's own slot and the card sprite, and must return the
    /// skeleton, because the special cases below work on it.
    /// </summary>
    private static void Card(SceneObject screen, int index, string name, Func<SceneObject, Widget, ObjectSkeleton> figure, int heroId)
    {
        var row = index / PerRow;
        var col = index % PerRow;
        // Columns are centred on x = 0 and rows go downwards from y = 160. Index 10 gives row 1,
        // column 1: x = (1 - 4) * 136 = -408 and y = 160 - 208 = -48.
        var x = (col - (PerRow - 1) / 2f) * (CardW + Gap);
        var y = 160 - row * (CardH + Gap);
        var slot = new SceneObject(name, screen) { LocalPosition = new Vector3(x, y, 0) };
        var card = slot.Add<UISprite>();
        card.SetAtlas("Common", "Prefab_Common");
        card.SpriteName = "card_bg";
        card.Type = UISpriteType.Sliced;
        card.SetSize(CardW, CardH);
        card.Depth = 1;
        // Positions are relative to the card's centre, so the figure's origin is at -98 + 34 =
        // -64, above the name label at -82.
        var place = new SceneObject("Figure", slot) { LocalPosition = new Vector3(0, -CardH / 2f + 34, 0) };
        // Each at its own interface scale from the tables, so the boss stands out.
        var f = figure(place, card);
        Label(slot, "Name", name, new Vector2(0, -CardH / 2f + 16), 18, Color.FromHex("#F2F4F8"), 3);
        switch (heroId)
        {
            case 1002:
                var fade = SkeletonFadeEffect.Add(f.Owner);
                fade.SetSpeed(4f);
                fade.FadeOut(null);
                break;
            case 1003:
                f.ChangeAnimation("attack");
                // The entry is read after the change of animation, so these settings land on the
                // attack and not on idle. At a time scale of 0.01 the clip advances 0.01 s per
                // second, which keeps it looking still at 0.32.
                var entry = f._skeletonAnimation!.AnimationState.GetCurrent(0)!;
                entry.TrackTime = 0.32f;
                entry.TimeScale = 0.01f;
                break;
            case 1004:
                var banner = new SceneObject("Banner", slot) { LocalPosition = new Vector3(0, 10, 0) }.Add<UISprite>();
                banner.SetAtlas("Common", "Prefab_Common");
                banner.SpriteName = "btn_banner";
                banner.SetSize(CardW - 8, 26);
                // Banner depth 3 is above the card's 1, and its text at 4 stays above the banner.
                banner.Depth = 3;
                Label(slot, "BannerText", "over the figure", new Vector2(0, 20), 16, Color.FromHex("#1B2433"), 4);
                break;
        }
    }

    private static void Label(SceneObject parent, string name, string text, Vector2 at, int size, Color color, int depth)
    {
        var l = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) }.Add<UILabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Depth = depth;
        // The box is 1200 wide even for a name on a 124-wide card, so the card's width does not
        // limit the text; the height follows the font size, 18 giving 26.
        l.SetSize(1200, size + 8);
    }
}
