/*
 * Checks the sample content in two ways: by reading the XML files straight from the sample folder,
 * and by loading them through the game's table registry and asking the loaded tables. Static lists
 * say which columns point into which tables, and private check methods walk them and return a list
 * of readable problem lines. A fact for the real sample asserts that such a list is empty, and
 * companion facts damage the data or shift the date to show that a check does report. The XML
 * checks depend on the static content root, which one fact redirects and must restore. The checks
 * that call TableManager need a TableWorld that has already loaded its data.
 */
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

    /// <summary>
    /// Reads a cell for the When conditions of the reference list. An absent attribute reads as an
    /// empty string, fails to parse and counts as 0, as does text with a decimal part or spaces,
    /// because the style admits a leading sign and digits.
    /// </summary>
    private static int IntOf(XmlElement row, string column) =>
        int.TryParse(row.GetAttribute(column), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Target table of the references whose ids are text ids. FileOf turns it into Language.xml in
    /// the reports.
    /// </summary>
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
        new("DesignTowerSkill", "attackEffect", "DesignSkillEffect"),
        new("DesignTowerSkill", "effect", "DesignSkillEffect"),
        new("DesignEnemyPattern", "addSkillId", "DesignSkill"),
        new("DesignEnemyPattern", "activeSkillId", "DesignSkill"),
        new("DesignEnemyPattern", "characterGroupId", "DesignCharacterGroup", "characterGroupId"),
        new("DesignEnemyPattern", "contentsFunctionId", "DesignContentsFunction"),
        // items, team levels, mail, pushes, deletion schedule
        new("DesignItem", "name", Texts),
        new("DesignItem", "description", Texts),
        new("DesignItem", "sellItemType", "DesignItem"),
        new("DesignItem", "useFunctionValue", "DesignCharacter", When: r => IntOf(r, "useFunctionType") == 1), // the hero a summon ticket shows
        new("DesignItem", "useFunctionValue", "DesignSkin", When: r => IntOf(r, "useFunctionType") == 3),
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
        new("DesignSkin", "shopId", "DesignShop"),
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
        new("DesignEventBuff", "strNameList", Texts),
        new("DesignEventBuffGroup", "strNameList", Texts),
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

    /// <summary>
    /// Cuts the six characters of "Design" by length without comparing them, so DesignSkill gives
    /// Skill.xml. A table name in the lists must therefore carry that prefix, or the file name
    /// comes out wrong.
    /// </summary>
    private static string FileOf(string table) => table["Design".Length..] + ".xml";

    /// <summary>
    /// Reads each table file at most once per instance and remembers its rows and key sets. The
    /// folder is worked out from the content root when a file is first asked for, so a check that
    /// must see a changed root or changed files needs a new instance.
    /// </summary>
    private sealed class Sample
    {
        /// <summary>
        /// A null value records that the file was looked for and not found, which differs from a
        /// table that has not been asked for yet.
        /// </summary>
        private readonly Dictionary<string, List<XmlElement>?> _rows = new();
        /// <summary>
        /// Keyed by table and column because one table can be a target through several columns,
        /// such as DesignSkill by id and DesignCharacterGroup by both characterGroupId and
        /// characterGroup.
        /// </summary>
        private readonly Dictionary<(string, string), HashSet<string>> _keys = new();

        /// <summary>The rows of a table's sample file; null when the table has no sample file.</summary>
        public List<XmlElement>? Rows(string table)
        {
            // Also returns a remembered null, so a missing file is not searched for again.
            if (_rows.TryGetValue(table, out var rows)) return rows;
            var path = Path.Combine(Folder, FileOf(table));
            rows = File.Exists(path) ? TableBase.RowsOf(TableXml.Parse(File.ReadAllText(path), FileOf(table)), table) : null;
            _rows[table] = rows;
            return rows;
        }

        /// <summary>
        /// Returns the ids of one column in the normal form of Number, so that "3.0" in a target
        /// row matches "3" in a naming row. A table without a file gives an empty set, so callers
        /// look at Rows first to tell a missing file from a missing id. The set handed out is the
        /// cached one, so callers must only read it.
        /// </summary>
        public HashSet<string> Keys(string table, string column)
        {
            if (_keys.TryGetValue((table, column), out var keys)) return keys;
            keys = new HashSet<string>(StringComparer.Ordinal);
            // A cell here is taken as one id and is not split at commas, unlike the cells that
            // name ids. Rows that lack the column add nothing.
            foreach (var row in Rows(table) ?? [])
                if (row.HasAttribute(column)) keys.Add(Number(row.GetAttribute(column).Trim()));
            _keys[(table, column)] = keys;
            return keys;
        }
    }

    /// <summary>An id as written, without a decimal tail ("3.0" and "3" are the same id).</summary>
    private static string Number(string text) =>
        decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var d) ? d.ToString("0.#####", CultureInfo.InvariantCulture) : text;

    /// <summary>
    /// Builds the location that starts a problem line. The index counts from 0 and is printed from
    /// 1, so index 1 in DesignSkill with the first attribute id="7" gives: Skill.xml row 2 (id="7")
    /// column skillFunctionID. Facts below match this text literally, so a change of format must be
    /// made there too.
    /// </summary>
    private static string Where(string table, int index, XmlElement row, string column)
    {
        // Uses whichever attribute is written first in the row as its label, since tables do not
        // share one key column name. A row without attributes is located by its number alone.
        var key = row.Attributes.Count > 0 ? $" ({row.Attributes[0].Name}=\"{row.Attributes[0].Value}\")" : "";
        return $"{FileOf(table)} row {index + 1}{key} column {column}";
    }

    /// <summary>Every broken reference of the sample content, one line each.</summary>
    private static List<string> BrokenReferences()
    {
        // Created anew on each call, so the fact that points the content root at a damaged copy
        // does not get rows cached from the real sample.
        var sample = new Sample();
        var broken = new List<string>();
        foreach (var r in References)
        {
            // A listed table without a file is itself a problem, so that a renamed or deleted file
            // can't make its references pass unseen.
            var rows = sample.Rows(r.Table);
            if (rows == null) { broken.Add($"{FileOf(r.Table)}: no sample file for a listed reference"); continue; }
            // Reported once per reference and then skipped. Going on would compare against an
            // empty key set and report each id of the column as broken.
            if (sample.Rows(r.Target) == null) { broken.Add($"{FileOf(r.Target)}: no sample file, named by {r.Table}.{r.Column}"); continue; }
            var keys = sample.Keys(r.Target, r.TargetColumn);
            for (var i = 0; i < rows.Count; i++)
            {
                // The condition decides per row which table a shared column points into. A
                // startConditionValue of 3, for example, is a world when startCondition is 1001
                // and a fame when it is 1, and the same cell is passed over by the other
                // startConditionValue entries.
                if (!rows[i].HasAttribute(r.Column) || (r.When != null && !r.When(rows[i]))) continue;
                // One cell may hold several ids. "3, 4.0,,0" splits into "3", "4.0" and "0", which
                // become the ids 3, 4 and 0, and each is checked by itself. An empty cell gives no
                // ids and so no report, whatever ZeroIsNone says.
                foreach (var raw in rows[i].GetAttribute(r.Column).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    var id = Number(raw);
                    // Compared after Number, so "0.0" also counts as none. References with
                    // ZeroIsNone set to false let 0 through to the lookup, because there it must
                    // be a real key of the target.
                    if (r.ZeroIsNone && id == "0") continue;
                    if (!keys.Contains(id))
                        broken.Add($"{Where(r.Table, i, rows[i], r.Column)}: {id} is not a {r.TargetColumn} of {FileOf(r.Target)}");
                }
            }
        }
        // Second pass, for columns whose target table is not fixed. The kind id leads to a
        // DesignContentsFunction row, that row's target type leads to a table, and the condition
        // must be an id in that table.
        foreach (var (table, kind, condition) in BonusRows)
        {
            // Missing files count as empty without a report here. The kind columns of these tables
            // are also in the reference list, so the first pass has already reported the file.
            var rows = sample.Rows(table) ?? [];
            var kinds = sample.Rows("DesignContentsFunction") ?? [];
            for (var i = 0; i < rows.Count; i++)
            {
                var ks = rows[i].GetAttribute(kind).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var cs = rows[i].GetAttribute(condition).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                // Kinds and conditions are matched by position, and the loop stops at the shorter
                // list. With kinds "5,8" and conditions "3", kind 5 is checked against 3 and kind
                // 8 has no condition to check.
                for (var k = 0; k < ks.Length && k < cs.Length; k++)
                {
                    // Both sides are normalised, since the key sets are not used here and the raw
                    // cells may differ in form, as "5" and "5.0" do.
                    var kindRow = kinds.FirstOrDefault(x => Number(x.GetAttribute("id")) == Number(ks[k]));
                    if (kindRow == null) continue; // reported by the kind's own reference line
                    // An absent or empty target type is read as 0. Other text that is not a whole
                    // number throws and ends the check with an exception instead of a problem
                    // line.
                    var targetType = (DesignContentsFunction.Data.FunctionTargetType)int.Parse(kindRow.GetAttribute("functionTargetType") is { Length: > 0 } t ? t : "0", CultureInfo.InvariantCulture);
                    var target = DesignContentsFunction.TargetTable(targetType);
                    // A null target means that this kind's condition names no row of a table, and
                    // a condition of 0 names none either. Neither can be broken.
                    if (target == null || Number(cs[k]) == "0") continue;
                    if (sample.Rows(target) == null) { broken.Add($"{Where(table, i, rows[i], condition)}: {target} has no sample file"); continue; }
                    // Conditions are matched against the id column whichever table the kind
                    // selects, so a target keyed by another column would need its own handling
                    // here. The message shows the condition as written in the cell, while the
                    // first pass prints the normalised id.
                    if (!sample.Keys(target, "id").Contains(Number(cs[k])))
                        broken.Add($"{Where(table, i, rows[i], condition)}: {cs[k]} is not an id of {FileOf(target)} (bonus kind {ks[k]})");
                }
            }
        }
        return broken;
    }

    /// <summary>
    /// Loads the common data and the main data and then reads the log lines the world collected. A
    /// table that merely logs a problem and carries on therefore still fails this fact.
    /// </summary>
    [Fact]
    public void The_sample_tables_load_without_a_warning_or_an_error()
    {
        using var w = new TableWorld();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        // Gathers the warnings and errors into one message, so a failing run shows them together
        // and not just the first.
        var bad = w.Lines.Where(l => l.level is LogLevel.Warning or LogLevel.Error).Select(l => l.line).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>
    /// Needs no registry load, because the check reads the sample's XML itself.
    /// </summary>
    [Fact]
    public void Every_id_a_sample_row_names_is_present_in_the_table_it_points_into()
    {
        using var w = new TableWorld();
        var broken = BrokenReferences();
        Assert.True(broken.Count == 0, "broken references:\n" + string.Join("\n", broken));
    }

    /// <summary>
    /// Walks from hero to upgrade rows to level rows. The upgrade row of a grade gives the level
    /// cap, and each level from 1 up to that cap must have a row for the hero's level type and that
    /// grade.
    /// </summary>
    [Fact]
    public void Every_player_hero_has_level_rows_up_to_the_cap_of_each_of_its_grades_and_enemies_have_a_grade_row()
    {
        using var w = new TableWorld();
        w.Registry.LoadData();
        var levels = TableManager.Get<DesignCharacterLevel>()!;
        var upgrades = TableManager.Get<DesignCharacterUpgrade>()!;
        // Upper bound of the grade loop, taken from the grade table, so adding a grade there makes
        // this fact demand upgrade and level rows for it.
        var grades = TableManager.Get<DesignCharacterGrade>()!.GradeCount;
        var gaps = new List<string>();
        foreach (var hero in TableManager.Get<DesignCharacter>()!.DataList)
        {
            // Runs before enemies are sorted out, so enemies must have a grade 1 row too. Going on
            // to the next hero avoids a second line for the same gap from the grade loop.
            if (upgrades.GetData(hero._upgradeType, 1) == null) { gaps.Add($"hero {hero._id}: no grade 1 of upgrade type {hero._upgradeType}"); continue; }
            // An empty _strBookOpen is what marks a row as an enemy here. Those rows stop at the
            // grade 1 check above.
            if (hero._strBookOpen.Length == 0) continue; // enemies grow by their level alone
            for (var grade = 1; grade <= grades; grade++)
            {
                var up = upgrades.GetData(hero._upgradeType, grade);
                // Without the row there is no cap to count up to, so this grade is reported and
                // the loop moves on to the next one.
                if (up == null) { gaps.Add($"hero {hero._id}: no grade {grade} of upgrade type {hero._upgradeType}"); continue; }
                // The cap belongs to the grade. With caps of 20 at grade 1 and 30 at grade 2,
                // levels 1 to 20 are looked up under grade 1 and levels 1 to 30 under grade 2.
                for (var level = 1; level <= up._maxLevel; level++)
                    if (levels.GetData(hero._levelUpType, grade, level) == null)
                        gaps.Add($"hero {hero._id}: no level {level} at grade {grade} of level type {hero._levelUpType}");
            }
        }
        // One missing level type can produce a line per level, grade and hero, so the message is
        // cut to 20 lines. The pass condition still counts them all.
        Assert.True(gaps.Count == 0, string.Join("\n", gaps.Take(20)));
    }

    /// <summary>
    /// Ties three tables together: a stage names patterns and one hero group, each wave of a
    /// pattern names a place, and that place must exist in the stage's group. The plain reference
    /// list can't see this, because it checks that the place exists in some group, not in this one.
    /// </summary>
    [Fact]
    public void Every_wave_of_a_stage_finds_its_enemy_in_the_stage_hero_group()
    {
        using var w = new TableWorld();
        w.Registry.LoadData();
        var patterns = TableManager.Get<DesignEnemyPattern>()!;
        var groups = TableManager.Get<DesignCharacterGroup>()!;
        // Stages are read from the XML and not from the loaded table, because Where needs the row
        // element and its position. Patterns and groups come from the registry.
        var stages = new Sample().Rows("DesignStage") ?? [];
        var gaps = new List<string>();
        for (var i = 0; i < stages.Count; i++)
        {
            // An absent or empty group becomes 0 and is looked up as such, so a stage that has
            // waves but names no group is reported unless group 0 has those places.
            var group = int.Parse(stages[i].GetAttribute("characterGroup") is { Length: > 0 } g ? g : "0", CultureInfo.InvariantCulture);
            // A pattern id that the table does not know gives no waves and passes here. The
            // enemyPattern entry of the reference list reports it.
            foreach (var id in stages[i].GetAttribute("enemyPattern").Split(',', StringSplitOptions.RemoveEmptyEntries))
                foreach (var wave in patterns.GetData(int.Parse(id, CultureInfo.InvariantCulture)) ?? [])
                    if (groups.GetData(group, wave._characterGroupId) == null)
                        gaps.Add($"{Where("DesignStage", i, stages[i], "characterGroup")}: group {group} has no place {wave._characterGroupId} (pattern {id}, row id {wave._id})");
        }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }

    /// <summary>
    /// Proves that the reference check can fail. It copies the sample, breaks one cell in the copy,
    /// points the content root there and expects exactly one problem line.
    /// </summary>
    [Fact]
    public void A_broken_reference_is_reported_with_its_file_row_and_column()
    {
        using var w = new TableWorld();
        var dir = Directory.CreateTempSubdirectory("content-check");
        try
        {
            // Must repeat the path that Folder builds under the content root, or the check would
            // find no files after the switch.
            var main = Path.Combine(dir.FullName, "Bundles", "XmlConvert");
            Directory.CreateDirectory(main);
            // Has to run while the content root still points at the real sample, since Folder is
            // worked out from it on each use. The copy keeps the later edit away from the sample
            // files.
            foreach (var f in Directory.GetFiles(Folder)) File.Copy(f, Path.Combine(main, Path.GetFileName(f)));
            var skills = Path.Combine(main, "Skill.xml");
            var doc = TableXml.Parse(File.ReadAllText(skills), "Skill.xml");
            // Index 1 is the second row under the root element, which the report prints as row 2.
            var second = (XmlElement)doc.SelectNodes("/Root/*")![1]!;
            // The value works as a broken id as long as no SkillFunction row uses it as its
            // skillFunctionId.
            second.SetAttribute("skillFunctionID", "987654");
            doc.Save(skills);
            // From here on Folder leads to the damaged copy, and BrokenReferences reads it through
            // a new Sample.
            ResManager.ContentRoot = dir.FullName;
            var broken = BrokenReferences();
            // Asking for a single line also requires the rest of the copied sample to be free of
            // broken references, so a real one in the sample fails this fact as well.
            var line = Assert.Single(broken);
            Assert.StartsWith("Skill.xml row 2 (id=", line);
            Assert.Contains("column skillFunctionID: 987654 is not a skillFunctionId of SkillFunction.xml", line);
        }
        finally
        {
            // The root is static and outlives this fact. It is restored even when an assertion
            // fails, and before the folder is deleted, so that later reads do not look into a
            // folder that is gone.
            ResManager.ResetContentRoot();
            dir.Delete(true);
        }
    }

    // ---- what a player can reach -----------------------------------------------------------

    private static TableWorld LoadedSample()
    {
        // The world is returned open, and the caller owns it and must dispose of it. The facts
        // below do so with a using declaration, which keeps the tables in place while their checks
        // run.
        var w = new TableWorld();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        return w;
    }

    /// <summary>Second keys whose index keeps the first row of a pair: (table, key columns).</summary>
    public static readonly IReadOnlyList<(string Table, string[] Columns)> FirstRowWinsPairs =
    [
        ("DesignCharacterGroup", ["characterGroup", "characterGroupId"]),
        ("DesignCharacterLevel", ["type", "grade", "level"]),
        ("DesignCharacterUpgrade", ["type", "grade"]),
        ("DesignCharacterEnchant", ["type", "enchantLevel"]),
        ("DesignTower", ["level"]),
        ("DesignUpgradeLevel", ["levelupType", "level"]),
    ];

    /// <summary>Rows the tables would pass over because a row before them has their key.</summary>
    private static List<string> RepeatedKeys(TableManager registry)
    {
        // Collects repeats from two sources: tables that can list their own repeated keys, and the
        // pairs above, which are rebuilt from the XML. The registry must be loaded, or the first
        // source has nothing to report.
        var broken = new List<string>();
        foreach (var t in registry.Tables)
            if (t is IFirstRowWins keyed)
                foreach (var key in keyed.RepeatedKeys())
                    broken.Add($"{t.TableName}: {key} repeats an earlier row's key, and the earlier row wins");
        // The XML still holds each row, so a repeat that a loaded index has passed over can be
        // found with its row number.
        var sample = new Sample();
        foreach (var (table, columns) in FirstRowWinsPairs)
        {
            // A new set per table, because the same key text in two tables is not a repeat.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var rows = sample.Rows(table) ?? [];
            for (var i = 0; i < rows.Count; i++)
            {
                // Absent and empty cells count as 0, and numbers are normalised. A row with type
                // "2.0" and no grade therefore gives "type=2, grade=0" and clashes with a row that
                // writes both values out.
                var key = string.Join(", ", columns.Select(c => $"{c}={Number(rows[i].GetAttribute(c) is { Length: > 0 } v ? v : "0")}"));
                // The first row with a key is not reported, so three equal rows give two lines.
                // The location names the first key column, and the text in brackets shows the
                // whole key.
                if (!seen.Add(key)) broken.Add($"{Where(table, i, rows[i], columns[0])}: ({key}) repeats an earlier row's, and the earlier row wins");
            }
        }
        return broken;
    }

    [Fact]
    public void No_sample_row_repeats_a_key_where_the_first_row_would_win()
    {
        using var w = LoadedSample();
        var broken = RepeatedKeys(w.Registry);
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    /// <summary>
    /// Id 1 appears twice among the three texts, so one line is expected. Asking for a single line
    /// also means that no other table of the sample may repeat a key.
    /// </summary>
    [Fact]
    public void A_repeated_text_id_is_reported_with_its_table_and_key()
    {
        using var w = LoadedSample();
        TestTexts.Use((1, "Attack"), (2, "Guard"), (1, "Strike"));
        var line = Assert.Single(RepeatedKeys(w.Registry));
        Assert.Equal("DesignLanguage: id=1 repeats an earlier row's key, and the earlier row wins", line);
    }

    /// <summary>Every unlock, stage jump, store-review stage and world link of the settings, checked against the worlds.</summary>
    private static List<string> UnreachableStages()
    {
        // Reads the loaded tables through the static TableManager, so the caller must hold a
        // loaded world. Each problem adds a line and the check goes on, except that a setting
        // which is not a whole number throws where int.Parse is used.
        var broken = new List<string>();
        var stages = TableManager.Get<DesignStage>()!;
        var worlds = TableManager.Get<DesignWorld>()!;
        var config = TableManager.Get<DesignGameConfig>()!;
        bool InWorld1(int n) => stages.GetStage(1, n) != null;
        // Maps a stage to the first menu that claims it, so that a later claim can name the
        // earlier one.
        var unlockStages = new Dictionary<int, string>();
        // The enum names double as setting names, so each value except max needs a setting of that
        // name. A new enum value without one is reported by the format check below.
        foreach (var type in Enum.GetValues<OpenContent.Type>().Where(t => t != OpenContent.Type.max))
        {
            // A setting holds stage, text id and button, as in "15,59008,Relic", which gives three
            // fields and stage 15.
            var fields = TableManager.GameConfig(type.ToString()).Split(',', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length != 3 || !int.TryParse(fields[0], CultureInfo.InvariantCulture, out var stage)) { broken.Add($"{type}: not stage, text and button"); continue; }
            // A stage of 0 or less ties the menu to no stage. It is not looked up here and does
            // not claim a stage in the next check.
            if (stage > 0 && !InWorld1(stage)) broken.Add($"{type}: world 1 has no stage {stage}, so the menu never opens");
            if (stage > 0 && !unlockStages.TryAdd(stage, type.ToString())) broken.Add($"{type}: stage {stage} already opens {unlockStages[stage]}, and a stage opens one menu");
        }
        // Treats the value of each integer key as a stage number of world 1, so a key added to
        // that list with another meaning would be reported here. Values of 0 or less are skipped.
        foreach (var key in DesignGameConfig.IntegerKeys)
            if (config.GetGameConfigInt(key) is var n && n > 0 && !InWorld1(n)) broken.Add($"{key}: world 1 has no stage {n}");
        // The jump offers count from the stage that opens them: the first time the popup shows, the player stands right after it.
        var jumpFrom = config.GetGameConfigInt("openMenu_stageJump");
        foreach (var jump in config.StageJumpStageList)
            if (!InWorld1(jumpFrom + jump)) broken.Add($"stageJump_stage: {jump} stages after stage {jumpFrom} is past the last stage of world 1");
        // Each jump needs a price. Surplus prices are accepted.
        if (config.StageJumpPriceList.Count < config.StageJumpStageList.Count) broken.Add("stageJump_price: fewer prices than jumps");
        // Unites the stage numbers of the normal worlds, so a review stage passes when at least
        // one of them has it. A world without stages adds nothing here and is reported further
        // down.
        var normalStages = worlds.DataList.Where(x => x._worldType == DesignWorld.Data.WorldType.Normal)
            .SelectMany(x => stages.GetDataFromWorld(x._id)?.Keys.AsEnumerable() ?? []).ToHashSet();
        foreach (var p in TableManager.GameConfig("storeReview_stage").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (!normalStages.Contains(int.Parse(p, CultureInfo.InvariantCulture))) broken.Add($"storeReview_stage: no normal world has a stage {p}");
        foreach (var world in worlds.DataList)
        {
            if (stages.GetLastStage(world._id) <= 0) broken.Add($"world {world._id}: no stages");
            // Follow the worlds that open this one back to a world that is open from the start.
            var seen = new HashSet<int>();
            // With world 3 opened by 2, 2 by 1, and 1 by none, the walk ends at 1 and is fine. If
            // 4 and 5 open each other, the walk goes 4, 5, 4 and stops because 4 is already in the
            // set, which keeps a circle from looping forever.
            var at = world;
            while (at != null && at._openWorld > 0 && seen.Add(at._id)) at = worlds.GetData(at._openWorld);
            // A null means that the chain names a world that does not exist. A value still above 0
            // means that the walk stopped in a circle.
            if (at == null || at._openWorld > 0) broken.Add($"world {world._id}: no chain of worlds from one open at the start opens it");
        }
        return broken;
    }

    [Fact]
    public void Every_unlock_jump_and_world_link_of_the_sample_leads_to_stages_that_exist()
    {
        using var w = LoadedSample();
        var broken = UnreachableStages();
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    [Fact]
    public void Unlocks_and_jumps_past_the_last_stage_are_reported()
    {
        using var w = LoadedSample();
        // the first row of a key wins, so these go before the sample's own settings
        var sample = TableManager.Get<DesignGameConfig>()!.DataList.Select(r => $"configName=\"{r._id}\" configValue=\"{System.Security.SecurityElement.Escape(r._value)}\"");
        // The spread lists the old settings while the argument is being built, before the new rows
        // are loaded, so it still sees the sample's rows. Values are escaped because they are
        // placed inside XML attributes.
        w.LoadRows<DesignGameConfig>([
            "configName=\"openMenu_Relic\" configValue=\"15,59008,Relic\"",
            "configName=\"openMenu_Altar\" configValue=\"3,59009,Altar\"",
            "configName=\"openMenu_Tower\" configValue=\"3,59001,Tower\"",
            "configName=\"openMenu_stageJump\" configValue=\"10\"",
            "configName=\"stageJump_stage\" configValue=\"2,10\"",
            "configName=\"stageJump_price\" configValue=\"100,200\"",
            "configName=\"storeReview_stage\" configValue=\"20\"",
            .. sample]);
        var broken = UnreachableStages();
        Assert.Contains("openMenu_Relic: world 1 has no stage 15, so the menu never opens", broken);
        // Both menus claim stage 3. The one that comes first in the enum's order keeps it and the
        // other is reported, so this line also depends on Tower coming before Altar there.
        Assert.Contains(broken, l => l.StartsWith("openMenu_Altar: stage 3 already opens openMenu_Tower"));
        // The jump of 10 from stage 10 lands on stage 20, which world 1 does not have.
        Assert.Contains("stageJump_stage: 10 stages after stage 10 is past the last stage of world 1", broken);
        // The jump of 2 lands on stage 12, which exists, so the check must tell good and bad
        // entries of one list apart.
        Assert.DoesNotContain(broken, l => l.StartsWith("stageJump_stage: 2 "));
        Assert.Contains("storeReview_stage: no normal world has a stage 20", broken);
    }

    /// <summary>Goal and tower-skill texts whose fill rule writes a number that the rows leave at 0.</summary>
    private static List<string> ZeroPlaceholders()
    {
        // Brings the goals of three tables into one list of label and goal, so a single loop can
        // compare them with their criteria texts. Tower skills follow separately, because their
        // texts take named values from level rows.
        var broken = new List<string>();
        var criteria = TableManager.Get<DesignCriteria>()!;
        var goals = new List<(string what, CriteriaData goal)>();
        goals.AddRange(TableManager.Get<DesignMissionList>()!.DataList.Select(d => ($"mission entry {d._id}", d._criteriaData)));
        goals.AddRange(TableManager.Get<DesignAchievement>()!.DataList.Select(d => ($"achievement {d._id}", d._criteriaData)));
        // A special mission has no finished goal per step. Type and condition come from the
        // mission and the value from each reward step, so each step is tested as a goal of its
        // own.
        foreach (var pass in TableManager.Get<DesignSpecialMission>()!.DataList)
            foreach (var step in TableManager.Get<DesignSpecialMission>()!.GetRewardDataList(pass._id) ?? [])
                goals.Add(($"special mission {pass._id}", new CriteriaData { _type = pass._criteriaType, _condition1 = pass._criteriaCondition, _value = step._criteriaValue }));
        foreach (var (what, goal) in goals)
        {
            var row = criteria.GetData(goal._type);
            if (row == null) continue; // reported by the reference lines
            // Criteria 94 to 97 with two arguments fill their text from the goal's value. Both
            // conditions of the rule are needed, because a row in that range with another number
            // of arguments is treated like the rest.
            var targeted = row._needArg.Count == 2 && row._id is >= 94 and <= 97;
            for (var k = 0; k < row._needArg.Count; k++)
            {
                // Other kinds of argument are not numbers and can't show a 0. The index still
                // counts them, so an {int} in second place is compared with the second condition.
                if (row._needArg[k] != "{int}") continue;
                // the target goals write the goal's value as {0}; the others write their conditions in order
                var shown = targeted ? goal._value : k == 0 ? goal._condition1 : goal._condition2;
                // For criteria 1 with the text "Reach team level {0}" and a first condition of 0,
                // the line ends with "shows 0 for {0}". The tripled braces in the format print the
                // place holder with its number.
                if (shown == 0)
                    broken.Add($"{what}: criteria {goal._type} text {row._description} \"{TableManager.String(row._description)}\" shows 0 for {{{k}}}");
            }
        }
        var levels = TableManager.Get<DesignTowerSkillLevel>()!;
        // Each skill's argument names are looked up in each level row of its type. A type without
        // level rows gives nothing here and is reported by the reference list.
        foreach (var skill in TableManager.Get<DesignTowerSkill>()!.DataList)
            foreach (var level in levels.GetTypeList(skill._type)?.Values.AsEnumerable() ?? [])
                foreach (var p in skill._needArg)
                    if (level.GetValue(p) == 0)
                        broken.Add($"tower skill {skill._type} level {level._level}: text {skill._description} shows 0 for {p}");
        return broken;
    }

    [Fact]
    public void No_sample_text_shows_a_number_its_rows_leave_at_0()
    {
        using var w = LoadedSample();
        var broken = ZeroPlaceholders();
        Assert.True(broken.Count == 0, string.Join("\n", broken));
    }

    /// <summary>
    /// Changes just the text and leaves the goal rows as they are. It relies on the sample having a
    /// goal of criteria 1 whose first condition is 0, which the replaced text then displays.
    /// </summary>
    [Fact]
    public void A_team_level_goal_whose_text_shows_a_condition_is_reported()
    {
        using var w = LoadedSample();
        // The old text 62301 is dropped before the new one is added, since an earlier row with the
        // same id would win and hide it.
        var texts = TableManager.Get<DesignLanguage>()!.DataList.Select(r => (r._id, r._value_english)).Where(t => t._id != 62301).ToList();
        texts.Add((62301, "Reach team level {0}"));
        TestTexts.Use([.. texts]);
        Assert.Contains(ZeroPlaceholders(), l => l.Contains("criteria 1 text 62301 \"Reach team level {0}\" shows 0 for {0}"));
    }

    /// <summary>Windows of the sample (ends of events, sales, missions, item lives) that close within a year of today.</summary>
    private static List<string> ShortWindows(DateTime today)
    {
        // Walks the files of the folder and not a list of tables, so a new table's end dates are
        // covered once their columns follow the naming tested below. It needs no loaded registry.
        var broken = new List<string>();
        // Sorted by ordinal name, so the report has the same order on each machine.
        foreach (var file in Directory.GetFiles(Folder, "*.xml").Order(StringComparer.Ordinal))
        {
            // Reverses FileOf: World.xml becomes DesignWorld, the name that RowsOf and Where take.
            var table = "Design" + Path.GetFileNameWithoutExtension(file);
            var rows = TableBase.RowsOf(TableXml.Parse(File.ReadAllText(file), Path.GetFileName(file)), table);
            for (var i = 0; i < rows.Count; i++)
                foreach (XmlAttribute a in rows[i].Attributes)
                {
                    // Recognises end columns by name: a suffix EndDate in any letter case, or
                    // exactly endTime. The plain name date counts just in the deletion schedule,
                    // as it does not say elsewhere that something ends.
                    var isEnd = a.Name.EndsWith("EndDate", StringComparison.OrdinalIgnoreCase) || a.Name == "endTime"
                        || (table == "DesignDeleteItemSchedule" && a.Name == "date");
                    // Values that do not match this exact format, empty ones among them, are
                    // skipped without a report.
                    if (!isEnd || !DateTime.TryParseExact(a.Value, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.None, out var end)) continue;
                    // An end exactly one year from today still passes.
                    if (end < today.AddYears(1)) broken.Add($"{Where(table, i, rows[i], a.Name)}: {a.Value} ends within a year");
                }
        }
        return broken;
    }

    [Fact]
    public void No_sample_window_ends_within_a_year_of_today()
    {
        // The current time is taken at nine hours ahead of UTC and compared directly with the cell
        // texts, which carry no time zone.
        var broken = ShortWindows(DateTime.UtcNow.AddHours(9));
        Assert.True(broken.Count == 0, string.Join("\n", broken));
        // Shows that the check can report. Seen from 2099-06-01 the limit is 2100-06-01, and an
        // end of 2099-12-31 23:59 lies before it. This ties the fact to the second row of
        // World.xml and its end date.
        Assert.Contains(ShortWindows(new DateTime(2099, 6, 1)), l => l.StartsWith("World.xml row 2 (id=\"2\") column endDate: 2099-12-31 23:59"));
    }

    /// <summary>
    /// Has no assertion: it passes when GetData throws for none of the collections, and the results
    /// are dropped.
    /// </summary>
    [Fact]
    public void No_sample_collection_lists_a_hero_twice()
    {
        using var w = LoadedSample();
        foreach (var c in TableManager.Get<DesignCollection>()!.DataList) c.GetData(); // a hero listed twice fails with the collection and hero
    }
}
