/*
 * Lays a world's stages out as a draggable field of tiles and matches each tile's look to the
 * player's stage records. Init measures one tile and runs SetupWorld, which collects the closed
 * stages, builds tiles through SetupStage and centres them in UpdateWorld. Painting is separate:
 * the base class's refresh calls UpdateStage for each built tile and then picks the focus. Two
 * delayed calls play the last battle's results: OpenHiddenStage adds queued tiles one at a time,
 * and CloseStageEffect plays on the closed ones. A press goes through SelectStage to the base
 * class's Select.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Maps;

/// <summary>
/// The tile map of make types Fragment and Fragment_AccessReward: a field of offset rows of tiles,
/// rows further up drawn behind those below; a choice closes the stages it excludes, and a hidden
/// stage appears with its opening effect once a stage that reveals it is cleared.
/// </summary>
public sealed class MakeStageFragment : MakeStage
{
    public const string TileFolder = "FragmentStage/";
    public const string TileTemplate = "Prefab_FragmentTile";
    public const float RevealDelay = 0.2f;

    public SceneObject? _root;
    public Template? _prefabStage;
    public UITexture? _background;
    /// <summary>
    /// Fallback tile size, kept when the template or its "Icon" sprite is missing; Init otherwise
    /// replaces both values.
    /// </summary>
    public float _tileSizeX = 120f;
    public float _tileSizeY = 90f;
    public int _posYRange;
    /// <summary>
    /// Positions before centring, by stage number. UpdateWorld starts from these on each run, so
    /// its shift never adds up.
    /// </summary>
    public readonly Dictionary<int, Vector3> _stageObjPositionList = new();
    /// <summary>
    /// Revealed stages still without a tile; SetupStage fills it and OpenHiddenStage takes one per
    /// call.
    /// </summary>
    public readonly Queue<DesignStage.Data> _hiddenStageQueue = new();

    protected override bool IsTileMap => true;

    protected override Vector3 FocusShift => new(-240f, 0f, 0f);

    public override void Init(int worldId)
    {
        base.Init(worldId);
        _scrollView = Owner.Find("ScrollView")?.Get<UIScrollView>();
        _root = _scrollView?.Owner.Find("Root");
        _prefabStage = ResManager.GetObject(TileFolder, TileTemplate);
        // The sample hangs under Owner rather than the root, so it is never part of the field. An
        // icon 100 high gives a tile height of 90.
        if (_prefabStage?.Instantiate(Owner, "Measure") is { } sample)
        {
            sample.SetActive(false);
            if (sample.Find("Icon")?.Get<UISprite>() is { } icon)
            {
                _tileSizeX = icon.Width;
                _tileSizeY = icon.Height * 0.9f;
            }
            SceneObject.Destroy(sample);
        }
        _background = Owner.Find("Background")?.Get<UITexture>();
        ResManager.SetTexture2D(_background, _designWorld?._background);
        SetupWorld();
    }

    public void SetupWorld()
    {
        if (_root == null) return;
        // Detached at once, so the new field is measured without the old tiles.
        foreach (var c in _root.Children.ToList())
        {
            c.SetParent(null);
            SceneObject.Destroy(c);
        }
        _stageObjList.Clear();
        _stageObjPositionList.Clear();
        var stages = StageManager.Instance;
        var rows = StageRows();
        // Only a stage with a record closes others. Duplicates are skipped because
        // GetCloseStageCount reports this list's length as progress.
        foreach (var row in rows)
            if (stages.GetStage(row) != null)
                foreach (var n in row._closeStage)
                    if (!_closeStage.Contains(n)) _closeStage.Add(n);
        // Needed before the first SetupStage call, which derives each panel's depth from it.
        _posYRange = PosYRange(rows);
        foreach (var row in rows)
            if (!_stageObjList.ContainsKey(row._stage)) SetupStage(row);
        SceneDirector.BuildButtonMessage(_root, SelectStage);
        UpdateWorld();
        Invoke(nameof(OpenHiddenStage), RevealDelay);
        Invoke(nameof(CloseStageEffect), RevealDelay);
    }

    /// <summary>The rows' span: the greatest row above 0 plus the depth of the lowest row below 0.</summary>
    public static int PosYRange(IEnumerable<DesignStage.Data> rows)
    {
        var list = rows.Select(r => (int)r._y).ToList();
        if (list.Count == 0) return 0;
        // Rows from -2 to 3 give 3 + 2 = 5; rows from 1 to 4 give 4 + 0 = 4. The result is never
        // below the greatest row, which TileDepth relies on.
        return Math.Max(0, list.Max()) + Math.Abs(Math.Min(0, list.Min()));
    }

    /// <summary>A tile's draw depth: rows further up stand behind.</summary>
    public static int TileDepth(float y, int posYRange) => Math.Abs((int)y - posYRange) + 1;

    /// <summary>Where a tile lies before the field is centred: even rows shift right by half a tile.</summary>
    public static Vector3 TilePosition(float x, float y, float tileSizeX, float tileSizeY)
    {
        // Abs keeps negative odd rows odd, since -1 % 2 is -1 in C#. With 120 by 90 tiles, x 1 and
        // y 2 lie at (180, 135), while x 1 and y 1 lie at (120, 67.5).
        var r = (int)y;
        var offset = Math.Abs(r) % 2 == 1 ? 0f : tileSizeX * 0.5f;
        return new Vector3(offset + tileSizeX * x, tileSizeY * 0.75f * y, 0f);
    }

    /// <summary>Builds a tile, or holds a hidden stage back for its opening effect.</summary>
    public SceneObject? SetupStage(DesignStage.Data row)
    {
        var stages = StageManager.Instance;
        // Holds back only a hidden stage with no record whose effect mark is unset. The mark is
        // set as the stage is queued, so the second call, from OpenHiddenStage, passes this test
        // and builds the tile instead of queueing it again. A hidden stage that nothing has
        // revealed yet just gets no tile.
        if (stages.GetStage(row) == null && row.IsHidden() && Option.GetOptionHiddenStageEffect(row._id) <= 0)
        {
            if (row._hidden.Any(n => stages.IsClear(row._worldId, n)))
            {
                Option.SetOptionHiddenStageEffect(row._id);
                _hiddenStageQueue.Enqueue(row);
            }
            return null;
        }
        if (_root == null || _prefabStage == null) return null;
        var tile = _prefabStage.Instantiate(_root, NodeName(row));
        if (tile.Get<UIPanel>() is { } panel) panel.Depth = TileDepth(row._y, _posYRange);
        var at = TilePosition(row._x, row._y, _tileSizeX, _tileSizeY);
        tile.LocalPosition = at;
        _stageObjPositionList[row._stage] = at;
        _stageObjList[row._stage] = tile;
        return tile;
    }

    /// <summary>Centres the field and makes the whole of it and a margin draggable.</summary>
    public void UpdateWorld()
    {
        if (_root == null) return;
        var area = _root.Get<Widget>();
        var collider = _root.Get<BoxCollider>();
        // Shrunk before measuring, so the size given by an earlier run does not count towards the
        // tiles' bounds.
        area?.SetSize(10, 10);
        if (collider != null) collider.Size = new Vector2(10, 10);
        foreach (var (number, tile) in _stageObjList)
            if (_stageObjPositionList.TryGetValue(number, out var at)) tile.LocalPosition = at;
        var (min, max) = UIMotion.CalculateRelativeWidgetBounds(_root, _root);
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        // For bounds 600 by 400 and 120 by 90 tiles, the shift is (-300, -155) and the drag area
        // below becomes 1200 by 850.
        var shift = new Vector3(-0.5f * w, 0.5f * _tileSizeY - 0.5f * h, 0f);
        foreach (var tile in _stageObjList.Values) tile.LocalPosition += shift;
        var size = new Vector2((int)(w + 5 * _tileSizeX), (int)(h + 5 * _tileSizeY));
        area?.SetSize((int)size.X, (int)size.Y);
        if (collider != null) collider.Size = size;
        if (_background != null)
        {
            var aspect = LetterBox.GetLetterBoxAspect();
            _background.SetSize((int)(1280 * 1.5f * aspect), (int)(720 * 1.5f * aspect));
            ScrollViewLayers.Get(_background.Owner).Init(_scrollView, area, 0.4f);
        }
        _scrollView?.InvalidateBounds();
    }

    /// <summary>
    /// Repaints one tile from the current records and returns whether its stage is open, used up or
    /// not, so the base refresh takes the last open tile built as its candidate. A closed stage
    /// returns false, as does a node whose name is no known stage id.
    /// </summary>
    public override bool UpdateStage(int stageNumber, SceneObject stageObj)
    {
        if (!TryStageId(stageObj, out var id) || TableManager.Get<DesignStage>()?.GetData(id) is not { } row) return false;
        var stages = StageManager.Instance;
        var iconObj = stageObj.Find("Icon");
        var icon = iconObj?.Get<UISprite>();
        ResManager.SetAtlas(icon, row._sprite);
        if (iconObj?.Get<UIButton>() is { } button) button.NormalSprite = row._sprite._image;
        var itemAt = stageObj.Find("ItemPosition");
        var monsterAt = stageObj.Find("MonsterPosition");
        // Emptied before the closed check, so a closed tile loses its card and figure and a
        // repeated refresh does not stack them.
        ClearAnchor(itemAt);
        ClearAnchor(monsterAt);

        if (_closeStage.Contains(stageNumber))
        {
            stageObj.Find("Clear")?.SetActive(false);
            stageObj.Find("Lock")?.SetActive(true);
            if (icon != null) icon.Enabled = false;
            return false;
        }
        var open = stages.IsOpen(row);
        var record = stages.GetStage(row);
        var limit = _designWorld?._clearLimit ?? 0;
        var figure = true;
        if (record != null)
        {
            stageObj.Find("Disable")?.SetActive(false);
            // A limit of 0 or less means no limit. With a limit of 1, one clear shows "Clear" and
            // leaves out the leader figure.
            var usedUp = limit > 0 && record._playCount >= limit;
            stageObj.Find("Clear")?.SetActive(usedUp);
            figure = !usedUp;
        }
        else
        {
            // A stage awaiting its opening effect stays disabled until the effect refreshes it.
            stageObj.Find("Disable")?.SetActive(!(open && stages._nextStageId != row._id));
            stageObj.Find("Clear")?.SetActive(false);
        }
        AddReward(itemAt, row, record != null);
        if (figure && AddLeaderFigure(monsterAt, row, icon) is { } leader
            && TableManager.Get<DesignCharacter>()?.GetData(row._leaderMonster) is { } design)
        {
            var s = design._tileSkeletonScale > 0 ? design._tileSkeletonScale : 1f;
            leader.Owner.LocalScale = new Vector3(s, s, 1f);
            leader.SetRenderQValue(5);
        }
        return open;
    }

    /// <summary>
    /// An access-reward world shows its own item with the stage's amount, cleared or not. Elsewhere
    /// a cleared stage shows the first of its regular rewards, and an uncleared one its first-clear
    /// reward if the item table has it.
    /// </summary>
    private void AddReward(SceneObject? anchor, DesignStage.Data row, bool cleared)
    {
        if (_designWorld?.IsAccessRewardWorld() == true) AddRewardCard(anchor, _designWorld._accessRewardItemType, row._accessRewardItemValue);
        else if (cleared)
        {
            if (row._rewardItemType.Count > 0 && row._rewardItemValue.Count > 0) AddRewardCard(anchor, row._rewardItemType[0], row._rewardItemValue[0]);
        }
        else if (row._firstRewardItemType > 0 && anchor != null && TableManager.Get<DesignItem>()?.GetData(row._firstRewardItemType) != null)
            ItemCard.Add(anchor, row._firstRewardItemType);
    }

    /// <summary>The next revealed stage gets its tile and opening effect; the rest follow 0.2 s apart.</summary>
    public void OpenHiddenStage()
    {
        // An empty queue ends the chain of delayed calls, as nothing is scheduled after it.
        if (_hiddenStageQueue.Count == 0) return;
        var row = _hiddenStageQueue.Dequeue();
        var tile = SetupStage(row);
        if (tile != null)
        {
            UpdateStage(row._stage, tile);
            if (tile.Find("Fx_Position") is { } anchor && ResManager.GetObject_Inst(FxFolder, OpenEffect, anchor) is { } effect)
            {
                TargetRenderQChanger.BuildTargetRenderQ(effect, anchor.Get<UISprite>(), 5);
                AnimationSequence.Add(effect).PlayAuto(CallBackOpenEffect);
            }
            // SetupWorld wired the presses before this tile existed, so it needs its own. The
            // field is then centred again, because a new tile can change its bounds.
            SceneDirector.BuildButtonMessage(tile, SelectStage);
            UpdateWorld();
            // With no tile focused yet, the first revealed one takes the focus and becomes the
            // battle-start button's stage.
            if (_curActiveStageObj == null)
            {
                _curActiveStageObj = tile;
                FocusStage();
            }
        }
        Invoke(nameof(OpenHiddenStage), RevealDelay);
    }

    public void CallBackOpenEffect(SceneObject effect)
    {
        SceneObject.Destroy(effect);
        Log.Normal("OpenHiddenStageEnd  : " + effect.Name);
    }

    /// <summary>The stages the last first clear closed break apart, once per battle result.</summary>
    public void CloseStageEffect()
    {
        var template = ResManager.GetObject(FxFolder, CloseEffect);
        if (template == null) return;
        var stages = StageManager.Instance;
        // This is the stage manager's list of fresh closings, not the map's own _closeStage, which
        // decides what is locked. It is emptied at the end so a rebuilt map does not replay the
        // effects; numbers without a tile are dropped too. The sound plays once, however many
        // tiles close.
        foreach (var number in stages._closeStage)
        {
            if (!_stageObjList.TryGetValue(number, out var tile) || tile.Find("Fx_Position") is not { } anchor) continue;
            var effect = template.Instantiate(anchor, number.ToString(CultureInfo.InvariantCulture));
            TargetRenderQChanger.BuildTargetRenderQ(effect, anchor.Get<UISprite>(), 5);
            AnimationSequence.Add(effect).PlayAuto(null);
        }
        if (stages._closeStage.Count > 0) SoundManager.Instance.PlaySE(Sound.SE___SE_Scaffolding_Broken);
        stages._closeStage.Clear();
    }

    public void SelectStage(SceneObject button)
    {
        // The pressed button is a child of the tile, and the tile's name holds the stage id.
        if (TryStageId(button.Parent, out var id)) Select(id);
    }
}
