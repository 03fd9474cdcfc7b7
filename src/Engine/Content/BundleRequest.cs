using System.Security.Cryptography;
using System.Text;
using Orbisvale.Engine.Platform;

namespace Orbisvale.Engine.Content;

/// <summary>
/// A single file of content fetched from an address with a cache version and no checksum (a tester's tool,
/// not the catalogue): the same address and version is read from Cache/Bundles, another version is
/// fetched again. The file is loaded by <see cref="ContentLoaders"/> into a template whose top-level
/// children are the bundle's assets.
/// </summary>
public sealed class BundleRequest : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly Uri _url;
    private readonly uint _version;
    private SceneObject? _template;

    private BundleRequest(Uri url, uint version)
    {
        _url = url;
        _version = version;
    }

    public bool IsDone { get; private set; }

    public BundleRequestResult Result { get; private set; }

    public string Error { get; private set; } = "";

    /// <summary>The names of the bundle's assets, once it succeeded.</summary>
    public IReadOnlyList<string> AssetNames => _template is null ? [] : _template.Transform.Children.Select(c => c.SceneObject.Name).ToArray();

    public static BundleRequest Get(string url, uint version)
    {
        var request = new BundleRequest(Uri.TryCreate(url, UriKind.Absolute, out var u) ? u : new Uri("invalid:" + Uri.EscapeDataString(url)), version);
        _ = request.RunAsync();
        return request;
    }

    /// <summary>The asset with this name: a template to instantiate, or null.</summary>
    public SceneObject? LoadAsset(string name) => _template?.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == name)?.SceneObject;

    /// <summary>Drops the bundle; assets taken from it with <see cref="LoadAsset"/> stay usable while held.</summary>
    public void Unload() => _template = null;

    public void Dispose() => Unload();

    private async Task RunAsync()
    {
        try
        {
            if (_url.Scheme != Uri.UriSchemeHttps && _url.Scheme != Uri.UriSchemeHttp)
                throw new HttpRequestException($"'{_url}' is not an http(s) address");
            var ext = Path.GetExtension(_url.AbsolutePath).ToLowerInvariant();
            var loader = ContentLoaders.Find(ext) ?? throw new NotSupportedException($"no loader is registered for {ext} files");
            var folder = Path.Combine(AppPaths.PersistentData, "Cache", "Bundles");
            var name = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(_url.AbsoluteUri)))[..32];
            var path = Path.Combine(folder, $"{name}-v{_version}{(ext.Length is > 1 and <= 8 && ext.Skip(1).All(char.IsAsciiLetterOrDigit) ? ext : ".bin")}");
            if (!File.Exists(path))
            {
                var bytes = await Task.Run(async () =>
                {
                    using var response = await Http.GetAsync(_url).ConfigureAwait(false);
                    if (!response.IsSuccessStatusCode)
                        throw new HttpRequestException($"{(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
                    return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                });
                AtomicFile.WriteAllBytes(path, bytes);
            }
            var read = await Task.Run(() => loader.Read(path));
            _template = loader.Build(read);
            Result = BundleRequestResult.Success;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidDataException or NotSupportedException)
        {
            // An answer that is not the file (a status, bytes that do not load) is the protocol's; no answer is the connection's.
            Result = e is InvalidDataException or NotSupportedException or HttpRequestException { StatusCode: not null }
                ? BundleRequestResult.ProtocolError
                : BundleRequestResult.ConnectionError;
            Error = e.Message;
        }
        finally
        {
            IsDone = true;
        }
    }
}
