using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Orbisvale.ConversationServer.Hosting;

/// <summary>
/// The content folder as static files see it: only regular files whose real path (every symbolic link
/// resolved) lies inside the folder. A link to a file elsewhere, a folder or /etc is simply not there.
/// </summary>
internal sealed class ContainedFileProvider : IFileProvider
{
    private readonly string _root;

    public ContainedFileProvider(string folder)
    {
        _root = RealPath.Resolve(folder) ?? throw new DirectoryNotFoundException($"the content folder {folder} does not exist");
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var relative = subpath.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0')) return new NotFoundFileInfo(subpath);
        var real = RealPath.Resolve(Path.Combine(_root, relative));
        if (real is null || !real.StartsWith(_root + "/", StringComparison.Ordinal) || !RealPath.IsRegularFile(real))
            return new NotFoundFileInfo(subpath);
        // The resolved path is what gets opened, so the link is not followed a second time.
        return new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;
}
