/*
 * Builds the part of a tower's column of floors that lies near the player's progress and paints
 * each floor from the stage records. Init finds the scroll view and grid, loads the floor template
 * and calls SetupWorld, which empties the grid and fills _stageObjList with one object per built
 * floor, keyed by stage number. UpdateStage later picks one face, reward and figure for a floor.
 * Both it and SelectStage turn a floor object back into a stage id with TryStageId.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Maps;

/// <summary>
/// The tower map of make types Tower and Tower_AccessReward: a column of floors, the highest on
/// top, of which only a window of floors around the player's progress is built, with the world's
/// roof above the last floor and its base below the first.
/// </summary>
public sealed class MakeStageTower : MakeStage
{
    public const string FloorFolder = "TowerStage/";
    public const string FloorTemplate = "Prefab_TowerSet";
    public const string OpenEffectTower = "Prefab_FX_StageClear_Tower";
    /// <summary>
    /// Children of a floor's State object. UpdateStage switches these off before it shows one, so a
    /// new face must be listed here or it would stay lit beside the next one.
    /// </summary>
    public static readonly string[] Faces = ["NoSelect", "Clear_Once", "Select", "Lock"];

    public int _showFloorCount = 20;
    public UIGrid? _grid;
    public Template? _prefabStage;

    /// <summary>A press on the focused floor focuses it again.</summary>
    protected override bool IgnoresRepeat => false;

    protected override string? OpenEffectTemplate => OpenEffectTower;

    public override void Init(int worldId)
    {
        base.Init(worldId);
        _scrollView = Owner.Find("Tower/ScrollView")?.Get<UIScrollView>();
        _grid = _scrollView?.Owner.GetInChildren<UIGrid>(true);
        _prefabStage = ResManager.GetObject(FloorFolder, FloorTemplate);
        // Comes after the lookups above: without the grid SetupWorld returns at once, and without
        // the template it places no floors.
        SetupWorld();

        var stages = StageManager.Instance;
        var count = TableManager.Get<DesignStage>()?.GetLastStage(worldId) ?? 0;
        var last = stages.GetLastStage(worldId);
        // The cast avoids integer division: stage 30 of 120 gives 0.25. A count of 0 leaves the
        // slider alone rather than dividing by zero.
        if (Owner.Find("Info/NowPosition")?.Get<UISlider>() is { } slider && count > 0) slider.Value = (float)last / count;
        if (Owner.Find("Info/AllClearReward") is { } reward && _designWorld != null && !stages.IsClearWorld(worldId)
            && TableManager.Get<DesignItem>()?.GetData(_designWorld._rewardItemType) != null)
        {
            reward.SetActive(true);
            AddRewardCard(reward.Find("ItemIconPosition") ?? reward, _designWorld._rewardItemType, _designWorld._rewardItemValue);
        }
    }

    /// <summary>The floors built: the player's progress and <see cref="_showFloorCount"/> on each side, within the tower.</summary>
    public static (int From, int To) FloorWindow(int last, int floors, int showFloorCount) =>
        (Math.Max(1, last - showFloorCount), Math.Min(floors, last + showFloorCount));

    public void SetupWorld()
    {
        if (_grid == null) return;
        // Walks a copy, since detaching a child changes the list. Detaching first also keeps old
        // floors out of the Reposition below, whenever Destroy takes effect.
        foreach (var c in _grid.Owner.Children.ToList())
        {
            c.SetParent(null);
            SceneObject.Destroy(c);
        }
        _stageObjList.Clear();
        // Children are created from the top down (roof, floors by falling number, base), and the
        // grid lines them up in that order.
        var rows = StageRows().OrderByDescending(r => r._stage).ToList();
        // With 100 floors and 20 a side, progress 5 gives 1 to 25 and progress 95 gives 75 to 100.
        // Using rows.Count as the top floor relies on stages numbered from 1 without gaps.
        var (from, to) = FloorWindow(StageManager.Instance.GetLastStage(_worldId), rows.Count, _showFloorCount);
        // The roof belongs only on the last floor; a window that stops lower ends in mid-tower.
        if (to == rows.Count) AddDecoration(_designWorld?._towerDecoTop, "DecoTop");
        foreach (var row in rows)
        {
            // When two rows share a stage number, the first one keeps the floor.
            if (row._stage < from || row._stage > to || _stageObjList.ContainsKey(row._stage) || _prefabStage == null) continue;
            _stageObjList[row._stage] = _prefabStage.Instantiate(_grid.Owner, NodeName(row));
        }
        if (from == 1) AddDecoration(_designWorld?._towerDecoBottom, "DecoBottom");
        // Runs once the children are all in place; the scroll view must then measure the new
        // column instead of the old one.
        _grid.Reposition();
        _scrollView?.InvalidateBounds();
        ResManager.SetTexture2D(Owner.Find("Background")?.Get<UITexture>(), _designWorld?._background);
        SceneDirector.BuildButtonMessage(_grid.Owner, SelectStage);
    }

    private void AddDecoration(PrefabData? deco, string name)
    {
        // The prefab name is used unchecked below, relying on IsActive to mean that one is set.
        if (deco is not { IsActive: true } || _grid == null) return;
        if (ResManager.GetObject_Inst(deco._folder ?? "", deco._prefab!, _grid.Owner) is { } obj) obj.Name = name;
    }

    /// <summary>
    /// Repaints the floor from scratch, so it can be called repeatedly. Returns whether the floor
    /// is the current one, and false when the object leads to no table row.
    /// </summary>
    public override bool UpdateStage(int stageNumber, SceneObject stageObj)
    {
        if (!TryStageId(stageObj, out var id) || TableManager.Get<DesignStage>()?.GetData(id) is not { } row) return false;
        var stages = StageManager.Instance;
        var current = stages.IsCurrent(row._worldId, row._stage);
        var record = stages.GetStage(row);
        var limit = _designWorld?._clearLimit ?? 0;
        ResManager.SetAtlas(stageObj.Find("Background")?.Get<UISprite>(), row._sprite);
        var state = stageObj.Find("State");
        foreach (var face in Faces) state?.Find(face)?.SetActive(false);

        var itemAt = stageObj.Find("ItemPosition");
        var lockItemAt = state?.Find("Lock/ItemPosition");
        var monsterAt = stageObj.Find("MonsterPosition");
        // Cards and figures are added anew on each repaint and would pile up without this.
        ClearAnchor(itemAt);
        ClearAnchor(lockItemAt);
        ClearAnchor(monsterAt);

        string shown;
        var figure = true;
        SceneObject? rewardAt = null;
        if (record != null)
        {
            // A limit of 0 or less means unlimited plays. With a limit of 1, one recorded play
            // gives Clear_Once and no figure.
            figure = limit <= 0 || record._playCount < limit;
            shown = figure ? "NoSelect" : "Clear_Once";
            if (!figure) ResManager.SetAtlas(state?.Find("Clear_Once/BG_Clear_Once")?.Get<UISprite>(), row._sprite);
        }
        else if (current && stages._nextStageId != row._id)
        {
            // Reached only when _nextStageId no longer names this floor. Until then a current
            // floor without a record is drawn as Lock, though the method still returns true.
            shown = "Select";
            rewardAt = itemAt;
        }
        else
        {
            shown = "Lock";
            ResManager.SetAtlas(state?.Find("Lock/BG_Lock")?.Get<UISprite>(), row._sprite);
            rewardAt = lockItemAt;
        }
        var faceObj = state?.Find(shown);
        faceObj?.SetActive(true);
        faceObj?.Find("FloorLabel")?.Get<UILabel>()?.SetPlainText(row._stage.ToString(CultureInfo.InvariantCulture));

        // Floors with a record leave rewardAt null and so show no reward.
        if (rewardAt != null)
        {
            if (_designWorld?.IsAccessRewardWorld() == true) AddRewardCard(rewardAt, _designWorld._accessRewardItemType, row._accessRewardItemValue);
            else if (row._firstRewardItemType > 0 && TableManager.Get<DesignItem>()?.GetData(row._firstRewardItemType) != null)
                ItemCard.Add(rewardAt, row._firstRewardItemType);
        }
        if (figure) AddLeaderFigure(monsterAt, row, stageObj.Find("Background")?.Get<UISprite>());
        return current;
    }

    public void SelectStage(SceneObject button)
    {
        if (TryStageId(button, out var id)) Select(id);
    }
}
