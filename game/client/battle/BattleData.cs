using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Battle.Units;
using Game.Client.Widgets;
using BattleType = Game.Rules.State.BattleData.BattleType;
using Result = Game.Rules.State.BattleData.Result;

namespace Game.Client.Battle;

/// <summary>
/// The running battle on the battle root: it lays out the field from the pending battle's stage
/// (background, zoom, tower, party, spawn point, stage strip, waves), runs the start banner and the
/// start call, checks every frame whether the battle is over, ends it with a result the tower's hit
/// points alone decide, and hands over to the battle-end popup. It is the field the units reach.
/// </summary>
public sealed class BattleData : BattleField, IWaveField
{
    DesignStage.Data? IWaveField.Stage => _designStage;

    bool IWaveField.IsPlaying => IsAlive && _isPlay;

    UISlider? IWaveField.WaveBar => Owner.Find("Menu/EnemyLeft/Graph")?.Get<UISlider>();

    void IWaveField.SpawnEnemy(Character enemy) => CreateHero(false, enemy);

    public const float TowerPositionOffsetUser = 270f;
    public const float TowerPositionOffsetEnemy = 250f;
    public const string Folder = "Battle/";
    public const string PrefabFolder = "Battle/Prefab/";
    public const string BackgroundFolder = "Battle/Background/";
    public const string BannerClip = "Ani_BattleStart";

    /// <summary>Where the ground band lies in the zoomed layer: the middle of the enemies' heights.</summary>
    public const float GroundY = -190f;

    public Battle? _battle;
    public BattleType _battleType = BattleType.Stage;
    public Result _result = Result.Max;
    public bool _isBattleEnd;
    public float _towerSizeHalf;
    public float _stageSize = 1280f;
    public SceneObject? _battleStartObj;
    public SceneObject? _battleZone;
    public SceneObject? _battleZoneRoot;
    public BattleZoom? _battleZoom;
    public UIScrollView? _scrollView;
    public Widget? _renderTarget;
    public SceneObject? _enemyTower;
    public BattleEnemySummon? _enemySummon;
    public BattlePosition? _battlePosition;
    public BattleContentsFunction? _battleContentsFunction;
    public Template? _unitTemplate;
    public BattleLog? _battleLogWindow;

    /// <summary>The start call went out (once per battle).</summary>
    public bool _startRequested;

    /// <summary>The server opened the battle.</summary>
    public bool _startAcknowledged;

    /// <summary>The pause popup (or a tutorial) holds the battle.</summary>
    public bool _isPaused;

    /// <summary>The stage strip's five children, for stages stage − 2 to stage + 2 of the world.</summary>
    public const int StageStripCount = 5;

    // ---- set-up ------------------------------------------------------------------------------------

    public void Init(Battle? battle)
    {
        _battle = battle;
        // Built, nothing plays until the server opened the battle.
        _isPlay = false;
        var root = Owner;
        _battleCalcData = root.GetOrAdd<BattleCalcData>();
        // Development builds only: the log window, hidden until its button shows it.
        if (DeveloperSettings.IsDeveloper && root.Find("Menu/Editor/LogRoot") is { } logRoot)
        {
            _battleLogWindow = BattleLog.Get(logRoot);
            _battleLogWindow.Init(this);
            logRoot.SetActive(false);
        }
        var info = Global.Instance._battleInfo;
        _battleType = info._battleType == BattleType.Test ? BattleType.Test : BattleType.Stage;
        var stages = TableManager.Get<DesignStage>();
        _designStage = (info._stageId > 0 ? stages?.GetData(info._stageId) : null) ?? stages?.GetData(1) ?? stages?.DataList.FirstOrDefault();
        _stageSize = _designStage?._stageSize > 0 ? _designStage._stageSize : 1280f;
        _battlePosition = root.GetOrAdd<BattlePosition>();
        _unitTemplate = ResManager.GetObject(PrefabFolder, "Prefab_BattleObjectHero");

        _shaking = root.Find("BattleZone/Shaking");
        _battleZone = _shaking?.Find("Scale");
        _scrollView = _shaking?.Parent?.Get<UIScrollView>();
        _battleContentsFunction = root.GetOrAdd<BattleContentsFunction>();
        _battleContentsFunction.Init(this, root.Find("Menu/BuffDebuff_Grid")?.Get<UIGrid>(), Global.Instance.GetContentsFunctionList());
        _stats = StatContext.Client.WithBattle(_battleContentsFunction);

        // Background first, drawn beneath everything; the foreground under the zoomed layer.
        var bg = ResManager.GetObject_Inst(BackgroundFolder, "Prefab_Background_" + (_designStage?._battleBG ?? 1).ToString(CultureInfo.InvariantCulture), root);
        bg?.SetAsFirstSibling();
        SceneObject? fg = null;
        if (_battleZone != null)
        {
            fg = ResManager.GetObject_Inst(BackgroundFolder, "Prefab_Foreground", _battleZone);
            fg?.SetAsFirstSibling();
            // The ground band under the enemies' heights, the field's own origin 50 below the layer's.
            if (fg != null) fg.LocalPosition = new Vector3(0f, GroundY, 0f);
            _battleZoom = _battleZone.GetOrAdd<BattleZoom>();
            _battleZoom.Init(_stageSize, bg, fg, 150f, _scrollView);
        }
        _renderTarget = fg?.GetInChildren<UITexture>(true);

        var fieldAt = new Vector3(-_stageSize / 2f, -50f, 0f);
        _battleZoneRoot = _battleZone?.Find("Root") ?? new SceneObject("Root", _battleZone ?? root);
        _battleZoneRoot.LocalPosition = fieldAt;
        _battleZoneEffectRoot = _battleZone?.Find("Effect");
        if (_battleZoneEffectRoot != null) _battleZoneEffectRoot.LocalPosition = fieldAt;
        _screenEffectRoot = root.Find("Effect") ?? new SceneObject("Effect", root);
        if (_battleZone?.Find("ArrowRoot") is { } arrows) arrows.LocalPosition = fieldAt;

        _towerSizeHalf = (Global.Instance._towerManager.GetTower().GetDesignTower()?._size ?? 0) * 0.5f;
        _battleZoneEffectRoot?.Find("Prefab_SkillArea")?.SetActive(false);
        _userTower = SummonTower();
        _userList.Insert(0, _userTower);

        _enemyTower = new SceneObject("EnemySummon", _battleZoneRoot)
        {
            LocalPosition = new Vector3(_stageSize - TowerPositionOffsetEnemy, -250f, 0f),
        };
        UpdateStageInfo();
        UserSummon();
        UserTowerFocus();
        if (info._stageId > 0)
        {
            _enemySummon = root.Add<BattleEnemySummon>();
            _enemySummon.Init(this);
        }
    }

    /// <summary>
    /// The player's tower at its place, first in the player's list, with its skill buttons under
    /// the menu's "TowerSkill" grid, the projectile launcher and the automatic player beside it.
    /// </summary>
    public BattleObjectTower SummonTower()
    {
        var obj = ResManager.GetObject_Inst(PrefabFolder, BattleObjectTower.TemplateName, _battleZoneRoot) ?? new SceneObject(BattleObjectTower.TemplateName, _battleZoneRoot);
        var tower = obj.Add<BattleObjectTower>();
        tower._battleData = this;
        _userTower = tower;
        tower.Init(Global.Instance._towerManager.GetTower(), TowerPositionOffsetUser, _renderTarget);
        tower.InitUIHP(Owner.Find("Menu/MyHp/Graph")?.Get<UISlider>());
        if (_battleZone?.Find("ArrowRoot") is { } arrows)
        {
            _throwManager = arrows.GetOrAdd<BattleThrowManager>();
            _throwManager.Init();
        }
        tower.InitSkill(Owner.Find("Menu/TowerSkill")?.Get<UIGrid>(), _battleZoneEffectRoot?.Find(BattleObjectTower.SkillAreaTemplateName), (int)_stageSize);
        _autoPlay = Owner.GetOrAdd<BattleAutoPlay>();
        _autoPlay.Init(this);
        return tower;
    }

    /// <summary>The strip of five stages around this one, shown only in normal worlds.</summary>
    public void UpdateStageInfo()
    {
        var strip = Owner.Find("Menu/StageInfo");
        if (strip == null) return;
        var world = _designStage?.GetDesignWorld();
        var show = _designStage != null && world is { _worldType: 0 };
        strip.SetActive(show);
        if (!show) return;
        var info = strip.Find("Info");
        var stages = TableManager.Get<DesignStage>();
        for (var k = 0; info != null && k < StageStripCount && k < info.ChildCount; k++)
        {
            var child = info.GetChild(k);
            var number = _designStage!._stage - 2 + k;
            var row = stages?.GetStage(_designStage._worldId, number);
            child.SetActive(row != null);
            if (row == null) continue;
            child.Find("Info/StageTxt")?.Get<UILabel>()?.SetPlainText(number.ToString(CultureInfo.InvariantCulture));
            child.Find("10xStage")?.SetActive(number % 10 == 0);
        }
    }

    /// <summary>The party of the pending battle on the tower: numbered 0, 1, 2 …; enemies from 1.</summary>
    public void UserSummon()
    {
        _createNum = 0;
        foreach (var hero in Global.Instance._battleInfo._battleCharacterList) CreateHero(true, hero);
        _createNum = 1;
    }

    /// <summary>The view stays on the tower's end of the field for the whole battle.</summary>
    public void UserTowerFocus()
    {
        _battleZoom?.FocusTowerEnd();
        _battleZoom?.UpdateBackgroundPosition();
        _battleZoom?.SetZoomEnable(false);
    }

    /// <summary>The field x at the middle of the view.</summary>
    public override float GetViewCenterPosX() => _battleZoom?.ViewCenterX() ?? _stageSize / 2f;

    // ---- units --------------------------------------------------------------------------------------

    /// <summary>A render offset and height for a unit of the player (by slot) or an enemy (by its ground type).</summary>
    public (float x, float y, int renderQ) SpawnPlace(bool isUser, Character character)
    {
        var pos = _battlePosition ?? Owner.GetOrAdd<BattlePosition>();
        if (isUser)
        {
            var slot = Math.Clamp(character._slot, 0, pos._userGroundPos.Length - 1);
            var p = pos._userGroundPos[slot];
            return (p.X, p.Y, 5 - (slot + 1) / 3);
        }
        var x = _enemyTower?.LocalPosition.X ?? _stageSize - TowerPositionOffsetEnemy;
        var design = character.GetDesignCharacter();
        if (design != null && design._groundPositionY != 0) return (x, design._groundPositionY, 10);
        var ground = design?._groundType;
        if (ground == DesignCharacter.Data.GroundType.Ground)
        {
            var i = _random.Next(0, pos._groundPos.Length);
            return (x, pos._groundPos[i], i * 2 + 2);
        }
        if (ground == DesignCharacter.Data.GroundType.Air)
        {
            var i = _random.Next(0, pos._airPos.Length);
            return (x, pos._airPos[i], i * 2 + 2);
        }
        return (x, 0f, 10);
    }

    /// <summary>Spawns a unit of one side from its own copy of the hero record.</summary>
    public BattleObjectHero? CreateHero(bool isUser, Character character)
    {
        if (_unitTemplate == null || _battleZoneRoot == null) return null;
        var (x, y, renderQ) = SpawnPlace(isUser, character);
        var target = isUser ? _userTower?.GetTowerRenderTarget() : _renderTarget;
        var obj = _unitTemplate.Instantiate(_battleZoneRoot, $"{(isUser ? "Hero" : "Enemy")}_{character._designId}_{_createNum}");
        var unit = obj.Add<BattleObjectHero>();
        unit._battleData = this;
        unit._createNum = _createNum++;
        unit._moveDistance = isUser ? _stageSize - TowerPositionOffsetEnemy : TowerPositionOffsetUser;
        unit._knockBackDistance = isUser ? TowerPositionOffsetUser : _stageSize - TowerPositionOffsetEnemy;
        unit._attackDistanceOffset = isUser ? _towerSizeHalf + TowerPositionOffsetUser : 0f;
        var copy = character.Copy();
        copy._isUser = isUser;
        unit.Init(copy, x, y, target, renderQ);
        unit.SetPlay(_isPlay);
        // Pulled inside the field by half its width.
        var w = unit.Width() * 0.5f;
        var at = obj.LocalPosition;
        if (isUser && at.X - w < 0) obj.LocalPosition = at with { X = at.X - (at.X - w) };
        else if (!isUser && at.X + w > _stageSize) obj.LocalPosition = at with { X = at.X - (at.X + w - _stageSize) };
        Own(isUser).Add(unit);
        return unit;
    }

    public override void AddKill()
    {
        base.AddKill();
        _battleCalcData?.AddValue(BattleCalcData.Type.KillCount, 0);
    }

    public List<ContentsFunctionData> GetContentsFunction(Character? hero) =>
        _battleContentsFunction?.GetContentsFunction(hero) ?? new List<ContentsFunctionData>();

    public void AddEnemyPatternContentsFunction(IReadOnlyList<ContentsFunctionData> rows, float time) =>
        _battleContentsFunction?.AddEnemyPatternContentsFunction(rows, time);

    public void SetZoomEnable(bool enable) => _battleZoom?.SetZoomEnable(enable);


    // ---- the flow -------------------------------------------------------------------------------------

    /// <summary>Play stops, time runs at 1, and the start banner plays; its end sends the start call.</summary>
    public void ShowVictoryNotice()
    {
        // A battle without a stage (the world map's preview) never starts.
        if (_enemySummon == null || _isBattleEnd || _isPreview) return;
        Play(false);
        Time.TimeScale = 1f;
        _battleStartObj = ResManager.GetObject_Inst(PrefabFolder, "Prefab_Fx_BattleStart", _screenEffectRoot ?? Owner);
        if (_battleStartObj == null)
        {
            EndVictoryNotice(Owner);
            return;
        }
        AnimationSequence.Add(_battleStartObj).PlaySequence(BannerClip, EndVictoryNotice);
    }

    public void EndVictoryNotice(SceneObject banner)
    {
        if (_isBattleEnd || _startRequested) return;
        _startRequested = true;
        // A developer battle is no stage the server opens: it starts at once.
        if (_battleType == BattleType.Test || SceneDirector.GetCurScene() is BattleTestScene)
        {
            Invoke(nameof(BattleStartAck), 0f);
            return;
        }
        PopupWait.ShowDelay();
        WWWBattleStart.Send(_designStage);
    }

    /// <summary>The server opened the battle: play starts at the chosen speed.</summary>
    public void BattleStartAck()
    {
        PopupWait.Close();
        if (_battleStartObj != null) SceneObject.Destroy(_battleStartObj);
        _battleStartObj = null;
        if (_isBattleEnd || _startAcknowledged) return;
        _startAcknowledged = true;
        // A reported battle names its seed, so it can be played again.
        AddLog(true, "seed " + _seed.ToString(CultureInfo.InvariantCulture));
        // A pause opened during the banner keeps the battle still until it is closed.
        if (_isPaused) return;
        Play(true);
        if (_battle != null) _battle.Invoke(nameof(Battle.UpdateGameSpeed), 0f);
        Tutorial.AddTutorialPrefab(Tutorial.Type.First_Battle);
        // No overlay shows yet, so the automatic advance's step follows whenever it is offered.
        if (_battle is { _isAutoAdvance: true }) Tutorial.AddTutorialPrefab(Tutorial.Type.AutoAdvance);
    }

    /// <summary>Runs or stops the battle and every present, living unit.</summary>
    public void Play(bool isPlay)
    {
        _isPlay = isPlay;
        foreach (var u in _userList)
            if (BattleObjectBase.IsPresent(u) && !u._isDeath) u.SetPlay(isPlay);
        foreach (var u in _enemyList)
            if (BattleObjectBase.IsPresent(u) && !u._isDeath) u.SetPlay(isPlay);
    }

    public void GamePause(bool isPause)
    {
        _isPaused = isPause;
        if (_startAcknowledged) Play(!isPause);
    }

    protected override void Update() => CheckBattleEnd();

    /// <summary>While playing: the tower fell, or every wave is done and no enemy is left.</summary>
    public void CheckBattleEnd()
    {
        if (!_isPlay || _isBattleEnd) return;
        var tower = _userTower;
        var towerDown = tower != null && (!BattleObjectBase.IsPresent(tower) || tower._isDeath || tower._hp <= 0);
        var wavesDone = _enemySummon == null || _enemySummon.CheckSummonFinish();
        if (towerDown || (_enemySummon != null && wavesDone && LivingEnemies() == 0)) GameEndPrev();
    }

    private int LivingEnemies()
    {
        var n = 0;
        foreach (var e in _enemyList)
            if (BattleObjectBase.IsPresent(e)) n++;
        return n;
    }

    public void GameEndPrev()
    {
        Time.TimeScale = 1f;
        _isBattleEnd = true;
        PopupLock.Show(0f);
        Play(false);
        _result = (_userTower?._hp ?? 0) > 0 ? Result.Win : Result.Lose;
        BattleObjectResult();
        Invoke(nameof(EndProcess), 0f);
    }

    public void EndProcess()
    {
        PopupLock.Close();
        Time.TimeScale = 1f;
        OpenBattleEnd();
    }

    /// <summary>The player gives up: a loss at once, also during the start banner.</summary>
    public void GameGiveUp()
    {
        if (_isBattleEnd) return;
        _isBattleEnd = true;
        Time.TimeScale = 1f;
        Play(false);
        _result = Result.Lose;
        BattleObjectResult();
        OpenBattleEnd();
    }

    private void OpenBattleEnd() =>
        PopupManager.Instance.Show<PopupBattleEnd>(PopupManager.PopupAnimation.None)?.InitPopup(this);

    /// <summary>The winners pose, the losers fall (not counted as kills); the tower only stops.</summary>
    public void BattleObjectResult()
    {
        var win = _result == Result.Win;
        foreach (var u in _userList.ToList())
            if (BattleObjectBase.IsPresent(u) && !u._isDeath) u.Result(win);
        foreach (var u in _enemyList.ToList())
            if (BattleObjectBase.IsPresent(u) && !u._isDeath) u.Result(!win);
    }

    /// <summary>The party's power sent with the result.</summary>
    public long GetBattlePoint() => Game.Rules.State.BattleData.GetBattlePoint(Global.Instance._battleInfo._battleCharacterList, Stats);

    // ---- the world-map preview and the developer buttons ---------------------------------------------

    /// <summary>The battle is a backdrop: its waves go, and its banner and start never come.</summary>
    public bool _isPreview;

    public void SetPreview()
    {
        _isPreview = true;
        if (_enemySummon != null) Destroy(_enemySummon);
        _enemySummon = null;
    }

    public void RefreshUserTower() => _userTower?.RefreshTower();

    public void RefreshUserSummon()
    {
        foreach (var u in _userList.ToList())
        {
            if (u.IsTower) continue;
            _userList.Remove(u);
            if (BattleObjectBase.IsPresent(u)) SceneObject.Destroy(u.Owner);
        }
        UserSummon();
    }

    public void ShowDrawLine()
    {
        _drawLine = !_drawLine;
        foreach (var u in _userList.Concat(_enemyList))
            if (BattleObjectBase.IsPresent(u)) u.ShowBoxLine(_drawLine);
    }

    public void PowerAttack()
    {
        foreach (var e in _enemyList.ToList())
            if (BattleObjectBase.IsPresent(e) && !e.IsTower && !e._isDeath) e.Damage(999999999, 0, Vector3.Zero, false);
    }

    public void Win()
    {
        _enemySummon?.Finish();
        PowerAttack();
    }

    /// <summary>The developer log window; it exists only in development builds.</summary>
    public void ToggleBattleLog()
    {
        if (_battleLogWindow == null) return;
        var log = _battleLogWindow.Owner;
        log.SetActive(!log.ActiveSelf);
        if (log.ActiveSelf) _battleLogWindow.Refresh();
    }
}
