/*
 * Builds a hero's skeleton figure and carries it from set-up to a victory pose or a tomb. Init
 * stores the record, loads the figure, measures it, and sizes or places the shadow, box, bars and
 * effect root from that measure, so each step needs the ones before it. From then on
 * ChangeAnimation switches track 0, and the track's Complete event brings one-shot animations back
 * to idle. Stun and freeze keep a remaining time that their Remove methods count down. The end
 * poses swap the Complete handlers, so that idle does not replace the tomb's animation or the
 * victory pose.
 */
using System.Numerics;
using Engine.Skeleton;
using Engine.UI;
using Game.Client.Widgets;

namespace Game.Client.Battle.Units;

/// <summary>The hero's set-up, figure, statuses, death and end poses.</summary>
public partial class BattleObjectHero
{
    /// <summary>
    /// With TombData, the tomb Death falls back on when the design record names none.
    /// </summary>
    public const string CharacterFolder = "Character/";
    public const string TombData = "tomb_SkeletonData";

    /// <summary>
    /// Taken again by each ResetSkeleton, so it follows the figure shown: the hero's first, the
    /// tomb's after death.
    /// </summary>
    public Material? _material;
    public SkeletonAnimation? _skeletonAnimation;

    // ---- set-up ---------------------------------------------------------------------------------------

    /// <summary>Sets the unit up from its own copy of the hero record at a place of the field.</summary>
    public void Init(Character character, float posX, float posY, Widget? target, int renderQValue)
    {
        // The record, side, flip and draw order are stored first because InitSkeleton reads them
        // while it loads the figure.
        _character = character;
        _designCharacter = character.GetDesignCharacter();
        _isUser = character._isUser;
        _hp = _hpMax = BattleFormula.Trunc(character.GetHp(_battleData?._designStage, Stats));
        // Kept apart from the position: a knock-back lands on this height, whatever height the
        // unit has when it is hit.
        _posY = posY;
        Owner.LocalPosition = new Vector3(posX, posY, 0f);
        _renderQValue = renderQValue;
        _flipX = _isUser;
        InitSkeleton(target);
        InitHP(Owner.Find("UI/HP")?.Get<UISlider>(), Owner.Find("UI/BarrierCount")?.Get<UILabel>());
        InitCollider();
        // The collider's centre is in the figure's unscaled space, so it is scaled here: a mesh
        // 200 high at scale 0.5 has its centre at 100 and the effect root at 50. This has to
        // follow InitCollider, which sets the centre.
        if (Owner.Find("Effect") is { } effect) effect.LocalPosition = new Vector3(0f, (_collider?.Center.Y ?? 0f) * GetScale(), 0f);
        InitCompanions();
        InitAttackDistanceBar();
        // Comes last because it also switches the attack-distance sprite, which
        // InitAttackDistanceBar has only just looked up.
        ShowBoxLine(BattleField._drawLine);
    }

    /// <summary>The companion components, each initialising itself when added.</summary>
    private void InitCompanions()
    {
        InitSkillComponents();
        _buffCondition = BuffCondition.Get(Owner);
    }

    partial void InitSkillComponents();

    /// <summary>
    /// Needs the box already sized by InitCollider, since the bar is placed by the box's width and
    /// height.
    /// </summary>
    private void InitAttackDistanceBar()
    {
        _attackDistanceSprite = Owner.Find("UI/AttackDistance")?.Get<UISprite>();
        if (_attackDistanceSprite == null || _character == null) return;
        var d = _character.GetAttackDistance(_battleData?._designStage, Stats);
        _attackDistanceSprite.SetSize(d, 10);
        var bar = _attackDistanceSprite.Owner;
        var boxW = _box?.Width ?? 0;
        var boxH = _box?.Height ?? 0;
        // Subtracting the unit's x ties the player's bar to _attackDistanceOffset instead of to
        // where the unit stands: offset 100 with the unit at 30 gives a local x of 70. It is
        // worked out once, so the bar moves with the unit afterwards.
        if (_isUser) bar.LocalPosition = new Vector3(_attackDistanceOffset - Owner.LocalPosition.X, boxH / 2, 0f);
        else
        {
            // The enemy's bar is mirrored to reach the other way and starts half a box width to
            // the left of the unit's centre.
            bar.LocalScale = new Vector3(-1f, 1f, 1f);
            bar.LocalPosition = new Vector3(-(boxW / 2), boxH / 2, 0f);
        }
    }

    /// <summary>Moves the unit along x (the battle keeps figures inside the field).</summary>
    public void AdjustSummonPos(float offsetX)
    {
        var p = Owner.LocalPosition;
        Owner.LocalPosition = p with { X = p.X + offsetX };
    }

    // ---- the figure -----------------------------------------------------------------------------------

    public void InitSkeleton(Widget? target)
    {
        _skeletonAnimation = FigureChild()?.Get<SkeletonAnimation>() ?? Owner.GetInChildren<SkeletonAnimation>(true);
        // Stored before the figure check, because the shadow's depth and the unit's effects read
        // it too.
        _target = target;
        if (_skeletonAnimation == null) return;
        _skeletonAnimation.Target = target;
        _skeletonAnimation.QueueOffset = _renderQValue;
        var folder = _designCharacter?._skeletonData._folder ?? "";
        var data = _designCharacter?._skeletonData._data ?? "";
        // A skin replaces folder and data together, and a blank in it does not fall back to the
        // hero's own value. The skin name below still comes from the hero's design record.
        if (_character?.GetDesignSkin() is { } skin)
        {
            folder = skin._skeletonData._folder ?? "";
            data = skin._skeletonData._data ?? "";
        }
        var skinName = string.IsNullOrEmpty(_designCharacter?._skin) ? "normal" : _designCharacter!._skin;
        LoadFigure(folder, data, skinName);
        // Removing before adding keeps a single handler when InitSkeleton runs again; removing one
        // that is not attached does nothing.
        _skeletonAnimation.AnimationState.Complete -= CompleteAnimation;
        _skeletonAnimation.AnimationState.Complete += CompleteAnimation;
        ChangeAnimation("idle");
        var s = GetScale();
        // The scale goes on the figure's child and not on the unit, so the unit's bars and shadow
        // have to be sized with GetScale by hand.
        _skeletonAnimation.Owner.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>
    /// Shared by the hero's figure and its tomb. The caller must have checked that
    /// _skeletonAnimation is not null.
    /// </summary>
    private void LoadFigure(string folder, string data, string skinName)
    {
        var sa = _skeletonAnimation!;
        var path = folder.Length > 0 && !folder.EndsWith('/') ? folder + "/" : folder;
        var asset = ResManager.GetSkeletonDataAsset(path, data);
        if (asset == null) Log.Warning($"battle figure '{path}{data}' not found (folder '{path}', name '{data}'); the unit shows no figure");
        // Assigned even when null, so a failed load does not leave the previous asset in place.
        // Asset and skin name are set before ResetSkeleton, which initialises the figure from
        // them.
        sa.SkeletonDataAsset = asset;
        sa.InitialSkinName = skinName;
        ResetSkeleton();
    }

    /// <summary>Re-initialises the figure, mirrors it, takes its material and clears its tracks.</summary>
    public void ResetSkeleton()
    {
        var sa = _skeletonAnimation;
        if (sa == null) return;
        sa.Initialize(true);
        // Set after Initialize, so that the flip lands on the skeleton the figure now uses.
        if (sa.Skeleton != null) sa.Skeleton.FlipX = _flipX;
        _material = sa.ActiveMaterial;
        sa.AnimationState.ClearTracks();
    }

    /// <summary>
    /// The base collider, then the figure's size. The collider sits on the figure child, which
    /// carries the figure's scale: its height is the mesh's own, and what shows it in the unit's
    /// space (shadow, box, bar) takes it times the scale.
    /// </summary>
    public override void InitCollider()
    {
        base.InitCollider();
        var sa = _skeletonAnimation;
        if (sa?.Skeleton == null || _collider == null) return;
        _meshBounds = sa.Skeleton.ComputeBounds();
        var height = _meshBounds.Size.Y;
        // The width comes from the design record and only the height from the mesh. With _size 80,
        // a mesh 100 by 200 and scale 0.5, the collider is 80 by 200, the box 80 by 100, the
        // shadow 50 by 5, the HP bar's y 112 and the icons' y 130.
        _collider.Size = new Vector2(_designCharacter?._size ?? 0f, height);
        _collider.Center = new Vector2(0f, height / 2f);
        var scale = GetScale();
        var shown = height * scale;
        var width = _meshBounds.Size.X * scale;
        if (Owner.Find("Shadow")?.Get<UISprite>() is { } shadow)
        {
            shadow.Depth = (_target?.Depth ?? 0) + 1;
            if (_designCharacter?._groundType == DesignCharacter.Data.GroundType.Air) shadow.Owner.SetActive(false);
            else shadow.SetSize((int)width, (int)(width * 0.11f));
        }
        if (_box != null)
        {
            _box.SetSize((int)_collider.Size.X, (int)shown);
            _box.Owner.LocalPosition = new Vector3(0f, shown / 2f, 0f);
        }
        // The bar, the count-shield number and the icons ride just above the figure.
        if (Owner.Find("UI/HP") is { } hp) hp.LocalPosition = hp.LocalPosition with { Y = shown + 12f };
        if (Owner.Find("UI/BarrierCount") is { } count) count.LocalPosition = count.LocalPosition with { Y = shown + 12f };
        if (Owner.Find("UI/BuffIcon") is { } icons) icons.LocalPosition = icons.LocalPosition with { Y = shown + 30f };
    }

    private void CompleteAnimation(TrackEntry entry)
    {
        // A dead unit's figure is its tomb, which must not be sent back to idle.
        if (_isDeath) return;
        if (!IsLoopAnimation(entry.Animation.Name)) ChangeAnimation("idle");
    }

    /// <summary>
    /// Decides both whether ChangeAnimation loops a track and whether its completion returns to
    /// idle. "victory" is not listed, so PlayVictory asks for the loop itself.
    /// </summary>
    public static bool IsLoopAnimation(string name) => name is "idle" or "run";

    /// <summary>Plays an animation on track 0 at its design time scale; a figure without it reports the argument error and plays nothing.</summary>
    public void ChangeAnimation(string name)
    {
        var sa = _skeletonAnimation;
        if (_isDeath || sa == null) return;
        // Asking for the animation already playing does not restart it. The tracks are cleared
        // before the look-up below, so an unknown name also ends what was playing.
        if (GetCurrentAnimation() == name) return;
        sa.AnimationState.ClearTracks();
        if (!sa.AnimationState.HasAnimation(name))
        {
            // The exception is built only for its message and is not thrown.
            var e = new ArgumentException($"animation '{name}' is not in figure '{sa.SkeletonDataAsset?.Folder}{sa.SkeletonDataAsset?.Name}'", "AnimationName");
            Log.Error(e.Message);
            return;
        }
        var entry = sa.AnimationState.SetAnimation(0, name, IsLoopAnimation(name));
        entry.TimeScale = TimeScaleOf(name);
    }

    private float TimeScaleOf(string name)
    {
        var d = _designCharacter;
        if (d == null) return 1f;
        return name switch
        {
            "run" => d._runTimeScale,
            "attack" => d._attackTimeScale,
            "attack2" => d._attack2TimeScale,
            "attack3" => d._attack3TimeScale,
            _ => 1f,
        };
    }

    /// <summary>
    /// Leaves track 0 empty, so GetCurrentAnimation gives "" and the next ChangeAnimation starts
    /// even if it names the same animation.
    /// </summary>
    public void StopAnimation()
    {
        if (_isDeath) return;
        _skeletonAnimation?.AnimationState.ClearTracks();
    }

    public string GetCurrentAnimation() => _skeletonAnimation?.AnimationState.GetCurrent(0)?.Animation.Name ?? "";

    // ---- colour -----------------------------------------------------------------------------------------

    public override void ChangeColor(Color color, float time)
    {
        if (_skeletonAnimation?.Skeleton is not { } s) return;
        s.Color = color;
        // Drops the reset of an earlier tint, which would otherwise cut this one short: tints of
        // 0.2 s begun at 0 and 0.1 end together at 0.3. A time of 0 keeps the colour until
        // something else changes it.
        CancelInvoke(nameof(ResetColor));
        if (time > 0f) Invoke(nameof(ResetColor), time);
    }

    public override void ResetColor()
    {
        if (_skeletonAnimation?.Skeleton is not { } s) return;
        // A hit tint that runs out during a freeze goes back to the freeze tint, not to white.
        s.Color = _freezeTime > 0f ? FreezeTint : Color.White;
    }

    // ---- statuses -----------------------------------------------------------------------------------------

    public override void KnockBack(float move, float time)
    {
        _isKnockBack = true;
        var p = Owner.LocalPosition;
        // The player's units are pushed left and enemies right, neither past _knockBackDistance: a
        // player's unit at 50 with move 80 and a limit of 20 lands at 20.
        var x = _isUser ? Math.Max(p.X - move, _knockBackDistance) : Math.Min(p.X + move, _knockBackDistance);
        var jump = TweenJump.Begin(Owner, time, p, new Vector3(x, _posY, p.Z), 40f, 1, 0f, 0, false);
        jump._endDelegate = (_, _, _) => _isKnockBack = false;
        DropAttackSchedule();
    }

    public override void Stun(float time)
    {
        ChangeAnimation("idle");
        // A new stun replaces the time left and does not add to it.
        _stunTime = time;
        LockSkills(true);
        DropAttackSchedule();
        AddBuffEffect(_stunEffectId, "Stun");
    }

    public override void StunRemove(float time)
    {
        // Takes the given time off the stun; skills unlock only when nothing is left. A stun of 1
        // reduced by 0.4 a call ends on the third call.
        _stunTime -= time;
        if (_stunTime > 0f) return;
        _stunTime = 0f;
        LockSkills(false);
        RemoveBuffEffect("Stun");
    }

    public override void Freeze(float time)
    {
        ChangeAnimation("idle");
        _freezeTime = time;
        DropAttackSchedule();
        AddBuffEffect(_freezeEffectId, "Freeze");
        ChangeColor(FreezeTint, 0f);
        // Has to follow the change to idle: the other way round, idle would play on through the
        // freeze.
        StopAnimation();
    }

    public override void FreezeRemove(float time)
    {
        _freezeTime -= time;
        if (_freezeTime > 0f) return;
        // The freeze emptied the track, so this call starts idle afresh.
        ChangeAnimation("idle");
        _freezeTime = 0f;
        RemoveBuffEffect("Freeze");
        ChangeColor(Color.White, 0f);
    }

    /// <summary>Pending hits are dropped (a knock-back, stun or freeze).</summary>
    partial void DropAttackSchedule();

    /// <summary>The skill timers stand still while stunned.</summary>
    partial void LockSkills(bool isLock);

    // ---- death and the end of the battle --------------------------------------------------------------

    public override void SetDeath()
    {
        // Only an enemy's death counts as a kill. SetLose calls Death directly, so it neither
        // counts a kill nor takes the hero out of the battle.
        if (!_isUser) _battleData?.AddKill();
        Death();
        _battleData?.RemoveHero(_isUser, this);
    }

    /// <summary>The unit becomes its tomb, removed 1 s after the tomb's animation.</summary>
    public void Death()
    {
        _hpSlider?.Owner.SetActive(false);
        Owner.Find("Shadow")?.SetActive(false);
        if (Owner.Find("UI") is { } ui) FadeOut(ui);
        BattleObjectEffect.RemoveAllBuffEffect(this);
        DropAttackSchedule();
        var sa = _skeletonAnimation;
        if (sa == null)
        {
            Invoke(nameof(ObjectDestroy), 1f);
            return;
        }
        var folder = _designCharacter?._toomData._folder ?? "";
        var data = _designCharacter?._toomData._data ?? "";
        // An empty data name swaps the folder as well, so the two always belong together.
        if (string.IsNullOrEmpty(data))
        {
            folder = CharacterFolder;
            data = TombData;
        }
        // Both handlers go before the tomb loads; left on, they could answer the end of the tomb's
        // animation with idle or victory.
        sa.AnimationState.Complete -= CompleteAnimation;
        sa.AnimationState.Complete -= PlayVictoryAfter;
        LoadFigure(folder, data, _isUser ? "player" : "enemy");
        sa.AnimationState.Complete += TombComplete;
        // Set on the track directly because ChangeAnimation refuses a dead unit and would loop
        // "idle". It plays once, and its end leads to TombComplete; without that animation no end
        // would come, so the removal is scheduled at once.
        if (sa.AnimationState.HasAnimation("idle")) sa.AnimationState.SetAnimation(0, "idle", false).TimeScale = 1f;
        else Invoke(nameof(ObjectDestroy), 1f);
    }

    private static void FadeOut(SceneObject ui)
    {
        foreach (var w in ui.GetAllInChildren<Widget>(true)) TweenAlpha.Begin(w.Owner, 1f, 0f);
    }

    private void TombComplete(TrackEntry entry)
    {
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Complete -= TombComplete;
        Invoke(nameof(ObjectDestroy), 1f);
    }

    public void ObjectDestroy() => SceneObject.Destroy(Owner);

    /// <summary>A living unit poses "victory", at once when idle or running, else when its animation ends.</summary>
    public void SetWin()
    {
        if (_isDeath || _skeletonAnimation is not { } sa) return;
        // Otherwise the end of the current attack, or of each victory loop, would send the figure
        // back to idle.
        sa.AnimationState.Complete -= CompleteAnimation;
        if (IsLoopAnimation(GetCurrentAnimation()) || GetCurrentAnimation() == "") PlayVictory();
        else sa.AnimationState.Complete += PlayVictoryAfter;
    }

    private void PlayVictory()
    {
        var sa = _skeletonAnimation;
        if (sa == null) return;
        sa.AnimationState.ClearTracks();
        if (!sa.AnimationState.HasAnimation("victory"))
        {
            Log.Error($"animation 'victory' is not in figure '{sa.SkeletonDataAsset?.Folder}{sa.SkeletonDataAsset?.Name}' (AnimationName)");
            return;
        }
        sa.AnimationState.SetAnimation(0, "victory", true).TimeScale = 1f;
    }

    private void PlayVictoryAfter(TrackEntry entry)
    {
        // Detaches itself first, because the looping victory would otherwise call it again at the
        // end of each round.
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Complete -= PlayVictoryAfter;
        PlayVictory();
    }

    public void SetLose()
    {
        if (_isDeath) return;
        // Set before Death, so a second SetLose does nothing and ChangeAnimation and StopAnimation
        // leave the tomb alone.
        _isDeath = true;
        Death();
    }

    public override void ShowBoxLine(bool isShow)
    {
        base.ShowBoxLine(isShow);
        _attackDistanceSprite?.Owner.SetActive(isShow);
    }
}
