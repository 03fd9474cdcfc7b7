/*
 * Tests the host's content address over real HTTP. xUnit makes a new instance for each test case,
 * so InitializeAsync gives each its own folder and host, and DisposeAsync removes them. The cases
 * cover whole and partial reads, paths and links that must end in 404, the separate call port, and
 * a start with no content folder.
 */
using System.Net;
using System.Net.Http.Headers;
using Orbisvale.ConversationServer.Hosting;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>The content folder served beside the calls: static files with ranges and ETags, nothing else.</summary>
public sealed class ContentHostTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orbisvale-content-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The pattern repeats every 256 bytes, and within that span no value occurs twice. A range
    /// read from a slightly wrong offset therefore differs: byte 0 is 0, while byte 60,000 is 160.
    /// </summary>
    private readonly byte[] _body = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
    private ConversationServerHost _host = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        // The folder has to exist before the host starts, since a missing ContentPath makes
        // StartAsync throw.
        Directory.CreateDirectory(Path.Combine(_folder, "characters"));
        await File.WriteAllBytesAsync(Path.Combine(_folder, "characters", "mia.glb"), _body);
        await File.WriteAllTextAsync(Path.Combine(_folder, "catalog.json"), """{"items":[]}""");
        // Written beside _folder, not in it, so the cases that name it refer to a file that
        // exists.
        await File.WriteAllTextAsync(Path.Combine(Path.GetTempPath(), "orbisvale-outside.txt"), "secret");
        _host = await ConversationServerHost.StartAsync(new ConversationServerOptions
        {
            ApiKey = "content-test-key-0123456789", ContentPath = _folder, WarmUpSpeech = false,
        });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.StopAsync();
        // Some tests put links to /etc and other outside folders in here. A recursive delete
        // removes such a link itself and does not descend into its target.
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Files_come_whole_or_from_a_range_with_an_etag()
    {
        Assert.NotNull(_host.ContentAddress);
        // Files and calls are served on two different ports.
        Assert.NotEqual(_host.Address.Port, _host.ContentAddress!.Port);
        var url = new Uri(_host.ContentAddress, "characters/mia.glb");

        using var whole = await _http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal("model/gltf-binary", whole.Content.Headers.ContentType?.MediaType);
        Assert.Equal(_body, await whole.Content.ReadAsByteArrayAsync());
        var etag = whole.Headers.ETag;
        Assert.NotNull(etag);

        using var part = new HttpRequestMessage(HttpMethod.Get, url);
        // An open-ended range: from byte 60,000 to the end, so 40,000 of the 100,000 bytes.
        part.Headers.Range = new RangeHeaderValue(60_000, null);
        // If-Range asks for the part only while the ETag still matches; on a mismatch the whole
        // file would be due, with status 200.
        part.Headers.IfRange = new RangeConditionHeaderValue(etag!);
        using var rest = await _http.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(_body[60_000..], await rest.Content.ReadAsByteArrayAsync());

        using var unchanged = new HttpRequestMessage(HttpMethod.Get, url);
        // Sending back the current ETag must give 304, which spares the client a second download.
        unchanged.Headers.IfNoneMatch.Add(etag!);
        using var notModified = await _http.SendAsync(unchanged);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    /// <summary>
    /// Covers a name that does not exist, a folder that does (no listing is given), a file outside
    /// the folder, and a gRPC method's path.
    /// </summary>
    [Theory]
    [InlineData("characters/nobody.glb")]
    [InlineData("characters/")]
    [InlineData("../orbisvale-outside.txt")]
    [InlineData("%2e%2e/orbisvale-outside.txt")]
    [InlineData("service.QuorinService/GetResponse")]
    public async Task Anything_but_a_file_of_the_folder_is_not_found(string path)
    {
        using var response = await _http.GetAsync(new Uri(_host.ContentAddress!, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/etc/passwd", "to-passwd.json")]
    [InlineData("/etc", "etc")]
    [InlineData("OUTSIDE_FILE", "outside.glb")]
    [InlineData("OUTSIDE_DIR", "outside-dir")]
    public async Task A_link_out_of_the_folder_is_not_followed(string target, string link)
    {
        var outsideDir = Path.Combine(Path.GetTempPath(), "orbisvale-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outsideDir);
        await File.WriteAllTextAsync(Path.Combine(outsideDir, "x.glb"), "secret");
        try
        {
            // The outside folder gets its name during the test, so the attributes carry a marker
            // for it; other targets are used as they are.
            var real = target switch { "OUTSIDE_FILE" => Path.Combine(outsideDir, "x.glb"), "OUTSIDE_DIR" => outsideDir, _ => target };
            File.CreateSymbolicLink(Path.Combine(_folder, link), real);
            // Through the link itself, and through a linked folder to a file under it.
            foreach (var path in new[] { link, link + "/passwd", link + "/x.glb", "characters/../" + link })
            {
                using var response = await _http.GetAsync(new Uri(_host.ContentAddress!, path));
                // Asserts with a message so that a failure names which of the four paths was
                // answered. They are not all meaningful for each link: for the link "etc",
                // "etc/passwd" is the one that would reach a real file.
                Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{path} -> {(int)response.StatusCode}");
            }
        }
        finally
        {
            Directory.Delete(outsideDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_link_to_a_file_inside_the_folder_is_served()
    {
        // The counterpart of the test above: a link is judged by where it leads, so one that stays
        // inside the folder works.
        File.CreateSymbolicLink(Path.Combine(_folder, "latest.glb"), Path.Combine(_folder, "characters", "mia.glb"));
        using var response = await _http.GetAsync(new Uri(_host.ContentAddress!, "latest.glb"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_body, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// A range in another unit is ignored and the whole file comes with 200; the unit's letter case
    /// does not matter.
    /// </summary>
    [Theory]
    [InlineData("pages=1-2", HttpStatusCode.OK)]
    [InlineData("items=0-10", HttpStatusCode.OK)]
    [InlineData("bytes=10-19", HttpStatusCode.PartialContent)]
    [InlineData("BYTES=10-19", HttpStatusCode.PartialContent)]
    public async Task Only_a_byte_range_is_honoured(string range, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_host.ContentAddress!, "characters/mia.glb"));
        // Sent as raw text, so the unit reaches the server exactly as written in the case.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await _http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // Both ends of an HTTP range are included, so bytes=10-19 is ten bytes, the same as the
        // slice 10..20.
        Assert.Equal(expected == HttpStatusCode.OK ? _body : _body[10..20], bytes);
    }

    [Fact]
    public async Task The_call_port_serves_no_files()
    {
        // Exact HTTP/2 keeps the client from falling back to HTTP/1.1, so the request is made in
        // the protocol that gRPC calls use.
        using var h2 = new HttpClient { DefaultRequestVersion = HttpVersion.Version20, DefaultVersionPolicy = HttpVersionPolicy.RequestVersionExact };
        using var response = await h2.GetAsync(new Uri(_host.Address, "catalog.json"));
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task A_missing_content_folder_stops_the_start_with_its_path()
    {
        // The parent folder exists and just the last part is absent; the error must carry the full
        // path.
        var missing = Path.Combine(_folder, "nope");
        var e = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ConversationServerHost.StartAsync(new ConversationServerOptions
        {
            ApiKey = "content-test-key-0123456789", ContentPath = missing, WarmUpSpeech = false,
        }));
        Assert.Contains(missing, e.Message);
    }
}
