using Skirmish.Game.Combat;

namespace Skirmish.Game.Referee;

/// <summary>
/// The cartridges one avatar can still fire, per slot, as the referee counts them from the calls it
/// sees: each weapon starts with its clip and reserve, a weapon bonus adds two clips, a hit ray
/// spends its share of a shot and a launch spends two. Reloads only move cartridges from the
/// reserve to the clip, so clip and reserve are counted together: when both are gone, nothing fires.
/// </summary>
public sealed class AmmoLedger
{
    // Rounding slack: three pellets of one shot spend exactly one cartridge.
    private const float Slack = 1e-3f;

    private readonly float[] left;
    private readonly int[] clipSizes;

    public AmmoLedger(Weapon[] weapons)
    {
        left = new float[weapons.Length];
        clipSizes = new int[weapons.Length];
        for (int i = 0; i < weapons.Length; i++)
        {
            if (weapons[i] is not { } w) continue;
            left[i] = Math.Max(0, w.AMMO_IN_CLIP) + Math.Max(0, w.HAS_AMMO);
            clipSizes[i] = Math.Max(0, w.CLIP_SIZE);
        }
    }

    /// <summary>Cartridges left in <paramref name="slot"/> (clip and reserve together).</summary>
    public float Left(int slot) => (uint)slot < (uint)left.Length ? left[slot] : 0f;

    /// <summary>
    /// Spends <paramref name="cartridges"/> of <paramref name="slot"/> when at least <paramref name="needed"/> are
    /// there (a launch needs one in the clip and takes two, leaving the clip at -1); false, spending nothing, otherwise.
    /// </summary>
    public bool TrySpend(int slot, float cartridges, float needed)
    {
        if ((uint)slot >= (uint)left.Length || left[slot] + Slack < needed) return false;
        left[slot] = Math.Max(0f, left[slot] - cartridges);
        return true;
    }

    /// <summary>A weapon bonus: two clips more for <paramref name="slot"/>.</summary>
    public void Grant(int slot)
    {
        if ((uint)slot < (uint)left.Length) left[slot] += 2 * clipSizes[slot];
    }
}
