using System.Numerics;
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Tests.Shell;
using Result = Game.Rules.State.BattleData.Result;
using BattleData = Game.Client.Battle.BattleData;

namespace Game.Tests.Battle;

/// <summary>The battle scene headless over the sample tables, with calls that never get an answer: set-up, start, end and the menu.</summary>
public class BattleFlowTests
{
    private sealed class Kit : IDisposable
    {
        public readonly ShellHost Shell;
        private readonly NetTransport.IFactory _transport;

        public Kit(int stageId = 101, int speed = 0, int auto = 0, params int[] party)
        {
            Shell = new ShellHost("Title");
            _transport = NetTransport.Factory;
            NetTransport.Factory = new NeverAnswers();
            WebConnector._pingURL = "http://ping.test/";
            WebConnector.Start();
            Global.Reset();
            StageManager.Reset();
            // The battle's first-visit help would hold the battle: these cases play a seasoned player.
            foreach (var step in new[] { Tutorial.Type.First_Battle, Tutorial.Type.AutoAdvance })
                Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)step, "1"));
            var folder = Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert");
            TableSet set = TableManager.Instance;
            TableLoader.Load(set, folder + "/", TableLoader.DocumentsIn(folder), TableSet.MainTables);
            set.CalcGlobalData();
            Global.Instance._towerManager.InitTower(new Tower { _level = 1 });
            Option.SetOption(Option.OptionType.InGame_GameSpeed, speed);
            Option.SetOption(Option.OptionType.InGame_Auto, auto);
            var info = Global.Instance._battleInfo;
            info.Init();
            info._battleType = Game.Rules.State.BattleData.BattleType.Stage;
            info._stageId = stageId;
            if (party.Length == 0) party = [1001, 1002, 1003];
            for (var i = 0; i < party.Length; i++)
                info._battleCharacterList.Add(new Character { _designId = party[i], _level = 30, _grade = 1, _slot = i == 3 ? 8 : i, _isUser = true });
            SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.None);
            Shell.SettleIn(BattleScene.SceneName);
        }

        public BattleScene Scene => (BattleScene)SceneDirector.GetCurScene()!;
        public Game.Client.Battle.Battle Controller => Scene._battle!;
        public BattleData Battle => Scene._battleData!;

        public List<WWWData> Sent => NeverAnswers.CallsOn(WebConnector.eType.normal);

        /// <summary>Plays the start banner to its end, then answers the start call.</summary>
        public void Start()
        {
            Assert.True(Shell.Host.StepUntil(() => Sent.OfType<WWWBattleStart>().Any(), 300),
                $"the start call went out: asked {Battle._startRequested}, banner {Battle._battleStartObj?.IsAlive}, sent {string.Join(",", Sent.Select(c => c.GetType().Name))}, {string.Join("|", Shell.Lines.TakeLast(5))}");
            Battle.BattleStartAck();
            Shell.Step(2);
        }

        public void Dispose()
        {
            WebConnector.Stop();
            WebConnector._pingURL = null;
            NetTransport.Factory = _transport;
            Time.TimeScale = 1f;
            TableManager.ClearData();
            Global.Reset();
            Shell.Dispose();
        }
    }

    [Fact]
    public void The_field_is_laid_out_from_the_stage_and_the_party_stands_on_the_tower_by_slot()
    {
        using var k = new Kit(party: [1001, 1002, 1003, 1004]);
        var b = k.Battle;
        Assert.Equal(1650f, b._stageSize);
        Assert.True(b._userList[0].IsTower);
        Assert.Equal(270f, b._userList[0].Owner.LocalPosition.X);
        var heroes = b._userList.Skip(1).Cast<BattleObjectHero>().ToList();
        Assert.Equal([0L, 1, 2, 3], heroes.Select(h => h._createNum));
        Assert.Equal([new Vector2(374, -122), new(212, -122), new(50, -122), new(50, 340)],
            heroes.Select(h => new Vector2(h.Owner.LocalPosition.X, h.Owner.LocalPosition.Y)));
        Assert.Equal([5, 5, 4, 2], heroes.Select(h => h._renderQValue));
        Assert.Equal(1L, b._createNum);
        Assert.Equal(new Vector3(1400, -250, 0), b._enemyTower!.LocalPosition);
        Assert.Equal(new Vector3(-825, -50, 0), b._battleZoneRoot!.LocalPosition);
        // Wider than the screen: the field and the background at 0.7, lowered by 67.5, the ground as wide as the stage.
        var scale = b.Owner.Find("BattleZone/Shaking/Scale")!;
        Assert.Equal(new Vector3(0.7f, 0.7f, 1f), scale.LocalScale);
        Assert.Equal(-67.5f, scale.LocalPosition.Y, 3);
        Assert.Equal("Prefab_Background_1", b.Owner.GetChild(0).Name);
        Assert.Equal(0.7f, b.Owner.GetChild(0).LocalScale.X);
        Assert.Equal(1650, scale.Find("Prefab_Foreground")!.Get<UITexture>()!.Width);
        // The view stands on the tower's end: the field's left edge at the screen's left edge.
        Assert.Equal(-640f, b._battleZoneRoot.Position.X, 2);
        // Stage 1: the strip hides stages -1 and 0 and shows 1 to 3 in the middle and right.
        var strip = b.Owner.Find("Menu/StageInfo/Info")!;
        Assert.Equal([false, false, true, true, true], strip.Children.Select(c => c.ActiveSelf));
        Assert.Equal("1", strip.Find("2/Info/StageTxt")!.Get<UILabel>()!.Text);
        Assert.False(b.Owner.Find("Menu/Editor")!.ActiveSelf);
        Assert.NotNull(b._enemySummon);
        Assert.NotNull(b._battleStartObj);
        Assert.False(b._isPlay);
        // The bonus evaluator of this battle's units is handed to them; nothing process-wide is set.
        Assert.Null(ContentsFunction.Battle);
        Assert.Same(b._battleContentsFunction, b.Stats.Battle);
    }

    [Fact]
    public void The_start_call_goes_out_once_after_the_banner_and_play_starts_fast_on_its_answer()
    {
        using var k = new Kit(speed: 1, auto: 1);
        var grid = k.Battle.Owner.Find("Menu/AI_SpeedIcon_Position/Grid")!;
        Assert.True(grid.Find("Speed/Select")!.ActiveSelf && grid.Find("Auto/Select")!.ActiveSelf);
        Assert.True(k.Battle._autoPlay!._isPlay);
        // The banner runs at time scale 1, and the battle cannot end while it shows.
        Assert.Equal(1f, Time.TimeScale);
        k.Battle._userTower!._hp = 0;
        k.Shell.Step(5);
        Assert.False(k.Battle._isBattleEnd);
        k.Battle._userTower._hp = k.Battle._userTower._hpMax;
        k.Start();
        Assert.Single(k.Sent.OfType<WWWBattleStart>());
        Assert.True(k.Battle._isPlay);
        Assert.Null(k.Battle._battleStartObj);
        Assert.Equal(1.5f, Time.TimeScale);
        // A second answer changes nothing.
        k.Battle.BattleStartAck();
        Assert.Single(k.Sent.OfType<WWWBattleStart>());
        // The first enemy that enters is numbered 1.
        Assert.True(k.Shell.Host.StepUntil(() => k.Battle._enemyList.Count > 0, 120));
        Assert.Equal(1L, k.Battle._enemyList[0]._createNum);
    }

    [Fact]
    public void The_tower_falling_with_the_last_enemy_is_a_loss_and_the_result_is_reported()
    {
        using var k = new Kit();
        k.Start();
        Assert.True(k.Shell.Host.StepUntil(() => k.Battle._enemyList.Count > 0, 120));
        k.Battle._enemySummon!.Finish();
        var enemy = k.Battle._enemyList[0];
        enemy.Damage(999999999, 0, Vector3.Zero, false);
        k.Battle._userTower!.Damage(999999999, 0, Vector3.Zero, false);
        k.Shell.Step(3);
        Assert.True(k.Battle._isBattleEnd);
        Assert.Equal(Result.Lose, k.Battle._result);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1, k.Battle._battleCalcData!.GetValue(BattleCalcData.Type.KillCount, 0));
        // The heroes fell in the result poses: not counted as kills.
        Assert.All(k.Battle._userList.OfType<BattleObjectHero>(), h => Assert.True(h._isDeath));
        var popup = PopupManager.Instance.GetPopupScript<PopupBattleEnd>();
        Assert.NotNull(popup);
        var call = Assert.Single(k.Sent.OfType<WWWBattleStage>());
        var req = call.GetReq<BattleStageReq>();
        Assert.Equal((1, 1, 0, -1), (req._worldId, req._stage, req._battleResult, req._stageJumpIndex));
        Assert.True(req._battlePoint > 0);
        // No answer yet: the waiting mark shows after 3 s.
        Assert.False(popup!.Owner.Find("Wait")!.ActiveSelf);
        k.Shell.Step(170);
        Assert.False(popup.Owner.Find("Wait")!.ActiveSelf);
        k.Shell.Step(20);
        Assert.True(popup.Owner.Find("Wait")!.ActiveSelf);
        // Pause and resume are ignored once the battle is over.
        k.Controller.ShowGamePause();
        k.Controller.GameResume();
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupGamePause>());
        Assert.False(k.Battle._isPlay);
    }

    /// <summary>
    /// The units draw some draw calls over the field's ground, yet under the menu drawn after the
    /// field (the automatic-advance toggle) and under the end popup (at an equal queue a figure draws first).
    /// </summary>
    [Fact]
    public void Enemy_figures_draw_under_the_menu_and_under_the_end_popup()
    {
        using var k = new Kit();
        k.Shell.Host.CollectDrawing = true;
        k.Start();
        Assert.True(k.Shell.Host.StepUntil(() => k.Battle._enemyList.Count > 0, 120));
        var toggle = k.Battle.Owner.Find("Menu/AI_SpeedIcon_Position/AutoNextStage")!;
        toggle.SetActive(true);
        k.Shell.Step(2);
        var figures = k.Battle._enemyList.Concat(k.Battle._userList).OfType<BattleObjectHero>()
            .Select(u => u._skeletonAnimation!).ToList();
        int Lowest(SceneObject o) => o.SelfAndDescendants(includeInactive: false).SelectMany(c => c.GetAll<Widget>())
            .Where(w => w.DrawCall != null).Min(w => w.DrawCall!.RenderQueue);
        var menu = Lowest(toggle);
        Assert.All(figures, f => Assert.True(f.DrawnQueue <= menu, $"{f.Owner.Path} draws at #{f.DrawnQueue}, over the toggle at #{menu}"));

        k.Battle._userTower!.Damage(999999999, 0, Vector3.Zero, false);
        k.Shell.Step(3);
        // The loss reported: its result (Home, Retry) opens over the field.
        var call = new SceneObject("Call").Add<WWWBattleStage>();
        call.GetReq<BattleStageReq>();
        call._IsReq = true;
        call._ackParam = new BattleStageAck { _battleResult = 0, _result = WWWResult.STATE.STATE_SUCCESS };
        PopupManager.Instance.GetPopupScript<PopupBattleEnd>()!.WWWResult(call);
        k.Shell.Step(90);
        var popup = PopupManager.Instance.GetPopupScript<PopupBattleResult>()!;
        var buttons = Lowest(popup.Owner);
        var enemies = k.Battle._enemyList.OfType<BattleObjectHero>().Where(u => u.Owner.IsAlive).Select(u => u._skeletonAnimation!).ToList();
        Assert.NotEmpty(enemies);
        Assert.All(enemies, f => Assert.True(f.DrawnQueue <= buttons, $"{f.Owner.Path} draws at #{f.DrawnQueue}, over the end popup at #{buttons}"));
    }

    /// <summary>
    /// Over a battle the notice ticker neither starts a notice nor shows one: a notice on screen
    /// when a battle begins stands still, hidden, and goes on from there once the battle is left.
    /// </summary>
    [Fact]
    public void The_ticker_holds_hidden_over_a_battle_and_goes_on_after_it()
    {
        using var k = new Kit();
        NoticeMsg.Add([new NoticeInfo { _idx = 1, _msg = "Festival" }]);
        var ticker = NoticeMsg.Instance;
        k.Shell.Step(60);
        Assert.Null(ticker._workData);
        Assert.False(ticker._background!.Owner.ActiveInHierarchy);

        SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.None);
        k.Shell.SettleIn("Title");
        k.Shell.Step(60);
        Assert.Equal(1, ticker._workData?._idx);
        Assert.True(ticker._msg!.Owner.ActiveInHierarchy);
        var at = ticker._msg.Owner.LocalPosition.X;

        SceneDirector.ChangeScene(BattleScene.SceneName, SceneDirector.LoadingType.None);
        k.Shell.SettleIn(BattleScene.SceneName);
        k.Shell.Step(120);
        Assert.False(ticker._msg.Owner.ActiveInHierarchy);
        var held = ticker._msg.Owner.LocalPosition.X;
        Assert.True(at - held < 100, $"the notice ran on under the battle: from {at} to {held}");

        SceneDirector.ChangeScene("Title", SceneDirector.LoadingType.None);
        k.Shell.SettleIn("Title");
        k.Shell.Step(60);
        Assert.True(ticker._msg.Owner.ActiveInHierarchy);
        Assert.True(ticker._msg.Owner.LocalPosition.X < held, "the notice goes on");
        Assert.Equal(1, ticker._workData?._idx);
    }

    /// <summary>
    /// The give-up question over the pause: its OK counts on the first tap, made where the button
    /// will stand while the box still opens, let go at once or a tenth of a second later.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 6)]
    [InlineData(8, 6)]
    [InlineData(60, 6)]
    public void The_give_up_questions_OK_counts_on_the_first_tap(int framesAfterOpening, int heldFrames)
    {
        using var k = new Kit();
        k.Start();
        k.Controller.ShowGamePause();
        k.Shell.Step(30);
        var pause = PopupManager.Instance.GetPopupScript<PopupGamePause>()!;
        void Tap(SceneObject button, int held, SceneObject? opening = null)
        {
            var at = button.TransformPoint(Vector3.Zero);
            // Where it stands once the opening motion has scaled the box to its size.
            if (opening != null)
            {
                var centre = opening.TransformPoint(Vector3.Zero);
                at = centre + (at - centre) / opening.LossyScale.X;
            }
            k.Shell.World.Input.Press(-1, new Vector2(at.X, at.Y));
            k.Shell.Step(held);
            k.Shell.World.Input.Release(-1, new Vector2(at.X, at.Y));
            k.Shell.Step(2);
        }
        Tap(pause.Owner.Find("GiveUp")!, heldFrames);
        var box = MsgBox.Instance.Open.Single();
        k.Shell.Step(framesAfterOpening);
        Tap(box.Owner.GetAllInChildren<UIButton>().First(b => b.Owner.Name == "Yes").Owner, heldFrames, box.Owner);
        Assert.True(k.Battle._isBattleEnd);
        Assert.False(MsgBox.Instance.IsMsgBoxOpen());
    }

    [Fact]
    public void Giving_up_during_the_banner_is_a_loss_and_the_end_popup_opens_at_once()
    {
        using var k = new Kit();
        k.Controller.ShowGamePause();
        k.Shell.Step(2);
        var pause = PopupManager.Instance.GetPopupScript<PopupGamePause>()!;
        Assert.NotNull(pause);
        pause.Message(pause.Owner.Find("GiveUp")!);
        var box = MsgBox.Instance.Open.Single();
        Assert.Equal(TableManager.String(PopupGamePause.GiveUpTextId), box.Text);
        box.Press("Yes");
        Assert.True(k.Battle._isBattleEnd);
        Assert.Equal(Result.Lose, k.Battle._result);
        Assert.NotNull(PopupManager.Instance.GetPopupScript<PopupBattleEnd>());
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupGamePause>());
        Assert.False(k.Battle._isPlay);
        // The server opens the battle before it hears the loss, so the loss counts; the banner's
        // end sends no second start.
        k.Shell.Step(120);
        var normal = WebConnector.GetInstance(WebConnector.eType.normal);
        Assert.IsType<WWWBattleStart>(normal._currentFormat?._www);
        Assert.Single(normal._requestQueue, q => q._www is WWWBattleStage);
        Assert.Single(k.Sent.OfType<WWWBattleStart>());
    }

    [Fact]
    public void The_back_key_pauses_the_battle_and_closing_the_pause_resumes_it_at_its_speed()
    {
        using var k = new Kit(speed: 1);
        k.Start();
        k.Shell.Back();
        k.Shell.Step(2);
        var pause = PopupManager.Instance.GetPopupScript<PopupGamePause>();
        Assert.NotNull(pause);
        Assert.False(k.Battle._isPlay);
        Assert.Equal(1f, Time.TimeScale);
        k.Shell.Back();
        k.Shell.Step(2);
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupGamePause>());
        Assert.True(k.Battle._isPlay);
        Assert.Equal(1.5f, Time.TimeScale);
        // Speed off from the menu: at once, and kept for the next battle.
        var speed = k.Battle.Owner.Find("Menu/AI_SpeedIcon_Position/Grid/Speed")!;
        k.Controller.SelectInGameUse(speed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Option.GetOption(Option.OptionType.InGame_GameSpeed, -1));
    }

    [Fact]
    public void Development_builds_show_the_developer_buttons_and_a_log_filtered_by_side()
    {
        var was = DeveloperSettings.IsDeveloper;
        DeveloperSettings.IsDeveloper = true;
        try
        {
            using var k = new Kit();
            var menu = k.Battle.Owner.Find("Menu")!;
            Assert.True(menu.Find("Editor")!.ActiveSelf);
            Assert.False(menu.Find("Editor/LogRoot")!.ActiveSelf);
            k.Controller.Message(menu.Find("Editor/BattleLog")!);
            k.Battle.AddLog(true, "Aldric (0) Attack To Goblin (1)");
            k.Battle.AddLog(false, "Goblin (1) Attack To Aldric (0)");
            k.Shell.Step();
            var log = menu.Find("Editor/LogRoot/Log")!.Get<UILabel>()!;
            // After the tower's own set-up line.
            Assert.EndsWith("\n|U|  Aldric (0) Attack To Goblin (1)\n|E|  Goblin (1) Attack To Aldric (0)\n", log.Text);
            var window = k.Battle._battleLogWindow!;
            window.SelectFilter(menu.Find("Editor/LogRoot/Filter/Enemy")!);
            Assert.Equal("|E|  Goblin (1) Attack To Aldric (0)\n", log.Text);
            // "End" finishes the waves and kills every enemy: the battle is won.
            k.Start();
            Assert.True(k.Shell.Host.StepUntil(() => k.Battle._enemyList.Count > 0, 120));
            k.Controller.Message(menu.Find("Editor/End")!);
            k.Shell.Step(3);
            Assert.Equal(Result.Win, k.Battle._result);
            Assert.True(k.Battle._enemySummon!.CheckSummonFinish());
        }
        finally { DeveloperSettings.IsDeveloper = was; }
    }

    [Fact]
    public void A_battle_without_a_stage_builds_the_field_of_stage_row_1_without_waves_and_never_starts()
    {
        using var k = new Kit(stageId: 0);
        // The sample tables have no row 1: the first stage row stands in.
        Assert.Same(TableManager.Get<DesignStage>()!.DataList.First(), k.Battle._designStage);
        Assert.Null(k.Battle._enemySummon);
        Assert.Null(k.Battle._battleStartObj);
        k.Shell.Step(200);
        Assert.Empty(k.Sent.OfType<WWWBattleStart>());
        Assert.False(k.Battle._isPlay);
    }

    [Fact]
    public void The_counters_count_per_key_and_a_missing_type_reads_empty_without_being_stored()
    {
        using var w = new Game.Tests.Tables.TableWorld();
        var calc = new SceneObject("BattleRoot").Add<BattleCalcData>();
        for (var i = 0; i < 3; i++) calc.AddValue(BattleCalcData.Type.TowerSkillCount, 0);
        Assert.Empty(calc.GetValue(BattleCalcData.Type.KillCount));
        Assert.False(calc._data.ContainsKey(BattleCalcData.Type.KillCount));
        for (var i = 0; i < 12; i++) calc.AddValue(BattleCalcData.Type.KillCount, 0);
        Assert.Equal((3, 12, 0, 12, 0), (calc.GetValue(BattleCalcData.Type.TowerSkillCount, 0), calc.GetValue(BattleCalcData.Type.KillCount, 0),
            calc.GetValue(BattleCalcData.Type.KillCount, 1), calc.GetValueCompare(BattleCalcData.Type.KillCount, 0),
            calc.GetValueCompare(BattleCalcData.Type.KillCount, 1)));
        SceneObject.Destroy(calc.Owner);
    }

    [Theory]
    [InlineData(1280, true, 1f, 0f, 1280)]
    [InlineData(3000, false, 0.7f, -67.5f, 3000)]
    [InlineData(1500, false, 0.7f, -67.5f, 1500)]
    public void Only_a_stage_wider_than_the_screen_is_zoomed_to_0_7_and_lowered(int stage, bool locked, float scale, float y, int groundWidth)
    {
        using var w = new Game.Tests.Tables.TableWorld();
        var (view, layer, ground, bg, sky, zoom) = Field(stage);
        Assert.Equal(locked, zoom._isLock);
        Assert.Equal(new Vector3(scale, scale, 1f), layer.LocalScale);
        Assert.Equal(y, layer.LocalPosition.Y, 3);
        Assert.Equal(groundWidth, ground.Width);
        // A locked zoom widens nothing; a zoomed background reaches both edges of the screen at its scale.
        Assert.True(locked ? sky.Width == 1280 : sky.Width * scale >= 1280);
        Assert.Equal(locked ? 1f : scale, bg.LocalScale.X);
        if (stage == 1500) Assert.Equal(1280f / 1500f, zoom._minScale, 4);
        // The view stands on the tower's end; the background follows it.
        zoom.FocusTowerEnd();
        zoom.UpdateBackgroundPosition();
        Assert.Equal(view.LocalPosition.X, bg.LocalPosition.X);
        Assert.Equal(-640f, view.LocalPosition.X + layer.LocalScale.X * (-stage / 2f), 2);
        // The view was moved as a scroll view moves (its clip follows) and then switched off.
        var scroll = view.Get<UIScrollView>()!;
        Assert.Equal(-view.LocalPosition.X, view.Get<UIPanel>()!.ClipOffset.X, 2);
        Assert.False(scroll.Enabled);
        SceneObject.Destroy(view);
        SceneObject.Destroy(bg);
    }

    /// <summary>The battle's view ("BattleZone" with its panel and scroll view), the zoomed layer with the ground, and the sky.</summary>
    private static (SceneObject view, SceneObject layer, UITexture ground, SceneObject bg, UITexture sky, BattleZoom zoom) Field(int stage)
    {
        var view = new SceneObject("BattleZone");
        var panel = view.Add<UIPanel>();
        panel.Clipping = UIClipping.ConstrainOnly;
        panel.ClipRegion = new Vector4(0, 0, 1280, 720);
        var scroll = view.Add<UIScrollView>();
        scroll.Movement = UIScrollMovement.Horizontal;
        var layer = new SceneObject("Scale", new SceneObject("Shaking", view));
        var ground = new SceneObject("Prefab_Foreground", layer).Add<UITexture>();
        ground.SetSize(1280, 160);
        var bg = new SceneObject("Prefab_Background_1");
        var sky = new SceneObject("Sky", bg).Add<UITexture>();
        sky.SetSize(1280, 720);
        var zoom = layer.Add<BattleZoom>();
        zoom.Init(stage, bg, ground.Owner, 150f, scroll);
        return (view, layer, ground, bg, sky, zoom);
    }

    [Theory]
    [InlineData(1500, true, 1280f / 1500f)] // the lower bound, raised to fit the stage, wins over the starting 0.7
    [InlineData(1500, false, 0.7f)]
    [InlineData(3000, true, 0.7f)] // bounds [0.7, 0.7]
    [InlineData(1280, true, 1f)] // locked: the switch leaves the pinch off
    public void Once_switched_on_the_wheel_pinches_the_field_within_its_bounds(int stage, bool enable, float scale)
    {
        using var w = new Game.Tests.Tables.TableWorld();
        var (view, layer, _, bg, _, zoom) = Field(stage);
        zoom.FocusTowerEnd();
        zoom.SetZoomEnable(false);
        zoom.SetZoomEnable(enable);
        Assert.Equal(enable && stage > 1280, zoom._pinchZoom!.Enabled);
        for (var i = 0; i < 3; i++)
        {
            w.Host.World.Input.Scroll(i == 0 ? 2 : -1);
            w.Host.Step();
        }
        w.Host.Step(2);
        Assert.Equal(scale, layer.LocalScale.X, 4);
        Assert.Equal(scale, bg.LocalScale.X, 4);
        if (stage > 1280) Assert.Equal(-225f * (1f - scale), layer.LocalPosition.Y, 3);
        SceneObject.Destroy(view);
        SceneObject.Destroy(bg);
    }

    [Fact]
    public void The_end_zoom_grows_the_field_to_full_scale_calls_back_once_and_locks()
    {
        using var w = new Game.Tests.Tables.TableWorld();
        var (view, layer, _, bg, _, zoom) = Field(3000);
        var tower = new SceneObject("Tower", layer);
        var ended = 0;
        zoom.GameEndZoom(tower, () => ended++);
        Assert.False(zoom._pinchZoom!.Enabled);
        w.Host.Step(10);
        Assert.Equal(1f, layer.LocalScale.X, 4);
        Assert.Equal(0f, layer.LocalPosition.Y, 3);
        Assert.Equal(1, ended);
        Assert.True(zoom._isLock);
        w.Host.Step(5);
        Assert.Equal(1, ended);
        SceneObject.Destroy(view);
        SceneObject.Destroy(bg);
    }

    [Fact]
    public void Wave_bonuses_merge_by_function_and_condition_keep_the_stronger_and_run_in_battle_time()
    {
        using var k = new Kit();
        var bonus = k.Battle._battleContentsFunction!;
        static ContentsFunctionData R(int id, float v) => new() { _designId = id, _condition = 0, _value = v };
        bonus.AddEnemyPatternContentsFunction([R(41, 20), R(42, -0.5f)], 30);
        // A unit asked now is asked again below: the battle's kept rows follow every firing and expiry.
        var enemy = new Character { _designId = 2001, _level = 1, _isUser = false };
        Assert.Equal([41, 42], k.Battle.GetContentsFunction(enemy).Select(r => r._designId).TakeLast(2));
        var grid = k.Battle.Owner.Find("Menu/BuffDebuff_Grid")!;
        Assert.Equal(["0", "1"], grid.Children.Where(c => !c.IsDestroying).Select(c => c.Name));
        bonus.SelectBuffIcon(grid.Find("1")!);
        Assert.Equal(42, bonus._selected!._data._designId);
        // The icon opens what the modifier does.
        var info = PopupManager.Instance.GetPopupScript<PopupBattleBuffInfo>()!;
        Assert.Equal(TableManager.GetContentsFunctionDesc(bonus._selected._data), info.Description);
        Assert.Equal(info.Description, info.Owner.Find("TopInfo/Desc")!.Get<Engine.UI.UILabel>()!.Text);
        info.Message(info.Owner.Find("Close")!);
        k.Shell.Step(30);
        Assert.Null(PopupManager.Instance.GetPopupScript<PopupBattleBuffInfo>());
        bonus.UpdateEnemyPatternContentsFunctionTime(10);
        // The same wave again renews both; a weaker one of the same kind leaves the stronger running.
        bonus.AddEnemyPatternContentsFunction([R(41, 20)], 30);
        bonus.AddEnemyPatternContentsFunction([R(42, -0.3f)], 30);
        Assert.Equal([(20f, 0f), (-0.5f, 10f)], bonus._enemyPatternContentsFunction.Select(m => (m._data._value, m._time)));
        bonus.AddEnemyPatternContentsFunction([R(42, -0.8f), R(43, 1)], 0);
        Assert.Equal([(41, 20f, 30f), (42, -0.8f, 0f), (43, 1f, 0f)],
            bonus._enemyPatternContentsFunction.Select(m => (m._data._designId, m._data._value, m._timeMax)));
        Assert.Equal([41, 42, 43], k.Battle.GetContentsFunction(enemy).Select(r => r._designId).TakeLast(3));
        // Timers run only while the battle plays; those without a duration never end.
        k.Shell.Step(60);
        Assert.Equal(0f, bonus._enemyPatternContentsFunction[0]._time);
        k.Start();
        bonus.UpdateEnemyPatternContentsFunctionTime(30);
        Assert.Equal([42, 43], bonus._enemyPatternContentsFunction.Select(m => m._data._designId));
        // Every unit of both sides sees the wave rows after its own and its side's.
        Assert.Equal([42, 43], k.Battle.GetContentsFunction(enemy).Select(r => r._designId).TakeLast(2));
        Assert.DoesNotContain(41, k.Battle.GetContentsFunction(enemy).Select(r => r._designId));
        Assert.Equal(Global.Instance.GetContentsFunctionList().Count + 2, k.Battle.GetContentsFunction(null).Count);
        Assert.Null(bonus.IconModifier("7"));
    }
}

/// <summary>A battle played again from its seed with the same frame times is the same battle.</summary>
public class BattleReplayTests
{
    private static (List<(bool, string)> log, Result result, long kills) Play(int seed)
    {
        var shell = new Game.Tests.Shell.ShellHost("Title");
        var transport = NetTransport.Factory;
        try
        {
            shell.Host.FrameTime = 1f / 30f;
            WebConnector.Stop();
            Global.Reset();
            StageManager.Reset();
            foreach (var step in new[] { Tutorial.Type.First_Battle, Tutorial.Type.AutoAdvance })
                Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)step, "1"));
            Option.SetOption(Option.OptionType.InGame_Auto, 1);
            BattleTestScene._stageId = 101;
            SceneDirector.ChangeScene(BattleTestScene.SceneName, SceneDirector.LoadingType.None);
            shell.SettleIn(BattleTestScene.SceneName);
            var battle = ((BattleTestScene)SceneDirector.GetCurScene()!)._battleData!;
            battle.SetSeed(seed);
            foreach (var id in new[] { 1001, 1002, 1003 })
                battle.CreateHero(true, new Character { _designId = id, _level = 10, _grade = 1 });
            // Long enough for waves, skills, kills and dice; the end (if it comes) ends the walk.
            shell.Host.StepUntil(() => battle._isBattleEnd, 30 * 90);
            return (battle._battleLog.ToList(), battle._result, battle._killCount);
        }
        finally
        {
            BattleTestScene._stageId = 0;
            Time.TimeScale = 1f;
            NetTransport.Factory = transport;
            Global.Reset();
            shell.Dispose();
        }
    }

    [Fact]
    public void The_same_seed_and_frame_times_give_the_same_log_and_result_and_another_seed_names_itself()
    {
        var first = Play(1234);
        var again = Play(1234);
        Assert.Equal("seed 1234", first.log.First(l => l.Item2.StartsWith("seed ", StringComparison.Ordinal)).Item2);
        Assert.True(first.log.Count > 50, $"the battle did too little to compare: {first.log.Count} lines");
        Assert.Equal(first.result, again.result);
        Assert.Equal(first.kills, again.kills);
        Assert.Equal(first.log, again.log);
        var other = Play(99);
        Assert.Contains((true, "seed 99"), other.log);
    }
}
