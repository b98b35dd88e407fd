/*
 * Builds one card per altar and one per sacrifice slot, and names each card after its id so that a
 * press can be traced back to its table row. SelectAltarSacrifice checks a press locally and sends
 * the request; AckAltarSacrifice takes the id of the raised altar and starts the sweep.
 * NextRooting then schedules itself card by card until EndAllAltarRooting highlights the chosen
 * altar and calls UpdateList. While _effectAltarId is above 0, altar and slot presses are ignored.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Popups.Items;

/// <summary>
/// The altar: the altars with their levels and the sacrifice slots with their steps and costs. A paid
/// slot raises the altar the server chose; a sweep over the altars stops on it before the levels change.
/// </summary>
public sealed class PopupAltar : PopupBase
{
    public const string PopupName = "Altar";
    public const string CardFolder = "Prefab/Card/";
    public const int StepTextId = 54352;
    public const int LastStepTextId = 54353;
    public const int SlotDoneTextId = 46109;
    public const int AllMaxTextId = 46110;
    public const int MissingTextId = 46003;
    public const float SweepStep = 0.05f;
    public const float SweepEnd = 0.3f;

    public SimpleToolTip? _toolTip;
    /// <summary>
    /// Altar cards by altar id. NextRooting counts upwards from 1 through these keys, so ids must
    /// be consecutive from 1 for the sweep to reach every card.
    /// </summary>
    public readonly SortedDictionary<int, SceneObject> _altarObjList = new();
    public readonly Dictionary<int, SceneObject> _altarSacrificeObjList = new();
    /// <summary>
    /// The altar the running sweep will stop on; 0 when none runs, which is also what lets presses
    /// through.
    /// </summary>
    public int _effectAltarId;
    /// <summary>
    /// The id last visited by the sweep; it starts at 0 and is raised before use.
    /// </summary>
    public int _curRootingId;

    public List<int> Acked { get; } = new();

    /// <summary>The altars the sweep lit, in order; the highlighted one last.</summary>
    public List<string> Sweep { get; } = new();

    private SceneObject? _body;

    /// <summary>
    /// The cards must be made before UpdateList, which only fills the ones found in the two
    /// dictionaries.
    /// </summary>
    public void InitPopup()
    {
        _body = PopupLayout.Build(this, PopupName, Message);
        _toolTip = SimpleToolTip.Add(Owner);
        MakeAltarList();
        MakeAltarResourceList();
        UpdateList();
        OpenContent.Instance.SaveButtonFx(OpenContent.Type.openMenu_Altar);
    }

    /// <summary>
    /// Hides each child before destroying it, walking a copy because destruction may change the
    /// child list.
    /// </summary>
    private static void Clear(SceneObject grid)
    {
        foreach (var child in grid.Children.ToList())
        {
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
    }

    public void MakeAltarList()
    {
        _altarObjList.Clear();
        var grid = _body?.Find("AltarList/Grid");
        if (grid == null) return;
        Clear(grid);
        foreach (var row in TableManager.Get<DesignAltarFunction>()?.DataList ?? [])
        {
            var card = Templates.Instantiate(CardFolder, "Prefab_AltarCard", grid);
            // SelectAltar parses this name back into the altar id.
            card.Name = row._id.ToString(CultureInfo.InvariantCulture);
            card.Find("Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(row._name));
            ResManager.SetAtlas(card.Find("Icon")?.Get<UISprite>(), row._sprite);
            _altarObjList[row._id] = card;
        }
        // The grid is arranged once all cards are in, and the scroll position is reset after that.
        grid.Get<UIGrid>()?.Reposition();
        _body?.Find("AltarList")?.Get<UIScrollView>()?.ResetPosition();
        UIButton.BindAll(grid, SelectAltar);
    }

    public void MakeAltarResourceList()
    {
        _altarSacrificeObjList.Clear();
        var grid = _body?.Find("Resource/Grid");
        if (grid == null) return;
        Clear(grid);
        // A slot has a row for each of its steps, so Distinct reduces them to one card per slot.
        foreach (var slot in (TableManager.Get<DesignAltarSacrifice>()?.DataList ?? []).Select(r => r._slot).Distinct())
        {
            var card = Templates.Instantiate(CardFolder, "Prefab_AltarResourceCard", grid);
            card.Name = slot.ToString(CultureInfo.InvariantCulture);
            // SelectAltarSacrifice reads the slot from the name of the button's parent, so the
            // button has to sit directly under this card.
            UIButton.BindAll(card, SelectAltarSacrifice);
            ItemCard.Add(card.Find("ItemCardPosition"), null, true, false);
            _altarSacrificeObjList[slot] = card;
        }
        grid.Get<UIGrid>()?.Reposition();
    }

    /// <summary>
    /// An altar the manager does not know counts as level 0; Step treats an unknown slot likewise.
    /// </summary>
    private static int Level(int altarId) => AltarManager.Instance.GetAltar(altarId)?._level ?? 0;

    private static int Step(int slot) => AltarManager.Instance.GetAltarSacrifice(slot)?._step ?? 0;

    /// <summary>"Lv. {level}" while a next level exists, else "Lv. MAX".</summary>
    public static string LevelText(int altarId, int level) =>
        TableManager.Get<DesignAltarFunctionLevel>()?.GetData(altarId, level + 1) != null
            ? ScreenTexts.AltarLevel.Format(level)
            : ScreenTexts.AltarMaxLevel.Text;

    /// <summary>The step counter of a slot: text 54352 with (step, step count) while a next step exists, else text 54353.</summary>
    public static (int TextId, int Step, int Count) StepInfo(int slot, int step)
    {
        var table = TableManager.Get<DesignAltarSacrifice>();
        // With 5 steps counted and a next row after step 2, the result is (54352, 2, 5). On the
        // last step, or when the row is missing, it is (54353, 0, 0), and StepText then formats no
        // numbers.
        return table?.GetData(slot, step)?.GetNext() != null ? (StepTextId, step, table.GetStepCount(slot)) : (LastStepTextId, 0, 0);
    }

    public static string StepText(int slot, int step)
    {
        var (textId, at, count) = StepInfo(slot, step);
        return textId == StepTextId
            ? string.Format(CultureInfo.InvariantCulture, TableManager.String(textId), at, count)
            : TableManager.String(textId);
    }

    /// <summary>
    /// Reads levels, steps and stock again and writes them to the existing cards. After a sacrifice
    /// it runs at the end of the sweep, so the new level does not give the result away early.
    /// </summary>
    public void UpdateList()
    {
        foreach (var (id, card) in _altarObjList) card.Find("Lv")?.Get<UILabel>()?.SetPlainText(LevelText(id, Level(id)));
        foreach (var (slot, card) in _altarSacrificeObjList)
        {
            var step = Step(slot);
            card.Find("Count")?.Get<UILabel>()?.SetPlainText(StepText(slot, step));
            // A missing row or an empty material list gives item id 0, which shows an empty card
            // and hides the "New" mark.
            var row = TableManager.Get<DesignAltarSacrifice>()?.GetData(slot, step);
            // Only the first material is shown, while the sacrifice needs them all.
            var (itemId, need) = row?._needItem.FirstOrDefault() ?? default;
            var at = card.Find("ItemCardPosition");
            Item? item = null;
            if (itemId > 0)
            {
                // An item without a design row still gets an object, so the card can carry its id
                // and the needed count.
                item = TableManager.Get<DesignItem>()?.FindData(itemId)?.MakeItem() ?? new Item();
                item._designId = itemId;
                item._count = need;
            }
            // The slot keeps its one card; only what it shows changes.
            if (at?.GetInChildren<ItemCard>(true) is { } shown) shown.SetCard(item);
            else ItemCard.Add(at, item, true, false);
            // The mark compares stock with the first material only: owning 3 of 5 hides it, owning
            // 5 shows it.
            card.Find("New")?.SetActive(itemId > 0 && Global.Instance._inventory.GetCount(itemId) >= need);
        }
    }

    public void SelectAltar(SceneObject btn)
    {
        if (_effectAltarId > 0) return;
        if (!int.TryParse(btn.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return;
        var row = TableManager.Get<DesignAltarFunction>()?.GetData(id);
        if (row == null) return;
        _toolTip?.Show(btn.Position, TableManager.GetContentsFunctionDesc(row.GetContentsFunction(Level(id))));
    }

    /// <summary>
    /// The checks run from general to particular: sweep running, all altars at maximum, slot on its
    /// last step, materials short. The last three each show their own message, and a request goes
    /// out only when none applies.
    /// </summary>
    public void SelectAltarSacrifice(SceneObject btn)
    {
        if (_effectAltarId > 0) return;
        if (AltarManager.Instance.CheckAltarAllMax())
        {
            InstanceMsg.Instance.AddMsg(AllMaxTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        if (btn.Parent == null || !int.TryParse(btn.Parent.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var slot)) return;
        var row = TableManager.Get<DesignAltarSacrifice>()?.GetData(slot, Step(slot));
        if (row?.GetNext() == null)
        {
            InstanceMsg.Instance.AddMsg(SlotDoneTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        // Here the whole material list is tested, not just the one shown on the card.
        if (!CheckConsume.CheckConsumeResult(row._needItem))
        {
            InstanceMsg.Instance.AddMsg(MissingTextId, InstanceMsg.Position.Top, 1f);
            return;
        }
        // Effects left lit by an earlier sweep are switched off before the new request.
        foreach (var card in _altarObjList.Values)
            if (card.Find("Effect") is { } effect) foreach (var e in effect.Children) e.SetActive(false);
        var call = WebConnector.Instance.Add<WWWAltarSacrifice>();
        call.GetReq<AltarSacrificeReq>()._slot = slot;
        call.BtnLock(btn.Get<UIButton>());
        call.Req();
    }

    public void AckAltarSacrifice(int altarId)
    {
        Acked.Add(altarId);
        Sweep.Clear();
        // Setting the id first blocks presses from now on, before the first step of the sweep
        // runs.
        _effectAltarId = altarId;
        _curRootingId = 0;
        Invoke(nameof(NextRooting), 0f);
    }

    /// <summary>
    /// With altars 1 to 3 the cards light at 0, 0.05 and 0.10 seconds, and the end follows 0.3
    /// later, at about 0.40. The sweep stops at the first id that has no successor.
    /// </summary>
    public void NextRooting()
    {
        _curRootingId += 1;
        if (_altarObjList.TryGetValue(_curRootingId, out var card)) Play(card, "RootingEffect");
        if (_altarObjList.ContainsKey(_curRootingId + 1)) Invoke(nameof(NextRooting), SweepStep);
        else Invoke(nameof(EndAllAltarRooting), SweepEnd);
    }

    private void Play(SceneObject card, string effect)
    {
        // Recorded before the effect is looked up, so a card without that node still counts. A
        // sweep over three altars that ends on 2 reads 1, 2, 3, 2*.
        Sweep.Add(card.Name + (effect == "SelectEffect" ? "*" : ""));
        var fx = card.Find("Effect/" + effect);
        if (fx == null) return;
        fx.SetActive(true);
        AnimationSequence.AddAuto(fx, EndAltarAni);
    }

    public void EndAltarAni(SceneObject obj) => obj.SetActive(false);

    /// <summary>
    /// The highlight needs _effectAltarId, so it is cleared only afterwards. It is cleared even if
    /// the altar has no card, as presses would otherwise stay blocked.
    /// </summary>
    public void EndAllAltarRooting()
    {
        if (_altarObjList.TryGetValue(_effectAltarId, out var card)) Play(card, "SelectEffect");
        _effectAltarId = 0;
        UpdateList();
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Close") PopupManager.Instance.Close<PopupAltar>(PopupManager.PopupAnimation.Close);
    }
}
