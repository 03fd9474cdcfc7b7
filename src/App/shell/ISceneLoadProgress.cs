namespace Orbisvale.Scripts.UI;

/// <summary>What the splash reads of a running scene load. The engine's operation in the app; a test
/// can hand the splash a load that takes as long as it needs.</summary>
internal interface ISceneLoadProgress
{
    float Progress { get; }
    bool IsDone { get; }
}
