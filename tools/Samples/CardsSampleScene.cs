using Engine.Core;
using Engine.UI;
using Game.Client.Net;
using Game.Client.Net.Calls;
using Game.Client.Screens.Cards;
using Game.Client.Shell.Content;
using Game.Client.Tables;
using Game.Rules.Net;
using Game.Rules.State;

namespace Samples;

/// <summary>
/// A developer scene of the card family: the player of recorded answers (heroes, items,
/// currencies, mail) in the hero list, the item list, a row of cost cards and a mail row.
/// </summary>
public sealed class CardsSampleScene : Game.Client.Shell.Scenes.SceneBase
{
    public const string SceneName = "CardsSample";
    public const string AnswerFolder = "Sample/CardsSample";

    public SceneObject Screen { get; private set; } = null!;
    public CharacterList? Heroes { get; private set; }
    public ItemList? Items { get; private set; }
    public MailSet? Mail { get; private set; }
    public List<ItemCard> Costs { get; } = new();

    public override void InitScene()
    {
        SampleGame.LoadTables();
        LoadPlayer();

        Screen = Templates.Instantiate("Sample/", "Prefab_CardsSample", _root);
        Heroes = CharacterList.Add(Screen.Find("HeroWindow"), null, 0, true, false);
        Screen.Add<HeroDragOut>();
        Items = ItemList.Add(Screen.Find("ItemWindow"), null);
        Items?.SetSellInfo(new Dictionary<int, long> { [111] = 5, [123] = 40 });

        // A hero's next level: gold and the pieces it needs, against what the player holds.
        var costs = Screen.Find("CostWindow/Cards")!;
        foreach (var (id, need) in new (int, long)[] { (1, 20_000), (12, 300), (101, 5), (111, 4), (141, 10) })
        {
            var card = ItemCard.Add(costs, id);
            if (card == null) continue;
            card.SetCard(new Item(id, need));
            card.NeedCount();
            Costs.Add(card);
        }
        costs.Get<UIGrid>()?.Reposition();

        var entry = StorageManager.Instance.GetStorage(Storage.eType.NormalStorage).GetList().FirstOrDefault();
        var row = Templates.Instantiate("Prefab/Object/", "Prefab_MailSet", Screen.Find("MailWindow/Row"));
        Mail = row.Add<MailSet>();
        if (entry != null) Mail.init(entry, null);
    }

    /// <summary>Fills the player through the fetch calls' own answer handlers, as after a sign-in.</summary>
    private static void LoadPlayer()
    {
        var inventory = Global.Instance._inventory;
        inventory.Init();
        inventory._itemMoney.IsLoaded = true;
        Answer<WWWGetCharacters, GetCharactersReq>("GetCharacters");
        Answer<WWWGetItems, GetItemsReq>("GetItems");
        Answer<WWWGetItemMoneys, GetItemMoneysReq>("GetItemMoneys");
        Answer<WWWGetStorage, GetStorageReq>("GetStorage", r => r._type = Storage.eType.NormalStorage);
        var party = new Party { _slot = 0 };
        party._charIdxList.AddRange([101, 102, 103]);
        PartyManager.Instance.SetParty(party);
    }

    private static void Answer<T, TReq>(string name, Action<TReq>? fill = null) where T : WWWData, new() where TReq : ReqParam, new()
    {
        var path = UIContent.Find(AnswerFolder, name + ".json");
        if (path == null)
        {
            Log.Error($"the recorded answer {AnswerFolder}/{name}.json is missing");
            return;
        }
        var call = WebConnector.Instance.Add<T>();
        var req = call.GetReq<TReq>();
        fill?.Invoke(req);
        call._IsReq = true;
        call._res = File.ReadAllText(path);
        call.Ack();
        Component.Destroy(call);
    }
}

/// <summary>Lets every hero card of the sample's list be pulled out and says where its figure was dropped.</summary>
public sealed class HeroDragOut : Component
{
    public string LastDrop { get; private set; } = "";

    protected override void Update()
    {
        var window = Owner.Find("HeroWindow");
        if (window == null) return;
        // The list recycles its cards as it scrolls: each card gets the drag once.
        foreach (var card in window.GetAllInChildren<CharacterCard>())
        {
            if (card.Owner.Get<Game.Client.Widgets.DragAndDropCard>() != null) continue;
            Game.Client.Widgets.DragAndDropCard.Add(card.Owner).SetCallback(Dropped);
        }
    }

    private void Dropped(BaseCard card, string drop)
    {
        var hero = card.Owner.Find("On/Name")?.Get<UILabel>()?.Text ?? "";
        LastDrop = drop;
        var label = Owner.Find("DropResult")?.Get<UILabel>();
        if (label != null)
            label.Text = drop.Length == 0
                ? $"{hero} was dropped on nothing"
                : $"[F2C94C]{hero}[-] was dropped on [5CC98A]{drop}[-]";
    }
}
