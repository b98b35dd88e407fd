using Engine.Hosts;
using System.Numerics;
using Engine.UI;
using Game.Tests.Shell;

namespace Game.Tests.Cards;

/// <summary>
/// A headless main scene over the sample content's tables with an empty player, and a panel
/// under the scene's root where a test puts its cards and lists.
/// </summary>
public sealed class CardHost : IDisposable
{
    public readonly ShellHost Shell;
    public readonly SceneObject Panel;

    public CardHost()
    {
        Shell = new ShellHost("Main");
        ResetModel();
        ShellHost.LoadGameTables();
        var inventory = Global.Instance._inventory;
        inventory.Init();
        inventory._item.IsLoaded = inventory._char.IsLoaded = inventory._itemMoney.IsLoaded = true;
        var root = UIRoot.Create("CardRoot", SceneRoot.Get());
        Panel = new SceneObject("Panel", root.Owner);
        Panel.Add<UIPanel>().Depth = 100;
        Shell.Step();
    }

    public HeadlessHost Host => Shell.Host;
    public InputState Input => Shell.World.Input;

    public void Step(int frames = 1) => Shell.Step(frames);

    /// <summary>Steps <paramref name="seconds"/> of game time in frames of 1/60 s.</summary>
    public void Seconds(float seconds) => Shell.Step((int)MathF.Round(seconds * 60f));

    public static Vector2 At(SceneObject obj) => new(obj.Position.X, obj.Position.Y);

    public static DesignItem.Data ItemRow(int id) => TableManager.Get<DesignItem>()!.FindData(id)!;

    public static string Text(SceneObject root, string path) => root.Find(path)!.Get<UILabel>()!.Text;

    public static bool Shown(SceneObject root, string path) => root.Find(path)?.ActiveInHierarchy ?? false;

    public List<string> Toasts => InstanceMsg.Instance.Messages.Select(m => m.Text).ToList();

    private static void ResetModel()
    {
        Global.Reset();
        PartyManager.Reset();
        EventBuffManager.Reset();
        MissionProgressManager.Reset();
    }

    public void Dispose()
    {
        ResetModel();
        // The tests change rows of the loaded tables; the next test loads its own.
        TableManager.ClearData();
        Shell.Dispose();
    }
}
