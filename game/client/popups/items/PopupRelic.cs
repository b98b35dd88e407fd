/*
 * Builds a grid of relic cards and keeps their owned and new marks current. InitPopup calls
 * MakeList, which sorts the design rows, clones a card for each and stores the pairs in
 * _relicImageList; UpdateList then switches the parts of those cards. UpdateItem repeats only the
 * second step, so a relic gained while the popup is open lights up but keeps its place. Each card
 * is named after its relic id, which SelectRelic parses to open the detail popup.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Items;

/// <summary>
/// The relic grid: owned relics first and lit, the others dark, with a new mark on every relic the
/// player can make now. Affordable relics are remembered as seen, which clears the menu's dot.
/// </summary>
public sealed class PopupRelic : PopupBase
{
    public const string PopupName = "Relic";

    public SceneObject? _template;
    public UIScrollView? _scrollView;
    public SceneObject? _grid;
    public readonly List<(DesignRelic.Data Row, SceneObject Card)> _relicImageList = new();

    public void InitPopup()
    {
        var body = PopupLayout.Build(this, PopupName, Message);
        _template = body.Find("RelicItem");
        // The template only serves as the source for clones, so it stays hidden and MakeList
        // switches each clone on.
        _template?.SetActive(false);
        _scrollView = body.Find("ScrollView")?.Get<UIScrollView>();
        _grid = body.Find("ScrollView/Grid");
        MakeList();
        UpdateList();
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Relic);
    }

    private static bool Owned(DesignRelic.Data row) => RelicManager.Instance.GetRelic(row._id) != null;

    public static bool IsPossibleMake(DesignRelic.Data designRelic) => CheckConsume.CheckConsumeResult(designRelic._needItem);

    /// <summary>The grid order: owned relics by id, then the others by id.</summary>
    public static List<DesignRelic.Data> GridOrder(IEnumerable<DesignRelic.Data> rows, Func<int, bool> owned)
    {
        var list = rows.ToList();
        // Each half is sorted by itself: with ids 1 to 4 and 2 and 4 owned, the order is 2, 4, 1,
        // 3.
        return list.Where(r => owned(r._id)).OrderBy(r => r._id).Concat(list.Where(r => !owned(r._id)).OrderBy(r => r._id)).ToList();
    }

    public void MakeList()
    {
        var rows = TableManager.Get<DesignRelic>()?.DataList ?? [];
        var order = GridOrder(rows, id => RelicManager.Instance.GetRelic(id) != null);
        // Stands before the grid check, so the relics are remembered even when no card can be
        // built. UpdateList works out the new mark afresh, so saving here does not hide it.
        RelicManager.Instance.SaveNewRelic(order.Where(r => !Owned(r) && IsPossibleMake(r)));
        _relicImageList.Clear();
        if (_grid == null || _template == null) return;
        // ToList makes a copy to walk, so destroying children cannot disturb the loop.
        foreach (var child in _grid.Children.ToList())
        {
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
        foreach (var row in order)
        {
            var card = SceneObject.Clone(_template, _grid, row._id.ToString(CultureInfo.InvariantCulture));
            card.SetActive(true);
            // Both faces are filled now, so UpdateList only has to switch between them.
            foreach (var side in new[] { "On", "Off" })
            {
                ResManager.SetAtlas(card.Find(side + "/Image")?.Get<UISprite>(), row._sprite);
                card.Find(side + "/Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(row._name));
            }
            _relicImageList.Add((row, card));
        }
        // Layout, scroll reset and button binding follow the loop because they work on the
        // finished set of cards.
        _grid.Get<UIGrid>()?.Reposition();
        _scrollView?.ResetPosition();
        UIButton.BindAll(_grid, SelectRelic);
    }

    public void UpdateList()
    {
        foreach (var (row, card) in _relicImageList)
        {
            var owned = Owned(row);
            card.Find("On")?.SetActive(owned);
            card.Find("Off")?.SetActive(!owned);
            card.Find("New")?.SetActive(!owned && IsPossibleMake(row));
        }
    }

    public void SelectRelic(SceneObject btn)
    {
        // A button whose name is not a whole number does not stand for a relic and is ignored.
        if (!int.TryParse(btn.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        PopupManager.Instance.Show<PopupRelicDetail>(PopupManager.PopupAnimation.Open, true)?.InitPopup(id);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupRelic>(PopupManager.PopupAnimation.Close);
    }

    public override void UpdateItem() => UpdateList();
}
