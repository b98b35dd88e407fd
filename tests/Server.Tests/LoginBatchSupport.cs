/*
 * Supplies the login batch tests with a scripted server and a way to compare the player it
 * produces. The call names come from the type lists of WWWGameDataLoader, and CannedServer
 * registers one handler per name, which builds its answer through Canned and Empty. ResetModel
 * clears the static managers the batch writes to, and Model reads those same managers back as
 * text. A comparison therefore runs in the order reset, batch, Model, since the managers are
 * shared by the whole process and keep what an earlier run left.
 */
using System.Text.Json;
using Server.Calls;

namespace Server.Tests;

/// <summary>The calls of the login batch by their server names, and answers a test server gives for them.</summary>
public static class LoginBatch
{
    /// <summary>
    /// Cuts the first three characters off the type name without checking them, so
    /// WWWGetLastStorage gives GetLastStorage. A call type without that prefix would yield a wrong
    /// name, and AckType would then throw for it.
    /// </summary>
    public static string CallName(Type call) => call.Name["WWW".Length..];

    /// <summary>
    /// Keeps the order of the loader's own list, which the tests compare with the order the answers
    /// were handled in.
    /// </summary>
    public static readonly string[] Sequential = WWWGameDataLoader.SequentialCalls.Select(CallName).ToArray();
    public static readonly string[] Parallel = WWWGameDataLoader.ParallelCalls.Select(CallName).ToArray();
    /// <summary>
    /// Sequential names come first, then parallel ones. The sequence is built anew on each
    /// enumeration.
    /// </summary>
    public static IEnumerable<string> All => Sequential.Concat(Parallel);

    /// <summary>The answer record type of a call ("GetTower" answers GetTowerAck).</summary>
    public static Type AckType(string call) =>
        typeof(ReqParam).Assembly.GetType("Game.Rules.Net." + call + "Ack") ?? throw new InvalidOperationException($"no answer record for {call}");

    /// <summary>
    /// Builds the answer by reflection, so the record type needs a public constructor without
    /// parameters and must derive from AckParam. The result is a bare success with the server's
    /// time; the user is filled in only when the context has an account, so a call made before
    /// sign-in carries none.
    /// </summary>
    public static AckParam Empty(CallContext ctx, string call)
    {
        var ack = (AckParam)Activator.CreateInstance(AckType(call))!;
        ack._result = WWWData.STATE.STATE_SUCCESS;
        ack._time = ctx.Now;
        if (ctx.Account != null) ack._User = ctx.Account.ToUser(false);
        return ack;
    }

    /// <summary>A server that signs in and answers the whole batch with <see cref="Canned"/>.</summary>
    public static CallRegistry CannedServer()
    {
        // The sign-in handlers come from AccountCalls, while the batch handlers are added from the
        // name lists, so a call added to the loader is answered here without a further edit.
        var calls = new CallRegistry();
        AccountCalls.Register(calls);
        calls.Add("ClientSave", ctx => ctx.Answer<ClientSaveAck>());
        // What the recount after the batch queued goes up on the mission and achievement connectors.
        calls.Add("MissionProgress", ctx => ctx.Answer<MissionProgressAck>());
        calls.Add("AchievementProgress", ctx => ctx.Answer<AchievementProgressAck>());
        // Each pass of foreach has its own name variable, so each handler keeps the call it was
        // registered for.
        foreach (var name in All) calls.Add(name, ctx => Canned(ctx, name));
        return calls;
    }

    /// <summary>A small player of every kind the batch fills, the same on every answer.</summary>
    public static AckParam Canned(CallContext ctx, string call)
    {
        // The switch picks the case by the runtime type of the record and fills that same object
        // in place. A call with no case goes back as the plain success from Empty, so a new batch
        // call needs a case here before its part of the model is really tested.
        var ack = Empty(ctx, call);
        // A fixed time, not ctx.Now, because several of these times end up in the texts of Model
        // and two runs must give equal ones.
        var t = new DateTime(2026, 3, 1, 9, 0, 0);
        switch (ack)
        {
            case GetItemMoneysAck a: a._list = [new ItemMoney { _designId = 1, _count = 500 }, new ItemMoney { _designId = 12, _count = 30 }]; break;
            // Group 7 arrives here and group 8 with the free list below; the tests expect both
            // keys in the one gacha dictionary.
            case GetGachaListAck a: a._list = [new GachaGroup { _idx = 7, _startTime = t, _endTime = t.AddYears(5) }]; break;
            case GetFreeGachaListAck a:
                a._list = [new GachaGroup { _idx = 8, _isSingleGacha = true, _freeSaleCoolTime = 3600 }];
                a._recordList = [new GachaRecord { _gachaGroupIdx = 8, _changeTime = t }];
                break;
            case GetGachaRecordAck a: a._list = [new GachaRecord { _gachaGroupIdx = 7, _stepCount = 2, _changeTime = t }]; break;
            // Two heroes give the fixed criterion of mission row 11 its value of 2. Their _idx
            // values 101 and 102 are the ones the party below refers to, and design 1001 returns
            // in the hero book and hero magic, so change them together.
            case GetCharactersAck a: a._chars = [new Character { _idx = 101, _designId = 1001, _level = 5 }, new Character { _idx = 102, _designId = 1002, _level = 1 }]; break;
            case GetItemsAck a: a._items = [new Item(3001, 4)]; break;
            case GetStageAck a: a._list = [new Stage { _idx = 1, _worldId = 1, _stage = 1, _playCount = 2 }, new Stage { _idx = 2, _worldId = 1, _stage = 2, _playCount = 1 }]; break;
            // The list has nine entries: the two canned heroes first, then seven zeros.
            case GetPartyAck a: a._partyList = [new Party { _slot = 0, _charIdxList = [101, 102, 0, 0, 0, 0, 0, 0, 0] }]; break;
            case GetDBGameConfigAck a: a._list = [new DBGameConfig.Data { _isActive = true, _type = DBGameConfig.eType.KEY_VALUE, _key = "k", _rawValue = "v", _startTime = t, _endTime = t.AddYears(5) }]; break;
            case ClientSaveGetAck a: a._clientSaves = [new ClientSave(11001, "1")]; break;
            case GetShopRecordAck a: a._list = [new ShopRecord { _shopId = 5, count = 1, _updateTime = t }]; break;
            case GetShopMonthlyAck a: a._list = [new ShopMonthly { _shopId = 6, _startTime = t, _endTime = t.AddDays(30) }]; break;
            // The field holds text, so the list is serialized to JSON inside the answer, which is
            // itself a record.
            case GetEventBuffAck a: a._strBuffGroupList = RecordJson.Serialize(new List<EventBuffGroup> { new() { _groupId = 4, _startTime = t, _endTime = t.AddYears(1) } }); break;
            // Level 4 is the highest research level, and so the value expected for mission row 13.
            case GetUpgradeAck a: a._data = [new UpgradeData { _idx = 1, _designId = 2, _level = 4 }]; break;
            // Tower level 3 is the value expected for mission row 12; the levels of the two skills
            // do not enter it.
            case GetTowerAck a: a._tower = new Tower { _level = 3 }; a._towerSkillList = [new TowerSkill { _idx = 1, _type = 1, _level = 2 }, new TowerSkill { _idx = 2, _type = 2, _level = 1 }]; break;
            case GetBookCharacterAck a: a._list = [1001]; break;
            case GetPlayAdsAck a: a._adsRewardTimeDataList = [new AdsRewardTimeData { _adsRewardType = PlayAdsReq.AdsRewardType.world, _rewardTime = t }]; break;
            case GetEventListAck a:
                // Also JSON inside a text field. The event, its data row and the user's row are
                // separate lists that share _eventIdx 9, so changing the number in one of them
                // breaks the link.
                a._strList = RecordJson.Serialize(new GetEventListAck.ConvertJsonData
                {
                    _listEventLogin = [new EventLogin { _eventIdx = 9, _eventType = EventList.eventType.login, _eventStartTime = t, _eventEndTime = t.AddYears(1) }],
                    _listEventLoginData = [new EventLogin.Data { _eventIdx = 9, _idx = 1 }],
                    _listEventLoginUserData = [new EventLoginUserData { _eventIdx = 9, _loginEventStartTime = t }],
                });
                break;
            case GetSkinListAck a: a.skins = [new Skin { designID = 50, level = 1 }]; break;
            case GetLastStorageAck a: a._normalStorageLastIdx = 12; a._auctionStorageLastIdx = 3; break;
            // Mission 1 must match the id in the mission tables the tests load, whose rows 11 to
            // 13 belong to it.
            case GetMissionAck a: a._listData = [new MissionData { _missionId = 1, _replay = true, _endDate = t.AddYears(1) }]; break;
            case GetSpecialMissionAck a:
                a._specialMissionGroupList = [new SpecialMissionGroupData { _specialMissionId = 2, _lastUpdateDay = 3 }];
                a._specialMissionRewardList = [new SpecialMissionRewardData { _specialMissionId = 2, _criteriaValue = 1, _rewardTime = t }];
                break;
            // Model writes the clear count of 40 as JSON and puts the total of 90 right after it
            // in the same text.
            case StatGetStageAck a: a._list = [new StatGetStage { _worldId = 1, _stageId = 1, _clearCount = 40 }]; a._totalUser = 90; break;
            case GetCharacterMagicAck a: a.characterMagics = [new GetCharacterMagicAck.CharacterMagic { designID = 3, characterID = 1001, positionNo = 1 }]; break;
            case GetStageAutoRewardAck a: a._data = new StageAutoRewardData { _stage = 2, _rewardTime = t }; break;
            case GetTowerSlotAck a: a._towerSlotList = [new TowerSlot { _slotId = 1, _level = 2 }]; break;
            case GetTowerStoneAck a: a._towerStoneList = [new TowerStone { _slotId = 1, _itemId = 4001 }]; break;
            case GetTowerModuleAck a: a._towerModuleList = [new TowerModule { _slotId = 1, _enchantLevel = 1 }]; break;
            case GetRelicAck a: a._relicList = [new Relic { _relicId = 11 }]; break;
            case GetAltarAck a: a._altarList = [new Altar { _altarId = 1, _level = 2 }]; a._altarSacrificeList = [new AltarSacrifice { _slot = 1, _step = 1 }]; break;
            case GetAccessRewardAck a: a._data = new AccessRewardData { _rewardTime = t, _buyCount = 1 }; break;
            case GetCollectionAck a: a._collectionList = [21]; break;
        }
        return ack;
    }

    /// <summary>Forgets every part of the player the batch fills, as a new start of the game would.</summary>
    public static void ResetModel()
    {
        // These managers are static and outlive a test, so a part left out here would carry its
        // old content into the next run and could hide an answer that was never applied. A new
        // manager filled by the batch needs a line here and an entry in Model.
        Global.Reset();
        StageManager.Reset();
        PartyManager.Reset();
        ShopManager.Reset();
        GachaManager.Reset();
        RelicManager.Reset();
        AltarManager.Reset();
        CollectionManager.Reset();
        EventBuffManager.Reset();
        MissionListManager.Reset();
        MissionProgressManager.Reset();
        StorageManager.Reset();
        // The settings and the two receipt times below are static values outside the managers, so
        // they are cleared one by one.
        DBGameConfig.SetList(null);
        WWWGetLastStorage.ResetTime();
        WWWGetShopMonthly._ackTime = new DateTime(1970, 1, 1);
    }

    /// <summary>
    /// The local model of the player, part by part, as JSON texts (times stamped on receipt left
    /// out), so two runs can be compared field by field and a failure names the part.
    /// </summary>
    public static SortedDictionary<string, string> Model()
    {
        // Reads the live managers, so it is meant to be called once the batch has completed. The
        // special mission manager must exist by then, or reading its lists throws.
        var g = Global.Instance;
        var stages = StageManager.Instance;
        var missions = MissionListManager.Instance;
        var special = g._specialMissionManager!;
        // A part that was never filled becomes the text null instead of throwing, so it shows up
        // as a difference under its own name.
        string J(object? o) => o == null ? "null" : RecordJson.Serialize(o);
        // Heroes, items, currencies, gacha keys and fixed criteria are sorted by id, so that
        // storage order cannot make equal players look different. Some parts are reduced on
        // purpose: stage statistics keep only clear counts, events keep ids, type and number of
        // rows, and achievements only a total. A change outside those fields goes unnoticed here.
        // The fixed criteria join as id=value pairs, so the canned player gives 11=2 12=3 13=4.
        return new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["heroes"] = J(g._inventory._char.GetList().OrderBy(c => c._idx).ToList()),
            ["items"] = J(g._inventory._item.GetList().OrderBy(i => i._designId).ToList()),
            ["currencies"] = J(g._inventory._itemMoney.GetList().OrderBy(i => i._designId).ToList()),
            ["stages"] = J(stages._stage),
            ["stage statistics"] = J(stages._stageStat.ToDictionary(w => w.Key, w => w.Value.ToDictionary(s => s.Key, s => s.Value._clearCount))) + stages._totalUser,
            ["idle reward"] = J(stages._stageAutoReward),
            ["access reward"] = J(stages._accessReward),
            ["parties"] = J(PartyManager.Instance._partyList),
            ["shop records"] = J(ShopManager.Instance._recordList),
            ["monthly passes"] = J(ShopManager.Instance._monthlyList),
            ["event buffs"] = J(EventBuffManager.instance._eventBuffGroupList),
            ["upgrades"] = J(g._upgrades),
            ["tower"] = J(g._towerManager._tower) + J(g._towerManager._towerSkillList),
            ["tower slots"] = J(g._towerManager._towerSlotList) + J(g._towerManager._towerStoneList) + J(g._towerManager._towerModuleList),
            ["hero book"] = J(g._gameData._bookCharacter),
            ["client saves"] = J(g._gameData._clientSave),
            ["advert timers"] = J(g._adsRewardTimeDataList),
            ["events"] = J(g._eventManager._eventList.Select(e => new { e._eventIdx, e._eventType, rows = e._dataList.Count, user = e._userData._eventIdx }).ToList()),
            ["skins"] = J(g._skinManager._skinList),
            ["hero magic"] = J(g._characterMagicManager._dicMagicData),
            ["relics"] = J(RelicManager.Instance._relicList),
            ["altar"] = J(AltarManager.Instance._altarList) + J(AltarManager.Instance._altarSacrificeList),
            ["collection"] = J(CollectionManager.Instance._collectionList),
            ["missions"] = J(missions._missionDataList) + J(missions._achievementProgressList.Values.Sum(l => l.Count)),
            ["special missions"] = J(special._specialMissionGroupList) + J(special._specialMissionNormalRewardList) + J(special._specialMissionPremiumRewardList),
            ["gacha"] = J(GachaManager.Instance._gachaGroupList.Keys.Order().ToList()) + J(GachaManager.Instance._gachaRecordList),
            ["settings"] = J(DBGameConfig.List),
            ["mailbox"] = J(new[] { StorageManager.Instance.GetStorage(Storage.eType.NormalStorage).GetLastIndex(), StorageManager.Instance.GetStorage(Storage.eType.AuctionStorage).GetLastIndex() }),
            ["fixed criteria"] = string.Join(" ", missions._missionProgressList.Values.SelectMany(l => l).OrderBy(p => p._missionListId).Select(p => $"{p._missionListId}={p._curValue}")),
        };
    }
}
