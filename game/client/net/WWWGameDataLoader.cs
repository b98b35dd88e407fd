namespace Game.Client.Net;

/// <summary>
/// The login batch: fills the whole local model of the player after sign-in. The currencies and
/// gacha offers go one after the other (the free offers are added to the fetched list, the records
/// come last); everything else goes at once.
/// </summary>
public sealed class WWWGameDataLoader : WWWLoader
{
    public const string ObjectName = "WWWGameDataLoader";

    public override void Init()
    {
        AddData();
        AddAsyncData();
        CheckNetState();
    }

    /// <summary>The calls sent one after the other, in sending order.</summary>
    public static readonly Type[] SequentialCalls =
        [typeof(WWWGetItemMoneys), typeof(WWWGetGachaList), typeof(WWWGetFreeGachaList), typeof(WWWGetGachaRecord)];

    /// <summary>The calls sent all at once, in sending order.</summary>
    public static readonly Type[] ParallelCalls =
    [
        typeof(WWWGetCharacters), typeof(WWWGetItems), typeof(WWWGetStage), typeof(WWWGetParty),
        typeof(WWWGetDBGameConfig), typeof(WWWClientSaveGet), typeof(WWWGetShopRecord), typeof(WWWGetShopMonthly),
        typeof(WWWGetEventBuff), typeof(WWWGetUpgrade), typeof(WWWGetTower), typeof(WWWGetBookCharacter),
        typeof(WWWGetPlayAds), typeof(WWWGetEventList), typeof(WWWGetSkinList), typeof(WWWGetLastStorage),
        typeof(WWWGetMission), typeof(WWWGetSpecialMission), typeof(WWWStatGetStage), typeof(WWWGetCharacterMagic),
        typeof(WWWGetStageAutoReward), typeof(WWWGetTowerSlot), typeof(WWWGetTowerStone), typeof(WWWGetTowerModule),
        typeof(WWWGetRelic), typeof(WWWGetAltar), typeof(WWWGetAccessReward), typeof(WWWGetCollection),
    ];

    public override void AddData()
    {
        base.AddData();
        foreach (var type in SequentialCalls) _LoadDataList.Add((WWWData)Owner.Add(type));
    }

    public override void AddAsyncData()
    {
        base.AddAsyncData();
        foreach (var type in ParallelCalls) _asyncLoadDataList.Add((WWWData)Owner.Add(type));
    }

    /// <summary>
    /// The answers came in any order, so the mission fetch may have recounted the fixed criteria
    /// over heroes, tower or upgrades that were not there yet: count them once more over the whole model.
    /// </summary>
    public override void CompletedLoad() => WWWGetMission.RecountFixedCriteria();
}
