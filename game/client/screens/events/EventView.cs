using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>
/// The base of the event window's pages: it keeps the event index and the tab, marks the event
/// read, shows its picture or background and its name, and hands the shared remaining-time labels.
/// </summary>
public class EventView : Component
{
    public const string RowFolder = "Prefab/Object/Event/";

    public int _id;
    public DateTime _curTime;
    public EventTab? _eventTab;

    public virtual void GetData() { }

    public virtual void InitView(int id, EventTab tab)
    {
        _id = id;
        _eventTab = tab;
        GetData();
        var e = Global.Instance._eventManager.GetEvent(id);
        if (e == null || !e.IsActive())
        {
            PopupEvent.EndEvent();
            return;
        }
        if (Owner.Find("Texture") is { } texture)
        {
            var hasUrl = !string.IsNullOrEmpty(e._imgUrl);
            texture.SetActive(hasUrl);
            Owner.Find("Background")?.SetActive(!hasUrl);
            // The downloader shows the picture it holds, else the kept file, else fetches and keeps it.
            if (hasUrl) DownLoadTexture.Instance.Add(e._imgUrl, texture.Get<UITexture>(), true);
        }
        e.SetRead();
        Owner.Find("Label_Name")?.Get<UILabel>()?.SetPlainText(TableManager.String(e._name));
    }

    public virtual void UpdateView()
    {
        GetData();
        _eventTab?.UpdateNew();
        UpdateRemainTimeLabel();
    }

    public virtual void UpdateRemainTimeLabel() { }

    /// <summary>The pages with a countdown: the banner label hidden, the time label counting to the end.</summary>
    protected static void CountDownTo(DateTime end)
    {
        PopupEvent._bannerTimeLabel?.Owner.SetActive(false);
        if (PopupEvent._timeLabel is not { } label) return;
        label.Owner.SetActive(true);
        UpdateTimeLabel.Add(label.Owner, end, UpdateTimeLabel.eType.Remain);
    }

    /// <summary>The event is gone or of another kind: the window is rebuilt or closed.</summary>
    protected static T? Ended<T>() where T : class
    {
        PopupEvent.EndEvent();
        return null;
    }

    /// <summary>The event of this page when it is of the kind, else none (and the window ends it).</summary>
    protected T? EventOf<T>() where T : EventList =>
        Global.Instance._eventManager.GetEvent(_id) as T ?? Ended<T>();

    /// <summary>A row's card of an item, named so that its press names the row.</summary>
    protected static ItemCard? Card(SceneObject row, string name, int itemId, long count)
    {
        var at = row.Find("Positon_ItemCard") ?? row;
        var item = TableManager.Get<DesignItem>()?.FindData(itemId)?.MakeItem();
        if (item == null) return null;
        item._count = count;
        var card = ItemCard.Add(at, item, false, false);
        if (card != null) card.Owner.Name = name;
        return card;
    }

    protected static void Label(SceneObject? root, string path, string text) =>
        root?.Find(path)?.Get<UILabel>()?.SetPlainText(text);

    /// <summary>The row a pressed card or button belongs to: the first ancestor named by an integer.</summary>
    protected static int? RowNumber(SceneObject? button, int maxDepth = 3)
    {
        for (var o = button; o != null && maxDepth-- >= 0; o = o.Parent)
            if (int.TryParse(o.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        return null;
    }

    /// <summary>A press that claims nothing: the card shows its item.</summary>
    protected static void ShowCard(SceneObject? button) => button?.Get<ItemCard>()?.Touch();

    protected static void Send<T, TReq>(Action<TReq> fill, SceneObject? button) where T : WWWData, new() where TReq : ReqParam, new()
    {
        var call = WebConnector.Instance.Add<T>();
        fill(call.GetReq<TReq>());
        call.BtnLock(button?.Get<UIButton>());
        call.Req();
    }
}
