namespace Quorin.Scripts.Utils;

/// <summary>Who wrote the last chat-log entry.</summary>
public enum Speaker
{
    None = 0,
    Player = 1,
    Character = 2,
}
