using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Screens;

/// <summary>
/// The completion pop-ins of missions and achievements: a small card per goal just completed,
/// stacked in a grid, each shown for 3 seconds. While a gacha result plays they are held back and
/// released together afterwards, in the order they came per kind.
/// </summary>
public sealed class QuickNotice : Component
{
    public const string TemplateFolder = "Prefab/Object/";
    public const string TemplateName = "Prefab_QuickNotice";
    public const string MissionFolder = "Prefab/Object/Event/";
    public const string MissionTemplate = "Prefab_MissionQuickNotice";
    public const string AchievementFolder = "Prefab/Object/";
    public const string AchievementTemplate = "Prefab_AchievementQuickNotice";

    private static QuickNotice? _instance;

    /// <summary>An instance of the running world's current scene (a destroyed one, or one of a world that ended, counts as none).</summary>
    private static bool IsCurrent(QuickNotice? c) =>
        c != null && c.IsAlive && !c.Owner.IsDestroying && World.HasCurrent && ReferenceEquals(c._world, World.Current);

    private World? _world;

    public Template? _prefabMissionQuickNotice;
    public Template? _prefabAchievementQuickNotice;
    public UIGrid? _grid;
    public readonly OrderedDictionary<QuickNoticeInfo.NoticeType, List<int>> _noticeGroupList = new();
    public bool _isLock;

    /// <summary>The pop-ins of the current scene, made under its "Root" on first use; none while no scene is current.</summary>
    public static QuickNotice? Instance
    {
        get
        {
            if (IsCurrent(_instance)) return _instance!;
            var scene = SceneDirector.GetCurScene();
            if (scene == null || scene._root == null || scene._root.IsDestroying) return null;
            var root = scene._root;
            var obj = ResManager.GetObject_Inst(TemplateFolder, TemplateName, root) ?? new SceneObject(nameof(QuickNotice), root) { Layer = root.Layer };
            obj.Name = nameof(QuickNotice);
            _instance = obj.Add<QuickNotice>();
            _instance._world = World.Current;
            _instance._grid = obj.Find("Grid")?.Get<UIGrid>();
            _instance._prefabMissionQuickNotice = Load(MissionFolder, MissionTemplate);
            _instance._prefabAchievementQuickNotice = Load(AchievementFolder, AchievementTemplate);
            return _instance;
        }
    }

    private static Template? Load(string folder, string name)
    {
        try { return ResManager.GetObject(folder, name); }
        catch (TemplateException e)
        {
            Log.Error($"pop-in template '{folder}{name}' is broken: {e.Message}");
            return null;
        }
    }

    /// <summary>A goal was completed: its pop-in shows, is held while locked, or is dropped while its menu is still locked.</summary>
    public static void Add(QuickNoticeInfo.NoticeType type, int value) => Instance?.AddNotice(type, value);

    private void AddNotice(QuickNoticeInfo.NoticeType type, int value)
    {
        if (IsSuppressed(type, value)) return;
        if (_isLock)
        {
            if (!_noticeGroupList.TryGetValue(type, out var list)) _noticeGroupList[type] = list = new List<int>();
            list.Add(value);
            return;
        }
        Show(type, value);
    }

    /// <summary>
    /// Missions outside the first location wait for the event menu, achievements for theirs: their
    /// pop-ins are dropped until that menu's unlock stage in world 1 is cleared.
    /// </summary>
    public static bool IsSuppressed(QuickNoticeInfo.NoticeType type, int value)
    {
        var unlock = OpenContent.Instance;
        var stages = StageManager.Instance;
        if (type == QuickNoticeInfo.NoticeType.Mission)
        {
            var location = TableManager.Get<DesignMissionList>()?.GetData(value)?.GetDesignMission()?._location ?? 1;
            var ev = unlock.GetData(OpenContent.Type.openMenu_Event);
            return location != 1 && ev is { _stage: > 0 } && !stages.IsClear(OpenContent.UnlockWorld, ev._stage);
        }
        var ach = unlock.GetData(OpenContent.Type.openMenu_Achievement);
        return ach != null && !stages.IsClear(OpenContent.UnlockWorld, ach._stage);
    }

    private void Show(QuickNoticeInfo.NoticeType type, int value)
    {
        var template = type == QuickNoticeInfo.NoticeType.Mission ? _prefabMissionQuickNotice : _prefabAchievementQuickNotice;
        var parent = _grid?.Owner ?? Owner;
        var copy = template?.Instantiate(parent, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (copy == null) Log.Warning($"QuickNotice: no pop-in template for {type}; {value} is not shown");
        AddNotice(copy, type, value);
    }

    public void AddNotice(SceneObject? target, QuickNoticeInfo.NoticeType type, int value)
    {
        if (target == null) return;
        target.Add<QuickNoticeInfo>().InitInfo(type, value);
        RefreshPosition();
    }

    public void RefreshPosition() => _grid?.Reposition();

    public static void Lock()
    {
        if (Instance is { } q) q._isLock = true;
    }

    /// <summary>Shows every held pop-in, kind by kind in the order the kinds were first held, and stops holding.</summary>
    public static void UnLock()
    {
        var q = Instance;
        if (q == null) return;
        foreach (var (type, ids) in q._noticeGroupList)
            foreach (var id in ids) q.Show(type, id);
        q._noticeGroupList.Clear();
        q._isLock = false;
    }

    public void RemoveNotice()
    {
        foreach (var child in (_grid?.Owner ?? Owner).Children.ToList())
            if (child.Has<QuickNoticeInfo>()) SceneObject.Destroy(child);
    }

    /// <summary>A pop-in has gone: the stack closes up 0.1 s later.</summary>
    public static void Remove(SceneObject obj) => Instance?.Invoke(nameof(RefreshPosition), 0.1f);

    public static void RemoveALL() => Instance?.RemoveNotice();
}

/// <summary>One pop-in: the goal's text, a show clip, 3 seconds, a close clip, then it goes.</summary>
public sealed class QuickNoticeInfo : Component
{
    public enum NoticeType { Mission = 0, Achievement = 1 }

    public const string ShowClip = "Ani_AchievementQuickNotice_Show";
    public const string CloseClip = "Ani_AchievementQuickNotice_Close";
    public const float HoldSeconds = 3f;

    public bool _isClose;
    public NoticeType _type;
    public int _value;

    public void InitInfo(NoticeType type, int value)
    {
        _type = type;
        _value = value;
        var criteria = type == NoticeType.Achievement
            ? TableManager.Get<DesignAchievement>()?.GetData(value)?._criteriaData
            : TableManager.Get<DesignMissionList>()?.GetData(value)?._criteriaData;
        Owner.Find("Root/Title")?.Get<UILabel>()?.SetPlainText(criteria == null ? "" : TableManager.GetCriteriaDesc(criteria));
        AnimationSequence.Add(Owner).PlaySequence(ShowClip, EndShow);
    }

    public void EndShow(SceneObject obj) => Invoke(nameof(CloseNotice), HoldSeconds);

    public void CloseNotice()
    {
        if (_isClose) return;
        _isClose = true;
        AnimationSequence.Add(Owner).PlaySequence(CloseClip, EndClose);
    }

    public void EndClose(SceneObject obj)
    {
        QuickNotice.Remove(Owner);
        SceneObject.Destroy(Owner);
    }

    public void Message(SceneObject button) { }
}
