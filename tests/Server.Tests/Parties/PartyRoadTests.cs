using Engine.UI;
using Game.Client.Screens.Cards;

namespace Server.Tests.Parties;

/// <summary>The party editor against the local server: edits by tap and by drop go out as one call and come back on the next start.</summary>
public class PartyRoadTests
{
    private static PopupPartySetting Editor() => PopupManager.Instance.GetPopupScript<PopupPartySetting>()!;

    private static void CloseHelp(RoadFixture f)
    {
        while (Tutorial.IsTutorial())
        {
            f.Host.World.Input.TapBack();
            f.Host.Step();
        }
        f.Host.Step(2);
    }

    private static void PressTopClose(PopupPartySetting editor) =>
        editor.Owner.GetAllInChildren<UIButton>().First(b => b.Owner.Name == "Close" && b.Owner.ActiveInHierarchy).Click();

    [Fact]
    public void A_party_changed_by_tap_and_by_drag_is_stored_with_one_call_and_read_back_after_a_restart()
    {
        using var f = new RoadFixture();
        TutorialRoadTests.SignIn(f);
        var account = Global.Instance._User._id;
        TutorialRoadTests.OpenParty(f);
        CloseHelp(f);
        var editor = Editor();
        var before = Enumerable.Range(0, 9).Select(editor.FIndPartyIdx).ToArray();
        var usable = editor.UsableSlots;
        Assert.True(usable >= 2, $"the starting tower has {usable} positions");

        // With the starter party full, a tap on the last position takes its hero out; a tap on that hero in the list puts it back in.
        if (editor.FindEmptySlot() < 0) editor.TapPosition(usable - 1);
        var card = editor._characterList!.Owner.GetAllInChildren<CharacterCard>()
            .First(c => c.GetState() && c.Owner.ActiveInHierarchy && !editor.IsPartyList(c.Hero!._idx));
        var tapped = card.Hero!._idx;
        card.Owner.Get<UIButton>()!.Click();
        Assert.True(editor.IsPartyList(tapped), $"tapped {tapped} at {card.Owner.Name}: [{string.Join(",", Enumerable.Range(0, 9).Select(editor.FIndPartyIdx))}] before [{string.Join(",", before)}] usable {usable} cur {editor._curPartySlot}");
        // A long press on the tapped hero's position card, dragged over the first position and let go: a swap.
        editor.LongTouchCallBack(editor._characterCardList[editor.FIndPartySlot(tapped)]);
        editor._selectCard!.Owner.Position = editor._characterCardList[0].Owner.Position;
        f.Host.Step(1);
        Assert.Null(editor._selectCard.Hero);
        Assert.Equal(tapped, editor.FIndPartyIdx(0));
        var edited = Enumerable.Range(0, 9).Select(editor.FIndPartyIdx).ToList();
        Assert.NotEqual(before, edited);

        PressTopClose(editor);
        Assert.Single(WebConnector.Instance.Owner.GetAll<WWWSetParty>());
        f.Until(() => WebConnector.GetClearState() && !PopupManager.Instance.IsOpenPopup<PopupPartySetting>(), what: "the party answer");
        Assert.Equal(edited, PartyManager.Instance.GetCurrentParty()!._charIdxList);
        Assert.Equal(LoginRoadTests.AccountRows(f.Server, account)["party"], LoginRoadTests.ClientRows()["party"]);

        // Opening again and closing untouched sends nothing.
        TutorialRoadTests.OpenParty(f);
        PressTopClose(Editor());
        Assert.Empty(WebConnector.Instance.Owner.GetAll<WWWSetParty>());
        f.Until(() => !PopupManager.Instance.IsOpenPopup<PopupPartySetting>(), what: "the editor to close");

        f.NewRun();
        TutorialRoadTests.SignIn(f);
        Assert.Equal(edited, PartyManager.Instance.GetCurrentParty()!._charIdxList);
        Assert.Equal(LoginRoadTests.AccountRows(f.Server, account)["party"], LoginRoadTests.ClientRows()["party"]);
    }
}
