using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Particles;

/// <summary>
/// Built copies of templates kept for reuse, so a short-lived effect or number shown hit after hit
/// is built once. A copy handed back waits, hidden, under the pool's own inactive object (its
/// emitters stop and clear as it hides); taken again it is moved under its new parent with
/// everything a fresh copy has: the transforms, active flags and colours of its whole tree, the
/// emitters' scaling, its clips rewound (the automatic one playing again from the start) and its
/// emitters playing anew as it shows. Whatever the taker sets on top is the taker's to set again.
/// </summary>
public sealed class TemplatePool
{
    private readonly SceneObject _holder;
    private readonly Dictionary<Template, Stack<PooledCopy>> _free = new();

    /// <summary>A pool whose waiting copies live under a new hidden child of <paramref name="owner"/> and die with it.</summary>
    public TemplatePool(SceneObject owner)
    {
        _holder = new SceneObject("Pool", owner);
        _holder.SetActive(false);
    }

    public bool IsAlive => _holder.IsAlive && !_holder.IsDestroying;

    /// <summary>How many copies of a template wait to be taken.</summary>
    public int Waiting(Template template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>
    /// A copy of the template under the parent, fresh or reused; renamed when a name is given. A
    /// fresh copy is built from <paramref name="build"/> when given (the same template with its
    /// adjustments), and is pooled under <paramref name="template"/> all the same.
    /// </summary>
    public SceneObject Take(Template template, SceneObject parent, string? name = null, Template? build = null)
    {
        if (_free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var copy = stack.Pop();
                var o = copy.Owner;
                if (!copy.IsAlive || !o.IsAlive || o.IsDestroying) continue;
                copy._waiting = false;
                copy.Restore();
                if (name != null && o.Name != name) o.Name = name;
                o.SetParent(parent);
                return o;
            }
        var fresh = (build ?? template).Instantiate(parent, name);
        fresh.Add<PooledCopy>().Bind(this, template);
        return fresh;
    }

    /// <summary>Hands a copy back for reuse; false (and nothing done) when it is none of this pool's.</summary>
    public bool Return(SceneObject o)
    {
        var copy = o.Get<PooledCopy>();
        if (copy == null || copy._pool != this || !IsAlive || o.IsDestroying) return false;
        if (copy._waiting) return true;
        copy._waiting = true;
        o.SetParent(_holder);
        if (!_free.TryGetValue(copy._template!, out var stack)) _free[copy._template!] = stack = new Stack<PooledCopy>();
        stack.Push(copy);
        return true;
    }

    /// <summary>Hands the object back when it is a copy of this pool's, else destroys it.</summary>
    public static void ReturnOrDestroy(TemplatePool? pool, SceneObject o)
    {
        if (pool != null && pool.Return(o)) return;
        SceneObject.Destroy(o);
    }

    /// <summary>The pool a copy came from; null for an object built without one.</summary>
    public static TemplatePool? Of(SceneObject o) => o.Get<PooledCopy>()?._pool;

    /// <summary>The fresh state of one copy, taken as it was built, and put back on every reuse.</summary>
    private sealed class PooledCopy : Component
    {
        internal TemplatePool? _pool;
        internal Template? _template;
        internal bool _waiting;
        private SceneObject[] _objects = [];
        private (Vector3 position, Vector3 scale, Quaternion rotation, bool active)[] _transforms = [];
        private (Widget widget, Color color)[] _colours = [];
        private (ParticleEmitter emitter, ParticleScalingMode mode)[] _emitters = [];
        private ClipAnimation[] _clips = [];

        internal void Bind(TemplatePool pool, Template template)
        {
            _pool = pool;
            _template = template;
            _objects = Owner.SelfAndDescendants().ToArray();
            _transforms = _objects.Select(o => (o.LocalPosition, o.LocalScale, o.LocalRotation, o.ActiveSelf)).ToArray();
            _colours = Owner.GetAllInChildren<Widget>(true).Select(w => (w, w.Color)).ToArray();
            _emitters = Owner.GetAllInChildren<ParticleEmitter>(true).Select(e => (e, e.ScalingMode)).ToArray();
            _clips = Owner.GetAllInChildren<ClipAnimation>(true).ToArray();
        }

        internal void Restore()
        {
            for (var i = 0; i < _objects.Length; i++)
            {
                var o = _objects[i];
                if (!o.IsAlive) continue;
                var (position, scale, rotation, active) = _transforms[i];
                o.LocalPosition = position;
                o.LocalScale = scale;
                o.LocalRotation = rotation;
                // The root stays as it is: it shows as it moves under its new parent.
                if (i > 0) o.SetActive(active);
            }
            foreach (var (widget, color) in _colours) widget.Color = color;
            foreach (var (emitter, mode) in _emitters) emitter.ScalingMode = mode;
            foreach (var clip in _clips)
            {
                if (!clip.IsAlive) continue;
                clip.Stop();
                if (clip.PlayAutomatically) clip.Play();
            }
        }
    }
}
