using System.Security.Cryptography;
using System.Text;

namespace Orbisvale.ConversationServer.Memory;

/// <summary>Who a caller is, for memory: a hash of their API key, so the key itself is never stored.</summary>
public static class AccountKey
{
    public static string Of(string apiKey) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("orbisvale-account:" + apiKey)));
}
