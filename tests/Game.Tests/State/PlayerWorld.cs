/*
 * Builds the state that the player tests start from: a fixed clock, small tables, fresh singletons
 * and preferences, and a client that records what the game asks of it. The PlayerWorld constructor
 * sets these up in order and ends with Global's Init. Login can then apply a recorded batch, and
 * the tests read results through Root, Inventory and Client. The game state sits in static
 * singletons, so two worlds alive at once would share and reset each other's state. Dispose takes
 * the recording client out, resets the singletons and releases the tables, which is why tests hold
 * the world in a using declaration.
 */
using Game.Tests.Shell;
using Game.Tests.Tables;

namespace Game.Tests.State;

/// <summary>What the player-state rules asked of the client.</summary>
public sealed class RecordingClient : IStateClient
{
    public int LastStorageCalls;
    /// <summary>
    /// Each entry is the list the caller passed, not a copy: if the caller clears or refills that
    /// list later, the recorded entry changes with it.
    /// </summary>
    public readonly List<List<ClientSave>> SentSaves = new();
    public readonly List<long> LevelUps = new();
    public int TeamLevelRefreshes;
    public int DeviceResets;

    public bool IsMainScene { get; set; }

    public void SendLastStorage() => LastStorageCalls++;
    public void SendClientSave(List<ClientSave> saves) => SentSaves.Add(saves);
    public void OpenLevelUp(long exp) => LevelUps.Add(exp);
    public void UpdateTeamLevel() => TeamLevelRefreshes++;
    public void ResetDevice() => DeviceResets++;
    /// <summary>
    /// Leaves no trace, so a test cannot tell from this client whether a return to the title was
    /// asked for.
    /// </summary>
    public void BackToTitle(SceneObject box) { }
    public readonly List<int> TopMessages = new();
    public void ShowTopMessage(int textId) => TopMessages.Add(textId);
    public bool IsNowOnlyShopOpen { get; set; }
    public readonly List<MissionProgressReq> MissionUploads = new();
    public readonly List<AchievementProgressReq> AchievementUploads = new();
    public void SendMissionProgress(MissionProgressReq req) => MissionUploads.Add(req);
    public void SendAchievementProgress(AchievementProgressReq req) => AchievementUploads.Add(req);
    /// <summary>
    /// Keeps the slot with the parties of the same call. The party list is held by reference, as in
    /// SentSaves.
    /// </summary>
    public readonly List<(int curSlot, List<Party> parties)> SentParties = new();
    public void SendSetParty(int curSlot, List<Party> parties) => SentParties.Add((curSlot, parties));
    /// <summary>
    /// Answers null for each index until a test puts its own function here. IsInEditedParty
    /// forwards to it, so a change takes effect on the next call.
    /// </summary>
    public Func<long, bool?> EditedParty { get; set; } = _ => null;
    public bool? IsInEditedParty(long idx) => EditedParty(idx);
    public SceneObject? SceneRoot { get; set; }
    public StateClientMenus Menus { get; set; }
    public DateTime? MainSceneEnterTime { get; set; }
    public int NewMarkerRefreshes;
    public void UpdateNew() => NewMarkerRefreshes++;
    public int MenuRefreshes;
    public void UpdateMenu() => MenuRefreshes++;
    public bool IsAdShowing { get; set; }
}

/// <summary>
/// A fresh player at a fixed game clock (2025-03-10 12:00:00) with small item, team-level, bonus
/// and upgrade tables, a recording client and fresh preferences.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    /// <summary>
    /// This is game time, although its kind is Utc. The wall clock behind it runs nine hours
    /// earlier, at 03:00 on the same day.
    /// </summary>
    public static readonly DateTime Now = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// These are ids of the item rows loaded in the constructor and, in part, of the balances in
    /// LoginAnswers. Change a number in all of those places together.
    /// </summary>
    public const int Gold = 1, EventCash = 2, EventRuby = 3, Cash = 12, Ruby = 13;
    /// <summary>
    /// The login batch holds balances for 31, 32 and 34 but none for 33 and 35. Row 35 also differs
    /// from 34 in its automatic stack maximum, 3 instead of 5.
    /// </summary>
    public const int RedStone = 31, HourTicket = 32, DayTicket = 33, FullTicket = 34, UnseenTicket = 35;
    public const int Piece = 111, OtherPiece = 112;

    /// <summary>The bonus kinds: 1 raises a ticket's maximum, 2-4 the tower's hp (sum, multiply, on a stage attribute).</summary>
    public const int ApMaxAdd = 1, TowerHpSum = 2, TowerHpMul = 3, TowerHpOnAttribute = 4;

    public readonly TableWorld Tables;
    public readonly RecordingClient Client = new();
    public readonly DesignItem Items;
    public readonly DesignTeamLevel Levels;

    public PlayerWorld()
    {
        Tables = new TableWorld(Now.AddHours(-9));
        // Options are stored in preferences, so they are emptied here to keep values written by an
        // earlier test out of this one.
        TestPrefs.Fresh();
        // Drops whatever state an earlier test left in the singletons, before the new client is
        // installed and Init runs.
        ResetSingletons();
        StateClient.Current = Client;
        Items = Tables.LoadRows<DesignItem>(
            "id=\"1\" type=\"1\" name=\"9001\"", "id=\"2\" type=\"1\" moneyType=\"3\"", "id=\"12\" type=\"1\"",
            "id=\"3\" type=\"1\" moneyType=\"3\"", "id=\"13\" type=\"1\"",
            "id=\"31\" type=\"1\" apType=\"1\" apValue=\"600\" apAutomaticStackMax=\"5\"",
            "id=\"32\" type=\"1\" apType=\"2\" apAutomaticStackMax=\"5\"",
            "id=\"33\" type=\"1\" apType=\"3\" apAutomaticStackMax=\"5\"",
            "id=\"34\" type=\"1\" apType=\"1\" apValue=\"600\" apAutomaticStackMax=\"5\"",
            "id=\"35\" type=\"1\" apType=\"1\" apValue=\"600\" apAutomaticStackMax=\"3\"",
            "id=\"111\" type=\"2\" name=\"9111\"", "id=\"112\" type=\"2\"");
        // Each teamExp is the upper end of its level: 150 experience is past the 100 of row 1 and
        // short of the 200 of row 2, so it reads as level 2.
        Levels = Tables.LoadRows<DesignTeamLevel>("teamLevel=\"1\" teamExp=\"100\"",
            "teamLevel=\"2\" teamExp=\"200\" rewardItemType=\"12,111\" rewardItemValue=\"50,2\"", "teamLevel=\"3\" teamExp=\"300\"");
        // The row ids equal the bonus constants above. Rows 2 and 3 differ in formatType alone,
        // and row 4 differs from row 2 in its target, so a test can tell the three tower bonuses
        // apart.
        Tables.LoadRows<DesignContentsFunction>(
            "id=\"1\" functionType=\"1\" functionTargetType=\"1\" formatType=\"0\"",
            "id=\"2\" functionType=\"11\" functionTargetType=\"0\" formatType=\"0\"",
            "id=\"3\" functionType=\"11\" functionTargetType=\"0\" formatType=\"1\"",
            "id=\"4\" functionType=\"11\" functionTargetType=\"12\" formatType=\"0\"");
        Tables.LoadRows<DesignUpgrade>("id=\"1\" contentsFunctionType=\"7\" contentsFunctionValue=\"10\" contentsFunctionPlusValue=\"5\" levelupType=\"1\"");
        // Matches the login batch, which holds upgrade 1 at level 2: both rows share levelupType
        // 1.
        Tables.LoadRows<DesignUpgradeLevel>("id=\"1\" levelupType=\"1\" level=\"2\" multiplyValue=\"2\"");
        TestTexts.Use((9001, "Gold"), (9111, "Hero piece"));
        Global.Instance.Init();
        // The test player is signed in from the start: its progress goes up.
        MissionProgressManager.Instance.SignedIn(Global.Instance._User._id);
    }

    /// <summary>Moves the game clock (the wall clock plus 9 hours) to a time.</summary>
    public void SetGameClock(DateTime gameTime) => Tables.Host.SetWallClock(gameTime.AddHours(-9));

    /// <summary>
    /// Read from the singleton on each access, so after a reset these properties give the new
    /// instance, while a reference kept in a local variable still points at the old one.
    /// </summary>
    public Global Root => Global.Instance;
    public Inventory Inventory => Global.Instance._inventory;

    /// <summary>A login answer set as the server records it: the account, heroes, items, currencies, client saves and upgrades.</summary>
    public const string LoginAnswers = """
        {
          "_User": { "_id": 7, "_createTime": "2025-03-01T10:00:00Z", "_exp": 150, "_name": "Aria", "_itemInvenMax": 300,
                     "_charInvenMax": 200, "_partySlot": 1, "_isCreated": false,
                     "_prevConnectTime": "2025-03-09T08:00:00Z", "_lastConnectTime": "2025-03-10T11:00:00Z" },
          "_chars": [ { "_idx": 501, "_designId": 1001, "_count": 1, "_level": 3 },
                      { "_idx": 502, "_designId": 1001, "_count": 1, "_level": 1 },
                      { "_idx": 503, "_designId": 1002, "_count": 1, "_level": -1 } ],
          "_items": [ { "_idx": 11, "_designId": 111, "_count": 5, "_isNew": true },
                      { "_idx": 12, "_designId": 112, "_count": 0 } ],
          "_itemMoneys": [ { "_designId": 1, "_count": 1000 },
                           { "_designId": 2, "_count": 30 }, { "_designId": 12, "_count": 70 },
                           { "_designId": 3, "_count": 5 },
                           { "_designId": 31, "_count": 2, "_timeDouble": 1741606500000 },
                           { "_designId": 34, "_count": 7, "_time": "2025-03-10T11:35:00Z" },
                           { "_designId": 32, "_count": 0, "_timeDouble": 0 } ],
          "_clientSaves": [ { "_type": 10003, "_value": "1" }, { "_type": 11006, "_value": "2,x,2,5" } ],
          "_upgrades": [ { "_idx": 90, "_designId": 1, "_level": 2 } ]
        }
        """;

    /// <summary>The answers of the login batch, read into the records.</summary>
    public sealed class LoginAnswerSet
    {
        /// <summary>
        /// The field names equal the JSON keys in LoginAnswers; rename both together.
        /// </summary>
        public CUser _User = new();
        public List<Character> _chars = new();
        public List<Item> _items = new();
        public List<ItemMoney> _itemMoneys = new();
        public List<ClientSave> _clientSaves = new();
        public List<UpgradeData> _upgrades = new();
    }

    /// <summary>Applies the login batch the way its handlers do: account, currencies, then each full list once.</summary>
    public LoginAnswerSet Login(bool itemsArrived = true)
    {
        // The batch carries awkward entries on purpose for the tests: an item with count 0, a hero
        // at level -1, a client save with a non-number and a repeated value, and ticket times
        // given in two different fields.
        var set = RecordJson.Deserialize<LoginAnswerSet>(LoginAnswers);
        var root = Root;
        // The field is passed by ref, so the call is able to put another account object in its
        // place. Read root._User again afterwards instead of keeping an earlier reference.
        root._User.SetData(ref root._User, set._User);
        Inventory.Add(set._itemMoneys);
        Inventory._char.IsLoaded = true;
        Inventory.Add(set._chars);
        // With itemsArrived false the item list is neither marked as loaded nor added, which
        // leaves the state of a login whose items are still on their way. The returned set
        // contains them all the same.
        if (itemsArrived)
        {
            Inventory._item.IsLoaded = true;
            Inventory.Add(set._items);
        }
        root._gameData.SetClientSave(set._clientSaves, true);
        // Keyed by design id, not by _idx: a second record of the same upgrade would replace the
        // first. The bonuses are worked out on the next line, so the upgrades must be in place
        // first.
        foreach (var u in set._upgrades) root._upgrades[u._designId] = u;
        root.UpdateUpgradeContentsFunction();
        return set;
    }

    /// <summary>
    /// Shared by the constructor and Dispose, so a test starts and ends with the same reset. A new
    /// singleton that holds player state needs its own line here, or its state leaks into the next
    /// test.
    /// </summary>
    public static void ResetSingletons()
    {
        Global.Reset();
        StorageManager.Reset();
        MissionProgressManager.Reset();
        MissionListManager.Reset();
        RelicManager.Reset();
        AltarManager.Reset();
        CollectionManager.Reset();
        StageManager.Reset();
        PartyManager.Reset();
        EventBuffManager.Reset();
        // A static field that is cleared by hand, next to the managers' own Reset calls.
        ContentsFunction.Battle = null;
    }

    public void Dispose()
    {
        // From here on, requests to the client go to StateClient.None and no longer reach this
        // world's recorder. The tables go last, after the singletons have been reset.
        StateClient.Current = StateClient.None;
        ResetSingletons();
        Tables.Dispose();
    }
}
