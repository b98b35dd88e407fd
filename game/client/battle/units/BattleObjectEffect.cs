using System.Globalization;
using System.Numerics;

namespace Game.Client.Battle.Units;

/// <summary>
/// Places the effects of skill effect rows on a unit: one-shot effects under its "Effect" child,
/// destroyed after their time, and persistent effects "Buff_" + name under "BuffEffect", shown
/// once per name. The effect's own look is its row's template when one exists.
/// </summary>
public static class BattleObjectEffect
{
    /// <summary>How long a one-shot effect stays when its template brings no end of its own.</summary>
    public const float DefaultLifeTime = 2f;

    public static SceneObject? Add(BattleObjectBase unit, DesignSkillEffect.Data row, Vector3 offset)
    {
        var parent = unit.Owner.Find("Effect") ?? unit.Owner;
        var fx = Make(row, parent, row._id.ToString(CultureInfo.InvariantCulture));
        fx.LocalPosition = offset;
        SceneObject.Destroy(fx, DefaultLifeTime);
        return fx;
    }

    /// <summary>A persistent effect "Buff_" + name; nothing when one of that name is already shown.</summary>
    public static SceneObject? AddBuff(BattleObjectBase unit, DesignSkillEffect.Data row, string name, Vector3 offset)
    {
        var parent = unit.Owner.Find("BuffEffect") ?? unit.Owner;
        var existing = Find(parent, "Buff_" + name);
        if (existing != null) return existing;
        var fx = Make(row, parent, "Buff_" + name);
        fx.LocalPosition = offset;
        return fx;
    }

    public static void RemoveBuffEffect(BattleObjectBase unit, string name)
    {
        var parent = unit.Owner.Find("BuffEffect") ?? unit.Owner;
        var fx = Find(parent, "Buff_" + name);
        if (fx == null) return;
        fx.SetParent(null);
        SceneObject.Destroy(fx);
    }

    public static void RemoveAllBuffEffect(BattleObjectBase unit)
    {
        var parent = unit.Owner.Find("BuffEffect") ?? unit.Owner;
        foreach (var c in parent.Children.ToList())
            if (c.Name.StartsWith("Buff_", StringComparison.Ordinal))
            {
                c.SetParent(null);
                SceneObject.Destroy(c);
            }
    }

    /// <summary>The persistent effects a unit shows, by name without "Buff_".</summary>
    public static List<string> BuffEffectNames(BattleObjectBase unit)
    {
        var parent = unit.Owner.Find("BuffEffect") ?? unit.Owner;
        return parent.Children.Where(c => c.IsAlive && c.Name.StartsWith("Buff_", StringComparison.Ordinal)).Select(c => c.Name[5..]).ToList();
    }

    private static SceneObject? Find(SceneObject parent, string name)
    {
        foreach (var c in parent.Children)
            if (c.Name == name && !c.IsDestroying) return c;
        return null;
    }

    private static SceneObject Make(DesignSkillEffect.Data row, SceneObject parent, string name)
    {
        var prefab = row._prefabData;
        var template = prefab.IsActive ? ResManager.GetObject(Folder(prefab._folder), prefab._prefab!) : null;
        return template != null ? template.Instantiate(parent, name) : new SceneObject(name, parent);
    }

    private static string Folder(string? folder) =>
        string.IsNullOrEmpty(folder) ? "" : folder.EndsWith('/') ? folder : folder + "/";
}
