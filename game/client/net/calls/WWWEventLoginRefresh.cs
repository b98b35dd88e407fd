namespace Game.Client.Net.Calls;

/// <summary>Reads the login events' player records again; nothing in the game sends it.</summary>
public sealed class WWWEventLoginRefresh : WWWData
{
    public override object? Ack()
    {
        var ack = GetAck<EventLoginRefreshAck>();
        if (ack.ParseUserDataList() is not { } data) return ack;
        foreach (var user in data._userData)
            if (user != null) Global.Instance._eventManager.ChangeUserData(user._eventIdx, user);
        PopupManager.Instance.GetPopupScript<PopupEvent>()?.UpdateView();
        return ack;
    }
}
