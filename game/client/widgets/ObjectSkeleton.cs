/*
 * Builds skeleton figures on interface widgets and keeps each one's data, scale, mirroring, shadow
 * and draw order in step. The static creators reuse the figure already under the parent, or clone
 * one from a template, and stop early when it shows the requested data. Otherwise Init loads the
 * data, ResetSkeleton rebuilds and measures the skeleton, and ChangeShadowRenderTarget then puts
 * the shadow between the target widget and the figure. The target, its stored depth and the queue
 * offset are shared by the draw order methods, so they have to change together. The scaling
 * methods work from the bounds of the last rebuild and do nothing useful before data has been
 * shown.
 */
using System.Numerics;
using Engine.Core;
using Engine.Skeleton;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// A hero, skin or townsperson figure on the interface: loads its data by folder and name, picks
/// skin and animation, mirrors and scales it, gives ground heroes a shadow and keeps the figure's
/// draw order at its target widget's draw call plus an offset. Every animation but "idle" and "run"
/// plays once and falls back to "idle".
/// </summary>
public sealed class ObjectSkeleton : Component
{
    public const string TemplateFolder = "Character/";
    public const string TemplateName = "Prefab_ObjectSkeleton";
    public const string CharacterFolder = "Character/";
    public const string TombData = "tomb_SkeletonData";
    public const string ShadowName = "Shadow";
    public const string DefaultSkin = "normal";

    public bool _init;
    /// <summary>
    /// Folder (with its closing slash) and name of the data last shown; Shows compares requests
    /// with this pair.
    /// </summary>
    public string _dataPath = "";
    public string _dataName = "";
    /// <summary>
    /// The widget whose draw call the figure follows. It starts as the caller's widget and becomes
    /// the shadow once ChangeShadowRenderTarget has run.
    /// </summary>
    public Widget? _target;
    public Material? _material;
    public SkeletonAnimation? _skeletonAnimation;
    /// <summary>
    /// Size of the skeleton at its last rebuild, used as the divisor by the scaling methods and as
    /// the width of a ground shadow.
    /// </summary>
    public MeshBounds _meshBounds;
    public UISprite? _shadow;
    /// <summary>
    /// Depth of the caller's widget, copied when Init runs. It stays the base for the shadow's
    /// depth after the shadow has replaced that widget as the target.
    /// </summary>
    public int _targetDepth;
    public bool _flipX, _flipY;
    public int _renderQValue = 1;

    // ---- creators -------------------------------------------------------------------------------

    /// <summary>The figure of an owned hero: its skin's data when the skin table has its skin id.</summary>
    public static ObjectSkeleton Add(SceneObject parent, Character character, Widget target, string animation)
    {
        var design = TableManager.Get<DesignCharacter>()?.GetData(character._designId)
                     ?? throw new ArgumentException($"hero {character._designId} is not in the hero table", nameof(character));
        var folder = design._skeletonData._folder ?? "";
        var data = design._skeletonData._data ?? "";
        var skin = TableManager.Get<DesignSkin>()?.GetData(character._skinId);
        // A skin row replaces only the folder and the data name; skin name, scale and ground type
        // still come from the hero's row.
        if (skin != null)
        {
            folder = skin._skeletonData._folder ?? "";
            data = skin._skeletonData._data ?? "";
        }
        return Add(parent, folder, data, SkinOf(design), design._skeletonData._uiScale, design._groundType, target, animation);
    }

    /// <summary>The figure of a skin row, with the skin name, scale and ground type of its hero.</summary>
    public static ObjectSkeleton AddSkin(SceneObject parent, DesignSkin.Data skin, Widget target, string animation)
    {
        var design = TableManager.Get<DesignCharacter>()?.GetData(skin._characterId)
                     ?? throw new ArgumentException($"skin {skin._id} names hero {skin._characterId}, who is not in the hero table", nameof(skin));
        return Add(parent, skin._skeletonData._folder ?? "", skin._skeletonData._data ?? "", SkinOf(design),
            design._skeletonData._uiScale, design._groundType, target, animation);
    }

    private static string SkinOf(DesignCharacter.Data d) => string.IsNullOrEmpty(d._skin) ? DefaultSkin : d._skin;

    public static ObjectSkeleton Add(SceneObject parent, string folder, string data, string skin, float scale,
        DesignCharacter.Data.GroundType groundType, Widget target, string animation)
    {
        var figure = FindOrCreate(parent);
        // The same data is not loaded again: only the animation restarts, and the skin, scale,
        // ground type and target of this call are not applied.
        if (figure.Shows(folder, data))
        {
            figure.ChangeAnimation(animation);
            return figure;
        }
        figure.Init(folder, data, scale, skin, animation, target);
        figure.SetFlipX(true);
        // Needs Init first, which stores the target and its depth; the shadow's size below also
        // needs the bounds Init measured.
        figure.ChangeShadowRenderTarget();
        if (figure._shadow != null)
        {
            if (groundType == DesignCharacter.Data.GroundType.Ground)
            {
                figure._shadow.Alpha = 1f;
                figure._shadow.Owner.SetActive(true);
                // The shadow is as wide as the figure and 11% of that high, with fractions cut
                // off: a width of 250 gives 250 by 27.
                figure._shadow.SetSize((int)figure._meshBounds.Width, (int)(figure._meshBounds.Width * 0.11f));
            }
            else figure._shadow.Alpha = 1f / 255f;
        }
        return figure;
    }

    /// <summary>The tower's figure: scale 1, skin "default", "idle", mirrored, no shadow handling.</summary>
    public static ObjectSkeleton AddTower(SceneObject parent, string folder, string data, Widget target)
    {
        var figure = FindOrCreate(parent);
        if (figure.Shows(folder, data))
        {
            figure.ChangeAnimation("idle");
            return figure;
        }
        figure.Init(folder, data, 1f, "default", "idle", target);
        figure.SetFlipX(true);
        figure.ChangeShadowRenderTarget();
        return figure;
    }

    /// <summary>
    /// The request goes through Folder because the stored path has its closing slash already. The
    /// skeleton must also be valid, so a figure that failed to build is loaded again.
    /// </summary>
    private bool Shows(string folder, string data) => _dataPath == Folder(folder) && _dataName == data && _skeletonAnimation is { Valid: true };

    /// <summary>
    /// Adds the closing slash where it is missing: "Hero" becomes "Hero/", while "Hero/" and an
    /// empty folder stay as they are.
    /// </summary>
    private static string Folder(string folder) => folder.Length > 0 && !folder.EndsWith('/') ? folder + "/" : folder;

    private static ObjectSkeleton FindOrCreate(SceneObject parent)
    {
        var existing = parent.GetInChildren<ObjectSkeleton>();
        if (existing != null) return existing;
        var template = ResManager.GetObject(TemplateFolder, TemplateName)
                       ?? throw new InvalidOperationException($"the figure template '{TemplateFolder}{TemplateName}' is missing");
        var obj = template.Instantiate(parent);
        // The clone takes over the parent's layer, children included.
        ResManager.ChangeLayersRecursive(obj, parent.Layer);
        return obj.Get<ObjectSkeleton>() ?? obj.Add<ObjectSkeleton>();
    }

    // ---- set-up ---------------------------------------------------------------------------------

    private void InitData()
    {
        // Runs once, from Awake or from whichever of Init, SetNpc and SetDeath comes first. An
        // offset set before that first run is replaced by 1.
        if (_init) return;
        _init = true;
        _skeletonAnimation = Owner.GetInChildren<SkeletonAnimation>(includeInactive: true);
        _shadow = Owner.Find(ShadowName)?.Get<UISprite>();
        SetRenderQValue(1);
    }

    protected override void Awake() => InitData();

    /// <summary>Shows a figure's data. A name that finds no data leaves the figure as it was (warned).</summary>
    public void Init(string path, string name, float scale, string skinName, string initAni, Widget? target)
    {
        InitData();
        var sa = _skeletonAnimation;
        if (sa == null) { Log.Error($"figure '{Owner.Path}' has no skeleton animation child"); return; }
        Unhook();
        _target = target;
        _targetDepth = target?.Depth ?? 0;
        path = Folder(path);
        var asset = ResManager.GetSkeletonDataAsset(path, name);
        if (asset == null)
        {
            // The shown data stays, so a later call with the same names tries again.
            Log.Warning($"figure data '{path}{name}' not found; the figure on '{Owner.Path}' stays as it was");
            return;
        }
        _dataPath = path;
        _dataName = name;
        // Skin and data must be set before ResetSkeleton, which initializes the skeleton from
        // them; the animation follows, as its name is looked up in the new data.
        sa.InitialSkinName = skinName;
        sa.SkeletonDataAsset = asset;
        ResetSkeleton();
        ChangeAnimation(initAni);
        // Removing the handler first keeps it subscribed once however often Init runs; removing
        // one that is not there does nothing.
        sa.AnimationState.Complete -= ReturnToIdle;
        sa.AnimationState.Complete += ReturnToIdle;
        Hook(_target);
        // The scale goes on the child with the skeleton, not on the owner, so the shadow is not
        // scaled by it unless it lies under that child.
        sa.Owner.LocalScale = new Vector3(scale, scale, 1);
    }

    private void ResetSkeleton()
    {
        var sa = _skeletonAnimation!;
        sa.Initialize(true);
        // The flips are kept in fields and applied again here, so mirroring survives a change of
        // data. The transform is updated before the bounds are measured below.
        if (sa.Skeleton != null)
        {
            sa.Skeleton.FlipX = _flipX;
            sa.Skeleton.FlipY = _flipY;
            sa.Skeleton.UpdateWorldTransform();
        }
        _material = sa.ActiveMaterial;
        // Measured before the callers start their animation and not again until the next rebuild.
        // An invalid skeleton leaves the previous bounds in place.
        if (sa.Valid) _meshBounds = sa.Skeleton!.ComputeBounds();
    }

    /// <summary>
    /// Called when a track entry completes. "idle" and "run" are left out because they loop, and
    /// restarting them at each completion would break the loop.
    /// </summary>
    private void ReturnToIdle(TrackEntry entry)
    {
        var n = entry.Animation.Name;
        if (n != "idle" && n != "run") ChangeAnimation("idle");
    }

    /// <summary>Plays an animation on track 0 ("run" and "idle" loop); one the figure lacks is reported and nothing plays.</summary>
    public void ChangeAnimation(string ani)
    {
        var sa = _skeletonAnimation;
        if (sa == null) return;
        // Cleared before the name is checked, so the animation playing until now stops even when
        // the new one is missing.
        sa.AnimationState.ClearTrack(0);
        if (!sa.AnimationState.HasAnimation(ani))
        {
            Log.Error($"Animation not found: {ani},{_dataName}");
            return;
        }
        sa.AnimationState.SetAnimation(0, ani, ani is "run" or "idle");
    }

    // ---- draw order -----------------------------------------------------------------------------

    private void Hook(Widget? target)
    {
        if (_skeletonAnimation == null) return;
        _skeletonAnimation.Target = target;
        _skeletonAnimation.QueueOffset = _renderQValue;
    }

    private void Unhook()
    {
        if (_skeletonAnimation != null) _skeletonAnimation.Target = null;
    }

    public void SetRenderQValue(int value)
    {
        _renderQValue = value;
        // With the shadow as target the offset moves the shadow, and the figure stays 1 above it.
        // For a target depth of 10 and a value of 5 the shadow gets depth 15. Counting from the
        // stored depth keeps repeated calls from adding up.
        if (_target is not null && _shadow is not null && ReferenceEquals(_target, _shadow))
        {
            _shadow.Depth = value + _targetDepth;
            _renderQValue = 1;
        }
        if (_skeletonAnimation != null) _skeletonAnimation.QueueOffset = _renderQValue;
    }

    /// <summary>The shadow takes the target's depth plus the offset, and the figure then follows the shadow's draw call.</summary>
    public void ChangeShadowRenderTarget()
    {
        if (_target is not null && _shadow is not null)
        {
            Unhook();
            _shadow.Depth = _renderQValue + _targetDepth;
            // The offset is now part of the shadow's depth, so the figure needs only 1 above the
            // shadow; keeping the old value would count it twice.
            _renderQValue = 1;
        }
        // Without a shadow the figure keeps following the widget it was hooked to.
        if (_shadow is null) return;
        _target = _shadow;
        Hook(_shadow);
    }

    protected override void Update()
    {
        // Without a widget to follow the figure's queue is the offset itself.
        if (_target is null && _material != null) _material.RenderQueue = _renderQValue;
    }

    protected override void OnDestroy() => Unhook();

    // ---- looks ----------------------------------------------------------------------------------

    public void SetFlipX(bool flip)
    {
        _flipX = flip;
        if (_skeletonAnimation?.Skeleton is { } s) s.FlipX = flip;
    }

    public void SetFlipY(bool flip)
    {
        _flipY = flip;
        if (_skeletonAnimation?.Skeleton is { } s) s.FlipY = flip;
    }

    /// <summary>
    /// Replaces the current scale, including the one Init set, and ignores NaN and infinite values.
    /// </summary>
    private void SetUniformScale(float s)
    {
        if (_skeletonAnimation == null || !float.IsFinite(s)) return;
        _skeletonAnimation.Owner.LocalScale = new Vector3(s, s, 1);
    }

    public void SetScale(float pixelSizeX, float pixelSizeY, float correctionValue)
    {
        // Empty bounds would mean dividing by zero. The smaller ratio makes the figure fit both
        // ways: bounds of 400 by 400 in a box of 200 by 100 give 0.5 and 0.25, so 0.25 is used
        // before the correction.
        if (_meshBounds.Width <= 0 || _meshBounds.Height <= 0) return;
        SetUniformScale(MathF.Min(pixelSizeX / _meshBounds.Width, pixelSizeY / _meshBounds.Height) * correctionValue);
    }

    public void SetScaleSquare(float pixelSize) => SetScale(pixelSize, pixelSize, 1f);

    public void SetScaleX(float size, bool overCheck)
    {
        // With overCheck the figure is only ever enlarged from its measured width: size 100
        // against width 200 changes nothing, while without the check it gives 0.5.
        if (_meshBounds.Width <= 0 || (overCheck && size < _meshBounds.Width)) return;
        SetUniformScale(size / _meshBounds.Width);
    }

    public void SetScaleY(float size, bool overCheck)
    {
        if (_meshBounds.Height <= 0 || (overCheck && size < _meshBounds.Height)) return;
        SetUniformScale(size / _meshBounds.Height);
    }

    /// <summary>
    /// Multiplies the current scale: 0.5 with a factor of 1.2 becomes 0.6.
    /// </summary>
    public void AddScale(float scale)
    {
        if (_skeletonAnimation == null) return;
        var s = _skeletonAnimation.Owner.LocalScale;
        _skeletonAnimation.Owner.LocalScale = new Vector3(s.X * scale, s.Y * scale, 1);
    }

    /// <summary>
    /// Gives 0 when the skeleton, its data or the animation is missing, so a caller cannot tell
    /// these from an animation without length.
    /// </summary>
    public float GetAnimationTime(string ani) => _skeletonAnimation?.SkeletonDataAsset?.Data.FindAnimation(ani)?.Duration ?? 0f;

    public void HideShadow() => _shadow?.Owner.SetActive(false);

    public MeshBounds GetMeshBounds() => _meshBounds;

    /// <summary>
    /// Handlers add up, so the same delegate passed twice runs twice. One added after Init runs
    /// after ReturnToIdle, when "idle" may already have been started.
    /// </summary>
    public void BuildAnimationComplete(Action<TrackEntry> completeDelegate)
    {
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Complete += completeDelegate;
    }

    public void BuildAnimationEvent(Action<TrackEntry, SkeletonEvent> eventDelegate)
    {
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Event += eventDelegate;
    }

    /// <summary>Shows other data looping an animation, following another widget.</summary>
    public void SetNpc(string path, string name, string skin, string animation, Widget? target)
    {
        InitData();
        var sa = _skeletonAnimation;
        if (sa == null) return;
        Unhook();
        _target = target;
        // Hooked before the data is looked up, so the figure follows the new widget even when no
        // data is found.
        Hook(target);
        var asset = ResManager.GetSkeletonDataAsset(path, name);
        if (asset == null) { Log.Warning($"figure data '{path}{name}' not found for '{Owner.Path}'"); return; }
        _dataPath = Folder(path);
        _dataName = name;
        sa.InitialSkinName = skin;
        sa.SkeletonDataAsset = asset;
        ResetSkeleton();
        sa.AnimationState.ClearTrack(0);
        // Set directly on the track because ChangeAnimation would loop only "run" and "idle".
        if (sa.AnimationState.HasAnimation(animation)) sa.AnimationState.SetAnimation(0, animation, true);
        else Log.Error($"Animation not found: {animation},{name}");
    }

    /// <summary>Turns the figure into a tomb that plays "idle" once, then removes the figure.</summary>
    public void SetDeath(bool isPlayer)
    {
        InitData();
        var sa = _skeletonAnimation;
        if (sa == null) return;
        sa.AnimationState.Complete -= ReturnToIdle;
        var asset = ResManager.GetSkeletonDataAsset(CharacterFolder, TombData);
        if (asset == null) { Log.Warning($"tomb figure '{CharacterFolder}{TombData}' not found; '{Owner.Path}' stays as it was"); return; }
        _dataPath = CharacterFolder;
        _dataName = TombData;
        sa.InitialSkinName = isPlayer ? "player" : "enemy";
        sa.SkeletonDataAsset = asset;
        ResetSkeleton();
        sa.AnimationState.ClearTrack(0);
        // Bypasses ChangeAnimation, which would loop "idle"; the tomb has to play it once so that
        // its completion can remove the figure.
        if (sa.AnimationState.HasAnimation("idle")) sa.AnimationState.SetAnimation(0, "idle", false);
        // TombDone does not look at which animation ended, so the old track is cleared before it
        // is subscribed.
        sa.AnimationState.Complete += TombDone;
        sa.Owner.LocalScale = new Vector3(3, 3, 3);
    }

    private void TombDone(TrackEntry _)
    {
        // Unsubscribed first so that a further completion cannot ask for the removal again. The
        // owner goes as a whole, shadow included.
        if (_skeletonAnimation != null) _skeletonAnimation.AnimationState.Complete -= TombDone;
        SceneObject.Destroy(Owner);
    }
}
