using Engine.UI;
using System.Globalization;
using System.Numerics;
using Game.Client.Shell.Sounds;
using Game.Client.Widgets;

namespace Game.Client.Battle.Units;

/// <summary>
/// The projectile launcher on the battle zone's "ArrowRoot": arced projectiles that fly to one
/// target and apply the skill function there, and piercing projectiles that run along the lane
/// and hit every opposing unit they pass. A projectile looks like its effect row's template.
/// </summary>
public sealed class BattleThrowManager : Component
{
    public const string ArrowTemplateName = "Prefab_BattleObjectArrow";
    public const int DefaultArrowSpeed = 50;
    public const int DefaultArrowHeight = 10;

    /// <summary>One projectile order: the skill, its level and function, the target and the splash units.</summary>
    public sealed class ArrowData
    {
        public DesignSkill.Data? _designSkill;
        public int _skillLevel;
        public DesignSkillFunction.Data _designSkillFunction = null!;
        public BattleObjectBase? _target;
        public List<BattleObjectBase> _rangeList;

        public ArrowData() : this(0) { }

        /// <summary>An order with room for that many splash units.</summary>
        public ArrowData(int room) => _rangeList = new List<BattleObjectBase>(room);
    }

    public Template? _arrowTemplate;

    public void Init()
    {
        _arrowTemplate = ResManager.GetObject(BattleObjectBase.PrefabFolder, ArrowTemplateName);
        if (_arrowTemplate == null) Log.Warning($"the projectile template {BattleObjectBase.PrefabFolder}{ArrowTemplateName} is missing");
    }

    /// <summary>The projectile's effect row: the function's, else the attacker's own; none for ids below 1.</summary>
    public static DesignSkillEffect.Data? ArrowEffectRow(BattleObjectHero attacker, DesignSkillFunction.Data function)
    {
        var id = function._arrowEffect > 0 ? function._arrowEffect : attacker._designCharacter?._arrowEffect ?? 0;
        return BattleObjectBase.EffectRow(id);
    }

    private static Template? RowTemplate(DesignSkillEffect.Data row)
    {
        var prefab = row._prefabData;
        if (!prefab.IsActive) return null;
        var folder = string.IsNullOrEmpty(prefab._folder) ? "" : prefab._folder.EndsWith('/') ? prefab._folder : prefab._folder + "/";
        return ResManager.GetObject(folder, prefab._prefab!);
    }

    private readonly Dictionary<DesignSkillEffect.Data, Template?> _bareTemplates = new(ReferenceEqualityComparer.Instance);

    // The bare template of a row, found once: the key its copies are pooled under; its adjusted form builds the fresh ones.
    private Template? BareTemplate(DesignSkillEffect.Data row)
    {
        if (_bareTemplates.TryGetValue(row, out var known)) return known;
        var prefab = row._prefabData;
        Template? bare = null;
        if (prefab.IsActive)
        {
            var folder = string.IsNullOrEmpty(prefab._folder) ? "" : prefab._folder.EndsWith('/') ? prefab._folder : prefab._folder + "/";
            bare = ResManager.GetObjectDirect(folder, prefab._prefab!);
        }
        return _bareTemplates[row] = bare;
    }

    private static void PlaySound(DesignSkillEffect.Data row)
    {
        if (string.IsNullOrEmpty(row._soundName)) return;
        SoundManager.Instance.PlayBattleSEOverlap(ResManager.Folder(row._soundFolder), row._soundName);
    }

    private Engine.Particles.TemplatePool? _pool;
    private SceneObject? _waiting;
    private readonly Stack<SceneObject> _freeRotations = new();

    /// <summary>Projectile looks built once and flown again shot after shot.</summary>
    private Engine.Particles.TemplatePool Pool => _pool is { IsAlive: true } p ? p : _pool = new Engine.Particles.TemplatePool(Owner);

    /// <summary>An arced projectile from the attacker to the order's target.</summary>
    public BattleObjectArrow? FireArrow(BattleObjectHero attacker, ArrowData arrowData)
    {
        var arrow = Launch(attacker, arrowData._designSkillFunction, out var height, out var speed);
        arrow.Init(attacker, arrowData, height, speed);
        return arrow;
    }

    /// <summary>
    /// The same from the parts of an order: the projectile keeps them in its own order, reused
    /// with the projectile, and copies the splash units as they stand at the launch.
    /// </summary>
    public BattleObjectArrow FireArrow(BattleObjectHero attacker, DesignSkill.Data? skill, int skillLevel,
        DesignSkillFunction.Data function, BattleObjectBase target, List<BattleObjectBase> rangeList)
    {
        var arrow = Launch(attacker, function, out var height, out var speed);
        var order = arrow._ownData ??= TakeOrder(attacker, rangeList.Count);
        order._designSkill = skill;
        order._skillLevel = skillLevel;
        order._designSkillFunction = function;
        order._target = target;
        order._rangeList.Clear();
        order._rangeList.AddRange(rangeList);
        arrow.Init(attacker, order, height, speed);
        return arrow;
    }

    private readonly Stack<ArrowData> _spareOrders = new();
    private int _ordersMade;

    // A projectile's own order, made the first time it flies. None made ahead (more projectiles than ever
    // before), a quarter as many again as made so far are made with it, each with room for every unit on
    // the field in its splash list: the next new projectiles of a fight then find theirs ready.
    private ArrowData TakeOrder(BattleObjectHero attacker, int splashes)
    {
        if (_spareOrders.Count > 0) return _spareOrders.Pop();
        var room = Math.Max(splashes, attacker._battleData is { } field ? field._userList.Count + field._enemyList.Count : 0);
        var ahead = _ordersMade / 4;
        for (var i = 0; i < ahead; i++) _spareOrders.Push(new ArrowData(room));
        _ordersMade += 1 + ahead;
        return new ArrowData(room);
    }

    private BattleObjectArrow Launch(BattleObjectHero attacker, DesignSkillFunction.Data function, out int height, out int speed)
    {
        var row = ArrowEffectRow(attacker, function);
        var template = _arrowTemplate;
        speed = DefaultArrowSpeed;
        height = DefaultArrowHeight;
        Template? bare = null;
        if (row != null)
        {
            bare = BareTemplate(row);
            if (bare == null) template = _arrowTemplate;
            speed = row._arrowSpeed;
            height = row._arrowHeight;
            PlaySound(row);
        }
        var rotation = TakeRotation();
        SceneObject obj;
        if (bare != null)
        {
            var pool = Pool;
            if (pool.Waiting(bare) > 0)
            {
                obj = pool.Take(bare, rotation);
                // The effect volume of now, as a fresh copy would have it.
                ResManager.UpdateSoundVolume(obj);
            }
            else obj = pool.Take(bare, rotation, build: RowTemplate(row!) ?? bare);
        }
        else obj = template != null ? Pool.Take(template, rotation) : new SceneObject("Arrow", rotation);
        var arrow = obj.GetOrAdd<BattleObjectArrow>();
        arrow._manager = this;
        if (row is { _scale: true }) obj.GetOrAdd<ParticleScaling>().SetScale(attacker.GetEffectScale());
        return arrow;
    }

    private SceneObject TakeRotation()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        while (_freeRotations.Count > 0)
        {
            var r = _freeRotations.Pop();
            if (!r.IsAlive || r.IsDestroying) continue;
            r.SetParent(Owner);
            r.LocalPosition = Vector3.Zero;
            r.LocalScale = Vector3.One;
            r.LocalRotation = turn;
            r.SetActive(true);
            return r;
        }
        return new SceneObject("Rotation", Owner) { LocalRotation = turn };
    }

    /// <summary>
    /// A landed projectile leaves the field: its look goes back to the pool and its "Rotation"
    /// waits, hidden, for the next shot; anything not of this launcher's making is destroyed.
    /// </summary>
    internal void Land(SceneObject rotation, BattleObjectArrow arrow)
    {
        if (!IsAlive || Owner.IsDestroying || rotation.Parent != Owner || arrow.Owner.Parent != rotation || rotation.ChildCount != 1)
        {
            SceneObject.Destroy(rotation);
            return;
        }
        rotation.Get<TweenJump>()?.StopJump();
        arrow.Clear();
        if (Engine.Particles.TemplatePool.Of(arrow.Owner) is not { } pool || !pool.Return(arrow.Owner))
            SceneObject.Destroy(arrow.Owner);
        if (_waiting is not { IsAlive: true, IsDestroying: false })
        {
            _waiting = new SceneObject("Waiting", Owner);
            _waiting.SetActive(false);
        }
        rotation.SetParent(_waiting);
        _freeRotations.Push(rotation);
    }

    /// <summary>A piercing projectile along the attacker's lane; without an effect row nothing flies.</summary>
    public BattleObjectPenetrate? FirePenetrate(BattleObjectHero attacker, ArrowData arrowData)
    {
        var row = ArrowEffectRow(attacker, arrowData._designSkillFunction);
        if (row == null) return null;
        // Pooled under the row's bare template like the arced ones; a fresh copy is built from the adjusted one.
        var bare = BareTemplate(row);
        if (bare == null)
        {
            Log.Warning($"piercing projectile of skill function {arrowData._designSkillFunction._id}: effect {row._id} has no template; nothing flies");
            return null;
        }
        PlaySound(row);
        var pool = Pool;
        SceneObject obj;
        if (pool.Waiting(bare) > 0)
        {
            obj = pool.Take(bare, Owner);
            ResManager.UpdateSoundVolume(obj);
        }
        else obj = pool.Take(bare, Owner, build: RowTemplate(row) ?? bare);
        var penetrate = obj.GetOrAdd<BattleObjectPenetrate>();
        if (row._scale) obj.GetOrAdd<ParticleScaling>().SetScale(attacker.GetEffectScale());
        penetrate.Init(attacker, arrowData, row._arrowSpeed);
        return penetrate;
    }
}

/// <summary>
/// An arced projectile: its "Rotation" parent jumps from the attacker's centre to where the target
/// stood at the launch, in one arc as high as the distance across the field asks; on arrival the
/// function lands on the target and every splash unit, each answering with its own reflect.
/// </summary>
public sealed class BattleObjectArrow : Component
{
    public BattleObjectHero? _attacker;
    public BattleThrowManager.ArrowData? _arrowData;
    public DesignCharacter.Data? _designCharacterAttacker;
    public Vector3 _startPos;
    public Vector3 _targetPos;
    /// <summary>The order this projectile keeps for reuse, and the launcher it goes back to on landing.</summary>
    internal BattleThrowManager.ArrowData? _ownData;
    internal BattleThrowManager? _manager;
    private TweenJump.TweenJumpEndDelegate? _hit;

    /// <summary>The arc's height: |Δx| / 1000 × height, none for a height of 0 or less.</summary>
    public static float ArcHeight(float startX, float endX, float height) => height > 0f ? MathF.Abs(startX - endX) / 1000f * height : 0f;

    /// <summary>The turn about z in degrees: −90 × angle / π on the left, −180 × angle / π on the right.</summary>
    public static float RotationZ(Vector3 start, Vector3 end, bool isLeft)
    {
        var angle = MathF.Atan2(end.Y - start.Y, end.X - start.X);
        return (isLeft ? -90f : -180f) * angle / MathF.PI;
    }

    public void Init(BattleObjectHero attacker, BattleThrowManager.ArrowData arrowData, float arrowHeight, float arrowSpeed)
    {
        _attacker = attacker;
        _arrowData = arrowData;
        _designCharacterAttacker = attacker._designCharacter;
        var target = arrowData._target!;
        var start = attacker.GetCenterPos();
        var end = target.GetCenterPos();
        TargetRenderQChanger.BuildTargetRenderQ(Owner, attacker._target, attacker._renderQValue + 1);
        var left = start.X < end.X;
        start += attacker.GetArrowAttackOffset(left, arrowData._designSkill);
        end += target.GetHitOffset(left);
        _startPos = start;
        _targetPos = end;
        Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, RotationZ(start, end, left) * MathF.PI / 180f);
        var duration = arrowSpeed > 0f ? Vector3.Distance(start, end) / arrowSpeed : 0f;
        var height = ArcHeight(start.X, end.X, arrowHeight);
        var rotation = Owner.Parent!;
        var jump = TweenJump.Begin(rotation, duration, start, end, height, 1, 0f, 0, false);
        jump.SetEndDelegate(_hit ??= Hit);
        if (attacker._battleData is { } field)
        {
            var line = field.RentLine();
            line.Append(attacker.GetLogName()).Append(" 투사체 발사");
            field.AddLog(attacker._isUser, line);
            field.ReturnLine(line);
        }
    }

    /// <summary>Arrival: the function on the target and the splash units, then frozen units leave every pending hit.</summary>
    public void Hit(SceneObject obj, int userData1, int userData2)
    {
        var attacker = _attacker;
        if (attacker == null || !BattleObjectBase.IsPresent(attacker) || _arrowData == null)
        {
            Leave(obj);
            return;
        }
        var field = attacker._battleData;
        field?.ClearCancelAttackSchedule();
        var row = _arrowData._designSkillFunction;
        var level = _arrowData._skillLevel;
        var target = _arrowData._target;
        if (BattleObjectBase.IsPresent(target) && !target!._isDeath) attacker.Apply(target, row, level);
        var range = _arrowData._rangeList;
        // The order's own splash list: a fresh copy made at the launch, so the hits cannot change it.
        for (var i = 0; i < range.Count; i++)
            if (BattleObjectBase.IsPresent(range[i]) && !range[i]._isDeath) attacker.Apply(range[i], row, level);
        field?.CancelAttackSchedule();
        Leave(obj);
    }

    private void Leave(SceneObject rotation)
    {
        if (_manager is { } manager) manager.Land(rotation, this);
        else SceneObject.Destroy(rotation);
    }

    /// <summary>Forgets the shot, so that a reused projectile holds on to no unit of the last one.</summary>
    internal void Clear()
    {
        _attacker = null;
        _arrowData = null;
        _designCharacterAttacker = null;
        if (_ownData != null)
        {
            _ownData._target = null;
            _ownData._designSkill = null;
            _ownData._rangeList.Clear();
        }
    }
}
