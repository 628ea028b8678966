namespace Skirmish.Game.Vehicles;

/// <summary>Which wheels of a car get motor torque.</summary>
public enum DriveType
{
    RWD = 0,
    FWD = 1,
    AWD = 2,
}
