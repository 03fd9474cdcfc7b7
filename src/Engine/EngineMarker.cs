namespace Orbisvale.Engine;

/// <summary>Anchor type for assembly look-ups.</summary>
public static class EngineMarker
{
}
