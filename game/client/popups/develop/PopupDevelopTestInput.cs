/*
 * Takes one developer command from its type to its request. InitPopup stores the type and shows
 * either the single input or as many inputs of the set as the command has hints; "OK" then goes
 * through Run to the method for that type. That method parses the texts, checks ids against the
 * design tables where the command calls for it, and either shows a box and stops or sends through
 * PopupDevelopTest.Send. The guest sign-ins start a login instead. Run works on the type and
 * inputs that InitPopup stored, so InitPopup has to come first.
 */
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Popups.Develop;

/// <summary>
/// One developer command with its text inputs and "OK": the test calls that need values, and the
/// login scene's two guest sign-ins. A value that is not a decimal number is refused here, with a
/// box, and nothing is sent.
/// </summary>
public sealed class PopupDevelopTestInput : PopupBase
{
    /// <summary>
    /// The type selects the title, the hints and the branch in Run. A new command needs an entry in
    /// TitleOf, Hints and Run, and one in PopupDevelopTest.InputButtons to be reachable from the
    /// menu.
    /// </summary>
    public enum InputType
    {
        /// <summary>
        /// Has no hints and no case in Run: the popup gets the fallback title and "OK" does
        /// nothing.
        /// </summary>
        None = 0,
        GuestLogin = 1,
        GuestLoginLocal = 2,
        AddItem = 3,
        AddChar = 4,
        SetTeamLevelExp = 5,
        AddTeamLevelExp = 6,
        ClearStage = 7,
        ResetStage = 8,
        UpgradeLevel = 9,
        TutorialReset = 10,
        AddStorage = 11,
        MissionReset = 12,
        MissionClear = 13,
        AltarLevel = 14,
    }

    public const int TextNotInTable = 47161;
    public const int TextNoWorld = 47162;
    public const int TextNoUpgrade = 47163;
    public const int TextNoLevel = 47164;
    public const int TextNoMission = 47165;
    public const int TextNoAltar = 47166;
    public const int TextNotANumber = 47167;

    /// <summary>The client saves a tutorial reset of -1 removes: every tutorial's mark.</summary>
    public const int TutorialSaveBase = 10000;
    /// <summary>
    /// Sets how far -1 reaches: with 15, the ids 10001 to 10015. A tutorial numbered 16 would keep
    /// its mark until this is raised.
    /// </summary>
    public const int TutorialCount = 15;

    public InputType _inputType;
    /// <summary>
    /// Read by the commands with a single hint; those with several read _input1 onwards.
    /// </summary>
    public UIInput? _input;
    public UIInput? _count;
    public SceneObject? _inputSet;
    public UIInput? _input1, _input2, _input3, _input4, _input5, _input6, _input7, _input8, _input9;

    /// <summary>The hint texts of each command's inputs, in the order "Input1", "Input2" ... (one entry: "Input" alone).</summary>
    public static readonly IReadOnlyDictionary<InputType, int[]> Hints = new Dictionary<InputType, int[]>
    {
        [InputType.AddItem] = [47131, 47132],
        [InputType.AddChar] = [47133, 47134, 47135, 47136],
        [InputType.SetTeamLevelExp] = [47137],
        [InputType.AddTeamLevelExp] = [47138],
        [InputType.ClearStage] = [47139, 47140],
        [InputType.ResetStage] = [47141],
        [InputType.UpgradeLevel] = [47142, 47143],
        [InputType.TutorialReset] = [47144],
        [InputType.AddStorage] = [47145, 47146, 47147],
        [InputType.MissionReset] = [47148, 47149],
        [InputType.MissionClear] = [47148, 47149],
        [InputType.AltarLevel] = [47150, 47151],
        [InputType.GuestLogin] = [47152],
        [InputType.GuestLoginLocal] = [47152],
    };

    /// <summary>The title of each command: the menu button's caption, or the sign-in's.</summary>
    public static int TitleOf(InputType type) => type switch
    {
        InputType.GuestLogin => 47153,
        InputType.GuestLoginLocal => 47154,
        InputType.AddItem => 47111,
        InputType.AddStorage => 47112,
        InputType.AddChar => 47113,
        InputType.SetTeamLevelExp => 47114,
        InputType.AddTeamLevelExp => 47115,
        InputType.ClearStage => 47116,
        InputType.ResetStage => 47117,
        InputType.UpgradeLevel => 47118,
        InputType.TutorialReset => 47119,
        InputType.MissionReset => 47120,
        InputType.MissionClear => 47121,
        InputType.AltarLevel => 47122,
        _ => 47125,
    };

    /// <summary>
    /// Position decides the hint: index 0 is "Input1" and takes the first hint. With nine places, a
    /// row in Hints may hold nine entries at most, or the loop in InitPopup runs past the end.
    /// </summary>
    private UIInput?[] Set => [_input1, _input2, _input3, _input4, _input5, _input6, _input7, _input8, _input9];

    public void InitPopup(InputType type)
    {
        _inputType = type;
        var body = PopupLayout.Build(this, PopupManager.GetPopupName<PopupDevelopTestInput>(), Message);
        _input = body.Find("Input")?.Get<UIInput>();
        _count = body.Find("Count")?.Get<UIInput>();
        _inputSet = body.Find("InputSet");
        UIInput? Of(int n) => body.Find("InputSet/Input" + n.ToString(CultureInfo.InvariantCulture))?.Get<UIInput>();
        (_input1, _input2, _input3, _input4, _input5, _input6, _input7, _input8, _input9) =
            (Of(1), Of(2), Of(3), Of(4), Of(5), Of(6), Of(7), Of(8), Of(9));
        if (_count != null) _count.DefaultText = "1";
        // Nothing reads the count: it stays out of sight.
        _count?.Owner.SetActive(false);
        // Everything in the set is hidden first, so that only inputs with a hint come back below
        // and a single-input command shows none of them.
        if (_inputSet != null)
        {
            foreach (var child in _inputSet.Children) child.SetActive(false);
            _inputSet.SetActive(false);
        }
        body.Find("Title")?.Get<UILabel>()?.SetPlainText(LanguageApply.TextOf(TitleOf(type)));

        // A type without hints stops here, with the set hidden and "Input" left as the layout made
        // it.
        if (!Hints.TryGetValue(type, out var hints)) return;
        // The number of hints decides which fields the user sees, so it must match what the
        // command's method reads: ResetStage has one hint and reads _input, ClearStage has two and
        // reads _input1 and _input2.
        if (hints.Length == 1)
        {
            _input?.Owner.SetActive(true);
            if (_input != null) _input.DefaultText = LanguageApply.TextOf(hints[0]);
            return;
        }
        _input?.Owner.SetActive(false);
        _inputSet?.SetActive(true);
        var set = Set;
        for (var i = 0; i < hints.Length; i++)
        {
            // An input missing from the layout is passed over and the others keep their own hints.
            // AddChar, with four hints, shows "Input1" to "Input4" and leaves the rest hidden.
            if (set[i] == null) continue;
            set[i]!.Owner.SetActive(true);
            set[i]!.DefaultText = LanguageApply.TextOf(hints[i]);
        }
    }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Close":
                PopupManager.Instance.Close<PopupDevelopTestInput>(PopupManager.PopupAnimation.Close);
                break;
            case "OK":
                Run(button.Get<UIButton>());
                break;
        }
    }

    /// <summary>
    /// A missing input reads as empty text, so it takes the same default as a blank one.
    /// </summary>
    private static string TextOf(UIInput? input) => (input?.Value ?? "").Trim();

    /// <summary>A decimal number of an input; the default when it is empty, null when it is not a number.</summary>
    private static long? Number(UIInput? input, long empty)
    {
        var text = TextOf(input);
        if (text.Length == 0) return empty;
        // Only digits with an optional leading sign pass: "-5" gives -5, while "1.5", "1,000" and
        // a value beyond the range of long give null, which callers answer with a box.
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>
    /// Follows the rules of Number within the range of int: "3000000000" is null here but a valid
    /// value there.
    /// </summary>
    private static int? Int(UIInput? input, int empty)
    {
        var text = TextOf(input);
        if (text.Length == 0) return empty;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    private static void Box(int textId) => MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, LanguageApply.TextOf(textId));

    /// <summary>Runs the command of the type with the inputs as they stand: a box and nothing sent when one is refused.</summary>
    public void Run(UIButton? ok)
    {
        // The sign-ins, the team exp commands and the mission commands each share one method per
        // pair, and the type picks the variant. Methods that take the button lock it for their
        // call.
        switch (_inputType)
        {
            case InputType.GuestLogin:
            case InputType.GuestLoginLocal:
                GuestLogin(_inputType == InputType.GuestLoginLocal);
                return;
            case InputType.AddItem: AddItem(); return;
            case InputType.AddChar: AddChar(); return;
            case InputType.SetTeamLevelExp:
            case InputType.AddTeamLevelExp: TeamExp(); return;
            case InputType.ClearStage: ClearStage(ok); return;
            case InputType.ResetStage: ResetStage(ok); return;
            case InputType.UpgradeLevel: UpgradeLevel(ok); return;
            case InputType.TutorialReset: TutorialReset(ok); return;
            case InputType.AddStorage: AddStorage(ok); return;
            case InputType.MissionReset:
            case InputType.MissionClear: Mission(ok); return;
            case InputType.AltarLevel: AltarLevel(ok); return;
        }
    }

    private void GuestLogin(bool local)
    {
        var id = TextOf(_input);
        // A blank id is ignored and the popup stays open for another try. The id is free text, so
        // no number check applies.
        if (id.Length == 0) return;
        // The id and the login need a current login scene; without one, the popup just closes.
        if (LoginScene.Current is { } login)
        {
            Global.LoginID = id;
            login._guestId?.SetPlainText(id);
            if (local)
            {
                // The connection target has to be set before LoginToServer starts, since this
                // sign-in goes to a server on the developer's own machine at the port from
                // DeveloperSettings.
                WebConnector.setConnectInfo(false, "127.0.0.1:{0}/", DeveloperSettings.MyPCPort.ToString(CultureInfo.InvariantCulture));
                Global.LoginToServer();
            }
            else WebConnector.Instance.Login();
        }
        PopupManager.Instance.Close<PopupDevelopTestInput>(PopupManager.PopupAnimation.Close);
    }

    private void AddItem()
    {
        // The pattern refuses null and names the parsed value in one step. Blank fields pass as 0,
        // and the count is a long, so it may exceed the range of int.
        if (Int(_input1, 0) is not { } id || Number(_input2, 0) is not { } count) { Box(TextNotANumber); return; }
        // Id 0 goes out unchecked; any other id, negative ones included, needs a row. A table that
        // is not there refuses it as well.
        if (id != 0 && TableManager.Get<DesignItem>()?.FindData(id) == null) { Box(TextNotInTable); return; }
        PopupDevelopTest.Send<WWWTestAddItem, TestAddItemReq>(r => { r._itemId = id; r._itemCount = count; }, null);
    }

    private void AddChar()
    {
        // Blank fields stand for id 0, grade 1, level 1 and enchant level 0.
        if (Int(_input1, 0) is not { } id || Int(_input2, 1) is not { } grade || Int(_input3, 1) is not { } level
            || Int(_input4, 0) is not { } enchant) { Box(TextNotANumber); return; }
        // Only ids above 0 are looked up; 0 and negative ids go out as typed.
        if (id > 0 && TableManager.Get<DesignCharacter>()?.GetData(id) == null) { Box(TextNotInTable); return; }
        PopupDevelopTest.Send<WWWTestAddChar, TestAddCharReq>(r =>
        {
            r._charId = id;
            // Grade and level never go below 1, so a typed 0 or -3 is sent as 1. The enchant level
            // is sent as typed.
            r._grade = Math.Max(1, grade);
            r._level = Math.Max(1, level);
            r._enchantLevel = enchant;
        }, null);
    }

    private void TeamExp()
    {
        // A blank input ends quietly here, so pressing "OK" too early does not send an exp of 0. A
        // typed 0 is sent.
        if (TextOf(_input).Length == 0) return;
        if (Number(_input, 0) is not { } exp) { Box(TextNotANumber); return; }
        var add = _inputType == InputType.AddTeamLevelExp;
        PopupDevelopTest.Send<WWWTestTeamLevelUp, TestTeamLevelUpReq>(r => { r._isAdd = add; r._exp = exp; }, null);
    }

    private void ClearStage(UIButton? ok)
    {
        if (Int(_input1, 0) is not { } world || Int(_input2, 0) is not { } stage) { Box(TextNotANumber); return; }
        // The pattern refuses both a missing list and an empty one, so the world needs at least
        // one stage row. A blank world is looked up as 0; the stage number goes out as typed.
        if (TableManager.Get<DesignStage>()?.GetDataFromWorld(world) is not { Count: > 0 }) { Box(TextNoWorld); return; }
        PopupDevelopTest.Send<WWWTestClearStage, TestClearStageReq>(r => { r._isReset = false; r._worldId = world; r._stage = stage; }, ok);
    }

    private void ResetStage(UIButton? ok)
    {
        if (Int(_input, 0) is not { } value) { Box(TextNotANumber); return; }
        // Zero, a blank field and any negative number all come to 0, which means every world; 3
        // means world 3 alone.
        var world = Math.Max(0, value);
        var stages = TableManager.Get<DesignStage>()?.DataList ?? [];
        // The client's own options for hidden stages are changed here, ahead of the request: for
        // all hidden stages when world is 0, otherwise for those of that world. Without the table
        // the list is empty and the loop does nothing.
        foreach (var s in stages)
            if (s.IsHidden() && (world < 1 || s._worldId == world)) Option.SetOptionHiddenStageEffectOff(s._id);
        // Only a reset of every world puts the last played worlds back to 1; resetting a single
        // world leaves them alone.
        if (world < 1)
        {
            Option.SetOption(Option.OptionType.LastPlayWorld, 1);
            Option.SetOption(Option.OptionType.LastPlayNormalWorld, 1);
            OpenContent.Instance.ResetButtonFx();
        }
        PopupDevelopTest.Send<WWWTestClearStage, TestClearStageReq>(r => { r._isReset = true; r._worldId = world; r._stage = 0; }, ok);
    }

    private void UpgradeLevel(UIButton? ok)
    {
        if (Int(_input1, 0) is not { } id || Int(_input2, 0) is not { } level) { Box(TextNotANumber); return; }
        // The tables are consulted only when both values are non-zero. Id 5 with level 0 is sent
        // unchecked, level -1 needs just the upgrade's row, and level 3 needs the level's row too.
        if (id != 0 && level != 0)
        {
            var row = TableManager.Get<DesignUpgrade>()?.GetData(id);
            if (row == null) { Box(TextNoUpgrade); return; }
            // Level rows are keyed by the upgrade's _levelupType and not by its id, so the
            // upgrade's row has to be found first.
            if (level > 0 && TableManager.Get<DesignUpgradeLevel>()?.GetData(row._levelupType, level) == null) { Box(TextNoLevel); return; }
        }
        PopupDevelopTest.Send<WWWTestUpgrade, TestUpgradeReq>(r => r._data = new UpgradeData { _designId = id, _level = level }, ok);
    }

    private void TutorialReset(UIButton? ok)
    {
        if (Int(_input, 0) is not { } value) { Box(TextNotANumber); return; }
        // -1 expands to the whole range; any other value gives one id, so 3 gives 10003 and a
        // blank field, read as 0, gives 10000.
        var types = value == -1
            ? Enumerable.Range(TutorialSaveBase + 1, TutorialCount).ToList()
            : [TutorialSaveBase + value];
        PopupDevelopTest.Send<WWWTestTutorial, TestTutorialReq>(r => r._tutorial = types, ok);
    }

    private void AddStorage(UIButton? ok)
    {
        // Values are only checked for being numbers. Typing -1 and leaving the rest blank makes
        // the same request as the menu's "ResetStorage".
        if (Int(_input1, 0) is not { } item || Number(_input2, 0) is not { } count || Int(_input3, 0) is not { } mail) { Box(TextNotANumber); return; }
        PopupDevelopTest.Send<WWWTestStorage, TestStorageReq>(r => { r._itemId = item; r._count = count; r._mailId = mail; }, ok);
    }

    private void Mission(UIButton? ok)
    {
        if (Int(_input1, 0) is not { } group || Int(_input2, 0) is not { } list) { Box(TextNotANumber); return; }
        // The group must have a row, and a blank one is looked up as 0. The list id is sent as
        // typed, or as 0 when blank.
        if (TableManager.Get<DesignMission>()?.GetData(group) == null) { Box(TextNoMission); return; }
        if (_inputType == InputType.MissionReset)
            PopupDevelopTest.Send<WWWTestMissionReset, TestMissionResetReq>(r => { r._missionGroupId = group; r._missionListId = list; }, ok);
        else
            PopupDevelopTest.Send<WWWTestMissionClear, TestMissionClearReq>(r => { r._missionGroupId = group; r._missionListId = list; }, ok);
    }

    private void AltarLevel(UIButton? ok)
    {
        // Blank and 0 differ here: a blank id does nothing, while a typed 0 asks for a reset.
        if (TextOf(_input1).Length == 0) return;
        if (Int(_input1, 0) is not { } id || Int(_input2, 0) is not { } level) { Box(TextNotANumber); return; }
        // Ids below 1 mean a reset and name no altar function, so they skip the lookup.
        if (id >= 1 && TableManager.Get<DesignAltarFunction>()?.GetData(id) == null) { Box(TextNoAltar); return; }
        PopupDevelopTest.Send<WWWTestAltarLevel, TestAltarLevelReq>(r =>
        {
            // A reset drops the typed level: id 0 with level 7 sends reset, 0 and 0, while id 2
            // with level 7 sends no reset, 2 and 7.
            r._isReset = id < 1;
            r._altarFunctionId = id < 1 ? 0 : id;
            r._level = id < 1 ? 0 : level;
        }, ok);
    }
}
