/*
 * Sorts each press in the test menu into one of three outcomes: closing the menu, sending a test
 * call at once, or opening the input popup for a command that needs values. InitPopup builds the
 * layout with Message as the press handler and sets which buttons show; Message then goes by the
 * pressed button's name. Send is the common path for test calls and also serves
 * PopupDevelopTestInput, so filling, locking and sending stay in one place. CloseDevelopPopups
 * takes down both popups.
 */
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Develop;

/// <summary>
/// The developer's test menu: each button sends one test call or opens the input for one command.
/// Its buttons show only to developers; elsewhere only "Close" remains.
/// </summary>
public sealed class PopupDevelopTest : PopupBase
{
    public const string CloseName = "Close";

    /// <summary>The buttons that open the input of the command of the same name.</summary>
    public static readonly IReadOnlyDictionary<string, PopupDevelopTestInput.InputType> InputButtons =
        new Dictionary<string, PopupDevelopTestInput.InputType>(StringComparer.Ordinal)
        {
            ["AddItem"] = PopupDevelopTestInput.InputType.AddItem,
            ["AddStorage"] = PopupDevelopTestInput.InputType.AddStorage,
            ["AddChar"] = PopupDevelopTestInput.InputType.AddChar,
            ["SetTeamLevelExp"] = PopupDevelopTestInput.InputType.SetTeamLevelExp,
            ["AddTeamLevelExp"] = PopupDevelopTestInput.InputType.AddTeamLevelExp,
            ["ClearStage"] = PopupDevelopTestInput.InputType.ClearStage,
            ["ResetStage"] = PopupDevelopTestInput.InputType.ResetStage,
            ["UpgradeLevel"] = PopupDevelopTestInput.InputType.UpgradeLevel,
            ["TutorialReset"] = PopupDevelopTestInput.InputType.TutorialReset,
            ["MissionReset"] = PopupDevelopTestInput.InputType.MissionReset,
            ["MissionClear"] = PopupDevelopTestInput.InputType.MissionClear,
            ["AltarLevel"] = PopupDevelopTestInput.InputType.AltarLevel,
        };

    public void InitPopup()
    {
        PopupLayout.Build(this, PopupManager.GetPopupName<PopupDevelopTest>(), Message);
        foreach (var child in Owner.Children)
        {
            // Skipped so the visibility rule below cannot hide it; a player who is no developer
            // still has a way out.
            if (child.Name == CloseName) continue;
            // Tested before the developer check, so these two stay hidden for developers too.
            // Children without a UIButton keep the state the layout gave them.
            if (child.Name is "DevelopBattle2" or "DevelopBattle3") child.SetActive(false);
            else if (child.Get<UIButton>() != null) child.SetActive(DeveloperSettings.IsDeveloper);
        }
    }

    public override void Message(SceneObject button)
    {
        var lockOn = button.Get<UIButton>();
        // Each case returns, so only a name without a case reaches the InputButtons lookup:
        // "AddItem" has none here and opens its input. A name found in neither place does nothing.
        switch (button.Name)
        {
            case CloseName:
                PopupManager.Instance.Close<PopupDevelopTest>(PopupManager.PopupAnimation.Close);
                return;
            case "Gold&Cash": Send<WWWTestGold, TestGoldReq>(r => r._isReset = false, lockOn); return;
            case "ResetCurrency": Send<WWWTestGold, TestGoldReq>(r => r._isReset = true, lockOn); return;
            case "InvenMax": Send<WWWTestInvenMax, TestInvenMaxReq>(_ => { }, lockOn); return;
            // The same request that the "AddItem" input sends when both of its fields are left
            // blank.
            case "TestItem": Send<WWWTestAddItem, TestAddItemReq>(r => { r._itemId = 0; r._itemCount = 0; }, lockOn); return;
            case "ResetItem": Send<WWWTestResetItem, TestResetItemReq>(_ => { }, lockOn); return;
            case "ResetStorage": Send<WWWTestStorage, TestStorageReq>(r => { r._itemId = -1; r._count = 0; r._mailId = 0; }, lockOn); return;
            case "TestChar": Send<WWWTestAddChar, TestAddCharReq>(_ => { }, lockOn); return;
            case "ResetChar": Send<WWWTestResetChar, TestResetCharReq>(_ => { }, lockOn); return;
            // The same request as typing -1 and 0 into the "UpgradeLevel" input.
            case "UpgradeReset": Send<WWWTestUpgrade, TestUpgradeReq>(r => r._data = new UpgradeData { _designId = -1, _level = 0 }, lockOn); return;
            case "AchievementReset": Send<WWWTestAchievement, TestAchievementReq>(_ => { }, lockOn); return;
        }
        if (InputButtons.TryGetValue(button.Name, out var type))
            PopupManager.Instance.Show<PopupDevelopTestInput>(PopupManager.PopupAnimation.Open, true)?.InitPopup(type);
    }

    /// <summary>Sends a test call with its request filled, the pressed button locked for the call.</summary>
    internal static TCall Send<TCall, TReq>(Action<TReq> fill, UIButton? lockOn) where TCall : WWWData, new() where TReq : ReqParam, new()
    {
        // The order matters: fill runs once, right here, on the request of the new call, and the
        // button is locked before Req starts the call. Values set on the request after Req would
        // come too late to count on.
        var call = WebConnector.Instance.Add<TCall>();
        fill(call.GetReq<TReq>());
        call.BtnLock(lockOn);
        call.Req();
        return call;
    }

    /// <summary>What a test call's answer closes: the command's input and the menu, with their close motion.</summary>
    public static void CloseDevelopPopups()
    {
        var popups = PopupManager.Instance;
        popups.Close<PopupDevelopTestInput>(PopupManager.PopupAnimation.Close);
        popups.Close<PopupDevelopTest>(PopupManager.PopupAnimation.Close);
    }
}
