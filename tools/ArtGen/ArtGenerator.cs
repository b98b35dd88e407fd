/*
 * Turns the game's tables and templates into a dictionary of file paths and bytes, all held in
 * memory. Generate first fills a Context with names, heroes, items, functions and parsed figures,
 * then gathers the wanted sprites by atlas, so the lookups are complete before any sprite is
 * described. SpecOf, with CommonSpec behind it, picks a Plan for each sprite: a size, a border and
 * a drawing action that runs only later. Pack places the plans on one bitmap, runs their actions
 * and writes the matching atlas text, while whole pictures go through Render instead. The manifest
 * comes last because it lists the paths gathered before it. Numbers and hashes taken from names
 * choose the colours and glyphs, so those choices repeat from run to run.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using Engine.Skeleton;
using FigureGen;
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Makes the sample game's art and sounds from its tables and templates: every atlas with every
/// sprite the rows, templates and screens name (icons, portraits drawn from each hero's own
/// figure, badges, panels and buttons), the pictures the rows name (map backdrops, tower parts),
/// the battle backgrounds with their templates, the title's backdrop and a clip for every sound
/// the game plays. The same content always gives the same files, so the committed files can be
/// checked against a fresh run.
/// </summary>
public static class ArtGenerator
{
    /// <summary>The list of every file the generator owns, below content/Resources.</summary>
    public const string Manifest = "art-files.txt";

    /// <summary>Hand-made atlases the generator leaves alone.</summary>
    public static readonly string[] HandMade = ["Sample/Sample_Atlas"];

    /// <summary>
    /// W and H leave out the atlas padding. Border is one width for all four sides, and 0 means the
    /// sprite is not sliced. Draw gets the sprite's rectangle inside the atlas, so it must place
    /// everything relative to that rectangle and not to 0,0.
    /// </summary>
    private sealed record Plan(int W, int H, int Border, Action<SKCanvas, SKRect> Draw);

    /// <summary>
    /// Lookups that Generate fills before it asks for the first plan; the spec methods and their
    /// drawing actions only read them.
    /// </summary>
    private sealed class Context
    {
        public required string Tables;
        /// <summary>
        /// Text id to English text, for names and descriptions alike.
        /// </summary>
        public readonly Dictionary<string, string> Names = new(StringComparer.Ordinal);
        /// <summary>
        /// Keyed by the figure's file name without its extension, which is what a row's spineData
        /// column is matched against.
        /// </summary>
        public readonly Dictionary<string, SkeletonData> Figures = new(StringComparer.Ordinal);
        public readonly Dictionary<int, XmlElement> Heroes = new();
        public readonly Dictionary<int, XmlElement> Items = new();
        public readonly Dictionary<int, XmlElement> Functions = new();
        /// <summary>
        /// Keys have the form folder#name with the case kept; CommonSpec must build the very same
        /// form to find them.
        /// </summary>
        public readonly HashSet<string> Sliced = new(StringComparer.Ordinal);

        /// <summary>
        /// The row's name attribute is a text id, not the text itself. An id without a text gives
        /// an empty string, which the glyph search then answers from the sprite's name.
        /// </summary>
        public string English(XmlElement row) => Names.GetValueOrDefault(row.GetAttribute("name"), "");
    }

    /// <summary>File path (below content/Resources, '/' separated) to bytes, in path order.</summary>
    public static SortedDictionary<string, byte[]> Generate(string repository)
    {
        var tables = Path.Combine(repository, "content", "Bundles", "XmlConvert");
        var resources = Path.Combine(repository, "content", "Resources");
        var ctx = new Context { Tables = tables };
        // In these four lookups a later row with the same id replaces the earlier one. Int turns
        // an unreadable id into 0, so such rows share the key 0.
        foreach (var row in References.Rows(tables, "Language.xml")) ctx.Names[row.GetAttribute("id")] = row.GetAttribute("english");
        foreach (var row in References.Rows(tables, "Character.xml")) ctx.Heroes[Int(row, "id")] = row;
        foreach (var row in References.Rows(tables, "Item.xml")) ctx.Items[Int(row, "id")] = row;
        foreach (var row in References.Rows(tables, "ContentsFunction.xml")) ctx.Functions[Int(row, "id")] = row;
        // The sound keys the figures' animations fire, without duplicates and in ordinal order.
        // They are handed to SoundNames further down, so the figures must be parsed before the
        // sounds are made.
        var events = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (path, text) in FigureGenerator.Generate(tables))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // Parses the text just generated instead of reading a figure from disk, so portraits
            // match the tables of this run.
            var data = SkeletonReader.Parse(text, path, name);
            ctx.Figures[name] = data;
            foreach (var a in data.Animations)
                foreach (var e in a.Events)
                    if (e.Name == "Sound_Key" && !string.IsNullOrEmpty(e.String)) events.Add(e.String);
        }

        // Every sprite by atlas, each with the row or template that names it first.
        var atlases = new SortedDictionary<string, SortedDictionary<string, (string Where, XmlElement? Row, string Column)>>(StringComparer.Ordinal);
        // Registers a sprite under its atlas. TryAdd keeps the first caller's row and column, so
        // the order of the three loops below is a priority: table rows, then templates, then names
        // from code. A sprite that both Item.xml and a template name is therefore drawn as an
        // item.
        void Want(string atlas, string sprite, string where, XmlElement? row, string column)
        {
            // An empty folder column yields a path such as "/Icons", which the leading slash test
            // drops; hand-made atlases are dropped here too, so no file is made for them.
            if (atlas.Length == 0 || atlas.StartsWith('/') || HandMade.Contains(atlas)) return;
            if (!atlases.TryGetValue(atlas, out var sprites)) atlases[atlas] = sprites = new(StringComparer.Ordinal);
            sprites.TryAdd(sprite, (where, row, column));
        }
        foreach (var g in References.Sprites)
            foreach (var row in References.Rows(tables, g.File))
            {
                var image = row.GetAttribute(g.Image).Trim();
                // Outer slashes are trimmed from the folder so that "/UI/" and "UI" lead to one
                // atlas key and not to two atlases.
                if (image.Length > 0) Want(row.GetAttribute(g.Folder).Trim().Trim('/') + "/" + row.GetAttribute(g.Atlas).Trim(), image, g.File, row, g.Image);
            }
        foreach (var t in References.TemplateSprites(resources))
        {
            // Noted even when a table row has already claimed the sprite, because Want would
            // ignore this later mention. Only CommonSpec looks at it.
            if (t.Extra == "Sliced") ctx.Sliced.Add(t.Folder + "#" + t.Name);
            Want(t.Folder, t.Name, t.Where, null, "");
        }
        foreach (var s in References.CodeNamedSprites()) Want(s.Folder, s.Name, s.Where, null, "");

        // Ordinal order keeps the sequence of paths, and so the manifest's text, independent of
        // the machine's culture.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (atlas, sprites) in atlases)
        {
            // The sprites arrive here in name order, and SpecOf only describes them; nothing is
            // drawn until Pack runs the plans.
            var plans = sprites.Select(kv => (kv.Key, SpecOf(ctx, atlas, kv.Key, kv.Value.Where, kv.Value.Row, kv.Value.Column))).ToList();
            var (png, text) = Pack(atlas, plans);
            files[atlas + ".png"] = png;
            files[atlas + ".atlas"] = Encoding.UTF8.GetBytes(text);
        }

        // TryAdd leaves an earlier file of the same path in place, so an atlas image wins over a
        // table picture. The picture is still drawn first, since the argument is evaluated before
        // the call.
        foreach (var t in References.TableTextures(tables)) files.TryAdd(t.Folder + "/" + t.Name + ".png", Picture(ctx, t.Folder, t.Name));
        var battle = References.BattleBackgrounds(tables);
        foreach (var b in battle)
        {
            // The number is what follows the BattleBackground prefix, so a name other than the
            // foreground's must be at least as long as that prefix or the range throws. The same
            // remainder goes to BattleBackdrop to pick the scenery.
            var texture = b.Name == References.BattleForeground ? "fg_battle" : "bg_battle_" + b.Name[References.BattleBackground.Length..];
            files.TryAdd($"{b.Folder}/{texture}.png", b.Name == References.BattleForeground ? Foreground() : BattleBackdrop(b.Name[References.BattleBackground.Length..]));
            // The template names its texture by path without ".png", so this path and the one used
            // for the image above must change together.
            files.TryAdd($"{b.Folder}/{b.Name}.layout", Encoding.UTF8.GetBytes(BattleTemplate(b.Name, $"{b.Folder}/{texture}", b.Name == References.BattleForeground)));
        }
        files[$"{References.TitleFolder}/{References.TitleBackground}.png"] = TitleBackdrop();
        // These names are used as they come, with no extension added, and the gacha_ prefix alone
        // decides between the two banner shapes.
        foreach (var name in References.ServerImages(repository))
            files.TryAdd($"{References.EventBannerFolder}/{name}", name.StartsWith("gacha_", StringComparison.Ordinal) ? GachaBannerPicture(name) : BannerPicture(name));

        // Extra tells music from effects, and the name is all the synthesiser is given to go by.
        foreach (var s in References.SoundNames(tables, events))
            files.TryAdd($"{s.Folder}/{s.Name}.wav", s.Extra == "music" ? SoundSynth.Music(s.Name) : SoundSynth.Effect(s.Name));

        // Built after every other file is in the dictionary. A file added later would be missing
        // from the list by which stale files are told from current ones.
        var manifest = new StringBuilder("# every file tools/ArtGen writes below content/Resources; it removes those it no longer makes\n");
        foreach (var path in files.Keys) manifest.Append(path).Append('\n');
        // Added after the loop has ended, both because the dictionary may not change while its
        // keys are walked and because the list thus leaves itself out.
        files[Manifest] = Encoding.UTF8.GetBytes(manifest.ToString());
        return files;
    }

    // ---- atlases ---------------------------------------------------------------------------------

    private const int Pad = 2;

    /// <summary>
    /// Chooses a width, assigns each plan a place, draws them all on one bitmap and then describes
    /// the places in text. Image and text come from the same list of places, so they cannot
    /// disagree about a rectangle.
    /// </summary>
    private static (byte[] Png, string Text) Pack(string atlas, List<(string Name, Plan Plan)> sprites)
    {
        // Shelves of the tallest first, in name order within a height, in rows up to 1024 pixels wide.
        var order = sprites.OrderByDescending(s => s.Plan.H).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        // The area with padding on both sides of each sprite, used only as a lower bound when
        // guessing the width.
        var total = order.Sum(s => (s.Plan.W + Pad * 2) * (s.Plan.H + Pad * 2));
        // The width doubles until its square covers the area and the widest sprite fits. Ten icons
        // of 64 take 68 × 68 × 10 = 46240 pixels: 128 squared is 16384, too little, and 256
        // squared is 65536, so the width is 256. Growth stops at 1024, so a plan may be at most
        // 1020 pixels wide.
        var width = 128;
        while (width < 1024 && (width * width < total || order.Any(s => s.Plan.W + Pad * 2 > width))) width *= 2;
        var places = new List<(string Name, Plan Plan, int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var (name, plan) in order)
        {
            var w = plan.W + Pad * 2;
            // Starts a new shelf below the tallest sprite of the last one. With width 256 and
            // padded icons of 68, three fit (204), the fourth would reach 272 and so goes to x 0,
            // y 68.
            if (x + w > width) { x = 0; y += shelf; shelf = 0; }
            // Stores the inner corner, past the padding, so neighbours stay four pixels apart and
            // filtering at a sprite's edge does not pick up the next one.
            places.Add((name, plan, x + Pad, y + Pad));
            x += w;
            shelf = Math.Max(shelf, plan.H + Pad * 2);
        }
        // Adding 3 before the whole division rounds up to a multiple of four: 70 becomes 73 / 4 =
        // 18, times 4 = 72, while 272 stays 272.
        var height = Math.Max(4, (y + shelf + 3) / 4 * 4);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas gets a block of its own so that it is closed before the bitmap is encoded.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            foreach (var (_, plan, px, py) in places)
            {
                canvas.Save();
                var r = new SKRect(px, py, px + plan.W, py + plan.H);
                // Keeps strokes and glows from spilling into a neighbour. Save and Restore must
                // surround it, since clips intersect: without them the second sprite would be
                // clipped to the first one's rectangle and vanish.
                canvas.ClipRect(r);
                plan.Draw(canvas, r);
                canvas.Restore();
            }
        }
        // Only the last part of the path, as the text and the image lie in the same folder.
        // Without a slash LastIndexOf gives -1, and the slice takes the whole name.
        var file = atlas[(atlas.LastIndexOf('/') + 1)..];
        var text = new StringBuilder($"# generated by tools/ArtGen from the tables and templates: atlas {atlas}\n");
        text.Append(CultureInfo.InvariantCulture, $"texture {file}.png {width} {height}\n");
        // Listed by name and not by place, so a sprite that changes size does not shuffle the
        // lines of the text.
        foreach (var (name, plan, px, py) in places.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            text.Append(CultureInfo.InvariantCulture, $"sprite {name} {px} {py} {plan.W} {plan.H}");
            // A missing border entry is how an unsliced sprite is written; otherwise the one width
            // is repeated for the four sides.
            if (plan.Border > 0) text.Append(CultureInfo.InvariantCulture, $" border {plan.Border} {plan.Border} {plan.Border} {plan.Border}");
            text.Append('\n');
        }
        return (Encode(bitmap), text.ToString());
    }

    /// <summary>
    /// PNG is lossless, so the quality of 100 takes nothing from the pixels. The bytes are copied
    /// out with ToArray before the encoded data is disposed.
    /// </summary>
    private static byte[] Encode(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// For pictures with a file of their own. The action draws from 0,0 over the full size, unlike
    /// a Plan's action, which is given a rectangle.
    /// </summary>
    private static byte[] Render(int w, int h, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        return Encode(bitmap);
    }

    // ---- what each sprite looks like -----------------------------------------------------------

    private static readonly (string[] Words, string Glyph)[] Meanings =
    [
        // The more particular words first: "attack speed" before "attack".
        (["attack speed", "quick"], "hourglass"), (["move speed"], "boot"), (["attack distance"], "bow"),
        (["damage taken", "damage from"], "shield"), (["experience"], "star"), (["entry cost", "cheap"], "ticket"),
        (["monthly"], "calendar"), (["premium", "might"], "crown"), (["refill"], "flask"), (["pocket", "pouch", "plenty", "spoils"], "chest"),
        (["free"], "eye"), (["hp", "life"], "heart"), (["damage"], "meteor"),
        (["shard"], "shard"), (["heart"], "heart"), (["ruby gem", "sapphire gem"], "hex"), (["summon"], "spiral"), (["gold", "coin"], "coin"), (["ruby", "rubies"], "ruby"), (["gem", "cash", "sapphire", "diamond"], "gem"),
        (["red stone", "redstone", "red_stone", "stone"], "stone"), (["action point", "_ap", "energy", "stamina"], "bolt"),
        (["name"], "quill"), (["ticket", "pass"], "ticket"), (["scroll"], "scroll"), (["tome", "book"], "book"),
        (["crystal", "star"], "star"), (["sword", "attack", "blade"], "sword"), (["shield", "defen", "guard", "armor"], "shield"),
        (["ring"], "ring"), (["amulet", "relic"], "amulet"), (["boot", "swift", "speed"], "boot"), (["helm"], "helm"),
        (["supplement", "potion", "elixir"], "flask"), (["thread", "skin"], "spool"), (["dust", "magic"], "sparkle"),
        (["lantern", "festival"], "lantern"), (["token", "harvest"], "token"),
        (["fire", "flame", "ember", "burn"], "flame"), (["water", "drop", "poison"], "drop"), (["moon"], "moon"), (["sun"], "sun"),
        (["heal", "cure"], "cross"), (["bow", "arrow"], "bow"), (["staff", "wand"], "staff"), (["claw", "beast"], "claw"),
        (["air", "wing", "fly"], "wing"), (["stun"], "spiral"), (["slow", "time"], "hourglass"), (["invincib"], "star"),
        (["crown", "king"], "crown"), (["tower"], "tower"), (["boss"], "skull"), (["event"], "gift"), (["daily"], "calendar"),
        (["new"], "sparkle"), (["return"], "arrow"), (["campaign"], "flag"), (["supply", "box", "chest"], "chest"),
        (["luck"], "dice"), (["eye", "sight", "critical"], "eye"), (["nature", "leaf"], "leaf"), (["meteor"], "meteor"),
    ];

    /// <summary>The glyph a name's words mean, else one picked by the sprite's place among its siblings.</summary>
    private static string GlyphOf(string text, string sprite)
    {
        // The search takes the first entry of the table with a word anywhere in the text, whatever
        // the word's place in it. "Tower Shield" gives the shield, since that entry stands before
        // the tower's, and "Ruby Gem" gives the hex before the plain ruby entry is reached. A new
        // entry must go above any more general one it overlaps.
        var lower = text.ToLowerInvariant();
        foreach (var (words, glyph) in Meanings)
            foreach (var w in words)
                if (lower.Contains(w, StringComparison.Ordinal)) return glyph;
        // No word matched, so the hash of the sprite's name picks the glyph. The remainder is
        // taken unsigned, so the index cannot be negative. Changing the number of glyphs moves
        // these picks to other pictures.
        return Glyphs.All[(int)(Fnv(sprite) % (uint)Glyphs.All.Length)];
    }

    /// <summary>
    /// A 32-bit FNV-1a hash over the characters, where the multiplication is meant to wrap.
    /// string.GetHashCode would not do, as .NET seeds it anew in each process and the files would
    /// differ between runs.
    /// </summary>
    private static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (var ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    /// <summary>
    /// A missing row, an absent attribute, text that is no number and a number too large all give
    /// 0, so callers read 0 as "not set". A leading sign is accepted, spaces are not.
    /// </summary>
    private static int Int(XmlElement? row, string column) =>
        row != null && int.TryParse(row.GetAttribute(column), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The number at the end of a sprite name ("magic_7" → 7), else 0.</summary>
    private static int Tail(string name)
    {
        // Walks back over the digits at the end: "magic_12" stops at index 6 and parses "12". A
        // name without digits gives 0, as does a run of digits too long for an int.
        var i = name.Length;
        while (i > 0 && char.IsDigit(name[i - 1])) i--;
        return i < name.Length && int.TryParse(name[i..], CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>The colour of an item: its currency's, tickets', or by its kind, a stable hue otherwise.</summary>
    private static (SKColor Kind, SKColor Rarity) ItemColours(string english, XmlElement row)
    {
        var lower = english.ToLowerInvariant();
        // The first match decides, and words go before the type column. && binds tighter than ||,
        // so the event exception applies to "gem" alone: "Ruby Gem" is 3, while "Event Gem" falls
        // through to 5 or 1 by its type.
        var rarity = lower.Contains("heart") || lower.Contains("crystal") || lower.Contains("supplement") ? 4
            : lower.Contains("gem") && !lower.Contains("event") || lower.Contains("tome") || lower.Contains("amulet") ? 3
            : lower.Contains("shard") || lower.Contains("scroll") ? 2 : Int(row, "type") == 1 ? 5 : 1;
        // Arms are tried from the top, so "Gold Ticket" takes the gold colour and not the
        // ticket's. "rub" is cut short to catch both "ruby" and "rubies".
        var kind = lower switch
        {
            _ when lower.Contains("gold") => Palette.Gold,
            _ when lower.Contains("red stone") => Palette.RedStone,
            _ when lower.Contains("rub") => Palette.Ruby,
            _ when lower.Contains("gem") || lower.Contains("sapphire") => Palette.Cash,
            _ when lower.Contains("ticket") => Palette.Ticket,
            _ when lower.Contains("action point") => Palette.Positive,
            _ when Int(row, "randomRewardType") > 0 => SKColor.Parse("#E8A33D"),
            _ => Palette.FromName(english, 0.35f, 0.6f),
        };
        // Done after the kind is chosen, so an event item keeps a trace of its currency's colour
        // while differing from the ordinary one.
        if (lower.Contains("event")) kind = Palette.Mix(kind, Palette.Ticket, 0.35f);
        return (kind, Palette.Grade(rarity));
    }

    /// <summary>
    /// Case counts here, unlike in GlyphOf, and the first arm that fits wins: a text starting with
    /// "Tower" gets the tower even if it also speaks of time. Null means no mark is drawn at all.
    /// </summary>
    private static string? MarkOf(string text) => text switch
    {
        _ when text.StartsWith("Tower", StringComparison.Ordinal) => "tower",
        _ when text.StartsWith("Max", StringComparison.Ordinal) => "crown",
        _ when text.Contains("reward", StringComparison.Ordinal) => "gift",
        _ when text.Contains("price", StringComparison.Ordinal) => "coin",
        _ when text.Contains("time", StringComparison.Ordinal) => "hourglass",
        _ when text.Contains("heroes", StringComparison.Ordinal) => "flag",
        _ when text.Contains("enemies", StringComparison.Ordinal) || text.StartsWith("Enemy", StringComparison.Ordinal) => "skull",
        _ when text.Contains("{1}", StringComparison.Ordinal) => "pin",
        _ => null,
    };

    private static SKColor NationColour(int n) => Palette.FromName("nation" + n, 0.45f, 0.7f);

    /// <summary>
    /// Numbers below 1 count as 1, which keeps the index valid for a hero without a nation. Above 5
    /// the glyphs repeat: 6 gives (6 - 1) % 5 = 0, the flag again.
    /// </summary>
    private static string NationGlyph(int n) => new[] { "flag", "crown", "tower", "leaf", "moon" }[(Math.Max(1, n) - 1) % 5];

    /// <summary>A hue of its own for each glyph, so icons of different meanings differ in colour too.</summary>
    private static SKColor GlyphColour(string glyph, float saturation = 0.45f, float value = 0.62f) =>
        SKColor.FromHsv(Array.IndexOf(Glyphs.All, glyph) * 137.508f % 360, saturation * 100, value * 100);

    /// <summary>
    /// The common case: a square badge without a border for slicing. Colours and glyph are fixed
    /// now and drawn when Pack runs the plan.
    /// </summary>
    private static Plan Icon(int size, BadgeShape shape, SKColor kind, SKColor border, string glyph) =>
        new(size, size, 0, (c, r) => Painter.Badge(c, r, shape, kind, border, glyph));

    /// <summary>
    /// Chooses the look by the table that named the sprite first, then by the column within it. The
    /// row is present for sprites from tables and null for those from templates or code, so the
    /// cases below may rely on it where they use the ! operator.
    /// </summary>
    private static Plan SpecOf(Context ctx, string atlas, string sprite, string where, XmlElement? row, string column)
    {
        // A source that is not a table becomes an empty name, matches no case and ends in
        // CommonSpec.
        var file = where.EndsWith(".xml", StringComparison.Ordinal) ? where : "";
        var english = row == null ? "" : ctx.English(row);
        // At least 1, because many cases index an array with n - 1. A sprite without a number at
        // its end looks like number 1.
        var n = Math.Max(1, Tail(sprite));
        switch (file)
        {
            case "Item.xml":
            {
                var (kind, rarity) = ItemColours(english, row!);
                var glyph = GlyphOf(english, sprite);
                // The column tells how the picture is used: round icon, large square icon, or, for
                // any other column, a backing panel with a border of 16 that can be stretched.
                return column switch
                {
                    "roundImage" => Icon(64, BadgeShape.Circle, kind, rarity, glyph),
                    "image" => new Plan(96, 96, 0, (c, r) =>
                    {
                        Painter.Badge(c, r, BadgeShape.Square, kind, rarity, glyph);
                        // Event currencies carry a spark in the corner, so they never pass for the paid ones.
                        if (english.Contains("Event", StringComparison.Ordinal)) Glyphs.Draw(c, "sparkle", new SKRect(r.Right - 34, r.Top + 4, r.Right - 4, r.Top + 34), Palette.Text);
                    }),
                    _ => new Plan(48, 48, 16, (c, r) => Painter.Panel(c, r, Palette.Inset, Palette.PanelBorder, 10)),
                };
            }
            case "Character.xml" or "Skin.xml":
            {
                // A skin row leads to its hero through characterId. If there is no such hero the
                // value stays null, and Int then supplies 0 for its attribute, fame and id.
                var hero = file == "Skin.xml" ? ctx.Heroes.GetValueOrDefault(Int(row, "characterId")) : row;
                var attribute = Palette.Attribute(Int(hero, "attribute"));
                // Taken from the row itself and not from the hero, so a skin is drawn with its own
                // figure. It may be null, and the painter is handed that null.
                var figure = ctx.Figures.GetValueOrDefault(row!.GetAttribute("spineData"));
                var skinName = hero?.GetAttribute("skin") is { Length: > 0 } s ? s : "normal";
                // Ids from 2000 up are treated as enemies: the negative frame colour, no stars and
                // no nation badge. The hero_grade_ sprites in CommonSpec use the same boundary, so
                // the two must move together.
                var enemy = Int(hero, "id") >= 2000;
                var frame = enemy ? Palette.Negative : Palette.Grade(Math.Clamp(Int(hero, "fame"), 1, 5));
                // Columns starting with "mini" get the small square, all others the tall card.
                return column.StartsWith("mini", StringComparison.Ordinal)
                    ? new Plan(96, 96, 0, (c, r) => Painter.Mini(c, r, attribute, frame, figure, skinName))
                    : new Plan(128, 176, 0, (c, r) =>
                    {
                        Painter.Card(c, r, attribute, frame, enemy ? 0 : Math.Clamp(Int(hero, "fame"), 1, 5), figure, skinName, file == "Skin.xml");
                        // The hero's nation in the corner: two heroes of one build still differ at a glance.
                        if (!enemy) Painter.Badge(c, new SKRect(r.Left + 6, r.Top + 6, r.Left + 36, r.Top + 36), BadgeShape.Shield, NationColour(Int(hero, "nation")), Palette.Muted, NationGlyph(Int(hero, "nation")));
                    });
            }
            case "CharacterAttribute.xml":
                // Clamp holds the last glyph for numbers above 5, so 9 still gives index 4, the
                // cross. The cases that use % start over from the first glyph instead.
                return Icon(64, BadgeShape.Circle, Palette.Attribute(n), Glyphs.Lighter(Palette.Attribute(n), 0.4f), new[] { "flame", "drop", "moon", "sun", "cross" }[Math.Clamp(n, 1, 5) - 1]);
            case "CharacterType.xml":
                return Icon(64, BadgeShape.Shield, Palette.Secondary, Palette.Muted, new[] { "sword", "bow", "staff", "shield", "claw" }[Math.Clamp(n, 1, 5) - 1]);
            case "CharacterGroundType.xml":
                return Icon(64, BadgeShape.Circle, Palette.Secondary, Palette.Muted, n == 2 ? "wing" : "boot");
            case "CharacterAttackType.xml":
            {
                // Wraps round, so number 4 is the sword again. The badge's colour comes from the
                // glyph, so it repeats along with it.
                var glyph = new[] { "sword", "bow", "staff" }[(n - 1) % 3];
                return Icon(64, BadgeShape.Diamond, GlyphColour(glyph), Palette.Muted, glyph);
            }
            case "CharacterNation.xml":
                return Icon(64, BadgeShape.Shield, NationColour(n), Palette.Muted, NationGlyph(n));
            case "CharacterFeature.xml":
                return Icon(64, BadgeShape.Hex, Palette.FromName("feature" + n, 0.4f, 0.65f), Palette.Muted, new[] { "heart", "eye", "bolt", "shield" }[(n - 1) % 4]);
            case "CharacterGrade.xml":
                // The star count is held to 1 to 5. The row of stars is drawn two pixels in from
                // the top and bottom of the sprite.
                return new Plan(96, 32, 0, (c, r) => Painter.Stars(c, new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom - 2), Math.Clamp(n, 1, 5), Palette.Grade(n)));
            case "CharacterFame.xml":
                // The background column becomes a panel in the grade's own colour, darkened
                // inside. The other columns become stars coloured one grade higher, from n + 1.
                return column.StartsWith("fameBg", StringComparison.Ordinal)
                    ? new Plan(120, 40, 0, (c, r) => Painter.Panel(c, r, Glyphs.Darker(Palette.Grade(n), 0.45f), Palette.Grade(n), 12, true))
                    : new Plan(96, 32, 0, (c, r) => Painter.Stars(c, new SKRect(r.Left, r.Top + 2, r.Right, r.Bottom - 2), Math.Clamp(n, 1, 5), Palette.Grade(n + 1)));
            case "CharacterMagic.xml":
                // Whole division gives three numbers to each grade: 1 to 3 are grade 1, and 4 to 6
                // are grade 2. Stepping through the glyphs by seven keeps neighbouring numbers
                // from taking glyphs that stand side by side in the list.
                return Icon(80, BadgeShape.Hex, Palette.FromName(sprite, 0.5f, 0.7f), Palette.Grade(1 + (n - 1) / 3), Glyphs.All[(n * 7) % Glyphs.All.Length]);
            case "ContentsFunction.xml" or "Collection.xml":
            {
                // What the bonus raises or lowers: its description's words, and a mark up or down.
                var function = file == "Collection.xml" ? ctx.Functions.GetValueOrDefault(Tail(sprite)) : row;
                var text = function == null ? "" : ctx.Names.GetValueOrDefault(function.GetAttribute("description"), "");
                // Any '-' in the description counts as a lowering, wherever it stands, and turns
                // both the border colour and the arrow.
                var down = text.Contains('-');
                var glyph = GlyphOf(text, sprite);
                return new Plan(64, 64, 0, (c, r) =>
                {
                    Painter.Badge(c, r, BadgeShape.Square, GlyphColour(glyph), down ? Palette.Negative : Palette.Positive, glyph);
                    // Whose or which it is: the tower's, a cap, a reward, a price, a time, heroes or enemies of a kind ("{1}").
                    var mark = MarkOf(text);
                    if (mark != null)
                    {
                        // A dark disc under the mark, so it can be read on whatever colour the
                        // badge has.
                        using var disc = Painter.Fill(new SKColor(0x1B, 0x24, 0x33, 200));
                        c.DrawCircle(r.Left + 15, r.Top + 15, 13, disc);
                        Glyphs.Draw(c, mark, new SKRect(r.Left + 5, r.Top + 5, r.Left + 25, r.Top + 25), Palette.Text);
                    }
                    c.Save();
                    // The pivot is the middle of the arrow's box, which runs from 24 to 2 pixels
                    // off the right and bottom edges, so the arrow turns over in place. Restore
                    // must follow, or the turn would carry on into later drawing.
                    if (down) c.RotateDegrees(180, r.Right - 13, r.Bottom - 13);
                    Glyphs.Draw(c, "arrow", new SKRect(r.Right - 24, r.Bottom - 24, r.Right - 2, r.Bottom - 2), down ? Palette.Negative : Palette.Positive);
                    c.Restore();
                });
            }
            case "Buff.xml":
            {
                // The sprite's name decides this, not the row, so a harmful effect must keep the
                // "debuff" prefix to get the negative backing.
                var debuff = sprite.StartsWith("debuff", StringComparison.Ordinal);
                var glyph = GlyphOf(sprite, sprite);
                // Good or bad in the backing; what it does in the glyph and its colour.
                var tint = Glyphs.Lighter(GlyphColour(glyph, 0.7f, 0.95f), 0.35f);
                return new Plan(48, 48, 0, (c, r) => Painter.Badge(c, r, BadgeShape.Circle, debuff ? Glyphs.Darker(Palette.Negative, 0.2f) : Glyphs.Darker(Palette.Positive, 0.2f), Palette.Text, glyph, tint));
            }
            case "Relic.xml":
                return Icon(96, BadgeShape.Hex, Palette.FromName(sprite, 0.4f, 0.6f), Palette.Grade(4), new[] { "amulet", "ring", "crown", "eye" }[(n - 1) % 4]);
            case "Shop.xml":
            {
                var item = ctx.Items.GetValueOrDefault(Int(row, "itemType") is var it && it > 0 ? it : Int(row, "itemType"));
                // With no item behind the offer, the product's own name stands in, and the colours
                // fall back to the primary one and grade 3.
                var itemName = item == null ? english : ctx.English(item);
                var (kind, rarity) = item == null ? (Palette.Primary, Palette.Grade(3)) : ItemColours(itemName, item);
                // An item without an English text would give the search nothing to match, so the
                // product's name is tried in that case.
                var glyph = GlyphOf(itemName.Length > 0 ? itemName : english, sprite);
                // The product's own words (a pouch, a chest, a monthly pass) mark it beside its item, so offers of one item differ.
                var mark = GlyphOf(english, "");
                // GlyphOf answers with some glyph even when no word matches, so the words are
                // looked up again here to be sure the mark means something. A mark equal to the
                // item's glyph would add nothing and is left out.
                var marked = Meanings.Any(m => m.Words.Any(w => english.Contains(w, StringComparison.OrdinalIgnoreCase))) && mark != glyph;
                var count = Int(row, "itemValue");
                return new Plan(128, 96, 0, (c, r) =>
                {
                    // A marked offer's backing leans to its mark's colour.
                    Painter.Panel(c, r, marked ? Palette.Mix(Palette.Inset, GlyphColour(mark), 0.35f) : Palette.Inset, Palette.PanelBorder, 10);
                    // More of it shows as more coins behind the first.
                    var behind = count >= 1000 ? 2 : count >= 100 ? 1 : 0;
                    // Counts down so that the front coin is drawn last and lies on top. For 1000
                    // or more the coins stand 24, 12 and 0 pixels to the right of the middle and
                    // 8, 4 and 0 above it.
                    for (var k = behind; k >= 0; k--)
                        Painter.Badge(c, new SKRect(r.MidX - 36 + k * 12, r.MidY - 36 - k * 4, r.MidX + 36 + k * 12, r.MidY + 36 - k * 4), BadgeShape.Circle, kind, rarity, glyph);
                    if (marked) Painter.Badge(c, new SKRect(r.Left + 4, r.Bottom - 44, r.Left + 44, r.Bottom - 4), BadgeShape.Circle, GlyphColour(mark), Palette.Muted, mark);
                });
            }
            case "ShopPopupButton.xml" or "WorldmapButton.xml" or "Mission.xml" or "SpecialMission.xml":
            {
                var face = Palette.FromName(sprite, 0.5f, 0.65f);
                // Sprite name and English name are searched as one text, so a word in either can
                // choose the glyph, by the order of the Meanings table.
                var glyph = GlyphOf(sprite + " " + english, sprite);
                return new Plan(160, 64, 0, (c, r) =>
                {
                    Painter.Button(c, r, face);
                    Glyphs.Draw(c, glyph, new SKRect(r.Left + 12, r.Top + 10, r.Left + 54, r.Top + 52), Palette.Text);
                    using var stripe = Painter.Fill(new SKColor(255, 255, 255, 40));
                    c.DrawRoundRect(new SKRect(r.Left + 66, r.MidY - 5, r.Right - 16, r.MidY + 3), 4, 4, stripe);
                });
            }
            case "Stage.xml":
            {
                // These are whole names matched with their case; any other node gets the flag.
                var (face, glyph) = sprite switch
                {
                    "node_boss" => (Palette.Negative, "skull"),
                    "node_event" => (Palette.Ticket, "gift"),
                    "node_spire" => (Palette.Cash, "tower"),
                    _ => (Palette.Primary, "flag"),
                };
                return Icon(64, BadgeShape.Circle, face, Palette.Text, glyph);
            }
            case "World.xml":
                return new Plan(160, 96, 0, (c, r) => Island(c, r, n));
            case "Stone.xml":
                // The column splits the row's two looks: a button face with an arrow for "upgrade"
                // columns, the stone itself for the rest.
                return column.StartsWith("upgrade", StringComparison.Ordinal)
                    ? new Plan(64, 64, 0, (c, r) => { Painter.Button(c, r, Palette.Primary); Glyphs.Draw(c, "arrow", SKRect.Inflate(r, -16, -16), Palette.Scene); })
                    : Icon(64, BadgeShape.Diamond, Palette.RedStone, Palette.Grade(3), "stone");
            case "TowerModule.xml":
                // The grade cycles through 3, 4 and 2 for numbers 1, 2 and 3, and the glyph
                // through tower, hex and bolt in step with it.
                return Icon(80, BadgeShape.Square, Palette.Secondary, Palette.Grade(2 + n % 3), new[] { "tower", "hex", "bolt" }[(n - 1) % 3]);
            case "TowerSkill.xml":
                return Icon(80, BadgeShape.Circle, Palette.FromName(sprite, 0.55f, 0.7f), Palette.Primary, new[] { "meteor", "bolt", "cross", "shield" }[(n - 1) % 4]);
            case "Upgrade.xml":
                // Both sizes share colour and glyph rule, but a fallback glyph depends on the
                // sprite's name, so small and large match for certain only when the English name
                // holds a known word.
                return Icon(column.StartsWith("mini", StringComparison.Ordinal) ? 48 : 80, BadgeShape.Square, Palette.FromName("upgrade" + n, 0.4f, 0.6f), Palette.Primary, GlyphOf(english, sprite));
            case "AltarFunction.xml":
                return Icon(80, BadgeShape.Hex, Palette.FromName("altar" + n, 0.45f, 0.55f), Palette.Grade(4), GlyphOf(english, sprite));
        }
        // Reached by sprites that templates or code name, and by tables without a case above.
        return CommonSpec(ctx, atlas, sprite);
    }

    /// <summary>The interface pieces templates name: buttons, panels, insets, gauges, badges and the currencies.</summary>
    private static Plan CommonSpec(Context ctx, string atlas, string name)
    {
        // The tests below ignore case and run from the top, so an exact name has to stand before
        // the prefix that would also catch it: "btn_close" before "btn", "gauge_bg" before
        // "gauge_".
        var lower = name.ToLowerInvariant();
        // Uses the name with its case kept, since the keys were stored that way.
        var sliced = ctx.Sliced.Contains(atlas + "#" + name);
        // A 40 pixel square with 14 pixel borders leaves 12 pixels in the middle to stretch, so
        // rounded corners must fit within 14 pixels.
        Plan Slice(Action<SKCanvas, SKRect> draw) => new(40, 40, 14, draw);
        if (lower == "btn_close")
            return new Plan(56, 56, 0, (c, r) => { Painter.Button(c, SKRect.Inflate(r, -2, -2), Palette.Secondary); Glyphs.Draw(c, "x", SKRect.Inflate(r, -16, -16), Palette.Text); });
        // The agree button of the terms: a sliced button in the colour of yes, its label on it.
        if (lower == "btn_check" && sliced) return Slice((c, r) => Painter.Button(c, r, Palette.Positive));
        // Reached only when no template slices it, so it is drawn at a fixed size as a box with a
        // tick in it.
        if (lower == "btn_check")
            return new Plan(48, 48, 0, (c, r) => { Painter.Panel(c, SKRect.Inflate(r, -2, -2), Palette.Inset, Palette.PanelBorder); Glyphs.Draw(c, "check", SKRect.Inflate(r, -9, -9), Palette.Positive); });
        if (lower == "btn_spinner")
            return new Plan(48, 48, 0, (c, r) => Glyphs.Draw(c, "spiral", SKRect.Inflate(r, -4, -4), Palette.Primary));
        if (lower.StartsWith("hero_grade_", StringComparison.Ordinal))
        {
            // A name without a number gives 0, which is raised to grade 1.
            var g = Math.Clamp(Tail(name), 1, 5);
            // A hero of each grade from the tables: the first hero of that fame, else the first hero.
            var hero = ctx.Heroes.Values.FirstOrDefault(h => Int(h, "fame") == g && Int(h, "id") < 2000) ?? ctx.Heroes.Values.FirstOrDefault();
            // With no heroes in the tables the figure is null, the skin is "normal" and the
            // attribute 0, so a plan still comes out.
            var figure = hero == null ? null : ctx.Figures.GetValueOrDefault(hero.GetAttribute("spineData"));
            var skin = hero?.GetAttribute("skin") is { Length: > 0 } s ? s : "normal";
            var attr = Palette.Attribute(Int(hero, "attribute"));
            return new Plan(96, 96, 0, (c, r) => Painter.Mini(c, r, Palette.Mix(attr, Palette.Grade(g), 0.5f), Palette.Grade(g), figure, skin));
        }
        if (lower.StartsWith("icon_", StringComparison.Ordinal) || lower.StartsWith("item_", StringComparison.Ordinal))
        {
            // Known currencies and goods take fixed colours, so they look the same in each atlas
            // that names them. The first word found wins; other names get a colour and glyph of
            // their own from the name.
            var (color, glyph) = lower switch
            {
                _ when lower.Contains("gold") => (Palette.Gold, "coin"),
                _ when lower.Contains("cash") => (Palette.Cash, "gem"),
                _ when lower.Contains("ruby") => (Palette.Ruby, "ruby"),
                _ when lower.Contains("ticket") => (Palette.Ticket, "ticket"),
                _ when lower.Contains("potion") => (Palette.Negative, "flask"),
                _ when lower.Contains("sword") => (Palette.Muted, "sword"),
                _ => (Palette.FromName(name), GlyphOf(name, name)),
            };
            return new Plan(64, 64, 0, (c, r) => Painter.Emblem(c, r, color, glyph));
        }
        if (lower.StartsWith("stage_", StringComparison.Ordinal))
        {
            var (face, glyph) = lower switch
            {
                _ when lower.Contains("clear") => (Palette.Positive, "check"),
                _ when lower.Contains("lock") => (Palette.Disabled, "lock"),
                _ => (Palette.Primary, "pin"),
            };
            return Icon(64, BadgeShape.Circle, face, Palette.Text, glyph);
        }
        if (lower == "shadow") return new Plan(96, 24, 0, (c, r) => Painter.Shadow(c, r));
        // The battle's markers are white, so the templates tint them: an outline box, a filled bar, a disk and a ring.
        if (lower == "box_line")
            return new Plan(40, 40, 14, (c, r) => { using var p = Painter.Line(SKColors.White, 2); c.DrawRect(SKRect.Inflate(r, -1, -1), p); });
        // White and sliced, with small corners of radius 4 that lie well inside the border of 14.
        if (lower is "attack_distance" or "skill_marker")
            return new Plan(40, 40, 14, (c, r) => { using var p = Painter.Fill(SKColors.White); c.DrawRoundRect(r, 4, 4, p); });
        if (lower == "skill_cooltime")
            return new Plan(96, 96, 0, (c, r) => { using var p = Painter.Fill(SKColors.White); c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 1, p); });
        if (lower == "skill_ready")
            return new Plan(112, 112, 0, (c, r) =>
            {
                // The line is 6 thick and centred 5 pixels in, so its outer edge stays 2 pixels
                // inside the sprite and is not cut by the clip.
                using var ring = Painter.Line(SKColors.White, 6);
                c.DrawRoundRect(SKRect.Inflate(r, -5, -5), 14, 14, ring);
                using var shine = Painter.Line(new SKColor(255, 255, 255, 110), 3);
                c.DrawRoundRect(SKRect.Inflate(r, -10, -10), 10, 10, shine);
            });
        // Turned about the sprite's middle, so the arrow points the opposite way without leaving
        // its box.
        if (lower == "tutorial_pointer")
            return new Plan(48, 48, 0, (c, r) => { c.Save(); c.RotateDegrees(180, r.MidX, r.MidY); Glyphs.Draw(c, "arrow", SKRect.Inflate(r, -4, -4), SKColors.White); c.Restore(); });
        // Only 28 pixels high, so the usual border of 14 would leave no middle to stretch; 10
        // leaves 8.
        if (lower == "btn_banner")
            return new Plan(96, 28, 10, (c, r) => Painter.Panel(c, r, Palette.Primary, Glyphs.Lighter(Palette.Primary, 0.3f), 6, true));
        // Has to come before the general "btn" test, which would paint it in the primary colour.
        if (lower.StartsWith("btn_secondary", StringComparison.Ordinal)) return Slice((c, r) => Painter.Button(c, r, Palette.Secondary));
        // The claim-all faces of the pass page: something to claim, nothing to claim.
        if (lower == "button_yellow") return Slice((c, r) => Painter.Button(c, r, Palette.Primary));
        if (lower == "button_cancel") return Slice((c, r) => Painter.Button(c, r, Palette.Disabled));
        // Stands before the "gauge_" prefix below, which would make it a flat bar.
        if (lower == "gauge_timer")
            return new Plan(96, 96, 0, (c, r) =>
            {
                // A ring that a radial fill sweeps round as time passes.
                using var ring = Painter.Line(Palette.Cash, 14);
                // At radius 38 the 14 pixel line covers 31 to 45, inside the sprite's half width
                // of 48. The thin highlight at radius 34 then falls on the ring's inner half.
                c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 10, ring);
                using var shine = Painter.Line(Glyphs.Lighter(Palette.Cash, 0.5f), 3);
                c.DrawCircle(r.MidX, r.MidY, r.Width / 2 - 14, shine);
            });
        if (lower == "gauge_bg") return Slice((c, r) => Painter.Panel(c, r, Palette.Inset, Palette.PanelBorder, 6));
        if (lower.StartsWith("btn_gauge", StringComparison.Ordinal) || lower.StartsWith("gauge_", StringComparison.Ordinal) || lower.Contains("loading_gauge"))
        {
            // Filled bars stretch the whole sprite, so it is wide already and its ends stay round.
            var color = lower.Contains("gold") ? Palette.Gold : Palette.Positive;
            return new Plan(256, 24, 10, (c, r) => Painter.Gauge(c, r, color));
        }
        // The catch-all for buttons, so a button with a look of its own needs its test above this
        // one.
        if (lower.StartsWith("btn", StringComparison.Ordinal)) return Slice((c, r) => Painter.Button(c, r, Palette.Primary));
        if (lower == "grade_badge") return Slice((c, r) => Painter.Panel(c, r, Glyphs.Darker(Palette.Positive, 0.4f), Palette.Positive, 10, true));
        if (lower.StartsWith("tower_", StringComparison.Ordinal))
            return Slice((c, r) => { Painter.Panel(c, r, lower.Contains("deck") ? SKColor.Parse("#B57A4A") : Palette.Secondary, Palette.PanelBorder, 6, true); });
        if (lower == "panel_tower" || lower == "panel_tower_top")
            return Slice((c, r) => { Painter.Panel(c, r, lower.EndsWith("top") ? Palette.Primary : Palette.Secondary, Palette.PanelBorder, 8, true); });
        if (lower.Contains("ground")) return Slice((c, r) => { Painter.Panel(c, r, SKColor.Parse("#4E7A4A"), SKColor.Parse("#6FA066"), 8, true); });
        if (lower == "card_bg")
            return Slice((c, r) => Painter.Panel(c, r, Palette.Panel, Palette.PanelBorder, 10, true));
        // Recessed areas: rows, input boxes, slots and scroll parts share one look, so they read
        // as one family on a panel.
        if (lower.StartsWith("inset", StringComparison.Ordinal) || lower.StartsWith("list", StringComparison.Ordinal) || lower.StartsWith("input", StringComparison.Ordinal)
            || lower.Contains("slot") || lower.Contains("scroll"))
            return Slice((c, r) => Painter.Panel(c, r, Palette.Inset, Palette.PanelBorder));
        if (lower.Contains("toast") || lower.Contains("indicator"))
            return Slice((c, r) => Painter.Panel(c, r, new SKColor(0x1B, 0x24, 0x33, 0xE6), Palette.PanelBorder, 10));
        // A sprite a template slices must have a border, so an unknown one becomes a panel here
        // instead of reaching the icon below, which has none and would be stretched whole.
        if (sliced || lower.StartsWith("panel", StringComparison.Ordinal) || lower.StartsWith("popup", StringComparison.Ordinal) || lower.Contains("frame"))
            return Slice((c, r) => Painter.Panel(c, r, Palette.Panel, Palette.PanelBorder, 8, true));
        // The last resort for any name: a plain badge whose colour and glyph come from the name,
        // so no wanted sprite goes without a picture.
        return Icon(64, BadgeShape.Square, Palette.FromName(name), Palette.Muted, GlyphOf(name, name));
    }

    /// <summary>A world's thumbnail: an island of its colour on the sea, with a tower on top.</summary>
    private static void Island(SKCanvas c, SKRect r, int world)
    {
        // The world must be at least 1, or the index turns negative; SpecOf passes a number
        // already raised to 1. World 6 starts over with the first colour.
        var land = new[] { "#5CC98A", "#E8A33D", "#B57BFF", "#56CCF2", "#E5626A" }[(world - 1) % 5];
        using (var sea = Painter.Fill(SKColor.Parse("#2D5B7A"))) c.DrawRoundRect(r, 10, 10, sea);
        // Laid down before the land and a few pixels larger on each side, so a rim of sand is left
        // showing round it.
        using (var shore = Painter.Fill(SKColor.Parse("#E8D9A8"))) c.DrawOval(new SKRect(r.Left + 16, r.Top + 22, r.Right - 16, r.Bottom - 10), shore);
        using (var g = Painter.Fill(SKColor.Parse(land))) c.DrawOval(new SKRect(r.Left + 22, r.Top + 26, r.Right - 22, r.Bottom - 16), g);
        Glyphs.Draw(c, "tower", new SKRect(r.MidX - 18, r.Top + 8, r.MidX + 18, r.Top + 52), Palette.Text, Palette.Secondary);
        // Drawn last so the frame covers the ragged edge where sea and corner meet, and one pixel
        // in so its full width stays inside.
        using var b = Painter.Line(Palette.PanelBorder, 2);
        c.DrawRoundRect(SKRect.Inflate(r, -1, -1), 10, 10, b);
    }

    // ---- pictures ------------------------------------------------------------------------------

    private static byte[] Picture(Context ctx, string folder, string name)
    {
        // For tower parts the level is the number at the end of the folder, not of the picture's
        // name.
        if (folder.StartsWith("Tower", StringComparison.Ordinal)) return TowerPart(Tail(folder), name);
        var n = Tail(name);
        var lower = name.ToLowerInvariant();
        // "event" and "campaign" in the name go before the number. Otherwise 1, 2 and 3 take
        // attribute colours 5, 4 and 3, and any other number takes 2.
        var hue = lower.Contains("event") ? Palette.Ticket : lower.Contains("campaign") ? Palette.Positive
            : Palette.Attribute(n switch { 1 => 5, 2 => 4, 3 => 3, _ => 2 });
        return Render(640, 360, c =>
        {
            Painter.Sky(c, 640, 360, Glyphs.Darker(Palette.Mix(hue, Palette.Cash, 0.5f), 0.45f), Glyphs.Lighter(Palette.Mix(hue, Palette.Scene, 0.5f), 0.2f));
            // The name's hash adds 0 to 6 to the number, so that two pictures with the same number
            // can still differ in their clouds.
            Painter.Clouds(c, 640, 360, n + (int)(Fnv(name) % 7));
            Painter.Hills(c, 640, 360, Glyphs.Darker(hue, 0.25f), 190, n + 3, 3);
            // A dotted road across the map, where the stage nodes stand.
            using var road = Painter.Line(new SKColor(255, 255, 255, 90), 4);
            road.PathEffect = SKPathEffect.CreateDash([10, 10], 0);
            using var p = new SKPath();
            // The curve has fixed points, so the road runs the same way on each map, whatever its
            // colours.
            p.MoveTo(40, 300); p.CubicTo(200, 220, 300, 340, 440, 260); p.CubicTo(520, 220, 560, 240, 610, 200);
            c.DrawPath(p, road);
        });
    }

    /// <summary>A part of a tower level: stone courses that grow warmer and richer with the level.</summary>
    private static byte[] TowerPart(int level, string part)
    {
        // Level 1 gives 0 and level 8 gives 1, with level 4 at 3 / 7, about 0.43. The clamp covers
        // folders without a number and levels above 8; the f keeps the division from dropping to
        // whole numbers.
        var stone = Palette.Mix(Palette.Secondary, Palette.Primary, Math.Clamp((level - 1) / 7f, 0, 1));
        var roof = part.Contains("roof");
        var w = 192;
        // Pictures of one width, 192, so the parts line up when stacked; only the height depends
        // on the part.
        var h = roof ? 96 : part.Contains("base") ? 80 : 64;
        return Render(w, h, c =>
        {
            if (roof)
            {
                using var p = new SKPath();
                p.MoveTo(8, h - 8); p.LineTo(w / 2f, 6); p.LineTo(w - 8, h - 8); p.Close();
                using (var f = Painter.Fill(Palette.Mix(Palette.Negative, Palette.Primary, level / 8f))) c.DrawPath(p, f);
                using var b = Painter.Line(Glyphs.Darker(Palette.Negative, 0.4f), 2);
                c.DrawPath(p, b);
                // The eaves go over the foot of the roof and hide the outline there. The return
                // that follows keeps the stone courses off the roof.
                c.DrawRect(16, h - 10, w - 32, 8, Painter.Fill(Glyphs.Darker(stone, 0.2f)));
                return;
            }
            // The base is 16 pixels wider on each side than the floors above it, so the tower
            // appears to stand on a plinth.
            var body = new SKRect(part.Contains("base") ? 4 : 20, 0, part.Contains("base") ? w - 4 : w - 20, h);
            Painter.Panel(c, body, stone, Glyphs.Darker(stone, 0.3f), 4, true);
            using var line = Painter.Line(new SKColor(0, 0, 0, 50), 1.5f);
            for (var y = 16f; y < h; y += 16) c.DrawLine(body.Left + 2, y, body.Right - 2, y, line);
            // Upright joints are 32 apart, starting at 24 on even courses and 8 on odd ones. The
            // shift of 16 is half a stone, which gives a brick bond.
            for (var y = 0; y * 16 < h; y++)
                for (var x = body.Left + (y % 2 == 0 ? 24 : 8); x < body.Right; x += 32) c.DrawLine(x, y * 16, x, y * 16 + 16, line);
            using var window = Painter.Fill(new SKColor(0xF2, 0xC9, 0x4C, 200));
            // Floors get a lit window near the middle; the base gets a dark door that reaches down
            // to the ground.
            if (!part.Contains("base")) c.DrawRoundRect(new SKRect(w / 2f - 10, h / 2f - 14, w / 2f + 10, h / 2f + 10), 10, 10, window);
            else c.DrawRoundRect(new SKRect(w / 2f - 18, h - 46, w / 2f + 18, h), 18, 18, Painter.Fill(Palette.Scene));
        });
    }

    private static byte[] BattleBackdrop(string number)
    {
        // Text that is no number counts as 1. The five attribute colours repeat, so background 7
        // takes (7 - 1) % 5 + 1 = 2.
        var n = int.TryParse(number, CultureInfo.InvariantCulture, out var v) ? v : 1;
        var hue = Palette.Attribute((n - 1) % 5 + 1);
        return Render(640, 360, c =>
        {
            Painter.Sky(c, 640, 360, Glyphs.Darker(Palette.Mix(hue, Palette.Cash, 0.6f), 0.4f), Glyphs.Lighter(Palette.Mix(hue, Palette.Cash, 0.3f), 0.35f));
            // Even numbers get stars, so two backgrounds that share a colour, such as 2 and 7,
            // still look different.
            if (n % 2 == 0) Painter.StarField(c, 640, 180, 40, n);
            Painter.Clouds(c, 640, 360, n, 50);
            Painter.Hills(c, 640, 360, Palette.Mix(hue, Palette.Positive, 0.5f), 210, n, 3);
        });
    }

    private static byte[] Foreground() => Render(512, 64, c =>
    {
        // The ground begins at y 8, leaving the strip above it clear for the tips of the grass.
        using (var g = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 64), [SKColor.Parse("#5C8A4E"), SKColor.Parse("#4A3A2A")], SKShaderTileMode.Clamp) })
            c.DrawRect(0, 8, 512, 56, g);
        using var grass = Painter.Fill(SKColor.Parse("#6FA066"));
        for (var x = 0; x < 512; x += 16)
        {
            using var p = new SKPath();
            // The tips cycle through heights 2, 4 and 6: x is 0, 16 and 32 there, and x % 3 is 0,
            // 1 and 2. Each tuft is 12 wide in a step of 16, so the last ends at 508, inside the
            // picture.
            p.MoveTo(x, 12); p.LineTo(x + 6, 2 + x % 3 * 2); p.LineTo(x + 12, 12); p.Close();
            c.DrawPath(p, grass);
        }
        // Drawn after the tufts and from y 8 to 14, so it hides their feet at 12 and joins them
        // into one edge.
        c.DrawRect(0, 8, 512, 6, grass);
    });

    /// <summary>
    /// Both texts end their lines with an explicit \n, so the bytes do not depend on the system.
    /// The sky is shown at twice its drawn size, and its depth of -10 puts it behind the ground at
    /// 1.
    /// </summary>
    private static string BattleTemplate(string name, string texture, bool foreground) =>
        foreground
            ? $"# generated by tools/ArtGen: the battle field's ground, drawn in front of the sky\nobject {name}\n  UITexture texture={texture} width=2048 height=160 depth=1\n"
            : $"# generated by tools/ArtGen from the stages' battle backgrounds\nobject {name}\n  UITexture texture={texture} width=1280 height=720 depth=-10\n";

    /// <summary>An event banner the local server hands out: a festive sky with the name's own hue.</summary>
    private static byte[] BannerPicture(string name) => Render(780, 500, c =>
    {
        // Folds the whole name, extension included, into 0 to 359. Taking the remainder at each
        // step keeps the sum small: "ab" goes from 97 to 97 × 31 + 98 = 3105, and that leaves 225.
        var hue = (float)(name.Aggregate(0, (h, ch) => (h * 31 + ch) % 360));
        Painter.Sky(c, 780, 500, SKColor.FromHsl(hue, 45, 18), SKColor.FromHsl((hue + 40) % 360, 40, 34));
        Painter.StarField(c, 780, 300, 60, 7);
        Painter.Hills(c, 780, 500, SKColor.Parse("#2A3547"), 360, 4, 5);
        // Fades to the same colour with no opacity, not to black, so the rim leaves no dark ring.
        // Clamp repeats that clear edge beyond the radius, which lets the whole picture be covered
        // with one rectangle.
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(390, 250), 260, [new SKColor(0xE8, 0xA3, 0x3D, 90), new SKColor(0xE8, 0xA3, 0x3D, 0)], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, 780, 500, glow);
    });

    /// <summary>A gacha offer's banner in the hall: the event sky in the row's shape with a shining crystal in the middle.</summary>
    private static byte[] GachaBannerPicture(string name) => Render(560, 520, c =>
    {
        // The same sum as in BannerPicture. The gacha_ prefix is part of the name and so counts
        // towards the hue.
        var hue = (float)(name.Aggregate(0, (h, ch) => (h * 31 + ch) % 360));
        Painter.Sky(c, 560, 520, SKColor.FromHsl(hue, 45, 18), SKColor.FromHsl((hue + 40) % 360, 40, 34));
        Painter.StarField(c, 560, 320, 50, 11);
        Painter.Hills(c, 560, 520, SKColor.Parse("#2A3547"), 400, 4, 6);
        // Painted before the crystal, so the light lies behind it and does not wash over it.
        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(280, 250), 220, [new SKColor(0xE8, 0xA3, 0x3D, 120), new SKColor(0xE8, 0xA3, 0x3D, 0)], SKShaderTileMode.Clamp),
        })
            c.DrawRect(0, 0, 560, 520, glow);
        using var crystal = new SKPath();
        // A kite 160 wide whose widest line, at y 240, lies above its middle. The facet lines at
        // the end reuse these corners, so they must change along with them.
        crystal.MoveTo(280, 130);
        crystal.LineTo(360, 240);
        crystal.LineTo(280, 380);
        crystal.LineTo(200, 240);
        crystal.Close();
        // The hue lies half a circle away from the sky's, so the crystal stands out whatever
        // colour the name gives.
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(200, 130), new SKPoint(360, 380),
                [SKColor.FromHsl((hue + 180) % 360, 70, 80), SKColor.FromHsl((hue + 200) % 360, 60, 45)], SKShaderTileMode.Clamp),
        })
            c.DrawPath(crystal, fill);
        using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = new SKColor(0xF2, 0xF4, 0xF8, 200) };
        c.DrawPath(crystal, edge);
        // These two lines join opposite corners and split the kite into four facets.
        c.DrawLine(200, 240, 360, 240, edge);
        c.DrawLine(280, 130, 280, 380, edge);
    });

    /// <summary>
    /// Takes nothing from the tables, so this picture changes only when the code does. Each layer
    /// covers the one before it: sky, stars, moon, hills, and last the glow, which therefore warms
    /// the hills as well.
    /// </summary>
    private static byte[] TitleBackdrop() => Render(640, 360, c =>
    {
        Painter.Sky(c, 640, 360, SKColor.Parse("#141B28"), SKColor.Parse("#3A3550"));
        Painter.StarField(c, 640, 220, 90, 3);
        using (var moon = Painter.Fill(new SKColor(0xF2, 0xF4, 0xF8, 200))) c.DrawCircle(520, 70, 22, moon);
        Painter.Hills(c, 640, 360, SKColor.Parse("#2A3547"), 230, 5, 3);
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(320, 240), 200, [new SKColor(0xE8, 0xA3, 0x3D, 70), new SKColor(0xE8, 0xA3, 0x3D, 0)], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, 640, 360, glow);
    });
}
