using Orbisvale.Scripts.UI;

namespace Orbisvale.Scripts;

/// <summary>One user message on its way to the service: what was sent, where it shows and what it cost.</summary>
public sealed class TextExchange(string message, int pointsSpent)
{
    public string Message { get; } = message;

    /// <summary>Points charged for this attempt; given back if it fails.</summary>
    public int PointsSpent { get; set; } = pointsSpent;

    /// <summary>What a retry costs: the same as the first send (a prompt stays free).</summary>
    public int Cost { get; } = pointsSpent;

    public DataManager.MessageData? Stored { get; set; }

    /// <summary>Handed to the service (once, whether the chat stayed open or was left during the wait).</summary>
    public bool Sent { get; set; }

    /// <summary>The bubble it was shown in; it may since have gone back to the pool and show another message.</summary>
    public ChatBox? Bubble { get; set; }

    /// <summary>The bubble, if it still shows this exchange's message.</summary>
    public ChatBox? LiveBubble =>
        Bubble is { } b && Orbisvale.Engine.EngineObject.IsAlive(b) && b.SceneObject.ActiveInHierarchy
        && (Stored is null || ReferenceEquals(b.Message, Stored)) ? b : null;
}
