using System.Text.RegularExpressions;

namespace Server;

/// <summary>
/// The event pictures the event list names: files of the content's "EventBanner" folder, served by
/// their bare name, so that the game downloads them as it would from an image host. Names with a
/// folder, a dot-dot or another ending are refused.
/// </summary>
public sealed partial class LocalServer
{
    public const string ImagePath = "images";

    /// <summary>The folder of the event pictures; beside the server unless a test points elsewhere.</summary>
    public string ImageFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "Resources", "EventBanner");

    private static readonly Regex ImageName = new("^[A-Za-z0-9_-]{1,64}\\.png$", RegexOptions.CultureInvariant);

    /// <summary>
    /// A picture name of the event list made a path on the game server ("images/NAME"), which the
    /// client resolves against the server it talks to: every instance answers the same. An address
    /// with a scheme stays as it is.
    /// </summary>
    public static string ImageUrl(string name) =>
        string.IsNullOrEmpty(name) || name.Contains("://", StringComparison.Ordinal) ? name : ImagePath + "/" + name;

    partial void MapImageRoutes(WebApplication app) => app.MapGet("/" + ImagePath + "/{file}", async (HttpContext ctx, string file) =>
    {
        var path = Path.Combine(ImageFolder, file);
        if (!ImageName.IsMatch(file) || !File.Exists(path))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        ctx.Response.ContentType = "image/png";
        await ctx.Response.SendFileAsync(path).ConfigureAwait(false);
    });
}
