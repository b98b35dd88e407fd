using Engine.Core;
using Engine.Particles;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>
/// Gives a mesh object (an effect, a figure) a render queue of its own among the interface's draw
/// calls: with a layout material a copy of it becomes the object's material, otherwise the object's
/// own material is changed. Applied when created and again the frame after each enable. On an object
/// with a particle emitter the emitter is the drawer whose material changes.
/// </summary>
public sealed class RenderQChanger : Component
{
    public const int DefaultRenderQueue = 3100;

    public Material? _mat;
    public int _renderQueue = DefaultRenderQueue;
    public UIQueuedDrawer? _meshRender;
    public Material? _changeMaterial;
    public bool _isChange;

    public static RenderQChanger Get(SceneObject obj) => obj.GetOrAdd<RenderQChanger>();

    /// <summary>Re-applies every changer under the object, inactive ones included.</summary>
    public static void AllReset(SceneObject obj)
    {
        foreach (var c in obj.GetAllInChildren<RenderQChanger>(includeInactive: true)) c.Reset();
    }

    protected override void Awake()
    {
        if (_isChange) return;
        InitRenderQueue();
        Reset();
    }

    protected override void OnEnable()
    {
        InitRenderQueue();
        _isChange = false;
        Idle = false;
    }

    // Once applied it has nothing to do until it is enabled or asked to change again.
    protected override void Update()
    {
        if (!_isChange) Reset();
        Idle = true;
    }

    /// <summary>Takes the material to change: the renderer's shared one, else its own (not with a layout material).</summary>
    public void InitRenderQueue()
    {
        if (_mat != null) return;
        _meshRender ??= Drawer();
        if (_meshRender == null) return;
        _changeMaterial = _meshRender.SharedMaterial ?? _meshRender.Material;
    }

    public void Reset()
    {
        if (_mat != null)
        {
            _meshRender ??= Drawer();
            _changeMaterial = new Material(_mat);
            // The particle emitter of the object takes the copy before any other drawer.
            var target = (UIQueuedDrawer?)Owner.Get<ParticleEmitter>() ?? _meshRender;
            if (target != null)
            {
                if (target.SharedMaterial != null) target.SharedMaterial = _changeMaterial;
                else target.Material = _changeMaterial;
            }
        }
        if (_changeMaterial != null) _changeMaterial.RenderQueue = _renderQueue;
        _isChange = true;
    }

    private UIQueuedDrawer? Drawer() => (UIQueuedDrawer?)Owner.Get<ParticleEmitter>() ?? Owner.Get<UIQueuedDrawer>();

    public void ForceInit()
    {
        InitRenderQueue();
        Reset();
        _isChange = true;
    }

    public void ReChange()
    {
        InitRenderQueue();
        _isChange = false;
        Idle = false;
    }

    public bool IsChange() => _isChange;

    public void ChangeRenderQueue(int renderQueue)
    {
        _renderQueue = renderQueue;
        if (_changeMaterial != null) _changeMaterial.RenderQueue = renderQueue;
    }
}
