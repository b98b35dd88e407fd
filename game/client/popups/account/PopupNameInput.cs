using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Account;

/// <summary>
/// The nickname input: at most 10 characters, line breaks removed on submit; a name with a
/// prohibited word or of the wrong length is refused here, everything else is the server's to refuse.
/// </summary>
public sealed class PopupNameInput : PopupBase
{
    public const string PopupName = "NameInput";
    public const int MaxLength = 10;
    public const int MinLength = 2;
    public const int WrongLengthTextId = 45517;
    public const int ProhibitedTextId = 45515;

    public UIInput? _input;

    /// <summary>The mail row of a name-change ticket this popup was opened for; its confirmation goes through the row.</summary>
    public MailSet? _mailSet;

    private SceneObject? _body;
    private string _text = "";

    public WWWData.STATE? Refused { get; private set; }
    public string? PreviousName { get; private set; }

    /// <summary>The text of the input "Input".</summary>
    public string InputText
    {
        get => _text;
        set
        {
            var t = value ?? "";
            _text = t.Length > MaxLength ? t[..MaxLength] : t;
            if (_input != null && _input.Value != _text) _input.Value = _text;
        }
    }

    public void InitPopup(bool isClose)
    {
        _body = PopupLayout.Build(this, PopupName, Message);
        _input = _body.Find("Input")?.Get<UIInput>();
        if (_input != null)
        {
            _input.CharacterLimit = MaxLength;
            _input.SetOnSubmit(_ => OnSubmit());
            _input.SetOnChange(text =>
            {
                _text = text;
                OnChange();
            });
        }
        _body.Find("Close")?.SetActive(isClose);
    }

    /// <summary>Opens for a name-change mail: the confirmed name is sent by the mail row's receive request.</summary>
    public void InitPopup(MailSet mailSet)
    {
        InitPopup(true);
        _mailSet = mailSet;
    }

    /// <summary>Line breaks typed into the input are taken out.</summary>
    public void OnSubmit()
    {
        if (_text.Contains('\n') || _text.Contains('\r')) InputText = _text.Replace("\r", "").Replace("\n", "");
    }

    public void OnChange() { }

    public override void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "OK":
                ChangeName(_text, button.Get<UIButton>());
                break;
            case "Close":
                PopupManager.Instance.Close<PopupNameInput>(PopupManager.PopupAnimation.Close);
                break;
        }
    }

    /// <summary>Sends the new name unless it holds a prohibited word or its length is outside 2 to 10 characters.</summary>
    public void ChangeName(string name, UIButton? reqButton)
    {
        if (TableManager.Get<DesignProhibitedWords>()?.CheckProhibitedWords(name) == true)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, ProhibitedTextId);
            return;
        }
        var length = new System.Globalization.StringInfo(name).LengthInTextElements;
        if (length is < MinLength or > MaxLength)
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, WrongLengthTextId);
            return;
        }
        if (_mailSet != null)
        {
            _mailSet.ChangeName(name);
            return;
        }
        var call = WebConnector.Instance.Add<WWWChangeName>();
        call.GetReq<ChangeNameReq>()._userName = name;
        call.Req(reqButton);
    }

    /// <summary>Text of the box for a refused name; 0 for codes the popup does not show.</summary>
    public static int RefusalText(WWWData.STATE code) => code switch
    {
        WWWData.STATE.STATE_USERNAME_EXIST => 45518,
        WWWData.STATE.STATE_USERNAME_PROHIBITION => ProhibitedTextId,
        WWWData.STATE.STATE_USERNAME_IMPOSSIBLE_LENGTH => 45517,
        WWWData.STATE.STATE_USERNAME_IMPOSSIBLE => 45516,
        _ => 0,
    };

    /// <summary>
    /// A refused name (18 to 21) of a rename or a name ticket: the open name popup says why, and
    /// the code counts as success so the call does not fail. False for every other code.
    /// </summary>
    public static bool AbsorbRefusal(AckParam header)
    {
        if (header._result is < WWWData.STATE.STATE_USERNAME_EXIST or > WWWData.STATE.STATE_USERNAME_IMPOSSIBLE) return false;
        PopupManager.Instance.GetPopupScript<PopupNameInput>()?.ChangeFailed(header._result);
        header._result = WWWData.STATE.STATE_SUCCESS;
        return true;
    }

    public void ChangeFailed(WWWData.STATE code)
    {
        Refused = code;
        var text = RefusalText(code);
        if (text != 0) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, text);
    }

    /// <summary>A name-change ticket from the mailbox was used: the top bar shows the name and every popup closes shortly.</summary>
    public void ChangeSuccessMail()
    {
        SceneDirector.GetCurScene()?.UpdateTeamLevel();
        AnalyticsIntegration.Instance.LogComplete("nickname");
        PopupManager.Instance.SetCloseAllPopup();
    }

    /// <summary>
    /// An accepted name: the top bar shows it, a rename reward is shown and the mail badge asked
    /// for, and the first rename is remembered on the server (client save 11001).
    /// </summary>
    public void ChangeSuccess(string previousName, List<ItemReward>? rewards)
    {
        PreviousName = previousName;
        SceneDirector.GetCurScene()?.UpdateTeamLevel();
        if (rewards is { Count: > 0 })
        {
            PopupManager.Instance.Show<PopupMailGet>(PopupManager.PopupAnimation.Open, true)?.InitPopup(rewards, true, false);
            WWWGetLastStorage.AddReq();
        }
        AnalyticsIntegration.Instance.LogComplete("nickname");
        Global.Instance._gameData.SendClientSave(ClientSave.eType.ChangeName, "1", false);
        PopupManager.Instance.Close<PopupNameInput>(PopupManager.PopupAnimation.Close);
    }
}
