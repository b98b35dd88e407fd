using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Client.Widgets;
using Game.Rules.State;
using Game.Rules.Tables;

namespace Samples;

/// <summary>
/// A developer screen of a battle's look before the battle itself exists: the stage's generated
/// battle background and foreground, the tower with the first party on it, the stage's enemies
/// running in, and the icons a battle shows (tower skills, buffs). The stage is 101, or the one
/// set in <see cref="Stage"/>.
/// </summary>
public sealed class BattleArtSampleScene : Component
{
    public const string SceneName = "BattleArtSample";

    public static int Stage { get; set; } = 101;

    public static void Register(World world) =>
        world.Scenes.Register(SceneName, () => new SceneObject(SceneName).Add<BattleArtSampleScene>());

    protected override void Awake()
    {
        SampleGame.LoadTables();
        var stage = TableManager.Get<DesignStage>()!.GetData(Stage)!;
        var root = UIRoot.Create("UIRoot", Owner);
        var screen = new SceneObject("Screen", root.Owner);
        screen.Add<UIPanel>();
        ResManager.GetObject_Inst("Battle/Background/", "Prefab_Background_" + stage._battleBG, screen);
        var ground = ResManager.GetObject_Inst("Battle/Background/", "Prefab_Foreground", screen);
        if (ground != null) ground.LocalPosition = new Vector3(0, -280, 0);

        var tower = new SceneObject("Tower", screen) { LocalPosition = new Vector3(-470, -200, 0) };
        var towerTarget = tower.Add<UITexture>();
        towerTarget.Solid = true;
        towerTarget.Color = Color.Clear;
        towerTarget.SetSize(10, 10);
        ObjectSkeleton.AddTower(new SceneObject("Figure", tower), "Character/", "tower_SkeletonData", towerTarget).SetScaleY(330, false);
        // The party holds the ground in front of its tower.
        var x = -330;
        foreach (var id in new[] { 1001, 1002, 1003 })
        {
            var slot = new SceneObject("Hero" + id, screen) { LocalPosition = new Vector3(x, -230, 0) };
            var target = slot.Add<UITexture>();
            target.Solid = true;
            target.Color = Color.Clear;
            target.SetSize(10, 10);
            ObjectSkeleton.Add(new SceneObject("Figure", slot), new Character { _designId = id }, target, "idle");
            x += 90;
        }
        var enemies = TableManager.Get<DesignCharacter>()!.DataList.Where(d => d._id >= 2000).Take(4).ToList();
        x = 180;
        foreach (var e in enemies)
        {
            var slot = new SceneObject("Enemy" + e._id, screen) { LocalPosition = new Vector3(x, -230, 0) };
            var target = slot.Add<UITexture>();
            target.Solid = true;
            target.Color = Color.Clear;
            target.SetSize(10, 10);
            var f = ObjectSkeleton.Add(new SceneObject("Figure", slot), new Character { _designId = e._id }, target, e._id % 2 == 0 ? "attack" : "run");
            // Enemies come from the right, facing the tower.
            f.SetFlipX(false);
            x += 140;
        }
        var i = 0;
        foreach (var skill in TableManager.Get<DesignTowerSkill>()!.DataList)
            Icon(screen, "Skill" + i, skill._sprite, new Vector2(-150 + i++ * 100, -320), 80);
        i = 0;
        foreach (var buff in TableManager.Get<DesignBuff>()!.DataList)
            Icon(screen, "Buff" + i, buff._sprite, new Vector2(-560 + i++ * 56, 320), 48);
    }

    private static void Icon(SceneObject parent, string name, SpriteData sprite, Vector2 at, int size)
    {
        var icon = new SceneObject(name, parent) { LocalPosition = new Vector3(at, 0) }.Add<UISprite>();
        ResManager.SetAtlas(icon, sprite);
        icon.SetSize(size, size);
        icon.Depth = 20;
    }
}
