/*
 * Shows one relic in one of two forms: Have for an owned relic, Make with the needed items for any
 * other. InitPopup chooses the form by asking RelicManager for the relic, and stores the design
 * row that Message works with. Make checks the materials again, because the colours drawn earlier
 * do not block the button. A successful press only sends the request and leaves the sheet open.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Items;

/// <summary>One relic's sheet: its picture and bonus, and for a relic not yet owned its materials and the make button.</summary>
public sealed class PopupRelicDetail : PopupBase
{
    public const string PopupName = "RelicDetail";
    public const int MissingTextId = 46003;

    public DesignRelic.Data? _designRelic;

    public int RelicId { get; private set; }

    public void InitPopup(int relicId)
    {
        var body = PopupLayout.Build(this, PopupName, Message);
        RelicId = relicId;
        _designRelic = TableManager.Get<DesignRelic>()?.GetData(relicId);
        var owned = RelicManager.Instance.GetRelic(relicId) != null;
        var info = body.Find("Info");
        // Hides every form first, so that only the one chosen below is visible.
        if (info != null) foreach (var child in info.Children) child.SetActive(false);
        var form = body.Find(owned ? "Info/Have" : "Info/Make");
        form?.SetActive(true);
        // For an unknown id the form is shown unfilled, and Make does nothing because the stored
        // row is null.
        if (_designRelic == null || form == null) return;
        var name = TableManager.String(_designRelic._name);
        body.Find("TopLabel")?.Get<UILabel>()?.SetPlainText(name);
        ResManager.SetAtlas(form.Find("RelicItem/Image")?.Get<UISprite>(), _designRelic._sprite);
        form.Find("RelicItem/Name")?.Get<UILabel>()?.SetPlainText(name);
        form.Find("Desc")?.Get<UILabel>()?.SetPlainText(TableManager.GetContentsFunctionDesc(_designRelic._contentsFunctionData));
        if (owned) return;
        var grid = form.Find("ItemIconGrid");
        if (grid == null) return;
        foreach (var (itemId, need) in _designRelic._needItem)
        {
            var cell = new SceneObject(itemId.ToString(CultureInfo.InvariantCulture), grid);
            // An item without a design row still gets a cell, built from a blank item. In both
            // cases the count is set to the needed amount, not the owned one.
            var item = TableManager.Get<DesignItem>()?.FindData(itemId)?.MakeItem() ?? new Item();
            item._designId = itemId;
            item._count = need;
            ItemCard.Add(cell, item, true, false);
            var have = Global.Instance._inventory.GetCount(itemId);
            var label = new SceneObject("Need", cell) { LocalPosition = new System.Numerics.Vector3(0, -58, 0) };
            var text = label.Add<UILabel>();
            text.FontSize = 18;
            text.Width = 110;
            text.Height = 24;
            text.Depth = 20;
            // Having exactly enough is sufficient: 5 of 5 is drawn pale, 4 of 5 red.
            text.Color = have >= need ? Color.FromHex("#F2F4F8") : ItemCard.Red;
            // The owned amount comes first, with grouped digits: 1200 of 5000 reads "1,200 /
            // 5,000".
            text.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0:N0} / {1:N0}", have, need));
        }
        grid.Get<UIGrid>()?.Reposition();
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupRelicDetail>(PopupManager.PopupAnimation.Close);
                break;
            case "Make":
                if (_designRelic == null) return;
                // The same check sets the new mark in PopupRelic, so with an unchanged inventory a
                // relic marked there also passes here.
                if (!CheckConsume.CheckConsumeResult(_designRelic._needItem))
                {
                    InstanceMsg.Instance.AddMsg(MissingTextId, InstanceMsg.Position.Top, 1f);
                    return;
                }
                var call = WebConnector.Instance.Add<WWWMakeRelic>();
                call.GetReq<MakeRelicReq>()._relicId = _designRelic._id;
                // The button is handed to the call before Req, so the lock is known when the
                // request starts.
                call.BtnLock(button.Get<UIButton>());
                call.Req();
                break;
        }
    }
}
