/*
 * Places a world's stages as nodes at their table positions on a map and keeps their look in step
 * with the player's records. Init finds the scene objects, sets up the zoom and calls SetupWorld,
 * which creates the nodes through SetupStage, stores them in _stageObjList by stage number, wires
 * presses to SelectStage and schedules StageTutorial. UpdateStage repaints one node at a time. A
 * row with an active sprite gets the large look, built on Icon; one without gets the small look,
 * built on PrefabIcon. Setup, repainting and the clear effect must agree on that choice.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Maps;

/// <summary>
/// The world map of an event world of make type World: stage nodes on a tilted map seen through a
/// camera of its own, zoomed by a pinch, dragged by hand, the party's runner on the focused node.
/// </summary>
public sealed class MakeStageWorld : MakeStage
{
    public const string StageFolder = "Prefab/Stage/";
    public const string StageTemplate = "Prefab_Stage";
    /// <summary>Nodes stand up from the map, which tilts away by as much, so they face the camera.</summary>
    public const float NodeTilt = -45f;
    /// <summary>
    /// Field of view in degrees: the narrower the angle, the larger the map appears, so 15 is the
    /// closest zoom.
    /// </summary>
    public const float MinFieldOfView = 15f, MaxFieldOfView = 45f;

    public PinchZoom3D? _pinchZoom3D;
    public SceneObject? _stageRoot;
    public SceneObject? _mapRoot;
    public Template? _prefabStage;
    public SceneObject? _ship;
    public SceneObject? _desert;

    protected override Vector3 FocusShift => new(0f, 280f, 0f);

    protected override bool ShowsRunFigure => true;

    protected override string ClearEffectTemplate(DesignStage.Data row) =>
        row._sprite.IsActive ? "Prefab_FX_World_StageClose" : "Prefab_FX_World_StageClose_Small";

    /// <summary>The world map plays no opening effect: the opening step only forgets the next stage.</summary>
    protected override string? OpenEffectTemplate => null;

    public override void Init(int worldId)
    {
        base.Init(worldId);
        _stageRoot = Owner.Find("Stage");
        _scrollView = _stageRoot?.Get<UIScrollView>();
        // Without a camera the zoom is skipped and _pinchZoom3D stays null; the map is still
        // built.
        if (Owner.Find("Camera")?.Get<UIWorldCamera>() is { } camera)
        {
            _pinchZoom3D = Owner.GetOrAdd<PinchZoom3D>();
            _pinchZoom3D.Init(camera, _scrollView);
            _pinchZoom3D.ChangeValue(MinFieldOfView, MaxFieldOfView);
        }
        _ship = _stageRoot?.Find("Cloud_Catle/Airship");
        _desert = _stageRoot?.Find("Cloud_Catle/Desert");
        _prefabStage = ResManager.GetObject(StageFolder, StageTemplate);
        // Comes last because it reads the root, decorations and template found above.
        SetupWorld();
    }

    public void SetupWorld()
    {
        var map = _stageRoot?.Find("Map");
        var background = _designWorld?._background;
        ResManager.SetTexture2D(map?.Get<UITexture>(), background);
        // Each decoration goes with one background texture. With no background both comparisons
        // are false and both are hidden.
        _ship?.SetActive(background?._texture == "stagemap_01");
        _desert?.SetActive(background?._texture == "stagemap_05");
        _mapRoot = map?.Find("Root") ?? map;
        // Without a map or template there are no nodes, button wiring or tutorial, but the
        // background and decorations are already set.
        if (_mapRoot == null || _prefabStage == null) return;
        // Nothing is cleared first, so a repeated call keeps existing nodes and adds only stages
        // still missing.
        foreach (var row in StageRows())
            if (!_stageObjList.ContainsKey(row._stage)) SetupStage(row);
        SceneDirector.BuildButtonMessage(_mapRoot, SelectStage);
        Invoke(nameof(StageTutorial), 0.2f);
    }

    private void SetupStage(DesignStage.Data row)
    {
        // The null-forgiving marks rely on the check in SetupWorld, the only caller.
        var node = _prefabStage!.Instantiate(_mapRoot!, NodeName(row));
        // Covers only what the node holds now; a reward card added later needs its own call, as in
        // UpdateStage.
        ResManager.ChangeLayersRecursive(node, Layers.World);
        if (row._sprite.IsActive)
        {
            var icon = node.Find("Icon");
            ResManager.SetAtlas(icon?.Get<UISprite>(), row._sprite);
            // The button holds a normal sprite of its own, which could bring the template's icon
            // back if it were not changed too.
            if (icon?.Get<UIButton>() is { } button) button.NormalSprite = row._sprite._image;
            ResManager.SetAtlas(node.Find("Lock/Disable")?.Get<UISprite>(), row._sprite);
            ResManager.SetAtlas(node.Find("Clear_Once/Disable")?.Get<UISprite>(), row._sprite);
            node.Find("PrefabIcon")?.SetActive(false);
        }
        else
        {
            node.Find("Icon")?.SetActive(false);
            node.Find("PrefabIcon")?.SetActive(true);
        }
        node.LocalPosition = new Vector3(row._x, row._y, 0f);
        // The quaternion takes radians, so -45 degrees becomes about -0.785.
        node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, NodeTilt * MathF.PI / 180f);
        _stageObjList[row._stage] = node;
    }

    /// <summary>
    /// Repaints a node from the current records and returns whether its stage is the current one;
    /// false also when the object leads to no table row.
    /// </summary>
    public override bool UpdateStage(int stageNumber, SceneObject stageObj)
    {
        if (!TryStageId(stageObj, out var id) || TableManager.Get<DesignStage>()?.GetData(id) is not { } row) return false;
        var stages = StageManager.Instance;
        var current = stages.IsCurrent(row._worldId, row._stage);
        var cleared = stages.IsClear(row._worldId, row._stage);
        var large = row._sprite.IsActive;
        var record = stages.GetStage(row);
        // A limit of 0 or less never exhausts a stage. With a limit of 3, a record of 2 plays
        // leaves it open and 3 plays exhaust it.
        var limit = _designWorld?._clearLimit ?? 0;
        // A stage whose closing effect is still to play keeps its look until the effect refreshes it.
        var exhausted = record != null && limit > 0 && record._playCount >= limit && stages._clearStageId != row._id;

        var name = stageObj.Find("Name");
        name?.Get<UILabel>()?.SetPlainText(large ? "Stage " + row._stage.ToString(CultureInfo.InvariantCulture) : "");
        name?.Find("BG_New")?.SetActive(current);
        name?.Find("Bg_Clear")?.SetActive(cleared);
        name?.Find("Bg_Lock")?.SetActive(!current && !cleared);

        if (large)
        {
            stageObj.Find("Lock")?.SetActive(!current && !cleared);
            stageObj.Find("Clear")?.SetActive(record != null);
            // Only the sprite is turned off, so the Icon object and its button stay active while
            // Clear_Once shows.
            if (stageObj.Find("Icon")?.Get<UISprite>() is { } icon) icon.Enabled = !exhausted;
            stageObj.Find("Clear_Once")?.SetActive(exhausted);
        }
        else if (stageObj.Find("PrefabIcon") is { } icons)
        {
            foreach (var c in icons.Children) c.SetActive(false);
            // With a record, the play limit decides between Clear_Once_Stage and Active_Stage.
            // Without one, a current or cleared stage is active and the rest are closed.
            var shown = record != null ? (exhausted ? "Clear_Once_Stage" : "Active_Stage")
                : current || cleared ? "Active_Stage" : "Close_Stage";
            icons.Find(shown)?.SetActive(true);
        }

        var anchor = stageObj.Find(large ? "Reward_Icon_Position" : "Reward_Icon_Position_Small");
        if (anchor != null)
        {
            // Finds the card of the last repaint by the name given below. It is hidden and
            // detached before Destroy, so it neither shows nor turns up in a later Find beside the
            // new card.
            if (anchor.Find("Item") is { } old)
            {
                old.SetActive(false);
                old.SetParent(null);
                SceneObject.Destroy(old);
            }
            // The first-clear reward shows only until the stage has a record, and only for an item
            // the table knows; a type of 0 means no reward.
            var rewarded = row._firstRewardItemType > 0 && record == null
                           && TableManager.Get<DesignItem>()?.GetData(row._firstRewardItemType) != null;
            anchor.SetActive(rewarded);
            if (rewarded && ItemCard.Add(anchor, row._firstRewardItemType) is { } card)
            {
                card.Owner.Name = "Item";
                ResManager.ChangeLayersRecursive(card.Owner, Layers.World);
            }
        }

        // In the unlock world, a stage not yet cleared shows what it opens: the one child of Icons
        // named by _objName.
        if (_worldId == OpenContent.UnlockWorld && !cleared && OpenContent.Instance.GetData(row._stage) is { } unlock
            && stageObj.Find(large ? "ButtonOpen_Icon_Position" : "ButtonOpen_Icon_Position_Small") is { } open)
        {
            open.SetActive(true);
            if (open.Find("Icons") is { } icons)
            {
                foreach (var c in icons.Children) c.SetActive(false);
                icons.Find(unlock._objName)?.SetActive(true);
            }
        }
        return current;
    }

    /// <summary>A newcomer's first stage points out where to start.</summary>
    public void StageTutorial()
    {
        if (_worldId != OpenContent.UnlockWorld || Tutorial.IsClear(Tutorial.Type.First_Stage)) return;
        // Does nothing when stage 1 has no node.
        _stageObjList.GetValueOrDefault(1)?.Find("Tutorial")?.SetActive(true);
    }

    public void SelectStage(SceneObject button)
    {
        // The pressed button sits below the node: Icon is a direct child, while Active_Stage lies
        // one level deeper, under PrefabIcon, and needs a second step up.
        var node = button.Parent;
        if (node?.Name == "PrefabIcon") node = node.Parent;
        if (TryStageId(node, out var id)) Select(id);
    }

    /// <summary>
    /// Hands out the live dictionary, not a copy, so a caller's changes reach the map itself.
    /// </summary>
    public Dictionary<int, SceneObject> GetStageObj() => _stageObjList;

}
