using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Maps;

/// <summary>
/// The stage map of the main scene's world: one node per stage, the focused node and the selected
/// stage (handed to the battle-start button), the running figure of the party's first hero, the
/// effects of a stage just used up and a stage just opened. Four layouts derive from it and differ
/// in the hooks below.
/// </summary>
public class MakeStage : Component
{
    public const int UsedUpText = 46001, NotOpenText = 46076;
    public const string FxFolder = "FxData/";
    public const string CloseEffect = "Prefab_FX_StageClose";
    public const string OpenEffect = "Prefab_FX_StageClear";

    /// <summary>The running figure's object on the focused node, found again by this name.</summary>
    public const string RunFigureName = "RunSkeleton";

    public const float ShowNextStageDelay = 0.7f;

    public int _worldId = 1;
    public DesignWorld.Data? _designWorld;
    public UIScrollView? _scrollView;

    /// <summary>Stage number to node; enumerated in the order the nodes were built.</summary>
    public readonly Dictionary<int, SceneObject> _stageObjList = new();

    public SceneObject? _curActiveStageObj;
    public readonly List<int> _closeStage = new();
    public SceneObject? _nextEffect;
    public int _selectStageId;

    // ---- what the layouts change ----------------------------------------------------------------

    /// <summary>Pressing the selected stage again does nothing (all but the tower map).</summary>
    protected virtual bool IgnoresRepeat => true;

    /// <summary>The tile map lets every stage pass the clear-limit test and asks the stage's opening instead.</summary>
    protected virtual bool IsTileMap => false;

    /// <summary>Where the view's spring ends beside the focused node.</summary>
    protected virtual Vector3 FocusShift => Vector3.Zero;

    /// <summary>Only the world map shows the party's runner on the focused node.</summary>
    protected virtual bool ShowsRunFigure => false;

    protected virtual string ClearEffectTemplate(DesignStage.Data row) => CloseEffect;

    /// <summary>The opening effect's template; none where the map plays no opening effect.</summary>
    protected virtual string? OpenEffectTemplate => OpenEffect;

    // ---- building and refreshing ----------------------------------------------------------------

    public virtual void Init(int worldId)
    {
        _worldId = worldId;
        _designWorld = TableManager.Get<DesignWorld>()?.GetData(worldId);
        // Seen once: the world's "New" mark in the world list goes.
        Option.SetOptionWorldOpen(worldId);
    }

    /// <summary>Refreshes every node and focuses the starting one.</summary>
    public virtual void UpdateStage()
    {
        var candidate = 0;
        foreach (var (number, node) in _stageObjList.ToList())
            if (UpdateStage(number, node)) candidate = number;
        var number0 = FocusStageNumber(candidate);
        if (!_stageObjList.TryGetValue(number0, out var focused)) return;
        _curActiveStageObj = focused;
        if (TryStageId(focused, out var id)) Select(id);
    }

    /// <summary>
    /// The starting focus: the last candidate node; in a tile world of access rewards with one clear
    /// each, the first stage not cleared; else the pending battle's stage when it is of this world;
    /// with none, the world's last stage.
    /// </summary>
    public int FocusStageNumber(int candidate)
    {
        var focus = candidate;
        var stages = StageManager.Instance;
        var rows = TableManager.Get<DesignStage>();
        if (_designWorld is { _worldMakeType: DesignWorld.Data.WorldMakeType.Fragment_AccessReward, _clearLimit: 1 })
            focus = stages.GetFragmentAccessRewardFocusStage(_worldId);
        else if (rows?.GetData(Global.Instance._battleInfo._stageId) is { } pending && pending._worldId == _worldId)
            focus = pending._stage;
        if (focus <= 0) focus = rows?.GetLastStage(_worldId) ?? 0;
        return focus;
    }

    /// <summary>Refreshes one node; true when it may take the starting focus.</summary>
    public virtual bool UpdateStage(int stageNumber, SceneObject stageObj) => false;

    // ---- selecting and focusing -----------------------------------------------------------------

    /// <summary>The player picked a stage: a node press, or the repeat popup before a series.</summary>
    public virtual void Select(int stageId)
    {
        if (IgnoresRepeat && stageId == _selectStageId) return;
        _selectStageId = stageId;
        var row = TableManager.Get<DesignStage>()?.GetData(stageId);
        if (row == null) return;
        var stages = StageManager.Instance;
        if (!IsPlayable(row) || _closeStage.Contains(row._stage))
        {
            Toast(UsedUpText);
            return;
        }
        if (IsTileMap)
        {
            if (!stages.IsOpen(row))
            {
                Toast(NotOpenText);
                return;
            }
            foreach (var (number, node) in _stageObjList)
                node.Find("Select")?.SetActive(number == row._stage);
            Focus(row);
            return;
        }
        if (stages.IsClear(row._worldId, row._stage) || stages.IsActive(row._worldId, row._stage)) Focus(row);
        else Toast(NotOpenText);
    }

    /// <summary>Not used up: no clear yet, no clear limit, or fewer clears than the limit.</summary>
    private bool IsPlayable(DesignStage.Data row)
    {
        if (IsTileMap) return true;
        var record = StageManager.Instance.GetStage(row);
        var limit = _designWorld?._clearLimit ?? 0;
        return record == null || limit <= 0 || record._playCount < limit;
    }

    private void Focus(DesignStage.Data row)
    {
        DeleteRunSkeleton();
        _curActiveStageObj = _stageObjList.GetValueOrDefault(row._stage);
        FocusStage();
    }

    /// <summary>Brings the focused node into view and makes it the battle-start button's stage.</summary>
    public virtual void FocusStage()
    {
        var node = _curActiveStageObj;
        if (node is not null && node.IsAlive)
        {
            var spring = Util.MoveScrollView(_scrollView, node, false, true);
            if (spring != null) spring.Target += FocusShift;
            if (TryStageId(node, out var id)) GlobalMenu.Instance.UpdateBattleStart(id);
        }
        UpdateRunSkeleton();
    }

    // ---- the running figure ---------------------------------------------------------------------

    /// <summary>The party's first owned hero runs on the focused node; also after a party change.</summary>
    public virtual void UpdateRunSkeleton()
    {
        var node = _curActiveStageObj;
        if (!ShowsRunFigure || node is null || !node.IsAlive) return;
        DeleteRunSkeleton();
        var hero = FirstOwnedPartyHero();
        if (hero == null || !TryStageId(node, out var id) || TableManager.Get<DesignStage>()?.GetData(id) is not { } row) return;
        var target = RunFigureTarget(node, row);
        if (target == null) return;
        var holder = new SceneObject(RunFigureName, node) { Layer = node.Layer };
        try
        {
            var figure = ObjectSkeleton.Add(holder, hero, target, "run");
            ResManager.ChangeLayersRecursive(holder, Layers.World);
            figure.SetFlipX(IsRunFigureMirrored(row));
            figure.SetRenderQValue(33);
            figure.SetScale(140, 180, 1);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"MakeStage: hero {hero._designId} has no running figure: {e.Message}");
            SceneObject.Destroy(holder);
        }
    }

    /// <summary>Removes the runner from the focused node (at once: a new one may be placed in the same frame).</summary>
    public void DeleteRunSkeleton()
    {
        var node = _curActiveStageObj;
        if (!ShowsRunFigure || node is null || !node.IsAlive) return;
        foreach (var old in node.Children.Where(c => c.Name == RunFigureName).ToList())
        {
            old.SetActive(false);
            old.SetParent(null);
            SceneObject.Destroy(old);
        }
    }

    /// <summary>The first hero of the current party, in list order, that the player owns.</summary>
    public static Character? FirstOwnedPartyHero()
    {
        var party = PartyManager.Instance.GetCurrentParty();
        if (party == null) return null;
        var heroes = Global.Instance._inventory._char;
        foreach (var idx in party._charIdxList)
            if (idx != 0 && heroes.Get(idx) is { } hero) return hero;
        return null;
    }

    private static Widget? RunFigureTarget(SceneObject node, DesignStage.Data row)
    {
        if (row._sprite.IsActive) return node.Find("Icon")?.Get<UISprite>();
        var icons = node.Find("PrefabIcon");
        return icons?.Children.FirstOrDefault(c => c.ActiveSelf)?.Get<UISprite>();
    }

    /// <summary>
    /// Stage 1 runs mirrored; a later stage faces its next stage (not mirrored when the next lies to
    /// the left), the last stage faces by the one before it (not mirrored when that lies to the right).
    /// </summary>
    public static bool IsRunFigureMirrored(DesignStage.Data row)
    {
        if (row._stage == 1) return true;
        var rows = TableManager.Get<DesignStage>();
        if (rows?.GetStage(row._worldId, row._stage + 1) is { } next) return !(next._x < row._x);
        if (rows?.GetStage(row._worldId, row._stage - 1) is { } prev) return !(prev._x > row._x);
        return true;
    }

    // ---- the effects of the last battle ---------------------------------------------------------

    /// <summary>The stage's last allowed clear just happened: its closing effect, then its refresh and the opening effect.</summary>
    public virtual void ClearStage(int stageId)
    {
        var row = TableManager.Get<DesignStage>()?.GetData(stageId);
        if (row == null || !_stageObjList.TryGetValue(row._stage, out var node)) return;
        var anchor = node.Find("Fx_Position");
        if (anchor == null) return;
        var effect = ResManager.GetObject_Inst(FxFolder, ClearEffectTemplate(row), anchor);
        if (effect == null) return;
        effect.Name = row._stage.ToString(CultureInfo.InvariantCulture);
        ResManager.ChangeLayersRecursive(effect, anchor.Layer);
        TargetRenderQChanger.BuildTargetRenderQ(effect, anchor.Get<UISprite>(), 10);
        AnimationSequence.Add(effect).PlayAuto(CallBackClearEffect);
        SoundManager.Instance.PlaySE(Sound.SE___SE_Scaffolding_Broken);
    }

    public void CallBackClearEffect(SceneObject effect)
    {
        var node = effect.Parent?.Parent;
        if (node != null && int.TryParse(effect.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            UpdateStage(number, node);
        NextStage();
        SceneObject.Destroy(effect);
    }

    /// <summary>The stage the last first clear opened: its opening effect, and its refresh 0.7 s later.</summary>
    public virtual void NextStage()
    {
        var stages = StageManager.Instance;
        var row = TableManager.Get<DesignStage>()?.GetData(stages._nextStageId);
        if (row == null) return;
        stages._nextStageId = 0;
        var template = OpenEffectTemplate;
        if (template == null || !_stageObjList.TryGetValue(row._stage, out var node)) return;
        var anchor = node.Find("Fx_Position");
        if (anchor == null) return;
        var effect = ResManager.GetObject_Inst(FxFolder, template, anchor);
        if (effect == null) return;
        _nextEffect = effect;
        effect.Name = row._stage.ToString(CultureInfo.InvariantCulture);
        ResManager.ChangeLayersRecursive(effect, anchor.Layer);
        TargetRenderQChanger.BuildTargetRenderQ(effect, anchor.Get<UISprite>(), 10);
        AnimationSequence.Add(effect).PlayAuto(null);
        Invoke(nameof(ShowNextStage), ShowNextStageDelay);
    }

    /// <summary>The opened stage's node shows its new state, unless its effect already ended.</summary>
    public void ShowNextStage()
    {
        var effect = _nextEffect;
        _nextEffect = null;
        if (effect is null || !effect.IsAlive) return;
        var node = effect.Parent?.Parent;
        if (node != null && int.TryParse(effect.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            UpdateStage(number, node);
    }

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>Stages closed on this map (the tile map's choices); they count as done in the world's progress.</summary>
    public int GetCloseStageCount() => _closeStage.Count;

    /// <summary>The world's stage rows in table order.</summary>
    protected List<DesignStage.Data> StageRows() =>
        TableManager.Get<DesignStage>()?.GetDataFromWorld(_worldId)?.Values.ToList() ?? [];

    protected static string NodeName(DesignStage.Data row) => row._id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stage id a node is named with.</summary>
    public static bool TryStageId(SceneObject? node, out int id)
    {
        id = 0;
        return node != null && int.TryParse(node.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out id);
    }

    protected static void Toast(int textId) => InstanceMsg.Instance.AddMsg(textId, InstanceMsg.Position.Top, 1f);

    /// <summary>Removes the reward card and figure an earlier refresh placed on an anchor.</summary>
    protected static void ClearAnchor(SceneObject? anchor)
    {
        if (anchor == null) return;
        foreach (var c in anchor.Children.ToList())
        {
            c.SetActive(false);
            c.SetParent(null);
            SceneObject.Destroy(c);
        }
    }

    /// <summary>A card of a design item, or none when the item is not in the table.</summary>
    protected static void AddRewardCard(SceneObject? anchor, int itemId, long count)
    {
        if (anchor == null) return;
        var item = TableManager.Get<DesignItem>()?.GetData(itemId)?.MakeItem();
        if (item == null) return;
        item._count = count;
        ItemCard.Add(anchor, item, true, false);
    }

    /// <summary>The stage's leader enemy standing idle on an anchor, drawn over a target sprite.</summary>
    protected static ObjectSkeleton? AddLeaderFigure(SceneObject? anchor, DesignStage.Data row, Widget? target)
    {
        if (anchor == null || target == null) return null;
        var design = TableManager.Get<DesignCharacter>()?.GetData(row._leaderMonster);
        if (design == null) return null;
        try
        {
            var figure = ObjectSkeleton.Add(anchor, new Character { _designId = design._id }, target, "idle");
            figure.SetFlipX(false);
            return figure;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning($"MakeStage: stage {row._id}'s leader {row._leaderMonster} has no figure: {e.Message}");
            return null;
        }
    }
}
