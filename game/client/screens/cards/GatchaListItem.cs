using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Cards;

/// <summary>
/// One offer of the gacha hall: its banner, the free and ticket markers, the sale percent, the
/// first event bonus item and the time left. A press opens the offer's confirmation.
/// </summary>
public sealed class GatchaListItem : Component
{
    public const string Folder = "Prefab/Object/";
    public const string TemplateName = "Prefab_ShopGatchaListItem";

    public GachaGroup? _data;
    public UITexture? _tex;
    public SceneObject? _ticket;

    public void Init(GachaGroup data)
    {
        _data = data;
        _tex = Owner.Find("Img")?.Get<UITexture>();
        Owner.Find("Free")?.SetActive(GachaManager.Instance.IsFreeGacha(data._idx));
        _ticket = Owner.Find("Ticket");
        UpdateEvent();
        UpdateTicket();
        if (Owner.Find("TimeLabel") is { } time)
        {
            UpdateTimeLabel.Add(time, data._endTime, UpdateTimeLabel.eType.Remain);
            CancelInvoke(nameof(UpdateTime));
            // The time left counts down while the hall stays open.
            InvokeRepeating(nameof(UpdateTime), 1f, 1f);
        }
        Owner.Name = data._idx.ToString(CultureInfo.InvariantCulture);
        // The offer's name stands where its banner has not arrived.
        var name = GachaTextId(data._name);
        Owner.Find("Name")?.Get<UILabel>()?.SetPlainText(name > 0 ? TableManager.String(name) : "");
        LoadBanner(data._buttonUrl.Count > 0 ? data._buttonUrl[0] : null);
        SceneDirector.BuildButtonMessage(Owner, this, nameof(Message));
    }

    private static int GachaTextId(List<string> texts) =>
        texts.Count > 0 && int.TryParse(texts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    public void UpdateTime() => Owner.Find("TimeLabel")?.Get<UpdateTimeLabel>()?.UpdateTime();

    private void LoadBanner(string? url)
    {
        if (_tex == null || string.IsNullOrEmpty(url)) return;
        // Without a banner the row keeps its plain face; with one the picture replaces it.
        _tex.Solid = false;
        var loader = DownLoadTexture.Instance;
        if (ResManager.GetDownloadTexture(url) is { } loaded)
        {
            _tex.Texture = loader.ShowName(loaded);
            return;
        }
        if (loader.GetFullFileUrl(Engine.Platform.DataFolders.PersistentDataPath, url, out var path) && File.Exists(path)
            && DownLoadTexture.LoadTexture(path) is { } cached)
        {
            _tex.Texture = loader.ShowName(cached);
            DataContainer.Instance.AddData(url, cached);
            return;
        }
        loader.Add(url, _tex, true);
    }

    /// <summary>The sale marker and the card of the first event item one purchase brings.</summary>
    public void UpdateEvent()
    {
        var data = _data!;
        var rewards = data.GetEventItemRewardList(data._isSingleGacha ? 1 : 10);
        var sale = Owner.Find("Sale");
        var isSale = data._gachaType == GachaGroup.eGachaType.eSale && data._salePercent > 0;
        sale?.SetActive(isSale);
        if (isSale)
            sale?.Find("PercentLabel")?.Get<UILabel>()?.SetPlainText(string.Format(CultureInfo.InvariantCulture, "{0}%", data._salePercent));
        var position = Owner.Find("ItemCardPosition");
        if (position == null) return;
        position.SetActive(rewards.Count > 0);
        if (position.Find("Pos") is { } placeholder) SceneObject.Destroy(placeholder);
        if (rewards.Count == 0) return;
        var item = TableManager.Get<DesignItem>()?.FindData(rewards[0]._itemId)?.MakeItem();
        if (item == null) return;
        item._count = rewards[0]._count;
        ItemCard.Add(new SceneObject("Card", position) { Layer = position.Layer }, item, true, false);
    }

    /// <summary>The ticket marker shows while the player holds the tickets of one draw.</summary>
    public void UpdateTicket()
    {
        if (_ticket == null || _data == null) return;
        var show = _data._itemId > 0 && Global.Instance._inventory.GetCount(_data._itemId) >= _data._itemCount;
        _ticket.SetActive(show);
        if (!show) return;
        var row = TableManager.Get<DesignItem>()?.FindData(_data._itemId);
        if (row != null) ResManager.SetAtlas(_ticket.Find("Icon")?.Get<UISprite>(), row._ticket.IsActive ? row._ticket : row._roundSprite.IsActive ? row._roundSprite : row._sprite);
    }

    public void Message(SceneObject button)
    {
        var popup = PopupManager.Instance.Show<PopupShopGatchaConfirm>(PopupManager.PopupAnimation.Open, true);
        popup?.InitPopup(this);
    }
}
