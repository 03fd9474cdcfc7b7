using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>
/// Serves a content folder (the catalogue and the character bodies) as static files on the content
/// listener only: GET and HEAD, range requests and ETags, no directory listings, only known file types,
/// only regular files whose real path is inside the folder.
/// </summary>
internal static class ContentFiles
{
    public static void Map(WebApplication app, string folder, Func<int> contentPort)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the content folder {root} does not exist");
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".gltf"] = "model/gltf+json";
        var files = new StaticFileOptions
        {
            FileProvider = new ContainedFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        };
        app.UseWhen(c => c.Connection.LocalPort == contentPort(), branch =>
        {
            // Only byte ranges exist here; a range in another unit is ignored and the whole file is sent.
            branch.Use((c, next) =>
            {
                var range = c.Request.Headers.Range;
                if (range.Count > 0 && !IsByteRange(range.ToString())) c.Request.Headers.Remove("Range");
                return next(c);
            });
            branch.UseStaticFiles(files);
            // Whatever is not a file is not found here; the content port answers nothing else.
            branch.Run(c =>
            {
                c.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
    }

    private static bool IsByteRange(string header) =>
        header.TrimStart().StartsWith("bytes", StringComparison.OrdinalIgnoreCase) && header.TrimStart()[5..].TrimStart().StartsWith('=');
}
