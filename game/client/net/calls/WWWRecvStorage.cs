namespace Game.Client.Net.Calls;

/// <summary>
/// Takes mailbox entries into the inventory. A name-change ticket whose name the server refuses
/// (18 to 21) stays in the mailbox and the name popup says why; the call does not fail.
/// </summary>
public sealed class WWWRecvStorage : WWWData
{
    /// <summary>Takes the entries of the request's list from a mailbox kind.</summary>
    public void Req(Storage.eType type)
    {
        GetReq<RecvStorageReq>()._type = type;
        Req();
    }

    public override bool GetAckState(AckParam header) => !PopupNameInput.AbsorbRefusal(header) && base.GetAckState(header);

    public override object? Ack()
    {
        var req = GetReq<RecvStorageReq>();
        var ack = GetAck<RecvStorageAck>();
        foreach (var hero in ack._chars) hero._isNew = true;
        StorageManager.Instance.GetStorage(req._type).Remove(req._listData);

        var inventory = Global.Instance._inventory;
        inventory.Add(ack._items);
        inventory.Add(ack._itemMoneys);
        inventory.Add(ack._chars);

        // Every skin taken is owned from now on, also when several entries were taken at once.
        var skins = BoughtSkins(req._listData, TableSet.Default);
        foreach (var skinId in skins) Global.Instance._skinManager.AddSkin(skinId);
        // A skin received while the wardrobe shows its owned hero is put on at once.
        if (req._listData.Count == 1 && skins.Count == 1
            && PopupManager.Instance.GetPopupScript<PopupCharacterSkin>() is { } wardrobe && wardrobe.GetSelectedCharacter(out var wearer)
            && TableManager.Get<DesignSkin>()?.GetData(skins[0])?._characterId == wearer._designId)
        {
            var wear = WebConnector.Instance.Add<WWWChangeSkin>();
            var change = wear.GetReq<ChangeSkinReq>();
            (change._charIdx, change._skinId) = (wearer._idx, skins[0]);
            wear.Req();
        }

        MainScene.InvokeUpdateInventory();
        PopupManager.Instance.GetPopupScript<PopupNameInput>()?.ChangeSuccessMail();
        if (ack._chars.Count > 0)
        {
            CheckOwnedHeroMissions();
            PopupManager.Instance.Show<PopupCharacterGatchaResult>()?.InitPopup(ack._chars[0], new List<ItemReward>(), true);
            Global.Instance.UpdateCharacterEnchantContentsFunction();
        }
        return ack;
    }

    /// <summary>The skins the taken entries hold: entries whose item's use value names a skin row.</summary>
    public static List<int> BoughtSkins(IEnumerable<Storage> taken, TableSet tables)
    {
        var items = tables.Get<DesignItem>();
        var skins = tables.Get<DesignSkin>();
        var list = new List<int>();
        foreach (var entry in taken)
        {
            if (items?.FindData(entry._itemId) is not { } row || skins?.GetData(row._useFunctionValue) == null) continue;
            if (!list.Contains(row._useFunctionValue)) list.Add(row._useFunctionValue);
        }
        return list;
    }

    /// <summary>The owned-hero goals count again after heroes arrived.</summary>
    public static void CheckOwnedHeroMissions()
    {
        var m = MissionProgressManager.Instance;
        m.CheckCharacterMission(DesignCriteria.Data.TYPE.Have_Character_Count);
        m.CheckCharacterMission(DesignCriteria.Data.TYPE.Have_Character_Count_Attribute);
        m.CheckCharacterMission(DesignCriteria.Data.TYPE.Have_Character_Count_Nation);
        m.CheckCharacterMission(DesignCriteria.Data.TYPE.Have_Character_Count_Grade);
    }
}
