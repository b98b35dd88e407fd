namespace Engine.UI;

/// <summary>
/// How a mesh draws among the interface: a name, a shader name, a main texture and the render
/// queue that places it between the widgets' draw calls. Copies are independent, so changing one
/// object's queue moves that object only.
/// </summary>
public sealed class Material
{
    public Material(string name, string shader = "Default", int renderQueue = UIRoot.FirstRenderQueue)
    {
        Name = name;
        Shader = shader;
        RenderQueue = renderQueue;
    }

    public Material(Material source)
    {
        Name = source.Name;
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        MainTexture = source.MainTexture;
    }

    public string Name { get; set; }
    public string Shader { get; set; }
    public int RenderQueue { get; set; }
    public string? MainTexture { get; set; }

    public override string ToString() => $"{Name} #{RenderQueue}";
}
