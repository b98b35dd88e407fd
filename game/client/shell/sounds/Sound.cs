namespace Game.Client.Shell.Sounds;

/// <summary>
/// The fixed sounds. A member's name says where its clip lives: the text before "___" is the
/// folder under "Sound/", the rest the clip name. Markers are never loaded.
/// </summary>
public enum Sound
{
    None = 0,
    BGM___Title_BGM = 1,
    BGM___World_BGM = 2,
    BGM___DailyStage_BGM = 3,
    BGM___TimeEvent_BGM = 4,
    BGM___Advent_BGM = 5,
    BGM___Battle_Boss_BGM = 6,
    BGM___Battle_Defense_BGM = 7,
    BGM___Battle_Normal_BGM = 8,
    BGM___Battle_TimeAttack_BGM = 9,
    SE___UI_PopupClose = 10,
    SE___UI_PopupOpen = 11,
    SE___SE_ItemSell = 12,
    SE___SE_Scaffolding_Broken = 13,
    SE___SE_Battle_CharacterSummon = 14,
    SE___SE_Battle_StoneLevelUp = 15,
    SE___SE_Battle_TowerSkill_1 = 16,
    SE___SE_Battle_TowerSkill_2 = 17,
    SE___SE_Battle_TowerSkill_3 = 18,
    SE___SE_Battle_TowerSkill_4 = 19,
    SE___SE_Battle_TowerSkill_5 = 20,
    Priority_Start = 21,
    Priority_End = 22,
    SE_BGOff_Start = 23,
    SE_BGOff___Battle_Lose = 24,
    SE_BGOff___Battle_Win = 25,
    SE_BGOff_End = 26,
    SE_BGHold_Start = 27,
    SE_BGHold_End = 28,
    Max = 29,
}
