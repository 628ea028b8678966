using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Networking;

namespace Skirmish.Game.Combat;

/// <summary>
/// The avatar's weapons: which slots the player owns, the drawn slot and the firing state, streamed
/// to the other copies. Firing, reloading and the weapon records themselves come later; until then
/// every weapon animates like the starting one.
/// </summary>
public sealed class WeaponManager : NetworkBehaviour, IStreamObserver
{
    /// <summary>Slots 0 to 8: the starting weapon, M4A1, AK47, shotgun, rocket launcher, grenade launcher, sniper, machine gun, flame thrower.</summary>
    public const int SlotCount = 9;

    /// <summary>Drawn slot on the owner's client.</summary>
    public int current_local_weapon;

    /// <summary>Drawn slot on the other clients, from the owner's stream.</summary>
    public int current_network_weapon;

    /// <summary>Owner: a shot's firing period is running.</summary>
    public bool attack;

    /// <summary>Non-owner: the owner's last streamed <see cref="attack"/>.</summary>
    public bool network_attack;

    /// <summary>Which slots the player owns; the starting weapon from creation.</summary>
    public bool[] has_weapons = CreateStartingInventory();

    /// <summary>Camouflage name of the drawn weapon's model, streamed with the drawn slot.</summary>
    public string curCamo = "";

    public int current_weapon => networkView is null || networkView.isMine ? current_local_weapon : current_network_weapon;

    public float MOTION_TYPE_MOVEMENT_DIRECTIONAL => 0f;
    public float MOTION_TYPE_MOVEMENT_BASE => 0f;
    public float MOTION_TYPE_ATTACK => 0f;
    public float MOTION_TYPE_RELOAD => 0f;

    /// <summary>Stops the firing state when the avatar dies, on every copy.</summary>
    public void OnPlayerDeath()
    {
        network_attack = false;
        attack = false;
    }

    /// <summary>Picks up the weapon of <paramref name="number_weapon"/>: a new slot is owned and drawn.</summary>
    public void AddWeapon(int number_weapon)
    {
        if ((uint)number_weapon >= SlotCount) return;
        if (has_weapons[number_weapon]) return;
        has_weapons[number_weapon] = true;
        current_local_weapon = number_weapon;
    }

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(attack);
            stream.Write(current_local_weapon);
            stream.Write(curCamo);
            return;
        }
        bool streamedAttack = stream.ReadBool();
        int slot = stream.ReadInt();
        string camo = stream.ReadString(curCamo);
        if (stream.Failed) return;
        network_attack = streamedAttack;
        curCamo = camo;
        if ((uint)slot >= SlotCount)
        {
            if (slot != rejectedSlot) Debug.LogWarning($"WeaponManager: streamed weapon slot {slot} from actor {stream.SenderActorNumber} is out of range; ignored.");
            rejectedSlot = slot;
            return;
        }
        current_network_weapon = slot;
    }

    private int rejectedSlot = -1;

    private static bool[] CreateStartingInventory()
    {
        var owned = new bool[SlotCount];
        owned[0] = true;
        return owned;
    }
}
