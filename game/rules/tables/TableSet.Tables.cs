namespace Game.Rules.Tables;

public sealed partial class TableSet
{
    /// <summary>The tables of "Common/Xml/", in load order.</summary>
    public static readonly IReadOnlyList<Type> CommonTables =
    [
        typeof(DesignCommonLanguage),
    ];

    /// <summary>
    /// The tables of "XmlConvert/", in load order: each is indexed as it is registered and the
    /// cross-table pass walks them in this order. Add a new table at the end of its group.
    /// Two orders are fixed: the game texts come before any table whose indexing reads texts
    /// (the tower skills), and the shop categories before the popup shop categories.
    /// </summary>
    public static readonly IReadOnlyList<Type> MainTables =
    [
        // texts and times
        typeof(DesignLanguage),
        typeof(DesignStandardTime),
        // settings, bonus kinds and goals
        typeof(DesignGameConfig),
        typeof(DesignContentsFunction),
        typeof(DesignCriteria),
        // skills, buffs, enemy patterns, auto play
        typeof(DesignSkill),
        typeof(DesignSkillFunction),
        typeof(DesignSkillEffect),
        typeof(DesignBuff),
        typeof(DesignEnemyPattern),
        typeof(DesignAutoPlaySetting),

        // items, team levels, tiers, mail, pushes, prohibited words
        typeof(DesignItem),
        typeof(DesignTeamLevel),
        typeof(DesignTier),
        typeof(DesignMailbox),
        typeof(DesignRetentionPush),
        typeof(DesignDeleteItemSchedule),
        typeof(DesignProhibitedWords),

        // heroes, growth, hero magic, skins
        typeof(DesignCharacter),
        typeof(DesignCharacterAttackType),
        typeof(DesignCharacterAttribute),
        typeof(DesignCharacterFeature),
        typeof(DesignCharacterNation),
        typeof(DesignCharacterType),
        typeof(DesignCharacterGroundType),
        typeof(DesignCharacterFame),
        typeof(DesignCharacterGrade),
        typeof(DesignCharacterGroup),
        typeof(DesignCharacterLevel),
        typeof(DesignCharacterUpgrade),
        typeof(DesignCharacterEnchant),
        typeof(DesignCharacterMagic),
        typeof(DesignCharacterMagicGrade),
        typeof(DesignCharacterMagicPrice),
        typeof(DesignSkin),
        typeof(DesignSkinLevelup),

        // tower, slots, stones, modules, tower skills
        typeof(DesignTower),
        typeof(DesignTowerSlot),
        typeof(DesignTowerSlotLevel),
        typeof(DesignTowerStone),
        typeof(DesignStone),
        typeof(DesignStoneLevel),
        typeof(DesignTowerModule),
        typeof(DesignTowerModuleEnchant),
        typeof(DesignTowerSkill),
        typeof(DesignTowerSkillLevel),

        // upgrades, altar, relics, collection
        typeof(DesignUpgrade),
        typeof(DesignUpgradeLevel),
        typeof(DesignAltarFunction),
        typeof(DesignAltarFunctionLevel),
        typeof(DesignAltarSacrifice),
        typeof(DesignRelic),
        typeof(DesignCollection),

        // stages and worlds
        typeof(DesignStage),
        typeof(DesignWorld),
        typeof(DesignWorldSchedule),
        typeof(DesignWorldmapButton),

        // shop (categories before popup categories), store products, daily rewards, offers
        typeof(DesignShop),
        typeof(DesignShopCategory),
        typeof(DesignShopPopupCategory),
        typeof(DesignShopPopupButton),
        typeof(DesignShopIAP),
        typeof(DesignShopReward),
        typeof(DesignInstantShopCategory),

        // missions, achievements, special missions, event buffs
        typeof(DesignMission),
        typeof(DesignMissionList),
        typeof(DesignAchievement),
        typeof(DesignSpecialMission),
        typeof(DesignEventBuff),
        typeof(DesignEventBuffGroup),

    ];
}
