/*
 * Checks how the server treats a call's grpc-encoding header. CallAsync posts hand-made frames
 * over raw HTTP/2, which lets a test choose the header and the compressed flag separately. The
 * refusal test uses a real gRPC client with MadeUpEncoding instead, because it must hold a call
 * open without sending a message. All cases share the fixture's server.
 */
using Grpc.Core;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Calls whose grpc-encoding the server cannot read: told why at once, not at the first-message limit.</summary>
public sealed class EncodingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Builds a gRPC frame: one flag byte, the length as four big-endian bytes, then the message.
    /// Eight bytes with flag 1 become 13 bytes: 1, 0, 0, 0, 8 and the message.
    /// </summary>
    private static byte[] Frame(byte compressed, byte[] message)
    {
        var frame = new byte[5 + message.Length];
        frame[0] = compressed;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1), (uint)message.Length);
        message.CopyTo(frame, 5);
        return frame;
    }

    /// <summary>One raw HTTP/2 call: the status and message from its trailers (or its headers, for a call refused at once).</summary>
    private async Task<(StatusCode Status, string Detail)> CallAsync(string? encoding, HttpContent body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Host.Address, "service.QuorinService/GetResponse"))
        {
            Version = System.Net.HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = body,
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/grpc");
        request.Headers.TryAddWithoutValidation("te", "trailers");
        if (encoding is not null) request.Headers.TryAddWithoutValidation("grpc-encoding", encoding);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).WaitAsync(TimeSpan.FromSeconds(30));
        // Trailers arrive after the body, so it has to be read to the end before TrailingHeaders
        // can be used.
        await response.Content.ReadAsByteArrayAsync().WaitAsync(TimeSpan.FromSeconds(30));
        string? Header(string name) =>
            response.TrailingHeaders.TryGetValues(name, out var t) ? t.First() : response.Headers.TryGetValues(name, out var h) ? h.First() : null;
        // Without a grpc-status the result is -1, which equals no StatusCode, so the caller's
        // assertion fails instead of passing by accident.
        var status = (StatusCode)int.Parse(Header("grpc-status") ?? "-1", System.Globalization.CultureInfo.InvariantCulture);
        // gRPC percent-encodes this text, so it is decoded before tests search it.
        return (status, Uri.UnescapeDataString(Header("grpc-message") ?? ""));
    }

    /// <summary>Compresses nothing, but names itself as an encoding the server has never heard of.</summary>
    private sealed class MadeUpEncoding(string name) : Grpc.Net.Compression.ICompressionProvider
    {
        public string EncodingName => name;
        public Stream CreateCompressionStream(Stream stream, System.IO.Compression.CompressionLevel? compressionLevel) => stream;
        public Stream CreateDecompressionStream(Stream stream) => stream;
    }

    [Theory]
    [InlineData("snappy")]
    [InlineData("br")]
    public async Task An_unsupported_encoding_is_refused_before_any_message_with_its_name(string encoding)
    {
        // The caller opens the call naming its encoding and waits for an answer before it sends anything.
        using var channel = Grpc.Net.Client.GrpcChannel.ForAddress(server.Host.Address,
            new Grpc.Net.Client.GrpcChannelOptions { CompressionProviders = [new MadeUpEncoding(encoding)] });
        var client = new Service.QuorinService.QuorinServiceClient(channel);
        // Grpc.Net.Client takes this metadata entry as the choice of encoding for the call and
        // sends it as grpc-encoding; the channel has a provider of the same name to match.
        using var call = client.GetResponse(new Metadata { { "grpc-internal-encoding-request", encoding } });
        // Nothing has been written to the request stream, so the refusal can rest on the headers
        // alone.
        var e = await Assert.ThrowsAsync<RpcException>(() => call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(60)));
        // Without the check the call waited for its first message and ended with DeadlineExceeded ("No configuration arrived").
        Assert.Equal(StatusCode.Unimplemented, e.StatusCode);
        // The detail must name both the refused encoding and gzip, one the server accepts.
        Assert.Contains($"'{encoding}'", e.Status.Detail);
        Assert.Contains("gzip", e.Status.Detail);
    }

    /// <summary>
    /// Flag 0 marks a message as uncompressed, which is allowed even when the call names gzip. The
    /// null case sends no grpc-encoding header.
    /// </summary>
    [Theory]
    [InlineData("identity", 0)]
    [InlineData("gzip", 0)]
    [InlineData(null, 0)]
    public async Task A_supported_encoding_is_served(string? encoding, byte flag)
    {
        var message = Google.Protobuf.MessageExtensions.ToByteArray(new Service.GetResponseRequest { GetResponseConfig = server.Config() });
        var text = Google.Protobuf.MessageExtensions.ToByteArray(Exchange.Text("hello"));
        // The configuration goes first, then the text. The end of the body closes the request
        // side, so the call can run to its end.
        var (status, _) = await CallAsync(encoding, new ByteArrayContent([.. Frame(flag, message), .. Frame(flag, text)]));
        Assert.Equal(StatusCode.OK, status);
    }

    [Fact]
    public async Task A_gzip_message_that_is_not_gzip_is_an_invalid_argument()
    {
        // Flag 1 declares the message compressed, but these eight bytes lack the gzip header, so
        // decompression fails. That must be reported as the caller's error.
        var (status, detail) = await CallAsync("gzip", new ByteArrayContent(Frame(1, [1, 2, 3, 4, 5, 6, 7, 8])));
        Assert.Equal(StatusCode.InvalidArgument, status);
        Assert.Contains("could not be read", detail);
    }
}
