/*
 * Calls a loopback TLS server whose certificate is signed by a root made on the spot, and checks
 * that the client accepts it only when that same root is configured as the extra CA file.
 * MakeChain creates the root and the server certificate, WritePem puts a root where the endpoint
 * can read it, and the theory varies nothing but that file. Trust is judged from three sides: the
 * task's status, the calls the server saw and the flags written on the character.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Orbisvale.Scripts;
using Service;

namespace Orbisvale.App.Tests.Protocol;

/// <summary>
/// https:// against a TLS server on loopback whose certificate comes from a private root: refused with
/// the system's roots alone, accepted once that root is the extra CA file, refused for another root.
/// </summary>
public sealed class TlsEndpointTests : WireTestBase
{
    /// <summary>
    /// Builds a new key pair for root and leaf on each call, so two chains never vouch for each
    /// other, whatever their names.
    /// </summary>
    private static (X509Certificate2 Root, X509Certificate2 Leaf) MakeChain(string rootName)
    {
        using var rootKey = RSA.Create(2048);
        var rootRequest = new CertificateRequest($"CN={rootName}", rootKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // Marks the root as a certificate authority with no path length limit. Without this and
        // the signing usage below, Create would reject it as an issuer.
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        var root = rootRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10));

        using var leafKey = RSA.Create(2048);
        var leafRequest = new CertificateRequest("CN=localhost", leafKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match the host in the URL against this name, so the endpoint must be addressed
        // as localhost and not by IP.
        names.AddDnsName("localhost");
        leafRequest.CertificateExtensions.Add(names.Build());
        leafRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // The leaf's validity has to lie inside the root's: one hour back to 5 days ahead fits
        // within one day back to 10 days ahead. Create throws otherwise.
        using var signed = leafRequest.Create(root, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(5), [1, 2, 3, 4]);
        // Create returns a certificate without a private key, which a TLS server needs. The key is
        // joined here and the pair reloaded from PFX, so the result does not depend on the objects
        // disposed on return.
        var leaf = X509CertificateLoader.LoadPkcs12(signed.CopyWithPrivateKey(leafKey).Export(X509ContentType.Pfx), null);
        return (root, leaf);
    }

    private string WritePem(X509Certificate2 certificate, string name)
    {
        var path = Path.Combine(DataFolder, name);
        // Exports the certificate alone; the root's private key is not written.
        File.WriteAllText(path, certificate.ExportCertificatePem());
        return path;
    }

    [Theory]
    [InlineData("none", false)]
    [InlineData("own-root", true)]
    [InlineData("other-root", false)]
    public void The_service_is_trusted_only_through_the_system_or_the_extra_root(string extraRoot, bool trusted)
    {
        var (root, leaf) = MakeChain("Orbisvale Test Root");
        var (otherRoot, _) = MakeChain("Someone Else");
        // The server presents the same leaf in all cases; the client's trust settings alone decide
        // the outcome.
        var server = OffMainThread(() => ScriptedQuorinServer.StartAsync(async (_, stream, _) =>
            await stream.WriteAsync(new GetResponseResponse
            {
                SessionId = "tls", AudioResponse = new GetResponseResponse.Types.AudioResponse { TextData = "Secure hello." },
            }), certificate: leaf));
        try
        {
            // Null makes UseEndpoint leave the setting out, so the system's roots stand alone.
            string? caFile = extraRoot switch
            {
                "own-root" => WritePem(root, "root.pem"),
                "other-root" => WritePem(otherRoot, "other.pem"),
                _ => null,
            };
            UseEndpoint($"https://localhost:{server.Address.Port}", extraCaFile: caFile);
            // The kind is Secure in the untrusted cases too: trust is decided at the handshake,
            // not at set-up.
            Assert.Equal(EndpointKind.Secure, ConversationEndpoint.Kind);
            var npc = new RecordingNpc();

            var exchange = new QuorinAIService(npc, TestKey).GetResponseForMessage("Hi", false, "mia-7f3a", new ActionConfig(), 44100);
            Complete(exchange);
            // A refusal gives nothing to wait for, so that branch runs 0.3 s of frames to let a
            // wrongly raised flag show.
            if (trusted)
                Assert.True(RunUntilReal(() => npc.FlagIs(true, 2)));
            else
                Host.RunFor(0.3f);

            Assert.Equal(trusted, exchange.Status == TaskStatus.RanToCompletion);
            // An untrusted certificate ends the handshake before any request is sent, so the
            // server must have seen no call and the key never left the client.
            Assert.Equal(trusted ? 1 : 0, server.Calls.Count);
            Assert.Equal(trusted, npc.FlagWrites.Any(w => w.Value));
        }
        finally
        {
            Stop(server);
        }
    }
}
