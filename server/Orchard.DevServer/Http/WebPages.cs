// Web pages for the game's web view, from one folder under /web/: plain file names only, GET and
// HEAD, each with the content type a browser needs to show it. Pages are not cached, so an edited
// page shows on the next load.
namespace Orchard.DevServer.Http;

public sealed class WebPages(string? folder)
{
    // A relative path would be taken as one inside the server's web root.
    private readonly string? _folder = folder is null ? null : Path.GetFullPath(folder);

    private static readonly Dictionary<string, string> s_types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".html"] = "text/html; charset=utf-8",
        [".htm"] = "text/html; charset=utf-8",
        [".css"] = "text/css; charset=utf-8",
        [".js"] = "text/javascript; charset=utf-8",
        [".json"] = "application/json; charset=utf-8",
        [".txt"] = "text/plain; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".svg"] = "image/svg+xml",
    };

    public string? Folder => _folder;

    /// <summary>The content type of a served file by its extension.</summary>
    public static string TypeOf(string name) => s_types.GetValueOrDefault(Path.GetExtension(name), "application/octet-stream");

    public void Map(WebApplication app)
    {
        app.MapMethods("/web/", ["GET", "HEAD"], (HttpContext ctx) => Page(ctx, "index.html"));
        app.MapMethods("/web/{name}", ["GET", "HEAD"], (HttpContext ctx, string name) => Page(ctx, name));
    }

    private IResult Page(HttpContext ctx, string name)
    {
        if (!ContentRoutes.IsPlainName(name)) return Results.BadRequest("not a plain file name");
        string? path = _folder is null ? null : Path.Combine(_folder, name);
        if (path is null || !File.Exists(path)) return Results.NotFound();
        ctx.Response.Headers.CacheControl = "no-cache";
        return Results.File(path, TypeOf(name), enableRangeProcessing: true);
    }
}
