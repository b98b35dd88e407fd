/*
 * Loads the cards sample scene in a shell host and checks what its hero list, item list, cost
 * cards and mail row show. The static game state is reset before the scene is registered and
 * loaded, and three frames run before the scene component is searched for in the object tree.
 */
using Engine.UI;
using Game.Tests.Shell;

namespace Game.Tests.Cards;

public class CardsSampleTests
{
    [Fact]
    public void The_cards_sample_shows_the_recorded_player_in_its_lists_cost_cards_and_mail_row()
    {
        using var shell = new ShellHost("Main");
        Global.Reset();
        PartyManager.Reset();
        SampleScenes.Register(shell.World);
        shell.World.Scenes.Load(CardsSampleScene.SceneName);
        shell.Step(3);
        var sample = Find(shell);

        Assert.Equal(12, sample.Heroes!.ViewList.Count);
        // New heroes first, then the highest grade.
        Assert.Equal([102L, 106, 101], sample.Heroes.ViewList.Take(3).Select(c => c._idx));
        Assert.Equal(14, sample.Items!.ViewList.Count);
        Assert.Equal(201, sample.Items.ViewList[0]._idx);
        Assert.Equal(["20,000", "300", "3 / 5", "24 / 4", "3 / 10"], sample.Costs.Select(c => c.CountLabel()!.Text));
        // Red goes with a shortage: "3 / 5" and "3 / 10" are red because the first number is below
        // the second, while "24 / 4" is not.
        Assert.Equal([true, false, true, false, true], sample.Costs.Select(c => c.CountLabel()!.Color == ItemCard.Red));
        Assert.Equal(new Item(12, 300).GetName() + " x 300", sample.Mail!.Owner.Find("ItemName")!.Get<UILabel>()!.Text);
        Assert.True(Global.Instance._inventory._char.Get(101)!._isLock);
    }

    private static CardsSampleScene Find(ShellHost shell) =>
        shell.World.Roots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.Get<CardsSampleScene>()).First(s => s != null)!;
}
