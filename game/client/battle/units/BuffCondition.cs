using System.Globalization;
using Engine.UI;
using BuffType = Game.Rules.Tables.DesignBuff.Data.BuffType;
using FunctionType = Game.Rules.Tables.DesignSkillFunction.Data.FunctionType;

namespace Game.Client.Battle.Units;

/// <summary>
/// A hero's or enemy's timed buffs and debuffs: their durations, burn and poison ticks, the
/// replacement of weaker buffs of the same kind, removal, the sums the unit's stats read, and
/// what shows them (one icon per buff under "BuffIcon", one persistent effect per effect id).
/// </summary>
public sealed class BuffCondition : Component
{
    public const string IconTemplate = "Prefab_BuffIcon";

    /// <summary>One active buff.</summary>
    public sealed class BuffData
    {
        public DesignSkillFunction.Data _designSkillFunction = null!;
        public DesignBuff.Data? _designBuff;
        public int _skillLevel;
        public float _curTime;
        public float _maxTime;
        public double _value;
        public float _count;

        // Rented from the battle: it goes back there a frame after it left its unit.
        internal bool _reusable;
    }

    public UIGrid? _grid;
    public BattleObjectBase? _battleObjectBase;
    public readonly List<BuffData> _buffList = new();
    private readonly List<BuffData> _walk = new();
    private readonly List<BuffData> _marked = new();
    private readonly List<BuffData> _expired = new();
    private readonly List<BuffData> _removing = new();
    private readonly List<int> _actionIds = new();
    public readonly List<int> _removeEffectList = new();

    public static BuffCondition Get(SceneObject obj)
    {
        var c = obj.Get<BuffCondition>();
        if (c != null) return c;
        c = obj.Add<BuffCondition>();
        c.Init();
        return c;
    }

    public void Init()
    {
        _battleObjectBase = Owner.Get<BattleObjectBase>();
        _grid = Owner.Find("UI/BuffIcon")?.Get<UIGrid>();
        UpdateBuff();
    }

    public static bool IsDotDamage(BuffData buffData) =>
        buffData._designSkillFunction._functionType is FunctionType.Burn or FunctionType.Poison;

    // Buffs that left this unit; back to the battle at the next update, when no walk of this frame can still read them.
    private readonly List<BuffData> _gone = new();

    private void ReturnGone()
    {
        if (_gone.Count == 0) return;
        if (_battleObjectBase?._battleData is { } field)
            foreach (var b in _gone) field.ReturnBuff(b);
        _gone.Clear();
    }

    protected override void Update()
    {
        ReturnGone();
        var unit = _battleObjectBase;
        if (unit is null || !unit._isPlay || unit._isDeath) return;
        var dt = Time.DeltaTime;
        if (_buffList.Count == 0) return;
        var marked = _expired;
        marked.Clear();
        // A tick can change the list (a death clears it): walk a copy kept for the purpose.
        var buffs = _walk;
        buffs.Clear();
        buffs.AddRange(_buffList);
        foreach (var buff in buffs)
        {
            if (unit._isDeath) break;
            buff._curTime -= dt;
            if (buff._curTime > 0f) continue;
            if (!IsDotDamage(buff))
            {
                marked.Add(buff);
                continue;
            }
            var tick = BattleFormula.Trunc(BattleFormula.Dec(buff._value));
            var lost = unit.Damage(tick, buff._designSkillFunction._damageEffect, unit.GetSelfHitOffset(), false);
            buff._count -= 1f;
            if (buff._count > 0f) buff._curTime = buff._maxTime;
            else marked.Add(buff);
            if (unit._battleData is { } field)
            {
                // Written into a rented line, as the hit lines are: no text is built per tick.
                var line = field.RentLine();
                line.Append(CultureInfo.InvariantCulture, $"{unit.GetLogName()} 도트데미지 {tick} ({lost}) 남은횟수 {buff._count}");
                field.AddLog(unit._isUser, line);
                field.ReturnLine(line);
            }
        }
        if (marked.Count == 0) return;
        RemoveBuff(marked);
        marked.Clear();
        UpdateBuff();
    }

    private static double Strength(BuffData b) => BattleFormula.Strength(IsDotDamage(b), b._value, b._count);

    /// <summary>Adds a buff: the same row goes, a weaker or equal one of the same type and buff id goes; both may stay.</summary>
    public void AddBuff(BuffData buffData)
    {
        var row = buffData._designSkillFunction;
        var strength = Strength(buffData);
        // A list of the component's own: buffs are added hit after hit.
        var marked = _marked;
        marked.Clear();
        foreach (var b in _buffList)
            if (BattleFormula.Replaces(
                    b._designSkillFunction._id, (int)b._designSkillFunction._functionType, b._designSkillFunction._buffSkillId, Strength(b),
                    row._id, (int)row._functionType, row._buffSkillId, strength))
                marked.Add(b);
        RemoveBuff(marked);
        marked.Clear();
        if (_battleObjectBase is { } unit) unit.AddEffect(row._damageEffect, unit.GetSelfHitOffset());
        _buffList.Add(buffData);
        UpdateBuff();
    }

    /// <summary>Takes the buffs out and removes the persistent effects no remaining buff uses.</summary>
    public void RemoveBuff(List<BuffData> buffList)
    {
        if (buffList.Count == 0) return;
        _removeEffectList.Clear();
        foreach (var b in buffList)
        {
            var id = b._designBuff?._buffEffect ?? 0;
            if (id > 0 && !_removeEffectList.Contains(id)) _removeEffectList.Add(id);
            if (_buffList.Remove(b) && b._reusable) _gone.Add(b);
        }
        foreach (var b in _buffList) _removeEffectList.Remove(b._designBuff?._buffEffect ?? 0);
        foreach (var id in _removeEffectList) _battleObjectBase?.RemoveBuffEffect(BattleObjectEffect.IdName(id));
        _removeEffectList.Clear();
    }

    /// <summary>A buff or debuff remover acting on this unit: by kind without ids, else by the listed buff ids.</summary>
    public void RemoveBuff(DesignSkillFunction.Data designSkillFunction)
    {
        var ids = designSkillFunction.ConvertValuesToInt();
        var kind = designSkillFunction._functionType == FunctionType.Debuff_Remover ? BuffType.DeBuff : BuffType.Buff;
        var found = _removing;
        found.Clear();
        foreach (var b in _buffList)
            if (b._designBuff != null && (ids.Count == 0 ? b._designBuff._buffType == kind : ids.Contains(b._designBuff._id))) found.Add(b);
        if (found.Count > 0)
        {
            // The ids as written before they go back to the battle.
            var field = _battleObjectBase?._battleData;
            var line = field?.RentLine();
            if (line != null)
            {
                line.Append("RemoveBuff : ");
                for (var i = 0; i < found.Count; i++)
                {
                    if (i > 0) line.Append(", ");
                    line.Append(found[i]._designBuff!._id);
                }
            }
            RemoveBuff(found);
            UpdateBuff();
            if (line != null)
            {
                field!.AddLog(_battleObjectBase!._isUser, line);
                field.ReturnLine(line);
            }
        }
        found.Clear();
        if (_battleObjectBase is { } unit) unit.AddEffect(designSkillFunction._damageEffect, unit.GetSelfHitOffset());
    }

    /// <summary>Burn and poison effects, the icons and the persistent effects of the buffs.</summary>
    public void UpdateBuff()
    {
        var unit = _battleObjectBase;
        if (unit != null)
        {
            if (IsBuff(FunctionType.Burn)) unit.AddBuffEffect(BattleObjectBase._burnEffectId, "Burn");
            else unit.RemoveBuffEffect("Burn");
            if (IsBuff(FunctionType.Poison)) unit.AddBuffEffect(BattleObjectBase._poisonEffectId, "Poison");
            else unit.RemoveBuffEffect("Poison");
        }
        // The icons shown stay and take the sprites of the buffs now, in order; new ones come
        // at the end and the ones left over go, as if all were built anew.
        var grid = _grid?.Owner;
        var shown = 0;
        if (_buffList.Count == 0)
        {
            if (grid != null) DropIconsFrom(grid, 0);
            return;
        }
        var template = _iconTemplate ??= ResManager.GetObject(BattleObjectBase.PrefabFolder, IconTemplate);
        foreach (var b in _buffList)
        {
            if (b._designBuff is not { } buff) continue;
            if (buff._sprite.IsActive && grid != null && template != null)
            {
                var icon = shown < grid.ChildCount ? grid.GetChild(shown)
                    : unit?._battleData is { } field ? field.Pool.Take(template, grid) : template.Instantiate(grid);
                shown++;
                ResManager.SetAtlas(icon.Get<UISprite>() ?? icon.GetInChildren<UISprite>(true), buff._sprite);
            }
            if (buff._buffEffect > 0)
                unit?.AddBuffEffect(buff._buffEffect, BattleObjectEffect.IdName(buff._buffEffect));
        }
        if (grid != null) DropIconsFrom(grid, shown);
        _grid?.Reposition();
    }

    // The icon template, found once: every unit's grid shows the same kind of icon.
    private static Template? _iconTemplate;

    private static void DropIconsFrom(SceneObject grid, int first)
    {
        for (var i = grid.ChildCount - 1; i >= first; i--)
        {
            var c = grid.GetChild(i);
            // A pooled icon waits for the next buff; any other goes at once.
            if (Engine.Particles.TemplatePool.Of(c) is { } pool && pool.Return(c)) continue;
            c.SetParent(null);
            SceneObject.Destroy(c);
        }
    }

    public bool IsBuff(FunctionType functionType)
    {
        foreach (var b in _buffList)
            if (b._designSkillFunction._functionType == functionType) return true;
        return false;
    }

    /// <summary>The buffs of that function type in list order; consulted as a resist, their action effects play once per id.</summary>
    public List<BuffData> GetBuffData(FunctionType functionType, bool isActionEffect)
    {
        var list = new List<BuffData>();
        foreach (var b in _buffList)
            if (b._designSkillFunction._functionType == functionType) list.Add(b);
        if (isActionEffect && list.Count > 0) ActionEffect(list.Select(b => b._designSkillFunction._actionEffect).Where(id => id > 0).Distinct().ToList());
        return list;
    }

    /// <summary>The summed values of that function type's buffs; asked every frame, so it walks the list without copying it.</summary>
    public float GetBuffValue(FunctionType functionType, bool isActionEffect)
    {
        if (isActionEffect) PlayActionEffects(functionType);
        var sum = 0m;
        foreach (var b in _buffList)
            if (b._designSkillFunction._functionType == functionType) sum += BattleFormula.Dec(b._value);
        return (float)sum;
    }

    /// <summary>The summed values and counts of that type's buffs (each in exact decimal, as a float); their action effects play as GetBuffData's do.</summary>
    public (float values, float counts) GetBuffSums(FunctionType functionType, bool isActionEffect)
    {
        if (isActionEffect) PlayActionEffects(functionType);
        decimal values = 0m, counts = 0m;
        foreach (var b in _buffList)
        {
            if (b._designSkillFunction._functionType != functionType) continue;
            values += BattleFormula.Dec(b._value);
            counts += BattleFormula.Dec((double)b._count);
        }
        return ((float)values, (float)counts);
    }

    // The action effects of that type's buffs, once per id in list order, without building lists.
    private void PlayActionEffects(FunctionType functionType)
    {
        var ids = _actionIds;
        ids.Clear();
        foreach (var b in _buffList)
        {
            if (b._designSkillFunction._functionType != functionType) continue;
            var id = b._designSkillFunction._actionEffect;
            if (id > 0 && !ids.Contains(id)) ids.Add(id);
        }
        if (ids.Count > 0) ActionEffect(ids);
        ids.Clear();
    }

    public void ActionEffect(List<int> actionEffectList)
    {
        if (_battleObjectBase is not { } unit) return;
        foreach (var id in actionEffectList) unit.AddEffect(id, unit.GetSelfHitOffset());
    }

    public int GetBuffCount(BuffType buffType)
    {
        var n = 0;
        foreach (var b in _buffList)
            if (b._designBuff != null && b._designBuff._buffType == buffType) n++;
        return n;
    }

    public int GetBuffCount(IReadOnlyCollection<int> buffSkillIds) =>
        _buffList.Count(b => b._designBuff != null && buffSkillIds.Contains(b._designBuff._id));
}
