using System.Numerics;
using System.Text;

namespace Engine.Core;

/// <summary>
/// A named node of the scene tree: parent, ordered children, active flag, layer, local transform
/// and components. Destruction is deferred to the end of the frame; afterwards the object tests
/// as gone (<c>obj == null</c> is true and <see cref="IsAlive"/> false).
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    internal readonly List<Component> ComponentList = new();
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private int _transformVersion;
    private int _cachedVersion = -1;
    private int _cachedParentVersion = -1;
    private Matrix4x4 _cachedWorld;

    internal readonly World World;
    internal bool DestroyRequested;
    internal bool Destroyed;
    internal bool Persistent;
    internal int ActivationPasses;

    public SceneObject(string name, SceneObject? parent = null)
        : this(World.Current, name, parent) { }

    internal SceneObject(World world, string name, SceneObject? parent)
    {
        World = world;
        Name = name;
        ActiveInHierarchy = true;
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            Persistent = parent.Persistent;
            ActiveInHierarchy = parent.ActiveInHierarchy;
            Layer = parent.Layer;
        }
        else
        {
            world.AddRoot(this);
        }
    }

    public string Name { get; set; }

    /// <summary>Free layer number; "World" objects and interface objects are told apart by it.</summary>
    public int Layer { get; set; }

    /// <summary>A free text tag for game code.</summary>
    public string Tag { get; set; } = "";

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;

    /// <summary>Room for that many children, so adding up to them allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => _children.EnsureCapacity(count);
    public SceneObject GetChild(int index) => _children[index];

    public bool IsAlive => !Destroyed;

    /// <summary>True once Destroy was called, even before the end of the frame removes it.</summary>
    public bool IsDestroying => DestroyRequested || Destroyed;

    public bool IsPersistent => Root.Persistent;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    /// <summary>The path from the root, "Root/Child/Leaf", for logs.</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var o = this; o != null; o = o._parent) parts.Add(o.Name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _transformVersion++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; _transformVersion++; }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, then y, then z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _transformVersion++; }
    }

    /// <summary>A number that changes whenever this object's or a parent's transform changes.</summary>
    public int TransformStamp
    {
        get
        {
            var s = _transformVersion;
            for (var p = _parent; p != null; p = p._parent) s = unchecked(s * 31 + p._transformVersion + p.GetHashCode());
            return s;
        }
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var parentMatrix = Matrix4x4.Identity;
            var parentStamp = 0;
            if (_parent != null)
            {
                parentMatrix = _parent.LocalToWorld;
                parentStamp = _parent._cachedVersion ^ (_parent._cachedParentVersion * 397);
            }
            if (_cachedVersion != _transformVersion || _cachedParentVersion != parentStamp)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                          * Matrix4x4.CreateFromQuaternion(_localRotation)
                          * Matrix4x4.CreateTranslation(_localPosition);
                _cachedWorld = local * parentMatrix;
                _cachedVersion = _transformVersion;
                _cachedParentVersion = parentStamp;
            }
            return _cachedWorld;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>Scale of this object in world space (product of the local scales).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    // ---- hierarchy -------------------------------------------------------------------------

    public int SiblingIndex
    {
        get => _parent == null ? World.RootIndex(this) : _parent._children.IndexOf(this);
        set
        {
            if (_parent == null) return;
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this object under another parent (null makes it a root of the current scene).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Path}' cannot become a child of its own child '{parent!.Path}'");
        var world = keepWorldPosition ? Position : default;
        if (_parent != null) _parent.RemoveChild(this);
        else World.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            SetPersistentTree(this, parent.Root.Persistent);
        }
        else
        {
            World.AddRoot(this);
        }
        _transformVersion++;
        if (keepWorldPosition) Position = world;
        RefreshActive();
    }

    // Searched from the end, by reference: a pool's holder keeps thousands of parked copies and
    // hands out the one parked last.
    private void RemoveChild(SceneObject child)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_children[i], child))
            {
                _children.RemoveAt(i);
                return;
            }
    }

    private static void SetPersistentTree(SceneObject o, bool persistent)
    {
        o.Persistent = persistent;
        foreach (var c in o._children) SetPersistentTree(c, persistent);
    }

    internal void MarkPersistent() => SetPersistentTree(this, true);

    /// <summary>Finds a descendant by a path of names, "A/B/C"; null when any step is missing.</summary>
    public SceneObject? Find(string path)
    {
        var o = this;
        // Walked part by part without cutting the path: item callbacks of lists look names up every few frames.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (var c in o._children)
                if (!c.Destroyed && part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    /// <summary>Depth-first search of the subtree (this object included) for the first of a name.</summary>
    public SceneObject? FindDeep(string name)
    {
        if (Name == name) return this;
        foreach (var c in _children)
        {
            if (c.Destroyed) continue;
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>This object and its descendants, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants(bool includeInactive = true)
    {
        if (Destroyed || (!includeInactive && !ActiveInHierarchy)) yield break;
        yield return this;
        for (var i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants(includeInactive))
                yield return d;
    }

    // ---- active flag -----------------------------------------------------------------------

    public void SetActive(bool active)
    {
        if (_activeSelf == active || Destroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var parentActive = _parent == null || _parent.ActiveInHierarchy;
        var now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (ActiveInHierarchy == active) return;
        ActiveInHierarchy = active;
        // Walked over copies, as a callback may add or remove; the copies are rented, since
        // pooled effects are shown and hidden hit after hit. They come from arrays of the thread's
        // own: the shared pool gives its arrays up at a full collection, to be made again in a frame.
        var components = Snapshot(ComponentList, out var componentCount);
        var children = Snapshot(_children, out var childCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
                if (active) World.OnComponentBecameActive(components[i]);
                else World.OnComponentBecameInactive(components[i]);
            for (var i = 0; i < childCount; i++)
                if (!active || children[i]._activeSelf) children[i].PropagateActive(active);
        }
        finally
        {
            Release(components, componentCount);
            Release(children, childCount);
        }
    }

    private static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = SnapshotArrays<T>.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        if (copy.Length == 0) return;
        Array.Clear(copy, 0, count);
        SnapshotArrays<T>.Return(copy);
    }

    /// <summary>
    /// Arrays for the walks' copies, kept by the thread in sizes of powers of two: a walk takes one
    /// per level of the tree it goes down and gives it back on the way up, so a few of each size do.
    /// </summary>
    private static class SnapshotArrays<T>
    {
        private const int KeptPerSize = 32;

        [ThreadStatic] private static T[][][]? _free;
        [ThreadStatic] private static int[]? _counts;

        public static T[] Rent(int count)
        {
            var size = SizeOf(count);
            var free = _free ??= new T[31][][];
            var counts = _counts ??= new int[31];
            if (counts[size] > 0)
            {
                var kept = free[size][--counts[size]];
                free[size][counts[size]] = null!;
                return kept;
            }
            return new T[1 << size];
        }

        public static void Return(T[] array)
        {
            var size = SizeOf(array.Length);
            // Only arrays of this pool's sizes come back; anything else is left to the collector.
            if (array.Length != 1 << size) return;
            var free = _free ??= new T[31][][];
            var counts = _counts ??= new int[31];
            var kept = free[size] ??= new T[KeptPerSize][];
            if (counts[size] < KeptPerSize) kept[counts[size]++] = array;
        }

        // The power of two that holds count, from 16 up.
        private static int SizeOf(int count) => Math.Max(4, 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(count - 1)));
    }

    // ---- components ------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => ComponentList;

    public T? Get<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool Has<T>() where T : class => Get<T>() != null;

    public T Add<T>() where T : Component, new()
    {
        var c = new T();
        World.Attach(this, c);
        return c;
    }

    public Component Add(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        var c = (Component)Activator.CreateInstance(type)!;
        World.Attach(this, c);
        return c;
    }

    /// <summary>The existing component of this type, or a new one.</summary>
    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? Add<T>();

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.Destroyed && c is T t) yield return t;
    }

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in SelfAndDescendants(includeInactive))
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants(includeInactive))
            foreach (var c in o.ComponentList)
                if (!c.Destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetInParents<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.Get<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- destruction and cloning -----------------------------------------------------------

    /// <summary>Destroys the object and its subtree at the end of this frame (or after a delay).</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.Destroyed) return;
        obj.World.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene changes.</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Root;
        root.MarkPersistent();
    }

    /// <summary>A deep copy of a template under a parent; references inside the copied tree point to the copies.</summary>
    public static SceneObject Clone(SceneObject template, SceneObject? parent, string? name = null)
    {
        var map = new CloneMap();
        var copy = CloneTree(template, parent, map, template.World);
        map.Remap();
        if (name != null) copy.Name = name;
        // Components wake only now that every reference points into the copy.
        copy.World.ActivateCloned(copy);
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, SceneObject? parent, CloneMap map, World world)
    {
        var dst = new SceneObject(world, src.Name, null) { Layer = src.Layer, Tag = src.Tag };
        // Built detached and inactive so that no callback runs before the whole tree exists.
        dst._activeSelf = src._activeSelf;
        dst.ActiveInHierarchy = false;
        dst._localPosition = src._localPosition;
        dst._localRotation = src._localRotation;
        dst._localScale = src._localScale;
        world.RemoveRoot(dst);
        if (parent != null)
        {
            dst._parent = parent;
            parent._children.Add(dst);
            dst.Persistent = parent.Root.Persistent;
        }
        else
        {
            world.AddRoot(dst);
        }
        map.Objects[src] = dst;
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            var cc = c.RunCloneComponent();
            cc.ResetEngineState();
            cc.Owner = dst;
            dst.ComponentList.Add(cc);
            map.Components[c] = cc;
        }
        foreach (var child in src._children)
            if (!child.Destroyed) CloneTree(child, dst, map, world);
        return dst;
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null) _parent._children.Remove(this);
        else World.RemoveRoot(this);
    }

    internal void SetActiveInHierarchyRaw(bool value) => ActiveInHierarchy = value;
    internal bool ActiveSelfRaw => _activeSelf;

    public override string ToString() => Path;

    // A destroyed object compares equal to null, so "obj == null" asks whether it is still there.
    // Asked in every loop over parents and targets: inlined, so the common test against null is two reads.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        var aGone = a is null || a.Destroyed;
        var bGone = b is null || b.Destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    internal string Describe()
    {
        var sb = new StringBuilder(Path);
        if (Destroyed) sb.Append(" (destroyed)");
        return sb.ToString();
    }
}

/// <summary>Maps template objects and components to their copies during a clone.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<SceneObject, SceneObject> Objects = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object of the template, or the object itself when it lies outside.</summary>
    public SceneObject? Map(SceneObject? o) => o is not null && Objects.TryGetValue(o, out var m) ? m : o;

    public T? Map<T>(T? c) where T : Component => c is not null && Components.TryGetValue(c, out var m) ? (T)m : c;

    internal void Remap()
    {
        foreach (var (_, copy) in Components)
        {
            FieldRemapper.Remap(copy, this);
            copy.RunOnCloned(this);
        }
    }
}
