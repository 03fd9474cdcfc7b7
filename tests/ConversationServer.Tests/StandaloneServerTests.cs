/*
 * Runs the built server as a separate dotnet process and checks its start, its answers and its
 * exit from outside. Start launches it with arguments and environment variables, and FreePort
 * finds it a port. The tests that expect a running server wait for its "listening on" line before
 * they open a gRPC channel, and kill the process in a finally block if it is still alive. The
 * remaining test expects it to refuse a bad key and exit by itself.
 */
using System.Globalization;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Grpc.Net.Client;
using Service;
using static Orbisvale.ConversationServer.Tests.Support.Exchange;

namespace Orbisvale.ConversationServer.Tests;

/// <summary>The built server run as its own process, configured the way an operator would.</summary>
public class StandaloneServerTests
{
    /// <summary>
    /// The server is expected beside the test assembly, in the test's own output folder.
    /// </summary>
    private static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Orbisvale.ConversationServer.dll");

    /// <summary>
    /// A null apiKey means the server gets no key at all. The caller must dispose the process and
    /// make sure it has ended.
    /// </summary>
    private static Process Start(string args, string? apiKey, Dictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{ServerDll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The child inherits this process's environment, so a key set on the developer's machine
        // would otherwise reach it and spoil the test without a key.
        info.Environment.Remove("ORBISVALE__Server__ApiKey");
        // A new folder for each start keeps runs from seeing each other's data.
        info.Environment["ORBISVALE__Server__DataFolder"] = Path.Combine(Path.GetTempPath(), "orbisvale-server-" + Guid.NewGuid().ToString("N"));
        if (apiKey is not null) info.Environment["ORBISVALE__Server__ApiKey"] = apiKey;
        // Applied last, so a caller's entries win over the ones set above.
        foreach (var (k, v) in environment ?? []) info.Environment[k] = v;
        return Process.Start(info)!;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The listener is closed on return,
    /// which frees the number for the server to bind.
    /// </summary>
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
            // Connecting before this line could fail, as the server may not be listening yet. The
            // timeout turns a server that hangs at start into a failure.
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

            // A polite stop, as a service manager would ask: the server ends cleanly and flushes its log.
            using (var term = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, process.ExitCode);
            // Reads what is left after the exit; the listening line was already taken above. Both
            // streams are joined, so the key is looked for in ordinary output and in errors.
            var output = await process.StandardOutput.ReadToEndAsync() + await process.StandardError.ReadToEndAsync();
            Assert.Contains("GetResponse OK", output);
            Assert.DoesNotContain(key, output);
        }
        finally
        {
            // Reached with a live process only when a step above failed; without the kill it would
            // outlive the test and hold its port.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// No key, a key of blanks that is long enough by count alone, and a real one that is 4
    /// characters short.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("                        ")]
    [InlineData("only-12-char")]
    public async Task Refuses_to_start_without_a_key_of_16_characters(string? key)
    {
        using var process = Start($"--Server:Port={FreePort()}", key);
        var exited = process.WaitForExitAsync();
        await exited.WaitAsync(TimeSpan.FromSeconds(60));
        // The exit code and the setting's name on standard error tell the operator what to
        // correct. Empty standard output shows the server never announced that it was listening.
        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Server:ApiKey", await process.StandardError.ReadToEndAsync());
        Assert.Equal("", await process.StandardOutput.ReadToEndAsync());
    }

    [Fact]
    public async Task Serves_over_tls_with_a_configured_certificate()
    {
        // Makes a throwaway self-signed certificate for localhost and the loopback address, marked
        // for server authentication.
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Starting a day back and ending a day ahead leaves room for clock differences.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var password = Guid.NewGuid().ToString("N");
        var path = Path.Combine(Path.GetTempPath(), "orbisvale-test-" + Guid.NewGuid().ToString("N") + ".pfx");
        // The server is another process, so the certificate has to reach it as a file. The PFX
        // form carries the private key too, which TLS needs on the server side.
        await File.WriteAllBytesAsync(path, certificate.Export(X509ContentType.Pfx, password));

        var port = FreePort();
        var key = "tls-" + Guid.NewGuid().ToString("N");
        // The path goes on the command line, but the password goes through the environment, which
        // keeps it out of the process's argument list.
        using var process = Start($"--Server:Port={port} --Server:CertificatePath={path}", key,
            new() { ["ORBISVALE__Server__CertificatePassword"] = password });
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("listening on https://", line);

            // Trust exactly this certificate, nothing else.
            var handler = new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, c, _, _) => c?.Thumbprint == certificate.Thumbprint,
            };
            using var channel = GrpcChannel.ForAddress($"https://localhost:{port}", new GrpcChannelOptions { HttpHandler = handler });
            var client = new QuorinService.QuorinServiceClient(channel);
            var config = new GetResponseRequest.Types.GetResponseConfig
            {
                CharacterId = "alex-2b9c", ApiKey = key, SessionId = "-1", AudioConfig = new AudioConfig { DisableAudio = true },
            };
            var responses = await RunAsync(client, config, Text("Repeat the following exactly as it is: [Secure hello.]"));
            Assert.Equal("Secure hello.", ReplyText(responses));
        }
        finally
        {
            // The process is stopped before the certificate file it was given is deleted.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            File.Delete(path);
        }
    }
}
