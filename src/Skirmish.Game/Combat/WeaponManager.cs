using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Combat;

/// <summary>
/// The avatar's weapons. On the owner: the inventory, firing, reloading and switching, gated by
/// each weapon's timers on the physics clock, the HUD's ammunition text and the animator's flags.
/// On other copies: the owner's drawn weapon, camouflage and firing state from its stream, with the
/// firing sound and flash replayed at the weapon's rate.
/// </summary>
public sealed class WeaponManager : NetworkBehaviour, IStreamObserver, IAvatarWeapons
{
    public const int StartingSlot = 0;
    public const int SniperSlot = 6;
    public const int FlameThrowerSlot = 8;

    /// <summary>The firing period ends this much before the next shot may go, so held fire drops the flag briefly.</summary>
    public const float AttackFinishLead = 0.05f;
    public const float ReloadFinishLead = 0.1f;

    /// <summary>How far from the shooter's avatar a projectile may start before its launch is refused as forged.</summary>
    public const float MaxLaunchOffset = 10f;

    public const string AttackBool = IAvatarWeapons.AttackBool;
    public const string ReloadBool = IAvatarWeapons.ReloadBool;
    public const string StartReloadLog = "StartReload";

    public Weapon[] weapons = [];
    public GameObject? FlameThrowerFlame;
    public int current_local_weapon;
    public int current_network_weapon;
    public Prefab? hit_particle;
    public Prefab? blood_particle;
    public Transform? rpg_point;
    public Transform? grenadelauncher_point;
    public Weapon? GrenadeLauncher;
    public Weapon? FlameThrower;
    public Weapon? MachineGun;
    public bool attack;
    public bool reload;
    public bool network_attack;

    public bool IsFiring => attack || network_attack;
    public bool network_local_attack;

    /// <summary>Non-owner: the owner's streamed <see cref="reload"/>, so copies show the reload motion too.</summary>
    public bool network_reload;

    /// <summary>Set on every copy when the avatar dies (the owner's death call reaches all), so its claims stop counting.</summary>
    public bool avatar_dead;

    public Animator? animator;
    public AudioSource? fire_audio_source;
    public PlayerManager? player_manager;
    public IAmmoReadout? gui_manager;
    public PlayerMyController? player_controller;
    public bool[] has_weapons = [true];

    /// <summary>The controls this soldier follows: the screen's, or a bot's.</summary>
    public SoldierInput input = SoldierInput.Local;

    /// <summary>Shown at the muzzle for every shot, here and on the copies; a tracer runs from it to the hit.</summary>
    public WeaponEffects? effects;

    /// <summary>Raised on the owner when one of its rays hits an avatar or an enemy (the crosshair's hit marker).</summary>
    public event Action? HitConfirmed;

    /// <summary>A shot of this avatar struck someone else.</summary>
    public void ConfirmHit() => HitConfirmed?.Invoke();

    /// <summary>
    /// A copy keeps the slot its owner announced by remote call for this long against stream
    /// samples still in flight from before the switch.
    /// </summary>
    public const float StaleStreamSeconds = 0.5f;

    private readonly HitResolution hits = new();
    private float attackFinishAt = float.PositiveInfinity;
    private float networkAttackFinishAt = float.PositiveInfinity;
    // Each reload runs its own transfer, as overlapping routines would: a second one started after
    // a switch must not replace the first. One weapon has at most one pending, so a slot each suffices.
    private float[] reloadTransfers = [];
    private int[] startClip = [];
    private int[] startReserve = [];
    private float[] reloadClears = [];
    private int rejectedSlot = -1;
    private int announcedSlot = -1;
    private float announcedAt = float.NegativeInfinity;
    private bool ownedAtStart;
    private string? avatarCamoKey;
    private string? avatarCamoKeyOf;


    public int current_weapon => IsOwner ? current_local_weapon : current_network_weapon;

    public Weapon? CurrentWeapon => (uint)current_weapon < (uint)weapons.Length ? weapons[current_weapon] : null;

    public bool IS_RELOADING => CurrentWeapon is { } w && Time.fixedTime < w.NEXT_RELOAD_EVENT;

    public float MOTION_TYPE_MOVEMENT_DIRECTIONAL => CurrentWeapon?.MOTION_TYPE_MOVEMENT_DIRECTIONAL ?? 0f;
    public float MOTION_TYPE_MOVEMENT_BASE => CurrentWeapon?.MOTION_TYPE_MOVEMENT_BASE ?? 0f;
    public float MOTION_TYPE_ATTACK => CurrentWeapon?.MOTION_TYPE_ATTACK ?? 0f;
    public float MOTION_TYPE_RELOAD => CurrentWeapon?.MOTION_TYPE_RELOAD ?? 0f;

    /// <summary>The drawn weapon's spread right now, as a fraction of the screen: wider while the avatar moves.</summary>
    public float CurrentSpread => CurrentWeapon is { } w ? HitResolution.Spread(w, current_weapon, player_controller?.IS_MOVING ?? false) : 0f;

    /// <summary>True while "Fire" is held; holding it also raises the weapon (the controller's aim flag).</summary>
    public bool ATTACK_CONDITION
    {
        get
        {
            if (!input.GetButton(Names.Inputs.Fire)) return false;
            if (player_controller is not null) player_controller.aiming = true;
            return true;
        }
    }

    public bool RELOAD_CONDITION
    {
        get
        {
            if (CurrentWeapon is not { } w) return false;
            if (input.GetButton(Names.Inputs.Reload) && w.CLIP_SIZE != w.AMMO_IN_CLIP) return true;
            return w.AMMO_IN_CLIP <= 0 && Time.fixedTime >= w.NEXT_ATTACK_EVENT;
        }
    }

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        fire_audio_source = GetComponent<AudioSource>();
        player_manager = GetComponent<PlayerManager>();
        player_controller = GetComponent<PlayerMyController>();
        gui_manager = CombatHud.Ammo;
        has_weapons = new bool[Math.Max(1, weapons.Length)];
        has_weapons[StartingSlot] = true;
        startClip = new int[weapons.Length];
        startReserve = new int[weapons.Length];
        for (int i = 0; i < weapons.Length; i++)
            if (weapons[i] is { } w) (startClip[i], startReserve[i]) = (w.AMMO_IN_CLIP, w.HAS_AMMO);
        reloadTransfers = new float[weapons.Length + 1];
        reloadClears = new float[weapons.Length + 1];
        Array.Fill(reloadTransfers, float.PositiveInfinity);
        Array.Fill(reloadClears, float.PositiveInfinity);
    }

    protected override void Start()
    {
        ownedAtStart = IsOwner;
        if (ownedAtStart && CarriedWeapons.Restore(this)) return;
        ChangeWeapon(current_weapon);
    }

    // An avatar that goes while alive (into a vehicle's seat) hands its weapons to the next one. The
    // room has already forgotten a destroyed view's owner, so ownership is the one seen at the start.
    protected override void OnDestroy()
    {
        if (ownedAtStart && player_manager?.death != true && !avatar_dead) CarriedWeapons.Keep(this);
    }

    protected override void Update()
    {
        RunTimers();
        if (IsOwner)
        {
            if (player_manager?.death != true) UpdateOwner();
        }
        else
        {
            FlameThrowerFlame?.SetActive(current_network_weapon == FlameThrowerSlot && network_attack);
            UpdateNetworkAttack();
        }
        Update_Animator();
    }

    private void UpdateOwner()
    {
        FlameThrowerFlame?.SetActive(FlameThrower is not null && CurrentWeapon == FlameThrower && attack);
        if (ATTACK_CONDITION) TryAttack();
        if (RELOAD_CONDITION) TryReload();
        if (input.GetButtonDown(Names.Inputs.NextWeapon) && weapons.Length > 0)
        {
            int next = current_local_weapon + 1;
            if (next >= weapons.Length) next = 0;
            ChangeWeapon(next);
        }
        if (input.GetButtonUp(Names.Inputs.Fire))
        {
            network_attack = false;
            attack = false;
            animator?.SetBool(AttackBool, false);
            if (player_controller is not null) player_controller.aiming = false;
        }
    }

    public void TryAttack()
    {
        if (!IsOwner || CurrentWeapon is not { } w) return;
        float now = Time.fixedTime;
        if (player_controller is { IS_AIMING: false } || w.AMMO_IN_CLIP < 1 || now < w.NEXT_ATTACK_EVENT) return;
        attack = true;
        int slot = current_local_weapon;
        switch (w.type)
        {
            case WeaponType.Rifle:
            case WeaponType.Shootgun:
            case WeaponType.FlameThrower:
                if (hits.Fire(this, w, slot)) HitConfirmed?.Invoke();
                break;
            case WeaponType.RPG:
                LaunchProjectile(rpg_point, Names.Rpc.RPGShoot);
                break;
            case WeaponType.GrenadeLauncher:
                LaunchProjectile(grenadelauncher_point, Names.Rpc.GrenadeLauncherShoot);
                break;
        }
        // The shot never changes the slot, so the rest acts on the weapon that fired.
        w = CurrentWeapon!;
        w.AMMO_IN_CLIP -= 1;
        if (w.fire_sound is not null) fire_audio_source?.PlayOneShot(w.fire_sound);
        effects?.Shot(w);
        w.NEXT_ATTACK_EVENT = now + w.ATTACK_RATE;
        Delayed_AttackFinish(w.ATTACK_RATE - AttackFinishLead);
        UpdateBulletText();
        if (w.HAS_AMMO == 0 && w.AMMO_IN_CLIP == 0)
        {
            has_weapons[current_local_weapon] = false;
            ChangeWeapon(StartingSlot);
        }
    }

    public void TryReload()
    {
        if (!IsOwner || CurrentWeapon is not { } w) return;
        float now = Time.fixedTime;
        if (w.HAS_AMMO <= 0 || now < w.NEXT_RELOAD_EVENT) return;
        reload = true;
        Debug.Log(StartReloadLog);
        w.NEXT_RELOAD_EVENT = now + w.RELOAD_RATE;
        Delayed_ReloadFinish(w.RELOAD_RATE - ReloadFinishLead);
    }

    /// <summary>Ends the firing period after <paramref name="time"/> seconds.</summary>
    public void Delayed_AttackFinish(float time) => attackFinishAt = Time.time + time;

    /// <summary>Moves cartridges into the clip after <paramref name="time"/> seconds; the reload flag clears 0.1 s later.</summary>
    public void Delayed_ReloadFinish(float time)
    {
        int free = 0;
        for (int i = 1; i < reloadTransfers.Length; i++)
            if (reloadTransfers[i] > reloadTransfers[free]) free = i;
        reloadTransfers[free] = Time.time + time;
    }

    public void Delayed_AttackFinish_Network(float time) => networkAttackFinishAt = Time.time + time;

    // Deadlines instead of routines: under held fire every shot would otherwise start a new one.
    private void RunTimers()
    {
        float now = Time.time;
        if (now >= attackFinishAt - Clock.DueTolerance)
        {
            attackFinishAt = float.PositiveInfinity;
            attack = false;
            animator?.StopPlayback();
        }
        if (now >= networkAttackFinishAt - Clock.DueTolerance)
        {
            networkAttackFinishAt = float.PositiveInfinity;
            network_local_attack = false;
        }
        for (int i = 0; i < reloadTransfers.Length; i++)
        {
            if (now >= reloadTransfers[i] - Clock.DueTolerance)
            {
                reloadTransfers[i] = float.PositiveInfinity;
                TransferCartridges();
                reloadClears[i] = now + ReloadFinishLead;
            }
            if (now >= reloadClears[i] - Clock.DueTolerance)
            {
                reloadClears[i] = float.PositiveInfinity;
                reload = false;
            }
        }
    }

    private void TransferCartridges()
    {
        if (CurrentWeapon is not { } w) return;
        int missing = w.CLIP_SIZE - w.AMMO_IN_CLIP;
        if (w.HAS_AMMO < missing)
        {
            w.AMMO_IN_CLIP += w.HAS_AMMO;
            w.HAS_AMMO = 0;
        }
        else
        {
            w.HAS_AMMO -= missing;
            w.AMMO_IN_CLIP = w.CLIP_SIZE;
        }
        UpdateBulletText();
    }

    /// <summary>Draws <paramref name="number_weapon"/>: its model alone is shown.</summary>
    public void ChangeWeapon(int number_weapon)
    {
        if ((uint)number_weapon >= (uint)weapons.Length) return;
        bool changed = number_weapon != current_weapon;
        if (IsOwner) current_local_weapon = number_weapon;
        else current_network_weapon = number_weapon;
        for (int i = 0; i < weapons.Length; i++)
            if (i != number_weapon && weapons[i] is { } other) other.gameObject.SetActive(false);
        weapons[number_weapon]?.gameObject.SetActive(true);
        if (!IsOwner) return;
        UpdateBulletText();
        // Reliable and ordered with the hits that follow, so every owner judging them already knows
        // the new weapon; the stream alone arrives after the first of them.
        if (changed && networkView is { viewID: > 0 } view && Network.InRoom) view.RPC(nameof(WeaponDrawn), RpcTarget.Others, number_weapon);
    }

    /// <summary>The owner's word that it drew <paramref name="slot"/>.</summary>
    [RemoteCallable(From = Sender.Owner)]
    public void WeaponDrawn(int slot, RpcInfo info)
    {
        if (IsOwner) return;
        if ((uint)slot >= (uint)weapons.Length)
        {
            Debug.LogWarning($"WeaponDrawn with slot {slot} from actor {info.SenderActorNumber} is out of range; ignored.");
            return;
        }
        announcedSlot = slot;
        announcedAt = Time.time;
        ChangeWeapon(slot);
    }

    /// <summary>A weapon pick-up: a new weapon is drawn (with two clips if its reserve was empty); an owned one gets two clips more.</summary>
    public void AddWeapon(int number_weapon)
    {
        if ((uint)number_weapon >= (uint)weapons.Length || weapons[number_weapon] is not { } w) return;
        if (!has_weapons[number_weapon])
        {
            has_weapons[number_weapon] = true;
            if (w.HAS_AMMO == 0) w.HAS_AMMO += 2 * w.CLIP_SIZE;
            ChangeWeapon(number_weapon);
            if (IsOwner) WeaponHud.Instance?.Notice(w.DisplayName);
            return;
        }
        w.HAS_AMMO += 2 * w.CLIP_SIZE;
        Debug.Log(w.HAS_AMMO.ToString(CultureInfo.InvariantCulture));
        UpdateBulletText();
        if (IsOwner) WeaponHud.Instance?.Notice($"{w.DisplayName} +{2 * w.CLIP_SIZE}");
    }

    /// <summary>Writes "clip/reserve" and the name of the drawn weapon to the HUD; only the owner's avatar does.</summary>
    public void UpdateBulletText()
    {
        // A copy's counts are its template's, not the player's: they must never reach the local HUD.
        if (!IsOwner || CurrentWeapon is not { } w) return;
        if (gui_manager is null or EngineObject { IsDestroyed: true }) gui_manager = CombatHud.Ammo;
        WeaponHud.Instance?.ShowWeapon(w.DisplayName);
        if (gui_manager?.bullets_text is not { } text) return;
        Span<char> chars = stackalloc char[AmmoTextLength];
        text.SetChars(chars[..WriteAmmo(chars, w.AMMO_IN_CLIP, w.HAS_AMMO)]);
    }

    /// <summary>Room for two ints and the slash.</summary>
    public const int AmmoTextLength = 24;

    public static string FormatAmmo(int clip, int reserve)
    {
        Span<char> chars = stackalloc char[AmmoTextLength];
        return new string(chars[..WriteAmmo(chars, clip, reserve)]);
    }

    /// <summary>Writes "clip/reserve" into <paramref name="into"/> (at least <see cref="AmmoTextLength"/> long); returns its length. A launcher's clip can read -1.</summary>
    public static int WriteAmmo(Span<char> into, int clip, int reserve)
    {
        clip.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        into[n++] = '/';
        reserve.TryFormat(into[n..], out int m, default, CultureInfo.InvariantCulture);
        return n + m;
    }

    public void UpdateNetworkAttack()
    {
        if (!network_attack || network_local_attack || CurrentWeapon is not { } w) return;
        float now = Time.fixedTime;
        if (now < w.NEXT_ATTACK_EVENT) return;
        network_local_attack = true;
        if (w.fire_sound is not null) fire_audio_source?.PlayOneShot(w.fire_sound);
        effects?.Shot(w);
        w.NEXT_ATTACK_EVENT = now + w.ATTACK_RATE;
        Delayed_AttackFinish_Network(w.ATTACK_RATE - AttackFinishLead);
    }

    public void Update_Animator()
    {
        if (animator is null) return;
        if (IsOwner)
        {
            animator.SetBool(AttackBool, attack);
            animator.SetBool(ReloadBool, reload);
        }
        else
        {
            animator.SetBool(AttackBool, network_local_attack);
            animator.SetBool(ReloadBool, network_reload);
        }
    }

    /// <summary>The avatar stands again: on its owner, with the weapons and cartridges it started with.</summary>
    public void Revive()
    {
        avatar_dead = false;
        attack = network_attack = network_local_attack = reload = false;
        if (!IsOwner) return;
        Array.Fill(reloadTransfers, float.PositiveInfinity);
        Array.Fill(reloadClears, float.PositiveInfinity);
        for (int i = 0; i < weapons.Length; i++)
        {
            if (weapons[i] is not { } w) continue;
            w.AMMO_IN_CLIP = startClip[i];
            w.HAS_AMMO = startReserve[i];
            w.NEXT_ATTACK_EVENT = w.NEXT_RELOAD_EVENT = 0f;
        }
        Array.Clear(has_weapons);
        has_weapons[StartingSlot] = true;
        ChangeWeapon(StartingSlot);
    }

    // Claims other players make on this avatar, judged against their drawn weapons.
    private readonly DamageClaimValidator hitClaims = new();

    public DamageVerdict CheckHitClaim(int shooterActor, float damage, double now) =>
        hitClaims.Check(shooterActor, DamageClaimValidator.AvatarOf(shooterActor), damage, now);

    public void OnPlayerDeath()
    {
        network_attack = false;
        attack = false;
        avatar_dead = true;
    }

    /// <summary>A hit effect where the shooter's ray struck: blood for kind 1 (and anything but 0), impact for 0.</summary>
    [RemoteCallable(From = Sender.Owner)]
    public void ParticleHit(Vector3 pos, Vector3 normal, int type, RpcInfo info)
    {
        var effect = type != 0 ? blood_particle : hit_particle;
        var facing = normal.LengthSquared() > 1e-8f ? QuaternionMath.LookRotation(Vector3.Normalize(normal), Vector3.UnitY) : Quaternion.Identity;
        if (effect is not null) EffectPool.Spawn(effect, pos, facing);
        effects?.Tracer(pos);
    }

    /// <summary>Launches a rocket here; the owner calls it locally and sends it to the others.</summary>
    [RemoteCallable(From = Sender.Owner)]
    public void RPGShoot(Vector3 position, Vector3 rotation, string playerID, RpcInfo info) =>
        Launch(Names.Templates.Rocket, position, rotation, playerID, info, nameof(RPGShoot));

    [RemoteCallable(From = Sender.Owner)]
    public void GrenadeLauncherShoot(Vector3 position, Vector3 rotation, string playerID, RpcInfo info) =>
        Launch(Names.Templates.GrenadeLauncherAmmo, position, rotation, playerID, info, nameof(GrenadeLauncherShoot));

    private void LaunchProjectile(Transform? muzzle, string call)
    {
        var cam = Camera.main;
        var position = (muzzle ?? transform).position;
        var rotation = input.LookDirection is { } look ? QuaternionMath.ToEuler(QuaternionMath.LookRotation(look, Vector3.UnitY))
            : cam is not null ? QuaternionMath.ToEuler(QuaternionMath.LookRotation(LaunchDirection(cam, position), Vector3.UnitY)) : transform.eulerAngles;
        string me = ShooterNameOf();
        var local = new RpcInfo(0, null, true);
        if (call == Names.Rpc.RPGShoot) RPGShoot(position, rotation, me, local);
        else GrenadeLauncherShoot(position, rotation, me, local);
        networkView?.RPC(call, RpcTarget.Others, position, rotation, me);
        // A launch takes a cartridge of its own before the common one, so a clip of one ends at -1.
        if (CurrentWeapon is { } w) w.AMMO_IN_CLIP -= 1;
    }

    // The muzzle sits below and beside the camera, so a projectile flown parallel to the view runs
    // into the kerb in front of a soldier aiming down the street: it flies at what the crosshair covers.
    private Vector3 LaunchDirection(Camera cam, Vector3 muzzle)
    {
        var forward = cam.transform.forward;
        var to = hits.AimPoint(this, cam, HitResolution.RifleReach) - muzzle;
        return to.LengthSquared() > 1f && Vector3.Dot(to, forward) > 0f ? Vector3.Normalize(to) : forward;
    }

    private void Launch(string template, Vector3 position, Vector3 rotation, string playerID, RpcInfo info, string call)
    {
        // A bot's launch is no player's: its blast is credited by the bot's name alone.
        int actor = info.IsLocal ? (player_manager?.IsBot == true ? 0 : Network.LocalPlayer?.ActorNumber ?? 0) : info.SenderActorNumber;
        if (!info.IsLocal)
        {
            // The attacker named in the kill feed is whoever sent the launch, not what the message says.
            playerID = info.Sender?.NickName ?? networkView?.Owner?.NickName ?? playerID;
            if (Vector3.Distance(position, transform.position) > MaxLaunchOffset)
            {
                Debug.LogWarning($"{call} from actor {info.SenderActorNumber} starts {Vector3.Distance(position, transform.position):F0} m from their avatar; ignored.");
                return;
            }
            // The referee's copy of the projectile is the one whose blast counts: it flies only for a launch that stands.
            if (RefereeMode.Judge is { } judge && judge.JudgeLaunch(actor,
                    (int)(call == nameof(RPGShoot) ? WeaponType.RPG : WeaponType.GrenadeLauncher)) != DamageVerdict.Accepted)
                return;
        }
        var go = Instantiate(template, position, QuaternionMath.Euler(rotation));
        if (go?.GetComponent<Rocket>() is { } rocket)
        {
            rocket.from_player_id = playerID;
            rocket.from_actor = actor;
            rocket.shooter = transform.root;
        }
    }

    internal static string ShooterName() => Network.LocalPlayer?.NickName ?? Network.NickName;

    /// <summary>The name this avatar's shots go by: its bot's, or the local player's.</summary>
    internal string ShooterNameOf() => player_manager?.bot_name ?? ShooterName();

    public void OnSerializeView(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(attack);
            stream.Write(current_local_weapon);
            stream.Write(CamoOf(current_local_weapon)?.curCamo ?? "");
            stream.Write(reload);
            return;
        }
        bool streamedAttack = stream.ReadBool();
        int slot = stream.ReadInt();
        string camo = stream.ReadString(CamoOf(current_network_weapon)?.curCamo);
        bool streamedReload = stream.ReadBool();
        if (stream.Failed) return;
        network_attack = streamedAttack;
        network_reload = streamedReload;
        if ((uint)slot >= (uint)weapons.Length)
        {
            if (slot != rejectedSlot) Debug.LogWarning($"WeaponManager: streamed weapon slot {slot} from actor {stream.SenderActorNumber} is out of range; ignored.");
            rejectedSlot = slot;
            return;
        }
        // A sample sent before an announced switch may still arrive after it.
        if (slot != announcedSlot && Time.time - announcedAt < StaleStreamSeconds) return;
        if (slot != current_network_weapon) ChangeWeapon(slot);
        if (CamoOf(slot) is not { } model) return;
        model.curCamo = camo;
        if (PlayerPrefs.GetString(AvatarCamoKey(), Names.Settings.DefaultCamo) != Names.Settings.DefaultCamo) model.SendCamoOverNetwork();
    }

    // The stored setting the reader consults: "CurCamo" and this avatar's object name, built once per name.
    private string AvatarCamoKey()
    {
        if (!ReferenceEquals(avatarCamoKeyOf, gameObject.name))
        {
            avatarCamoKeyOf = gameObject.name;
            avatarCamoKey = Names.Settings.CurCamoPrefix + avatarCamoKeyOf;
        }
        return avatarCamoKey!;
    }

    private ApplyCamoInGame? CamoOf(int slot) =>
        (uint)slot < (uint)weapons.Length && weapons[slot] is { } w ? w.GetComponent<ApplyCamoInGame>() : null;
}
