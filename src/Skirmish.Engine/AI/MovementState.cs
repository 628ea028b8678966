namespace Skirmish.Engine.AI;

/// <summary>How a movement controller moves its object.</summary>
public enum MovementState
{
    Standing = 0,
    Walking = 1,
    Running = 2,
}
