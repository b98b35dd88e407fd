/*
 * Plays the two developer scenes through their own panels: ids are typed into inputs, buttons are
 * clicked by path, and the shell is stepped until the effect shows. The first test covers the
 * battle scene with its summons and its stage reload, the second the effect scene with its
 * figures, projectile, slow motion and gauge. Stage id and time scale are static, so each test
 * resets what it touched in a finally block.
 */
using Engine.UI;
using Game.Client.Battle.Units;

namespace Game.Tests.Shell;

/// <summary>The developers' battle and effect scenes, headless over the sample tables and with no server.</summary>
public class DeveloperSceneTests
{
    /// <summary>
    /// Paths are relative to the given root; a missing object or component throws here, which fails
    /// the test at the wrong path.
    /// </summary>
    private static void Press(SceneObject root, string path) => root.Find(path)!.Get<UIButton>()!.Click();

    private static void Type(SceneObject root, string path, string text) => root.Find(path)!.Get<UIInput>()!.Value = text;

    [Fact]
    public void The_battle_test_runs_a_typed_stage_without_a_server_summons_by_id_and_keeps_the_stage_across_a_reload()
    {
        using var s = new ShellHost("Title");
        Global.Reset();
        // The stage id is static, which is how it outlives the scene: it chooses the stage at
        // entry and again after the reload.
        BattleTestScene._stageId = 101;
        try
        {
            SceneDirector.ChangeScene(BattleTestScene.SceneName, SceneDirector.LoadingType.None);
            s.SettleIn(BattleTestScene.SceneName);
            var scene = (BattleTestScene)SceneDirector.GetCurScene()!;
            var battle = scene._battleData!;
            var panel = scene._root.Find(BattleTestScene.Template)!;
            Assert.Equal("101", panel.Find("Stage/StageInput")!.Get<UIInput>()!.Value);
            // The start banner ends and play begins with no start call answered.
            Assert.True(s.Host.StepUntil(() => battle._isPlay, 600), "the battle never started");
            // It fights on the level-1 tower: the skills of level 1 are open and the heroes reach past its half.
            var towerRow = TableManager.Get<DesignTower>()!.GetData(1)!;
            Assert.Equal(1, battle._userTower!._tower!._level);
            Assert.Same(towerRow, battle._userTower._designTower);
            Assert.Equal(towerRow._size * 0.5f, battle._towerSizeHalf);
            var skillRows = TableManager.Get<DesignTowerSkill>()!.DataList;
            // Compared row by row in table order: a skill is locked exactly when it needs a tower
            // level above 1.
            Assert.Equal(skillRows.Select(r => r._needTowerLevel > 1), battle._userTower.GetTowerSkill().Select(k => k._isLock));
            Assert.Contains(battle._userTower.GetTowerSkill(), k => !k._isLock);
            // The developer buttons all lie on the 1280 x 720 canvas, the last ("Log") too.
            foreach (var button in scene._battle!._battleRoot!.Find("Menu/Editor")!.GetAllInChildren<UIButton>(true))
            {
                var c = button.Owner.Get<Widget>()!.WorldCorners;
                // The canvas is centred on the origin, so it runs from -640 to 640 across and -360
                // to 360 up. Corner 0 is the lower left and corner 2 the upper right, which
                // together bound the button.
                Assert.True(c[0].Y >= -360 && c[2].Y <= 360 && c[0].X >= -640 && c[2].X <= 640, $"{button.Owner.Name} reaches {c[0]}..{c[2]}");
            }

            // The tower is in the user list as well, so it is left out of the hero count.
            var heroes = battle._userList.Count(u => !u.IsTower);
            // One press summons this many, for heroes here and for enemies further down.
            scene._summonCount = 3;
            Type(panel, "User/UserInput", "1001");
            Press(panel, "User/UserSummon");
            Assert.Equal(heroes + 3, battle._userList.Count(u => !u.IsTower));
            // New units are appended, so the last three heroes are the ones just summoned.
            Assert.All(battle._userList.OfType<BattleObjectHero>().TakeLast(3), u => Assert.Equal((1001, 1), (u._character!._designId, u._character._level)));

            // An empty input or an id without a row changes nothing.
            var enemies = battle._enemyList.Count;
            Type(panel, "Enemy/EnemyInput", "");
            Press(panel, "Enemy/EnemySummon");
            Type(panel, "Enemy/EnemyInput", "987654");
            Press(panel, "Enemy/EnemySummon");
            Assert.Equal(enemies, battle._enemyList.Count);
            Type(panel, "Enemy/EnemyInput", "2001");
            Press(panel, "Enemy/EnemySummon");
            Assert.Equal(enemies + 3, battle._enemyList.Count);

            var speed = scene._battle!._gameSpeed;
            Press(panel, "Fast");
            Assert.NotEqual(speed, scene._battle._gameSpeed);

            Type(panel, "Stage/StageInput", "102");
            Press(panel, "Stage/StageChange");
            // The reload builds a new scene object of the same type, so the type alone would match
            // at once. The wait also asks for another instance and for the scene change to be
            // over.
            Assert.True(s.Host.StepUntil(() => SceneDirector.GetCurScene() is BattleTestScene b && b != scene && !s.Changing, 600), "the scene never reloaded");
            var again = (BattleTestScene)SceneDirector.GetCurScene()!;
            Assert.Equal(102, BattleTestScene._stageId);
            Assert.Equal(102, again._battleData!._designStage!._id);
            Assert.Equal("102", again._root.Find(BattleTestScene.Template + "/Stage/StageInput")!.Get<UIInput>()!.Value);
        }
        finally
        {
            BattleTestScene._stageId = 0;
            Engine.Core.Time.TimeScale = 1f;
            Global.Reset();
        }
    }

    [Fact]
    public void The_effect_scene_swaps_figures_plays_a_projectile_to_a_damage_number_and_runs_the_gauge_into_level_ups()
    {
        using var s = new ShellHost("Title");
        Global.Reset();
        try
        {
            SceneDirector.ChangeScene(TestScene.SceneName, SceneDirector.LoadingType.None);
            s.SettleIn(TestScene.SceneName);
            var scene = (TestScene)SceneDirector.GetCurScene()!;
            var menu = scene._effectTest!.Find("Menu")!;
            // With nothing typed yet the hero is the first row of the character table.
            Assert.Equal(TableManager.Get<DesignCharacter>()!.DataList[0]._id, scene._hero!._character!._designId);
            Assert.Equal(TestScene.HeroX, scene._hero.Owner.LocalPosition.X);

            Type(menu, "CharacterInput", "1002");
            Press(menu, "CharacterSet");
            Assert.Equal(1002, scene._hero._character!._designId);
            Type(menu, "CharacterInput", "987654");
            Press(menu, "CharacterSet");
            // An id without a row leaves the hero as it was, at 1002.
            Assert.Equal(1002, scene._hero._character!._designId);

            // Takes the first effect whose arrow speed is above 0, so that there is a flight to
            // wait for.
            var arrowRow = TableManager.Get<DesignSkillEffect>()!.DataList.First(r => r._arrowSpeed > 0);
            Type(menu, "ArrotInput", arrowRow._id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Press(menu, "ArrowEffect");
            Assert.NotNull(scene._arrow);
            // The scene clears _arrow when the projectile lands; the damage number is looked for
            // only after that.
            Assert.True(s.Host.StepUntil(() => scene._arrow == null, 600), "the projectile never arrived");
            Assert.Contains(scene._enemy!.Owner.GetAllInChildren<UILabel>(true), l => l.Text == "100");

            // The button is a toggle: the first press slows time to a tenth, the second brings it
            // back to 1.
            Press(menu, "Slow");
            Assert.Equal(0.1f, Engine.Core.Time.TimeScale);
            Press(menu, "Slow");
            Assert.Equal(1f, Engine.Core.Time.TimeScale);

            // 57 experience from 10 crosses at least one team level: each opens the level-up popup.
            Press(menu, "IncreaseGauge");
            // A level-up popup may open before the gauge reaches its end, so either sign ends the
            // wait.
            Assert.True(s.Host.StepUntil(() => s.Lines.Any(l => l.Contains("EndIncreaseGauge")) || PopupManager.Instance.IsOpenPopup<Game.Client.Popups.Battle.PopupLevelUp>(), 600));
            // 62.345 seconds split into 1 minute, 2 seconds and 345 thousandths.
            Assert.Equal("01 : 02 .345", TestScene.ElapsedText(62.345f));
            // 2,000,000 seconds would be 33333 minutes. The expected text equals 999,999 seconds
            // (16666 x 60 + 39), so longer times are held at that value.
            Assert.Equal("16666 : 39 .000", TestScene.ElapsedText(2e6f));
        }
        finally
        {
            Engine.Core.Time.TimeScale = 1f;
            Global.Reset();
        }
    }
}
