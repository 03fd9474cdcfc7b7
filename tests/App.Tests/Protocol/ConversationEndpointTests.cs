using System.Runtime.Versioning;
using Orbisvale.Engine.Platform;
using Orbisvale.Scripts;

namespace Orbisvale.App.Tests.Protocol;

public sealed class ConversationEndpointTests : WireTestBase
{
    [Theory]
    [InlineData(null, EndpointKind.Embedded, null)]
    [InlineData("", EndpointKind.Embedded, null)]
    [InlineData(" Embedded ", EndpointKind.Embedded, null)]
    [InlineData("https://quorin.example.com", EndpointKind.Secure, "https://quorin.example.com/")]
    [InlineData("https://quorin.example.com:8443/ignored/path", EndpointKind.Secure, "https://quorin.example.com:8443/")]
    [InlineData("http://127.0.0.1:50551", EndpointKind.Loopback, "http://127.0.0.1:50551/")]
    [InlineData("http://127.8.9.10:7000", EndpointKind.Loopback, "http://127.8.9.10:7000/")]
    [InlineData("http://localhost:50551", EndpointKind.Loopback, "http://localhost:50551/")]
    [InlineData("http://[::1]:50551", EndpointKind.Loopback, "http://[::1]:50551/")]
    [InlineData("http://quorin.example.com:50551", EndpointKind.Refused, null)]
    [InlineData("http://192.168.1.20:50551", EndpointKind.Refused, null)]
    [InlineData("http://0.0.0.0:50551", EndpointKind.Refused, null)]
    [InlineData("ftp://127.0.0.1", EndpointKind.Refused, null)]
    [InlineData("quorin.example.com", EndpointKind.Refused, null)]
    [InlineData("https://user:secret@quorin.example.com", EndpointKind.Refused, null)]
    public void TheSettingIsEmbeddedHttpsOrLoopbackHttp(string? value, EndpointKind kind, string? address)
    {
        var choice = EndpointChoice.Parse(value);

        Assert.Equal(kind, choice.Kind);
        Assert.Equal(address, choice.Address?.ToString());
        Assert.Equal(kind == EndpointKind.Refused, choice.RefusalReason is not null);
        if (choice.RefusalReason is not null)
            Assert.DoesNotContain("secret", choice.RefusalReason);
    }

    [Theory]
    [InlineData("http://quorin.example.com:50551")]
    [InlineData("not a uri")]
    public void A_refused_endpoint_is_logged_once_and_its_calls_fail_without_sending(string value)
    {
        UseEndpoint(value);

        var line = Assert.Single(LogSnapshot(), e => e.Kind != LogKind.Info);
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.Contains("refused", line.Text);
        Assert.Equal("", QuorinAIService.GrpcAPIEndpoint);

        var npc = new RecordingNpc();
        var exchange = new QuorinAIService(npc, TestKey)
            .GetResponseForMessage("Hi", false, "mia-7f3a", new Service.ActionConfig(), 44100);
        Complete(exchange);
        Host.RunFor(0.2f);
        Assert.True(exchange.IsFaulted);
        Assert.DoesNotContain(npc.FlagWrites, w => w.Value);
        Assert.DoesNotContain(LogSnapshot(), e => e.Text.Contains(TestKey));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void The_key_file_is_made_once_and_readable_only_by_the_user()
    {
        var key = ConversationKeyFile.LoadOrCreate(DataFolder);
        var path = Path.Combine(DataFolder, ConversationKeyFile.FileName);

        Assert.True(key.Length >= 40);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(key, ConversationKeyFile.LoadOrCreate(DataFolder));
        Assert.Empty(Directory.GetFiles(DataFolder, "*.tmp"));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")]
    public void A_key_file_left_open_to_others_is_tightened_and_an_empty_one_replaced()
    {
        var path = Path.Combine(DataFolder, ConversationKeyFile.FileName);
        File.WriteAllText(path, "kept-key\n");
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        Assert.Equal("kept-key", ConversationKeyFile.LoadOrCreate(DataFolder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        File.WriteAllText(path, "");
        var fresh = ConversationKeyFile.LoadOrCreate(DataFolder);
        Assert.NotEqual("", fresh);
        Assert.Equal(fresh, File.ReadAllText(path));
    }

    [Fact]
    public void A_configured_key_is_given_to_the_embedded_server_and_no_key_file_is_made()
    {
        UseEndpoint("embedded", apiKey: "configured-key-42");

        Assert.Equal(EndpointKind.Embedded, ConversationEndpoint.Kind);
        Assert.Equal("configured-key-42", ConversationEndpoint.ApiKey);
        Assert.StartsWith("http://127.0.0.1:", QuorinAIService.GrpcAPIEndpoint);
        Assert.False(File.Exists(Path.Combine(DataFolder, ConversationKeyFile.FileName)));
        var npc = new RecordingNpc();
        var exchange = new QuorinAIService(npc, "configured-key-42")
            .GetResponseForMessage("Hello", false, "noah-5d1e", new Service.ActionConfig(), 0);
        Complete(exchange);
        Assert.True(RunUntilReal(() => npc.FlagIs(true, 2)));
        Assert.NotEmpty(npc.GetResponseResponses);
        Assert.DoesNotContain(LogSnapshot(), e => e.Text.Contains("configured-key-42"));
    }

    [Fact]
    public void Shutdown_disposes_the_clients_channels_and_stops_the_embedded_server()
    {
        UseEndpoint("embedded", apiKey: null);
        var address = new Uri(QuorinAIService.GrpcAPIEndpoint);
        var client = new QuorinAIService(new RecordingNpc(), ConversationEndpoint.ApiKey);

        ConversationEndpoint.Shutdown();

        var afterQuit = client.GetResponseForMessage("Hello", false, "mia-7f3a", new Service.ActionConfig(), 44100);
        Complete(afterQuit);
        Assert.IsType<ObjectDisposedException>(afterQuit.Exception!.InnerException);
        using var probe = new System.Net.Sockets.TcpClient();
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => probe.Connect(address.Host, address.Port));
    }
}
