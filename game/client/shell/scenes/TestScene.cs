/*
 * Sets up a bench on which a developer tries battle figures and effects by hand. InitScene
 * instantiates the panel, adds a battle field and places both figures through SetHero, which needs
 * that field. Clicks then arrive in Message, which picks an action by the button's name and reads
 * its parameters from the panel's input boxes through Text, Number and NumberF. Update runs the
 * scene's own clock and, once a delayed hit is due, releases it through FireArrow or ShowDamage.
 * The figures, the flip and slow flags and the clock are shared by these paths.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Game.Client.Battle;
using Game.Client.Battle.Units;
using Game.Client.Widgets;
using Game.Client.Popups.Battle;

namespace Game.Client.Shell.Scenes;

/// <summary>
/// The developers' effect scene: one hero figure and one target side by side, and buttons that play
/// hero animations, skill effects, projectiles, damage numbers, the experience gauge and the
/// celebration popups on request. No scene of the game leads here.
/// </summary>
public class TestScene : SceneBase
{
    public const string SceneName = "Test";
    public const string Folder = "Battle/";
    public const string Template = "Prefab_EffectTest";
    public const float HeroX = 223f;
    public const float TargetX = -230f;
    public const float MaxElapsed = 999999f;

    /// <summary>
    /// The panel's "EffectTest" child, under which the menu and its inputs are looked up. While it
    /// is null, every input reads as empty and every number as 0.
    /// </summary>
    public SceneObject? _effectTest;
    public BattleField? _field;
    public BattleObjectHero? _hero;
    public BattleObjectHero? _enemy;
    public int _heroId = 1;
    public int _enemyId = 1;
    public bool _flip;
    public bool _isSlow;
    public bool _showLine;
    /// <summary>
    /// Seconds on the scene's own clock, capped at MaxElapsed. "DamageCasting" sets it back to 0 so
    /// that the typed delay counts from the click.
    /// </summary>
    public float _elapsed;
    public UILabel? _timeLabel;
    /// <summary>
    /// The latest projectile, until it arrives.
    /// </summary>
    public SceneObject? _arrow;
    public IncreaseGauge? _gauge;

    // The pending damage of "DamageCasting": shown when the typed time has passed.
    private float _castTime = -1f;

    public override void InitScene()
    {
        if (!TableManager.HasInstance || !TableManager.Instance.isLoaded)
        {
            // Opened straight from the developer switch: the tables come from the local bundles.
            DataContainer.Instance.AddAssetBundleLocalFolders(ResManager.LocalBundleFolder);
            TableManager.Instance.LoadCommonData();
            TableManager.Instance.LoadData();
        }
        var panel = ResManager.GetObject_Inst(Folder, Template, _root)
                    ?? throw new InvalidOperationException($"the effect test template {Folder}{Template} is missing");
        _effectTest = panel.Find("EffectTest");
        _timeLabel = _effectTest?.Find("Menu/Slow/Time")?.Get<UILabel>();
        SceneDirector.BuildButtonMessage(panel, Message);
        var fieldObj = new SceneObject("Field", _effectTest ?? panel) { Layer = _root.Layer };
        _field = fieldObj.Add<BattleField>();
        // A constant seed, so the field is seeded alike each time the scene opens.
        _field.SetSeed(1);
        // Design 1 first; content without that row starts on its first hero.
        _heroId = _enemyId = FirstDesign(1);
        SetHero(true, _heroId);
        SetHero(false, _enemyId);
    }

    public override bool AndroidBackButton() => false;

    protected override void Update()
    {
        // Unscaled time ignores Time.TimeScale, so slow motion is applied here by hand: half a
        // real second adds 0.05 s to the clock.
        _elapsed = Math.Min(MaxElapsed, _elapsed + Time.UnscaledDeltaTime * (_isSlow ? 0.1f : 1f));
        _timeLabel?.SetPlainText(ElapsedText(_elapsed));
        // A negative _castTime means nothing is pending, while 0 is a valid delay that is due at
        // the next update. It is cleared before the hit is released, so one click gives one hit.
        // In slow motion a delay of 0.5 s takes 5 real seconds.
        if (_castTime >= 0f && _elapsed >= _castTime)
        {
            _castTime = -1f;
            // With a projectile id typed, the damage waits for the arrow to land, as FireArrow
            // shows it on arrival.
            if (Number("ArrotInput") > 0) FireArrow();
            else ShowDamage();
        }
        // The reach bar stands at the hit box's top-left corner.
        if (_showLine && _hero?._box is { } box && _effectTest?.Find("Menu/AttackRange") is { } bar)
        {
            // The box's position is relative to the hero, so the two are added. A box of 80 by 120
            // centred on (223, 60) puts the bar at (183, 120).
            var p = _hero.Owner.LocalPosition + box.Owner.LocalPosition;
            bar.LocalPosition = new Vector3(p.X - box.Width / 2f, p.Y + box.Height / 2f, 0f);
        }
    }

    /// <summary>"{minutes:00} : {seconds:00} .{milliseconds:000}".</summary>
    public static string ElapsedText(float seconds)
    {
        // The clamped time is cut to whole milliseconds and then split, so 75.25 s is 75250 ms and
        // reads "01 : 15 .250". Minutes do not roll over into hours: the cap of 999999 s reads
        // "16666 : 39 .000".
        var ms = (long)(Math.Min(MaxElapsed, Math.Max(0f, seconds)) * 1000d);
        return string.Format(CultureInfo.InvariantCulture, "{0:00} : {1:00} .{2:000}", ms / 60000, ms / 1000 % 60, ms % 1000);
    }

    public void Message(SceneObject button)
    {
        // The cases must match the object names in the panel template; any other name does
        // nothing.
        switch (button.Name)
        {
            case "CharacterEnchant":
                PopupManager.Instance.Show<PopupFxCharacterEnchant>(PopupManager.PopupAnimation.Open)?.InitPopup(SampleHero());
                break;
            case "CharacterUpGrade":
                PopupManager.Instance.Show<PopupFxCharacterGradeUp>(PopupManager.PopupAnimation.Open)?.InitPopup(SampleHero());
                break;
            case "IncreaseGauge": RunGauge(); break;
            case "CharacterAttackSpeed": LogAttackLengths(); break;
            // Number gives 0 for an empty or unreadable box, so only a positive id replaces the
            // figure.
            case "CharacterSet": if (Number("CharacterInput") is var h and > 0) SetHero(true, h); break;
            case "EnemySet": if (Number("EnemyInput") is var e and > 0) SetHero(false, e); break;
            case "Effect": PlayEffect(_hero, Number("EffectInput")); break;
            case "ArrowEffect": FireArrow(); break;
            case "Flip":
                _flip = !_flip;
                // Negating the X scale mirrors the hero. The flag is kept as well, so that SetHero
                // can mirror a hero placed later.
                if (_hero != null) _hero.Owner.LocalScale = _hero.Owner.LocalScale with { X = -_hero.Owner.LocalScale.X };
                break;
            case "DamageCasting":
                if (_hero == null) return;
                var animation = Text("AnimationInput");
                if (animation.Length > 0) _hero.ChangeAnimation(animation);
                _elapsed = 0f;
                // A negative delay is raised to 0, since a value below 0 would mean that nothing
                // is pending.
                _castTime = Math.Max(0f, NumberF("DamageCastingInput"));
                break;
            case "ShowDrawLine":
                _showLine = !_showLine;
                _hero?.ShowBoxLine(_showLine);
                if (_effectTest?.Find("Menu/AttackRange") is { } range)
                {
                    range.SetActive(_showLine);
                    if (_hero?._character != null)
                        range.Get<UISprite>()?.SetSize(_hero._character.GetAttackDistance(null), 10);
                }
                break;
            case "Slow":
                _isSlow = !_isSlow;
                Time.TimeScale = _isSlow ? 0.1f : 1f;
                break;
        }
    }

    private static int FirstDesign(int id)
    {
        var heroes = TableManager.Get<DesignCharacter>();
        // The id is kept if its row exists, and also if the table is missing or empty, as there is
        // then nothing to fall back on. Otherwise the first row's id is used.
        return heroes?.GetData(id) != null || heroes is not { Count: > 0 } ? id : heroes.DataList[0]._id;
    }

    /// <summary>The celebrations' sample hero: design 11 (or the first hero) at level 10, enchant 3, grade 2.</summary>
    public static Character SampleHero()
    {
        var hero = TableManager.Get<DesignCharacter>()?.GetData(FirstDesign(11))?.GetCharacter() ?? new Character { _designId = 11 };
        hero._level = 10;
        hero._enchantLevel = 3;
        hero._grade = 2;
        return hero;
    }

    /// <summary>The team-experience gauge of a gain of 57 from 10; each level reached opens the level-up popup.</summary>
    public void RunGauge()
    {
        // "Point" is a sibling of "EffectTest", hence the step up to the parent; the path from the
        // root is the fallback.
        var point = _effectTest?.Parent?.Find("Point") ?? _root.Find("Prefab_EffectTest/Point");
        var guage = point?.Find("Guage");
        if (guage == null) return;
        _gauge = IncreaseGauge.Add(guage);
        _gauge.SetLabel(point!.Find("Label")?.Get<UILabel>());
        _gauge.Clear();
        _gauge.AddData(Global.Instance.GetExpIncreaseData(10, 57));
        _gauge.SetCallback(() => Log.Warning("EndIncreaseGauge"));
        _gauge.SetMaxCallback(value => PopupManager.Instance.Show<PopupLevelUp>(PopupManager.PopupAnimation.Open)?.InitPopup(value));
        // Started last, once the label, the data and both callbacks are in place.
        _gauge.StartIncrease();
    }

    private static void LogAttackLengths()
    {
        var heroes = TableManager.Get<DesignCharacter>();
        if (heroes == null) return;
        foreach (var row in heroes.DataList)
        {
            var folder = row._skeletonData._folder ?? "";
            // A folder without a closing slash gets one, and an empty folder stays empty. A
            // missing asset or "attack" animation is logged with length 0.
            var asset = ResManager.GetSkeletonDataAsset(folder.Length > 0 && !folder.EndsWith('/') ? folder + "/" : folder, row._skeletonData._data);
            var attack = asset?.Data.FindAnimation("attack");
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} attack {1:0.###}", row._id, attack?.Duration ?? 0f));
        }
    }

    /// <summary>Replaces the hero (or the target) by a unit of the design id; an id without a row changes nothing.</summary>
    public void SetHero(bool isHero, int designId)
    {
        // These checks and the template lookup come before the old figure is destroyed, so a
        // failed request leaves it standing.
        if (_field == null || TableManager.Get<DesignCharacter>()?.GetData(designId) == null) return;
        var template = ResManager.GetObject(BattleObjectBase.PrefabFolder, "Prefab_BattleObjectHero");
        if (template == null) return;
        var old = isHero ? _hero : _enemy;
        if (old != null) SceneObject.Destroy(old.Owner);
        var obj = template.Instantiate(_field.Owner, isHero ? "Hero" : "Target");
        var unit = obj.Add<BattleObjectHero>();
        unit._battleData = _field;
        var hero = new Character { _designId = designId, _level = 1, _grade = 1, _isUser = isHero };
        // Both figures draw just above the sprite "Target".
        unit.Init(hero, isHero ? HeroX : TargetX, 0f, _effectTest?.Find("Target")?.Get<UISprite>(), 3);
        unit.SetPlay(false);
        unit.ChangeAnimation("idle");
        if (isHero)
        {
            _hero = unit;
            _heroId = designId;
            // A new figure starts unmirrored, so a flip that is still on is applied again, to the
            // hero only.
            if (_flip) obj.LocalScale = obj.LocalScale with { X = -obj.LocalScale.X };
        }
        else
        {
            _enemy = unit;
            _enemyId = designId;
        }
    }

    private void PlayEffect(BattleObjectHero? on, int effectId)
    {
        if (on == null || effectId <= 0 || BattleObjectBase.EffectRow(effectId) is not { } row) return;
        // The sideways offset follows the flip, whichever figure the effect plays on: a typed 30
        // becomes -30 while the hero is mirrored.
        var offset = new Vector3(NumberF("HitDamageX") * (_flip ? -1f : 1f), NumberF("HitDamageY"), 0f);
        // The effect brings its own timer, or leaves after the standard 2 s.
        BattleObjectEffect.Add(on, row, offset);
    }

    /// <summary>The projectile of "ArrotInput" from the hero to the target's damage point; on arrival "100" and the hit effect.</summary>
    public void FireArrow()
    {
        if (_hero == null || _enemy == null || _field == null) return;
        var row = BattleObjectBase.EffectRow(Number("ArrotInput"));
        if (row == null) return;
        // One projectile at a time: a new shot removes the one still in flight.
        if (_arrow != null) SceneObject.Destroy(_arrow);
        var template = row._prefabData.IsActive
            ? ResManager.GetObject(FolderOf(row._prefabData._folder), row._prefabData._prefab!)
            : null;
        // Without a usable prefab an empty object flies instead, so the flight time and the hit on
        // arrival can still be tried.
        _arrow = template?.Instantiate(_field.Owner, "Arrow") ?? new SceneObject("Arrow", _field.Owner);
        var start = _hero.GetCenterPos() + new Vector3(NumberF("ArrowX"), NumberF("ArrowY"), 0f);
        var end = _enemy.GetCenterPos() + _enemy.GetHitOffset(start.X < _enemy.GetCenterPos().X);
        // A row without a positive speed takes the default. Flight time is distance over speed:
        // 450 units at speed 900 take 0.5 s.
        var speed = row._arrowSpeed > 0 ? row._arrowSpeed : BattleThrowManager.DefaultArrowSpeed;
        var height = BattleObjectArrow.ArcHeight(start.X, end.X, row._arrowHeight);
        var jump = TweenJump.Begin(_arrow, Vector3.Distance(start, end) / speed, start, end, height, 1, 0f, 0, false);
        jump.SetEndDelegate((obj, _, _) =>
        {
            SceneObject.Destroy(obj);
            // The field is cleared only if it still holds this arrow, so a newer shot is not
            // forgotten.
            if (_arrow == obj) _arrow = null;
            ShowDamage();
        });
    }

    private void ShowDamage()
    {
        if (_enemy == null) return;
        _enemy.AddDamageLabel("100", Vector3.Zero);
        PlayEffect(_enemy, Number("EffectInput"));
    }

    private static string FolderOf(string? folder) =>
        string.IsNullOrEmpty(folder) ? "" : folder.EndsWith('/') ? folder : folder + "/";

    /// <summary>
    /// A missing input box reads the same as an empty one.
    /// </summary>
    private string Text(string input) =>
        _effectTest?.Find("Menu/" + input)?.Get<UIInput>()?.Value.Trim() ?? "";

    /// <summary>
    /// Whole numbers only: "12" gives 12, while "1.5" or an empty box gives 0, which callers take
    /// as not given.
    /// </summary>
    private int Number(string input) =>
        int.TryParse(Text(input), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// The decimal sign is a point whatever the system's culture: "0.5" gives 0.5, but "0,5" does
    /// not parse and gives 0.
    /// </summary>
    private float NumberF(string input) =>
        float.TryParse(Text(input), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
}
