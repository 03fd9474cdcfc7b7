using System.Security.Cryptography;
using System.Text;

namespace Orbisvale.ConversationServer.Rpc;

/// <summary>
/// Checks a call's key against the configured one in constant time: both are hashed first, so neither the
/// content nor the length of the real key leaks through timing. Only the hash is kept.
/// </summary>
public sealed class ApiKeyVerifier
{
    private readonly byte[] _expectedHash;

    public ApiKeyVerifier(string apiKey)
    {
        if (string.IsNullOrEmpty(apiKey)) throw new ArgumentException("An API key is required.", nameof(apiKey));
        _expectedHash = SHA256.HashData(Encoding.UTF8.GetBytes(apiKey));
    }

    public bool Matches(string? candidate)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(candidate ?? ""));
        return CryptographicOperations.FixedTimeEquals(hash, _expectedHash) && !string.IsNullOrEmpty(candidate);
    }
}
