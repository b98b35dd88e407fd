using Engine.Core;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// A skeletal figure on an object: its data asset, posed skeleton and animation state. Each frame
/// it advances the state by scaled time and poses the figure; it draws as triangles among the
/// interface at its target widget's draw call plus its offset (see <see cref="UIQueuedDrawer"/>),
/// or at its material's queue when it follows no widget. Without data it is in the "no data"
/// state: nothing plays and nothing draws.
/// </summary>
public sealed class SkeletonAnimation : UIQueuedDrawer
{
    private SkeletonDataAsset? _asset;

    /// <summary>The data asset; setting it does not rebuild the figure until <see cref="Initialize"/>.</summary>
    public SkeletonDataAsset? SkeletonDataAsset
    {
        get => _asset;
        set
        {
            _asset = value;
            if (value != null) SharedMaterial = value.Material;
        }
    }

    /// <summary>The skin shown after initialisation; empty or unknown shows the default skin.</summary>
    public string InitialSkinName { get; set; } = "";

    /// <summary>Speed of the whole figure (the entries have their own on top).</summary>
    public float TimeScale { get; set; } = 1f;

    public Skeleton? Skeleton { get; private set; }

    /// <summary>Kept across re-initialisations, so handlers stay registered.</summary>
    public AnimationState AnimationState { get; private set; } = new();

    /// <summary>Has data and a posed skeleton.</summary>
    public bool Valid => Skeleton != null;

    /// <summary>The box of the setup pose after the last initialisation (figure units, mirroring included).</summary>
    public MeshBounds SetupBounds { get; private set; }

    /// <summary>Builds the skeleton from the data asset (again when <paramref name="overwrite"/>); no asset clears it.</summary>
    public void Initialize(bool overwrite)
    {
        if (Valid && !overwrite) return;
        var flipX = Skeleton?.FlipX ?? false;
        var flipY = Skeleton?.FlipY ?? false;
        var color = Skeleton?.Color ?? Color.White;
        if (_asset == null)
        {
            Skeleton = null;
            AnimationState.SetData(null);
            SetupBounds = default;
            return;
        }
        var s = new Skeleton(_asset.Data) { FlipX = flipX, FlipY = flipY, Color = color };
        if (InitialSkinName.Length > 0 && !s.SetSkin(InitialSkinName))
            EngineLog.Warn($"figure '{_asset.Folder}{_asset.Name}' has no skin '{InitialSkinName}'; the default skin shows");
        s.UpdateWorldTransform();
        Skeleton = s;
        AnimationState.SetData(_asset.Data);
        SetupBounds = s.ComputeBounds();
    }

    /// <summary>Drops the pose and the track ("no data" stays until the next initialisation).</summary>
    public void ClearState()
    {
        AnimationState.ClearTracks();
        Skeleton?.SetToSetupPose();
    }

    protected override void Awake()
    {
        if (_asset != null && !Valid) Initialize(false);
    }

    protected override void Update()
    {
        var s = Skeleton;
        if (s == null) return;
        AnimationState.Update(Time.DeltaTime * TimeScale);
        if (Skeleton != s) return;
        AnimationState.Apply(s);
        s.UpdateWorldTransform();
    }

    public override void DrawContent(DrawList list)
    {
        var s = Skeleton;
        if (s == null) return;
        var m = Owner.LocalToWorld;
        s.Draw(list, m);
    }

    protected override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        AnimationState = new AnimationState();
        Skeleton = null;
        if (_asset != null) Initialize(true);
    }
}
