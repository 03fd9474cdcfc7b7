namespace Orbisvale.Bodies;

/// <summary>An animation clip: its state name, length, and the pose at any time in it.</summary>
public sealed record Clip(string Name, float Duration, bool Loop, Func<float, Pose> PoseAt);
