/*
 * Fixes the JSON contract between client and server records: which members travel, under which
 * names, and what a record holds when a key is absent. SampleAck gathers the member kinds in one
 * small type, and the other tests use real protocol records. Most either serialise and inspect the
 * raw JSON, or deserialise a short text and inspect the object. A second class checks that the
 * start-up warm-up can handle the protocol's records and covers the login calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

public class RecordJsonTests
{
    /// <summary>
    /// Hero is 4 although it is second in the list, so a test can tell the enum's value from its
    /// position.
    /// </summary>
    public enum Kind { None = 0, Hero = 4 }

    /// <summary>
    /// The defaults differ from 0 and null, so a value kept from the initialiser can be told from
    /// one that was wiped.
    /// </summary>
    public class SampleAck : AckParam
    {
        public int _count = 5;
        public string worldId = "w1";
        public Kind _kind = Kind.Hero;
        public List<int> _ids = new() { 1 };
        [NonSerialized] public int _cache = 42;
        public int Doubled => _count * 2;
        private int _secret = 9;
        public int Secret() => _secret;
    }

    [Fact]
    public void Field_names_travel_exactly_with_the_base_fields_and_read_only_properties()
    {
        var json = JsonNode.Parse(RecordJson.Serialize(new SampleAck { _result = WWWData.STATE.STATE_SUCCESS }))!.AsObject();
        // The names after Doubled are not declared in SampleAck but come from its base type, so
        // inherited fields have to be written as well.
        foreach (var key in new[] { "_count", "worldId", "_kind", "_ids", "Doubled", "_result", "_resultValue", "_blockInfo", "_server", "_WWWAddMonitHistoryValue", "_time", "_User" })
            Assert.True(json.ContainsKey(key), key);
        // [NonSerialized] fields and private fields stay out of the JSON.
        Assert.False(json.ContainsKey("_cache"));
        Assert.False(json.ContainsKey("_secret"));
        Assert.Equal(4, json["_kind"]!.GetValue<int>());
        Assert.Equal(1, json["_result"]!.GetValue<int>());
        Assert.Equal(10, json["Doubled"]!.GetValue<int>());
    }

    [Fact]
    public void Missing_keys_keep_the_defaults_and_unknown_keys_are_skipped()
    {
        // Doubled has no setter, so the 99 sent for it must be passed over without an error, as
        // the unknown key is.
        var ack = RecordJson.Deserialize<SampleAck>("{\"_count\":7,\"_unknown\":[1,2],\"_result\":40,\"Doubled\":99}");
        Assert.Equal(7, ack._count);
        Assert.Equal("w1", ack.worldId);
        Assert.Equal(Kind.Hero, ack._kind);
        // A missing list keeps its initial content and is neither emptied nor set to null.
        Assert.Equal(new[] { 1 }, ack._ids);
        Assert.Equal(42, ack._cache);
        Assert.Equal((WWWData.STATE)40, ack._result); // an unknown result code stays a number
        Assert.Equal(BlockInfo.eType.NONE, ack._blockInfo._type);
        Assert.NotNull(ack._User);
    }

    [Fact]
    public void Names_are_matched_exactly()
    {
        // Matching is case-sensitive, so both keys count as unknown and the defaults remain.
        var ack = RecordJson.Deserialize<SampleAck>("{\"_COUNT\":7,\"WorldId\":\"x\"}");
        Assert.Equal(5, ack._count);
        Assert.Equal("w1", ack.worldId);
    }

    [Fact]
    public void A_request_header_carries_its_defaults_and_dates_in_round_trip_form()
    {
        var req = new BattleReqParam { _battlePoint = 12, _time = new DateTime(2024, 3, 1, 9, 0, 0, DateTimeKind.Utc) };
        var json = JsonNode.Parse(RecordJson.Serialize(req))!.AsObject();
        Assert.Equal(1, json["_ePlatForm"]!.GetValue<int>());
        // The trailing Z comes from the UTC kind of the date.
        Assert.Equal("2024-03-01T09:00:00Z", json["_time"]!.GetValue<string>());
        Assert.Equal(12, json["_battlePoint"]!.GetValue<long>());
        var version = json["_version"]!.AsObject();
        // These are the defaults compiled into the request, so changing the client version there
        // means changing the numbers here.
        Assert.Equal(1, version["CLIENT_FORCED_VERSION"]!.GetValue<int>());
        Assert.Equal(6, version["CLIENT_MINOR_VERSION"]!.GetValue<int>());
        Assert.Equal(0u, version["XML_CRC"]!.GetValue<uint>());
        Assert.Empty(json["_activeBuffGroup"]!.AsArray());
    }

    [Fact]
    public void A_battle_answer_creates_its_lists_empty()
    {
        var ack = RecordJson.Deserialize<BattleAckParam>("{\"_getExp\":30}");
        Assert.Equal(30, ack._getExp);
        Assert.Empty(ack._items);
        Assert.Empty(ack._getEventBuffSpecificRewardList);
    }

    [Fact]
    public void A_broken_answer_is_an_error_not_a_default()
    {
        Assert.ThrowsAny<JsonException>(() => RecordJson.Deserialize<SampleAck>("{\"_count\":\"many\"}"));
        // The text null is valid JSON, but it is refused, so a caller does not receive a null
        // record.
        Assert.ThrowsAny<JsonException>(() => RecordJson.Deserialize<SampleAck>("null"));
    }

    [Fact]
    public void Enumerations_travel_as_numbers_also_as_map_keys()
    {
        var group = new EventBuffGroup { _groupId = 7 };
        group._buffList[EventBuff.type.exp_reward_up] = [new EventBuff { _type = EventBuff.type.exp_reward_up, _valueList = [0.1m] }];
        var json = JsonNode.Parse(RecordJson.Serialize(group))!.AsObject();
        // JSON keys are strings, so the enum value 101 becomes the key "101", while the same value
        // in _type is a plain number.
        Assert.True(json["_buffList"]!.AsObject().ContainsKey("101"));
        Assert.Equal(101, json["_buffList"]!["101"]![0]!["_type"]!.GetValue<int>());

        var back = RecordJson.Deserialize<EventBuffGroup>(json.ToJsonString());
        // The value is a decimal, so 0.1 returns exactly, without binary rounding.
        Assert.Equal(0.1m, back._buffList[EventBuff.type.exp_reward_up][0]._valueList[0]);
        Assert.True(back._buffList[EventBuff.type.exp_reward_up][0]._conditionList.Count == 0);
        // An enum name as a map key is an error on reading; numbers are the accepted form.
        Assert.ThrowsAny<JsonException>(() => RecordJson.Deserialize<EventBuffGroup>("{\"_buffList\":{\"exp\":[]}}"));
        // An unknown number is not accepted everywhere: 300 is refused for this field, while
        // _result took 40.
        Assert.ThrowsAny<JsonException>(() => RecordJson.Deserialize<GachaGroup>("{\"_gachaType\":300}"));
    }

    [Fact]
    public void Bare_answers_leave_missing_lists_null_and_others_create_them()
    {
        // For these three records null means the key was not sent, so code reading them must check
        // before it loops. GetTowerAck below creates its list and its nested tower itself.
        Assert.Null(RecordJson.Deserialize<GetSkinListAck>("{}").skins);
        Assert.Null(RecordJson.Deserialize<GetCharacterMagicAck>("{}").characterMagics);
        Assert.Null(RecordJson.Deserialize<GetEventListAck>("{}")._strList);
        Assert.Empty(RecordJson.Deserialize<GetTowerAck>("{}")._towerSkillList);
        Assert.Equal(0, RecordJson.Deserialize<GetTowerAck>("{}")._tower._level);
    }

    /// <summary>
    /// Mixed means some but not all pulls are paid by ticket: 4 of 10 is mixed, 10 of 10 and 0 of
    /// 10 are not.
    /// </summary>
    [Theory]
    [InlineData(10, 4, true)]
    [InlineData(10, 10, false)]
    [InlineData(10, 0, false)]
    public void A_pull_request_says_whether_tickets_and_currency_are_mixed(int pulls, int byTicket, bool mixed)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(RecordJson.Serialize(new GachaCharacterReq { _buyCount = pulls, _isItemCount = byTicket }))!;
        // The test never sets _isMixed; the record works it out from the two counts.
        Assert.Equal(mixed, json["_isMixed"]!.GetValue<bool>());
    }

    [Fact]
    public void The_login_reward_and_instant_clear_pairs_travel_with_their_fields()
    {
        // This date has no kind. The comparison is by ticks, so the clock time must come back
        // unshifted.
        var at = new DateTime(2026, 3, 1, 9, 30, 0);
        Assert.Equal(at, RecordJson.Deserialize<LoginRewardReq>(RecordJson.Serialize(new LoginRewardReq { _popupOpenTime = at }))._popupOpenTime);
        var login = RecordJson.Deserialize<LoginRewardAck>(RecordJson.Serialize(new LoginRewardAck
        {
            _itemMoneys = [new ItemMoney { _designId = 2, _count = 50 }], _rewardList = [new ItemReward(2, 50)],
            _adsRewardTimeData = new AdsRewardTimeData { _adsRewardType = PlayAdsReq.AdsRewardType.world },
        }));
        Assert.Equal((2, 50L, 1, PlayAdsReq.AdsRewardType.world),
            (login._itemMoneys[0]._designId, login._itemMoneys[0]._count, login._rewardList.Count, login._adsRewardTimeData._adsRewardType));
        // The list was not filled before sending, and it arrives empty rather than null.
        Assert.Empty(login._items);
        Assert.Equal(7, RecordJson.Deserialize<MissionInstantClearReq>(RecordJson.Serialize(new MissionInstantClearReq { _missionId = 7 }))._missionId);
        var clear = RecordJson.Deserialize<MissionInstantClearAck>(RecordJson.Serialize(new MissionInstantClearAck { _missionData = new MissionData { _missionId = 7 } }));
        Assert.Equal(7, clear._missionData._missionId);
        Assert.Empty(clear._itemMoneys);
    }
}

/// <summary>
/// Compares the warm-up's lists with what reflection finds in the assembly, so a record or login
/// call added later is noticed here without editing a list of names.
/// </summary>
public class ProtocolWarmUpTests
{
    [Fact]
    public void Every_record_of_the_protocol_travels_in_its_empty_form()
    {
        // The start's warm-up writes and reads each one; a record that cannot would only fail on its first call.
        var records = typeof(WWWParam).Assembly.GetTypes().Count(t =>
            !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(WWWParam).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null);
        // Guards the reflection query: if it matched nothing, comparing the two counts could pass
        // without proving anything.
        Assert.True(records > 100, $"{records} records");
        // Run returns how many records it handled, which must equal the number of concrete,
        // non-generic WWWParam types with a parameterless constructor.
        Assert.Equal(records, ProtocolWarmUp.Run());
        // So do the texts answers carry inside them, which the warm-up builds beside the records.
        foreach (var form in ProtocolWarmUp.EmbeddedForms)
            Assert.NotNull(RecordJson.Deserialize(RecordJson.Serialize(Activator.CreateInstance(form)!), form));
    }

    [Fact]
    public void The_start_warms_the_records_of_every_call_of_the_login_batch()
    {
        // The warm-up covers only the way in; a call added to the batch without its records would
        // build their forms on the frame thread of the login.
        foreach (var call in Game.Client.Net.WWWGameDataLoader.SequentialCalls.Concat(Game.Client.Net.WWWGameDataLoader.ParallelCalls))
        {
            // Climbs the base types until it meets the closed form of WWWCall<,>, since a call may
            // derive from it through classes in between. The loop ends with null if there is none.
            var b = call.BaseType;
            while (b != null && !(b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Game.Client.Net.WWWCall<,>))) b = b.BaseType;
            Assert.True(b != null, $"{call.Name} is not a call of a request and an answer record");
            // The two type arguments are the request and the answer record, and both must be in
            // the start list.
            foreach (var record in b!.GetGenericArguments()) Assert.Contains(record, ProtocolWarmUp.StartRecords);
        }
        Assert.Equal(ProtocolWarmUp.StartRecords.Length, ProtocolWarmUp.Run(ProtocolWarmUp.StartRecords));
    }
}
