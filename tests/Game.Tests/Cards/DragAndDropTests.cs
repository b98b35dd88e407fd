/*
 * Drives hero and item cards with simulated presses, moves and releases to pin down when a
 * movement becomes a drag and what a drop reports. The nested fixture builds a scrolling list with
 * two hero cards and a drop zone, and gathers the callbacks of both cards in one list. Tests press
 * on a card, move in steps and read the static _dragObj, which holds the figure being dragged. As
 * that field outlives a test, the fixture clears it on disposal.
 */
using System.Numerics;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Tests.Cards;

public class DragAndDropTests
{
    /// <summary>Two hero cards in a scrolling list and a drop zone beside it.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly CardHost H = new();
        public readonly UIScrollView View;
        public readonly CharacterCard First, Second;
        public readonly List<(BaseCard card, string drop)> Drops = new();
        /// <summary>
        /// Serves both as the first card's local position and as the pointer position that presses
        /// it, so the parents of the card must add no offset.
        /// </summary>
        public static readonly Vector2 Start = new(-300, -100);

        public Fixture()
        {
            var list = new SceneObject("List", H.Panel);
            list.Add<UIPanel>();
            View = list.Add<UIScrollView>();
            list.Add<BoxCollider>().Size = new Vector2(1280, 400);
            First = CharacterCard.Add(list, new Character { _idx = 1, _designId = 1001, _level = 1 })!;
            Second = CharacterCard.Add(list, new Character { _idx = 2, _designId = 1002, _level = 1 })!;
            First.Owner.LocalPosition = new Vector3(Start, 0);
            Second.Owner.LocalPosition = new Vector3(Start + new Vector2(200, 0), 0);
            foreach (var c in new BaseCard[] { First, Second })
                DragAndDropCard.Add(c.Owner).SetCallback((card, drop) => Drops.Add((card, drop)));
            var zone = new SceneObject("DropZone", H.Panel) { LocalPosition = new Vector3(400, 250, 0) };
            zone.Add<BoxCollider>().Size = new Vector2(200, 200);
            H.Step();
        }

        public DragAndDropCard Drag(BaseCard c) => c.Owner.Get<DragAndDropCard>()!;

        public void Press(Vector2 at) { H.Input.Press(-1, at); H.Step(2); }
        public void MoveTo(Vector2 at) { H.Input.Move(-1, at); H.Step(); }
        /// <summary>
        /// Releases at the position where the pointer is held, so the last MoveTo decides what the
        /// figure is dropped on.
        /// </summary>
        public void Release() { H.Input.Release(-1, H.Input.Held[-1]); H.Step(); }

        public void Dispose()
        {
            H.Dispose();
            // A test may end in the middle of a drag, as the one with the drop over nothing does;
            // without this line its figure would still be set when the next test starts.
            DragAndDropCard._dragObj = null;
        }
    }

    /// <summary>
    /// The lengths are 40, 40 and about 39.6 (for -28, 28), so direction does not matter here. The
    /// reference point _prevPrevPos must stay at the press position, so that small moves add up
    /// against the same start.
    /// </summary>
    [Theory]
    [InlineData(40, 0)]
    [InlineData(0, -40)]
    [InlineData(-28, 28)]
    public void A_movement_within_fifty_pixels_starts_nothing(float dx, float dy)
    {
        using var f = new Fixture();
        f.Press(Fixture.Start);
        f.MoveTo(Fixture.Start + new Vector2(dx, dy));
        Assert.Null(DragAndDropCard._dragObj);
        Assert.Equal(new Vector3(Fixture.Start, 0), f.Drag(f.First)._prevPrevPos);
    }

    [Fact]
    public void A_flat_movement_scrolls_on_and_a_steep_one_pulls_the_hero_out_onto_the_drop_zone()
    {
        using var f = new Fixture();
        f.Press(Fixture.Start);
        var flat = Fixture.Start + new Vector2(60, 10); // 10 is not above 0.2 x 60
        f.MoveTo(flat);
        Assert.Null(DragAndDropCard._dragObj);
        // The move was about 61 long, past the threshold but too flat, so the reference point
        // shifts here and the next movement is measured from this position.
        Assert.Equal(new Vector3(flat, 0), f.Drag(f.First)._prevPrevPos);
        // Measured from the new reference point this is (60, 15): 15 is above 0.2 x 60 = 12, so
        // the hero is pulled out. The list loses its press at the same time, so it does not scroll
        // along with the drag.
        f.MoveTo(flat + new Vector2(60, 15));
        var figure = DragAndDropCard._dragObj;
        Assert.NotNull(figure);
        Assert.NotNull(figure!.GetInChildren<ObjectSkeleton>());
        Assert.False(f.View.IsPressed);
        Assert.Equal(Vector3.Zero, f.Drag(f.First)._prevPrevPos);
        // The figure follows the finger; the second card does nothing meanwhile.
        f.MoveTo(new Vector2(410, 240));
        Assert.Equal(new Vector3(410, 240, 0), figure.Position);
        Assert.Equal("DropZone", f.Drag(f.First)._dropObjName);
        f.Release();
        Assert.Equal([(f.First, "DropZone")], f.Drops.Select(d => ((CharacterCard)d.card, d.drop)));
        Assert.Null(DragAndDropCard._dragObj);
        Assert.True(figure.IsDestroying);
        // The drop must be reported once, so more frames run to show that the callback does not
        // come again.
        f.H.Step(3);
        Assert.Single(f.Drops);
    }

    [Fact]
    public void A_drop_over_nothing_reports_an_empty_name_and_the_next_card_can_drag()
    {
        using var f = new Fixture();
        // A figure already under the scene's root stays where it is.
        var standing = ObjectSkeleton.Add(SceneRoot.Get(), new Character { _idx = 9, _designId = 1001 }, f.First.GetSkeletonTarget()!, "idle");
        var second = CardHost.At(f.Second.Owner);
        f.Press(second);
        f.MoveTo(second + new Vector2(0, -60));
        Assert.NotNull(DragAndDropCard._dragObj);
        // Below the list, over no collider: the main scene's own menu buttons are put away first.
        foreach (var menu in SceneRoot.Get().GetAllInChildren<Game.Client.Screens.Menu.GlobalMenu>(true)) menu.Owner.SetActive(false);
        f.MoveTo(new Vector2(0, -340));
        f.Release();
        // A release over no collider still runs the callback, with an empty string in place of an
        // object name.
        Assert.Equal([(f.Second, "")], f.Drops.Select(d => ((CharacterCard)d.card, d.drop)));
        Assert.False(standing.Owner.IsDestroying);
        f.Press(Fixture.Start);
        f.MoveTo(Fixture.Start + new Vector2(0, 70));
        // The trigger on the figure leads back to the card that started the drag, which shows that
        // the second card's finished drag no longer blocks the first.
        Assert.Same(f.First.Owner.Get<DragAndDropCard>(), DragAndDropCard._dragObj!.Get<DragAndDropTrigger>()!._dragAndDropCard);
    }

    [Fact]
    public void A_card_that_goes_mid_drag_takes_its_figure_with_it()
    {
        using var f = new Fixture();
        f.Press(Fixture.Start);
        f.MoveTo(Fixture.Start + new Vector2(0, 70));
        var figure = DragAndDropCard._dragObj!;
        // The pointer is still held here, so the figure has to go because its card does, and no
        // drop may be reported.
        SceneObject.Destroy(f.First.Owner);
        f.H.Step();
        Assert.Null(DragAndDropCard._dragObj);
        Assert.True(figure.IsDestroying);
        Assert.Empty(f.Drops);
    }

    [Fact]
    public void A_steep_movement_on_an_item_card_stops_the_list_but_pulls_nothing_out()
    {
        using var f = new Fixture();
        var item = ItemCard.Add(f.View.Owner, new Item(101, 4) { _idx = 1 }, true, false)!;
        item.Owner.LocalPosition = new Vector3(200, -100, 0);
        DragAndDropCard.Add(item.Owner);
        f.H.Step();
        f.Press(new Vector2(200, -100));
        // The list is pressed directly, so that IsPressed is true beforehand and the steep move of
        // 70 is what turns it off.
        f.View.Press(true);
        f.MoveTo(new Vector2(200, -30));
        Assert.False(f.View.IsPressed);
        Assert.Null(DragAndDropCard._dragObj);
        f.Release();
        Assert.Empty(f.Drops);
    }
}
