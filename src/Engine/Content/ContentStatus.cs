namespace Orbisvale.Engine.Content;

/// <summary>How a content operation ended; <see cref="None"/> while it runs.</summary>
public enum ContentStatus
{
    None,
    Succeeded,
    Failed,
}
