/*
 * Checks what the answers of growth and stage calls change in the player's state and which popups
 * they open. Start builds a clean shell with the game's tables, a test sets up what the player
 * owns, and Answer pushes a request and its answer through the real handler without a transport.
 * The managers are singletons shared by all of this, so they are reset before each test; the
 * assertions read them, and the open popups, afterwards.
 */
namespace Game.Tests.Shell;

/// <summary>The answer handlers of the growth and stage calls, fed recorded answers over the game's own tables.</summary>
public class GrowthHandlerTests
{
    /// <summary>
    /// The managers are reset before the tables are loaded and the inventory is set up, so nothing
    /// from an earlier test remains. Items and characters are marked as loaded because no server
    /// fills them here.
    /// </summary>
    private static ShellHost Start(string scene = "Main")
    {
        var shell = new ShellHost(scene);
        Global.Reset();
        StageManager.Reset();
        CollectionManager.Reset();
        RelicManager.Reset();
        ShellHost.LoadGameTables();
        var inventory = Global.Instance._inventory;
        inventory.Init();
        inventory._item.IsLoaded = true;
        inventory._char.IsLoaded = true;
        return shell;
    }

    /// <summary>Runs a call's handler on a request record and an answer text, as the connector would.</summary>
    private static T Answer<T>(ReqParam req, AckParam ack) where T : WWWData, new()
    {
        var call = WebConnector.Instance.Add<T>();
        call._reqParam = req;
        call._IsReq = true;
        ack._result = WWWData.STATE.STATE_SUCCESS;
        call._res = RecordJson.Serialize(ack);
        call.Ack();
        return call;
    }

    private static PopupManager Popups => PopupManager.Instance;

    [Fact]
    public void A_raised_hero_keeps_the_new_marker_of_the_popups_copy_and_the_popup_plays_its_effect()
    {
        using var shell = Start();
        var owned = new Character { _idx = 7, _designId = 1001, _level = 1, _isNew = true };
        Global.Instance._inventory.Add(owned);
        var popup = Popups.Show<PopupCharacter>()!;

        // The request holds a copy with the new marker set while the answer says it is not new.
        // The level must come from the answer and the marker from the request's copy.
        Answer<WWWUpLevelCharacter>(new UpLevelCharacterReq { _char = owned.Copy() },
            new UpLevelCharacterAck { _chars = [new Character { _idx = 7, _designId = 1001, _level = 2, _isNew = false }] });

        var hero = Global.Instance._inventory._char.Get(7)!;
        Assert.Equal(2, hero._level);
        Assert.True(hero._isNew);
        // Counts the effects the open popup played: exactly one for one raise.
        Assert.Equal(1, popup.LevelUpShown);
    }

    [Fact]
    public void Answers_that_change_nothing_apply_nothing()
    {
        using var shell = Start();
        var inventory = Global.Instance._inventory;
        inventory.Add(new Item(131, 5));
        Global.Instance._skinManager.AddSkin(new Skin { designID = 1, level = 1 });
        var skinPopup = Popups.Show<PopupCharacterSkin>()!;
        var potential = Popups.Show<PopupPotential>()!;
        Global.Instance._characterMagicManager.SetMagic(1001, new GetCharacterMagicAck.CharacterMagic { designID = 3, characterID = 1001, positionNo = 1 });

        // A skin level of 0 is no level-up: not even the counts it carries are taken.
        Answer<WWWLevelUpSkin>(new LevelUpSkinReq { designSkinID = 1 }, new LevelUpSkinAck { newLevel = 0, remainingItems = [new Item(131, 0)] });
        // The answer carried a count of 0 for item 131; the 5 from the setup show that it was not
        // taken over.
        Assert.Equal(5, inventory.GetCount(131));
        Assert.Equal(0, skinPopup.EnchantFxShown);
        // Position 0 is no slot.
        Answer<WWWLockUnlockCharacterMagic>(new LockUnlockCharacterMagicReq { characterID = 1001, positionNo = 0 }, new LockUnlockCharacterMagicAck { isLocked = true });
        // The hero does have magic at position 1, so a lock applied to the wrong slot would be
        // counted here.
        Assert.Equal(0, Global.Instance._characterMagicManager.GetLockCount(1001));
        Assert.Empty(potential.UpdatedSlots);
        // Taking a skin off plays no effect.
        Answer<WWWChangeSkin>(new ChangeSkinReq(), new ChangeSkinAck { _char = new Character { _idx = 9, _designId = 1001, _skinId = 0 } });
        Assert.Equal(0, skinPopup.EquipFxShown);
        // The effect is skipped but the character is not: hero 9 was not owned before and is added
        // from the answer.
        Assert.NotNull(inventory._char.Get(9));
    }

    [Theory]
    [InlineData(1, new[] { 12 }, "CollectionFunctionRewardGet")]   // a collection with bonus rows shows them
    [InlineData(99, new[] { 12 }, "MailGetAll")]                  // none: its rewards as mail cards
    [InlineData(99, new int[0], "")]                             // none and no rewards: nothing opens
    public void A_taken_collection_shows_its_bonus_or_its_rewards(int collectionId, int[] rewards, string opened)
    {
        using var shell = Start();
        Answer<WWWRewardCollection>(new RewardCollectionReq { _collectionId = collectionId }, new RewardCollectionAck
        {
            _collectionId = collectionId, _rewards = rewards.Select(id => new ItemReward(id, 100)).ToList(),
        });
        // The names are joined, so the empty string means that no popup is open, and a second
        // popup would fail the comparison.
        Assert.Equal(opened, string.Join(",", Popups.OpenNames));
        // Completion is recorded in all three cases, whether or not something is shown.
        Assert.True(CollectionManager.Instance.IsComplete(collectionId));
    }

    [Theory]
    [InlineData(new[] { 302 }, "FxTowerStoneUpgrade")]
    [InlineData(new[] { 302, 305 }, "TowerStoneUpgradeAll")]
    [InlineData(new int[0], "TowerStoneUpgradeAll")]
    public void One_merged_stone_shows_its_own_effect_and_any_other_count_the_list(int[] obtained, string opened)
    {
        using var shell = Start();
        // The upgrade popup must be open beforehand, as the answer is expected to close it before
        // the result appears.
        Popups.Show<PopupTowerStoneUpgrade>(PopupManager.PopupAnimation.None);
        Answer<WWWUpgradeTowerStone>(new UpgradeTowerStoneReq(), new UpgradeTowerStoneAck { _upgradeItemIds = obtained.ToList() });
        shell.Host.Step(60);
        // 60 steps leave time for the close and for the result popup to open.
        Assert.False(Popups.IsOpenPopup<PopupTowerStoneUpgrade>());
        Assert.True(Popups.OpenNames.Contains(opened), string.Join(",", Popups.OpenNames));
    }

    [Theory]
    [InlineData(1, 2, true)]   // level 2 unlocks the second tower skill
    [InlineData(2, 3, false)]  // level 3 unlocks none
    public void A_tower_raise_fetches_and_marks_new_tower_skills_only_when_the_level_unlocks_some(int from, int to, bool unlocks)
    {
        using var shell = Start();
        var tower = Global.Instance._towerManager;
        tower.InitTower(new Tower { _level = from });
        // Cleared first, so a marker found after the answer can only have been set by the answer.
        tower.SetNewTowerSkill(false);
        var popup = Popups.Show<PopupTower>()!;

        var ack = new LevelUpTowerAck { _tower = new Tower { _level = to } };
        Answer<WWWLevelUpTower>(new LevelUpTowerReq { _level = from }, ack);

        Assert.Equal(to, tower._tower._level);
        Assert.Equal(unlocks, tower.IsNewTowerSkill());
        // A call lives as a component on the connector's object, so finding WWWGetTower there
        // means the fetch was requested.
        Assert.Equal(unlocks, WebConnector.Instance.Owner.Get<WWWGetTower>() != null);
        // The popup is told once, with the level view, whether or not a skill was unlocked.
        Assert.Equal(PopupTower.Filter.Level, Assert.Single(popup.Acks).View);
    }

    [Fact]
    public void Making_a_relic_opens_its_detail_as_owned_and_the_completion_effect()
    {
        using var shell = Start();
        Answer<WWWMakeRelic>(new MakeRelicReq { _relicId = 1 }, new MakeRelicAck { _relic = new Relic { _relicId = 1 } });
        // The detail popup is tied to the relic from the answer, which the manager must own by
        // then too.
        Assert.Equal(1, Popups.GetPopupScript<PopupRelicDetail>()!.RelicId);
        Assert.True(Popups.GetPopupScript<PopupFxRelicMakeComplete>()!.Played);
        Assert.NotNull(RelicManager.Instance.GetRelic(1));
    }

    [Fact]
    public void An_upgrade_answer_adds_a_new_upgrade_and_replaces_an_owned_one()
    {
        using var shell = Start();
        var upgrades = Global.Instance._upgrades;
        Answer<WWWUpUpgrade>(new UpUpgradeReq(), new UpUpgradeAck { _data = [new UpgradeData { _idx = 5, _designId = 1, _level = 1 }] });
        // Upgrades are keyed by design id, here 1, and not by the _idx of 5.
        Assert.Equal(1, upgrades[1]._level);
        Answer<WWWUpUpgrade>(new UpUpgradeReq(), new UpUpgradeAck { _data = [new UpgradeData { _idx = 5, _designId = 1, _level = 2 }] });
        // Single shows that the second answer replaced the entry under its key and added none
        // beside it.
        Assert.Equal(2, Assert.Single(upgrades).Value._level);
    }

    /// <summary>
    /// A won battle on the given stage. A play count of 1 is the first clear, a higher one a
    /// replay.
    /// </summary>
    private static BattleStageAck Cleared(int world, int stage, int playCount = 1) =>
        new() { _battleResult = 1, _stage = new Stage { _worldId = world, _stage = stage, _playCount = playCount } };

    [Fact]
    public void A_first_clear_moves_the_player_on_and_a_replay_of_a_normal_world_clears_the_pending_stage()
    {
        using var shell = Start();
        var stages = StageManager.Instance;
        // Stages 1 to 4 are already played, so a clear of stage 5 is the next step forward.
        for (var s = 1; s <= 4; s++) stages.SetStage(new Stage { _worldId = 1, _stage = s, _playCount = 1 });
        var battle = Global.Instance._battleInfo;
        // Stage ids here are world x 100 + stage: world 1, stage 5 is 105.
        battle._stageId = 105;

        Answer<WWWBattleStage>(new BattleStageReq { _worldId = 1, _stage = 5 }, Cleared(1, 5));
        Assert.True(stages._isFirstClear);
        Assert.Equal(0, battle._stageId);
        // A first clear stores its stage id for the review request; the replay below sets it back
        // to 0.
        Assert.Equal(105, Global.Instance._requestStoreReviewStageIdx);
        // The next stage follows directly: 105 leads to 106.
        Assert.Equal(106, stages._nextStageId);
        Assert.Equal(5, stages._stageAutoReward._stage);
        Assert.Equal(OpenContent.Instance.FindOpenContentType(5), stages._openContentType);

        // The first answer cleared the pending stage, so it is set again to show that the replay
        // clears it too.
        battle._stageId = 105;
        Answer<WWWBattleStage>(new BattleStageReq { _worldId = 1, _stage = 5 }, Cleared(1, 5, 2));
        Assert.False(stages._isFirstClear);
        Assert.Equal(0, battle._stageId);
        Assert.Equal(0, Global.Instance._requestStoreReviewStageIdx);
    }

    [Fact]
    public void An_event_world_replay_keeps_the_pending_stage_and_a_clear_limit_is_recorded_at_its_play_count()
    {
        using var shell = Start();
        var stages = StageManager.Instance;
        var battle = Global.Instance._battleInfo;
        // World 2 is a fragment world with a clear limit of 3.
        Answer<WWWBattleStage>(new BattleStageReq { _worldId = 2, _stage = 1 }, Cleared(2, 1, 3));
        // The play count of 3 meets the limit, so the stage is recorded as 2 x 100 + 1 = 201.
        Assert.Equal(201, stages._clearStageId);
        battle._stageId = 201;
        Answer<WWWBattleStage>(new BattleStageReq { _worldId = 2, _stage = 1 }, Cleared(2, 1, 4));
        // Unlike the replay in world 1, this one leaves the pending stage in place.
        Assert.Equal(201, battle._stageId);
        // A stage jump always clears it; an answer without a stage still applies the rest.
        Answer<WWWBattleStage>(new BattleStageReq { _worldId = 2, _stage = 1, _stageJumpIndex = 0 }, new BattleStageAck { _battleResult = 0 });
        Assert.Equal(0, battle._stageId);
        Assert.False(stages._isFirstClear);
    }

    [Fact]
    public void The_battle_start_answer_starts_play_only_in_the_battle_scene()
    {
        using var shell = Start("Battle");
        var scene = (BattleScene)SceneDirector.GetCurScene()!;
        // Play is switched off first, so finding it on afterwards is the work of the answer.
        scene._battleData!.Play(false);
        // A seasoned player: the first battle's help would hold the battle until it is dismissed.
        Global.Instance._gameData.SetClientSave(new ClientSave((int)ClientSave.eType.Tutorial + (int)Tutorial.Type.First_Battle, "1"));
        Answer<WWWBattleStart>(new BattleStartReq(), new BattleStartAck());
        shell.Host.Step(2);
        Assert.True(scene._battleData._isPlay);
        // The call asks for no waiting indicator.
        Assert.False(new WWWBattleStart().isIndicator());
    }
}
