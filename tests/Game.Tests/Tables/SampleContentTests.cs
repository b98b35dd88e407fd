/*
 * Checks the sample content as a whole, to catch rows that load well but do not fit each other.
 * Loaded builds a TableWorld at a chosen moment and loads the common tables and then the main
 * ones; the tests then read them through TableManager.Get. Many results depend on the clock, so
 * the default moment lies inside the festival's opening hours. Where shop or stage state matters,
 * the singletons are reset at both ends of the test. The bonus checks share BonusValues, which
 * gathers amounts from all tables with a source text for the failure message.
 */
namespace Game.Tests.Tables;

/// <summary>The sample content plays as a small game: the worlds, the shop and the goals hang together.</summary>
public class SampleContentTests
{
    // Saturday 2026-12-26 12:30 on the game clock.
    private static readonly DateTime SaturdayNoonUtc = new(2026, 12, 26, 3, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// The caller owns the returned world and disposes it. Without an argument the clock stands at
    /// the Saturday above; a test about other dates passes its own UTC time.
    /// </summary>
    private static TableWorld Loaded(DateTime? utc = null)
    {
        var w = new TableWorld(utc ?? SaturdayNoonUtc);
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        return w;
    }

    [Fact]
    public void Every_table_of_the_game_loads_from_the_sample()
    {
        using var w = Loaded();
        // The fixed number has to change whenever a table is added to or taken from the game,
        // while the next check ties the loaded tables to the two lists whatever their length.
        Assert.Equal(71, w.Registry.Tables.Count());
        Assert.Equal(TableManager.CommonTables.Count + TableManager.MainTables.Count, w.Registry.Tables.Count());
    }

    [Fact]
    public void Three_worlds_a_long_campaign_a_timed_festival_and_an_idle_spire()
    {
        using var w = Loaded();
        var worlds = TableManager.Get<DesignWorld>()!;
        var stages = TableManager.Get<DesignStage>()!;
        var campaign = worlds.GetData(1)!;
        Assert.Equal(DesignWorld.Data.WorldType.Normal, campaign._worldType);
        Assert.True(stages.GetLastStage(1) >= 10);
        var id = stages.GetStage(1, 1)!._id;
        var walked = 1;
        // Follows the chain of next stages until an id of 0 ends it. The count starts at 1 for the
        // first stage, so it equals the last stage number only if the chain is as long as the
        // world. The walk relies on the chain never leading back to an earlier stage.
        while (stages.GetData(id)!.NextOpenStageId() is var next and > 0) { id = next; walked++; }
        Assert.Equal(stages.GetLastStage(1), walked);
        Assert.Equal("Verdant Plains", TableManager.NameText("DesignWorld", 1));

        var festival = worlds.GetData(2)!;
        Assert.Equal(DesignWorld.Data.WorldType.Event, festival._worldType);
        Assert.Equal(DesignWorld.Data.WorldEvent.TimeEvent, festival.GetWorldEvent());
        Assert.True(festival.IsActiveTime(Util.GetCurrentTime(), out var day, out var start, out var end));
        // Day 6 is Saturday, and 12:30 lies in the window from 12:00 to 14:00. The out values
        // describe the window that is open now.
        Assert.Equal((6, "12:00", "14:00"), (day, start?.ToString(), end?.ToString()));
        Assert.False(festival.IsActiveTime(Util.GetCurrentTime().AddHours(3))); // 15:30, between the windows
        Assert.False(festival.IsActiveTime(Util.GetCurrentTime().AddDays(2))); // Monday
        Assert.Equal(0, stages.GetData(201)!.NextOpenStageId()); // the festival branches after its first stage
        // Stage 202 leads to 204 and passes over 203, so the next stage comes from the row and not
        // from adding 1 to the id.
        Assert.Equal(204, stages.GetData(202)!.NextOpenStageId());
        Assert.True(stages.GetData(205)!.IsHidden());

        // This index is expected to hold just the idle world, whose stages must all pay an access
        // reward. The campaign's stages need a wave time instead.
        Assert.Equal([3], worlds._accessRewardWorldIds);
        Assert.All(stages.GetDataFromWorld(3)!.Values, s => Assert.True(s._accessRewardItemValue > 0));
        Assert.All(stages.GetDataFromWorld(1)!.Values, s => Assert.True(s.GetWaveTime() > 0));
    }

    [Theory]
    [InlineData(DesignWorld.Data.WorldMakeType.World)]
    [InlineData(DesignWorld.Data.WorldMakeType.Fragment)]
    [InlineData(DesignWorld.Data.WorldMakeType.Tower)]
    public void Every_map_kind_has_an_event_world_on_a_schedule_with_stages_its_map_can_lay_out(DesignWorld.Data.WorldMakeType kind)
    {
        using var w = Loaded();
        var stages = TableManager.Get<DesignStage>()!;
        var worlds = TableManager.Get<DesignWorld>()!.DataList
            .Where(x => x._worldType == DesignWorld.Data.WorldType.Event && x._worldMakeType == kind).ToList();
        // Without this check the loop would pass when a map kind has no event world at all.
        Assert.NotEmpty(worlds);
        foreach (var world in worlds)
        {
            var where = $"World.xml world {world._id}";
            Assert.True(TableManager.Get<DesignWorldSchedule>()!.GetData(world._schedule) != null, $"{where}: schedule {world._schedule} is not in WorldSchedule.xml");
            // Open at some hour of the coming week, so the sample game reaches the map.
            var now = Util.GetCurrentTime();
            // Tries 168 moments one hour apart, from now to 167 hours ahead. The clock stands at
            // 12:30, so each try falls on a half hour, and a window that covers none of these
            // would count as never open.
            Assert.True(Enumerable.Range(0, 7 * 24).Any(h => world.IsActiveTime(now.AddHours(h))), $"{where} never opens in the coming week");
            // A world without stages may give null here. An empty list takes its place, so the
            // next check fails with the world's name and not with a null reference.
            var rows = stages.GetDataFromWorld(world._id)?.Values.ToList() ?? [];
            Assert.True(rows.Count > 0, $"{where} has no stages");
            // The stages of a world must be numbered from 1 without gaps or repeats: three rows
            // numbered 1, 2 and 4 fail against 1, 2 and 3.
            Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r._stage).Order());
            if (kind == DesignWorld.Data.WorldMakeType.Fragment)
                // The tile map reads x and y as a tile's column and row, not as a position.
                Assert.All(rows, r => Assert.True(Math.Abs(r._x) <= 20 && Math.Abs(r._y) <= 20 && r._x == (int)r._x && r._y == (int)r._y,
                    $"Stage.xml stage {r._id}: x {r._x}, y {r._y} are no tile column and row"));
            // A tower needs both its top and its bottom decoration, each switched on and with a
            // folder and prefab that load.
            if (kind == DesignWorld.Data.WorldMakeType.Tower)
                foreach (var deco in new[] { world._towerDecoTop, world._towerDecoBottom })
                    Assert.True(deco.IsActive && ResManager.GetObject(deco._folder!, deco._prefab!) != null, $"{where}: tower decoration {deco._folder}{deco._prefab} does not load");
        }
    }

    [Fact]
    public void The_shop_sells_a_dozen_products_in_its_categories()
    {
        using var w = Loaded();
        // Shop and stage state live in singletons, so a purchase or a cleared stage from elsewhere
        // could change what is on offer here.
        ShopManager.Reset();
        StageManager.Reset();
        var shop = TableManager.Get<DesignShop>()!;
        Assert.True(shop.DataList.Count >= 12);
        var categories = TableManager.Get<DesignShopCategory>()!;
        Assert.Equal([1, 2, 3], categories.GetActiveCategoryGroup(0).Select(c => c._id));
        var child = Assert.Single(categories.GetData(2)!._childDataList);
        // A child category's id is its parent's plus 100000001, so category 2 has the child
        // 100000003.
        Assert.Equal(2 + 100000001, child._id);
        var premium = shop.GetDataForSpecialMission(1)!;
        Assert.Equal(1009, premium._id);
        Assert.NotNull(premium.GetActiveSpecificSaleDate());
        Assert.Contains("1009", categories.GetData(2)!.GetShopIdList());
        // The product list follows the clock at the time of the call, so product 1009 drops out
        // without loading the tables again. The clock stays on this November Friday for the rest
        // of the test.
        w.Host.SetWallClock(new DateTime(2026, 11, 20, 3, 0, 0, DateTimeKind.Utc)); // before the pass's sale window
        Assert.DoesNotContain("1009", categories.GetData(2)!.GetShopIdList());
        Assert.Equal([1006, 1007], shop.GetStepUpData(1)!.Values.Select(p => p._id));
        // Product 1008 pays out over several days, and its last reward falls on day 30.
        Assert.Equal(30, TableManager.Get<DesignShopReward>()!.GetMaxRewardDay(1008));
        Assert.Equal("com.sample.towerheroes.gem_pile", shop.GetData(1004)!.GetIAP(DesignShopIAP.Data.eMarketType.Google)!._productValue);
        Assert.True(shop.GetData(1005)!.IsStorageWarningLabel());
        Assert.Equal(DesignShop.Data.BuyType.Ads, shop.GetData(1003)!.GetBuyType());
        Assert.Equal([1], TableManager.Get<DesignInstantShopCategory>()!.CreateShop(DesignInstantShopCategory.eCondition.LevelUp, [5]).Select(o => o._id));
        Assert.Same(categories.GetData(3), categories.GetActiveCategoryGroupByItemId(21)); // where action points are sold
        Assert.Null(TableManager.Get<DesignShopPopupButton>()!.GetActiveData(TableManager.Get<DesignShopPopupCategory>()!.GetData(1)!)); // the festival world is not open
        ShopManager.Reset();
        StageManager.Reset();
    }

    [Fact]
    public void Tower_skills_describe_every_level_in_both_languages()
    {
        using var w = Loaded();
        var levels = TableManager.Get<DesignTowerSkillLevel>()!;
        // Goes through the skill types of the enum and not through the table, so a new type
        // without level rows fails here.
        foreach (var kind in Enum.GetValues<DesignTowerSkill.Data.SkillType>())
        {
            var list = levels.GetTypeList(kind)!;
            Assert.Equal(5, list.Count);
            // A brace left in the text would mean that a placeholder was not filled from the
            // level's values.
            Assert.DoesNotContain("{", list[1].GetDescription());
        }
        Assert.Equal("Strikes within 200 m for 150 damage and stuns for 0.75 s.", levels.GetData(DesignTowerSkill.Data.SkillType.Thunderbolt, 1)!.GetDescription());
        Option.SetLanguage(SupportLanguage.Language.Korean);
        // The order counts: the language is changed first, so that the refreshed descriptions are
        // Korean. The levels table fetched earlier is the one read afterwards, which shows that it
        // gets the new text without another load.
        TableManager.Get<DesignTowerSkill>()!.RefreshDescription();
        Assert.StartsWith("200m 안을", levels.GetData(DesignTowerSkill.Data.SkillType.Thunderbolt, 1)!.GetDescription());
        Assert.NotNull(TableManager.Get<DesignTower>()!.GetData(1)!.GetNextLevel());
    }

    /// <summary>
    /// An enemy walks up until its own reach (its row's attack distance) touches the target and then
    /// strikes with its skills, whose hits reach only as far ahead as each skill's first distance. An
    /// enemy that stops farther away than its skills reach plays its attack on the tower without a
    /// hit (the early bosses stopped at 170 and 160 with skills reaching 150): a battle left to the
    /// tower alone dragged on for a quarter of an hour while the boss never touched it.
    /// </summary>
    [Fact]
    public void Every_enemy_stops_where_its_attacks_reach()
    {
        using var w = Loaded();
        var heroes = TableManager.Get<DesignCharacter>()!;
        var skills = TableManager.Get<DesignSkill>()!;
        var problems = new List<string>();
        // Takes the characters that stand in a group, each once however many groups name it.
        // Characters outside the groups are not checked.
        foreach (var id in TableManager.Get<DesignCharacterGroup>()!.DataList.Select(g => g._characterId).Distinct())
        {
            var hero = heroes.GetData(id)!;
            foreach (var skillId in hero._skill)
            {
                var levels = new List<int>();
                var functions = new List<DesignSkillFunction.Data>();
                // GetSkillFunction fills the two lists handed to it, and only the functions are
                // used here. An unknown skill id skips the call, so the lists stay empty and the
                // skill reports nothing.
                skills.GetData(skillId)?.GetSkillFunction(levels, functions);
                // Only functions aimed at the enemy team with at least two distances count, and
                // the first distance is the reach. A reach equal to the stopping distance is
                // enough; only a shorter one is reported.
                foreach (var f in functions.Where(f => f._targetTeam == DesignSkillFunction.Data.TargetTeam.Enemy && f._attackDistance.Count >= 2))
                    if (f._attackDistance[0] < hero._attackDistance)
                        problems.Add($"Character.xml {id}: stops at {hero._attackDistance}, its skill {skillId} (function {f._id}) reaches {f._attackDistance[0]}");
            }
        }
        // The problems are collected first, so one run names every enemy to adjust and not just
        // the first.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Each_world_map_button_lists_event_worlds_of_its_own()
    {
        // The world popup of a button lists only event worlds, so a button with none opens an empty list.
        using var w = Loaded();
        var worlds = TableManager.Get<DesignWorld>()!;
        // A button's row id is the map type that worlds are grouped by. A type without worlds may
        // give null, and the comparison with true turns that into a failure with the button's
        // name.
        foreach (var button in TableManager.Get<DesignWorldmapButton>()!.DataList)
            Assert.True(worlds.GetWorldMapTypeList(button._id)?.Any(x => x._worldType == DesignWorld.Data.WorldType.Event) == true,
                $"WorldmapButton.xml row {button._id} ({TableManager.String(button._name)}) lists no event world (World.xml worldmapType)");
    }

    [Fact]
    public void Each_research_tab_offers_an_upgrade_from_the_first_team_level()
    {
        // A tab without a reachable upgrade lists nothing and keeps the last tab's upgrade in its information.
        using var w = Loaded();
        var rows = TableManager.Get<DesignUpgrade>()!.DataList;
        // Team levels start at 1, so a need of 1 or less is open from the beginning, including
        // rows that leave the column at 0.
        foreach (var tab in new[] { DesignUpgrade.Data.Type.Production, DesignUpgrade.Data.Type.Summons, DesignUpgrade.Data.Type.Character })
            Assert.True(rows.Any(r => r._type == tab && r._needTeamLevel <= 1), $"Upgrade.xml: no upgrade of type {(int)tab} ({tab}) at needTeamLevel 1");
    }

    [Fact]
    public void Each_achievement_tab_holds_goals_of_its_own_kind()
    {
        // The tabs are the categories: 1 the account, 2 the heroes, 3 the battles.
        static int Kind(DesignCriteria.Data.TYPE t)
        {
            // The kind is read from the enum member's name, so the names carry meaning here. The
            // hero test comes first: a name that starts with Battle but contains _Character
            // belongs to tab 2, not 3. Whatever matches neither test falls to the account tab,
            // including a new kind named otherwise.
            var name = t.ToString();
            if (name.StartsWith("Character", StringComparison.Ordinal) || name.Contains("_Character", StringComparison.Ordinal)) return 2;
            if (name.StartsWith("Battle", StringComparison.Ordinal) || name.StartsWith("Clear", StringComparison.Ordinal) || name.StartsWith("Use_Central_Skill", StringComparison.Ordinal)) return 3;
            return 1;
        }
        using var w = Loaded();
        var rows = TableManager.Get<DesignAchievement>()!.DataList;
        foreach (var row in rows)
            Assert.True(Kind((DesignCriteria.Data.TYPE)row._criteriaData._type) == row._category,
                $"Achievement.xml row {row._id}: {(DesignCriteria.Data.TYPE)row._criteriaData._type} is a goal of tab {Kind((DesignCriteria.Data.TYPE)row._criteriaData._type)}, not {row._category}");
        // Each of the three tabs needs at least one row, and no row may name a fourth.
        Assert.Equal([1, 2, 3], rows.Select(r => r._category).Distinct().Order());
    }

    [Fact]
    public void Goals_name_their_worlds_and_chain_their_steps()
    {
        using var w = Loaded();
        var entries = TableManager.Get<DesignMissionList>()!;
        Assert.Equal(4, entries.GetMissionListWithMissionId(1).Count);
        // Single throws unless exactly one entry of board 2 asks to clear stages, so adding a
        // second one breaks this test.
        var clear = entries.GetMissionListFromCriteria(2, (int)DesignCriteria.Data.TYPE.Clear_Stage).Single();
        // The world's name in the text comes from the goal's condition, which shows that the
        // criteria text and the world names fit together.
        Assert.Equal("Clear stages of Verdant Plains", TableManager.GetCriteriaDesc(clear._criteriaData));
        var boards = TableManager.Get<DesignMission>()!;
        Assert.Same(boards.GetData(3), boards.GetNextStep(2));
        var ach = TableManager.Get<DesignAchievement>()!;
        Assert.Equal([2, 3], new[] { ach.GetData(1)!.GetNextStep()!._id, ach.GetData(2)!.GetNextStep()!._id });
        var pass = TableManager.Get<DesignSpecialMission>()!;
        Assert.Equal([1], pass.GetMissionList(Util.GetCurrentTime()).Select(p => p._id));
        // These are the goal values of the pass's steps in order, so changing the steps in the
        // sample means changing this list.
        Assert.Equal([1, 2, 3, 5, 7], pass.GetRewardDataList(1)!.Select(s => s._criteriaValue));
        Assert.True(pass.GetData(1)!.IsBuy());
    }

    /// <summary>
    /// The dates range from the sample's own year to a leap day decades later, each at 12:30 on the
    /// game clock. They fail when content carries an end date that some of them have already
    /// passed.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 26)]
    [InlineData(2031, 7, 2)]
    [InlineData(2080, 2, 29)]
    public void Events_skins_and_the_festival_stay_on_offer_on_any_date(int y, int m, int d)
    {
        using var w = Loaded(new DateTime(y, m, d, 3, 30, 0, DateTimeKind.Utc));
        ShopManager.Reset();
        StageManager.Reset();
        var now = Util.GetCurrentTime();
        var groups = TableManager.Get<DesignEventBuffGroup>()!;
        // Weekdays run from 0 to 6, so a larger number matches no single day.
        Assert.Contains(groups.DataList, g => g._isActive && g._startTime <= now && now <= g._endTime && g._dayOfWeek > 6); // every day
        Assert.All(groups.DataList, g => Assert.NotEmpty(TableManager.Get<DesignEventBuff>()!.GetDataList(g._groupId)));
        Assert.Same(TableManager.Get<DesignSkin>()!.GetData(5001), DesignSkin.GetActiveByShopId(1011)); // the skin product
        Assert.True(TableManager.Get<DesignShop>()!.GetData(1011)!.IsActive());
        Assert.Equal(DesignShop.Data.FunctionType.CharacterSkin, TableManager.Get<DesignShop>()!.GetData(1011)!._functionType);
        Assert.NotEmpty(TableManager.Get<DesignSpecialMission>()!.GetMissionList(now));
        Assert.True(TableManager.Get<DesignMission>()!.GetData(4)!._endDate > now);
        // The world's end date must lie more than a year past the tested day, for the last case
        // beyond February 2081. Its opening hours come from the schedule.
        Assert.True(TableManager.Get<DesignWorld>()!.GetData(2)!._endDate > now.AddYears(1)); // the festival repeats by weekday and hour
        Assert.NotNull(TableManager.Get<DesignCharacter>()!.GetData(TableManager.Get<DesignItem>()!.GetData(141)!._useFunctionValue)); // the summon ticket's hero
        ShopManager.Reset();
        StageManager.Reset();
    }

    /// <summary>
    /// Every bonus value a player can come to hold, named by where it is written: the rows of every
    /// table, and the amounts the level tables make of them (skins, upgrades, slots, modules, altar).
    /// </summary>
    private static List<(string where, ContentsFunctionData row)> BonusValues()
    {
        // Collects in two passes: first the bonus lists as the rows hold them, then the amounts at
        // each level, since a value that is fine in its row can grow past a limit when levels are
        // added.
        var found = new List<(string, ContentsFunctionData)>();
        foreach (var table in TableManager.Instance.Tables)
        {
            // Tables are read by reflection, so a new table with a DataList property joins the
            // checks by itself. One without such a property is skipped.
            if (table.GetType().GetProperty("DataList")?.GetValue(table) is not System.Collections.IEnumerable rows) continue;
            var n = 0;
            foreach (var row in rows)
            {
                n++;
                // Rows without an _id field are named by their place, counted from 1, so that a
                // failure can still be found in the table.
                var id = row.GetType().GetField("_id")?.GetValue(row) ?? $"#{n}";
                // GetFields returns public fields only. A bonus list kept in a property or a
                // private field would not be found here.
                foreach (var field in row.GetType().GetFields())
                    if (field.GetValue(row) is IEnumerable<ContentsFunctionData> list)
                        found.AddRange(list.Select(b => ($"{table.GetType().Name} {id} {field.Name}", b)));
            }
        }
        ContentsFunctionData Row(int type, float value) => new() { _designId = type, _value = value };
        var skinLevels = TableManager.Get<DesignSkinLevelup>()!.DataList;
        // A skin takes the level rows of its own level-up type, and each level adds its factor
        // times the bonus's plus value: 0.1 with a plus of 0.01 at factor 5 gives 0.15. The sum is
        // made in decimal, which keeps binary rounding out of amounts close to a limit.
        foreach (var skin in TableManager.Get<DesignSkin>()!.DataList)
        foreach (var level in skinLevels.Where(l => l._type == skin._levelupType))
        foreach (var b in skin._contentsFunctionData)
            found.Add(($"DesignSkin {skin._id} at level {level._level}", Row(b._designId, (float)((decimal)b._value + (decimal)b._valuePlus * level._plusStat))));
        // An upgrade computes its amount itself, so its levels are counted from 1 up to and
        // including MaxLevel.
        foreach (var upgrade in TableManager.Get<DesignUpgrade>()!.DataList)
            for (var level = 1; level <= upgrade.MaxLevel(); level++)
                found.Add(($"DesignUpgrade {upgrade._id} at level {level}", Row(upgrade._contentsFunctionType, upgrade.GetFunctionValue(level))));
        // Slots, modules and altar functions are each joined to their level table by a type
        // column. If no level row has the matching type, nothing is added for that entry, and only
        // the amounts in its own row are checked.
        foreach (var slot in TableManager.Get<DesignTowerSlot>()!.DataList)
        foreach (var level in TableManager.Get<DesignTowerSlotLevel>()!.DataList.Where(l => l._levelUpType == slot._levelUpType))
            found.AddRange(slot.GetContentsFunction(level._level).Select(b => ($"DesignTowerSlot {slot._id} at level {level._level}", b)));
        foreach (var module in TableManager.Get<DesignTowerModule>()!.DataList)
        foreach (var level in TableManager.Get<DesignTowerModuleEnchant>()!.DataList.Where(l => l._enchantType == module._enchantType))
            found.AddRange(module.GetContentsFunction(level._enchantLevel).Select(b => ($"DesignTowerModule {module._id} at enchant {level._enchantLevel}", b)));
        foreach (var altar in TableManager.Get<DesignAltarFunction>()!.DataList)
        foreach (var level in TableManager.Get<DesignAltarFunctionLevel>()!.DataList.Where(l => l._altarFunctionType == altar._id))
            found.AddRange(altar.GetContentsFunction(level._functionLevel).Select(b => ($"DesignAltarFunction {altar._id} at level {level._functionLevel}", b)));
        return found;
    }

    [Fact]
    public void Multiplying_bonuses_are_written_as_fractions_and_cuts_as_cuts()
    {
        using var w = Loaded();
        var kinds = TableManager.Get<DesignContentsFunction>()!;
        // Each source text begins with the table's type name and a space. The coverage check below
        // splits on that space, so the form of the text matters.
        var values = BonusValues();
        // The walk reaches every table that writes bonus rows, so none of them escapes the checks below.
        Assert.Superset(new HashSet<string> { "DesignCharacter", "DesignCharacterEnchant", "DesignCharacterMagic", "DesignCollection",
                "DesignEnemyPattern", "DesignRelic", "DesignSkin", "DesignTowerModule", "DesignTowerSlot", "DesignTowerStone",
                "DesignUpgrade", "DesignAltarFunction" },
            values.Select(v => v.where.Split(' ')[0]).ToHashSet());

        // (base + sums) x (1 + multiplies): a whole percent written as 5 would make x6 of the stat.
        var multiply = values.Where(v => kinds.GetData(v.row._designId)?._formatType == DesignContentsFunction.Data.FormatType.Multiply).ToList();
        Assert.NotEmpty(multiply);
        // The sign does not matter, and exactly 1, which doubles the stat, is still accepted. So
        // 0.05 passes for five percent, while 5 is reported.
        Assert.Empty(multiply.Where(v => Math.Abs(v.row._value) > 1f).Select(v => $"{v.where}: {v.row._value} on bonus {v.row._designId}"));

        // A kind whose text reads as a cut ("Damage taken -5%") shows the amount without its sign, and the
        // rules add it as it stands: written positive it would raise what it claims to lower.
        var cuts = kinds.DataList.Where(k => TableManager.String(k._description).Contains("-{0")).Select(k => k._id).ToHashSet();
        // Kind 52 is known to read as a cut. If a change of wording hid the cuts from the search,
        // the set would be empty and the next check would pass without testing anything.
        Assert.Contains(52, cuts);
        Assert.Empty(values.Where(v => cuts.Contains(v.row._designId) && v.row._value > 0f).Select(v => $"{v.where}: {v.row._value} on bonus {v.row._designId}"));

        // The hot-time factors are fractions of the base as well (base x factor is what they add).
        var hot = TableManager.Get<DesignEventBuff>()!.DataList.SelectMany(b => b._strValueList.Split(',').Select(x => (b, x: decimal.Parse(x, System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Empty(hot.Where(h => Math.Abs(h.x) > 1m).Select(h => $"DesignEventBuff {h.b._idx}: {h.x}"));
    }

    [Fact]
    public void Multiplying_bonus_texts_read_their_fraction_as_a_percent()
    {
        using var w = Loaded();
        var kinds = TableManager.Get<DesignContentsFunction>()!;
        foreach (var kind in kinds.DataList.Where(k => k._formatType == DesignContentsFunction.Data.FormatType.Multiply))
        {
            // 0.145 has a digit beyond the whole percent, so the text must read 14.5%: rounding to
            // 14% or 15% fails, and so does showing the raw fraction. The condition of 1 gives
            // texts that name a hero group something to name.
            var text = TableManager.GetContentsFunctionDesc(new ContentsFunctionData { _designId = kind._id, _condition = 1, _value = 0.145f });
            Assert.True(text.Contains("14.5%") && !text.Contains("0.145"), $"ContentsFunction.xml {kind._id}: text {kind._description} reads \"{text}\"");
        }
        Assert.Equal("Attack of Fire heroes +5%", TableManager.GetContentsFunctionDesc(new ContentsFunctionData { _designId = 141, _condition = 1, _value = 0.05f }));
        // The minus sign belongs to the text and the amount is shown without its own, so -0.08
        // reads as -8% and not with two signs.
        Assert.Equal("Damage taken -8%", TableManager.GetContentsFunctionDesc(new ContentsFunctionData { _designId = 52, _value = -0.08f }));
        Assert.Equal("Max action points +2", TableManager.GetContentsFunctionDesc(new ContentsFunctionData { _designId = 1, _value = 2 })); // a summed kind as it stands
        Option.SetLanguage(SupportLanguage.Language.Korean);
        // The Korean text must turn the fraction into a percent as well, since each language has
        // its own format text.
        Assert.EndsWith("+5%", TableManager.GetContentsFunctionDesc(new ContentsFunctionData { _designId = 41, _value = 0.05f }));
    }
}
