using Engine.Core;

namespace Game.Client.Popups.Effects;

/// <summary>
/// A popup that the main scene opened for one of its start notices: closing it lets the scene
/// play its next notice. Each popup below holds only what its notice needs; the popups complete them.
/// </summary>
public abstract class MainNoticePopup : PopupBase
{
    private bool _continued;

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Yes" or "Back") PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }

    public override void PopupCloseCall() => Continue();

    protected override void OnDestroy() => Continue();

    private void Continue()
    {
        if (_continued) return;
        _continued = true;
        MainScene.MainNextNotice();
    }

    /// <summary>Routes the buttons and puts a line of text under the title.</summary>
    protected void Fill(string text)
    {
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        Owner.Find("Text")?.Get<Engine.UI.UILabel>()?.SetPlainText(text);
    }
}

/// <summary>A feature of the main menu opened: its icon and name; any press shows the menu's buttons again and closes it.</summary>
public sealed class PopupFxMenuButtonOpen : MainNoticePopup
{
    public OpenContent.Type _type;

    public void InitPopup(OpenContent.Type type)
    {
        _type = type;
        Fill("");
        var row = OpenContent.Instance.GetData(type);
        if (Owner.Find("Icons") is { } icons)
            foreach (var icon in icons.Children) icon.SetActive(row != null && icon.Name == row._objName);
        Owner.Find("ButtonName")?.Get<Engine.UI.UILabel>()?.SetPlainText(row == null ? type.ToString() : TableManager.String(row._language));
    }

    public override void Message(SceneObject button)
    {
        OpenContent.Instance.UpdateUI();
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }
}

/// <summary>
/// The entrance of newly available now-only offers: their cards, each with its sparkle; at the end
/// of its clip the offers count as seen and the next start notice plays. A press does nothing.
/// </summary>
public sealed class PopupFxShopNowOnly : MainNoticePopup
{
    public const string Clip = "Ani_FxShopNowOnly";
    public const string SparkleFolder = "FxData/", SparkleTemplate = "Prefab_Fx_FxShopNowOnly";

    public readonly List<Game.Client.Screens.Cards.ShopCard> _list = new();

    public void InitPopup()
    {
        Fill("");
        _list.Clear();
        var grid = Owner.Find("ShopCardPosition/Grid");
        if (grid != null)
        {
            foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
            var shops = TableManager.Get<DesignShop>();
            foreach (var offer in Global.Instance._shopNowOnlyList)
            {
                var row = shops?.GetData(offer._designShopId);
                var template = ResManager.GetObject(Game.Client.Screens.Cards.ShopCard.Folder, Game.Client.Screens.Cards.ShopCard.TemplateName);
                if (row == null || template == null) continue;
                var cardObj = template.Instantiate(grid, Game.Client.Screens.Cards.ShopCard.TemplateName);
                var card = cardObj.Add<Game.Client.Screens.Cards.ShopCard>();
                card.Init(row, offer);
                if (ResManager.GetObject(SparkleFolder, SparkleTemplate)?.Instantiate(cardObj, SparkleTemplate) is { } sparkle)
                    TargetRenderQChanger.BuildTargetRenderQ(sparkle, cardObj.Find("Name")?.Get<Engine.UI.UILabel>(), 10);
                _list.Add(card);
            }
            grid.Get<Engine.UI.UIGrid>()?.Reposition();
            Owner.Find("ShopCardPosition")?.Get<Engine.UI.UIScrollView>()?.ResetPosition();
            SceneDirector.BuildButtonMessage(grid, this, nameof(Select));
        }
        AnimationSequence.Add(Owner).PlaySequence(Clip, AnimationEnd);
    }

    public void Select(SceneObject button) { }

    public void AnimationEnd(SceneObject obj)
    {
        Global.Instance._shopNowOnlyList.Clear();
        PopupManager.Instance.Close(Owner, PopupManager.PopupAnimation.Close);
    }

    public override void Message(SceneObject button) { }
}
