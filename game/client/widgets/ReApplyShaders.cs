using Engine.Core;
using Engine.UI;

namespace Game.Client.Widgets;

/// <summary>Binds every material under the object again to the shader of its own name, then removes itself.</summary>
public sealed class ReApplyShaders : Component
{
    public List<UIQueuedDrawer> _renderers = new();
    public List<Material> _materials = new();
    public List<string> _shaders = new();

    protected override void Awake()
    {
        _renderers = Owner.GetAllInChildren<UIQueuedDrawer>(includeInactive: true);
        foreach (var r in _renderers)
        {
            _materials.Clear();
            _shaders.Clear();
            if (r.SharedMaterial != null) _materials.Add(r.SharedMaterial);
            if (r.Material != null) _materials.Add(r.Material);
            foreach (var m in _materials) _shaders.Add(m.Shader ?? "");
            // Shaders are known by name here, so finding one by its name gives that name back.
            for (var i = 0; i < _materials.Count; i++)
                if (_shaders[i].Length > 0) _materials[i].Shader = _shaders[i];
        }
        Invoke(nameof(DestroySelf), 0.1f);
    }

    public void DestroySelf() => Destroy(this);
}
