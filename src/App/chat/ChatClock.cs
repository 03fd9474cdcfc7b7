namespace Orbisvale.Scripts.UI;

/// <summary>The local clock of the chat screen: the time labels of bubbles and the dates of stored messages.</summary>
public static class ChatClock
{
    /// <summary>The system clock; tests put a fixed one here.</summary>
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static DateTime Now => Provider.GetLocalNow().DateTime;
}
