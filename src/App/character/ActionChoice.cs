namespace Quorin.Scripts.Utils;

/// <summary>What an action does; <see cref="None"/> plays the animation the action method names.</summary>
public enum ActionChoice
{
    None = 0,
    Jump = 1,
    Crouch = 2,
    MoveTo = 3,
    PickUp = 4,
    Drop = 5,
}
