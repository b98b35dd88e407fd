/*
 * Checks the account data a player carries between screens: the mailbox and its badge, the client
 * saves, and what a new login clears. StorageManager compares each mailbox's newest index with a
 * read index kept in Prefs per account. GameData keeps client saves as text by type number, parses
 * lists and dates out of that text, and sends changes through the client, whose SentSaves records
 * each request. Every test builds its own PlayerWorld, and those that need login data call Login
 * before they touch the saves.
 */
using Engine.Platform;
using static Game.Tests.State.PlayerWorld;

namespace Game.Tests.State;

public class MailAndSavesTests
{
    [Fact]
    public void The_mail_badge_follows_the_newest_index_per_account()
    {
        using var w = new PlayerWorld();
        var mail = StorageManager.Instance;
        Assert.False(mail.isNewAll());

        w.Root._User = new CUser { _id = 1234 };
        // The key is the storage type followed by the account id. With 50 read, index 57 counts as
        // new; SetReadIndex then stores 57 and the badge goes out.
        Prefs.SetString("NormalStorage1234", "50");
        var normal = mail.GetStorage(Storage.eType.NormalStorage);
        normal.SetLastIndex(57);
        normal.SetLastIndex(40); // an older answer never lowers it
        Assert.Equal(57, normal.GetLastIndex());
        Assert.True(mail.isNewAll());

        mail.SetReadIndex(Storage.eType.NormalStorage);
        Assert.Equal("57", Prefs.GetString("NormalStorage1234"));
        Assert.False(mail.isNewAll());

        // Another account on this device has its own read index; a damaged one counts as nothing seen.
        w.Root._User = new CUser { _id = 99 };
        // The newest index is still 57, but account 99 has no read index yet, so the same mail is
        // new again.
        Assert.True(mail.IsNew(Storage.eType.NormalStorage));
        Prefs.SetString("NormalStorage99", "5x");
        Assert.Equal(0, mail.GetReadIndex(Storage.eType.NormalStorage));
        Assert.True(w.Tables.Logged("NormalStorage99"));

        mail.ClearStorage();
        Assert.False(mail.isNewAll());
        Assert.Equal(0, mail.GetStorage(Storage.eType.NormalStorage).GetLastIndex());
    }

    [Fact]
    public void Taken_mail_is_removed_by_its_index_even_from_a_request_read_back_from_text()
    {
        using var w = new PlayerWorld();
        var list = StorageManager.Instance.GetStorage(Storage.eType.NormalStorage);
        list.SetList(RecordJson.Deserialize<List<Storage>>("""
            [ { "_idx": 3, "_itemId": 1, "_count": 100 }, { "_idx": 8, "_itemId": 12, "_count": 5 }, { "_idx": 9, "_itemId": 1, "_count": 1 } ]
            """));
        Assert.Equal(9, list.GetLastIndex());
        // Going through text gives new objects with the same values, so Remove can only find mail
        // 3 and 8 by _idx, not by reference.
        var taken = RecordJson.Deserialize<List<Storage>>(RecordJson.Serialize(list.GetList().Take(2).ToList()));
        Assert.True(list.Remove(taken));
        Assert.Equal(new[] { 9L }, list.GetList().Select(s => s._idx));
        Assert.False(list.Remove(new List<Storage>()));
        // The result tells whether anything was removed: an empty request gives false, and so does
        // mail that is already gone.
        Assert.False(list.Remove(taken));
    }

    [Fact]
    public void Client_saves_go_out_once_unless_forced_and_are_stored_before_the_answer()
    {
        using var w = new PlayerWorld();
        w.Login();
        var data = w.Root._gameData;
        data.SendClientSave(ClientSave.eType.Tutorial + 3, "1", false); // tutorial 3 came with the login
        data.SendClientSave(ClientSave.eType.ChangeName, "1", false);
        data.SendClientSave(ClientSave.eType.ChangeName, "1", false);
        // Three calls lead to one request. The second ChangeName is dropped although no answer has
        // come, because the first call had already stored the value.
        Assert.Equal(new[] { new[] { (11001, "1") } }, w.Client.SentSaves.Select(s => s.Select(c => (c._type, c._value)).ToArray()));

        data.SetClientSave(new ClientSave(11007, "2"));
        data.SetClientSave(new ClientSave(11008, "2025-03-10 09:00:00"));
        // The last advert was at 9:00 on the same day, so the count goes from 2 to 3. Count and
        // time travel in one request, which keeps the two saves in step.
        data.AddAdsWorldCount(Now);
        Assert.Equal(new[] { (11007, "3"), (11008, "2025-03-10 12:00:00") }, w.Client.SentSaves[^1].Select(c => (c._type, c._value)));
        Assert.Equal("3", data.GetClientSave(ClientSave.eType.AdsWorldCount));
        // The reset happens only on reading: the stored text is still "3", but it counts as 0 once
        // its date is no longer the day asked about.
        Assert.Equal(0, data.GetAdsWorldCount(Now.AddDays(2))); // the day of the last advert has passed

        // For a type never stored, the text getter gives an empty string and the data getter gives
        // null.
        Assert.Equal("", data.GetClientSave(11005));
        Assert.Null(data.GetClientSaveData(11005));
        data.SetBookCharacter([7, 9]);
        // Setting a hero already in the book moves it to the end instead of adding it twice, so 7,
        // 9 becomes 9, 7.
        data.SetBookCharacter(7);
        Assert.Equal(new[] { 9, 7 }, data._bookCharacter);
    }

    [Fact]
    public void Texts_from_the_client_save_store_skip_the_parts_that_do_not_read()
    {
        using var w = new PlayerWorld();
        w.Login(); // 11006 arrived as "2,x,2,5"
        var data = w.Root._gameData;
        Assert.Equal(new[] { 2, 5 }, data.GetStageRandomRewardDouble());
        Assert.Equal(new[] { 2, 5 }, GameData.ParseStageRandomRewardDouble("2,,2,5"));
        Assert.Empty(GameData.ParseStageRandomRewardDouble(null));
        // 5 is already listed and changes nothing. Adding 8 writes the text anew from the parsed
        // numbers, which also drops the unreadable "x" and the second 2.
        data.SetClientSaveStageRandomRewardDouble(5);
        data.SetClientSaveStageRandomRewardDouble(8);
        Assert.Equal("2,5,8", data.GetClientSave(ClientSave.eType.StageRandomRewardDouble));
        Assert.Empty(w.Client.SentSaves); // set locally only

        data.SetClientSave(new ClientSave(11009, "101,abc,103,104"));
        data.SetClientSave(new ClientSave(11010, "2025-03-10 09:00:00,2025-03-10 09:10:00,broken"));
        // Ids and times pair up by place, and a pair counts only if both halves read. "abc" spoils
        // the second, "broken" the third, and 104 has no time, which leaves 101.
        var cool = data.GetAdsCoolTimeShop();
        Assert.Equal(new[] { 101 }, cool.Keys);
        // Both texts are rebuilt from the pairs that could be read, so the broken entries
        // disappear and the two lists are equally long again.
        data.SetAdsCoolTimeShop(105, Now);
        Assert.Equal(new[] { (11009, "101,105"), (11010, "2025-03-10 09:00:00,2025-03-10 12:00:00") },
            w.Client.SentSaves[^1].Select(c => (c._type, c._value)));
    }

    [Fact]
    public void A_new_login_resets_the_account_and_what_belongs_to_it_and_keeps_the_rest()
    {
        using var w = new PlayerWorld();
        w.Login();
        var root = w.Root;
        // The values set from here on differ from what is expected after Init, so a field that
        // Init forgets makes the test fail.
        root._battleInfo._stageId = 12;
        root._battleInfo._stageJumpIndex = 2;
        root._battleInfo._battleCharacterList.Add(new Character());
        StorageManager.Instance.GetStorage(Storage.eType.NormalStorage).SetLastIndex(5);
        root._shopNowOnlyList.Add(new InstantShop());
        root._requestStoreReviewStageIdx = 4;
        root._towerManager._slotContentsFunctionData.Add(new ContentsFunctionData { _designId = 1 });
        RelicManager.Instance._contentsFunctionData.Add(new ContentsFunctionData { _designId = 1 });
        AltarManager.Instance._contentsFunctionData.Add(new ContentsFunctionData { _designId = 2 });
        root.AddAdsRewardTimeData(new AdsRewardTimeData { _adsRewardType = PlayAdsReq.AdsRewardType.world });
        root._gameData.SetBookCharacter(7);
        // Login may already have caused resets, so the test compares with the count just before
        // Init rather than with a fixed number.
        var resets = w.Client.DeviceResets;

        root.Init();

        Assert.Equal(0, root._User._id);
        Assert.Equal((0, 0, false), (root._inventory._char.Count(), root._inventory._itemMoney.Count(), root._inventory._item.IsLoaded));
        // Not every cleared field goes to zero: the jump index returns to -1 and the repeat count
        // to 1.
        Assert.Equal((BattleData.BattleType.Max, 0, -1, 0, 1), (root._battleInfo._battleType, root._battleInfo._stageId,
            root._battleInfo._stageJumpIndex, root._battleInfo._battleCharacterList.Count, root._battleInfo._repeatCount));
        Assert.Empty(root._upgrades);
        Assert.Null(root._upgradeNews);
        Assert.Equal(0, root._requestStoreReviewStageIdx);
        Assert.Empty(root._shopNowOnlyList);
        Assert.Equal(0, StorageManager.Instance.GetStorage(Storage.eType.NormalStorage).GetLastIndex());
        Assert.Equal(0, root._towerManager._tower._level);
        Assert.Equal(resets + 1, w.Client.DeviceResets);
        // Kept until the login batch replaces them: client saves, the hero book, the tower's, relics'
        // and altar's rows, the upgrade rows already built, the advert timers.
        Assert.True(root._gameData.IsClientSave(10003));
        Assert.True(root._gameData.IsBookCharacter(7));
        Assert.Equal(new[] { 1, 2, 7 }, root.GetContentsFunctionList().Select(r => r._designId).Order());
        AdsRewardTimeData? timer = null;
        Assert.True(root.GetAdsRewardTimeData(PlayAdsReq.AdsRewardType.world, ref timer));
        // A failed lookup still changes the ref variable, pointing it to an entry of type none.
        // Holding on to the first result shows that the stored world timer was not overwritten in
        // the process.
        var world = timer;
        Assert.False(root.GetAdsRewardTimeData(PlayAdsReq.AdsRewardType.shopItem, ref timer));
        Assert.Equal(PlayAdsReq.AdsRewardType.none, timer!._adsRewardType);
        Assert.Equal(PlayAdsReq.AdsRewardType.world, world!._adsRewardType); // the stored timer is not edited by a lookup
    }
}
