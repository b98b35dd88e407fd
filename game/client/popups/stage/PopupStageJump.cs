using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Client.Tables;

namespace Game.Client.Popups.Stage;

/// <summary>
/// The stage jump of the first world: a few jumps of a configured number of stages past the
/// player's current stage, each with its price in event gems. The popup only checks the price;
/// the won battle of the target pays it and records the stages passed over.
/// </summary>
public sealed class PopupStageJump : PopupBase
{
    public const int PriceItemId = 2;

    public int _worldId;
    public int _lastStage;
    public readonly List<StageJumpData> _stageJumpData = new();
    public DesignStage.Data? _designStageJump;

    /// <summary>The option copies in the grid, in configuration order; a jump past the world's end has none.</summary>
    public List<SceneObject> Options { get; } = new();

    public void InitPopup(int worldId)
    {
        _worldId = worldId;
        PopupLayout.Build(this, PopupManager.GetPopupName(GetType()), Message);
        var stages = StageManager.Instance;
        _lastStage = StageJumpRules.LastStage(stages, worldId);
        _stageJumpData.Clear();
        _stageJumpData.AddRange(StageJumpRules.Options(TableManager.Get<DesignGameConfig>()));

        Options.Clear();
        var grid = Owner.FindDeep("Grid");
        var template = Owner.FindDeep("Prefab_Item");
        template?.SetActive(false);
        if (grid != null)
            foreach (var child in grid.Children.Where(c => c != template).ToList()) SceneObject.Destroy(child);
        var design = TableManager.Get<DesignStage>();
        foreach (var option in _stageJumpData)
        {
            // Jump targets are stages of the first world whatever world the menu shows.
            if (grid == null || template == null || design?.GetStage(1, _lastStage + option._jumpStage) == null) continue;
            var copy = SceneObject.Clone(template, grid, option._index.ToString(CultureInfo.InvariantCulture));
            copy.SetActive(true);
            copy.FindDeep("StageLabel")?.Get<UILabel>()?.SetPlainText(ScreenTexts.StagesAhead.Format(option._jumpStage));
            copy.FindDeep("Cost")?.Get<UILabel>()?.SetPlainText(option._price.ToString("N0", CultureInfo.InvariantCulture));
            Options.Add(copy);
        }
        grid?.Get<UIGrid>()?.Reposition();
        if (grid != null) SceneDirector.BuildButtonMessage(grid, SelectJump);
    }

    /// <summary>A jump option was pressed: its price, the target's entry cost, then the battle.</summary>
    public void SelectJump(SceneObject button)
    {
        var option = OptionOf(button);
        if (option == null) return;
        var inventory = Global.Instance._inventory;
        if (inventory.GetCount(PriceItemId) < option._price)
        {
            AutoCurrency.IsMoveShop(PriceItemId, out var shop, out var popupShop);
            AutoCurrency.ShowMoveShop(PriceItemId, shop, popupShop, GoShop);
            return;
        }
        _designStageJump = TableManager.Get<DesignStage>()?.GetStage(1, _lastStage + option._jumpStage);
        var target = _designStageJump;
        if (target == null) return;
        if (StageEntry.IsShort(target))
        {
            MsgBox.Instance.Show(MsgBox.MSGBOXTYPE.MsgBox_Two, StageEntry.NeedItemTextId, NeedItemShop);
            return;
        }

        StageEntry.Prepare(target)._stageJumpIndex = option._index;
        StageEntry.LogPlay(target);
        var eventWorld = target.GetDesignWorld() is { } world && world._worldType != DesignWorld.Data.WorldType.Normal;
        SceneDirector.ChangeScene(BattleScene.SceneName, eventWorld ? SceneDirector.LoadingType.FadeEffect : SceneDirector.LoadingType.None);
    }

    /// <summary>The option of a pressed button: its option copy carries the configuration index as its name.</summary>
    private StageJumpData? OptionOf(SceneObject button)
    {
        for (var o = button; o != null; o = o.Parent)
            if (o.Parent?.Name == "Grid")
                return int.TryParse(o.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < _stageJumpData.Count
                    ? _stageJumpData[n] : null;
        return null;
    }

    public void GoShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes") AutoCurrency.MoveShop(PriceItemId);
        MsgBox.Instance.Close(box);
        PopupManager.Instance.Close<PopupStageJump>(PopupManager.PopupAnimation.Close);
    }

    public void NeedItemShop(SceneObject box, SceneObject button)
    {
        if (button.Name == "Yes" && _designStageJump != null) AutoCurrency.MoveShop(_designStageJump._needItemType);
        MsgBox.Instance.Close(box);
        PopupManager.Instance.Close<PopupStageJump>(PopupManager.PopupAnimation.Close);
    }

    public override void Message(SceneObject button)
    {
        if (button.Name is "Close" or "Back") PopupManager.Instance.Close<PopupStageJump>(PopupManager.PopupAnimation.Close);
    }
}
