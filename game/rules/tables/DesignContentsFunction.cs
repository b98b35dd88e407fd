/*
 * Defines the kinds of bonus that the bonus rows of heroes, enchant levels and magic options refer
 * to. A ContentsFunctionData row carries only an id, a condition and amounts; the row found here
 * under that id says what the bonus changes, what the condition is an id of, and whether the
 * format is a sum or a multiplication. ReadRow fills these rows from XML, and TargetTable turns a
 * target type into the name of the table in which to look up the condition.
 */
using System.Xml;

namespace Game.Rules.Tables;

/// <summary>The kinds of bonus: what a bonus row changes, what its target id names, and how it is shown.</summary>
public sealed class DesignContentsFunction : DesignTable<int, DesignContentsFunction.Data>
{
    public sealed class Data : TableRow
    {
        /// <summary>
        /// Numbers are given explicitly and leave gaps, so a new member such as 34 shifts no other
        /// value. No member is 0, so an unset field equals none of them.
        /// </summary>
        public enum FunctionType
        {
            ap_max_add = 1,
            tower_HP = 11,
            tower_defence = 12,
            stone_getValue = 21,
            stone_max = 22,
            summon_price = 23,
            summon_time = 24,
            reward_stone = 25,
            stone_getvalue_down = 26,
            stage_gold = 31,
            stage_exp = 32,
            stage_needItemValue = 33,
            character_attack = 41,
            character_hp = 42,
            character_defence = 43,
            character_attackSpeed = 44,
            character_moveSpeed = 45,
            character_attackDistance = 46,
            character_attack_down = 47,
            damage_up = 51,
            damage_down = 52,
        }

        /// <summary>
        /// Decides how the condition of a bonus row is read: with User_CharacterNation, condition 3
        /// is row 3 of DesignCharacterNation, Vorhesa. Enemy_ and User_ members pair up ten apart,
        /// as 24 and 34 do, and share a table in TargetTable. A new member needs a case there, or
        /// it falls to null like None.
        /// </summary>
        public enum FunctionTargetType
        {
            None = 0,
            ItemId = 1,
            StageAttribute = 12,
            Enemy_CharacterFame = 21,
            Enemy_CharacterAttribute = 22,
            Enemy_CharacterType = 23,
            Enemy_CharacterNation = 24,
            Enemy_CharacterAttackType = 25,
            Enemy_CharacterGroundType = 26,
            Enemy_CharacterId = 27,
            User_CharacterFame = 31,
            User_CharacterAttribute = 32,
            User_CharacterType = 33,
            User_CharacterNation = 34,
            User_CharacterAttackType = 35,
            User_CharacterGroundType = 36,
            User_CharacterId = 37,
        }

        public enum FormatType
        {
            Sum = 0,
            Multiply = 1,
        }

        public int _id;
        public FunctionType _functionType;
        public FunctionTargetType _functionTargetType;
        public FormatType _formatType;
        public int _description;
        public readonly SpriteData _sprite = new();
    }

    /// <summary>
    /// Selects the Logged treatment of repeated ids for this table. Bonus rows refer to a kind by
    /// its id alone, so they cannot tell two such rows apart.
    /// </summary>
    protected override DuplicateKeys Duplicates => DuplicateKeys.Logged;

    protected override int KeyOf(Data row) => row._id;

    protected override Data ReadRow(XmlElement row)
    {
        var d = new Data
        {
            _id = Int(row, "id"),
            _functionType = Enum<Data.FunctionType>(row, "functionType"),
            _functionTargetType = Enum<Data.FunctionTargetType>(row, "functionTargetType"),
            _formatType = Enum<Data.FormatType>(row, "formatType"),
            _description = Int(row, "description"),
        };
        // Fills the sprite object created with the row, which is readonly and so is not replaced.
        LoadData(d._sprite, row, "folder", "atlas", "image");
        return d;
    }

    /// <summary>The table whose rows a target type names, or null when the target has no name.</summary>
    public static string? TargetTable(Data.FunctionTargetType type) => type switch
    {
        Data.FunctionTargetType.ItemId => "DesignItem",
        Data.FunctionTargetType.StageAttribute or Data.FunctionTargetType.Enemy_CharacterAttribute or Data.FunctionTargetType.User_CharacterAttribute => "DesignCharacterAttribute",
        Data.FunctionTargetType.Enemy_CharacterFame or Data.FunctionTargetType.User_CharacterFame => "DesignCharacterFame",
        Data.FunctionTargetType.Enemy_CharacterType or Data.FunctionTargetType.User_CharacterType => "DesignCharacterType",
        Data.FunctionTargetType.Enemy_CharacterNation or Data.FunctionTargetType.User_CharacterNation => "DesignCharacterNation",
        Data.FunctionTargetType.Enemy_CharacterAttackType or Data.FunctionTargetType.User_CharacterAttackType => "DesignCharacterAttackType",
        Data.FunctionTargetType.Enemy_CharacterGroundType or Data.FunctionTargetType.User_CharacterGroundType => "DesignCharacterGroundType",
        Data.FunctionTargetType.Enemy_CharacterId or Data.FunctionTargetType.User_CharacterId => "DesignCharacter",
        _ => null,
    };
}
