namespace Orbisvale.Engine.Platform;

public enum LockState
{
    /// <summary>This process holds the folder.</summary>
    Held,
    /// <summary>Another process holds it.</summary>
    HeldByAnother,
    /// <summary>The lock file cannot be made (a read-only or missing folder); nobody holds it.</summary>
    Unavailable,
}
