using Skirmish.Game.Combat;

namespace Skirmish.Game.Content.Weapons;

/// <summary>The values of one weapon slot: kind, ammunition, timing, damage, spread, motion variant and sound.</summary>
public sealed record WeaponStats(
    string Name, WeaponType Type, int Clip, int Reserve, float AttackRate, float ReloadRate, float Damage, float Spread,
    float Motion, float ShotWeight, int SoundSeed);
