using Engine.UI;
using System.Globalization;
using System.Numerics;
using Game.Client.Shell.Sounds;
using Game.Client.Widgets;
using Location = Game.Rules.Tables.DesignSkillEffect.Data.Location;
using Position = Game.Rules.Tables.DesignSkillEffect.Data.Position;

namespace Game.Client.Battle.Units;

/// <summary>
/// Places the effects of skill effect rows for a unit: one-shot effects on the unit, on the field
/// or on the screen, destroyed after their time, and persistent effects "Buff_" + name (shields,
/// statuses, buffs) shown once per name until removed. An effect plays by its particles; its
/// unit's tint, sound and shake come with it.
/// </summary>
public sealed class BattleObjectEffect : Component
{
    /// <summary>How long a one-shot effect stays when its template brings no end of its own.</summary>
    public const float DefaultLifeTime = 2f;

    /// <summary>How long a unit keeps an effect's tint.</summary>
    public const float TintTime = 0.2f;

    /// <summary>Draw-order offset of effects placed on the field or the screen, above the unit's target widget.</summary>
    public const int BattleWideRenderQ = 20;

    public BattleObjectBase? _battleObject;
    public SceneObject? _effectRoot;
    public SceneObject? _buffEffectRoot;

    /// <summary>The unit's component, added and bound to its "Effect" and "BuffEffect" children when missing.</summary>
    public static BattleObjectEffect Get(BattleObjectBase target)
    {
        var c = target.Owner.Get<BattleObjectEffect>();
        if (c != null) return c;
        c = target.Owner.Add<BattleObjectEffect>();
        c._battleObject = target;
        c._effectRoot = target.Owner.Find("Effect") ?? target.Owner;
        c._buffEffectRoot = target.Owner.Find("BuffEffect") ?? target.Owner;
        return c;
    }

    public static SceneObject? Add(BattleObjectBase target, DesignSkillEffect.Data? designSkillEffect, Vector3 offset) =>
        Get(target).AddEffect(designSkillEffect, offset);

    /// <summary>A persistent effect "Buff_" + name; the one already shown when there is one.</summary>
    public static SceneObject? AddBuff(BattleObjectBase target, DesignSkillEffect.Data? designSkillEffect, string name, Vector3 offset)
    {
        var c = Get(target);
        var existing = c.FindBuff(name);
        if (existing != null) return existing;
        var fx = c.AddEffect(designSkillEffect, offset);
        if (fx == null) return null;
        fx.Name = Prefixed(BuffPrefix, name);
        RemoveAnimation(fx);
        // A pooled copy keeps its bomb, stopped, so that as a one-shot again it ends as its template says.
        if (Engine.Particles.TemplatePool.Of(fx) != null) StopTimeBomb(fx);
        else RemoveTimeBomb(fx);
        return fx;
    }

    /// <summary>Renames the persistent effect to "Remove_" + name and destroys it.</summary>
    public static void RemoveBuffEffect(BattleObjectBase target, string name)
    {
        var fx = Get(target).FindBuff(name);
        if (fx == null) return;
        fx.Name = Prefixed("Remove_", name);
        var pool = Engine.Particles.TemplatePool.Of(fx);
        if (pool != null && pool.Return(fx)) return;
        fx.SetParent(null);
        SceneObject.Destroy(fx);
    }

    private static void StopTimeBomb(SceneObject effect)
    {
        var list = effect.Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is TimeBomb b && b.IsAlive) b.Rewind();
    }

    [ThreadStatic] private static Dictionary<(string, string), string>? _prefixed;

    // "Buff_" + name and "Remove_" + name, made once per name: buffs come and go all battle long.
    private static string Prefixed(string prefix, string name)
    {
        var names = _prefixed ??= new Dictionary<(string, string), string>();
        if (!names.TryGetValue((prefix, name), out var full)) names[(prefix, name)] = full = prefix + name;
        return full;
    }

    /// <summary>The child "Buff_" + name under the effect root, else under the buff-effect root, else none.</summary>
    public SceneObject? FindBuff(string name) =>
        FindChild(_effectRoot, BuffPrefix, name) ?? FindChild(_buffEffectRoot, BuffPrefix, name);

    private const string BuffPrefix = "Buff_";

    // Walked by index, from the end: a reused effect has nothing left to remove, and finding that out costs nothing.
    public static void RemoveAnimation(SceneObject effect)
    {
        var list = effect.Components;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is AnimationSequence or ClipAnimation && list[i].IsAlive)
            {
                var c = list[i];
                c.Enabled = false;
                Destroy(c);
            }
    }

    public static void RemoveTimeBomb(SceneObject effect)
    {
        var list = effect.Components;
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i] is TimeBomb b && b.IsAlive) Destroy(b);
    }

    public static void RemoveAllBuffEffect(BattleObjectBase target)
    {
        var c = Get(target);
        foreach (var root in c.Roots())
            foreach (var child in root.Children.ToList())
                if (child.Name.Contains("Buff_", StringComparison.Ordinal))
                {
                    child.SetParent(null);
                    SceneObject.Destroy(child);
                }
    }

    public static void RemoveAllEffect(BattleObjectBase target)
    {
        var c = Get(target);
        foreach (var root in c.Roots())
            foreach (var child in root.Children.ToList())
            {
                child.SetParent(null);
                SceneObject.Destroy(child);
            }
    }

    /// <summary>The persistent effects a unit shows, by name without "Buff_".</summary>
    public static List<string> BuffEffectNames(BattleObjectBase target) =>
        Get(target).Roots().SelectMany(r => r.Children)
            .Where(c => c.IsAlive && !c.IsDestroying && c.Name.StartsWith("Buff_", StringComparison.Ordinal))
            .Select(c => c.Name[5..]).Distinct().ToList();

    private IEnumerable<SceneObject> Roots()
    {
        if (_effectRoot is { IsAlive: true } e) yield return e;
        if (_buffEffectRoot is { IsAlive: true } b && !ReferenceEquals(b, _effectRoot)) yield return b;
    }

    /// <summary>
    /// One effect of a row: its template under the parent its location names, named by the row id,
    /// drawn above the unit, scaled and mirrored with it, gone after its time; the unit's tint,
    /// the sound and the shake follow whether or not the template loaded.
    /// </summary>
    public SceneObject? AddEffect(DesignSkillEffect.Data? designSkillEffect, Vector3 offset)
    {
        if (designSkillEffect == null)
        {
            Log.Error("AddEffect Error - designSkillEffect is null.");
            return null;
        }
        var unit = _battleObject!;
        var row = designSkillEffect;
        SceneObject? fx = null;
        var field = unit._battleData;
        var template = field != null ? PooledTemplate(field, row) : LoadTemplate(row);
        if (template != null)
        {
            var parent = Parent(unit, row);
            if (field != null)
            {
                var pool = field.Pool;
                if (pool.Waiting(template) > 0)
                {
                    fx = pool.Take(template, parent, IdName(row._id));
                    // The effect volume of now, as a fresh copy would have it.
                    ResManager.UpdateSoundVolume(fx);
                }
                else fx = pool.Take(template, parent, IdName(row._id), LoadTemplate(row));
            }
            else fx = template.Instantiate(parent, IdName(row._id));
            RemoveAnimation(fx);
            if (row._location == Location.BattleZoneViewCenter)
                fx.LocalPosition = new Vector3(unit._battleData?.GetViewCenterPosX() ?? 0f, 0f, 0f);
            else if (row._location == Location.BattleZone)
                fx.LocalPosition = unit.Owner.LocalPosition;
            TargetRenderQChanger.BuildTargetRenderQ(fx, unit._target, row._location == Location.Target ? unit._renderQValue + 1 : BattleWideRenderQ);
            if (row._location == Location.Target && row._scale) fx.GetOrAdd<ParticleScaling>().SetScale(unit.GetEffectScale());
            if (unit.GetFlipX())
            {
                var s = fx.LocalScale;
                fx.LocalScale = s with { X = -s.X };
            }
            var bomb = fx.Get<TimeBomb>();
            if (bomb == null)
            {
                bomb = fx.Add<TimeBomb>();
                bomb.SetTime(DefaultLifeTime);
            }
            // A reused effect lives its whole time again.
            bomb.Rewind();
            bomb.StartBomb();
            if (row._position == Position.Normal) fx.LocalPosition += offset;
        }
        if (row._color != Color.White) unit.ChangeColor(row._color, TintTime);
        if (!string.IsNullOrEmpty(row._soundName)) SoundManager.Instance.PlayBattleSEOverlap(Folder(row._soundFolder), row._soundName);
        if (row._shaking > 0f) unit.HitShaking(row._shaking);
        return fx;
    }

    /// <summary>
    /// The parent by location: the unit's effect root (on the ground: its buff-effect root), the
    /// battle's field or screen effect root. A field without those roots (a sample's, a test's)
    /// takes the unit's own parent for the field and the battle root for the screen.
    /// </summary>
    private SceneObject Parent(BattleObjectBase unit, DesignSkillEffect.Data row)
    {
        var field = unit._battleData;
        return row._location switch
        {
            Location.Target => (row._position == Position.Ground ? _buffEffectRoot : _effectRoot) ?? unit.Owner,
            Location.Screen => field?.GetScreenEffectRoot() ?? field?.Owner ?? unit.Owner.Parent ?? unit.Owner,
            _ => field?.GetBattleZoneEffectRoot() ?? unit.Owner.Parent ?? unit.Owner,
        };
    }

    private static readonly HashSet<string> _missingTemplates = new();

    // The bare template of a row, the key its copies are pooled under; its adjusted form builds the fresh ones.
    private static Template? PooledTemplate(BattleField field, DesignSkillEffect.Data row)
    {
        if (field._effectTemplates.TryGetValue(row, out var known)) return known;
        if (LoadTemplate(row) == null) return null;
        var bare = ResManager.GetObjectDirect(Folder(row._prefabData._folder), row._prefabData._prefab!);
        if (bare != null) field._effectTemplates[row] = bare;
        return bare;
    }

    private static Template? LoadTemplate(DesignSkillEffect.Data row)
    {
        var prefab = row._prefabData;
        if (!prefab.IsActive) return null;
        var folder = Folder(prefab._folder);
        var template = ResManager.GetObject(folder, prefab._prefab!);
        // Said once per template, so a broken row does not flood the log hit after hit.
        if (template == null && _missingTemplates.Add(folder + prefab._prefab))
            Log.Warning($"skill effect {row._id}: its template {folder}{prefab._prefab} is missing; only its tint, sound and shake play");
        return template;
    }

    // prefix + name compared in place: the buffs are looked up every time a unit's buffs change.
    private static SceneObject? FindChild(SceneObject? parent, string prefix, string name)
    {
        if (parent == null) return null;
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            var n = c.Name;
            if (n.Length == prefix.Length + name.Length && n.StartsWith(prefix, StringComparison.Ordinal)
                && n.EndsWith(name, StringComparison.Ordinal) && !c.IsDestroying) return c;
        }
        return null;
    }

    // One per thread: battles may run side by side (tests, the headless player).
    [ThreadStatic] private static Dictionary<int, string>? _idNames;

    // Effects are named by their row id; the names are made once per id, not once per hit.
    internal static string IdName(int id)
    {
        var names = _idNames ??= new Dictionary<int, string>();
        if (!names.TryGetValue(id, out var name)) names[id] = name = id.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private static string Folder(string? folder) => ResManager.Folder(folder);
}
