namespace Orbisvale.ConversationServer.Hosting;

/// <summary>Which keys the server may be started with: a blank or short key is guessed too easily.</summary>
public static class ApiKeyPolicy
{
    public const int MinimumLength = 16;

    /// <summary>Why the key cannot serve, or null when it can. The message never quotes the key.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrWhiteSpace(key))
            return "no API key is set (or it is only white space); the server does not accept calls without one";
        if (key.Trim().Length < MinimumLength)
            return $"the API key is {key.Trim().Length} characters long; it needs at least {MinimumLength}";
        return null;
    }
}
