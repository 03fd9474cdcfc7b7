using System.Security.Cryptography;
using System.Text;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>
/// The name memory and sessions are kept under for a caller's key: an HMAC-SHA-256 of the key with the server's
/// secret, so the stored names cannot be checked against guessed keys without the secret. Without a secret,
/// the bare SHA-256 that earlier servers used.
/// </summary>
public sealed class AccountHash
{
    private readonly byte[]? _secret;

    public AccountHash(string? secret)
    {
        if (!string.IsNullOrEmpty(secret)) _secret = Encoding.UTF8.GetBytes(secret);
    }

    public bool Keyed => _secret is not null;

    public string Of(string apiKey) => _secret is null
        ? Unkeyed(apiKey)
        : Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(apiKey)));

    /// <summary>The name rows were kept under before accounts were keyed.</summary>
    public static string Unkeyed(string apiKey) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(apiKey)));
}
