using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Ranking;

/// <summary>
/// The ranking of the world on screen, from the answer the main menu received: the ranked players
/// with rank, name and stage, and the player's own row. The top three ranks wear their colours.
/// </summary>
public sealed class PopupRanking : PopupBase
{
    public const string Unranked = "-";

    public WWWData? _call;

    /// <summary>Gold, silver and bronze for the top three; grey for every other rank and for none.</summary>
    public static Color RankColor(int rank) => rank switch
    {
        1 => Rgb(255, 187, 0),
        2 => Rgb(225, 255, 255),
        3 => Rgb(185, 151, 118),
        _ => Rgb(185, 185, 185),
    };

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    public void InitPopup(WWWData call)
    {
        _call = call;
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        var result = call.GetAck<GetWorldRankingAck>().rankingResult ?? new WorldRankingResult { rankings = null };
        var ranking = Owner.Find("Ranking");
        Owner.Find("NoRanking")?.SetActive(result.rankings == null);
        ranking?.SetActive(result.rankings != null);

        if (result.rankings != null && ranking != null)
        {
            var template = ranking.Find("Item_RankingSet");
            template?.SetActive(false);
            var view = ranking.Find("ScrollView");
            var grid = view?.Find("Grid");
            if (grid != null && template != null)
            {
                foreach (var child in grid.Children.ToList()) SceneObject.Destroy(child);
                foreach (var entry in result.rankings)
                {
                    var row = SceneObject.Clone(template, grid, entry.rank.ToString(CultureInfo.InvariantCulture));
                    row.SetActive(true);
                    Fill(row, entry.rank.ToString(CultureInfo.InvariantCulture), RankColor(entry.rank), entry.name,
                        entry.stage.ToString(CultureInfo.InvariantCulture));
                }
                grid.Get<UIGrid>()?.Reposition();
            }
            view?.Get<UIScrollView>()?.ResetPosition();
        }

        // The own row is filled even while the list is hidden.
        if (ranking?.Find("MyRanking") is { } mine)
        {
            var ranked = result.myRank != 0;
            Fill(mine, ranked ? result.myRank.ToString(CultureInfo.InvariantCulture) : Unranked, RankColor(result.myRank),
                Global.Instance._User._name, ranked ? result.myStage.ToString(CultureInfo.InvariantCulture) : Unranked);
        }
    }

    private static void Fill(SceneObject row, string rank, Color rankColor, string name, string stage)
    {
        if (row.FindDeep("RankingLabel")?.Get<UILabel>() is { } label)
        {
            label.SetPlainText(rank);
            label.Color = rankColor;
        }
        row.FindDeep("NameLabel")?.Get<UILabel>()?.SetPlainText(name);
        row.FindDeep("StageLabel")?.Get<UILabel>()?.SetPlainText(stage);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Back") PopupManager.Instance.Close<PopupRanking>(PopupManager.PopupAnimation.Close);
    }
}
