/*
 * Tests the content on disk by reading it straight from the repository, whose root each test finds
 * through Repository. MissingArt does the main work: it takes the names that References collects
 * from tables, templates and code, looks each up under content/Resources and returns the faults as
 * text. One test runs it on the real content and expects none, another on a temporary copy broken
 * on purpose. Two more tests keep the lists in References in step with the row types and the
 * source code, since MissingArt sees only what References lists. The last two compare pixels and
 * bytes.
 */
using System.Reflection;
using System.Xml;
using ArtGen;
using Engine.UI;
using SkiaSharp;

namespace Game.Tests.Tables;

/// <summary>
/// The content checker for art and sound: every sprite, atlas, picture, battle background,
/// portrait and sound the tables, templates and screens name exists, and the committed files are
/// what the generator makes of the content.
/// </summary>
public class ArtContentTests
{
    /// <summary>
    /// The tests run from a build output folder somewhere below the root, so this climbs parent by
    /// parent until it meets Game.sln.
    /// </summary>
    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        // Reached when the climb passes the drive's root, for instance when the test output was
        // copied outside the repository.
        throw new DirectoryNotFoundException("the repository above the test folder");
    }

    /// <summary>Every name of the content that no file serves, one line each with where it is named.</summary>
    public static List<string> MissingArt(string repository)
    {
        // The root is a parameter, not a call to Repository, so the same checks can run on a
        // damaged copy. Only a content folder is needed below it.
        var resources = Path.Combine(repository, "content", "Resources");
        var tables = Path.Combine(repository, "content", "Bundles", "XmlConvert");
        var faults = new List<string>();
        // Caches atlases by key, null included. A broken or absent atlas is thus parsed once and
        // its own fault is added once, however many sprites name it.
        var atlases = new Dictionary<string, UIAtlas?>(StringComparer.Ordinal);

        // Returns null when the .atlas file is absent, does not parse or points to a missing
        // texture. The last two add their own fault here; plain absence is left for Sprite to
        // report.
        UIAtlas? Atlas(string key)
        {
            if (atlases.TryGetValue(key, out var a)) return a;
            var path = Path.Combine(resources, key.Replace('/', Path.DirectorySeparatorChar) + ".atlas");
            a = null;
            if (File.Exists(path))
            {
                try
                {
                    a = UIAtlas.Parse(key, File.ReadAllLines(path), path);
                    // Setting the atlas to null after the fault makes the sprites in it count as
                    // unserved too, so a missing texture gives this line plus one line for each
                    // use.
                    if (!File.Exists(a.TexturePath)) { faults.Add($"{key}.atlas: its texture {Path.GetFileName(a.TexturePath)} does not exist"); a = null; }
                }
                catch (FormatException e) { faults.Add(e.Message); }
            }
            return atlases[key] = a;
        }

        // Adds at most one fault per use, testing in order: no atlas named, atlas not usable,
        // sprite not in the atlas. A later test would mean nothing if an earlier one failed.
        void Sprite(string where, string atlas, string sprite)
        {
            // A name that is empty, only slashes or starts with a slash has no atlas part. It
            // stops here so that Atlas is not asked for a file without a proper name.
            if (atlas.Trim('/').Length == 0 || atlas.StartsWith('/')) { faults.Add($"{where}: sprite '{sprite}' names no atlas"); return; }
            var a = Atlas(atlas);
            if (a == null) faults.Add($"{where}: atlas '{atlas}' (of sprite '{sprite}') does not exist");
            else if (a.GetSprite(sprite) == null) faults.Add($"{where}: sprite '{sprite}' is not in atlas '{atlas}'");
        }

        // Folders come with or without outer slashes, so these are trimmed before the path is
        // built. An empty folder means the Resources folder itself.
        bool Exists(string folder, string name, string extension) =>
            File.Exists(Path.Combine(resources, folder.Trim('/').Replace('/', Path.DirectorySeparatorChar), name + extension));

        foreach (var s in References.TableSprites(tables)) Sprite(s.Where, s.Folder, s.Name);
        foreach (var s in References.TemplateSprites(resources)) Sprite(s.Where, s.Folder, s.Name);
        foreach (var s in References.CodeNamedSprites()) Sprite(s.Where, s.Folder, s.Name);
        foreach (var t in References.TableTextures(tables))
            if (!Exists(t.Folder, t.Name, ".png")) faults.Add($"{t.Where}: picture '{t.Folder}/{t.Name}' does not exist");
        foreach (var b in References.BattleBackgrounds(tables))
            if (!Exists(b.Folder, b.Name, ".layout")) faults.Add($"{b.Where}: battle background '{b.Folder}/{b.Name}' does not exist");
        // The effect and projectile templates of the skill effect rows, and the battle's templates the code names.
        var effectRows = References.Rows(tables, "SkillEffect.xml").ToList();
        // Counts by index because the message gives the row's position from 1, the same numbering
        // that Edit uses.
        for (var i = 0; i < effectRows.Count; i++)
        {
            var prefab = effectRows[i].GetAttribute("prefab");
            var folder = effectRows[i].GetAttribute("folder");
            // An empty prefab column means the row asks for no template, which is allowed.
            if (prefab.Length > 0 && !Exists(folder, prefab, ".layout"))
                faults.Add($"SkillEffect.xml row {i + 1} (id=\"{effectRows[i].GetAttribute("id")}\") column prefab: template '{folder.Trim('/')}/{prefab}' does not exist");
        }
        foreach (var (folder, name) in CodeNamedTemplates)
            if (!Exists(folder, name, ".layout")) faults.Add($"code: template '{folder}{name}' does not exist");
        // Pictures the templates show (the title's backdrop, the battle backgrounds).
        foreach (var file in Directory.GetFiles(resources, "*.layout", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                // The leading space keeps the search from hitting a longer attribute name that
                // merely ends in texture. It is part of the 9 characters skipped below.
                var at = lines[i].IndexOf(" texture=", StringComparison.Ordinal);
                // Only UITexture lines that carry the attribute are checked; a UITexture without
                // one names no picture here.
                if (!lines[i].TrimStart().StartsWith("UITexture", StringComparison.Ordinal) || at < 0) continue;
                // The value runs to the next space, with quotes removed. For "UITexture
                // texture=Stage/bg_world_2 depth=1" this gives Stage/bg_world_2, which the next
                // lines split into folder Stage and name bg_world_2.
                var name = lines[i][(at + 9)..].Split(' ')[0].Trim('"');
                var slash = name.LastIndexOf('/');
                if (!Exists(slash < 0 ? "" : name[..slash], name[(slash + 1)..], ".png"))
                    faults.Add($"{Path.GetRelativePath(resources, file).Replace('\\', '/')}:{i + 1}: picture '{name}' does not exist");
            }
        }
        // Sound names also sit in the animation events of the figures. The figures are generated
        // in memory from the same tables, so an edited table is judged by its own events and not
        // by skeleton files on disk.
        var events = FigureGen.FigureGenerator.Generate(tables)
            .SelectMany(f => Engine.Skeleton.SkeletonReader.Parse(f.Value, f.Key, Path.GetFileNameWithoutExtension(f.Key)).Animations)
            .SelectMany(a => a.Events).Where(e => e.Name == "Sound_Key" && !string.IsNullOrEmpty(e.String)).Select(e => e.String!);
        foreach (var s in References.SoundNames(tables, events))
        {
            // The fixed sounds are looked up in "Common/" first.
            var folder = Exists(s.Folder, s.Name, ".wav") ? s.Folder
                : s.Where.StartsWith("sound ", StringComparison.Ordinal) && Exists("Common", s.Name, ".wav") ? "Common" : null;
            // The folder is null when the file is neither in the entry's own folder nor, for
            // entries whose Where starts with "sound ", in Common. Skipping on avoids reading a
            // file that is not there.
            if (folder == null) { faults.Add($"{s.Where}: sound '{s.Folder}/{s.Name}' does not exist"); continue; }
            // Existing is not enough: the file is parsed as well, and the clip thrown away, so
            // that a damaged WAV becomes a fault in the list instead of ending the run.
            try { Engine.Platform.AudioClip.FromWav(s.Name, File.ReadAllBytes(Path.Combine(resources, folder.Replace('/', Path.DirectorySeparatorChar), s.Name + ".wav"))); }
            catch (InvalidDataException e) { faults.Add($"{s.Where}: {e.Message}"); }
        }
        return faults;
    }

    /// <summary>The battle's templates that the code loads by name.</summary>
    private static readonly (string Folder, string Name)[] CodeNamedTemplates =
    [
        (Game.Client.Battle.Units.BattleObjectBase.PrefabFolder, Game.Client.Battle.BattleObjectTower.TemplateName),
        (Game.Client.Battle.Units.BattleObjectBase.PrefabFolder, Game.Client.Battle.BattleObjectTower.SkillTemplateName),
        (Game.Client.Battle.Units.BattleObjectBase.PrefabFolder, Game.Client.Battle.Units.BattleThrowManager.ArrowTemplateName),
        (Game.Client.Battle.Units.BattleObjectBase.PrefabFolder, Game.Client.Battle.BattleObjectTower.SkillAreaTemplateName),
        (Game.Client.Battle.BattleObjectTower.TowerImgFolder, Game.Client.Battle.BattleObjectTower.TowerImgName),
        (Game.Client.Battle.BattleTowerSkill.CardFolder, Game.Client.Battle.BattleTowerSkill.CardName),
    ];

    /// <summary>
    /// The faults are joined into the assert message, so one failing run shows the whole list and
    /// not just the first.
    /// </summary>
    [Fact]
    public void Every_sprite_picture_background_portrait_and_sound_the_content_names_exists()
    {
        var faults = MissingArt(Repository());
        Assert.True(faults.Count == 0, "missing art:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Makes ten separate breaks in a copy and expects exactly ten faults. This proves both that
    /// each kind is found and that untouched content adds none. The messages hold row ids and
    /// template line numbers, so moving those rows or lines in the content means updating the texts
    /// here.
    /// </summary>
    [Fact]
    public void A_missing_sprite_atlas_picture_background_or_sound_is_reported_where_it_is_named()
    {
        var repo = Repository();
        var dir = Directory.CreateTempSubdirectory("art-check");
        try
        {
            CopyTree(Path.Combine(repo, "content"), Path.Combine(dir.FullName, "content"));
            var tables = Path.Combine(dir.FullName, "content", "Bundles", "XmlConvert");
            var resources = Path.Combine(dir.FullName, "content", "Resources");
            Edit(Path.Combine(tables, "Item.xml"), 4, "image", "item_lost");
            // The break is in the atlas column, yet the expected message says column image,
            // because a sprite's place is reported by the column that names the sprite.
            Edit(Path.Combine(tables, "Relic.xml"), 2, "atlas", "Icon_Gone");
            Edit(Path.Combine(tables, "Stage.xml"), 1, "battleBG", "77");
            Edit(Path.Combine(tables, "SkillEffect.xml"), 1, "soundName", "hit_lost");
            Edit(Path.Combine(tables, "SkillEffect.xml"), 2, "prefab", "Eff_Lost");
            File.Delete(Path.Combine(resources, "Prefab", "Card", "Prefab_TowerSkillCard.layout"));
            File.Delete(Path.Combine(resources, "Stage", "bg_world_2.png"));
            File.Delete(Path.Combine(resources, "Sound", "BGM", "World_BGM.wav"));
            var title = Path.Combine(resources, "Common", "Prefab_TitleScene.layout");
            // Replace does nothing if the text is no longer in the template. The expected fault
            // would then be absent and the comparison would fail, so the search text must follow
            // the template.
            File.WriteAllText(title, File.ReadAllText(title).Replace("spriteName=hero_grade_2", "spriteName=hero_grade_9"));
            var figure = Path.Combine(resources, "Character", "Prefab_ObjectSkeleton.layout");
            File.WriteAllText(figure, File.ReadAllText(figure).Replace("UISprite atlas=Common/Prefab_Common spriteName=shadow", "UISprite spriteName=shadow"));

            var faults = MissingArt(dir.FullName);
            string[] expected =
            [
                "Item.xml row 4 (id=\"12\") column image: sprite 'item_lost' is not in atlas 'UI/Icon_Item'",
                "Relic.xml row 2 (id=\"2\") column image: atlas 'UI/Icon_Gone' (of sprite 'relic_2') does not exist",
                "Common/Prefab_TitleScene.layout:14: sprite 'hero_grade_9' is not in atlas 'Common/Prefab_Common'",
                "Character/Prefab_ObjectSkeleton.layout:6: sprite 'shadow' names no atlas",
                "World.xml row 2 (id=\"2\") column backGroundImage: picture 'Stage/bg_world_2' does not exist",
                "Stage.xml row 1 (id=\"101\") column battleBG: battle background 'Battle/Background/Prefab_Background_77' does not exist",
                "sound BGM___World_BGM: sound 'Sound/BGM/World_BGM' does not exist",
                "SkillEffect.xml row 1 (id=\"1\") column soundName: sound 'Sound/Battle/hit_lost' does not exist",
                "SkillEffect.xml row 2 (id=\"2\") column prefab: template 'Effect/Eff_Lost' does not exist",
                "code: template 'Prefab/Card/Prefab_TowerSkillCard' does not exist",
            ];
            // Both sides are sorted, so the order in which MissingArt runs its checks is free to
            // change. Duplicates still count: a fault reported twice fails.
            Assert.Equal(expected.Order(StringComparer.Ordinal), faults.Order(StringComparer.Ordinal));
        }
        finally
        {
            // Runs when the assert fails as well, so the copied content tree does not pile up in
            // the temp folder.
            dir.Delete(true);
        }
    }

    [Fact]
    public void Every_sprite_and_picture_column_the_table_loaders_read_is_listed_for_the_checker()
    {
        // A new SpriteData or TextureData field on a row must come with its columns in References,
        // or neither the generator nor the checker would see what the rows name there.
        var gaps = new List<string>();
        foreach (var table in TableSet.MainTables)
        {
            // Cuts the Design prefix from the type name to get the file, as in DesignItem to
            // Item.xml.
            var file = table.Name["Design".Length..] + ".xml";
            var rowTypes = new List<Type>();
            // GetNestedTypes does not return types nested in a base class, so the chain of base
            // types is walked to find row types declared there.
            for (var t = table; t != null && t != typeof(object); t = t.BaseType)
                rowTypes.AddRange(t.GetNestedTypes().Where(n => typeof(TableRow).IsAssignableFrom(n)));
            var fields = rowTypes.Distinct().SelectMany(r => r.GetFields(BindingFlags.Public | BindingFlags.Instance)).ToList();
            // Fields are matched by exact type and compared by number: a table whose rows have two
            // SpriteData fields needs two entries for its file in References.Sprites.
            var sprites = fields.Count(f => f.FieldType == typeof(SpriteData));
            var textures = fields.Count(f => f.FieldType == typeof(TextureData));
            var listedSprites = References.Sprites.Count(s => s.File == file);
            var listedTextures = References.Textures.Count(s => s.File == file);
            // A table without a sample file names nothing yet.
            if (!File.Exists(Path.Combine(Repository(), "content", "Bundles", "XmlConvert", file))) continue;
            if (sprites != listedSprites) gaps.Add($"{table.Name}: {sprites} sprite fields, {listedSprites} sprite column groups listed");
            if (textures != listedTextures) gaps.Add($"{table.Name}: {textures} picture fields, {listedTextures} picture column pairs listed");
        }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }

    [Fact]
    public void No_two_rows_of_a_table_show_sprites_that_look_alike()
    {
        // Two items, heroes, buffs or bonuses whose icons differ by a few pixels cannot be told apart at a glance.
        var repo = Repository();
        var resources = Path.Combine(repo, "content", "Resources");
        var tables = Path.Combine(repo, "content", "Bundles", "XmlConvert");
        var alike = new List<string>();
        // Holds one decoded bitmap per atlas for the whole test, because the pairwise comparison
        // asks for the same atlas many times. The finally block disposes them.
        var bitmaps = new Dictionary<string, (UIAtlas? Atlas, SKBitmap? Bitmap)>(StringComparer.Ordinal);
        try
        {
            foreach (var g in References.Sprites)
            {
                // Distinct drops rows that share the very same sprite of the same atlas. Such
                // sharing is allowed, and comparing a sprite with itself would give 0 and be
                // reported.
                var named = References.Rows(tables, g.File)
                    .Select(r => (Atlas: r.GetAttribute(g.Folder).Trim('/') + "/" + r.GetAttribute(g.Atlas), Sprite: r.GetAttribute(g.Image)))
                    .Where(n => n.Sprite.Length > 0).Distinct().ToList();
                // Starting j after i compares each pair once and leaves out a sprite against
                // itself.
                for (var i = 0; i < named.Count; i++)
                    for (var j = i + 1; j < named.Count; j++)
                    {
                        var share = Apart(named[i].Atlas, named[i].Sprite, named[j].Atlas, named[j].Sprite);
                        // Less than 0.5 % of the channel range on average: the same picture but for a speck.
                        if (share < 0.005) alike.Add($"{g.File} column {g.Image}: '{named[i].Sprite}' and '{named[j].Sprite}' look alike ({share:P1} apart)");
                    }
            }
        }
        finally
        {
            foreach (var b in bitmaps.Values) b.Bitmap?.Dispose();
        }
        Assert.True(alike.Count == 0, string.Join("\n", alike));

        // Gives the mean channel difference of two sprites, from 0 for identical to 1 for
        // opposite. It also returns 1 when they cannot be compared, which keeps such a pair out of
        // the report.
        double Apart(string atlasA, string spriteA, string atlasB, string spriteB)
        {
            var (ua, ba) = Load(atlasA);
            var (ub, bb) = Load(atlasB);
            var a = ua?.GetSprite(spriteA);
            var b = ub?.GetSprite(spriteB);
            // A missing sprite is the other check's finding; here it only cannot look like anything.
            if (a == null || b == null || ba == null || bb == null) return 1;
            // Pixels are compared position by position, so sprites of different size count as
            // fully apart.
            if (a.Width != b.Width || a.Height != b.Height) return 1;
            long diff = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    // A sprite is a rectangle inside its atlas picture, so its own X and Y are
                    // added to reach the right pixel.
                    var p = ba.GetPixel(a.X + x, a.Y + y);
                    var q = bb.GetPixel(b.X + x, b.Y + y);
                    diff += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) + Math.Abs(p.Alpha - q.Alpha);
                }
            // Divides by pixels, four channels and 255. In a 20 x 20 sprite, one pixel changed
            // fully in all channels gives 1020 / 408000 = 0.0025, which counts as alike; in a 10 x
            // 10 sprite it gives 0.01, which does not. The 4.0 keeps the division from being done
            // in integers.
            return diff / (a.Width * a.Height * 4.0 * 255);
        }

        (UIAtlas?, SKBitmap?) Load(string key)
        {
            if (bitmaps.TryGetValue(key, out var hit)) return hit;
            var file = Path.Combine(resources, key + ".atlas");
            // The miss is cached as a pair of nulls, which Apart turns into 1.
            if (!File.Exists(file)) return bitmaps[key] = (null, null);
            var atlas = UIAtlas.Parse(key, File.ReadAllLines(file), file);
            return bitmaps[key] = (atlas, SKBitmap.Decode(atlas.TexturePath));
        }
    }

    [Fact]
    public void Every_sprite_a_screen_names_in_code_is_listed_for_the_checker()
    {
        // A whole sprite name written into code is invisible to the tables and templates: it must be listed.
        var repo = Repository();
        var listed = References.CodeSprites.Select(c => c.Sprite).ToHashSet(StringComparer.Ordinal);
        var gaps = new List<string>();
        // Build output under obj is left out, so only source files are searched.
        foreach (var folder in new[] { "game", "tools/Samples" })
            foreach (var file in Directory.GetFiles(Path.Combine(repo, folder), "*.cs", SearchOption.AllDirectories)
                         .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                var lines = File.ReadAllLines(file);
                // The pattern sees only a complete literal assigned to SpriteName and closed by a
                // semicolon on one line. Names put together at run time do not match and are not
                // demanded in the list.
                for (var i = 0; i < lines.Length; i++)
                    foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(lines[i], "SpriteName = \"([^\"]+)\";"))
                        if (!listed.Contains(m.Groups[1].Value))
                            gaps.Add($"{Path.GetRelativePath(repo, file).Replace('\\', '/')}:{i + 1}: sprite '{m.Groups[1].Value}' is not in References.CodeSprites");
            }
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }

    [Fact]
    public void The_committed_art_and_sounds_equal_the_generators_output()
    {
        var repo = Repository();
        var resources = Path.Combine(repo, "content", "Resources");
        var generated = ArtGenerator.Generate(repo);
        // Blank lines and lines starting with # in the manifest are not entries.
        var listed = File.ReadAllLines(Path.Combine(resources, ArtGenerator.Manifest)).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        // Compares in order, so the manifest must list the paths in the generator's own sequence.
        // The manifest is not listed in itself, but the loop below still compares its bytes.
        Assert.Equal(generated.Keys.Where(k => k != ArtGenerator.Manifest), listed);
        var differ = new List<string>();
        foreach (var (path, bytes) in generated)
        {
            var file = Path.Combine(resources, path);
            if (!File.Exists(file)) { differ.Add($"{path}: not committed"); continue; }
            var committed = File.ReadAllBytes(file);
            // Equal bytes settle the matter cheaply; pictures are decoded only when the bytes
            // differ. Files other than .png have no tolerance.
            if (committed.AsSpan().SequenceEqual(bytes)) continue;
            // Another processor may round an edge's coverage differently: a picture counts as the same when no channel moved visibly.
            if (path.EndsWith(".png", StringComparison.Ordinal) && SamePixels(committed, bytes)) continue;
            differ.Add($"{path}: differs from the generator's output");
        }
        Assert.True(differ.Count == 0, string.Join("\n", differ) + "\nrun: dotnet run --project tools/ArtGen");
    }

    /// <summary>
    /// Judges by the largest single difference, not the average: a channel may be off by 16 of 255,
    /// while one off by 17 anywhere makes the pictures differ. Data that does not decode, or
    /// another size, also counts as different.
    /// </summary>
    private static bool SamePixels(byte[] a, byte[] b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        if (x == null || y == null || x.Width != y.Width || x.Height != y.Height) return false;
        // The Pixels property builds a new array on each read, so both are fetched once before the
        // loop.
        var px = x.Pixels;
        var py = y.Pixels;
        for (var i = 0; i < px.Length; i++)
            if (Math.Abs(px[i].Red - py[i].Red) > 16 || Math.Abs(px[i].Green - py[i].Green) > 16
                || Math.Abs(px[i].Blue - py[i].Blue) > 16 || Math.Abs(px[i].Alpha - py[i].Alpha) > 16) return false;
        return true;
    }

    /// <summary>
    /// Rows count from 1, as in the checker's messages. Only elements are counted, so XML comments
    /// between rows do not shift the number. A row beyond the end throws.
    /// </summary>
    private static void Edit(string file, int row, string column, string value)
    {
        var doc = new XmlDocument();
        doc.Load(file);
        ((XmlElement)doc.DocumentElement!.ChildNodes.OfType<XmlElement>().ElementAt(row - 1)).SetAttribute(column, value);
        doc.Save(file);
    }

    private static void CopyTree(string from, string to)
    {
        // File.Copy does not create folders, so the whole folder tree is made before the first
        // file is copied.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        // Covers a source without subfolders, where the loop above creates nothing; for an
        // existing folder the call has no effect.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }
}
