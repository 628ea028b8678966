using System.Collections;
using Skirmish.Engine.Core;
using Skirmish.Engine.Diagnostics;
using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Routines;
using Skirmish.Engine.Scene;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;
using Skirmish.Net.Client;
using Skirmish.Net.Protocol;

namespace Skirmish.Game.Pickups;

/// <summary>
/// Keeps bonuses lying at the map's bonus points. Every client counts the bonuses and the taken
/// points from the bonuses it sees come and go, so whichever client is master can place them; only
/// the master does, one every <see cref="PassSeconds"/> until <see cref="max_bonus_count"/> lie.
/// </summary>
public sealed class BonusManager : NetworkBehaviour
{
    private static readonly ContextLocal<BonusManager?> instance = new();

    public const float PassSeconds = 5f;
    public const float HpAmount = 50f;
    public const int TypeCount = 5;
    public const string HpNotice = "+50 health";

    // The wait holds no state; one instance serves every pass and every manager.
    private static readonly WaitForSeconds Pass = new(PassSeconds);

    public static BonusManager? Instance { get => instance.Value; private set => instance.Value = value; }

    /// <summary>How many bonuses the master keeps in the map; set in the scene.</summary>
    public int max_bonus_count;

    /// <summary>Where bonuses lie; set in the scene.</summary>
    public List<Transform> spawn_points = new();

    /// <summary>Bonuses that exist on this client.</summary>
    public int number_bonus;

    /// <summary>True while a bonus lies at the point of that index.</summary>
    public List<bool> spawn_points_bool = new();

    public GameManager? game_manager;

    private Routine? placing;
    private bool reportedFull;

    /// <summary>True while this client runs the placing routine.</summary>
    public bool IsPlacing => placing is { IsFinished: false };

    protected override void Awake()
    {
        Instance = this;
        game_manager = GetComponent<GameManager>();
        spawn_points_bool = new List<bool>(new bool[spawn_points.Count]);
    }

    // The scene may fill the points after the component is created; the occupancy follows them.
    private void MatchPoints()
    {
        while (spawn_points_bool.Count < spawn_points.Count) spawn_points_bool.Add(false);
        if (spawn_points_bool.Count > spawn_points.Count) spawn_points_bool.RemoveRange(spawn_points.Count, spawn_points_bool.Count - spawn_points.Count);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        if (Network.IsMasterClient) StartPlacing();
    }

    public IEnumerator MasterClientLogic()
    {
        while (true)
        {
            if (!Network.IsMasterClient) yield break;
            // Below the count, not "not equal": a count pushed past it by a race must not make the master place for ever.
            if (number_bonus < max_bonus_count) PlaceOne();
            yield return Pass;
        }
    }

    /// <summary>The first free point at or after a random start, in index order with wrap-around; -1 when every point is taken.</summary>
    public int GetRandomPoint()
    {
        MatchPoints();
        int n = spawn_points_bool.Count;
        if (n == 0) return -1;
        int start = Rng.Range(0, n);
        for (int i = 0; i < n; i++)
        {
            int index = (start + i) % n;
            if (!spawn_points_bool[index]) return index;
        }
        return -1;
    }

    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        Debug.Log(Names.LogTexts.SwithMasterClient);
        if (newMaster.IsLocal) StartPlacing();
    }

    public void AddBonus(int spawn_point)
    {
        number_bonus++;
        if (IsPoint(spawn_point)) spawn_points_bool[spawn_point] = true;
    }

    public void DeleteBonus(int spawn_point)
    {
        number_bonus = Math.Max(0, number_bonus - 1);
        if (IsPoint(spawn_point)) spawn_points_bool[spawn_point] = false;
    }

    /// <summary>Gives a bonus to the local avatar.</summary>
    public void UseBonus(BonusType type)
    {
        var player = game_manager?.player;
        if (!player.IsAlive()) return;
        switch (type)
        {
            case BonusType.Hp:
                player!.GetComponent<PlayerManager>()?.AddHp(HpAmount);
                WeaponHud.Instance?.Notice(HpNotice);
                break;
            case BonusType.M4A1 or BonusType.AK47 or BonusType.Shotgun or BonusType.RPG:
                player!.GetComponent<WeaponManager>()?.AddWeapon((int)type);
                break;
        }
    }

    public bool IsPoint(int index)
    {
        MatchPoints();
        return (uint)index < (uint)spawn_points.Count;
    }

    // One routine at most: a client that loses and regains the master role before its old routine's
    // next pass would otherwise run two.
    private void StartPlacing()
    {
        if (IsPlacing) return;
        placing = StartCoroutine(MasterClientLogic());
    }

    private void PlaceOne()
    {
        int point = GetRandomPoint();
        if (point < 0)
        {
            // More bonuses asked for than there are points: wait for one to free up.
            if (!reportedFull) Debug.LogWarning($"BonusManager: all {spawn_points_bool.Count} bonus points are taken; the next bonus waits for a free one.");
            reportedFull = true;
            return;
        }
        reportedFull = false;
        int type = Rng.Range(0, TypeCount);
        var at = spawn_points[point];
        Network.InstantiateRoomObject(Names.Templates.Bonus, at.position, at.rotation, 0, [NetValue.FromInt(type), NetValue.FromInt(point)]);
    }
}
