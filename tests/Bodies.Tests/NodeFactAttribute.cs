namespace Orbisvale.Bodies.Tests;

/// <summary>A fact that needs Node.js (for the Khronos glTF validator); skipped, with the reason, without it.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public override string? Skip
    {
        get => base.Skip ?? (Validator.NodePath() is null ? "needs node and npm on PATH (the Khronos glTF validator runs on Node.js)" : null);
        set => base.Skip = value;
    }
}
