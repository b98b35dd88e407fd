using Engine.Core;
using Engine.UI;

namespace Game.Client.Popups.Account;

/// <summary>
/// The list of interface languages opened from the options window: one row per offered language
/// that has a name, the current one shown "On"; "Ok" stores a changed choice and reloads the main
/// scene, so every text is built again in the new language.
/// </summary>
public sealed class PopupOptionLanguageSelect : PopupBase
{
    public const string PopupName = "OptionLanguageSelect";

    public SupportLanguage.Language _selectLanguage;
    public UIGrid? _grid;

    private SceneObject? _body;

    private static readonly Dictionary<SupportLanguage.Language, int> NameTexts = new()
    {
        [SupportLanguage.Language.English] = 58017,
        [SupportLanguage.Language.French] = 58022,
        [SupportLanguage.Language.German] = 58025,
        [SupportLanguage.Language.Hindi] = 58028,
        [SupportLanguage.Language.Indonesian] = 58030,
        [SupportLanguage.Language.Italian] = 58029,
        [SupportLanguage.Language.Portuguese] = 58024,
        [SupportLanguage.Language.Russian] = 58023,
        [SupportLanguage.Language.Spanish] = 58026,
        [SupportLanguage.Language.Thai] = 58027,
        [SupportLanguage.Language.Turkish] = 58032,
        [SupportLanguage.Language.Vietnamese] = 58031,
        [SupportLanguage.Language.Korean] = 58018,
        [SupportLanguage.Language.Chinese] = 58020,
        [SupportLanguage.Language.Chinese_Simple] = 58019,
        [SupportLanguage.Language.Japanese] = 58021,
    };

    /// <summary>The language's own name; empty for a language without one (Unknown included).</summary>
    public static string GetSupportLanguageString(SupportLanguage.Language language) =>
        NameTexts.TryGetValue(language, out var id) ? TableManager.String(id) : "";

    public void InitPopup()
    {
        _selectLanguage = 0;
        _body = PopupLayout.Build(this, PopupName, Message);
        _body.Find("Title")?.Get<UILabel>()?.SetPlainText(TableManager.String(OptionTexts.Language));
        _body.Find("Ok/Label")?.Get<UILabel>()?.SetPlainText(TableManager.String(OptionTexts.Ok));
        var offered = _body.GetInChildren<SupportLanguageList>(includeInactive: true)?._supportLanguageList ?? [];
        _grid = _body.Find("Grid")?.Get<UIGrid>();
        var gridObj = _grid?.Owner;
        var template = gridObj?.Find("Button");
        if (gridObj == null || template == null) return;
        // The template is kept aside while the grid is emptied, then dropped once the rows are made.
        var copy = SceneObject.Clone(template, null);
        copy.SetActive(false);
        foreach (var child in gridObj.Children.ToList())
        {
            // Gone at the end of the frame; hidden now, so the grid lays out only the new rows.
            child.SetActive(false);
            SceneObject.Destroy(child);
        }
        var current = Option.GetLanguage();
        foreach (var language in offered)
        {
            var text = GetSupportLanguageString(language);
            if (text.Length == 0) continue;
            var row = SceneObject.Clone(copy, gridObj);
            row.Name = language.ToString();
            row.SetActive(true);
            foreach (var look in new[] { "On", "Off" })
                row.Find(look + "/Label")?.Get<UILabel>()?.SetPlainText(text);
            row.Find("On")?.SetActive(language == current);
            row.Find("Off")?.SetActive(language != current);
            SceneDirector.BuildButtonMessage(row, SelectLanguage);
        }
        _grid!.Reposition();
        SceneObject.Destroy(copy);
    }

    /// <summary>The row's language becomes the pick; only its row shows "On".</summary>
    public void SelectLanguage(SceneObject button)
    {
        var row = button.Parent;
        if (row == null || !Enum.TryParse<SupportLanguage.Language>(row.Name, out var language)) return;
        _selectLanguage = language;
        foreach (var r in _grid?.Owner.Children ?? [])
        {
            r.Find("On")?.SetActive(r.Name == row.Name);
            r.Find("Off")?.SetActive(r.Name != row.Name);
        }
    }

    public override void Message(SceneObject button)
    {
        if (button.Name == "Ok" && _selectLanguage != 0 && _selectLanguage != Option.GetLanguage())
        {
            Option.SetLanguage(_selectLanguage);
            AnalyticsIntegration.Instance.LogLanguage(_selectLanguage.ToString());
            TableManager.Get<DesignTowerSkill>()?.RefreshDescription();
            SceneDirector.ChangeScene(MainScene.SceneName, SceneDirector.LoadingType.FadeEffect);
        }
        PopupManager.Instance.Close<PopupOptionLanguageSelect>(PopupManager.PopupAnimation.Close);
    }
}
