/*
 * Builds the gacha list popup and the popup that shows each hero's draw chances. In the first,
 * InitPopup finds the scroll view and grid, then UpdateList rebuilds a row per active offer and
 * keeps the row components in a list that UpdateItem and OpenGachaItem walk later. In the second,
 * InitPopup takes one offer, has Group sum its weights per hero and pool, and writes each sum
 * through Share against its own pool's total. Both tolerate a layout that lacks a child by
 * skipping the part that needs it.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Screens.Cards;

namespace Game.Client.Popups.Gacha;

/// <summary>The gacha hall: one row per running offer in the offers' display order; a row opens its confirmation.</summary>
public sealed class PopupShopGatchaList : PopupBase
{
    /// <summary>
    /// Holds the rows in the order they stand in the grid. UpdateList replaces the whole content,
    /// so a row taken from here must not be kept across a rebuild.
    /// </summary>
    public readonly List<GatchaListItem> _gatchaItem = new();
    public UIScrollView? _scrollView;
    public UIGrid? _grid;

    public int Builds { get; private set; }

    /// <summary>
    /// The grid has to be looked up before UpdateList runs, because UpdateList returns without
    /// building a row while _grid is null.
    /// </summary>
    public void InitPopup()
    {
        _scrollView = Owner.Find("ScrollView")?.Get<UIScrollView>();
        _grid = Owner.Find("ScrollView/Grid")?.Get<UIGrid>();
        UpdateList();
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Gatcha);
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Gatcha);
    }

    /// <summary>The running offers by display order; equal orders keep the order the server listed them in.</summary>
    public static List<GachaGroup> Ordered(IEnumerable<GachaGroup> offers) => offers.OrderBy(g => g._order).ToList();

    public void UpdateList()
    {
        Builds++;
        // Cleared ahead of the grid check, so the list is empty rather than stale when there is no
        // grid to fill.
        _gatchaItem.Clear();
        var grid = _grid?.Owner;
        if (grid == null) return;
        // ToList takes a snapshot, so destroying a child cannot disturb the collection being
        // walked.
        foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
        foreach (var group in Ordered(GachaManager.Instance.GetActiveGachaList()))
        {
            var template = ResManager.GetObject(GatchaListItem.Folder, GatchaListItem.TemplateName);
            // Without the template a bare object of the same name takes its place, so the offer
            // still has a row that OpenGachaItem can find.
            var row = template != null ? template.Instantiate(grid, GatchaListItem.TemplateName) : new SceneObject(GatchaListItem.TemplateName, grid);
            var item = row.Add<GatchaListItem>();
            item.Init(group);
            _gatchaItem.Add(item);
        }
        // Layout comes after the last row is added, and the scroll position is reset only once the
        // rows have their places.
        _grid!.Reposition();
        _scrollView?.ResetPosition();
    }

    public override void UpdateItem()
    {
        foreach (var item in _gatchaItem) item.UpdateTicket();
    }

    /// <summary>Opens the confirmation of the row of that offer, lowered by the depth shift; nothing without such a row.</summary>
    public PopupShopGatchaConfirm? OpenGachaItem(int gachaGroupIdx, int setPanelDepth)
    {
        foreach (var item in _gatchaItem)
        {
            // Rows without data or with an index of zero or less are passed over, so asking for
            // offer 0 finds nothing.
            if (item._data is not { _idx: > 0 } data || data._idx != gachaGroupIdx) continue;
            var popup = PopupManager.Instance.Show<PopupShopGatchaConfirm>(PopupManager.PopupAnimation.None, true);
            if (popup == null) return null;
            if (setPanelDepth != 0)
            {
                // The shift is added to the popup's own panel and to its parent's, so both move by
                // the same amount; -10 turns depths 50 and 40 into 40 and 30.
                if (popup.Owner.Get<UIPanel>() is { } panel) panel.Depth += setPanelDepth;
                if (popup.Owner.Parent?.Get<UIPanel>() is { } holder) holder.Depth += setPanelDepth;
            }
            popup.InitPopup(item);
            return popup;
        }
        return null;
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupShopGatchaList>(PopupManager.PopupAnimation.Close);
    }

    public override void PopupCloseCall() { }
}

/// <summary>Every hero an offer can give with its share of the normal draws and of the last draw.</summary>
public sealed class PopupShopGatchaProbability : PopupBase
{
    public sealed class stData
    {
        /// <summary>
        /// Both weights are sums over the hero's entries in one pool, and stay 0 if the hero is not
        /// in that pool.
        /// </summary>
        public int _id;
        public int _seed;
        public int _lastSeed;
    }

    public List<stData> Rows { get; } = new();

    /// <summary>One record per hero in the order the heroes first come up, normal pool first, with their summed weights and the two totals.</summary>
    public static List<stData> Group(GachaGroup group, out long normalTotal, out long lastTotal)
    {
        // The list keeps the order of first appearance and the dictionary finds a hero again; both
        // hold the same object, so adding to a weight shows in the list at once.
        var rows = new List<stData>();
        var byId = new Dictionary<int, stData>();
        stData Of(int id)
        {
            if (byId.TryGetValue(id, out var r)) return r;
            r = new stData { _id = id };
            byId[id] = r;
            rows.Add(r);
            return r;
        }
        normalTotal = lastTotal = 0;
        // A hero listed twice with weights 30 and 20 ends as one record of 50, while the total
        // grows by each entry.
        foreach (var e in group._gachaDataList)
        {
            Of(e._characterId)._seed += e._characterSeed;
            normalTotal += e._characterSeed;
        }
        foreach (var e in group._lastGachaDataList)
        {
            Of(e._characterId)._lastSeed += e._characterSeed;
            lastTotal += e._characterSeed;
        }
        return rows;
    }

    /// <summary>
    /// The share truncated to three decimals, right-aligned in seven characters; "-" for an empty
    /// pool. Counted in whole thousandths, so 29 of 100 reads 29.000 and never 28.999.
    /// </summary>
    public static string Share(long seed, long total)
    {
        if (total <= 0) return "-";
        // Multiplying before dividing keeps the precision in integers: 1 of 3 gives 100000 / 3 =
        // 33333, shown as 33.333. A negative weight counts as 0.
        var thousandths = Math.Max(0, seed) * 100000L / total;
        // The width leaves out the percent sign: 100.000 fills all seven characters, 33.333 gets
        // one leading space.
        return string.Format(CultureInfo.InvariantCulture, "{0,7:##0.000}%", thousandths / 1000m);
    }

    public void InitPopup(GachaGroup group)
    {
        var name = Owner.Find("ProductName")?.Get<UILabel>();
        name?.SetPlainText("");
        // The first name entry is parsed as a string table id; if it is missing or not a number,
        // the label stays empty.
        if (group._name.Count > 0 && int.TryParse(group._name[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var nameId))
            name?.SetPlainText(TableManager.String(nameId));
        var template = Owner.Find("CharacterProbability/Item_CharacterProbabilitySet");
        // The template is hidden and only cloned, which is why each finished row is switched on at
        // the end of the loop.
        template?.SetActive(false);
        var grid = Owner.Find("CharacterProbability/ScrollView/Grid");
        // Rows is filled before the layout check, so the figures are available even when no row
        // can be drawn.
        Rows.Clear();
        Rows.AddRange(Group(group, out var normal, out var last));
        if (grid == null || template == null) return;
        var heroes = TableManager.Get<DesignCharacter>();
        var fames = TableManager.Get<DesignCharacterFame>();
        foreach (var r in Rows)
        {
            var row = SceneObject.Clone(template, grid, r._id.ToString(CultureInfo.InvariantCulture));
            // A hero or fame missing from the tables leaves its label blank, but the row and its
            // shares are still shown.
            var hero = heroes?.GetData(r._id);
            var fame = hero == null ? null : fames?.GetData(hero._fame);
            row.Find("FameLabel")?.Get<UILabel>()?.SetPlainText(fame == null ? "" : TableManager.String(fame._name));
            row.Find("NameLabel")?.Get<UILabel>()?.SetPlainText(hero == null ? "" : TableManager.String(hero._name));
            row.Find("NormalSlotLabel")?.Get<UILabel>()?.SetPlainText(Share(r._seed, normal));
            row.Find("LastSlotLabel")?.Get<UILabel>()?.SetPlainText(Share(r._lastSeed, last));
            row.SetActive(true);
        }
        grid.Get<UIGrid>()?.Reposition();
        Owner.Find("CharacterProbability/ScrollView")?.Get<UIScrollView>()?.ResetPosition();
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupShopGatchaProbability>(PopupManager.PopupAnimation.Close);
    }
}
