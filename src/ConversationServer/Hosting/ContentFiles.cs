using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>
/// Serves a content folder (the catalogue and the character bodies) as static files on the content
/// listener only: GET and HEAD, range requests and ETags, no directory listings, only known file types.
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
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        };
        app.UseWhen(c => c.Connection.LocalPort == contentPort(), branch =>
        {
            branch.UseStaticFiles(files);
            // Whatever is not a file is not found here; the content port answers nothing else.
            branch.Run(c =>
            {
                c.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        });
    }
}
