using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Screens.Events;

/// <summary>What mission and achievement rows share: the capped gauge, the three marks and the reward card.</summary>
public static class ProgressMarks
{
    /// <summary>The gauge's share: the count capped at the goal over the goal; 0 for a goal of 0 or less.</summary>
    public static float Share(long current, long target) =>
        target <= 0 ? 0f : (float)((double)Math.Min(current, target) / target);

    public static string GaugeText(long current, long target) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", Math.Min(current, target), target);

    /// <summary>
    /// Fills "Guage" and shows one mark: claim when reached and untaken, in progress when below
    /// the goal and untaken, done once taken (below the goal too).
    /// </summary>
    public static void Show(SceneObject row, long current, long target, bool rewarded, string claim, string progress, string complete)
    {
        if (row.Find("Guage") is { } gauge)
        {
            if (gauge.Get<UISlider>() is { } slider) slider.Value = Share(current, target);
            gauge.Find("Label")?.Get<UILabel>()?.SetPlainText(GaugeText(current, target));
        }
        row.Find(claim)?.SetActive(!rewarded && current >= target);
        row.Find(progress)?.SetActive(!rewarded && current < target);
        row.Find(complete)?.SetActive(rewarded);
    }

    /// <summary>A card of the reward under the place, which shows the item when tapped; the place is emptied first.</summary>
    public static ItemCard? RewardCard(SceneObject? at, int itemId, long count)
    {
        if (at == null) return null;
        ItemCard.Remove(at);
        var item = TableManager.Get<DesignItem>()?.FindData(itemId)?.MakeItem();
        if (item == null) return null;
        item._count = count;
        return ItemCard.Add(at, item, true, false);
    }
}
