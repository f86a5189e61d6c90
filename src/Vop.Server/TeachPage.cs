using System.Reflection;

namespace Vop.Server;

/// <summary>
/// The teacher's page, GET /teach: plain HTML, CSS and JavaScript built into the server (no build step, nothing
/// fetched from elsewhere, so it works on a school's network without the internet), under a policy that lets the
/// page load only its own files and run no inline script.
/// </summary>
internal static class TeachPage
{
    public const string Policy = "default-src 'self'; base-uri 'none'; form-action 'self'; frame-ancestors 'none'";

    private static readonly (string Path, string Resource, string Type)[] Files =
    [
        ("/teach", "teach/teach.html", "text/html; charset=utf-8"),
        ("/teach/teach.css", "teach/teach.css", "text/css; charset=utf-8"),
        ("/teach/teach.js", "teach/teach.js", "text/javascript; charset=utf-8"),
    ];

    public static void Map(WebApplication app)
    {
        // Browsers ask for an icon beside any page; there is none, and that is no error of the records tree.
        app.MapGet("/favicon.ico", context =>
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
        foreach (var (path, resource, type) in Files)
        {
            byte[] body = Read(resource);
            app.MapGet(path, async context =>
            {
                var headers = context.Response.Headers;
                headers.ContentSecurityPolicy = Policy;
                headers.XContentTypeOptions = "nosniff";
                headers["Referrer-Policy"] = "no-referrer";
                headers.CacheControl = "no-cache";
                context.Response.ContentType = type;
                await context.Response.Body.WriteAsync(body, context.RequestAborted);
            });
        }
    }

    private static byte[] Read(string resource)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(resource)
            ?? throw new InvalidOperationException($"the server was built without its page file {resource}");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
