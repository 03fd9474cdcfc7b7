using Grpc.Core;
using Orbisvale.ConversationServer.Tests.Support;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>Calls whose grpc-encoding the server cannot read: told why at once, not at the first-message limit.</summary>
public sealed class EncodingTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static byte[] Frame(byte compressed, byte[] message)
    {
        var frame = new byte[5 + message.Length];
        frame[0] = compressed;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame.AsSpan(1), (uint)message.Length);
        message.CopyTo(frame, 5);
        return frame;
    }

    /// <summary>One raw HTTP/2 call: the status and message from its trailers (or its headers, for a call refused at once).</summary>
    private async Task<(StatusCode Status, string Detail)> CallAsync(string? encoding, HttpContent? body)
    {
        using var http = new HttpClient();
        // No body at all: the request stream stays open, as a caller's does while it waits for the answer.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server.Host.Address, "service.QuorinService/GetResponse"))
        {
            Version = System.Net.HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionExact,
            Content = body ?? new StreamContent(new BlockingStream()),
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/grpc");
        request.Headers.TryAddWithoutValidation("te", "trailers");
        if (encoding is not null) request.Headers.TryAddWithoutValidation("grpc-encoding", encoding);
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).WaitAsync(TimeSpan.FromSeconds(30));
        await response.Content.ReadAsByteArrayAsync().WaitAsync(TimeSpan.FromSeconds(30));
        string? Header(string name) =>
            response.TrailingHeaders.TryGetValues(name, out var t) ? t.First() : response.Headers.TryGetValues(name, out var h) ? h.First() : null;
        var status = (StatusCode)int.Parse(Header("grpc-status") ?? "-1", System.Globalization.CultureInfo.InvariantCulture);
        return (status, Uri.UnescapeDataString(Header("grpc-message") ?? ""));
    }

    /// <summary>A request body that sends nothing until the call is over.</summary>
    private sealed class BlockingStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
            return 0;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData("snappy")]
    [InlineData("br")]
    [InlineData("gzip, br")]
    public async Task An_unsupported_encoding_is_refused_before_any_message_with_its_name(string encoding)
    {
        var (status, detail) = await CallAsync(encoding, null);
        Assert.Equal(StatusCode.Unimplemented, status);
        Assert.Contains($"'{encoding}'", detail);
        Assert.Contains("gzip", detail);
    }

    [Theory]
    [InlineData("identity", 0)]
    [InlineData("gzip", 0)]
    [InlineData(null, 0)]
    public async Task A_supported_encoding_is_served(string? encoding, byte flag)
    {
        var message = Google.Protobuf.MessageExtensions.ToByteArray(new Service.GetResponseRequest { GetResponseConfig = server.Config() });
        var text = Google.Protobuf.MessageExtensions.ToByteArray(Exchange.Text("hello"));
        var (status, _) = await CallAsync(encoding, new ByteArrayContent([.. Frame(flag, message), .. Frame(flag, text)]));
        Assert.Equal(StatusCode.OK, status);
    }

    [Fact]
    public async Task A_gzip_message_that_is_not_gzip_is_an_invalid_argument()
    {
        var (status, detail) = await CallAsync("gzip", new ByteArrayContent(Frame(1, [1, 2, 3, 4, 5, 6, 7, 8])));
        Assert.Equal(StatusCode.InvalidArgument, status);
        Assert.Contains("could not be read", detail);
    }
}
