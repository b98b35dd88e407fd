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
/// A template with none waiting gets, beside the fresh copy, a quarter as many again as it has built,
/// cloned and kept hidden and unwoken until taken, as a list grows by more than one: a field whose hits
/// pile up a little higher than before does not build copies frame after frame once it has settled.
/// </summary>
public sealed class TemplatePool
{
    private readonly SceneObject _holder;
    private readonly Dictionary<Template, Stack<PooledCopy>> _free = new();
    // Spare clones not yet shown: taken, they wake under their parent exactly as a fresh copy does.
    private readonly Dictionary<Template, Stack<SceneObject>> _spare = new();
    private readonly Dictionary<Template, int> _built = new();
    private int _builtAll;

    /// <summary>A pool whose waiting copies live under a new hidden child of <paramref name="owner"/> and die with it.</summary>
    public TemplatePool(SceneObject owner)
    {
        _holder = new SceneObject("Pool", owner);
        _holder.SetActive(false);
    }

    public bool IsAlive => _holder.IsAlive && !_holder.IsDestroying;

    /// <summary>How many copies of a template wait to be taken (spares built ahead included).</summary>
    public int Waiting(Template template) =>
        (_free.TryGetValue(template, out var s) ? s.Count : 0) + (_spare.TryGetValue(template, out var p) ? p.Count : 0);

    /// <summary>How many copies of a template this pool has built, shown or waiting.</summary>
    public int Built(Template template) => _built.TryGetValue(template, out var n) ? n : 0;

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
        if (_spare.TryGetValue(template, out var spares))
            while (spares.Count > 0)
            {
                var o = spares.Pop();
                if (!o.IsAlive || o.IsDestroying) continue;
                if (name != null && o.Name != name) o.Name = name;
                o.SetParent(parent);
                // Its state taken now that it woke, as a fresh copy's is, into room made when it was built.
                o.Get<PooledCopy>()!.Bind(this, template);
                return o;
            }
        var source = build ?? template;
        var built = Built(template);
        var ahead = built / 4;
        if (ahead > 0)
        {
            if (spares == null) _spare[template] = spares = new Stack<SceneObject>();
            for (var i = 0; i < ahead; i++)
            {
                var spare = source.Instantiate(_holder);
                spare.Add<PooledCopy>().Reserve();
                spares.Push(spare);
            }
        }
        _built[template] = built + 1 + ahead;
        _builtAll += 1 + ahead;
        // Room for every copy built to wait at once, made now while building: the copies handed back
        // at a fight's new peak then find it there instead of growing the lists in the middle of a frame.
        if (!_free.TryGetValue(template, out stack)) _free[template] = stack = new Stack<PooledCopy>();
        stack.EnsureCapacity(built + 1 + ahead);
        _holder.EnsureChildCapacity(_builtAll);
        var fresh = source.Instantiate(parent, name);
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
            // Waking may have added parts: the room is made again when the tree no longer fits it.
            if (!Fits()) Reserve();
            int objects = 0, colours = 0, emitters = 0, clips = 0;
            Take(Owner, ref objects, ref colours, ref emitters, ref clips);
        }

        /// <summary>Room for the tree's state as it stands, so that taking it later allocates nothing.</summary>
        internal void Reserve()
        {
            int objects = 0, colours = 0, emitters = 0, clips = 0;
            Count(Owner, ref objects, ref colours, ref emitters, ref clips);
            _objects = new SceneObject[objects];
            _transforms = new (Vector3, Vector3, Quaternion, bool)[objects];
            _colours = new (Widget, Color)[colours];
            _emitters = new (ParticleEmitter, ParticleScalingMode)[emitters];
            _clips = new ClipAnimation[clips];
        }

        private bool Fits()
        {
            int objects = 0, colours = 0, emitters = 0, clips = 0;
            Count(Owner, ref objects, ref colours, ref emitters, ref clips);
            return objects == _objects.Length && colours == _colours.Length && emitters == _emitters.Length && clips == _clips.Length;
        }

        // The object first, then its children in order, inactive ones included.
        private static void Count(SceneObject o, ref int objects, ref int colours, ref int emitters, ref int clips)
        {
            if (!o.IsAlive) return;
            objects++;
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                switch (components[i].IsAlive ? components[i] : null)
                {
                    case Widget: colours++; break;
                    case ParticleEmitter: emitters++; break;
                    case ClipAnimation: clips++; break;
                }
            for (var i = 0; i < o.ChildCount; i++) Count(o.GetChild(i), ref objects, ref colours, ref emitters, ref clips);
        }

        private void Take(SceneObject o, ref int objects, ref int colours, ref int emitters, ref int clips)
        {
            if (!o.IsAlive) return;
            _transforms[objects] = (o.LocalPosition, o.LocalScale, o.LocalRotation, o.ActiveSelf);
            _objects[objects++] = o;
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                switch (components[i].IsAlive ? components[i] : null)
                {
                    case Widget w: _colours[colours++] = (w, w.Color); break;
                    case ParticleEmitter e: _emitters[emitters++] = (e, e.ScalingMode); break;
                    case ClipAnimation c: _clips[clips++] = c; break;
                }
            for (var i = 0; i < o.ChildCount; i++) Take(o.GetChild(i), ref objects, ref colours, ref emitters, ref clips);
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
