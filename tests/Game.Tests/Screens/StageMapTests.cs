using Engine.Core;
using Engine.UI;
using Game.Client.Battle.Units;
using Game.Client.Screens.Maps;
using Game.Client.Widgets;

namespace Game.Tests.Screens;

/// <summary>
/// The stage maps of the sample game's worlds, headless: the campaign's live battle preview, the
/// Cloud Isles world map (world 4, two clears a stage), the festival's tiles (world 2, three clears,
/// a choice between stages 2 and 3, stage 5 hidden until stage 4 is cleared) and the Tower of
/// Trials (world 5, 25 floors, open Monday to Thursday).
/// </summary>
public class StageMapTests
{
    // Monday 2026-12-28 12:30 on the game clock: the tower is open, the festival is not.
    private static readonly DateTime Monday = new(2026, 12, 28, 3, 30, 0, DateTimeKind.Utc);

    /// <summary>The main scene on a world with some stages played (stage, plays), the pending battle's stage and the clock set.</summary>
    private static Hub On(int world, (int Stage, int Plays)[]? played = null, int pendingStageId = 0, DateTime? utc = null,
        bool campaignDone = false) =>
        new(() =>
        {
            if (utc != null) World.Current.WallClock = new ManualWallClock(utc.Value);
            if (campaignDone) Hub.ClearStages(TableManager.Get<DesignStage>()!.GetLastStage(1));
            foreach (var (stage, plays) in played ?? [])
                StageManager.Instance.SetStage(new Stage { _worldId = world, _stage = stage, _playCount = plays });
            Global.Instance._battleInfo._stageId = pendingStageId;
            Option.SetOption(Option.OptionType.LastPlayWorld, world);
        });

    private static MakeStage Map => ((MainScene)SceneDirector.GetCurScene()!)._makeStage!;

    private static string Focused => Map._curActiveStageObj?.Name ?? "none";

    private static int BattleStartStage => GlobalMenu.Existing?.GetDesignStage()?._id ?? 0;

    private static List<string> Toasts => InstanceMsg.Instance.Messages.Select(m => m.Text).ToList();

    // ---- the starting focus ---------------------------------------------------------------------

    [Theory]
    [InlineData(0, 0, "401")]   // nothing played: the first stage
    [InlineData(2, 0, "403")]   // the stage after the last cleared one
    [InlineData(2, 402, "402")] // back from a battle of stage 2: its stage
    [InlineData(8, 405, "405")] // all cleared: the pending battle's stage
    [InlineData(8, 0, "408")]   // all cleared, no battle pending: the last stage
    [InlineData(8, 103, "408")] // a pending battle of another world moves nothing
    public void The_world_map_focuses_the_current_stage_else_the_pending_battles_else_its_last(int cleared, int pending, string focused)
    {
        using var hub = On(4, Enumerable.Range(1, cleared).Select(s => (s, 1)).ToArray(), pending);
        Assert.IsType<MakeStageWorld>(Map);
        Assert.Equal(8, Map._stageObjList.Count);
        Assert.Equal(focused, Focused);
        Assert.Equal(int.Parse(focused), BattleStartStage);
    }

    // ---- selecting ------------------------------------------------------------------------------

    [Fact]
    public void The_world_map_ignores_a_repeated_press_and_refuses_used_up_and_unopened_stages_once()
    {
        using var hub = On(4, [(1, 2), (2, 1)]);
        Assert.Equal("403", Focused);
        // Another stage in the battle-start button shows whether a press focused again.
        GlobalMenu.Existing!.UpdateBattleStart(401);
        Map.Select(403);
        Assert.Equal(401, BattleStartStage);

        Map.Select(401); // two clears of two: used up
        Map.Select(401);
        Map.Select(406); // not reached yet
        Map.Select(406);
        Assert.Equal([TableManager.String(MakeStage.UsedUpText), TableManager.String(MakeStage.NotOpenText)], Toasts);
        Assert.Equal("403", Focused);

        Map.Select(402);
        Assert.Equal(("402", 402), (Focused, BattleStartStage));
    }

    [Fact]
    public void The_tower_map_focuses_a_pressed_floor_again()
    {
        using var hub = On(5, [(1, 1)], utc: Monday);
        Assert.IsType<MakeStageTower>(Map);
        Assert.Equal("502", Focused);
        GlobalMenu.Existing!.UpdateBattleStart(501);
        ((MakeStageTower)Map).SelectStage(Map._stageObjList[2]);
        Assert.Equal(502, BattleStartStage);
        Assert.Empty(Toasts);
    }

    // ---- the running figure ---------------------------------------------------------------------

    private static List<ObjectSkeleton> Runners() =>
        Map._stageObjList.Values.SelectMany(n => n.Children.Where(c => c.Name == MakeStage.RunFigureName && c.IsAlive))
            .SelectMany(h => h.GetAllInChildren<ObjectSkeleton>()).ToList();

    [Fact]
    public void The_party_leader_runs_on_the_focused_node_and_a_party_change_leaves_exactly_one_runner()
    {
        using var hub = On(4, [(1, 1)]);
        var runner = Assert.Single(Runners());
        Assert.Same(Map._curActiveStageObj, runner.Owner.Parent?.Parent);
        Assert.Equal(Layers.World, runner.Owner.Layer);
        var figureOf = (int id) => TableManager.Get<DesignCharacter>()!.GetData(id)!._skeletonData._data;
        Assert.Equal(figureOf(1001), runner._dataName);

        // The first position empty, then an unowned hero: the first owned one leads.
        PartyManager.Instance.SetParty(new Party { _slot = 0, _charIdxList = [0, 99, 3, 1] });
        Map.UpdateRunSkeleton();
        hub.Shell.Step(2);
        Assert.Equal(figureOf(1003), Assert.Single(Runners())._dataName);

        // Moving the focus takes the runner along.
        Map.Select(401);
        hub.Shell.Step(2);
        Assert.Same(Map._stageObjList[1], Assert.Single(Runners()).Owner.Parent?.Parent);

        PartyManager.Instance.SetParty(new Party { _slot = 0, _charIdxList = [99] });
        Map.UpdateRunSkeleton();
        hub.Shell.Step(2);
        Assert.Empty(Runners());
    }

    [Theory]
    [InlineData(401, true)]  // stage 1
    [InlineData(403, true)]  // the next stage lies to the right
    [InlineData(404, false)] // the next stage lies to the left
    [InlineData(408, true)]  // the last stage: the one before lies to the left
    public void The_runner_is_mirrored_on_stage_1_and_else_faces_its_neighbour(int stageId, bool mirrored)
    {
        using var hub = On(4);
        Assert.Equal(mirrored, MakeStage.IsRunFigureMirrored(TableManager.Get<DesignStage>()!.GetData(stageId)!));
    }

    // ---- the closing and opening effects ---------------------------------------------------------

    [Fact]
    public void A_stage_just_used_up_keeps_its_look_until_its_closing_effect_ends_and_the_world_map_plays_no_opening()
    {
        using var hub = On(4, [(1, 2), (2, 1)]);
        var stages = StageManager.Instance;
        var node = Map._stageObjList[1];
        stages._clearStageId = 401;
        stages._nextStageId = 402;
        Map.UpdateStage(1, node);
        Assert.False(node.Find("Clear_Once")!.ActiveSelf);

        Map.ClearStage(401);
        stages._clearStageId = 0;
        var effect = node.Find("Fx_Position/1");
        Assert.NotNull(effect);
        Assert.True(hub.Shell.Host.StepUntil(() => effect == null, 300));
        Assert.True(node.Find("Clear_Once")!.ActiveSelf);
        Assert.Equal(0, stages._nextStageId);
        Assert.All(Map._stageObjList.Values, n => Assert.DoesNotContain(n.Find("Fx_Position")!.Children, c => c.IsAlive));
    }

    [Fact]
    public void The_tower_map_opens_the_next_floor_with_its_own_effect_and_shows_it_open_0_7_s_later_unless_the_effect_ended()
    {
        using var hub = On(5, [(1, 1)], utc: Monday);
        var stages = StageManager.Instance;
        var floor = Map._stageObjList[2];
        void Open()
        {
            stages._nextStageId = 502;
            Map.UpdateStage(2, floor);
            Assert.True(floor.Find("State/Lock")!.ActiveSelf); // waiting for its effect
            Map.NextStage();
            Assert.Equal(0, stages._nextStageId);
            Assert.NotNull(floor.Find("Fx_Position/2"));
        }

        Open();
        // The tower's own effect spans the floor.
        Assert.Equal(400, Map._nextEffect!.Find("Glow")!.Get<UISprite>()!.Width);
        SceneObject.Destroy(Map._nextEffect);
        hub.Shell.Step(50); // past 0.7 s
        Assert.True(floor.Find("State/Lock")!.ActiveSelf);

        Open();
        hub.Shell.Step(50);
        Assert.True(floor.Find("State/Select")!.ActiveSelf);
    }

    // ---- the tile map ---------------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { 0, 1, 2 }, 2, new[] { 3, 2, 1 })]        // all at or above 0: rows further up behind
    [InlineData(new[] { 0, 0 }, 0, new[] { 1, 1 })]              // one row: every tile at depth 1
    [InlineData(new[] { -1, 0, 1 }, 2, new[] { 4, 3, 2 })]       // rows below 0 count too
    [InlineData(new[] { -2, -1 }, 2, new[] { 5, 4 })]
    public void Tile_rows_further_up_are_drawn_behind(int[] ys, int range, int[] depths)
    {
        var rows = ys.Select(y => new DesignStage.Data { _y = y }).ToList();
        Assert.Equal(range, MakeStageFragment.PosYRange(rows));
        Assert.Equal(depths, ys.Select(y => MakeStageFragment.TileDepth(y, range)).ToArray());
    }

    [Theory]
    [InlineData(0, 0, 60, 0)]     // even rows shift right by half a tile
    [InlineData(0, 1, 0, 67.5)]
    [InlineData(2, -1, 240, -67.5)]
    [InlineData(1, -2, 180, -135)]
    public void Tiles_lie_in_offset_rows(float x, float y, float atX, float atY)
    {
        var at = MakeStageFragment.TilePosition(x, y, 120, 90);
        Assert.Equal((atX, atY), (at.X, at.Y));
    }

    // Saturday 2026-12-26 12:30: the festival is open; it needs the campaign cleared.
    private static Hub Festival((int, int)[] played) => On(2, played, campaignDone: true);

    [Fact]
    public void A_choice_closes_the_other_tile_which_shows_its_lock_and_refuses_with_46001()
    {
        using var hub = Festival([(1, 1), (2, 1)]);
        var map = Assert.IsType<MakeStageFragment>(Map);
        Assert.Equal([3], map._closeStage);
        var closed = map._stageObjList[3];
        Assert.True(closed.Find("Lock")!.ActiveSelf);
        Assert.False(closed.Find("Icon")!.Get<UISprite>()!.Enabled);
        // Progress counts the closed stage as done.
        Assert.Equal("3", ((MainScene)SceneDirector.GetCurScene()!)._worldScene!.Find("NameGroup/SatagePresent")!.Get<UILabel>()!.Text);

        map.SelectStage(closed.Find("Icon")!);
        Assert.Equal([TableManager.String(MakeStage.UsedUpText)], Toasts);
        map.Select(205); // not open: neither 3 nor 4 cleared
        Assert.Equal(TableManager.String(MakeStage.NotOpenText), Toasts[^1]);
        Assert.Equal("204", Focused);
        Assert.True(map._stageObjList[4].Find("Select")!.ActiveSelf);
        Assert.False(map._stageObjList[2].Find("Select")!.ActiveSelf);
    }

    [Fact]
    public void A_hidden_stage_appears_a_fifth_of_a_second_later_with_its_effect_and_is_built_at_once_after()
    {
        using var hub = Festival([(1, 1), (2, 1), (4, 1)]);
        var map = (MakeStageFragment)Map;
        // The scene's first frames ran the reveal (and its next turn finds the queue empty); the map is
        // built again as the flag was before.
        hub.Shell.Step(30);
        Option.SetOptionHiddenStageEffectOff(205);
        map.SetupWorld();
        Assert.False(map._stageObjList.ContainsKey(5));
        Assert.Single(map._hiddenStageQueue);
        Assert.Equal(1, Option.GetOptionHiddenStageEffect(205));
        hub.Shell.Step(6); // 0.1 s
        Assert.False(map._stageObjList.ContainsKey(5));
        hub.Shell.Step(8); // past 0.2 s
        var tile = map._stageObjList[5];
        Assert.Equal("205", tile.Name);
        Assert.Contains(tile.Find("Fx_Position")!.Children, c => c.Name == MakeStage.OpenEffect);
        Assert.Empty(map._hiddenStageQueue);

        // Once shown, a later build has the tile at once.
        map.SetupWorld();
        Assert.True(map._stageObjList.ContainsKey(5));
        Assert.Empty(map._hiddenStageQueue);
    }

    [Fact]
    public void The_stages_the_last_clear_closed_break_apart_once()
    {
        using var hub = Festival([(1, 1), (2, 1)]);
        StageManager.Instance._closeStage = [3];
        // The map was built before: its build runs the effect; build it again as after a battle.
        hub.EnterMain();
        hub.Shell.Step(14);
        Assert.NotNull(Map._stageObjList[3].Find("Fx_Position/3"));
        Assert.Empty(StageManager.Instance._closeStage);
    }

    // ---- the tower map --------------------------------------------------------------------------

    [Theory]
    [InlineData(1, 25, 20, 1, 21)]
    [InlineData(10, 25, 20, 1, 25)]
    [InlineData(30, 60, 20, 10, 50)]
    [InlineData(1, 5, 20, 1, 5)]
    public void The_tower_builds_floors_around_the_progress(int last, int floors, int show, int from, int to) =>
        Assert.Equal((from, to), MakeStageTower.FloorWindow(last, floors, show));

    [Theory]
    [InlineData(0, 21, false)] // a new player: floors 1 to 21, the base, no roof (25 floors)
    [InlineData(10, 25, true)]
    public void A_tower_shows_its_window_of_floors_with_the_base_and_the_roof_at_the_ends(int cleared, int built, bool roof)
    {
        using var hub = On(5, Enumerable.Range(1, cleared).Select(s => (s, 1)).ToArray(), utc: Monday);
        var map = (MakeStageTower)Map;
        Assert.Equal(Enumerable.Range(1, built), map._stageObjList.Keys.Order());
        var grid = map._grid!.Owner.Children.Where(c => c.IsAlive).Select(c => c.Name).ToList();
        Assert.Equal("DecoBottom", grid[^1]);
        Assert.Equal(roof, grid[0] == "DecoTop");
        // The highest floor on top.
        Assert.Equal((500 + built).ToString(), grid[roof ? 1 : 0]);
        Assert.Equal((500 + cleared + 1).ToString(), Focused);
    }

    // ---- the battle preview ---------------------------------------------------------------------

    [Fact]
    public void A_normal_world_shows_a_live_battle_of_the_selected_stage_that_never_starts()
    {
        using var hub = On(1, [(1, 1), (2, 1)]);
        var preview = Assert.IsType<MakeStageBattle>(Map);
        var battle = preview._battle!._battleData!;
        var info = Global.Instance._battleInfo;
        Assert.Equal((103, 103, 103), (info._stageId, battle._designStage!._id, BattleStartStage));
        Assert.Equal(PartyManager.Instance.GetCurrentPartyBattleCharacter().Select(c => c._idx), info._battleCharacterList.Select(c => c._idx));
        Assert.False(preview._battle._battleRoot!.Find("Menu")!.ActiveSelf);
        Assert.Null(battle._enemySummon);
        Assert.Equal(4, battle._userList.Count); // the tower and three heroes

        hub.Shell.Step(600);
        Assert.False(battle._isPlay);
        Assert.Empty(battle._enemyList);
        Assert.False(battle._startRequested);

        // A party of two: the pending battle and the tower follow.
        PartyManager.Instance.SetParty(new Party { _slot = 0, _charIdxList = [2, 3] });
        preview.UpdateRunSkeleton();
        hub.Shell.Step(2);
        Assert.Equal([2L, 3L], info._battleCharacterList.Select(c => c._idx));
        Assert.Equal(3, battle._userList.Count(u => BattleObjectBase.IsPresent(u)));
        Assert.Equal(2, battle._userList.Count(u => !u.IsTower));

        // A tower level up shows on the preview's tower.
        Global.Instance._towerManager.InitTower(new Tower { _level = 2 });
        preview.RefreshUserTower();
        Assert.Equal(2, battle._userTower!._tower!._level);
    }

    // ---- the world list's entries ---------------------------------------------------------------

    /// <summary>An entry as the world list lays it out: both faces with their icon, and the open face's name and countdown.</summary>
    private static WorldIcon Entry(SceneObject list, int worldId)
    {
        var entry = new SceneObject("World" + worldId, list);
        var ani = new SceneObject("AniRoot", entry);
        foreach (var face in new[] { "On", "Off" })
        {
            var f = new SceneObject(face, ani);
            new SceneObject("Icon", f).Add<UISprite>();
            new SceneObject("New", f);
        }
        new SceneObject("Name", ani.Find("Off")!).Add<UILabel>();
        new SceneObject("Label_CountDown_In", ani.Find("Off")!).Add<UILabel>();
        var icon = entry.Add<WorldIcon>();
        icon.Init(null, TableManager.Get<DesignWorld>()!.GetData(worldId)!);
        return icon;
    }

    [Fact]
    public void A_first_press_opens_a_world_entry_and_closes_the_other_and_a_second_press_goes_there()
    {
        using var hub = On(1, campaignDone: true);
        var list = new SceneObject("List", SceneDirector.GetCurScene()!._root);
        var festival = Entry(list, 2);
        var isles = Entry(list, 4);
        Assert.True(isles._on!.Find("New")!.ActiveSelf);
        Assert.True(isles._on.ActiveSelf && !isles._off!.ActiveSelf);
        Assert.Equal(TableManager.String(62062), festival._off!.Find("Name")!.Get<UILabel>()!.Text);
        // Saturday 12:30: the festival's window of 12:00 to 14:00 has 90 minutes left.
        Assert.True(festival._offTimer!.Owner.ActiveSelf);
        Assert.NotEqual("", festival._offTimer.Text);

        festival.SelectWorld(festival.Owner);
        Assert.Equal((false, true), (festival._isOn, isles._isOn));
        isles.SelectWorld(isles.Owner);
        Assert.Equal((true, false), (festival._isOn, isles._isOn));
        Assert.True(isles._off!.ActiveSelf);
        Assert.Equal(1, Option.GetOption(Option.OptionType.LastPlayWorld, 1));

        isles.SelectWorld(isles.Owner);
        Assert.Equal(4, Option.GetOption(Option.OptionType.LastPlayWorld, 1));
        Assert.True(hub.Shell.Changing);
        Assert.Equal(MainScene.SceneName, SceneDirector.Instance.LastRequested);
    }
}
