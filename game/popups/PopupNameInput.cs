using Engine.Core;

/// <summary>The name popup. This holds only what the name call passes; the popups complete it.</summary>
public sealed class PopupNameInput : Component
{
    public WWWData.STATE? Refused { get; private set; }
    public string? PreviousName { get; private set; }

    /// <summary>Text of the box for a refused name; 0 for codes the popup does not show.</summary>
    public static int RefusalText(WWWData.STATE code) => code switch
    {
        WWWData.STATE.STATE_USERNAME_EXIST => 45518,
        WWWData.STATE.STATE_USERNAME_PROHIBITION => 45515,
        WWWData.STATE.STATE_USERNAME_IMPOSSIBLE_LENGTH => 45517,
        WWWData.STATE.STATE_USERNAME_IMPOSSIBLE => 45516,
        _ => 0,
    };

    public void ChangeFailed(WWWData.STATE code)
    {
        Refused = code;
        var text = RefusalText(code);
        if (text != 0) MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_One, text);
    }

    public void ChangeSuccess(string previousName, List<ItemReward> rewards) => PreviousName = previousName;
}
