namespace Skirmish.Game.Pickups;

/// <summary>What a bonus gives; the values travel as the first instantiation value of "Bonus".</summary>
public enum BonusType
{
    Hp = 0,
    M4A1 = 1,
    AK47 = 2,
    Shotgun = 3,
    RPG = 4,
}
