using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>The box around a figure's shapes: centre and size, in the figure's own units.</summary>
public readonly record struct MeshBounds(Vector2 Center, Vector2 Size)
{
    public float Width => Size.X;
    public float Height => Size.Y;
    public Vector2 Min => Center - Size / 2;
    public Vector2 Max => Center + Size / 2;
}

/// <summary>
/// One posed figure of a <see cref="SkeletonData"/>: the bones' current places and their world
/// transforms, each slot's colour and attachment, the draw order, the skin, a tint over every slot
/// and the mirroring. Posing and drawing reuse its own buffers, so a frame allocates nothing.
/// </summary>
public sealed class Skeleton
{
    private readonly float[] _x, _y, _rot, _sx, _sy;
    private readonly float[] _a, _b, _c, _d, _wx, _wy;
    private readonly Color[] _slotColors;
    private readonly Attachment?[] _slotAttachments;
    private readonly int[] _drawOrder;
    private readonly Vector2[] _world;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        var n = data.Bones.Count;
        _x = new float[n]; _y = new float[n]; _rot = new float[n]; _sx = new float[n]; _sy = new float[n];
        _a = new float[n]; _b = new float[n]; _c = new float[n]; _d = new float[n]; _wx = new float[n]; _wy = new float[n];
        var s = data.Slots.Count;
        _slotColors = new Color[s];
        _slotAttachments = new Attachment?[s];
        _drawOrder = new int[s];
        _world = new Vector2[Math.Max(4, data.MaxVertices)];
        Skin = data.DefaultSkin;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    /// <summary>The skin whose attachments are shown; the default skin fills what it lacks.</summary>
    public Skin? Skin { get; private set; }

    /// <summary>Multiplies every slot's colour (a hit flash, a freeze, a fade).</summary>
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public IReadOnlyList<int> DrawOrder => _drawOrder;

    /// <summary>Shows the named skin; false (and no change) when the figure has none of that name.</summary>
    public bool SetSkin(string? name)
    {
        if (string.IsNullOrEmpty(name)) { Skin = Data.DefaultSkin; SetSlotsToSetupPose(); return true; }
        var skin = Data.FindSkin(name);
        if (skin == null) return false;
        Skin = skin;
        SetSlotsToSetupPose();
        return true;
    }

    /// <summary>The attachment of a slot by name in the skin, else in the default skin.</summary>
    public Attachment? GetAttachment(int slot, string name) =>
        Skin?.Get(slot, name) ?? Data.DefaultSkin?.Get(slot, name);

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        var bones = Data.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            _x[i] = b.X; _y[i] = b.Y; _rot[i] = b.Rotation; _sx[i] = b.ScaleX; _sy[i] = b.ScaleY;
        }
    }

    public void SetSlotsToSetupPose()
    {
        var slots = Data.Slots;
        var setup = SetupAttachments();
        for (var i = 0; i < slots.Count; i++)
        {
            _slotColors[i] = slots[i].Color;
            _slotAttachments[i] = setup[i];
            _drawOrder[i] = i;
        }
    }

    // The setup attachment of each slot in the skin shown, looked up by name once per skin: every
    // frame's pose starts from the setup one.
    private Attachment?[]? _setup;
    private Skin? _setupSkin;
    private int _setupVersion = -1, _setupDefaultVersion = -1;

    private Attachment?[] SetupAttachments()
    {
        var skin = Skin;
        var defaults = Data.DefaultSkin;
        var version = skin?.Version ?? 0;
        var defaultVersion = defaults?.Version ?? 0;
        if (_setup != null && ReferenceEquals(_setupSkin, skin) && _setupVersion == version && _setupDefaultVersion == defaultVersion) return _setup;
        var slots = Data.Slots;
        _setup ??= new Attachment?[slots.Count];
        for (var i = 0; i < slots.Count; i++)
            _setup[i] = slots[i].Attachment is { } name ? GetAttachment(i, name) : null;
        (_setupSkin, _setupVersion, _setupDefaultVersion) = (skin, version, defaultVersion);
        return _setup;
    }

    // ---- what an animation writes --------------------------------------------------------------

    internal void Translate(int bone, Vector2 by) { _x[bone] = Data.Bones[bone].X + by.X; _y[bone] = Data.Bones[bone].Y + by.Y; }
    internal void Rotate(int bone, float by) => _rot[bone] = Data.Bones[bone].Rotation + by;
    internal void Scale(int bone, Vector2 by) { _sx[bone] = Data.Bones[bone].ScaleX * by.X; _sy[bone] = Data.Bones[bone].ScaleY * by.Y; }
    internal void SetSlotColor(int slot, Color c) => _slotColors[slot] = c;
    internal void SetSlotAttachment(int slot, string? name) => _slotAttachments[slot] = name == null ? null : GetAttachment(slot, name);
    internal void SetDrawOrder(int[] order) => Array.Copy(order, _drawOrder, _drawOrder.Length);

    public Color SlotColor(int slot) => _slotColors[slot];
    public Attachment? SlotAttachment(int slot) => _slotAttachments[slot];

    /// <summary>A bone's current place in the figure's units (after <see cref="UpdateWorldTransform"/>).</summary>
    public Vector2 BoneWorldPosition(int bone) => new(_wx[bone], _wy[bone]);

    /// <summary>Chains every bone's local place, turn and scale into figure space, mirrored as asked.</summary>
    public void UpdateWorldTransform()
    {
        var bones = Data.Bones;
        float fx = FlipX ? -1f : 1f, fy = FlipY ? -1f : 1f;
        for (var i = 0; i < bones.Count; i++)
        {
            var r = _rot[i] * (MathF.PI / 180f);
            var cos = MathF.Cos(r); var sin = MathF.Sin(r);
            float la = cos * _sx[i], lb = -sin * _sy[i], lc = sin * _sx[i], ld = cos * _sy[i];
            var p = bones[i].Parent;
            if (p < 0)
            {
                _a[i] = fx * la; _b[i] = fx * lb; _c[i] = fy * lc; _d[i] = fy * ld;
                _wx[i] = fx * _x[i]; _wy[i] = fy * _y[i];
                continue;
            }
            float pa = _a[p], pb = _b[p], pc = _c[p], pd = _d[p];
            _a[i] = pa * la + pb * lc; _b[i] = pa * lb + pb * ld;
            _c[i] = pc * la + pd * lc; _d[i] = pc * lb + pd * ld;
            _wx[i] = pa * _x[i] + pb * _y[i] + _wx[p];
            _wy[i] = pc * _x[i] + pd * _y[i] + _wy[p];
        }
    }

    private void ToFigure(Attachment att, int bone, int count)
    {
        var v = att.Vertices;
        float a = _a[bone], b = _b[bone], c = _c[bone], d = _d[bone], x = _wx[bone], y = _wy[bone];
        for (var i = 0; i < count; i++) _world[i] = new Vector2(a * v[i].X + b * v[i].Y + x, c * v[i].X + d * v[i].Y + y);
    }

    /// <summary>The box around every shown shape of the current pose, in figure units; empty when nothing shows.</summary>
    public MeshBounds ComputeBounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var slots = Data.Slots;
        for (var s = 0; s < slots.Count; s++)
        {
            var att = _slotAttachments[s];
            if (att == null) continue;
            ToFigure(att, slots[s].Bone, att.Vertices.Length);
            for (var i = 0; i < att.Vertices.Length; i++)
            {
                var p = _world[i];
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        if (x0 > x1) return default;
        return new MeshBounds(new Vector2((x0 + x1) / 2, (y0 + y1) / 2), new Vector2(x1 - x0, y1 - y0));
    }

    /// <summary>Writes the pose as triangles, back to front, placed by <paramref name="toCanvas"/>.</summary>
    public void Draw(DrawList list, in Matrix4x4 toCanvas)
    {
        var slots = Data.Slots;
        for (var o = 0; o < _drawOrder.Length; o++)
        {
            var s = _drawOrder[o];
            var att = _slotAttachments[s];
            if (att == null) continue;
            var color = Color * _slotColors[s] * att.Color;
            if (color.A <= 0.001f) continue;
            var n = att.Vertices.Length;
            ToFigure(att, slots[s].Bone, n);
            for (var i = 0; i < n; i++) _world[i] = Vector2.Transform(_world[i], toCanvas);
            var tris = att.Triangles;
            var (sprite, texture) = att.Kind == AttachmentKind.Sprite ? att.Art() : (null, null);
            if (sprite != null && texture != null)
            {
                var uv = att.Uvs!;
                for (var t = 0; t < tris.Length; t += 3)
                    list.TexturedTriangle(texture, _world[tris[t]], _world[tris[t + 1]], _world[tris[t + 2]],
                        Pixel(sprite, uv[tris[t]]), Pixel(sprite, uv[tris[t + 1]]), Pixel(sprite, uv[tris[t + 2]]), color);
                continue;
            }
            for (var t = 0; t < tris.Length; t += 3)
                list.Triangle(_world[tris[t]], _world[tris[t + 1]], _world[tris[t + 2]], color);
        }
    }

    private static Vector2 Pixel(UISpriteData s, Vector2 uv) => new(s.X + uv.X * s.Width, s.Y + (1 - uv.Y) * s.Height);
}
