using ArtGen;

// Writes the sample game's art and sounds into content/Resources: ArtGen [REPOSITORY] (default:
// the current folder). Run it after a row or template that names a sprite, picture or sound changes.
var repo = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var resources = Path.Combine(repo, "content", "Resources");
if (!Directory.Exists(Path.Combine(repo, "content", "Bundles", "XmlConvert")))
{
    Console.Error.WriteLine($"no design tables below {repo}: run from the repository or name it");
    return 2;
}
var files = ArtGenerator.Generate(repo);
// Files the last run made that this one does not go, so the folders always equal the generator's output.
var manifest = Path.Combine(resources, ArtGenerator.Manifest);
if (File.Exists(manifest))
    foreach (var line in File.ReadAllLines(manifest))
        if (line.Length > 0 && !line.StartsWith('#') && !files.ContainsKey(line) && !line.Contains(".."))
            File.Delete(Path.Combine(resources, line));
long bytes = 0;
foreach (var (path, data) in files)
{
    var full = Path.Combine(resources, path);
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    File.WriteAllBytes(full, data);
    bytes += data.Length;
}
Console.WriteLine($"{files.Count} files ({bytes / 1024} KB) written below {resources}");
return 0;
