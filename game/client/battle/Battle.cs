using Engine.UI;

namespace Game.Client.Battle;

/// <summary>
/// The battle screen's controller on the scene's root: it builds the battle's interface from its
/// template, creates the running battle, owns the in-game menu (speed, automatic play, automatic
/// advance, pause), sets the time scale and passes pause, resume and give-up on to the battle.
/// </summary>
public sealed class Battle : Component
{
    public enum InGameMenu { Speed = 0, Auto = 1, Max = 2 }

    public const string RootTemplate = "Prefab_BattleRoot";
    public const string CardFolder = "Prefab/Card/";
    public const string CardTemplate = "Prefab_FunctionCard";
    public const string CardAtlasFolder = "FunctionCard/";
    public const string CardAtlas = "Prefab_FunctionCard";
    public const float FastScale = Game.Rules.Tables.DesignStage.FastestBattleSpeed;

    public SceneObject? _battleRoot;
    public BattleData? _battleData;
    public bool _isEditorGameStop;
    public int _gameSpeed = 1;
    public bool _isAutoAdvance;
    public SceneObject? _autoAdvance;
    public SceneObject? _autoAdvanceSelect;

    public void InitBattle()
    {
        var template = ResManager.GetObject(BattleData.Folder, RootTemplate)
                       ?? throw new InvalidOperationException($"the battle template {BattleData.Folder}{RootTemplate} is missing");
        _battleRoot = template.Instantiate(Owner, RootTemplate);
        SceneDirector.BuildButtonMessage(_battleRoot, Message);
        _battleRoot.Find("Menu/Editor")?.SetActive(DeveloperSettings.IsDeveloper);
        // A tutorial overlay shown over the battle holds it until the overlay is dismissed.
        Tutorial.BattlePause = TutorialPause;

        var speed = Option.GetOption(Option.OptionType.InGame_GameSpeed, 0);
        var auto = Option.GetOption(Option.OptionType.InGame_Auto, 0);
        _gameSpeed = speed == 1 ? 2 : 1;

        var menu = _battleRoot.Find("Menu/AI_SpeedIcon_Position");
        _autoAdvance = menu?.Find("AutoNextStage");
        _autoAdvanceSelect = _autoAdvance?.Find("Select");
        DecideAutoAdvance();
        _autoAdvance?.SetActive(_isAutoAdvance);
        if (_autoAdvance != null) SceneDirector.BuildButtonMessage(_autoAdvance, SelectAutoNextStage);

        if (menu?.Find("Grid") is { } grid)
        {
            foreach (var c in grid.Children.ToList()) SceneObject.Destroy(c);
            var card = ResManager.GetObject(CardFolder, CardTemplate);
            for (var m = InGameMenu.Speed; card != null && m < InGameMenu.Max; m++)
            {
                var obj = card.Instantiate(grid, m.ToString());
                if (obj.Find("Image")?.Get<UISprite>() is { } image)
                {
                    ResManager.SetAtlas(image, CardAtlasFolder, CardAtlas);
                    image.SpriteName = m == InGameMenu.Speed ? "battlespeed_x2" : "auto";
                }
                obj.Find("Select")?.SetActive((m == InGameMenu.Speed ? speed : auto) == 1);
            }
            grid.Get<UIGrid>()?.Reposition();
            SceneDirector.BuildButtonMessage(grid, SelectInGameUse);
        }

        _battleData = _battleRoot.Add<BattleData>();
        _battleData.Init(this);
        _battleData.SetAutoPlay(auto == 1);
        // A battle of a series that goes on after it shows the series banner.
        if (Global.Instance._battleInfo._repeatCount > 1) PopupStageRepeat.Open(this, _battleData);
        if (Global.Instance._battleInfo._isAutoAdvance) SetAutoNextStage();
    }

    /// <summary>
    /// Automatic advance is offered in worlds that allow it once the player cleared world 1's stage
    /// "openMenu_autoAdvance" (or fights it now), and never on a stage without a next one.
    /// </summary>
    private void DecideAutoAdvance()
    {
        _isAutoAdvance = false;
        var info = Global.Instance._battleInfo;
        var stages = TableManager.Get<DesignStage>();
        var stage = stages?.GetData(info._stageId > 0 ? info._stageId : 1);
        var world = stage?.GetDesignWorld();
        if (stage == null || world == null || !world.IsAutoAdvance()) return;
        var n = TableManager.Get<DesignGameConfig>()?.GetGameConfigInt("openMenu_autoAdvance") ?? 0;
        _isAutoAdvance = StageManager.Instance.GetStage(1, n) != null || (stage._worldId == 1 && stage._stage == n);
        if (stages!.GetData(stage.NextOpenStageId()) == null)
        {
            _isAutoAdvance = false;
            info._isAutoAdvance = false;
        }
    }

    public void ShowStartBattle() => _battleData?.ShowVictoryNotice();

    /// <summary>The battle as the main scene's backdrop: no menu, no waves, never started.</summary>
    public void SetMainSceneMode()
    {
        _battleRoot?.Find("Menu")?.SetActive(false);
        _battleData?.SetPreview();
    }

    public void RefreshUserTower() => _battleData?.RefreshUserTower();

    public void RefreshUserSummon() => _battleData?.RefreshUserSummon();

    public BattleData? GetBattleData() => _battleData;

    public float SpeedScale => _gameSpeed == 2 ? FastScale : 1f;

    public void UpdateGameSpeed() => Time.TimeScale = SpeedScale;

    public void UpdateAutoPlay(bool on) => _battleData?.SetAutoPlay(on);

    /// <summary>The pause popup, unless an end popup or the pause itself is open, an advert plays or the battle ended.</summary>
    public void ShowGamePause()
    {
        var popups = PopupManager.Instance;
        if (popups.IsOpenPopup<PopupBattleEnd>() || popups.IsOpenPopup<PopupGamePause>()) return;
        // An advert that pauses the application opens no pause.
        if (Game.Client.Services.Ads.AdsIntegration.Instance._isAds) return;
        if (_battleData != null && _battleData._isBattleEnd) return;
        popups.Show<PopupGamePause>()?.InitPopup(this);
    }

    private void TutorialPause(bool isPause)
    {
        if (!IsAlive) return;
        if (isPause) GamePause();
        else GameResume();
    }

    protected override void OnDestroy()
    {
        if (Tutorial.BattlePause == TutorialPause) Tutorial.BattlePause = null;
        base.OnDestroy();
    }

    public void GamePause()
    {
        if (_battleData == null || _battleData._isBattleEnd) return;
        Time.TimeScale = 1f;
        _battleData.GamePause(true);
    }

    public void GameResume()
    {
        if (_battleData == null || _battleData._isBattleEnd) return;
        // A pause opened during the start banner resumes nothing before the server opened the battle.
        if (_battleData._startAcknowledged) UpdateGameSpeed();
        _battleData.GamePause(false);
    }

    public void GameGiveUp() => _battleData?.GameGiveUp();

    /// <summary>Flips automatic advance; the pending battle keeps the choice.</summary>
    public void SetAutoNextStage()
    {
        var on = _autoAdvanceSelect == null || !_autoAdvanceSelect.ActiveInHierarchy;
        Global.Instance._battleInfo._isAutoAdvance = on;
        _autoAdvanceSelect?.SetActive(on);
        if (on && _battleData != null) PopupStageRepeat.Open(this, _battleData);
    }

    public void SelectAutoNextStage(SceneObject button) => SetAutoNextStage();

    public void SelectInGameUse(SceneObject button)
    {
        if (!Enum.TryParse<InGameMenu>(button.Name, true, out var m)) return;
        var select = button.Find("Select");
        var on = select == null || !select.ActiveSelf;
        switch (m)
        {
            case InGameMenu.Auto:
                select?.SetActive(on);
                _battleData?.SetAutoPlay(on);
                Option.SetOption(Option.OptionType.InGame_Auto, on ? 1 : 0);
                break;
            case InGameMenu.Speed:
                select?.SetActive(on);
                _gameSpeed = on ? 2 : 1;
                Time.TimeScale = SpeedScale;
                Option.SetOption(Option.OptionType.InGame_GameSpeed, on ? 1 : 0);
                break;
        }
    }

    public void Message(SceneObject button)
    {
        switch (button.Name)
        {
            case "Pause": ShowGamePause(); break;
            case "ShowDrawLine": _battleData?.ShowDrawLine(); break;
            case "End": _battleData?.Win(); break;
            case "PowerAttack": _battleData?.PowerAttack(); break;
            case "GameStop":
                Time.TimeScale = _isEditorGameStop ? SpeedScale : 0f;
                _isEditorGameStop = !_isEditorGameStop;
                break;
            case "GameSlow":
                _isEditorGameStop = false;
                Time.TimeScale = Time.TimeScale != 0.2f ? 0.2f : SpeedScale;
                break;
            case "BattleLog": _battleData?.ToggleBattleLog(); break;
        }
    }
}
