namespace Orbisvale.Engine.Content;

/// <summary>The key of one downloadable item of the content catalogue.</summary>
[Serializable]
public sealed class ContentReference : IEquatable<ContentReference>
{
    public ContentReference(string? key) => RuntimeKey = key ?? "";

    public string RuntimeKey { get; }

    /// <summary>True when the key can name an item at all (not blank, no control characters).</summary>
    public bool RuntimeKeyIsValid() => RuntimeKey.Length > 0 && !string.IsNullOrWhiteSpace(RuntimeKey) && !RuntimeKey.Any(char.IsControl);

    public bool Equals(ContentReference? other) => other is not null && string.Equals(RuntimeKey, other.RuntimeKey, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ContentReference r && Equals(r);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(RuntimeKey);

    public override string ToString() => RuntimeKey;
}
