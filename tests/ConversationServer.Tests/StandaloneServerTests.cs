using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Grpc.Net.Client;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>The built server run as its own process, configured the way an operator would.</summary>
public class StandaloneServerTests
{
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Orbisvale.ConversationServer.dll");

    private static Process Start(string args, string? apiKey)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{ServerDll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.Environment.Remove("ORBISVALE__Server__ApiKey");
        if (apiKey is not null) info.Environment["ORBISVALE__Server__ApiKey"] = apiKey;
        return Process.Start(info)!;
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task Starts_on_the_given_port_with_the_key_from_the_environment_and_answers()
    {
        var port = FreePort();
        var key = "standalone-" + Guid.NewGuid().ToString("N");
        using var process = Start($"--Server:Port={port}", key);
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.Equal($"listening on http://127.0.0.1:{port}/", line);

            using var channel = GrpcChannel.ForAddress($"http://127.0.0.1:{port}");
            var client = new QuorinService.QuorinServiceClient(channel);
            var config = new GetResponseRequest.Types.GetResponseConfig
            {
                CharacterId = "luna-8c4f", ApiKey = key, SessionId = "-1", AudioConfig = new AudioConfig { DisableAudio = true },
            };
            var responses = await RunAsync(client, config, Text("Repeat the following exactly as it is: [Hii]"));
            Assert.Equal("Hii", ReplyText(responses));

            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            var err = await process.StandardError.ReadToEndAsync();
            Assert.DoesNotContain(key, err);
        }
        finally
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task Refuses_to_start_without_a_key()
    {
        using var process = Start($"--Server:Port={FreePort()}", null);
        var exited = process.WaitForExitAsync();
        await exited.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Server:ApiKey", await process.StandardError.ReadToEndAsync());
        Assert.Equal("", await process.StandardOutput.ReadToEndAsync());
    }
}
