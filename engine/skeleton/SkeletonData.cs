using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Skeleton;

/// <summary>A bone of the setup pose: its parent and its place, turn (degrees) and scale relative to it.</summary>
public sealed class BoneData
{
    public BoneData(int index, string name, int parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }
    public string Name { get; }

    /// <summary>Index of the parent bone; -1 for the root.</summary>
    public int Parent { get; }

    public float X { get; set; }
    public float Y { get; set; }
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
}

/// <summary>A slot: what one bone shows, in the setup draw order, with its colour and setup attachment.</summary>
public sealed class SlotData
{
    public SlotData(int index, string name, int bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }
    public string Name { get; }
    public int Bone { get; }
    public Color Color { get; set; } = Color.White;

    /// <summary>The attachment shown in the setup pose; null shows nothing.</summary>
    public string? Attachment { get; init; }
}

public enum AttachmentKind { Rect, Ellipse, Polygon, Sprite }

/// <summary>
/// A shape on a slot's bone: its points in the bone's units and the triangles between them. A
/// sprite attachment names an atlas sprite drawn over the same rectangle; without that art it draws
/// as a flat rectangle in its colour.
/// </summary>
public sealed class Attachment
{
    public Attachment(string name, AttachmentKind kind, Vector2[] vertices, int[] triangles, Color color)
    {
        Name = name;
        Kind = kind;
        Vertices = vertices;
        Triangles = triangles;
        Color = color;
    }

    public string Name { get; }
    public AttachmentKind Kind { get; }
    public Vector2[] Vertices { get; }
    public int[] Triangles { get; }
    public Color Color { get; }

    /// <summary>"Folder/Atlas" of a sprite attachment.</summary>
    public string? Atlas { get; init; }
    public string? Sprite { get; init; }

    /// <summary>Where each point sits in the sprite, 0..1 from the lower left (sprite attachments).</summary>
    public Vector2[]? Uvs { get; init; }

    private bool _resolved;
    private UISpriteData? _sprite;
    private string? _texture;

    /// <summary>The atlas sprite and its texture, looked up once (null while the art does not exist).</summary>
    internal (UISpriteData? Sprite, string? Texture) Art()
    {
        if (_resolved) return (_sprite, _texture);
        _resolved = true;
        if (Atlas == null) return (null, null);
        var slash = Atlas.LastIndexOf('/');
        var atlas = UIAtlas.Load(slash < 0 ? "" : Atlas[..slash], slash < 0 ? Atlas : Atlas[(slash + 1)..]);
        _sprite = atlas?.GetSprite(Sprite);
        _texture = _sprite == null ? null : atlas!.TexturePath;
        return (_sprite, _texture);
    }
}

/// <summary>Named attachments per slot; a figure's skin falls back on the default skin for what it lacks.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _attachments = new();

    public Skin(string name) => Name = name;

    public string Name { get; }

    public IEnumerable<(int Slot, Attachment Attachment)> Attachments => _attachments.Select(kv => (kv.Key.Slot, kv.Value));

    public void Add(int slot, Attachment a)
    {
        _attachments[(slot, a.Name)] = a;
        Version++;
    }

    /// <summary>Counts the changes, so that what a figure looked up once knows when to look again.</summary>
    public int Version { get; private set; }

    public bool Contains(int slot, string name) => _attachments.ContainsKey((slot, name));

    public Attachment? Get(int slot, string name) => _attachments.TryGetValue((slot, name), out var a) ? a : null;
}

public enum BoneProperty { Translate, Rotate, Scale }

public enum SlotProperty { Attachment, Color }

/// <summary>Keys of one bone property: offsets from the setup place, added turns, scale factors.</summary>
public sealed class BoneTimeline
{
    public BoneTimeline(int bone, BoneProperty property, float[] times, Vector2[] values)
    {
        Bone = bone;
        Property = property;
        Times = times;
        Values = values;
    }

    public int Bone { get; }
    public BoneProperty Property { get; }
    public float[] Times { get; }

    /// <summary>x, y per key (a turn uses x only).</summary>
    public Vector2[] Values { get; }

    /// <summary>Linear between keys, held before the first and after the last.</summary>
    public Vector2 Evaluate(float t)
    {
        var times = Times;
        if (t <= times[0]) return Values[0];
        var last = times.Length - 1;
        if (t >= times[last]) return Values[last];
        var i = KeyIndex.Before(times, t);
        var f = (t - times[i]) / (times[i + 1] - times[i]);
        return Vector2.Lerp(Values[i], Values[i + 1], f);
    }
}

/// <summary>Keys of a slot: the attachment steps at each key, the colour is linear between keys.</summary>
public sealed class SlotTimeline
{
    public SlotTimeline(int slot, SlotProperty property, float[] times, string?[] attachments, Color[] colors)
    {
        Slot = slot;
        Property = property;
        Times = times;
        Attachments = attachments;
        Colors = colors;
    }

    public int Slot { get; }
    public SlotProperty Property { get; }
    public float[] Times { get; }
    public string?[] Attachments { get; }
    public Color[] Colors { get; }
}

/// <summary>Keys of the whole draw order: each key lists every slot index, back to front.</summary>
public sealed class DrawOrderTimeline
{
    public DrawOrderTimeline(float[] times, int[][] orders)
    {
        Times = times;
        Orders = orders;
    }

    public float[] Times { get; }
    public int[][] Orders { get; }
}

/// <summary>A named moment of an animation with its values ("Sound_Key" with the effect's name).</summary>
public readonly record struct SkeletonEvent(float Time, string Name, int Int, float Float, string? String);

/// <summary>An animation: bone, slot and draw-order keys and events over its duration.</summary>
public sealed class Animation
{
    public Animation(string name) => Name = name;

    public string Name { get; }

    /// <summary>Seconds; the last key's or event's time unless the file sets it.</summary>
    public float Duration { get; set; }

    public List<BoneTimeline> BoneTimelines { get; } = new();
    public List<SlotTimeline> SlotTimelines { get; } = new();
    public DrawOrderTimeline? DrawOrder { get; set; }

    /// <summary>Events in time order.</summary>
    public List<SkeletonEvent> Events { get; } = new();
}

/// <summary>
/// A figure as read from its file: bones, slots in setup draw order, skins and animations. It is
/// shared and never changed once read; each shown figure poses its own <see cref="Skeleton"/>.
/// </summary>
public sealed class SkeletonData
{
    public SkeletonData(string name) => Name = name;

    public string Name { get; set; }
    public List<BoneData> Bones { get; } = new();
    public List<SlotData> Slots { get; } = new();
    public List<Skin> Skins { get; } = new();
    public List<Animation> Animations { get; } = new();

    /// <summary>The skin named "default": attachments every skin shares.</summary>
    public Skin? DefaultSkin => FindSkin(SkeletonReader.DefaultSkinName);

    /// <summary>The most points any one attachment has (sizes the per-figure buffer).</summary>
    public int MaxVertices { get; internal set; }

    // Plain loops: these run while figures pose, where a lookup must not allocate.
    public BoneData? FindBone(string name)
    {
        foreach (var b in Bones) if (b.Name == name) return b;
        return null;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (var s in Slots) if (s.Name == name) return s;
        return null;
    }

    public Skin? FindSkin(string name)
    {
        foreach (var s in Skins) if (s.Name == name) return s;
        return null;
    }

    public Animation? FindAnimation(string name)
    {
        foreach (var a in Animations) if (a.Name == name) return a;
        return null;
    }
}

internal static class KeyIndex
{
    /// <summary>The last key whose time is at or before t (t inside the keys' range).</summary>
    public static int Before(float[] times, float t)
    {
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>The key that holds at t for stepped keys; -1 before the first.</summary>
    public static int Step(float[] times, float t)
    {
        if (t < times[0]) return -1;
        if (t >= times[^1]) return times.Length - 1;
        return Before(times, t);
    }
}
