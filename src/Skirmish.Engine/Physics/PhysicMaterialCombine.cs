namespace Skirmish.Engine.Physics;

/// <summary>How the values of two touching materials make the contact's value, weakest rule first.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}
