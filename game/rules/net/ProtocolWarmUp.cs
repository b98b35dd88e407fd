using System.Security.Cryptography;
using System.Text.Json;

namespace Game.Rules.Net;

/// <summary>
/// Builds the record forms, the frame and the cipher once on a worker thread while a start waits
/// for other things (the window, the local server), so the first calls of the way in do not pay
/// for building them on the frame thread or in the server's first answers. Nothing it makes is kept
/// but the forms the serializer caches for itself.
/// </summary>
public static class ProtocolWarmUp
{
    /// <summary>
    /// The records of a later start's way in: the session and the connect call, the login batch,
    /// the main menu's first calls and the store's catalogue. Forms of all of the protocol's
    /// records (over 200) held 6 MB more in the game for records most runs never send; the others
    /// are built when they first travel.
    /// </summary>
    public static readonly Type[] StartRecords =
    [
        typeof(GetSesionParamAck), typeof(ConnectReq), typeof(ConnectAck),
        typeof(GetItemMoneysReq), typeof(GetItemMoneysAck), typeof(GetGachaListReq), typeof(GetGachaListAck),
        typeof(GetFreeGachaListReq), typeof(GetFreeGachaListAck), typeof(GetGachaRecordReq), typeof(GetGachaRecordAck),
        typeof(GetCharactersReq), typeof(GetCharactersAck), typeof(GetItemsReq), typeof(GetItemsAck),
        typeof(GetStageReq), typeof(GetStageAck), typeof(GetPartyReq), typeof(GetPartyAck),
        typeof(GetDBGameConfigReq), typeof(GetDBGameConfigAck), typeof(ClientSaveGetReq), typeof(ClientSaveGetAck),
        typeof(GetShopRecordReq), typeof(GetShopRecordAck), typeof(GetShopMonthlyReq), typeof(GetShopMonthlyAck),
        typeof(GetEventBuffReq), typeof(GetEventBuffAck), typeof(GetUpgradeReq), typeof(GetUpgradeAck),
        typeof(GetTowerReq), typeof(GetTowerAck), typeof(GetBookCharacterReq), typeof(GetBookCharacterAck),
        typeof(GetPlayAdsReq), typeof(GetPlayAdsAck), typeof(GetEventListReq), typeof(GetEventListAck),
        typeof(GetSkinListReq), typeof(GetSkinListAck), typeof(GetLastStorageReq), typeof(GetLastStorageAck),
        typeof(GetMissionReq), typeof(GetMissionAck), typeof(GetSpecialMissionReq), typeof(GetSpecialMissionAck),
        typeof(StatGetStageReq), typeof(StatGetStageAck), typeof(GetCharacterMagicReq), typeof(GetCharacterMagicAck),
        typeof(GetStageAutoRewardReq), typeof(GetStageAutoRewardAck), typeof(GetTowerSlotReq), typeof(GetTowerSlotAck),
        typeof(GetTowerStoneReq), typeof(GetTowerStoneAck), typeof(GetTowerModuleReq), typeof(GetTowerModuleAck),
        typeof(GetRelicReq), typeof(GetRelicAck), typeof(GetAltarReq), typeof(GetAltarAck),
        typeof(GetAccessRewardReq), typeof(GetAccessRewardAck), typeof(GetCollectionReq), typeof(GetCollectionAck),
        typeof(GetConnectRewardAck), typeof(GetNoticeAck), typeof(StoreCatalogueReq), typeof(StoreCatalogueAck),
    ];

    /// <summary>Starts the warm-up of the start's records on the thread pool.</summary>
    public static Task<int> Start() => Task.Run(() => Run(StartRecords));

    /// <summary>Every request and answer record of the protocol.</summary>
    public static IEnumerable<Type> AllRecords() =>
        typeof(WWWParam).Assembly.GetTypes().Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(WWWParam).IsAssignableFrom(t));

    /// <summary>Writes and reads back a default instance of every request and answer record; the number of records done.</summary>
    public static int Run() => Run(AllRecords());

    /// <summary>Writes and reads back a default instance of each record given; the number of records done.</summary>
    public static int Run(IEnumerable<Type> records)
    {
        var done = 0;
        var seen = new HashSet<Type>();
        foreach (var type in records)
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(WWWParam).IsAssignableFrom(type)) continue;
            if (type.GetConstructor(Type.EmptyTypes) == null) continue;
            try
            {
                var text = RecordJson.Serialize(Activator.CreateInstance(type)!);
                RecordJson.Deserialize(text, type);
                done++;
                // An empty form holds no rows: the rows' own forms are built beside it.
                seen.Add(type);
                foreach (var field in type.GetFields()) WarmWithRows(field.FieldType, seen);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                // A record whose empty form does not travel is warmed when it first does; the call reports it there.
            }
        }
        // The texts some answers carry inside them are read by the client's answer handlers: their
        // forms and their rows' forms are built here too (the event list's took 70 ms on the frame
        // thread of the login batch).
        foreach (var form in EmbeddedForms) WarmWithRows(form, seen);
        var frame = palmora.MessageHelper.MakeMessage("{\"inputParam\":\"{}\"}", enableCompression: true, enableEncryption: false);
        palmora.MessageHelper.GetMessage(frame, enableEncrypt: false);
        using var aes = Aes.Create();
        aes.Key = new byte[32];
        aes.DecryptEcb(aes.EncryptEcb(new byte[16], PaddingMode.PKCS7), PaddingMode.PKCS7);
        return done;
    }

    /// <summary>The forms of the JSON texts that answers carry inside a field.</summary>
    public static readonly Type[] EmbeddedForms =
        [typeof(GetEventListAck.ConvertJsonData), typeof(EventLoginRefreshAck.ConvertJsonData), typeof(List<EventBuffGroup>)];

    /// <summary>A form and, through its lists and maps, the forms of the rows it holds (an empty form holds none).</summary>
    private static void WarmWithRows(Type type, HashSet<Type> seen)
    {
        if (!seen.Add(type)) return;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            WarmQuietly(type);
            WarmWithRows(type.GetGenericArguments()[0], seen);
            return;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            WarmWithRows(type.GetGenericArguments()[1], seen);
            return;
        }
        if (!type.IsClass || type.Assembly != typeof(WWWParam).Assembly) return;
        WarmQuietly(type);
        foreach (var field in type.GetFields()) WarmWithRows(field.FieldType, seen);
    }

    private static void WarmQuietly(Type type)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null) return;
        try { RecordJson.Deserialize(RecordJson.Serialize(Activator.CreateInstance(type)!), type); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Warmed when it first travels instead.
        }
    }
}
