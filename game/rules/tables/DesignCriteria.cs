/*
 * Turns the goal descriptions into numbered templates plus a list of the arguments that fill them.
 * GetData finds a row and has CalcDescription rebuild its template and argument list on the row
 * itself. A caller then reads the template through GetReplaceDescription and asks ToStringArg for
 * each argument's text, which ArgText mostly draws from other tables of the same set. Until
 * CalcDescription has run on a row, its template and argument list are empty and ToStringArg
 * returns an empty string. A "{gacha}" argument also depends on the static GachaGroupNameTextId.
 */
using System.Globalization;
using System.Xml;
using Engine.Core;

namespace Game.Rules.Tables;

/// <summary>
/// The goal kinds that missions and achievements count, each with its description text. A
/// description names its arguments with placeholders ("{world}", "{character}", a number "{0}"),
/// which are turned into numbered ones when the row is looked up, in the language of that moment.
/// </summary>
public sealed class DesignCriteria : DesignTable<int, DesignCriteria.Data>
{
    public sealed class Data : TableRow
    {
        /// <summary>
        /// The values are written out, so adding or moving a name does not shift the others.
        /// Lookups in this table take a plain int rather than this enum.
        /// </summary>
        public enum TYPE
        {
            /// <summary>
            /// Zero has no name here, so a TYPE left at its default value is neither None nor any
            /// listed goal.
            /// </summary>
            None = -1,
            Lv = 1,
            Exp = 2,
            Total_Reward_Gold = 3,
            Shop_Buy = 4,
            Ads_Count = 5,
            Use_Special_Item = 6,
            Use_Special_Item2 = 7,
            Upgrade_Lv = 8,
            Upgrade_Lv_Count_1 = 9,
            Upgrade_Active = 10,
            Upgrade_LevelUp_Count = 11,
            Upgrade_LevelUp_Count_Type1 = 12,
            Upgrade_LevelUp_Count_Type2 = 13,
            Upgrade_LevelUp_Count_Type3 = 14,
            Upgrade_Active_Type_1 = 15,
            Upgrade_Active_Type_2 = 16,
            Upgrade_Active_Type_3 = 17,
            Upgrade_Lv_Type_1 = 18,
            Upgrade_Lv_Type_2 = 19,
            Upgrade_Lv_Type_3 = 20,
            Central_Lv = 21,
            Central_Skill_Active_Count = 22,
            Central_Skill_LevelUp_Count = 23,
            Use_Ap_Count = 24,
            Use_Gold_Count = 25,
            Use_Cash_Count = 26,
            Get_Ap_Count = 27,
            Get_Gold_Count = 28,
            Get_Cash_Count = 29,
            Get_Mail_Count = 30,
            Change_Scene_Count = 31,
            Character_LevelUp_Count_1 = 32,
            Character_LevelUp_Count_Fame = 33,
            Character_LevelUp_Count_Attribute = 34,
            Character_LevelUp_Count_Type = 35,
            Character_LevelUp_Count_Nation = 36,
            Character_LevelUp_Count_AttackType = 37,
            Character_GradeUp_Count = 38,
            Character_GradeUp_Count_Fame = 39,
            Character_GradeUp_Count_Attribute = 40,
            Character_GradeUp_Count_CharType = 41,
            Character_GradeUp_Count_Nation = 42,
            Character_GradeUp_Count_AttackType = 43,
            Character_EnchantUp_Count_1 = 44,
            Character_EnchantUp_Count_Fame = 45,
            Character_EnchantUp_Count_Attribute = 46,
            Character_EnchantUp_Count_CharType = 47,
            Character_EnchantUp_Count_Nation = 48,
            Character_EnchantUp_Count_AttackType = 49,
            Character_LevelUp = 50,
            Character_GradeUp = 51,
            Character_EnchantUp = 52,
            Battle_Stage = 53,
            Clear_Stage = 54,
            Clear_Attribute_Stage = 55,
            Clear_Normal_Stage = 56,
            Clear_TimeDefence_Stage_notUse = 57,
            Clear_TimeAttack_Stage_notUse = 58,
            Clear_TargetKill_Stage_notUse = 59,
            Clear_UseStone_Stage = 60,
            Clear_World = 61,
            Battle_Win = 62,
            Battle_Lose = 63,
            Battle_First_Clear_Reward = 64,
            Use_Central_Skill = 65,
            Use_Central_Skill_2 = 66,
            Battle_Summon_Count_1 = 67,
            Battle_Summon_Count_Attribute = 68,
            Battle_Summon_Count_Nation = 69,
            Battle_Summon_Count_Fame = 70,
            Battle_Summon_Count_Price = 71,
            Battle_Kill_Count = 72,
            Have_Character_Count = 73,
            Have_Character_Count_Attribute = 74,
            Have_Character_Count_Nation = 75,
            Have_Character_Count_Grade = 76,
            Get_Character_Count = 77,
            Get_Character_Count_Attribute = 78,
            Get_Character_Count_Nation = 79,
            Get_Character_Count_Fame = 80,
            Gacha_Buy_Count = 81,
            Gacha_Get_Item_Count = 82,
            Get_RelicItem_Count = 83,
            Get_RelicItem_Count_Grade = 84,
            Random_Reward_Count = 85,
            Random_Reward_Count_Type1 = 86,
            Special_Reward_Count = 87,
            Special_Reward_Count_Type1 = 88,
            Account_Connect_Count = 89,
            Change_Language_Count = 90,
            Change_Party_Count = 91,
            Login_Day_Count = 92,
            Character_Get_Target = 93,
            Character_LevelUp_Target = 94,
            Character_Enchant_Target = 95,
            Battle_Summon_Target = 96,
            Gacha_Buy_Target = 97,
            Use_Ruby = 98,
            Get_Ruby = 99,
        }

        public int _id;
        /// <summary>
        /// A text id, not the text: it is resolved through Set.String on each rebuild, which is how
        /// a language change reaches the description.
        /// </summary>
        public int _description;
        /// <summary>
        /// One entry per argument. For the first two entries the index is meant to pair with the
        /// number in the template, so the order matters to ToStringArg(int, int).
        /// </summary>
        public readonly List<string> _needArg = new();
        public string _replaceDescription = "";

        /// <summary>
        /// Hands out the row's own list, not a copy. The next CalcDescription on this row clears
        /// and refills it, so a caller that keeps the list or loops over it across lookups needs
        /// its own copy.
        /// </summary>
        public List<string> GetNeedArgList() => _needArg;

        public string GetReplaceDescription() => _replaceDescription;

        /// <summary>Rebuilds the numbered description and its argument list from the description text.</summary>
        public void CalcDescription(IReadOnlyList<string> formats, IReadOnlyList<string> numbered)
        {
            // Starts again from the source text because the last step overwrites this field with
            // the numbered form, in which replaced names can no longer be found.
            _replaceDescription = Set.String(_description);
            // Without this, a second lookup of the row would append its arguments after those of
            // the first.
            _needArg.Clear();
            // Entries in the order they are found: numbered names first, then the named ones in list order.
            var found = new List<(int pos, string placeholder)>();
            // Start positions already claimed, so one spot in the text cannot yield two arguments.
            var taken = new HashSet<int>();
            foreach (var n in numbered)
            {
                // Finds the first occurrence only, so a number used twice in the text still counts
                // as one argument. The search is ordinal, so the current culture has no influence
                // on it.
                var at = _replaceDescription.IndexOf(n, StringComparison.Ordinal);
                // "{0}" and "{1}" are both recorded as IntArg, since either one stands for a plain
                // number.
                if (at >= 0 && taken.Add(at)) found.Add((at, IntArg));
            }
            foreach (var f in formats)
            {
                var at = _replaceDescription.IndexOf(f, StringComparison.Ordinal);
                // Named placeholders keep their own name, which ArgText later uses to pick the
                // table.
                if (at >= 0 && taken.Add(at)) found.Add((at, f));
            }
            // Replacement starts only after both searches are done. Otherwise a "{1}" put in for a
            // name could be taken for a number argument of the text itself.
            var text = _replaceDescription;
            for (var k = 0; k < found.Count; k++)
            {
                var placeholder = found[k].placeholder;
                // Added even when no numbered slot is left, so the list can be longer than the
                // count of numbers in the template.
                _needArg.Add(placeholder);
                // Example: "Clear {world} {0} times" finds "{int}" at k = 0 and "{world}" at k =
                // 1. The number keeps its "{0}", the name becomes "{1}", and the result is "Clear
                // {1} {0} times" with arguments "{int}", "{world}". From k = 2 on, a name stays in
                // the text as written.
                if (placeholder != IntArg && k < numbered.Count)
                    text = text.Replace(placeholder, numbered[k], StringComparison.Ordinal);
            }
            _replaceDescription = text;
        }

        /// <summary>The text of argument <paramref name="index"/> for a target id.</summary>
        public string ToStringArg(int index, int id) =>
            index >= 0 && index < _needArg.Count ? ArgText(Set, _needArg[index], id) : "";

        /// <summary>The text of a placeholder's argument; empty when the description has no such placeholder.</summary>
        public string ToStringArg(string placeholder, int id) =>
            _needArg.Contains(placeholder) ? ArgText(Set, placeholder, id) : "";
    }

    /// <summary>
    /// Marker used only in the argument list. It is not searched for in descriptions, where number
    /// arguments appear as "{0}" or "{1}".
    /// </summary>
    public const string IntArg = "{int}";

    /// <summary>
    /// Serves both as the numbers to look for and as the replacements for names, by index. Its
    /// length therefore caps how many arguments can get a number.
    /// </summary>
    private static readonly string[] Numbered = ["{0}", "{1}"];

    /// <summary>
    /// The first name text id of a gacha offer. The gacha model sets it; until then a "{gacha}"
    /// argument shows the empty text.
    /// </summary>
    public static Func<int, int?>? GachaGroupNameTextId;

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row) => new()
    {
        _id = Int(row, "id"),
        _description = Int(row, "description"),
    };

    /// <summary>The row of a criteria type with its description built in the current language, or null.</summary>
    public new Data? GetData(int id)
    {
        // This method hides the base one instead of overriding it, so a call through a base-typed
        // reference skips the rebuild below.
        var d = base.GetData(id);
        // Runs on every successful lookup, so the text follows the current language at the price
        // of a fresh search each time.
        d?.CalcDescription(GetFormatList(), Numbered);
        return d;
    }

    /// <summary>The ids of every row, in file order.</summary>
    public List<int> GetTypeList() => _data.Select(d => d._id).ToList();

    /// <summary>The named placeholders a description may hold, in the order they are looked for.</summary>
    public static List<string> GetFormatList() =>
    [
        "{item}", "{towerskill}", "{grade}", "{relicgrade}", "{fame}", "{attribute}", "{type}",
        "{attacktype}", "{nation}", "{stone}", "{world}", "{character}", "{gacha}",
    ];

    /// <summary>
    /// Picks the source of the text by placeholder name. A new name has to be added to
    /// GetFormatList to be found in descriptions, and needs a case here unless its id should be
    /// shown as digits.
    /// </summary>
    private static string ArgText(TableSet set, string placeholder, int id)
    {
        switch (placeholder)
        {
            case "{item}": return set.NameText("DesignItem", id);
            case IntArg: return id.ToString(CultureInfo.InvariantCulture);
            // Shows nothing, whatever the id.
            case "{towerskill}": return "";
            case "{fame}": return set.NameText("DesignCharacterFame", id);
            case "{attribute}": return set.NameText("DesignCharacterAttribute", id);
            case "{type}": return set.NameText("DesignCharacterType", id);
            case "{grade}": return set.NameText("DesignCharacterGrade", id);
            case "{attacktype}": return set.NameText("DesignCharacterAttackType", id);
            case "{nation}": return set.NameText("DesignCharacterNation", id);
            case "{stone}": return set.NameText("DesignStone", id);
            case "{world}": return set.NameText("DesignWorld", id);
            case "{character}":
                // Needs the hero table to be present, to offer name texts and to know the id. If
                // any of these fails, the miss is logged and the argument is empty.
                if (set.GetTable("DesignCharacter") is INameTextTable heroes && heroes.TryGetNameTextId(id, out var heroName))
                    return set.String(heroName);
                EngineLog.Info($"null == data ({id})");
                return "";
            case "{gacha}":
                // An unset delegate and a null answer both fail this pattern and end in the log
                // line below.
                if (GachaGroupNameTextId?.Invoke(id) is { } gachaName) return set.String(gachaName);
                EngineLog.Info($"null == data ({id})");
                return "";
            // Reached by placeholders without a case of their own, such as "{relicgrade}": id 3
            // shows as "3".
            default: return id.ToString(CultureInfo.InvariantCulture);
        }
    }
}
