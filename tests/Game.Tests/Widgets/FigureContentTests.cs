/*
 * Checks the repository's real content instead of data made up for a test. One test runs the
 * generator on the XML tables and compares its output with the committed .skel files; the other
 * loads the tables and resolves figures, tombs, skins and animations through ResManager. The
 * second gathers its findings in a list and asserts once at the end, so one run names every fault
 * it found.
 */
using Engine.Skeleton;
using FigureGen;
using Game.Tests.Tables;

namespace Game.Tests.Widgets;

/// <summary>
/// The content checker for figures: every figure and tomb the hero and skin tables name resolves,
/// every skill's animation is in its owners' figures, and the committed figures are exactly what
/// the generator makes of the tables.
/// </summary>
public class FigureContentTests
{
    /// <summary>
    /// Walks up from the test binaries to the nearest folder holding Game.sln. Parent is null at
    /// the root, which ends the loop and leads to the exception.
    /// </summary>
    private static string Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository above the test folder");
    }

    [Fact]
    public void The_committed_figures_equal_the_generators_output()
    {
        var repo = Repository();
        var generated = FigureGenerator.Generate(Path.Combine(repo, "content", "Bundles", "XmlConvert"));
        var resources = Path.Combine(repo, "content", "Resources");
        // The paths are rebuilt in the form of the generator's keys, folder, slash and file name,
        // and sorted ordinally because the comparison below depends on order. Comparing names
        // first reports a missing or extra file as such, before any file is read.
        var committed = Directory.GetFiles(Path.Combine(resources, FigureGenerator.Folder), "*.skel")
            .Select(f => FigureGenerator.Folder + "/" + Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(generated.Keys.ToList(), committed);
        // The text must match character for character, line endings included.
        foreach (var (path, text) in generated)
            Assert.True(text == File.ReadAllText(Path.Combine(resources, path)), $"{path} differs from the generator's output: run tools/FigureGen");
        // The same tables give the same text.
        Assert.Equal(generated, FigureGenerator.Generate(Path.Combine(repo, "content", "Bundles", "XmlConvert")));
    }

    [Fact]
    public void Every_figure_the_tables_name_loads_with_its_skins_and_every_skill_animation_of_its_owners()
    {
        using var w = new TableWorld();
        w.Registry.LoadCommonData();
        w.Registry.LoadData();
        var heroes = TableManager.Get<DesignCharacter>()!;
        var skins = TableManager.Get<DesignSkin>()!;
        var skills = TableManager.Get<DesignSkill>()!;
        var faults = new List<string>();

        // Notes a missing figure as a fault and returns null, so the caller can go on with the
        // other rows.
        SkeletonData? Load(string table, int id, string column, SkeletonAssetRef r)
        {
            var a = ResManager.GetSkeletonDataAsset(r._folder, r._data);
            if (a == null) faults.Add($"{table} row {id} {column}: no figure '{r._folder}/{r._data}'");
            return a?.Data;
        }

        foreach (var hero in heroes.DataList)
        {
            // The hero's own figure and those of its skins go in one list, since a skin has to
            // offer the same animations as the figure it replaces.
            var figures = new List<(string Where, SkeletonData? Data)> { ($"hero {hero._id}", Load("Character.xml", hero._id, "spineData", hero._skeletonData)) };
            foreach (var skin in skins.DataList.Where(s => s._characterId == hero._id))
                figures.Add(($"skin {skin._id}", Load("Skin.xml", skin._id, "spineData", skin._skeletonData)));
            // A row without a tomb name uses the shared tomb in "Character/"; name and folder fall
            // back together.
            var tombName = string.IsNullOrEmpty(hero._toomData._data) ? "tomb_SkeletonData" : hero._toomData._data;
            var tomb = ResManager.GetSkeletonDataAsset(string.IsNullOrEmpty(hero._toomData._data) ? "Character/" : hero._toomData._folder, tombName)?.Data;
            if (tomb == null) faults.Add($"Character.xml row {hero._id} tombSpineData: no tomb '{tombName}'");
            else if (tomb.FindSkin("player") == null || tomb.FindSkin("enemy") == null || tomb.FindAnimation("idle") == null)
                faults.Add($"tomb '{tombName}' lacks the skins player and enemy or its idle");
            // An empty skin name in the row stands for "normal".
            var skinName = string.IsNullOrEmpty(hero._skin) ? "normal" : hero._skin;
            foreach (var (where, data) in figures)
            {
                // Load has already reported this figure, so it is not reported again for each skin
                // and animation.
                if (data == null) continue;
                if (data.FindSkin(skinName) == null) faults.Add($"{where}: figure '{data.Name}' has no skin '{skinName}'");
                foreach (var anim in new[] { "idle", "run", "victory" })
                    if (data.FindAnimation(anim) == null) faults.Add($"{where}: figure '{data.Name}' has no animation '{anim}'");
                foreach (var id in hero._skill)
                {
                    // A skill without a row or without an animation name asks nothing of the
                    // figure.
                    var name = skills.GetData(id)?._actionAnimation;
                    if (!string.IsNullOrEmpty(name) && data.FindAnimation(name) == null)
                        faults.Add($"{where}: skill {id} plays '{name}', which figure '{data.Name}' lacks");
                }
            }
        }
        // These three are looked up by fixed names, so they are checked even if no hero row leads
        // to them.
        foreach (var (folder, name) in new[] { ("Character/", "tomb_SkeletonData"), ("Character/", "tower_SkeletonData"), ("Character/", "npc_SkeletonData") })
            if (ResManager.GetSkeletonDataAsset(folder, name) == null) faults.Add($"no figure '{folder}{name}'");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
