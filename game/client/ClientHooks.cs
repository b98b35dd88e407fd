using System.Runtime.CompilerServices;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client;

/// <summary>
/// Hands the rules what only the client can do: signing in through the connectors (with the
/// box that leads back to the title), keeping the client's own settings across an account
/// change, and the table documents of its resources. Set as soon as the client is loaded, before any of its scenes runs.
/// </summary>
public static class ClientHooks
{
#pragma warning disable CA2255 // the rules need the client's sign-in before any client code asks for it
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        Global.SignIn = ServerLogin.LoginToServer;
        Option.KeepClientSettings = KeepClientSettings;
        TableLoader.FolderDocuments = TableManager.Documents;
        CheckConsume.MakeCostCard = MakeCostCard;
        // Labels of layouts name text ids; they read them through the client's texts.
        UIText.Resolver = LanguageApply.TextOf;
        Option.LanguageChanged += UIText.Changed;
        LanguageTable.Loaded += UIText.Changed;
        CheckConsume.ShowShort = () => InstanceMsg.Instance.AddMsg(CheckConsume.ShortTextId, InstanceMsg.Position.Top, 1f);
    }

    /// <summary>A cost card: the item card in its owned-against-needed form, taps on it its own.</summary>
    private static ICostCard? MakeCostCard(SceneObject grid, Item item)
    {
        var card = ItemCard.Add(grid, null, true, false);
        if (card == null) return null;
        card.SetCard(item);
        card.NeedCount();
        return card;
    }

    /// <summary>The sound manager's volumes and the screen size now; after the wipe the language is settled as at a first start.</summary>
    private static Action KeepClientSettings()
    {
        var bgm = SoundVolumes.BGM;
        var se = SoundVolumes.SE;
        var width = Option.GetOption(Option.OptionType.Original_Screen_Width, Screen.Width);
        var height = Option.GetOption(Option.OptionType.Original_Screen_Height, Screen.Height);
        return () =>
        {
            TitleScene.InitLanguageOption();
            SoundVolumes.Restore(bgm, se);
            Option.SetOption(Option.OptionType.Original_Screen_Width, width);
            Option.SetOption(Option.OptionType.Original_Screen_Height, height);
        };
    }
}
