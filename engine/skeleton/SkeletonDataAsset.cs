using Engine.UI;

namespace Engine.Skeleton;

/// <summary>
/// A figure's data as one shown figure holds it: the shared <see cref="SkeletonData"/> and a
/// material of its own, so its draw order can move without moving other figures of the same data.
/// </summary>
public sealed class SkeletonDataAsset
{
    public SkeletonDataAsset(string folder, string name, SkeletonData data)
    {
        Folder = folder;
        Name = name;
        Data = data;
        Material = new Material(name + "_Material", "Skeleton");
    }

    public string Folder { get; }
    public string Name { get; }
    public SkeletonData Data { get; }
    public Material Material { get; }

    /// <summary>The same data with a fresh material.</summary>
    public SkeletonDataAsset Copy() => new(Folder, Name, Data);
}
