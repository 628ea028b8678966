namespace Skirmish.Game.Combat;

/// <summary>What an avatar carried: the drawn slot, the owned slots and every slot's counts.</summary>
public sealed class WeaponLoadout
{
    public int Slot;
    public bool[] Owned = [];
    public int[] Clip = [];
    public int[] Reserve = [];

    public static WeaponLoadout Of(WeaponManager wm)
    {
        var l = new WeaponLoadout
        {
            Slot = wm.current_local_weapon,
            Owned = (bool[])wm.has_weapons.Clone(),
            Clip = new int[wm.weapons.Length],
            Reserve = new int[wm.weapons.Length],
        };
        for (int i = 0; i < wm.weapons.Length; i++)
        {
            if (wm.weapons[i] is not { } w) continue;
            l.Clip[i] = w.AMMO_IN_CLIP;
            l.Reserve[i] = w.HAS_AMMO;
        }
        return l;
    }

    /// <summary>Puts the counts and the inventory on <paramref name="wm"/> and draws the slot; false when the shapes differ.</summary>
    public bool ApplyTo(WeaponManager wm)
    {
        if (Clip.Length != wm.weapons.Length || Owned.Length != wm.has_weapons.Length) return false;
        for (int i = 0; i < wm.weapons.Length; i++)
        {
            if (wm.weapons[i] is not { } w) continue;
            w.AMMO_IN_CLIP = Clip[i];
            w.HAS_AMMO = Reserve[i];
        }
        Array.Copy(Owned, wm.has_weapons, Owned.Length);
        wm.ChangeWeapon(Slot);
        return true;
    }
}
