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
        public List<BattleObjectBase> _rangeList = new();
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

    private static void PlaySound(DesignSkillEffect.Data row)
    {
        if (string.IsNullOrEmpty(row._soundName)) return;
        var folder = row._soundFolder.EndsWith('/') || row._soundFolder.Length == 0 ? row._soundFolder : row._soundFolder + "/";
        SoundManager.Instance.PlayBattleSEOverlap(folder, row._soundName);
    }

    /// <summary>An arced projectile from the attacker to the order's target.</summary>
    public BattleObjectArrow? FireArrow(BattleObjectHero attacker, ArrowData arrowData)
    {
        var row = ArrowEffectRow(attacker, arrowData._designSkillFunction);
        var template = _arrowTemplate;
        int speed = DefaultArrowSpeed, height = DefaultArrowHeight;
        if (row != null)
        {
            template = RowTemplate(row) ?? _arrowTemplate;
            speed = row._arrowSpeed;
            height = row._arrowHeight;
            PlaySound(row);
        }
        var rotation = new SceneObject("Rotation", Owner) { LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) };
        var obj = template != null ? template.Instantiate(rotation) : new SceneObject("Arrow", rotation);
        var arrow = obj.Add<BattleObjectArrow>();
        if (row is { _scale: true }) obj.GetOrAdd<ParticleScaling>().SetScale(attacker.GetEffectScale());
        arrow.Init(attacker, arrowData, height, speed);
        return arrow;
    }

    /// <summary>A piercing projectile along the attacker's lane; without an effect row nothing flies.</summary>
    public BattleObjectPenetrate? FirePenetrate(BattleObjectHero attacker, ArrowData arrowData)
    {
        var row = ArrowEffectRow(attacker, arrowData._designSkillFunction);
        if (row == null) return null;
        var template = RowTemplate(row);
        if (template == null)
        {
            Log.Warning($"piercing projectile of skill function {arrowData._designSkillFunction._id}: effect {row._id} has no template; nothing flies");
            return null;
        }
        PlaySound(row);
        var obj = template.Instantiate(Owner);
        var penetrate = obj.Add<BattleObjectPenetrate>();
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
        jump.SetEndDelegate(Hit);
        attacker.AddLog(string.Format(CultureInfo.InvariantCulture, "{0} 투사체 발사", attacker.GetLogName()));
    }

    /// <summary>Arrival: the function on the target and the splash units, then frozen units leave every pending hit.</summary>
    public void Hit(SceneObject obj, int userData1, int userData2)
    {
        var attacker = _attacker;
        if (attacker == null || !BattleObjectBase.IsPresent(attacker) || _arrowData == null)
        {
            SceneObject.Destroy(obj);
            return;
        }
        var field = attacker._battleData;
        field?.ClearCancelAttackSchedule();
        var row = _arrowData._designSkillFunction;
        var level = _arrowData._skillLevel;
        var target = _arrowData._target;
        if (BattleObjectBase.IsPresent(target) && !target!._isDeath) attacker.Apply(target, row, level);
        foreach (var splash in _arrowData._rangeList.ToList())
            if (BattleObjectBase.IsPresent(splash) && !splash._isDeath) attacker.Apply(splash, row, level);
        field?.CancelAttackSchedule();
        SceneObject.Destroy(obj);
    }
}
