/*
 * State of a text character, which begins at Waiting in Start.
 */
namespace Orbisvale.Scripts;

public enum NpcState
{
    /// <summary>
    /// Being zero, this is what an unset field holds.
    /// </summary>
    Typing = 0,
    Waiting = 1,
}
