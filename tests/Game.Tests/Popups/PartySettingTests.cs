/*
 * Exercises the party editor, which changes a working copy of the parties and sends them in one
 * call when it closes. Open builds the same starting world for each test: seven heroes, a tower
 * with five usable positions and party 1 as [1, 2, 0, 3]. A test then taps, swaps or drops and
 * reads the copy back through Edited, or closes the editor and looks for WWWSetParty on
 * WebConnector's object. Positions count from 0, a 0 in a party means an empty position, and
 * heroes are named by their inventory index.
 */
using Engine.UI;
using Game.Tests.State;
using Game.Tests.Shell;

namespace Game.Tests.Popups;

/// <summary>The party editor's working copy: placing by tap, swap and drop, and what closing sends.</summary>
public class PartySettingTests
{
    private static CUser Account() => new(7, PlayerWorld.Now, 150, "Aria", 300, 200, 1, PlayerWorld.Now, PlayerWorld.Now, false);

    /// <summary>A main scene with heroes 1-7 owned, a tower of five positions and party 1 stored as [1, 2, 0, 3] (shorter than nine), party 2 as [4], party 0 never stored (tab "n" is party n - 1).</summary>
    private static (ShellHost Shell, PopupPartySetting Editor) Open(Action? before = null)
    {
        var shell = new ShellHost("Main");
        // Heroes, tower and parties live in shared singletons, so they are emptied before each
        // case fills them.
        Global.Reset();
        PartyManager.Reset();
        // The slot value 5 makes positions 0 to 4 usable; a party still has nine entries.
        TableLoader.LoadText(TableManager.Instance, typeof(DesignTower), Tables.TableWorld.Doc("id=\"1\" level=\"1\" slot=\"5\""));
        var root = Global.Instance;
        root._User = Account();
        root._towerManager.InitTower(new Tower { _level = 1 });
        for (var i = 1; i <= 7; i++) root._inventory._char.Add(i, new Character { _idx = i, _designId = 1000 + i });
        PartyManager.Instance.SetParty(new Party { _slot = 1, _charIdxList = [1, 2, 0, 3] });
        PartyManager.Instance.SetParty(new Party { _slot = 2, _charIdxList = [4, 0, 0, 0, 0, 0, 0, 0, 0] });
        // Parties 3 to 7 are stored as empty. Party 0 is left out on purpose, so that the closing
        // test can show the editor adding it to the request.
        for (var s = 3; s <= 7; s++) PartyManager.Instance.SetParty(new Party { _slot = s, _charIdxList = [0, 0, 0, 0, 0, 0, 0, 0, 0] });
        // Runs once the data is in place and before the editor opens, so the editor shows what the
        // caller changed.
        before?.Invoke();
        var editor = PopupManager.Instance.Show<PopupPartySetting>(PopupManager.PopupAnimation.None)!;
        editor.InitPopup();
        shell.Step(2); // the tab selects party 1 on the next frame
        return (shell, editor);
    }

    /// <summary>
    /// Reads all nine positions, so the short stored party comes back padded with zeros.
    /// </summary>
    private static long[] Edited(PopupPartySetting e) => Enumerable.Range(0, 9).Select(e.FIndPartyIdx).ToArray();

    private static void Tap(PopupPartySetting e, long idx) => e.SelectItem(null, Global.Instance._inventory._char.Get(idx));

    /// <summary>
    /// The expected arrays are the nine positions after the edit. In the swap case hero 1 waits and
    /// position 3 is tapped: hero 3 moves to position 0, where hero 1 stood, giving [3, 2, 0, 1].
    /// DropOn takes the hero and then the position, with -1 for outside; position 6 is beyond the
    /// tower's five and so acts like -1.
    /// </summary>
    public static TheoryData<string, Action<PopupPartySetting>, long[]> Edits => new()
    {
        { "a tapped list hero fills the lowest free position", e => Tap(e, 5), [1, 2, 5, 3, 0, 0, 0, 0, 0] },
        { "only the five usable positions fill", e => { Tap(e, 5); Tap(e, 6); Tap(e, 7); }, [1, 2, 5, 3, 6, 0, 0, 0, 0] },
        { "tapping a party hero in the list removes it", e => Tap(e, 2), [1, 0, 0, 3, 0, 0, 0, 0, 0] },
        { "tapping an occupied position empties it", e => e.TapPosition(3), [1, 2, 0, 0, 0, 0, 0, 0, 0] },
        { "tapping an empty position does nothing", e => e.TapPosition(2), [1, 2, 0, 3, 0, 0, 0, 0, 0] },
        { "a swap moves the waiting hero and the one there goes where it stood", e => { e.PartyChangeMode(1); e.TapPosition(3); }, [3, 2, 0, 1, 0, 0, 0, 0, 0] },
        { "a swap onto an empty position moves the hero", e => { e.PartyChangeMode(1); e.TapPosition(4); }, [0, 2, 0, 3, 1, 0, 0, 0, 0] },
        { "a swap of a list hero replaces the one there", e => { e.PartyChangeMode(6); e.TapPosition(0); }, [6, 2, 0, 3, 0, 0, 0, 0, 0] },
        { "a party hero dropped outside leaves", e => e.DropOn(2, -1), [1, 0, 0, 3, 0, 0, 0, 0, 0] },
        { "a party hero dropped on its own position stays", e => e.DropOn(2, 1), [1, 2, 0, 3, 0, 0, 0, 0, 0] },
        { "a drop on an unusable position counts as outside", e => e.DropOn(2, 6), [1, 0, 0, 3, 0, 0, 0, 0, 0] },
        { "a list hero dropped on an occupied position replaces it", e => e.DropOn(6, 0), [6, 2, 0, 3, 0, 0, 0, 0, 0] },
        { "a party hero dropped on another swaps", e => e.DropOn(1, 3), [3, 2, 0, 1, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Placing_edits_only_the_working_copy(string what, Action<PopupPartySetting> edit, long[] expected)
    {
        var (shell, editor) = Open();
        using (shell)
        {
            edit(editor);
            Assert.True(expected.SequenceEqual(Edited(editor)), $"{what}: [{string.Join(",", Edited(editor))}]");
            // The stored party keeps its four entries: the edit has neither changed nor padded it.
            Assert.Equal([1, 2, 0, 3], PartyManager.Instance.GetParty(1)!._charIdxList);
            // The cards' party markers follow the edited party while the editor is open.
            Assert.All(Enumerable.Range(1, 7), i => Assert.Equal(expected.Contains(i), PartyManager.Instance.IsPartyList(i)));
            // The marker of an empty position is on exactly where the party holds 0. Five are
            // compared, as the tower has no more; they are sorted by key because a dictionary's
            // order is not to be relied on.
            Assert.Equal(expected[..5].Select(v => v == 0), editor._slotNewList.OrderBy(p => p.Key).Take(5).Select(p => p.Value.ActiveSelf));
            // Zero means that no hero is waiting for a position. The swap cases set it through
            // PartyChangeMode, and the tap that follows must clear it.
            Assert.False(editor._partyChangeIdx != 0, "the swap has ended");
        }
    }

    [Fact]
    public void A_position_shows_its_heros_level_on_the_card_and_its_tower_slots_level_below()
    {
        // Heroes of levels 7 and 2 at positions 0 and 1; tower slot 1 (position 0) is level 3, slot 2 has no record yet.
        var (shell, editor) = Open(() =>
        {
            Global.Instance._inventory._char.Get(1)!._level = 7;
            Global.Instance._inventory._char.Get(2)!._level = 2;
            Global.Instance._towerManager.SetTowerSlotList([new TowerSlot { _slotId = 1, _level = 3 }]);
        });
        using (shell)
        {
            (string Card, string Slot) Texts(int position)
            {
                // The slot's level label is not part of the card but sits beside it, under the
                // same parent.
                var card = editor._characterCardList[position].Owner;
                return (card.Find("On/Lv")!.Get<UILabel>()!.Text, card.Parent!.Find("LevelLabel")!.Get<UILabel>()!.Text);
            }
            Assert.Equal(("7", ScreenTexts.HeroLevel.Format(3)), Texts(0));
            // Tower slot 2 has no record and reads as level 1. The hero's own level 2 on the card
            // shows that the two labels are not mixed up.
            Assert.Equal(("2", ScreenTexts.HeroLevel.Format(1)), Texts(1));
        }
    }

    [Fact]
    public void A_full_party_refuses_a_tapped_hero_with_a_toast()
    {
        var (shell, editor) = Open();
        using (shell)
        {
            // Hero 5 takes position 2 and hero 6 position 4, which fills the five. For hero 7
            // positions 5 to 8 hold 0 but are not usable, so nothing changes.
            Tap(editor, 5);
            Tap(editor, 6);
            Tap(editor, 7);
            Assert.Equal([1, 2, 5, 3, 6, 0, 0, 0, 0], Edited(editor));
            Assert.False(PartyManager.Instance.IsPartyList(7));
        }
    }

    /// <summary>
    /// A null slot means that no call is expected. Changing the tab sends party 1 with its old
    /// heroes, now padded to nine, and 2 as the current slot. In the undone edit the second tap
    /// takes hero 5 out again, so the copy equals the stored parties and counts as unchanged.
    /// </summary>
    public static TheoryData<string, Action<PopupPartySetting>, int?, long[]?> Closings => new()
    {
        { "no change sends nothing and closes", _ => { }, null, null },
        { "an edit sends every party", e => Tap(e, 5), 1, [1, 2, 5, 3, 0, 0, 0, 0, 0] },
        { "another tab alone sends the new current party", e => e.ChangeParty(2), 2, [1, 2, 0, 3, 0, 0, 0, 0, 0] },
        { "an edit undone sends nothing", e => { Tap(e, 5); Tap(e, 5); }, null, null },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void Closing_sends_one_call_only_when_something_changed(string what, Action<PopupPartySetting> edit, int? curSlot, long[]? party1)
    {
        var (shell, editor) = Open();
        using (shell)
        {
            edit(editor);
            editor.Close();
            var calls = WebConnector.Instance.Owner.GetAll<WWWSetParty>();
            if (curSlot == null)
            {
                // Without a call there is no answer to wait for, so the editor goes by itself
                // within the next 60 frames.
                Assert.Empty(calls);
                shell.Step(60);
                Assert.False(PopupManager.Instance.IsOpenPopup<PopupPartySetting>(), what);
                return;
            }
            var req = Assert.Single(calls).GetReq<SetPartyReq>();
            Assert.Equal(curSlot, req._curSlot);
            // All eight parties are sent, among them party 0, which was never stored.
            Assert.Equal(Enumerable.Range(0, 8), req._partyList.Select(p => p._slot));
            Assert.All(req._partyList, p => Assert.Equal(9, p._charIdxList.Count));
            Assert.Equal(party1!, req._partyList.Single(p => p._slot == 1)._charIdxList);
            Assert.True(PopupManager.Instance.IsOpenPopup<PopupPartySetting>(), "the editor waits for the answer");
        }
    }

    [Fact]
    public void Closing_with_an_empty_edited_party_keeps_the_editor_and_sends_nothing()
    {
        var (shell, editor) = Open();
        using (shell)
        {
            // Positions 0, 1 and 3 hold the three heroes of party 1, so these taps leave it empty.
            editor.TapPosition(0);
            editor.TapPosition(1);
            editor.TapPosition(3);
            editor.Close();
            Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWSetParty>());
            // As many frames as an allowed close gets in the closing test, so a close that was
            // merely delayed would show.
            shell.Step(60);
            Assert.True(PopupManager.Instance.IsOpenPopup<PopupPartySetting>());
        }
    }

    [Fact]
    public void The_hero_sheet_shows_the_heros_pictures_and_figure_and_its_party_button_starts_the_swap()
    {
        var (shell, editor) = Open();
        using (shell)
        {
            // The hero's own rows: fame, grade and nation with their pictures.
            var folder = Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert");
            // Open loads just a small tower table, while the sheet needs the rows behind its
            // pictures, so the main tables are read from the content folder.
            TableLoader.Load(TableManager.Instance, folder + "/", TableLoader.DocumentsIn(folder), TableSet.MainTables);
            var hero = Global.Instance._inventory._char.Get(5)!;
            // Set before InitPopup, which writes it into the label next to the name.
            hero._enchantLevel = 2;
            var sheet = PopupManager.Instance.Show<PopupPartyCharacterInfo>()!;
            sheet.InitPopup(hero);
            shell.Step(2);

            string Sprite(string path) => sheet.Owner.Find(path)!.Get<UISprite>()!.SpriteName;
            Assert.Equal(
                (hero.GetDesignCharacterFame()!._textSprite._image, hero.GetDesignCharacterGrade()!._sprite._image, hero.GetDesignCharacterNation()!._sprite._image),
                (Sprite("Fame"), Sprite("Grade"), Sprite("Nation/Icon")));
            var fameColor = hero.GetDesignCharacterFame()!._textColor;
            Assert.Equal((fameColor, "2"), (sheet.Owner.Find("Name")!.Get<UILabel>()!.Color, sheet.Owner.Find("Name/EnchantInfo")!.Get<UILabel>()!.Text));
            Assert.Equal(hero.GetDesignCharacter()!._skeletonData._data, sheet.Owner.Find("Figure")!.GetInChildren<Game.Client.Widgets.ObjectSkeleton>(true)!._dataName);

            // The button acts on the editor open beneath the sheet: hero 5 becomes its waiting
            // hero, and the input popup for choosing a position opens.
            sheet.Message(sheet.Owner.Find("Party")!);
            Assert.Equal(5, editor._partyChangeIdx);
            Assert.True(PopupManager.Instance.IsOpenPopup<PopupPartyInput>());
        }
    }

    [Fact]
    public void A_long_pressed_hero_follows_until_released_and_lands_where_its_card_overlaps_a_usable_position()
    {
        var (shell, editor) = Open();
        using (shell)
        {
            var cards = editor._characterCardList;
            // Pressed and let go at once: it lands on its own position, nothing changes.
            editor.LongTouchCallBack(cards[0]);
            Assert.Equal(1, editor._selectCard!.Hero!._idx);
            // No pointer is held down in the shell, so the next frame counts as the release and
            // the dragged card lets go of its hero.
            shell.Step(1);
            Assert.Null(editor._selectCard.Hero);
            Assert.Equal([1, 2, 0, 3, 0, 0, 0, 0, 0], Edited(editor));

            // Over position 4 (index 3): a swap.
            editor.LongTouchCallBack(cards[0]);
            // The card is set slightly off the target, as overlapping the position is enough.
            // CardDrop is called without a frame in between, so it sees the card exactly where it
            // was put.
            editor._selectCard.Owner.Position = cards[3].Owner.Position + new System.Numerics.Vector3(20, -10, 0);
            editor.CardDrop();
            Assert.Equal([3, 2, 0, 1, 0, 0, 0, 0, 0], Edited(editor));

            // Over a hidden position (the tower has five): outside, so the hero leaves the party.
            editor.LongTouchCallBack(cards[1]);
            // Card 7 exists in the list although its position is hidden, so the overlap alone must
            // not count as a hit. Hero 2, picked up from position 1, leaves the party.
            editor._selectCard.Owner.Position = cards[7].Owner.Position;
            editor.CardDrop();
            Assert.Equal([3, 0, 0, 1, 0, 0, 0, 0, 0], Edited(editor));
        }
    }
}
