namespace Quorin.Scripts.Utils;

/// <summary>One action a character knows: the words that name it, the animation for plain animations, and what it does.</summary>
public sealed record ActionMethod(string action, string? animationName, ActionChoice actionChoice);
