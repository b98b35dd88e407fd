/*
 * Turns the text of a figure file into a SkeletonData in one pass over its lines, the first word
 * of a line choosing how it is read. Parse keeps the skin, the animation and the timeline now
 * open, so later lines attach to them; a new animation or timeline line, or the end of the text,
 * closes what was open and stores it. Attachment names are checked after the last line, because
 * the skins come below the slots that use them. Helpers parse settings, numbers, shapes and draw
 * orders, and throw through a shared Context that knows the current line. The first fault ends the
 * read, so a caller gets complete data or an exception.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.Skeleton;

/// <summary>A figure file that could not be read: says which file and line.</summary>
public sealed class SkeletonDataException : Exception
{
    /// <summary>
    /// The place goes into the message itself, as in "Folder/Name.skel:12: the figure has no
    /// bones", so a plain log of the exception already shows it; File and Line keep the same values
    /// for code.
    /// </summary>
    public SkeletonDataException(string file, int line, string message) : base($"{file}:{line}: {message}")
    {
        File = file;
        Line = line;
    }

    public string File { get; }
    public int Line { get; }
}

/// <summary>
/// Reads a figure file ("Folder/Name.skel", described in content/Resources/README-figures.md):
/// bones, slots, skins with their attachments, then animations with bone, slot and draw-order keys
/// and events. Every fault is refused with its file and line.
/// </summary>
public static class SkeletonReader
{
    public const string Extension = ".skel";
    /// <summary>
    /// SkeletonData.DefaultSkin finds the fallback skin by this exact, case-sensitive name. A file
    /// may leave it out, and then DefaultSkin is null and there is no fallback.
    /// </summary>
    public const string DefaultSkinName = "default";
    /// <summary>
    /// Rim points of an ellipse without segments=. Twenty of them make 21 points, with the centre,
    /// and 20 triangles.
    /// </summary>
    private const int DefaultSegments = 20;

    /// <summary>
    /// Carries the position for error messages. Parse moves Line as it reads, so helpers need no
    /// line argument, but Line has to be right before any call that can fail.
    /// </summary>
    private sealed class Context(string file)
    {
        public readonly string File = file;
        public int Line;
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw
        /// ctx.Error(...)" inside an expression and the compiler sees that the path ends there.
        /// </summary>
        public SkeletonDataException Error(string message) => new(File, Line, message);
    }

    /// <summary>
    /// The name given here lasts only until the skeleton line replaces it. Bones and slots have to
    /// stand above the first skin, and skin lines above the first animation, since lines refer to
    /// things by names already read.
    /// </summary>
    public static SkeletonData Parse(string text, string file, string name)
    {
        var ctx = new Context(file);
        var data = new SkeletonData(name);
        // Line of each slot by its index, so that a setup attachment found missing after the loop
        // is reported where the slot was written.
        var slotLines = new Dictionary<int, int>();
        // Attachment names used by slot keys, with their lines, kept for the check after the loop.
        var keyedAttachments = new List<(int Line, int Slot, string Name)>();
        Skin? skin = null;
        Animation? anim = null;
        float? animLength = null;
        // The timeline whose keys follow: one of these is set.
        (int Bone, BoneProperty Prop, List<float> Times, List<Vector2> Values)? boneKeys = null;
        (int Slot, SlotProperty Prop, List<float> Times, List<string?> Names, List<Color> Colors)? slotKeys = null;
        (List<float> Times, List<int[]> Orders)? orderKeys = null;
        var seenHeader = false;

        // Stores the open timeline in the animation and clears all three holders. Each line that
        // opens a timeline calls this first, which is what keeps at most one holder set. An empty
        // timeline is refused because BoneTimeline.Evaluate and KeyIndex.Step read times[0]; the
        // error carries the line that closed it.
        void CloseTimeline()
        {
            if (anim == null) return;
            if (boneKeys is { } b)
            {
                if (b.Times.Count == 0) throw ctx.Error($"bone {data.Bones[b.Bone].Name} {b.Prop.ToString().ToLowerInvariant()} has no keys");
                anim.BoneTimelines.Add(new BoneTimeline(b.Bone, b.Prop, b.Times.ToArray(), b.Values.ToArray()));
            }
            if (slotKeys is { } s)
            {
                if (s.Times.Count == 0) throw ctx.Error($"slot {data.Slots[s.Slot].Name} {s.Prop.ToString().ToLowerInvariant()} has no keys");
                anim.SlotTimelines.Add(new SlotTimeline(s.Slot, s.Prop, s.Times.ToArray(), s.Names.ToArray(), s.Colors.ToArray()));
            }
            if (orderKeys is { } o)
            {
                if (o.Times.Count == 0) throw ctx.Error("draworder has no keys");
                anim.DrawOrder = new DrawOrderTimeline(o.Times.ToArray(), o.Orders.ToArray());
            }
            boneKeys = null; slotKeys = null; orderKeys = null;
        }

        // Closes the timeline first, as that step needs anim still set. A length= setting replaces
        // the duration gathered from keys and events: with a last key at 1.5 and length=2 the
        // animation lasts 2 seconds.
        void CloseAnimation()
        {
            CloseTimeline();
            if (anim == null) return;
            if (animLength != null) anim.Duration = animLength.Value;
            data.Animations.Add(anim);
            anim = null;
            animLength = null;
        }

        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var trimmed = lines[n].Trim();
            // Only a line that begins with # is a comment. A # further in is kept, which colours
            // such as color=#FF0000 need.
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            // Counts from 1 and includes blank and comment lines, so it matches the line an editor
            // shows.
            ctx.Line = n + 1;
            // A null separator splits at any white space, and the cast picks the char[] overload.
            // A value therefore cannot hold a space: polygon points and event strings have to be
            // one unbroken word.
            var parts = trimmed.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var word = parts[0];
            if (!seenHeader && word != "skeleton") throw ctx.Error("a figure file starts with: skeleton NAME");
            // "bone" and "slot" have two meanings. The guarded cases define them while no
            // animation is open; once one is, the same words reach the unguarded cases below and
            // open a timeline, which is why those may use anim! there.
            switch (word)
            {
                case "skeleton":
                    if (seenHeader) throw ctx.Error("a figure file holds one skeleton");
                    if (parts.Length != 2) throw ctx.Error("the first line is: skeleton NAME");
                    seenHeader = true;
                    data.Name = parts[1];
                    break;
                case "bone" when anim == null:
                {
                    if (skin != null) throw ctx.Error("bones come before the skins");
                    if (parts.Length < 2) throw ctx.Error("a bone line is: bone NAME [parent=P] [x=] [y=] [rotation=] [scale=sx,sy]");
                    if (data.FindBone(parts[1]) != null) throw ctx.Error($"bone '{parts[1]}' appears twice");
                    var set = Settings(ctx, parts, 2, "parent", "x", "y", "rotation", "scale");
                    var parent = -1;
                    // The parent has to be read already, so its index is lower than the child's.
                    // Skeleton.UpdateWorldTransform relies on this: it goes through the bones once
                    // and uses the parent's finished transform. The first bone finds no parent to
                    // name, so bone 0 is the root with parent -1.
                    if (set.TryGetValue("parent", out var p))
                        parent = data.FindBone(p)?.Index ?? throw ctx.Error($"parent '{p}' is not a bone above this line");
                    else if (data.Bones.Count > 0) throw ctx.Error($"bone '{parts[1]}' needs a parent: only the first bone is the root");
                    // The index is the bone's position in data.Bones; slots, timelines and the
                    // pose arrays all address bones by it.
                    var bone = new BoneData(data.Bones.Count, parts[1], parent)
                    {
                        X = Float(ctx, set, "x", 0), Y = Float(ctx, set, "y", 0), Rotation = Float(ctx, set, "rotation", 0),
                    };
                    if (set.TryGetValue("scale", out var sc)) { var v = Vec(ctx, sc); bone.ScaleX = v.X; bone.ScaleY = v.Y; }
                    data.Bones.Add(bone);
                    break;
                }
                case "slot" when anim == null:
                {
                    if (skin != null) throw ctx.Error("slots come before the skins");
                    if (parts.Length < 2) throw ctx.Error("a slot line is: slot NAME bone=B [color=#RRGGBB[AA]] [attachment=A]");
                    if (data.FindSlot(parts[1]) != null) throw ctx.Error($"slot '{parts[1]}' appears twice");
                    var set = Settings(ctx, parts, 2, "bone", "color", "attachment");
                    if (!set.TryGetValue("bone", out var b)) throw ctx.Error($"slot '{parts[1]}' needs bone=");
                    var bone = data.FindBone(b) ?? throw ctx.Error($"'{b}' is not a bone");
                    // The index is both the position in data.Slots and the place in the setup draw
                    // order, so moving slot lines in the file changes what covers what.
                    var slot = new SlotData(data.Slots.Count, parts[1], bone.Index)
                    {
                        Color = set.TryGetValue("color", out var c) ? Colour(ctx, c) : Color.White,
                        Attachment = set.GetValueOrDefault("attachment"),
                    };
                    slotLines[slot.Index] = ctx.Line;
                    data.Slots.Add(slot);
                    break;
                }
                case "skin":
                    if (anim != null) throw ctx.Error("skins come before the animations");
                    if (parts.Length != 2) throw ctx.Error("a skin line is: skin NAME");
                    if (data.FindSkin(parts[1]) != null) throw ctx.Error($"skin '{parts[1]}' appears twice");
                    skin = new Skin(parts[1]);
                    data.Skins.Add(skin);
                    break;
                case "attachment":
                {
                    if (skin == null) throw ctx.Error("an attachment belongs to a skin: put a skin line above it");
                    if (parts.Length < 4) throw ctx.Error("an attachment line is: attachment SLOT NAME rect|ellipse|polygon|sprite SETTINGS");
                    var slot = data.FindSlot(parts[1]) ?? throw ctx.Error($"'{parts[1]}' is not a slot");
                    // Skin.Add would silently replace an attachment with the same slot and name,
                    // so the repeat is caught before it. The same name on another slot or in
                    // another skin is allowed.
                    if (skin.Contains(slot.Index, parts[2])) throw ctx.Error($"skin '{skin.Name}' has attachment '{parts[2]}' of slot '{slot.Name}' twice");
                    var a = ReadAttachment(ctx, parts);
                    // Skeleton sizes its point buffer from this maximum and transforms whole
                    // attachments into it; a value too small would make posing run past the
                    // buffer's end.
                    data.MaxVertices = Math.Max(data.MaxVertices, a.Vertices.Length);
                    skin.Add(slot.Index, a);
                    break;
                }
                case "animation":
                {
                    // Has to come before the name check: closing adds the previous animation to
                    // data.Animations, where a repeat of its name can then be found.
                    CloseAnimation();
                    if (parts.Length < 2) throw ctx.Error("an animation line is: animation NAME [length=SECONDS]");
                    if (data.FindAnimation(parts[1]) != null) throw ctx.Error($"animation '{parts[1]}' appears twice");
                    var set = Settings(ctx, parts, 2, "length");
                    // Tested by presence, so animLength stays null without the setting and the
                    // keys decide the duration, while length=0 counts as a real length.
                    if (set.ContainsKey("length"))
                    {
                        animLength = Float(ctx, set, "length", 0);
                        if (animLength < 0) throw ctx.Error("length may not be negative");
                    }
                    anim = new Animation(parts[1]);
                    break;
                }
                case "bone":
                {
                    // Closing first moves the previous timeline into anim.BoneTimelines, so the
                    // search for a repeat below also sees the one just ended.
                    CloseTimeline();
                    if (parts.Length != 3) throw ctx.Error("a bone timeline is: bone NAME translate|rotate|scale");
                    var bone = data.FindBone(parts[1]) ?? throw ctx.Error($"'{parts[1]}' is not a bone");
                    // TryParse ignores case and also turns a number such as 7 into an enum value;
                    // IsDefined refuses that one.
                    if (!Enum.TryParse<BoneProperty>(parts[2], true, out var prop) || !Enum.IsDefined(prop))
                        throw ctx.Error($"'{parts[2]}' is no bone timeline (translate, rotate, scale)");
                    if (anim!.BoneTimelines.Exists(t => t.Bone == bone.Index && t.Property == prop))
                        throw ctx.Error($"bone {parts[1]} {parts[2]} appears twice in animation '{anim.Name}'");
                    boneKeys = (bone.Index, prop, new List<float>(), new List<Vector2>());
                    break;
                }
                case "slot":
                {
                    CloseTimeline();
                    if (parts.Length != 3) throw ctx.Error("a slot timeline is: slot NAME attachment|color");
                    var slot = data.FindSlot(parts[1]) ?? throw ctx.Error($"'{parts[1]}' is not a slot");
                    if (!Enum.TryParse<SlotProperty>(parts[2], true, out var prop) || !Enum.IsDefined(prop))
                        throw ctx.Error($"'{parts[2]}' is no slot timeline (attachment, color)");
                    if (anim!.SlotTimelines.Exists(t => t.Slot == slot.Index && t.Property == prop))
                        throw ctx.Error($"slot {parts[1]} {parts[2]} appears twice in animation '{anim.Name}'");
                    slotKeys = (slot.Index, prop, new List<float>(), new List<string?>(), new List<Color>());
                    break;
                }
                case "draworder":
                    if (anim == null) throw ctx.Error("draworder keys belong to an animation");
                    // Closed before the check below, since a draw-order timeline reaches
                    // anim.DrawOrder only when it is closed.
                    CloseTimeline();
                    if (parts.Length != 1) throw ctx.Error("a draw-order timeline is the word draworder alone, keys below it");
                    if (anim.DrawOrder != null) throw ctx.Error($"draworder appears twice in animation '{anim.Name}'");
                    orderKeys = (new List<float>(), new List<int[]>());
                    break;
                // An event leaves the open timeline open, so keys may go on below it.
                case "event":
                {
                    if (anim == null) throw ctx.Error("an event belongs to an animation");
                    if (parts.Length < 3) throw ctx.Error("an event line is: event TIME NAME [int=N] [float=F] [string=TEXT]");
                    var time = Number(ctx, parts[1]);
                    if (time < 0) throw ctx.Error("event times may not be negative");
                    // Equal times are allowed, so several events can share one moment; only a step
                    // back is refused.
                    if (anim.Events.Count > 0 && time < anim.Events[^1].Time) throw ctx.Error("events come in time order");
                    var set = Settings(ctx, parts, 3, "int", "float", "string");
                    var i = 0;
                    // Takes digits with an optional leading sign: -3 passes, 1.5 does not. Without
                    // the setting the value stays 0.
                    if (set.TryGetValue("int", out var iv) && !int.TryParse(iv, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i))
                        throw ctx.Error($"'{iv}' is not a whole number");
                    anim.Events.Add(new SkeletonEvent(time, parts[2], i, Float(ctx, set, "float", 0), set.GetValueOrDefault("string")));
                    anim.Duration = MathF.Max(anim.Duration, time);
                    break;
                }
                // Key lines start with a time instead of a keyword, so they arrive here along with
                // unknown words. The two checks tell these apart as far as the open state allows;
                // after that a word that is no number fails in Number.
                default:
                {
                    if (anim == null) throw ctx.Error($"'{word}' is not a line of a figure file (skeleton, bone, slot, skin, attachment, animation)");
                    if (boneKeys == null && slotKeys == null && orderKeys == null)
                        throw ctx.Error($"'{word}' is no timeline line, and keys need a timeline above them");
                    if (parts.Length != 2) throw ctx.Error("a key is: TIME VALUE");
                    var time = Number(ctx, parts[0]);
                    if (time < 0) throw ctx.Error("key times may not be negative");
                    // The holders are value tuples, but the copies share the same List objects, so
                    // adding to this one reaches the open timeline.
                    var times = boneKeys?.Times ?? slotKeys?.Times ?? orderKeys!.Value.Times;
                    // Times have to grow strictly, because BoneTimeline.Evaluate divides by the
                    // gap between neighbouring keys.
                    if (times.Count > 0 && time <= times[^1]) throw ctx.Error("key times must grow within a timeline");
                    times.Add(time);
                    anim.Duration = MathF.Max(anim.Duration, time);
                    if (boneKeys is { } b)
                    {
                        // A turn is one number, kept in x; a move or a scale is a pair x,y.
                        if (b.Prop == BoneProperty.Rotate) b.Values.Add(new Vector2(Number(ctx, parts[1]), 0));
                        else b.Values.Add(Vec(ctx, parts[1]));
                    }
                    else if (slotKeys is { } s)
                    {
                        // Each key adds to both lists, with a filler in the one not used, so Names
                        // and Colors keep the same indices as Times.
                        if (s.Prop == SlotProperty.Color) { s.Colors.Add(Colour(ctx, parts[1])); s.Names.Add(null); }
                        else
                        {
                            // A lone dash means that the slot shows nothing from this key on; it
                            // is stored as null and needs no check against the skins.
                            var att = parts[1] == "-" ? null : parts[1];
                            if (att != null) keyedAttachments.Add((ctx.Line, s.Slot, att));
                            s.Names.Add(att);
                            s.Colors.Add(Color.White);
                        }
                    }
                    else orderKeys!.Value.Orders.Add(Order(ctx, data, parts[1]));
                    break;
                }
            }
        }
        // An empty timeline at the end of the text is reported at the last line.
        ctx.Line = lines.Length;
        // No further animation line follows to close the last animation, so without this call it
        // would be missing from the data.
        CloseAnimation();
        // Reached only when the text has nothing but blank lines and comments, as any other first
        // word was refused in the loop.
        if (!seenHeader) { ctx.Line = 1; throw ctx.Error("a figure file starts with: skeleton NAME"); }
        if (data.Bones.Count == 0) { ctx.Line = 1; throw ctx.Error("the figure has no bones"); }
        // One skin with the attachment is enough. A skin that lacks it falls back on the default
        // skin, and if that lacks it too the slot shows nothing.
        foreach (var slot in data.Slots)
        {
            if (slot.Attachment == null || data.Skins.Exists(s => s.Contains(slot.Index, slot.Attachment))) continue;
            ctx.Line = slotLines[slot.Index];
            throw ctx.Error($"no skin has attachment '{slot.Attachment}' of slot '{slot.Name}'");
        }
        foreach (var (line, slot, att) in keyedAttachments)
        {
            if (data.Skins.Exists(s => s.Contains(slot, att))) continue;
            ctx.Line = line;
            throw ctx.Error($"no skin has attachment '{att}' of slot '{data.Slots[slot].Name}'");
        }
        return data;
    }

    /// <summary>
    /// Reads the words after "attachment": slot, name and kind, then settings from index 4; the
    /// caller has checked that the first four exist. Offset and rotation are worked into the points
    /// here, so an Attachment holds only finished points in the bone's units.
    /// </summary>
    private static Attachment ReadAttachment(Context ctx, string[] parts)
    {
        var name = parts[2];
        if (!Enum.TryParse<AttachmentKind>(parts[3], true, out var kind) || !Enum.IsDefined(kind))
            throw ctx.Error($"'{parts[3]}' is no attachment kind (rect, ellipse, polygon, sprite)");
        // Each kind lists its own settings, so one that has no effect there, such as segments on a
        // rect, is an error and is not ignored.
        var set = kind switch
        {
            AttachmentKind.Polygon => Settings(ctx, parts, 4, "points", "color"),
            AttachmentKind.Ellipse => Settings(ctx, parts, 4, "x", "y", "width", "height", "rotation", "segments", "color"),
            AttachmentKind.Sprite => Settings(ctx, parts, 4, "x", "y", "width", "height", "rotation", "color", "atlas", "sprite"),
            _ => Settings(ctx, parts, 4, "x", "y", "width", "height", "rotation", "color"),
        };
        var color = set.TryGetValue("color", out var c) ? Colour(ctx, c) : Color.White;
        if (kind == AttachmentKind.Polygon)
        {
            if (!set.TryGetValue("points", out var pts)) throw ctx.Error("a polygon needs points=x,y;x,y;x,y");
            var points = pts.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => Vec(ctx, p)).ToArray();
            if (points.Length < 3) throw ctx.Error("a polygon needs at least three points");
            // The triangles all start at point 0, so the points have to go round the outline in
            // order, and the shape is filled correctly when the first point sees all the others,
            // as in a convex polygon.
            return new Attachment(name, kind, points, Fan(points.Length, 0), color);
        }
        // The fallback of -1 lets a missing size fail the same test as a zero or negative one.
        var w = Float(ctx, set, "width", -1);
        var h = Float(ctx, set, "height", -1);
        if (w <= 0 || h <= 0) throw ctx.Error($"{parts[3]} '{name}' needs a width and a height above 0");
        var at = new Vector2(Float(ctx, set, "x", 0), Float(ctx, set, "y", 0));
        // Turns about the shape's own centre first and moves it after. With x=10 and rotation=90
        // the corner (1, 1) turns to (-1, 1) and lands on (9, 1); the other order would swing the
        // offset round the bone as well.
        var turn = Matrix3x2.CreateRotation(Float(ctx, set, "rotation", 0) * MathF.PI / 180f) * Matrix3x2.CreateTranslation(at);
        if (kind == AttachmentKind.Ellipse)
        {
            // The cast drops any fraction, so 12.9 gives 12 and 2.9 gives 2, which is refused.
            var seg = (int)Float(ctx, set, "segments", DefaultSegments);
            if (seg < 3 || seg > 256) throw ctx.Error("segments go from 3 to 256");
            // Point 0 is the centre and points 1 to seg are the rim.
            var v = new Vector2[seg + 1];
            v[0] = Vector2.Transform(Vector2.Zero, turn);
            for (var i = 0; i < seg; i++)
            {
                var a = i * 2 * MathF.PI / seg;
                v[i + 1] = Vector2.Transform(new Vector2(MathF.Cos(a) * w / 2, MathF.Sin(a) * h / 2), turn);
            }
            var tris = new int[seg * 3];
            // The last triangle returns to rim point 1 to close the ring. Three segments give
            // (0,1,2), (0,2,3), (0,3,1).
            for (var i = 0; i < seg; i++) { tris[i * 3] = 0; tris[i * 3 + 1] = i + 1; tris[i * 3 + 2] = i == seg - 1 ? 1 : i + 2; }
            return new Attachment(name, kind, v, tris, color);
        }
        // Corners run lower left, upper left, upper right, lower right before the turn: width 4
        // and height 2 give (-2,-1), (-2,1), (2,1), (2,-1). The triangles and the Uvs below depend
        // on this order.
        var quad = new[]
        {
            Vector2.Transform(new Vector2(-w / 2, -h / 2), turn), Vector2.Transform(new Vector2(-w / 2, h / 2), turn),
            Vector2.Transform(new Vector2(w / 2, h / 2), turn), Vector2.Transform(new Vector2(w / 2, -h / 2), turn),
        };
        if (kind == AttachmentKind.Rect) return new Attachment(name, kind, quad, [0, 1, 2, 0, 2, 3], color);
        if (!set.TryGetValue("atlas", out var atlas) || !set.TryGetValue("sprite", out var sprite))
            throw ctx.Error($"sprite '{name}' needs atlas=Folder/Atlas and sprite=NAME");
        // Uvs pair with the corners by index, and Skeleton.Draw reads them through the same
        // triangle indices, so a change to the order of one has to be made in the other.
        return new Attachment(name, kind, quad, [0, 1, 2, 0, 2, 3], color)
        {
            Atlas = atlas, Sprite = sprite, Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
    }

    /// <summary>
    /// Makes count - 2 triangles: five points round centre 0 give (0,1,2), (0,2,3), (0,3,4). The
    /// loop starts at point 1, so it expects the centre to be point 0, and count has to be at least
    /// 3 for any triangle.
    /// </summary>
    private static int[] Fan(int count, int centre)
    {
        var tris = new int[(count - 2) * 3];
        for (var i = 1; i < count - 1; i++) { tris[(i - 1) * 3] = centre; tris[(i - 1) * 3 + 1] = i; tris[(i - 1) * 3 + 2] = i + 1; }
        return tris;
    }

    /// <summary>
    /// Turns names into slot indices, back to front: with slots body, arm, head the list
    /// head,body,arm gives [2, 0, 1]. Known names, no repeats and a full count together make it a
    /// permutation of the slots, and Skeleton.SetDrawOrder needs the full length because it copies
    /// one entry per slot.
    /// </summary>
    private static int[] Order(Context ctx, SkeletonData data, string list)
    {
        var names = list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var order = new int[names.Length];
        var seen = new HashSet<int>();
        for (var i = 0; i < names.Length; i++)
        {
            var slot = data.FindSlot(names[i]) ?? throw ctx.Error($"'{names[i]}' is not a slot");
            if (!seen.Add(slot.Index)) throw ctx.Error($"slot '{names[i]}' appears twice in the draw order");
            order[i] = slot.Index;
        }
        if (order.Length != data.Slots.Count) throw ctx.Error($"a draw order lists every slot once ({data.Slots.Count}), this one {order.Length}");
        return order;
    }

    /// <summary>
    /// Reads KEY=VALUE words from index "from" on. Keys ignore case, so the allowed names have to
    /// be given in lower case; values keep theirs.
    /// </summary>
    private static Dictionary<string, string> Settings(Context ctx, string[] parts, int from, params string[] allowed)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = from; i < parts.Length; i++)
        {
            // Splits at the first = only, so a value may contain more of them: string=a=b gives
            // "a=b".
            var kv = parts[i].Split('=', 2);
            if (kv.Length != 2 || kv[1].Length == 0) throw ctx.Error($"'{parts[i]}' is not a setting KEY=VALUE");
            var key = kv[0].ToLowerInvariant();
            if (Array.IndexOf(allowed, key) < 0) throw ctx.Error($"unknown setting '{kv[0]}' (here: {string.Join(", ", allowed)})");
            if (!d.TryAdd(key, kv[1])) throw ctx.Error($"setting '{kv[0]}' appears twice");
        }
        return d;
    }

    /// <summary>
    /// The fallback is returned unchecked and stands only for a missing setting; a value that is
    /// present but unreadable is an error.
    /// </summary>
    private static float Float(Context ctx, Dictionary<string, string> set, string key, float fallback) =>
        set.TryGetValue(key, out var v) ? Number(ctx, v) : fallback;

    /// <summary>
    /// The invariant culture reads 1.5 alike on any machine. NaN and infinities are refused here
    /// because NaN makes comparisons such as "time &lt; 0" false and would pass the range checks of
    /// the callers.
    /// </summary>
    private static float Number(Context ctx, string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw ctx.Error($"'{s}' is not a number");

    /// <summary>
    /// The comma separates the two numbers, so decimals need a point: 1.5,2 is a pair, while 1 and
    /// 1,2,3 are refused.
    /// </summary>
    private static Vector2 Vec(Context ctx, string s)
    {
        var p = s.Split(',');
        if (p.Length != 2) throw ctx.Error($"'{s}' is not a pair x,y");
        return new Vector2(Number(ctx, p[0]), Number(ctx, p[1]));
    }

    private static Color Colour(Context ctx, string s) =>
        Color.TryFromHex(s, out var c) ? c : throw ctx.Error($"'{s}' is not a colour (#RRGGBB or #RRGGBBAA)");
}
