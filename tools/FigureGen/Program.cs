using FigureGen;

// Writes the placeholder figures of the design tables into content/Resources:
// FigureGen [REPOSITORY] (default: the current folder). Run it after a hero, enemy, skin or skill row changes.
var repo = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var tables = Path.Combine(repo, "content", "Bundles", "XmlConvert");
var resources = Path.Combine(repo, "content", "Resources");
if (!Directory.Exists(tables))
{
    Console.Error.WriteLine($"no design tables at {tables}: run from the repository or name it");
    return 2;
}
var files = FigureGenerator.Generate(tables);
var folder = Path.Combine(resources, FigureGenerator.Folder);
Directory.CreateDirectory(folder);
// Figures no row names any more go, so the folder always equals the generator's output.
foreach (var old in Directory.GetFiles(folder, "*.skel"))
    if (!files.ContainsKey(FigureGenerator.Folder + "/" + Path.GetFileName(old))) File.Delete(old);
foreach (var (path, text) in files) File.WriteAllText(Path.Combine(resources, path), text);
Console.WriteLine($"{files.Count} figures written to {folder}");
return 0;
