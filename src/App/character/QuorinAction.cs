using Orbisvale.Engine;

namespace Quorin.Scripts.Utils;

/// <summary>One queued action: what to do, on what, and the animation it plays.</summary>
public sealed record QuorinAction(ActionChoice Verb, SceneObject? Target, string? Animation);
