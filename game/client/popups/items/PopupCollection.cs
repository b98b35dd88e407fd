/*
 * Lists the collections of the chosen tab in a scroll view whose row objects are filled on demand.
 * SelectFilter sets the tab, UpdateViewList sorts its rows into _viewList, and UpdateViewItem
 * draws the entry a row object is asked to show. Each row object is named after its collection id,
 * and the press handlers and UpdateCardInfo find their data through that name. Completion and
 * claim state are read from CollectionManager at each use and not kept here.
 */
using System.Globalization;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Popups.Items;

/// <summary>
/// The collections under six tabs: claimable first, then incomplete, then complete; a row shows its
/// heroes, its bonus and rewards and a claim button. The server judges a claim.
/// </summary>
public sealed class PopupCollection : PopupBase
{
    /// <summary>
    /// The tab buttons select by these names, while the numbers of the tabs other than ALL serve as
    /// group ids in the table. Max is no tab: it marks that none has been chosen yet.
    /// </summary>
    public enum Filter { ALL = 0, Normal = 1, Extra = 2, Rare = 3, Epic = 4, Unique = 5, Max = 6 }

    /// <summary>
    /// Cards made per row. Heroes beyond the tenth would not be shown, as UpdateViewItem goes no
    /// further than the existing cards.
    /// </summary>
    public const int _maxCharacterCount = 10;
    public const int BonusTextId = 39000;

    /// <summary>
    /// Starts at Max so that the first chosen tab always counts as a change.
    /// </summary>
    public Filter _curFilter = Filter.Max;
    public Template? _rowTemplate;
    public Template? _bonusTemplate;
    public UIScrollView? _scrollView;
    public SceneObject? _wrapContentBase;
    public UILabel? _count;
    public SimpleToolTip? _toolTip;
    public List<DesignCollection.Data> _viewList = new();
    /// <summary>
    /// Characters made up from the table, by collection id; they show the required heroes and
    /// grades, not the ones the player owns.
    /// </summary>
    public Dictionary<int, List<Character>> _characterDataList = new();

    private static DesignCollection? Table => CollectionManager.Instance.Tables.Get<DesignCollection>();

    public void InitPopup()
    {
        _rowTemplate = ResManager.GetObject("Prefab/Object/", "Prefab_CollectionItem");
        _bonusTemplate = ResManager.GetObject("Prefab/Card/", "Prefab_CollectionRewardCard");
        Owner.Find("Filter/FilterBtn")?.GetOrAdd<RadioGroup>().Init(0, SelectFilter);
        var list = Owner.Find("ItemList");
        _scrollView = list?.Get<UIScrollView>() ?? list?.GetInChildren<UIScrollView>(true);
        // The scroll view's first child is the parent of the row objects; UpdateCardInfo walks its
        // children.
        _wrapContentBase = _scrollView != null && _scrollView.Owner.ChildCount > 0 ? _scrollView.Owner.GetChild(0) : null;
        _count = Owner.Find("Count")?.Get<UILabel>();
        _toolTip = SimpleToolTip.Add(Owner);
        MakeCharacterData();
        UpdateState();
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Collection);
    }

    /// <summary>
    /// Pairs the hero ids with the needed grades by position, so a row must list at least as many
    /// grades as heroes.
    /// </summary>
    public void MakeCharacterData()
    {
        _characterDataList.Clear();
        foreach (var row in Table?.DataList ?? [])
            _characterDataList[row._id] = row._characterId
                .Select((id, i) => new Character { _idx = id, _designId = id, _grade = row._needGrade[i], _count = 1 }).ToList();
    }

    /// <summary>"done or ready / all": complete and claimable collections together, so a claim leaves it as it was.</summary>
    public void UpdateState()
    {
        var rows = Table?.DataList ?? [];
        var manager = CollectionManager.Instance;
        // With 3 complete and 2 claimable collections out of 40 the label reads "5 / 40". A claim
        // moves one from the second group to the first, and the sum stays 5.
        var done = rows.Count(r => manager.IsComplete(r._id) || manager.IsPossibleReward(r._id));
        _count?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0:N0} / {1:N0}", done, rows.Count));
    }

    public void SelectFilter(string name)
    {
        if (!Enum.TryParse<Filter>(name, out var filter) || filter == Filter.Max) return;
        // Rows are cleared only on a change of tab; choosing the current tab again just refreshes
        // the list.
        if (filter != _curFilter) ListSupport.ClearRows(_scrollView);
        _curFilter = filter;
        UpdateList();
    }

    public void UpdateList()
    {
        UpdateViewList();
        if (_scrollView != null && _rowTemplate != null)
            WrapContentRebase.SetupWrapContentItem(_scrollView, _rowTemplate, _viewList.Count, UpdateViewItem);
    }

    /// <summary>
    /// Completion is tested first, so a collection lands in exactly one of the three groups. If 1
    /// is complete, 2 incomplete and 3 claimable, the order becomes 3, 2, 1. Within a group the
    /// lower id comes first.
    /// </summary>
    public void UpdateViewList()
    {
        IEnumerable<DesignCollection.Data> source = _curFilter == Filter.ALL ? Table?.DataList ?? [] : Table?.FindGroupList((int)_curFilter) ?? [];
        var manager = CollectionManager.Instance;
        var complete = source.Where(r => manager.IsComplete(r._id)).ToList();
        var claimable = source.Where(r => !manager.IsComplete(r._id) && manager.IsPossibleReward(r._id)).ToList();
        var rest = source.Where(r => !manager.IsComplete(r._id) && !manager.IsPossibleReward(r._id)).ToList();
        claimable.Sort(Sorting);
        rest.Sort(Sorting);
        complete.Sort(Sorting);
        _viewList = [.. claimable, .. rest, .. complete];
    }

    public static int Sorting(DesignCollection.Data a, DesignCollection.Data b) => a._id.CompareTo(b._id);

    /// <summary>
    /// Row objects are used again for other entries, so everything that depends on the entry is set
    /// anew. The index may arrive negative: -3 means entry 3. An index past the end hides the
    /// object.
    /// </summary>
    public void UpdateViewItem(SceneObject obj, int wrapIndex, int realIndex)
    {
        var index = Math.Abs(realIndex);
        if (index >= _viewList.Count)
        {
            obj.SetActive(false);
            return;
        }
        var row = _viewList[index];
        obj.SetActive(true);
        obj.Name = row._id.ToString(CultureInfo.InvariantCulture);

        if (obj.Find("IconPosition") is { } icons)
        {
            // The ten cards are made on the object's first use and refilled later, which also
            // keeps the buttons from being bound twice.
            if (icons.ChildCount == 0)
            {
                for (var k = 0; k < _maxCharacterCount; k++) ItemCharacterCard.Add(icons, (Character?)null);
                icons.Get<UIGrid>()?.Reposition();
                SceneDirector.BuildButtonMessage(icons, this, nameof(SelectCharacter));
            }
            var heroes = _characterDataList.TryGetValue(row._id, out var l) ? l : [];
            for (var k = 0; k < icons.ChildCount; k++)
            {
                var child = icons.GetChild(k);
                var card = child.Get<ItemCharacterCard>();
                // With 4 heroes, cards 0 to 3 are shown and 4 to 9 hidden; hidden ones keep their
                // former hero until they are needed again.
                child.SetActive(k < heroes.Count);
                if (card == null || k >= heroes.Count) continue;
                card.SetCard(heroes[k]);
                card.SetCollectionInfo(false);
            }
        }

        if (obj.Find("RewardPosition") is { } rewards)
        {
            // Unlike the hero cards, bonus and rewards are rebuilt on each call, because their
            // kind and number differ between collections.
            Util.RemoveChild(rewards);
            if (row._contentsFunctionData.Count > 0 && _bonusTemplate != null)
            {
                // The bonus card is given the collection id as its name, which
                // SelectContentsFunction looks for.
                var bonus = _bonusTemplate.Instantiate(rewards, row._id.ToString(CultureInfo.InvariantCulture));
                ResManager.SetAtlas(bonus.Find("Image")?.Get<UISprite>(), row._contentsFunctionIcon);
                SceneDirector.BuildButtonMessage(bonus, this, nameof(SelectContentsFunction));
            }
            foreach (var reward in row.GetRewards()) ItemCard.Add(rewards, reward.GetItem(), true, false);
            rewards.Get<UIGrid>()?.Reposition();
        }
        SetGetButton(obj, row);
    }

    /// <summary>
    /// A complete collection shows its mark and no claim button. Otherwise the button shows "On"
    /// when the reward can be claimed and "Off" when it cannot.
    /// </summary>
    private void SetGetButton(SceneObject obj, DesignCollection.Data row)
    {
        var manager = CollectionManager.Instance;
        var complete = manager.IsComplete(row._id);
        var get = obj.Find("GetBtn");
        get?.SetActive(!complete);
        obj.Find("Complete")?.SetActive(complete);
        if (complete || get == null) return;
        var on = manager.IsPossibleReward(row._id);
        get.Find("On")?.SetActive(on);
        get.Find("Off")?.SetActive(!on);
        SceneDirector.BuildButtonMessage(get, this, nameof(SelectReward));
    }

    /// <summary>After a hero's grade-up: the counter, its cards and the claim buttons, without rebuilding the rows.</summary>
    public void UpdateCardInfo(int characterId)
    {
        UpdateState();
        if (_wrapContentBase == null) return;
        var manager = CollectionManager.Instance;
        for (var i = 0; i < _wrapContentBase.ChildCount; i++)
        {
            var obj = _wrapContentBase.GetChild(i);
            // Inactive objects stand for no current entry, and their names may still hold an old
            // id.
            if (!obj.ActiveSelf || !int.TryParse(obj.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            // Complete collections are passed over, since a grade-up no longer changes their cards
            // or button.
            if (manager.IsComplete(id) || Table?.GetData(id) is not { } row) continue;
            foreach (var card in obj.Find("IconPosition")?.GetAllInChildren<ItemCharacterCard>() ?? [])
                if (card.Hero?._designId == characterId) card.SetCollectionInfo(false);
            SetGetButton(obj, row);
        }
    }

    public void SelectCharacter(SceneObject btn)
    {
        // The press may come from the card itself or from something inside it, so the parents are
        // searched as well.
        var card = btn.Get<ItemCharacterCard>() ?? btn.GetInParents<ItemCharacterCard>();
        if (card?.Hero is not { } hero) return;
        PopupManager.Instance.Show<PopupCollectionItemCheck>()?.InitPopup(hero);
    }

    public void SelectContentsFunction(SceneObject btn)
    {
        var bonus = btn.Name;
        // Climbs from the pressed object until a name parses as a number: "Image" fails, its
        // parent "12" gives collection 12. Above the topmost object the name becomes empty, the
        // loop ends, and the check below returns.
        for (var at = btn; at != null && !int.TryParse(bonus, NumberStyles.Integer, CultureInfo.InvariantCulture, out _); at = at.Parent) bonus = at.Parent?.Name ?? "";
        if (!int.TryParse(bonus, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || Table?.GetData(id) is not { } row) return;
        _toolTip?.Show(btn.Position, TableManager.String(BonusTextId) + TableManager.GetContentsFunctionDesc(row._contentsFunctionData));
    }

    /// <summary>The claim: the row's id is the pressed button's grandparent; no check here, the server decides.</summary>
    public void SelectReward(SceneObject btn)
    {
        // The button sits under "GetBtn", which sits under the row. If either parent is missing
        // the name is null, parsing fails and no request is sent.
        if (!int.TryParse(btn.Parent?.Parent?.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        WWWRewardCollection.AddReq(id, btn.Get<UIButton>());
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}
