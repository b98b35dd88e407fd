using System.Text.RegularExpressions;
using System.Xml;
using Game.Client.Shell.Sounds;

namespace ArtGen;

/// <summary>A sprite a table row names through a (folder, atlas, image) column group.</summary>
public sealed record SpriteColumns(string File, string Folder, string Atlas, string Image);

/// <summary>A whole picture a table row names through a (folder, texture) column pair.</summary>
public sealed record TextureColumns(string File, string Folder, string Texture);

/// <summary>A sound a table row names through a (folder, name) column pair.</summary>
public sealed record SoundColumns(string File, string Folder, string Name);

/// <summary>One thing the content names, and where: "Item.xml row 3 (id=\"12\") column image".</summary>
public sealed record Named(string Where, string Folder, string Name, string? Extra = null);

/// <summary>
/// Every sprite, picture and sound the sample content names: the column groups the table
/// loaders read, the sprites of the layout templates, the few sprites screens name in code, the
/// fixed sounds and the effects figures play. The generator makes art for each; the content
/// checker fails on each that has none.
/// </summary>
public static class References
{
    /// <summary>The sprite column groups of the design tables, as their loaders read them.</summary>
    public static readonly IReadOnlyList<SpriteColumns> Sprites =
    [
        new("AltarFunction.xml", "folder", "atlas", "image"),
        new("Buff.xml", "folder", "atlas", "image"),
        new("Character.xml", "folder", "atlas", "image"),
        new("Character.xml", "miniFolder", "miniAtlas", "miniImage"),
        new("CharacterAttackType.xml", "folder", "atlas", "image"),
        new("CharacterAttribute.xml", "folder", "atlas", "image"),
        new("CharacterFame.xml", "fameTextFolder", "fameTextAtlas", "fameTextImage"),
        new("CharacterFame.xml", "fameBgFolder", "fameBgAtlas", "fameBgImage"),
        new("CharacterFeature.xml", "folder", "atlas", "image"),
        new("CharacterGrade.xml", "folder", "atlas", "image"),
        new("CharacterGroundType.xml", "folder", "atlas", "image"),
        new("CharacterMagic.xml", "folder", "atlas", "image"),
        new("CharacterNation.xml", "folder", "atlas", "image"),
        new("CharacterType.xml", "folder", "atlas", "image"),
        new("Collection.xml", "rewardContentsFunctionFolder", "rewardContentsFunctionAtlas", "rewardContentsFunctionImage"),
        new("ContentsFunction.xml", "folder", "atlas", "image"),
        new("Item.xml", "folder", "atlas", "image"),
        new("Item.xml", "roundFolder", "roundAtlas", "roundImage"),
        new("Item.xml", "backGroundFolder", "backGroundAtlas", "backGroundImage"),
        new("Item.xml", "ticketFolder", "ticketAtlas", "ticketImage"),
        new("Item.xml", "markFolder", "markAtlas", "markImage"),
        new("Mission.xml", "folder", "atlas", "image"),
        new("Relic.xml", "folder", "atlas", "image"),
        new("Shop.xml", "folder", "atlas", "image"),
        new("ShopPopupButton.xml", "folder", "atlas", "image"),
        new("Skin.xml", "folder", "atlas", "image"),
        new("Skin.xml", "miniFolder", "miniAtlas", "miniImage"),
        new("SpecialMission.xml", "folder", "atlas", "image"),
        new("Stage.xml", "folder", "atlas", "image"),
        new("Stone.xml", "folder", "atlas", "image"),
        new("Stone.xml", "upgradeButtonFolder", "upgradeButtonAtlas", "upgradeButtonImage"),
        new("TowerModule.xml", "folder", "atlas", "image"),
        new("TowerSkill.xml", "folder", "atlas", "image"),
        new("Upgrade.xml", "folder", "atlas", "image"),
        new("Upgrade.xml", "miniFolder", "miniAtlas", "miniImage"),
        new("World.xml", "folder", "atlas", "image"),
        new("WorldmapButton.xml", "folder", "atlas", "image"),
    ];

    /// <summary>The picture column pairs of the design tables.</summary>
    public static readonly IReadOnlyList<TextureColumns> Textures =
    [
        new("Tower.xml", "folder", "base"),
        new("Tower.xml", "folder", "floor_01"),
        new("Tower.xml", "folder", "floor_02"),
        new("Tower.xml", "folder", "floor_03"),
        new("Tower.xml", "folder", "roof"),
        new("World.xml", "backGroundFolder", "backGroundImage"),
        new("WorldmapButton.xml", "worldmapFolder", "worldmapImage"),
    ];

    /// <summary>The sound column pairs of the design tables (battle effects).</summary>
    public static readonly IReadOnlyList<SoundColumns> Sounds =
    [
        new("SkillEffect.xml", "soundFolder", "soundName"),
    ];

    /// <summary>Sprites screens name in code, with the atlas they set: (where, atlas folder, atlas, sprite).</summary>
    public static readonly IReadOnlyList<(string Where, string Folder, string Atlas, string Sprite)> CodeSprites =
    [
        ("game/client/shell/scenes/Scenes.cs", "Common", "Prefab_Common", "panel_frame"),
        ("tools/Samples/FigureSampleScene.cs", "Common", "Prefab_Common", "card_bg"),
        ("tools/Samples/FigureSampleScene.cs", "Common", "Prefab_Common", "btn_banner"),
        ("game/client/battle/Battle.cs", "FunctionCard", "Prefab_FunctionCard", "battlespeed_x2"),
        ("game/client/battle/Battle.cs", "FunctionCard", "Prefab_FunctionCard", "auto"),
        ("game/client/screens/events/EventTab.cs", "Popup/Atlas", "Prefab_PopupUI_Common2", "event_banner"),
        ("game/client/screens/events/EventTab.cs", "Popup/Atlas", "Prefab_PopupUI_Common2", "event_connectday"),
        ("game/client/screens/events/EventTab.cs", "Popup/Atlas", "Prefab_PopupUI_Common2", "event_levelup"),
        ("game/client/screens/events/EventTab.cs", "Popup/Atlas", "Prefab_PopupUI_Common2", "event_connet"),
        ("game/client/screens/events/EventTab.cs", "Popup/Atlas", "Prefab_PopupUI_Common2", "event_connecttime"),
        ("game/client/screens/events/EventTab.cs", "Popup/Atlas", "Prefab_PopupUI_Common2", "event_randombox"),
        ("game/client/screens/events/EventTab.cs", "Popup/Atlas", "Prefab_PopupUI_Common2", "event_mission"),
        ("game/client/screens/events/EventSpecialMission.cs", "Common", "Prefab_Common", "button_yellow"),
        ("game/client/screens/events/EventSpecialMission.cs", "Common", "Prefab_Common", "button_cancel"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "1"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "2"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "3"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "4"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "5"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "11"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "21"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "22"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "31"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "41"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "101"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "103"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "104"),
        ("game/client/popups/events/PopupHotTime.cs", "EventIcons", "Prefab_EventIcons", "105"),
    ];

    /// <summary>Where the battle's backgrounds and foreground live, and the name a stage's background number completes.</summary>
    public const string BattleFolder = "Battle/Background";
    public const string BattleBackground = "Prefab_Background_";
    public const string BattleForeground = "Prefab_Foreground";

    /// <summary>The folder of the event pictures the local server serves by name.</summary>
    public const string EventBannerFolder = "EventBanner";

    /// <summary>The pictures the server's events and gacha offers name by a bare file name ("_imgUrl", "_buttonUrl", "_bannerUrl" without a scheme).</summary>
    public static IEnumerable<string> ServerImages(string repository)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        static bool Local(System.Text.Json.JsonElement v) =>
            v.ValueKind == System.Text.Json.JsonValueKind.String && v.GetString() is { Length: > 0 } s && !s.Contains("://", StringComparison.Ordinal);
        void Walk(System.Text.Json.JsonElement e)
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
                foreach (var p in e.EnumerateObject())
                {
                    // An event's picture, and a gacha offer's banners (its row in the hall and its page).
                    if (p.Name == "_imgUrl" && Local(p.Value)) names.Add(p.Value.GetString()!);
                    else if (p.Name is "_buttonUrl" or "_bannerUrl" && p.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                    {
                        foreach (var v in p.Value.EnumerateArray())
                            if (Local(v)) names.Add(v.GetString()!);
                    }
                    else Walk(p.Value);
                }
            else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var i in e.EnumerateArray()) Walk(i);
        }
        foreach (var file in new[] { "Events.json", "Gacha.json" })
        {
            var path = Path.Combine(repository, "content", "Server", file);
            if (!File.Exists(path)) continue;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            Walk(doc.RootElement);
        }
        return names;
    }

    /// <summary>The title's backdrop picture.</summary>
    public const string TitleFolder = "Title";
    public const string TitleBackground = "title_bg";

    public static IEnumerable<XmlElement> Rows(string tables, string file)
    {
        var path = Path.Combine(tables, file);
        if (!File.Exists(path)) return [];
        var doc = new XmlDocument();
        doc.Load(path);
        return doc.DocumentElement!.ChildNodes.OfType<XmlElement>();
    }

    public static string Where(string file, int index, XmlElement row, string column)
    {
        var key = row.Attributes.Count > 0 ? $" ({row.Attributes[0].Name}=\"{row.Attributes[0].Value}\")" : "";
        return $"{file} row {index + 1}{key} column {column}";
    }

    /// <summary>Every table sprite: Folder is "folder/atlas", Name the sprite; rows with an empty image name none.</summary>
    public static List<Named> TableSprites(string tables)
    {
        var list = new List<Named>();
        foreach (var g in Sprites)
        {
            var i = 0;
            foreach (var row in Rows(tables, g.File))
            {
                var image = row.GetAttribute(g.Image).Trim();
                if (image.Length > 0)
                    list.Add(new Named(Where(g.File, i, row, g.Image), Join(row.GetAttribute(g.Folder), row.GetAttribute(g.Atlas)), image));
                i++;
            }
        }
        return list;
    }

    /// <summary>Every table picture: Folder is its folder, Name the picture.</summary>
    public static List<Named> TableTextures(string tables)
    {
        var list = new List<Named>();
        foreach (var g in Textures)
        {
            var i = 0;
            foreach (var row in Rows(tables, g.File))
            {
                var name = row.GetAttribute(g.Texture).Trim();
                if (name.Length > 0) list.Add(new Named(Where(g.File, i, row, g.Texture), row.GetAttribute(g.Folder).Trim().Trim('/'), name));
                i++;
            }
        }
        return list;
    }

    /// <summary>The battle background templates the stages name (by their background number) and the one foreground.</summary>
    public static List<Named> BattleBackgrounds(string tables)
    {
        var list = new List<Named>();
        var i = 0;
        foreach (var row in Rows(tables, "Stage.xml"))
        {
            var n = row.GetAttribute("battleBG").Trim();
            if (n.Length > 0) list.Add(new Named(Where("Stage.xml", i, row, "battleBG"), BattleFolder, BattleBackground + n));
            i++;
        }
        list.Add(new Named("the battle scene", BattleFolder, BattleForeground));
        return list;
    }

    private static readonly Regex Setting = new("(\\w+)=(\"(?:[^\"\\\\]|\\\\.)*\"|\\S+)", RegexOptions.CultureInvariant);

    /// <summary>
    /// Every sprite of the layout templates under the resource folder: Folder is the atlas
    /// ("" when the line names none), Name the sprite, Extra "Sliced" for sliced sprites.
    /// </summary>
    public static List<Named> TemplateSprites(string resources)
    {
        var list = new List<Named>();
        foreach (var file in Directory.GetFiles(resources, "*.layout", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(resources, file).Replace('\\', '/');
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var line = lines[i].Trim();
                if (!line.StartsWith("UISprite", StringComparison.Ordinal)) continue;
                string atlas = "", sprite = "", type = "";
                foreach (Match m in Setting.Matches(line))
                {
                    var value = m.Groups[2].Value.Trim('"');
                    switch (m.Groups[1].Value.ToLowerInvariant())
                    {
                        case "atlas": atlas = value; break;
                        case "spritename": sprite = value; break;
                        case "type": type = value; break;
                    }
                }
                if (sprite.Length > 0) list.Add(new Named($"{rel}:{i + 1}", atlas, sprite, type));
            }
        }
        return list;
    }

    /// <summary>The sprites screens name in code.</summary>
    public static List<Named> CodeNamedSprites() =>
        CodeSprites.Select(c => new Named(c.Where, c.Folder + "/" + c.Atlas, c.Sprite)).ToList();

    /// <summary>
    /// Every sound the game plays: the fixed sounds (their first place, "Sound/" + folder), the
    /// button click, the effects the tables name and the effects the figures' events play.
    /// Folder has no trailing slash.
    /// </summary>
    public static List<Named> SoundNames(string tables, IEnumerable<string> figureEvents)
    {
        var list = new List<Named>();
        for (var i = 0; i < (int)Sound.Max; i++)
        {
            var s = (Sound)i;
            if (SoundManager.IsMarker(s)) continue;
            var (folder, clip) = SoundManager.ClipOf(s);
            list.Add(new Named($"sound {s}", ("Sound/" + folder).TrimEnd('/'), clip, folder.StartsWith("BGM", StringComparison.Ordinal) ? "music" : null));
        }
        list.Add(new Named("the button click", SoundManager.ClickFolder.TrimEnd('/'), SoundManager.ClickName));
        foreach (var g in Sounds)
        {
            var i = 0;
            foreach (var row in Rows(tables, g.File))
            {
                var name = row.GetAttribute(g.Name).Trim();
                if (name.Length > 0) list.Add(new Named(Where(g.File, i, row, g.Name), row.GetAttribute(g.Folder).Trim().Trim('/'), name));
                i++;
            }
        }
        foreach (var e in figureEvents.Distinct().Order(StringComparer.Ordinal))
        {
            // A figure's event text is a fixed effect ("SE___" + text) when one has that name, else a named effect of "Sound/SE/".
            if (Enum.TryParse<Sound>("SE___" + e, out var fixedSound) && fixedSound.ToString() == "SE___" + e) continue;
            list.Add(new Named($"figure event Sound_Key {e}", "Sound/SE", e));
        }
        return list;
    }

    private static string Join(string folder, string atlas) => folder.Trim().Trim('/') + "/" + atlas.Trim();
}
