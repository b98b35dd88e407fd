using System.Globalization;
using System.Numerics;
using Engine.Skeleton;
using Engine.UI;
using Game.Client.Widgets;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Client.Battle.Units;

/// <summary>
/// The base of every unit on the battle field (the player's tower, every hero and enemy): hit
/// points, the two shields, the status timers, the hit-point bar and the floating damage labels,
/// the damage intake with death, reflect, the attack-window test and one skill function against
/// one target. Statuses, shields and buffs do nothing here, which makes the tower immune to them.
/// </summary>
public partial class BattleObjectBase : Component, IBattleUnit
{
    public const int _stunEffectId = 501;
    public const int _freezeEffectId = 502;
    public const int _shieldHPEffectId = 1054;
    public const int _shieldCountEffectId = 1055;
    public const int _reflectEffectId = 2001;
    public const int _reflectDamageEffectId = 2002;
    public const int _burnEffectId = 1018;
    public const int _poisonEffectId = 1019;

    public const string PrefabFolder = "Battle/Prefab/";
    public const string DamageLabelName = "Prefab_DamageLabel";
    public const string CriticalLabelName = "Prefab_CriticalDamageLabel";
    public const string HpBarrierLabelName = "Prefab_DamageLabel_HpBarrier";
    public const string CountBarrierLabelName = "Prefab_DamageLabel_CountBarrier";
    public const string AniDamage = "Ani_FontDamage";
    public const string AniCritical = "Ani_FontCritical";
    public const string AniBarrier = "Ani_FontDamage_HpBarrier";

    public enum HPState
    {
        Normal = 0,
        BarrierHP = 1,
        BarrierCount = 2,
        Max = 3,
    }

    // The shared label templates, loaded once by the first unit that finds them missing.
    public static Template? _damageLabel, _criticalDamageLabel, _damageLabelHpBarrier, _damageLabelCountBarrier;

    public SceneObject? _damageLabelRoot;
    public BattleField? _battleData;
    public long _createNum;
    public bool _isPlay = true;
    public bool _isUser = true;
    public bool _isDeath;
    public long _hp, _hpMax;
    public long _shieldHP, _shieldHPMax;
    public int _shieldCount, _shieldCountMax;
    public int _hitCount;
    public bool _isKnockBack;
    public float _stunTime, _freezeTime;
    public float _reflectValue;
    public float _reflectTime;
    public float _reflectDistance;
    public int _renderQValue = 2;
    public Widget? _target;
    public UISlider? _hpSlider;
    public UILabel? _hpLabel;
    public UISlider? _uiHPSlider;
    public UILabel? _barrierCount;
    public HPState _hpState = HPState.Max;
    public List<UISprite?> _hpSprite = new();
    public BoxCollider? _collider;
    public MeshBounds _meshBounds;
    public UISprite? _box;

    // ---- IBattleUnit ------------------------------------------------------------------------------

    public virtual Character? Hero => null;
    public virtual bool IsTower => false;
    public bool IsUser => _isUser;

    /// <summary>A unit counts while its component and object have not been destroyed.</summary>
    public static bool IsPresent(BattleObjectBase? unit) => unit is not null && unit.IsAlive && unit.IsAttached && unit.Owner.IsAlive;

    // ---- the 38 virtual operations, in slot order --------------------------------------------------

    /// <summary>Loads the shared label templates once; the collider of the figure child and the "Box" sprite.</summary>
    public virtual void InitCollider()
    {
        LoadLabelTemplates();
        _collider = FigureChild()?.Get<BoxCollider>() ?? Owner.GetInChildren<BoxCollider>(true);
        _box = Owner.Find("UI/Box")?.Get<UISprite>();
    }

    /// <summary>The label text, the bars and the count-shield number.</summary>
    public virtual void UpdateHP()
    {
        // Written again only when the numbers moved: several calls may follow one hit.
        if (_hpLabel != null && (_hpLabel.Text.Length == 0 || _hpLabelOf != (_hp, _hpMax)))
        {
            _hpLabelOf = (_hp, _hpMax);
            _hpLabel.Text = string.Create(CultureInfo.InvariantCulture, $"{_hp} / {_hpMax}");
        }
        if (_hpSlider != null)
        {
            switch (_hpState)
            {
                case HPState.BarrierCount: _hpSlider.Value = BattleFormula.Fraction(_shieldCount, _shieldCountMax); break;
                case HPState.BarrierHP: _hpSlider.Value = BattleFormula.Fraction(_shieldHP, _shieldHPMax); break;
                case HPState.Normal: _hpSlider.Value = BattleFormula.Fraction(_hp, _hpMax); break;
            }
        }
        if (_uiHPSlider != null) _uiHPSlider.Value = BattleFormula.Fraction(_hp, _hpMax);
        if (_barrierCount != null) _barrierCount.Text = NumberText(_shieldCount);
    }

    private (long hp, long max) _hpLabelOf;

    public virtual void SetDeath() { }

    public virtual string GetLogName() => "";

    public virtual (float min, float max) GetAttackDistance() => (0f, 0f);

    public virtual int GetTargetOrder() => 1;

    public virtual long GetAttack(BattleObjectBase? target) => 0;

    public virtual long GetDefence(BattleObjectBase? target) => 0;

    public virtual long GetDamageCalc(long damage, BattleObjectBase? target) => damage;

    public virtual float GetScale() => 1f;

    public virtual bool IsTargeting() => true;

    public virtual bool GetFlipX() => false;

    public virtual float GetEffectScale() => 1f;

    /// <summary>The unit's local position raised to the height of its centre.</summary>
    public virtual Vector3 GetCenterPos()
    {
        var p = Owner.LocalPosition;
        var cy = _collider?.Center.Y ?? 0f;
        return new Vector3(p.X, p.Y + cy * GetScale(), p.Z);
    }

    public virtual Vector3 GetArrowAttackOffset(bool isLeft, DesignSkill.Data? designSkill) => Vector3.Zero;

    public virtual Vector3 GetHitOffset(bool isAttackerLeft) => Vector3.Zero;

    public virtual Vector3 GetSelfHitOffset() => GetHitOffset(!_isUser);

    public virtual void ChangeColor(Color color, float time) { }

    public virtual void ResetColor() { }

    public virtual void KnockBack(float move, float time) { }

    public virtual void Stun(float time) { }

    public virtual void StunRemove(float time) { }

    public virtual void Freeze(float time) { }

    public virtual void FreezeRemove(float time) { }

    public virtual void ShieldHP(long hp) { }

    public virtual void ShieldHPRemove(long hp) { }

    public virtual void ShieldCount(int count) { }

    public virtual void ShieldCountRemove(int count) { }

    public virtual void CancelAttackSchedule(BattleObjectBase target) { }

    public virtual void AddSkillConditionValue(DesignSkill.Data.Condition condition, int count) { }

    /// <summary>Shakes the figure child; nothing without one.</summary>
    public virtual void HitShaking(float time)
    {
        var figure = FigureChild();
        if (figure == null) return;
        var shake = Shaking.Add(figure);
        shake.Init();
        shake.StartShaking(time, 7f);
    }

    public virtual void AddBuff(BuffCondition.BuffData buffData) { }

    /// <summary>Whether a buff given to this unit stays on it; the tower takes none.</summary>
    public virtual bool KeepsBuffs => false;

    public virtual void RemoveBuff(DesignSkillFunction.Data designSkillFunction) { }

    public virtual List<BuffCondition.BuffData> GetBuffData(FunctionType functionType, bool isActionEffect) => new();

    public virtual float GetBuffValue(FunctionType functionType, bool isActionEffect) => 0f;

    /// <summary>The sums of that type's buff values and counts, as <see cref="GetBuffData"/>'s list would give them, without the list.</summary>
    public virtual (float values, float counts) GetBuffSums(FunctionType functionType, bool isActionEffect) => (0f, 0f);

    public virtual int GetBuffCount(DesignBuff.Data.BuffType buffType) => 0;

    public virtual int GetBuffCount(IReadOnlyCollection<int> buffSkillIds) => 0;

    public virtual void ShowBoxLine(bool isShow) => _box?.Owner.SetActive(isShow);

    // ---- layout ------------------------------------------------------------------------------------

    /// <summary>The child that carries the box collider and the figure: the first child that is none of the named parts.</summary>
    public SceneObject? FigureChild()
    {
        foreach (var c in Owner.Children)
            if (c.Get<BoxCollider>() != null) return c;
        return null;
    }

    private static void LoadLabelTemplates()
    {
        _damageLabel ??= Load(DamageLabelName);
        _criticalDamageLabel ??= Load(CriticalLabelName);
        _damageLabelHpBarrier ??= Load(HpBarrierLabelName);
        _damageLabelCountBarrier ??= Load(CountBarrierLabelName);
    }

    private static Template? Load(string name)
    {
        var t = ResManager.GetObject(PrefabFolder, name);
        if (t == null) Log.Warning($"battle label template {PrefabFolder}{name} is missing");
        return t;
    }

    // ---- hit points and the bar ----------------------------------------------------------------------

    public void InitHP(UISlider? slider, UILabel? barrierCount)
    {
        if (slider == null) return;
        _hpSlider = slider;
        _barrierCount = barrierCount;
        _hpSprite = new List<UISprite?>();
        for (var i = 0; i < 3; i++) _hpSprite.Add(slider.Owner.Find(((HPState)i).ToString())?.Get<UISprite>());
        _hpLabel = slider.Owner.Find("Label")?.Get<UILabel>();
        ChangeHPState();
        UpdateHP();
        if (_isUser) slider.Owner.SetActive(false);
    }

    public void InitUIHP(UISlider? slider)
    {
        _uiHPSlider = slider;
        UpdateHP();
    }

    public void ChangeHPState()
    {
        if (_hpSlider != null)
        {
            _hpState = _shieldCount > 0 ? HPState.BarrierCount : _shieldHP > 0 ? HPState.BarrierHP : HPState.Normal;
            for (var i = 0; i < _hpSprite.Count; i++)
            {
                var sprite = _hpSprite[i];
                if (sprite == null) continue;
                sprite.Owner.SetActive(i == (int)_hpState);
                if (i == (int)_hpState) _hpSlider.Foreground = sprite;
            }
        }
        _barrierCount?.Owner.SetActive(_shieldCount > 0);
    }

    // ---- the damage intake -------------------------------------------------------------------------

    /// <summary>Takes one hit (count shield, then hit-point shield, then hit points); returns the hit points lost.</summary>
    public long Damage(long attack, int damageEffect, Vector3 hitOffset, bool isCritical)
    {
        var hit = BattleFormula.TakeHit(attack, ref _shieldCount, ref _shieldHP, ref _hp);
        if (hit.CountAbsorbed)
        {
            if (hit.CountShieldEnded) RemoveBuffEffect("ShieldCount");
            AddDamageLabel("-1", _damageLabelCountBarrier, AniBarrier, hitOffset);
        }
        else if (hit.ShieldAbsorbed > 0 || hit.HpShieldEnded)
        {
            if (hit.HpShieldEnded) RemoveBuffEffect("ShieldHP");
            if (hit.ShieldAbsorbed >= 1)
                AddDamageLabel(NumberText(-hit.ShieldAbsorbed), _damageLabelHpBarrier, AniBarrier, hitOffset);
        }
        var text = NumberText(hit.Lost);
        if (isCritical) AddDamageLabel(text, _criticalDamageLabel, AniCritical, hitOffset);
        else AddDamageLabel(text, _damageLabel, AniDamage, hitOffset);
        AddEffect(damageEffect, hitOffset);
        if (_hp < 1)
        {
            _hp = 0;
            if (!_isDeath)
            {
                _isDeath = true;
                SetDeath();
            }
        }
        UpdateHP();
        return hit.Lost;
    }

    /// <summary>End of the battle for this unit: it stops; a hero poses when it won and dies when it lost; the tower only stops.</summary>
    public void Result(bool isWin)
    {
        _isPlay = false;
        if (this is not BattleObjectHero hero) return;
        if (isWin) hero.SetWin();
        else if (!_isDeath)
        {
            _isDeath = true;
            hero.Death();
        }
    }

    public void SetPlay(bool isPlay) => _isPlay = isPlay;

    // ---- reflect -------------------------------------------------------------------------------------

    /// <summary>This unit's reflect value when the attacker stands inside its reflect reach, else −1.</summary>
    public float CheckReflect(BattleObjectBase attacker)
    {
        if (_reflectTime <= 0f) return -1f;
        var own = GetCenterPos().X;
        var reach = _reflectDistance + Width() / 2f;
        var other = attacker.GetCenterPos().X;
        var half = attacker.Width() / 2f;
        if (_isUser) { if (other - half > own + reach) return -1f; }
        else if (other + half < own - reach) return -1f;
        return _reflectValue;
    }

    /// <summary>This unit (the attacker) takes back the share of the damage it dealt.</summary>
    public void Reflect(long damage, float reflectValue)
    {
        if (reflectValue < 0f) return;
        var amount = BattleFormula.ReflectDamage(damage, reflectValue);
        var lost = Damage(amount, _reflectDamageEffectId, GetSelfHitOffset(), false);
        if (_battleData is { } field)
        {
            var line = field.RentLine();
            line.Append(CultureInfo.InvariantCulture, $"{GetLogName()} 반사데미지 입음 {amount} ({lost})");
            field.AddLog(_isUser, line);
            field.ReturnLine(line);
        }
    }

    // ---- the attack window -------------------------------------------------------------------------

    /// <summary>The width every distance test uses: the collider's x size.</summary>
    public float Width() => _collider?.Size.X ?? 0f;

    /// <summary>Whether this unit overlaps the window (touching counts) and stands on a ground type the attacker hits.</summary>
    public bool CheckAttackDistance(IReadOnlyList<int>? attackGroundType, (float min, float max) window)
    {
        var x = Owner.LocalPosition.X;
        var w = Width();
        if (x + w / 2f < window.min || x - w / 2f > window.max) return false;
        if (attackGroundType == null || Hero == null) return true;
        var ground = (int)(Hero.GetDesignCharacter()?._groundType ?? 0);
        return attackGroundType.Contains(ground);
    }

    // ---- effects -------------------------------------------------------------------------------------

    /// <summary>Plays the effect row of that id on this unit; nothing when the id has no row.</summary>
    public void AddEffect(int damageEffect, Vector3 hitOffset)
    {
        var row = EffectRow(damageEffect);
        if (row == null) return;
        BattleObjectEffect.Add(this, row, hitOffset);
    }

    /// <summary>The effect row of an id; ids below 1 have none, a missing row of a higher id is said once per id.</summary>
    public static DesignSkillEffect.Data? EffectRow(int id)
    {
        if (id < 1) return null;
        var table = TableManager.Get<DesignSkillEffect>();
        var row = table?.GetData(id);
        if (row != null) return row;
        // Said once per id and table, so a broken row does not flood the log frame after frame.
        if (!ReferenceEquals(_missingEffectsTable, table))
        {
            _missingEffectsTable = table;
            _missingEffects.Clear();
        }
        if (_missingEffects.Add(id)) Log.Warning($"battle effect {id} has no skill effect row; nothing is played");
        return null;
    }

    private static readonly HashSet<int> _missingEffects = new();
    private static object? _missingEffectsTable;

    public void AddBuffEffect(int skillEffectId, string name)
    {
        if (name is "ShieldHP" or "ShieldCount")
        {
            ChangeHPState();
            UpdateHP();
        }
        var row = EffectRow(skillEffectId);
        if (row != null) BattleObjectEffect.AddBuff(this, row, name, GetSelfHitOffset());
    }

    public void RemoveBuffEffect(string name)
    {
        if (name is "ShieldHP" or "ShieldCount") ChangeHPState();
        BattleObjectEffect.RemoveBuffEffect(this, name);
    }

    // ---- floating labels -----------------------------------------------------------------------------

    public void AddDamageLabel(string value, Vector3 hitOffset) => AddDamageLabel(value, _damageLabel, AniDamage, hitOffset);

    public void AddDamageLabel(string value, Template? template, string animation, Vector3 hitOffset)
    {
        if (template == null) return;
        if (_damageLabelRoot == null || !_damageLabelRoot.IsAlive)
        {
            _damageLabelRoot = new SceneObject("DamageLabel", Owner);
            // Room for the labels of a crowded fight's bursts (rarely past 16 at once), made with the root.
            _damageLabelRoot.EnsureChildCapacity(LabelRoom);
            var sx = Owner.LocalScale.X;
            var inv = sx != 0f ? 1f / sx : 1f;
            _damageLabelRoot.LocalScale = new Vector3(inv, inv, 1f);
            _damageLabelRoot.LocalPosition = new Vector3(0f, _collider?.Center.Y ?? 0f, 0f);
        }
        var pool = _battleData?.Pool;
        var label = pool != null ? pool.Take(template, _damageLabelRoot) : template.Instantiate(_damageLabelRoot);
        label.LocalPosition += hitOffset;
        var text = label.Find("Label")?.Get<UILabel>();
        if (text != null) text.Text = value;
        if (pool != null) PooledClipPlayer.Play(label, animation, pool);
        else AnimationSequence.Add(label).PlaySequence(animation);
    }

    private const int LabelRoom = 32;

    // One per thread: battles may run side by side (tests, the headless player).
    [ThreadStatic] private static Dictionary<long, string>? _numberTexts;

    /// <summary>A damage number's text, made once per number: the same hits land again and again.</summary>
    public static string NumberText(long value)
    {
        var texts = _numberTexts ??= new Dictionary<long, string>();
        if (texts.TryGetValue(value, out var text)) return text;
        // Kept small: a battle of ever new numbers only ever holds the last few thousand.
        if (texts.Count >= 4096) texts.Clear();
        return texts[value] = value.ToString(CultureInfo.InvariantCulture);
    }

    public void RemoveDamageLabel()
    {
        if (_damageLabelRoot != null && _damageLabelRoot.IsAlive) Util.RemoveChild(_damageLabelRoot);
    }

    // ---- the log -------------------------------------------------------------------------------------

    /// <summary>Writes a battle-log line on this unit's side.</summary>
    public void AddLog(string text) => _battleData?.AddLog(_isUser, text);

    public void AddLog(System.Text.StringBuilder text) => _battleData?.AddLog(_isUser, text);
}
