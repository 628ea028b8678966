using System.Globalization;
using System.Numerics;
using Skirmish.Engine.Animation;
using Skirmish.Engine.Audio;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Input;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Physics;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Player;

/// <summary>
/// The avatar's health and its one damage entry. Only the owner's copy loses health; there the
/// fatal hit becomes the kill report, the death count, the death pose and the respawn panel. Also
/// frees the owner's camera rig, labels other players' avatars with their names, and lets the
/// owner delete a prop it looks at.
/// </summary>
public sealed class PlayerManager : NetworkBehaviour
{
    public const float MaxHp = 100f;

    /// <summary>Length of the prop-removal ray from the camera.</summary>
    public const float RemoveDistance = 10f;

    /// <summary>
    /// The largest single hit accepted: ten full health bars. No weapon or blast comes near it, so
    /// anything above is a forged or corrupted call rather than a hard hit.
    /// </summary>
    public const float MaxDamage = 10f * MaxHp;

    /// <summary>The attacker name of zombie bites; the one name a caller may give instead of its own.</summary>
    public const string ZombieAttacker = "Zombie";

    public const string DamagedTrigger = "Damaged";
    public const string DeathBool = "death";

    public float current_hp = MaxHp;
    public GameObject? camera;
    public Transform? look_camera;
    public AudioClip? death_audio;
    public GameObject? nick_name;
    public Rigidbody? rig;
    public Animator? animator;
    public GameManager? game_manager;
    public AudioSource? audio_source;
    public bool death;
    public IAvatarWeapons? weapon_manager;

    /// <summary>The name a bot's avatar plays under ("[BOT] Viper"), or null for a person's.</summary>
    public string? bot_name;

    public bool IsBot => bot_name is not null;

    /// <summary>What marks a soldier's name as a bot's, on the scoreboard and in the kill feed.</summary>
    public const string BotPrefix = "[BOT] ";

    public const int MaxBotNameLength = 32;

    public static bool IsBotName(string? name) => name is not null && name.Length <= MaxBotNameLength && name.StartsWith(BotPrefix, StringComparison.Ordinal);

    private readonly RaycastHit[] removeHits = new RaycastHit[16];

    // A bot's avatar is made by the room's master with its name as the one instantiation value; the
    // same value from anyone else marks nothing.
    protected override void Awake()
    {
        if (networkView is { InstantiationData: [var data] } view && data.AsString is { } name && IsBotName(name)
            && (view.viewID == 0 || Engine.Networking.Network.CurrentRoom is not { } room || view.OwnerActorNr == room.MasterActorNumber))
            bot_name = name;
    }

    protected override void Start()
    {
        rig = GetComponent<Rigidbody>();
        animator = GetComponent<Animator>();
        audio_source = GetComponent<AudioSource>();
        game_manager = GameManager.Instance;
        // The referee keeps where each avatar was, to judge the hits claimed on it.
        RefereeMode.Judge?.Watch(gameObject);
        if (IsBot && camera.IsAlive())
        {
            // A bot looks through no camera: its rig would become the master's main camera.
            Destroy(camera);
            camera = null;
            if (GetComponent<PlayerMyController>() is { } controller) controller.camera_orbit = null;
        }
        if (IsOwner)
        {
            if (camera.IsAlive())
            {
                camera!.transform.SetParent(null, true);
                camera.SetActive(true);
            }
            WriteHpText();
            return;
        }
        if (rig is not null) rig.isKinematic = true;
        if (nick_name.IsAlive())
        {
            nick_name!.SetActive(true);
            var label = nick_name.GetComponentInChildren<Text>(true);
            if (label is not null) label.text = bot_name ?? networkView?.Owner?.NickName ?? "";
        }
    }

    protected override void Update()
    {
        if (IsOwner && VirtualInput.GetButtonDown(Names.Inputs.Remove)) RemoveObject();
    }

    private static readonly ContextLocal<List<PlayerManager>?> enabledAvatars = new();

    /// <summary>The enabled avatar that player <paramref name="actor"/> owns on this client, or null.</summary>
    public static PlayerManager? OfActor(int actor)
    {
        var list = enabledAvatars.Value;
        if (list is null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i].networkView is { } v && v.OwnerActorNr == actor) return list[i];
        return null;
    }

    protected override void OnEnable()
    {
        var list = enabledAvatars.Value ??= new List<PlayerManager>();
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        enabledAvatars.Value?.Remove(this);
        // On the owner the rig is no longer our child, so it would outlive the avatar.
        if (camera.IsAlive()) Destroy(camera);
    }

    /// <summary>
    /// A hit sent over the network. The attacker is whoever sent it, so a client can neither credit
    /// a kill to someone else nor hide behind another player's name; a zombie bite keeps its name.
    /// </summary>
    [RemoteCallable(Reason = "a hit claim from any shooter; the referee judges it (without one, the victim checks the shooter's weapon and rate), the attacker being the sender")]
    public void TakeDamage(float damage, string fromPlayerId, RpcInfo info)
    {
        if (!info.IsLocal && RefereePresence.Runs)
        {
            FromRefereedRoom(damage, fromPlayerId, info);
            return;
        }
        if (info.Sender is not { } sender)
        {
            TakeDamage(damage, fromPlayerId, 0);
            return;
        }
        if (IsEnemyAttacker(fromPlayerId))
        {
            // Enemies are simulated by the master, so only the master's bites and blows count.
            if (!info.IsLocal && !sender.IsMaster)
            {
                Debug.LogWarning($"TakeDamage of {damage} as '{fromPlayerId}' on avatar view {networkView?.viewID} from actor {sender.ActorNumber}, who is not the master client; refused.");
                return;
            }
            TakeDamage(damage, fromPlayerId, 0);
            return;
        }
        if (IsOwner && !info.IsLocal)
        {
            var verdict = weapon_manager?.CheckHitClaim(sender.ActorNumber, damage, Skirmish.Engine.Timing.Time.fixedTime) ?? DamageVerdict.NoAvatar;
            if (verdict != DamageVerdict.Accepted)
            {
                Debug.LogWarning($"TakeDamage of {damage} on avatar view {networkView?.viewID} from actor {sender.ActorNumber} refused: {DamageVerdictText.Explain(verdict)}.");
                return;
            }
        }
        TakeDamage(damage, sender.NickName, sender.ActorNumber);
    }

    /// <summary>
    /// The referee's word on a hit: damage it judged, with the shooter it names. Players take damage
    /// from the network only this way (and by the referee's own enemies) while a referee runs.
    /// </summary>
    [RemoteCallable(From = Sender.Master)]
    public void TakeDamage(float damage, string fromPlayerId, int attackerActor, RpcInfo info)
    {
        if (!info.IsLocal && !RefereePresence.Runs)
        {
            Debug.LogWarning($"TakeDamage of {damage} for actor {attackerActor} on avatar view {networkView?.viewID} from the master, but no referee runs; refused.");
            return;
        }
        TakeDamage(damage, fromPlayerId ?? "", attackerActor);
    }

    // With a referee, a player's hit is a claim for the referee alone; the rest hear only its verdict.
    private void FromRefereedRoom(float damage, string fromPlayerId, RpcInfo info)
    {
        // The hidden master, the referee, is the one sender no player list holds: its enemies' blows count as sent.
        if (info.Sender is not { } sender)
        {
            TakeDamage(damage, fromPlayerId, 0);
            return;
        }
        if (RefereeMode.Judge is not { } judge)
        {
            if (!warnedUnjudged)
                Debug.LogWarning($"TakeDamage of {damage} on avatar view {networkView?.viewID} from actor {sender.ActorNumber} refused: {DamageVerdictText.Explain(DamageVerdict.NotJudged)}. Further such calls are dropped silently.");
            warnedUnjudged = true;
            return;
        }
        // The shooter is whoever sent the claim, whatever name it carries.
        if (judge.JudgeHit(sender.ActorNumber, gameObject, damage) != DamageVerdict.Accepted) return;
        Deal(damage, sender.NickName, sender.ActorNumber);
    }

    private bool warnedUnjudged;

    /// <summary>
    /// The referee deals damage it judged or caused (a blast): every copy hears it, the owner applies
    /// it, and the blow is remembered for the kill it may lead to.
    /// </summary>
    public void Deal(float damage, string attacker, int attackerActor)
    {
        if (networkView is { viewID: > 0 } view && Engine.Networking.Network.InRoom)
            view.RPC(Names.Rpc.TakeDamage, RpcTarget.All, damage, attacker, attackerActor);
        else TakeDamage(damage, attacker, attackerActor);
    }

    // Enemies and bots are run by the master, so it alone may name them as attackers.
    private static bool IsEnemyAttacker(string name) =>
        name is ZombieAttacker or Enemies.Player.OrcName || IsBotName(name);

    /// <summary>A hit on this client (blasts), credited to no player.</summary>
    public void TakeDamage(float damage, string fromPlayerId) => TakeDamage(damage, fromPlayerId, 0);

    /// <summary>A hit on this client by <paramref name="attackerActor"/> (0 for none), shown as <paramref name="fromPlayerId"/>.</summary>
    public void TakeDamage(float damage, string fromPlayerId, int attackerActor)
    {
        if (!float.IsFinite(damage) || damage < 0f || damage > MaxDamage)
        {
            Debug.LogWarning($"TakeDamage of {damage} on avatar view {networkView?.viewID} from '{fromPlayerId}' (actor {attackerActor}) refused: not between 0 and {MaxDamage}.");
            return;
        }
        RefereeMode.Judge?.NoteBlow(gameObject, attackerActor, fromPlayerId ?? "");
        if (IsOwner)
        {
            current_hp -= damage;
            WriteHpText();
            if (current_hp <= 0f && !death)
            {
                // With a referee, the kill is its to credit, from the death it sees.
                if (!RefereePresence.Runs)
                    AvatarHud.KillBoard?.SendKillMessage(fromPlayerId ?? "", bot_name ?? LocalNickName(), attackerActor);
                Death();
                networkView?.RPC(Names.Rpc.Death, RpcTarget.Others);
                // A bot's death is seen where it is run; its respawn is its director's.
                if (IsBot)
                {
                    if (RefereeMode.IsReferee) CreditKill();
                }
                else AvatarHud.Current?.RespawnPanelActive();
            }
        }
        animator?.SetTrigger(DamagedTrigger);
    }

    public void AddHp(float count)
    {
        if (!float.IsFinite(count)) return;
        current_hp = Math.Clamp(current_hp + count, 0f, MaxHp);
        WriteHpText();
    }

    public void Death()
    {
        if (death_audio is not null) audio_source?.PlayOneShot(death_audio);
        weapon_manager?.OnPlayerDeath();
        if (!IsOwner) return;
        death = true;
        animator?.SetBool(DeathBool, true);
        if (!IsBot && Engine.Networking.Network.LocalPlayer is { } me) PlayerProperties.AddDeaths(me, 1);
    }

    /// <summary>
    /// A bot comes back in the avatar it died in, stood up at <paramref name="position"/> with full
    /// health and a fresh loadout: building a soldier anew costs the master a frame's worth of work.
    /// </summary>
    public void Revive(Vector3 position)
    {
        if (!IsBot || !IsOwner) return;
        Revived();
        transform.position = position;
        if (rig is not null) rig.velocity = Vector3.Zero;
        networkView?.RPC(nameof(Revived), RpcTarget.Others);
    }

    /// <summary>Every copy stands the bot up again; a person's avatar only ever comes back as a new one.</summary>
    [RemoteCallable(From = Sender.Owner)]
    public void Revived(RpcInfo info)
    {
        if (IsBot) Revived();
    }

    private void Revived()
    {
        death = false;
        current_hp = MaxHp;
        animator?.SetBool(DeathBool, false);
        weapon_manager?.Revive();
        GetComponent<SoldierPose>()?.Revive();
        RefereeMode.Judge?.Revived(gameObject);
    }

    /// <summary>The owner announces its avatar's death; nobody else may.</summary>
    [RemoteCallable(From = Sender.Owner)]
    public void Death(RpcInfo info)
    {
        Death();
        if (RefereeMode.IsReferee) CreditKill();
    }

    /// <summary>
    /// The referee refused a move of this avatar as faster than a soldier goes: the owner puts it back
    /// where the referee last saw it within the rules.
    /// </summary>
    [RemoteCallable(From = Sender.Master)]
    public void PutBack(Vector3 position, RpcInfo info)
    {
        if (!IsOwner || !RefereePresence.Runs || !float.IsFinite(position.X + position.Y + position.Z)) return;
        Debug.LogWarning($"The referee put the avatar back to {position}: it moved faster than a soldier goes.");
        transform.position = position;
        if (rig is not null) rig.velocity = Vector3.Zero;
    }

    /// <summary>The referee's kill report for a death it saw: to the last blow it let through, once per avatar.</summary>
    private void CreditKill()
    {
        if (RefereeMode.Judge is not { } judge) return;
        // A bot is no player: it goes by its name alone.
        var (victimActor, victimName) = bot_name is { } bot ? (0, bot)
            : networkView?.Owner is { } victim ? (victim.ActorNumber, victim.NickName) : (-1, "");
        if (victimActor < 0 || !judge.CreditDeath(gameObject, out int killerActor, out string killer)) return;
        if (killer.Length == 0) (killerActor, killer) = (victimActor, victimName);
        AvatarHud.KillBoard?.SendKillMessage(killer, victimName, killerActor, victimActor);
    }

    /// <summary>Deletes the prop the camera looks at within <see cref="RemoveDistance"/>, unless someone holds it.</summary>
    public void RemoveObject()
    {
        if (look_camera is null || look_camera.gameObject.IsDestroyed) return;
        var origin = look_camera.position;
        var ray = new Ray(origin, look_camera.forward);
        int n = Physics.RaycastNonAlloc(ray, removeHits, RemoveDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Collider? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            var hit = removeHits[i];
            removeHits[i] = default;
            // The ray starts behind the avatar; its own body must not block the view.
            if (hit.collider is null || hit.collider.transform.root == transform.root || hit.distance >= best) continue;
            best = hit.distance;
            nearest = hit.collider;
        }
        if (nearest is null || !nearest.CompareTag(Names.Tags.Prop)) return;
        var prop = nearest.GetComponent<IRemovableProp>();
        if (prop is null || prop.Held) return;
        prop.RequestRemoval();
    }

    /// <summary>Health as the HUD shows it: truncated toward zero, so 0.6 and -0.4 both read "0".</summary>
    public static string FormatHp(float hp) => HpValue(hp).ToString(CultureInfo.InvariantCulture);

    private static int HpValue(float hp) => (int)MathF.Truncate(Math.Clamp(hp, int.MinValue, int.MaxValue));

    private void WriteHpText()
    {
        if (AvatarHud.Current?.hp_text is not { } text) return;
        Span<char> chars = stackalloc char[12];
        HpValue(current_hp).TryFormat(chars, out int n, default, CultureInfo.InvariantCulture);
        text.SetChars(chars[..n]);
    }

    private static string LocalNickName() => Engine.Networking.Network.LocalPlayer?.NickName ?? Engine.Networking.Network.NickName;
}
