using Server.Config;

namespace Server;

public sealed partial class LocalServer
{
    /// <summary>The remote configuration files this server hands out, with their test switches.</summary>
    public ConfigFiles ConfigFiles { get; } = new(ConfigFiles.DefaultFolder);

    partial void MapConfigRoutes(WebApplication app) => ConfigFiles.Map(app);
}
