using System.Globalization;
using System.Xml;
using Engine.Core;

namespace Game.Tests.Tables;

/// <summary>
/// Loads every sample table and checks that every id one table names is present in the table it
/// points into. A broken reference fails with its file, row and column.
/// </summary>
public class ContentCheckTests
{
    /// <summary>A column of a table whose ids must be keys of another table's column.</summary>
    /// <param name="Table">Table class of the rows that name the ids.</param>
    /// <param name="Column">Column holding one id or a comma list of ids.</param>
    /// <param name="Target">Table class the ids point into.</param>
    /// <param name="TargetColumn">Column of the target rows the ids must match.</param>
    /// <param name="ZeroIsNone">An id of 0 (or an empty column) means "none" and is not looked up.</param>
    /// <param name="When">Only rows for which this holds name the target (for example products paid with an item).</param>
    public sealed record Ref(string Table, string Column, string Target, string TargetColumn = "id", bool ZeroIsNone = true,
        Func<XmlElement, bool>? When = null);

    private static int IntOf(XmlElement row, string column) =>
        int.TryParse(row.GetAttribute(column), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private const string Texts = "DesignLanguage";

    /// <summary>
    /// Every cross-table reference of the sample content, one line each. Add a line when a table
    /// gains a column that names another table's rows.
    /// </summary>
    public static readonly IReadOnlyList<Ref> References =
    [
        // skills, buffs, enemy patterns
        new("DesignSkill", "attackEffect", "DesignSkillEffect"),
        new("DesignSkill", "skillFunctionID", "DesignSkillFunction", "skillFunctionId"),
        new("DesignSkillFunction", "buffSkillId", "DesignBuff", "buffSkillId"),
        new("DesignSkillFunction", "arrowEffect", "DesignSkillEffect"),
        new("DesignSkillFunction", "damageEffect", "DesignSkillEffect"),
        new("DesignSkillFunction", "actionEffect", "DesignSkillEffect"),
        new("DesignBuff", "buffEffect", "DesignSkillEffect"),
        new("DesignEnemyPattern", "addSkillId", "DesignSkill"),
        new("DesignEnemyPattern", "activeSkillId", "DesignSkill"),
        new("DesignEnemyPattern", "characterGroupId", "DesignCharacterGroup", "characterGroupId"),
        new("DesignEnemyPattern", "contentsFunctionId", "DesignContentsFunction"),
        // items, team levels, mail, pushes, deletion schedule
        new("DesignItem", "name", Texts),
        new("DesignItem", "description", Texts),
        new("DesignItem", "sellItemType", "DesignItem"),
        new("DesignTeamLevel", "rewardItemType", "DesignItem"),
        new("DesignMailbox", "addresser", Texts),
        new("DesignMailbox", "description", Texts),
        new("DesignRetentionPush", "messageTitleId", Texts),
        new("DesignRetentionPush", "messageId", Texts),
        new("DesignRetentionPush", "mailId", "DesignMailbox"),
        new("DesignRetentionPush", "rewardType", "DesignItem"),
        new("DesignDeleteItemSchedule", "deleteItem", "DesignItem"),
        new("DesignContentsFunction", "description", Texts),
        // heroes and their catalogues
        new("DesignCharacter", "name", Texts),
        new("DesignCharacter", "fame", "DesignCharacterFame"),
        new("DesignCharacter", "attribute", "DesignCharacterAttribute"),
        new("DesignCharacter", "nation", "DesignCharacterNation"),
        new("DesignCharacter", "feature", "DesignCharacterFeature"),
        new("DesignCharacter", "type", "DesignCharacterType"),
        new("DesignCharacter", "attackType", "DesignCharacterAttackType"),
        new("DesignCharacter", "levelupType", "DesignCharacterLevel", "type"),
        new("DesignCharacter", "upgradeType", "DesignCharacterUpgrade", "type"),
        new("DesignCharacter", "enchantType", "DesignCharacterEnchant", "type"),
        new("DesignCharacter", "magicType", "DesignCharacterMagicPrice", "magicType"),
        new("DesignCharacter", "rewardItemType", "DesignItem"),
        new("DesignCharacter", "groundType", "DesignCharacterGroundType", ZeroIsNone: false),
        new("DesignCharacter", "attackGroundType", "DesignCharacterGroundType"),
        new("DesignCharacter", "skill", "DesignSkill"),
        new("DesignCharacter", "arrowEffect", "DesignSkillEffect"),
        new("DesignCharacter", "damageEffect", "DesignSkillEffect"),
        new("DesignCharacter", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignCharacterAttackType", "name", Texts),
        new("DesignCharacterAttribute", "name", Texts),
        new("DesignCharacterFeature", "name", Texts),
        new("DesignCharacterNation", "name", Texts),
        new("DesignCharacterType", "name", Texts),
        new("DesignCharacterGroundType", "name", Texts),
        new("DesignCharacterFame", "name", Texts),
        new("DesignCharacterGrade", "name", Texts),
        new("DesignCharacterGroup", "characterId", "DesignCharacter", ZeroIsNone: false),
        // growth, magic, skins
        new("DesignCharacterLevel", "needItemType", "DesignItem"),
        new("DesignCharacterLevel", "grade", "DesignCharacterGrade", ZeroIsNone: false),
        new("DesignCharacterUpgrade", "needItemType", "DesignItem"),
        new("DesignCharacterUpgrade", "grade", "DesignCharacterGrade", ZeroIsNone: false),
        new("DesignCharacterEnchant", "needItemType", "DesignItem"),
        new("DesignCharacterEnchant", "needItemContentsFunctionType", "DesignContentsFunction"),
        new("DesignCharacterEnchant", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignCharacterMagic", "magicGrade", "DesignCharacterMagicGrade", "characterMagicGrade"),
        new("DesignCharacterMagic", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignCharacterMagicPrice", "needItemType", "DesignItem"),
        new("DesignSkin", "name", Texts),
        new("DesignSkin", "characterId", "DesignCharacter", ZeroIsNone: false),
        new("DesignSkin", "levelupType", "DesignSkinLevelup", "type"),
        new("DesignSkin", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignSkinLevelup", "needItemType", "DesignItem"),
        // tower, slots, stones, modules, tower skills
        new("DesignTower", "needItemType", "DesignItem"),
        new("DesignTowerSlot", "levelupType", "DesignTowerSlotLevel", "levelupType"),
        new("DesignTowerSlot", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignTowerSlotLevel", "needItemType", "DesignItem"),
        new("DesignTowerStone", "slotId", "DesignTowerSlot", ZeroIsNone: false),
        new("DesignTowerStone", "itemId", "DesignItem", ZeroIsNone: false),
        new("DesignTowerStone", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignStone", "name", Texts),
        new("DesignStoneLevel", "stoneID", "DesignStone", ZeroIsNone: false),
        new("DesignTowerModule", "enchantType", "DesignTowerModuleEnchant", "enchantType"),
        new("DesignTowerModule", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignTowerModuleEnchant", "needItemType", "DesignItem"),
        new("DesignTowerSkill", "description", Texts),
        new("DesignTowerSkill", "type", "DesignTowerSkillLevel", "skillType", ZeroIsNone: false),
        new("DesignTowerSkillLevel", "skillType", "DesignTowerSkill", "type", ZeroIsNone: false),
        new("DesignTowerSkillLevel", "needItemType", "DesignItem"),
        // upgrades, altar, relics, collection
        new("DesignUpgrade", "name", Texts),
        new("DesignUpgrade", "levelupType", "DesignUpgradeLevel", "levelupType"),
        new("DesignUpgrade", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignUpgradeLevel", "needItemType", "DesignItem"),
        new("DesignAltarFunction", "name", Texts),
        new("DesignAltarFunction", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignAltarFunctionLevel", "altarFunctionType", "DesignAltarFunction", ZeroIsNone: false),
        new("DesignAltarSacrifice", "needItemType", "DesignItem"),
        new("DesignRelic", "name", Texts),
        new("DesignRelic", "needItemType", "DesignItem"),
        new("DesignRelic", "contentsFunctionType", "DesignContentsFunction"),
        new("DesignCollection", "characterId", "DesignCharacter", ZeroIsNone: false),
        new("DesignCollection", "needGrade", "DesignCharacterGrade", ZeroIsNone: false),
        new("DesignCollection", "rewardItemId", "DesignItem"),
        new("DesignCollection", "rewardContentsFunction", "DesignContentsFunction"),
        // stages and worlds
        new("DesignStage", "world", "DesignWorld", ZeroIsNone: false),
        new("DesignStage", "enemyPattern", "DesignEnemyPattern", "enemyPatternId"),
        new("DesignStage", "characterGroup", "DesignCharacterGroup", "characterGroup"),
        new("DesignStage", "leaderMonster", "DesignCharacter"),
        new("DesignStage", "attribute", "DesignCharacterAttribute"),
        new("DesignStage", "rewardItemType", "DesignItem"),
        new("DesignStage", "randomRewardItemType", "DesignItem"),
        new("DesignStage", "firstRewardItemType", "DesignItem"),
        new("DesignStage", "needItemType", "DesignItem"),
        new("DesignStage", "startConditionValue", "DesignWorld", When: r => IntOf(r, "startCondition") == 1001),
        new("DesignStage", "startConditionValue", "DesignCharacterFame", When: r => IntOf(r, "startCondition") is 1 or 2),
        new("DesignStage", "startConditionValue", "DesignCharacterAttribute", When: r => IntOf(r, "startCondition") is 3 or 4),
        new("DesignStage", "startConditionValue", "DesignCharacterNation", When: r => IntOf(r, "startCondition") is 5 or 6),
        new("DesignStage", "startConditionValue", "DesignTeamLevel", "teamLevel", When: r => IntOf(r, "startCondition") == 1002),
        new("DesignStage", "startConditionValue", "DesignTower", "level", When: r => IntOf(r, "startCondition") == 1003),
        new("DesignWorld", "name", Texts),
        new("DesignWorld", "openWorld", "DesignWorld"),
        new("DesignWorld", "worldmapType", "DesignWorldmapButton", ZeroIsNone: false),
        new("DesignWorld", "schedule", "DesignWorldSchedule"),
        new("DesignWorld", "rewardItemType", "DesignItem"),
        new("DesignWorld", "accessRewardItemType", "DesignItem"),
        new("DesignWorldSchedule", "name", Texts),
        new("DesignWorldmapButton", "btnName", Texts),
        new("DesignWorldmapButton", "conditionValue", "DesignStage", When: r => IntOf(r, "condition") == 2),
        // shop, store products, daily rewards, offers
        new("DesignShop", "name", Texts),
        new("DesignShop", "description", Texts),
        new("DesignShop", "refundNotice", Texts),
        new("DesignShop", "sellType", "DesignItem", When: r => IntOf(r, "sellType") > 0),
        new("DesignShop", "itemType", "DesignItem"),
        new("DesignShop", "androidProductId", "DesignShopIAP"),
        new("DesignShop", "iosProductId", "DesignShopIAP"),
        new("DesignShop", "oneStoreProductId", "DesignShopIAP"),
        new("DesignShop", "mailboxId", "DesignMailbox"),
        new("DesignShop", "functionValue", "DesignSpecialMission", When: r => IntOf(r, "functionType") == 2),
        new("DesignShopCategory", "name", Texts),
        new("DesignShopCategory", "subName", Texts),
        new("DesignShopCategory", "value", "DesignShop"),
        new("DesignShopPopupCategory", "name", Texts),
        new("DesignShopPopupCategory", "subName", Texts),
        new("DesignShopPopupCategory", "value", "DesignShop"),
        new("DesignShopPopupCategory", "openWorld", "DesignWorld"),
        new("DesignShopPopupButton", "btnName", Texts),
        new("DesignShopPopupButton", "titleName", Texts),
        new("DesignShopPopupButton", "popupCategoryGroup", "DesignShopPopupCategory", "popupGroup"),
        new("DesignShopIAP", "tier", "DesignTier"),
        new("DesignShopReward", "shopId", "DesignShop", ZeroIsNone: false),
        new("DesignShopReward", "rewardItemType", "DesignItem"),
        new("DesignShopReward", "mailId", "DesignMailbox"),
        new("DesignInstantShopCategory", "product", "DesignShop"),
        new("DesignInstantShopCategory", "conditionValue1", "DesignWorld", When: r => IntOf(r, "condition") == 2),
        // goals: missions, achievements, special missions
        new("DesignCriteria", "description", Texts),
        new("DesignMission", "name", Texts),
        new("DesignMission", "buttonName", Texts),
        new("DesignMissionList", "missionId", "DesignMission", ZeroIsNone: false),
        new("DesignMissionList", "criteriaType", "DesignCriteria", ZeroIsNone: false),
        new("DesignMissionList", "rewardItemType", "DesignItem"),
        new("DesignMissionList", "criteriaCondition", "DesignWorld", When: r => IntOf(r, "criteriaType") is 54 or 61),
        new("DesignAchievement", "criteriaType", "DesignCriteria", ZeroIsNone: false),
        new("DesignAchievement", "rewardItemType", "DesignItem"),
        new("DesignAchievement", "criteriaCondition", "DesignWorld", When: r => IntOf(r, "criteriaType") is 54 or 61),
        new("DesignSpecialMission", "buttonName", Texts),
        new("DesignSpecialMission", "description", Texts),
        new("DesignSpecialMission", "criteriaType", "DesignCriteria", ZeroIsNone: false),
        new("DesignSpecialMission", "criteriaCondition", "DesignWorld", When: r => IntOf(r, "criteriaType") == 54),
        new("DesignSpecialMission", "rewardItemType", "DesignItem"),
        new("DesignSpecialMission", "premiumRewardItemType", "DesignItem"),
        new("DesignEventBuff", "groupId", "DesignEventBuffGroup", "groupId"),
    ];

    /// <summary>
    /// Bonus rows whose condition names a row of another table: (table, kind column, condition column).
    /// The kind's target type says which table (an item, an attribute, a hero ...).
    /// </summary>
    public static readonly IReadOnlyList<(string Table, string Kind, string Condition)> BonusRows =
    [
        ("DesignEnemyPattern", "contentsFunctionId", "contentsFunctionCondition"),
        ("DesignCharacter", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignCharacterEnchant", "needItemContentsFunctionType", "needItemContentsFunctionCondition"),
        ("DesignCharacterEnchant", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignCharacterMagic", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignSkin", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignTowerSlot", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignTowerStone", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignTowerModule", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignUpgrade", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignAltarFunction", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignRelic", "contentsFunctionType", "contentsFunctionCondition"),
        ("DesignCollection", "rewardContentsFunction", "rewardContentsFunctionCondition"),
    ];

    /// <summary>The sample folder of the main tables.</summary>
    private static string Folder => Path.Combine(ResManager.ContentRoot, "Bundles", "XmlConvert");

    private static string FileOf(string table) => table["Design".Length..] + ".xml";

    private sealed class Sample
    {
        private readonly Dictionary<string, List<XmlElement>?> _rows = new();
        private readonly Dictionary<(string, string), HashSet<string>> _keys = new();

        /// <summary>The rows of a table's sample file; null when the table has no sample file.</summary>
        public List<XmlElement>? Rows(string table)
        {
            if (_rows.TryGetValue(table, out var rows)) return rows;
            var path = Path.Combine(Folder, FileOf(table));
            rows = File.Exists(path) ? TableBase.RowsOf(TableXml.Parse(File.ReadAllText(path), FileOf(table)), table) : null;
            _rows[table] = rows;
            return rows;
        }

        public HashSet<string> Keys(string table, string column)
        {
            if (_keys.TryGetValue((table, column), out var keys)) return keys;
            keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var row in Rows(table) ?? [])
                if (row.HasAttribute(column)) keys.Add(Number(row.GetAttribute(column).Trim()));
            _keys[(table, column)] = keys;
            return keys;
        }
    }

    /// <summary>An id as written, without a decimal tail ("3.0" and "3" are the same id).</summary>
    private static string Number(string text) =>
        decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var d) ? d.ToString("0.#####", CultureInfo.InvariantCulture) : text;

    private static string Where(string table, int index, XmlElement row, string column)
    {
        var key = row.Attributes.Count > 0 ? $" ({row.Attributes[0].Name}=\"{row.Attributes[0].Value}\")" : "";
        return $"{FileOf(table)} row {index + 1}{key} column {column}";
    }

    /// <summary>Every broken reference of the sample content, one line each.</summary>
    private static List<string> BrokenReferences()
    {
        var sample = new Sample();
        var broken = new List<string>();
        foreach (var r in References)
        {
            var rows = sample.Rows(r.Table);
            if (rows == null) { broken.Add($"{FileOf(r.Table)}: no sample file for a listed reference"); continue; }
            if (sample.Rows(r.Target) == null) { broken.Add($"{FileOf(r.Target)}: no sample file, named by {r.Table}.{r.Column}"); continue; }
            var keys = sample.Keys(r.Target, r.TargetColumn);
            for (var i = 0; i < rows.Count; i++)
            {
                if (!rows[i].HasAttribute(r.Column) || (r.When != null && !r.When(rows[i]))) continue;
                foreach (var raw in rows[i].GetAttribute(r.Column).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var id = Number(raw);
                    if (r.ZeroIsNone && id == "0") continue;
                    if (!keys.Contains(id))
                        broken.Add($"{Where(r.Table, i, rows[i], r.Column)}: {id} is not a {r.TargetColumn} of {FileOf(r.Target)}");
                }
            }
        }
        foreach (var (table, kind, condition) in BonusRows)
        {
            var rows = sample.Rows(table) ?? [];
            var kinds = sample.Rows("DesignContentsFunction") ?? [];
            for (var i = 0; i < rows.Count; i++)
            {
                var ks = rows[i].GetAttribute(kind).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var cs = rows[i].GetAttribute(condition).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                for (var k = 0; k < ks.Length && k < cs.Length; k++)
                {
                    var kindRow = kinds.FirstOrDefault(x => Number(x.GetAttribute("id")) == Number(ks[k]));
                    if (kindRow == null) continue; // reported by the kind's own reference line
                    var targetType = (DesignContentsFunction.Data.FunctionTargetType)int.Parse(kindRow.GetAttribute("functionTargetType") is { Length: > 0 } t ? t : "0", CultureInfo.InvariantCulture);
                    var target = DesignContentsFunction.TargetTable(targetType);
                    if (target == null || Number(cs[k]) == "0") continue;
                    if (sample.Rows(target) == null) { broken.Add($"{Where(table, i, rows[i], condition)}: {target} has no sample file"); continue; }
                    if (!sample.Keys(target, "id").Contains(Number(cs[k])))
                        broken.Add($"{Where(table, i, rows[i], condition)}: {cs[k]} is not an id of {FileOf(target)} (bonus kind {ks[k]})");
                }
            }
        }
        return broken;
    }

    [Fact]
    public void The_sample_tables_load_without_a_warning_or_an_error()
    {
        using var w = new TableWorld();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        var bad = w.Lines.Where(l => l.level is LogLevel.Warning or LogLevel.Error).Select(l => l.line).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void Every_id_a_sample_row_names_is_present_in_the_table_it_points_into()
    {
        using var w = new TableWorld();
        var broken = BrokenReferences();
        Assert.True(broken.Count == 0, "broken references:\n" + string.Join("\n", broken));
    }

    [Fact]
    public void Every_player_hero_has_level_rows_up_to_the_cap_of_each_of_its_grades_and_enemies_have_a_grade_row()
    {
        using var w = new TableWorld();
        w.Registry.LoadData();
        var levels = TableManager.Get<DesignCharacterLevel>()!;
        var upgrades = TableManager.Get<DesignCharacterUpgrade>()!;
        var grades = TableManager.Get<DesignCharacterGrade>()!.GradeCount;
        var gaps = new List<string>();
        foreach (var hero in TableManager.Get<DesignCharacter>()!.DataList)
        {
            if (upgrades.GetData(hero._upgradeType, 1) == null) { gaps.Add($"hero {hero._id}: no grade 1 of upgrade type {hero._upgradeType}"); continue; }
            if (hero._strBookOpen.Length == 0) continue; // enemies grow by their level alone
            for (var grade = 1; grade <= grades; grade++)
            {
                var up = upgrades.GetData(hero._upgradeType, grade);
                if (up == null) { gaps.Add($"hero {hero._id}: no grade {grade} of upgrade type {hero._upgradeType}"); continue; }
                for (var level = 1; level <= up._maxLevel; level++)
                    if (levels.GetData(hero._levelUpType, grade, level) == null)
                        gaps.Add($"hero {hero._id}: no level {level} at grade {grade} of level type {hero._levelUpType}");
            }
        }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps.Take(20)));
    }

    [Fact]
    public void Every_wave_of_a_stage_finds_its_enemy_in_the_stage_hero_group()
    {
        using var w = new TableWorld();
        w.Registry.LoadData();
        var patterns = TableManager.Get<DesignEnemyPattern>()!;
        var groups = TableManager.Get<DesignCharacterGroup>()!;
        var stages = new Sample().Rows("DesignStage") ?? [];
        var gaps = new List<string>();
        for (var i = 0; i < stages.Count; i++)
        {
            var group = int.Parse(stages[i].GetAttribute("characterGroup") is { Length: > 0 } g ? g : "0", CultureInfo.InvariantCulture);
            foreach (var id in stages[i].GetAttribute("enemyPattern").Split(',', StringSplitOptions.RemoveEmptyEntries))
                foreach (var wave in patterns.GetData(int.Parse(id, CultureInfo.InvariantCulture)) ?? [])
                    if (groups.GetData(group, wave._characterGroupId) == null)
                        gaps.Add($"{Where("DesignStage", i, stages[i], "characterGroup")}: group {group} has no place {wave._characterGroupId} (pattern {id}, row id {wave._id})");
        }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }

    [Fact]
    public void A_broken_reference_is_reported_with_its_file_row_and_column()
    {
        using var w = new TableWorld();
        var dir = Directory.CreateTempSubdirectory("content-check");
        try
        {
            var main = Path.Combine(dir.FullName, "Bundles", "XmlConvert");
            Directory.CreateDirectory(main);
            foreach (var f in Directory.GetFiles(Folder)) File.Copy(f, Path.Combine(main, Path.GetFileName(f)));
            var skills = Path.Combine(main, "Skill.xml");
            var doc = TableXml.Parse(File.ReadAllText(skills), "Skill.xml");
            var second = (XmlElement)doc.SelectNodes("/Root/*")![1]!;
            second.SetAttribute("skillFunctionID", "987654");
            doc.Save(skills);
            ResManager.ContentRoot = dir.FullName;
            var broken = BrokenReferences();
            var line = Assert.Single(broken);
            Assert.StartsWith("Skill.xml row 2 (id=", line);
            Assert.Contains("column skillFunctionID: 987654 is not a skillFunctionId of SkillFunction.xml", line);
        }
        finally
        {
            ResManager.ResetContentRoot();
            dir.Delete(true);
        }
    }
}
