namespace Skirmish.Game.Core;

/// <summary>
/// Every name that clients of a room exchange or that several parts of the game share: remote
/// calls, player property keys, templates, tags, scenes, object names, stored settings and virtual
/// inputs. Matched exactly, case included; no other file spells them out.
/// </summary>
public static class Names
{
    /// <summary>
    /// Remote calls, named after their handler methods: through nameof where the handler exists, so
    /// renaming one renames the call; the rest are spelled out until their handlers are written.
    /// </summary>
    public static class Rpc
    {
        public const string SpawnObjectMaster = nameof(GameManager.SpawnObjectMaster);
        public const string TakeDamage = nameof(Player.PlayerManager.TakeDamage);
        public const string PutBack = nameof(Player.PlayerManager.PutBack);
        public const string Death = nameof(Player.PlayerManager.Death);
        public const string KillMessage = nameof(Game.Hud.ScoreManager.KillMessage);
        public const string Remove = nameof(Combat.Prop.Remove);
        public const string ParticleHit = "ParticleHit";
        public const string TakeDamageProp = nameof(Combat.Prop.TakeDamageProp);
        public const string PropExplode = nameof(Combat.Prop.PropExplode);
        public const string RPGShoot = "RPGShoot";
        public const string GrenadeLauncherShoot = "GrenadeLauncherShoot";
        public const string PickUp = nameof(Game.Pickups.Bonus.PickUp);
        public const string BonusTaken = nameof(Game.Pickups.Bonus.BonusTaken);
        public const string PostMassage = nameof(Game.Hud.ChatManager.PostMassage);
        public const string carTaken = nameof(Game.Vehicles.CarControlCS.carTaken);
        public const string carFree = nameof(Game.Vehicles.CarControlCS.carFree);
        public const string planeTaken = nameof(Game.Vehicles.GetInAndOutPlane.planeTaken);
        public const string planeFree = nameof(Game.Vehicles.GetInAndOutPlane.planeFree);
        public const string heliTaken = nameof(Game.Vehicles.HelicopterController.heliTaken);
        public const string heliFree = nameof(Game.Vehicles.HelicopterController.heliFree);

        // Vehicles: a client's request for a seat and the master's answer to every client.
        public const string RequestSeat = nameof(Game.Vehicles.VehicleSeat.RequestSeat);
        public const string SeatDecided = nameof(Game.Vehicles.VehicleSeat.SeatDecided);
    }

    /// <summary>Player property of the vehicle seat; the other keys are in <see cref="PropiertiesKeys"/>.</summary>
    public const string CurVehicleViewId = "curVehicleViewId";

    /// <summary>Templates created through the network or locally by name.</summary>
    public static class Templates
    {
        public const string MyPlayer = "MyPlayer";
        public const string PlayerCanvas = "PlayerCanvas";
        public const string Explosion1 = "Explosion1";
        public const string Bonus = "Bonus";
        public const string MobileAircraftControls = "MobileAircraftControls";
        public const string Rocket = "Rocket";
        public const string GrenadeLauncherAmmo = "GrenadeLauncherAmmo";

        // The enemies of the "Zombies" mode, created by the spawners.
        public const string Zombie = "Zombie";
        public const string Orc = "Orc";
        public const string Goblin = "Goblin";
    }

    public static class Tags
    {
        public const string Player = "Player";
        public const string Enemy = "Enemy";
        public const string Prop = "Prop";
        public const string Vehicle = "Vehicle";
        public const string Car = "Car";
        public const string PlayerCanvas = "PlayerCanvas";
        public const string PlaneControls = "PlaneControls";
        public const string Untagged = "Untagged";
        public const string MainCamera = "MainCamera";
    }

    /// <summary>Vehicle templates, created as room objects by name (placed in the maps and offered by the spawn menu).</summary>
    public static class Vehicles
    {
        public const string Car = "Car";
        public const string Helicopter = "Helicopter";
        public const string Plane = "Plane";
    }

    /// <summary>Physics layer that a vehicle's inside check treats like props.</summary>
    public const int PropLikeLayer = 9;

    public static class Scenes
    {
        public const string MainMenu = "MainMenu";
        public const string CityNight = "City_Night";
        public const string Forest = "Forest";
        public const string Construct = "Construct";

        /// <summary>The scenes a room may be played on.</summary>
        public static readonly IReadOnlyList<string> Maps = [CityNight, Forest];

        public static bool IsMap(string? name) => name is CityNight or Forest;
    }

    /// <summary>Scene objects looked up by name.</summary>
    public static class Objects
    {
        public const string GameManager = "GameManager";
        public const string FreeLookCameraRig = "Free Look Camera Rig";
        public const string MobileAircraftControlsClone = "MobileAircraftControls(Clone)";
        public const string Player = "Player";
        public const string GuiScore = "guiScore";
    }

    /// <summary>Objects inside the HUD canvas, found by name under the object tagged "PlayerCanvas".</summary>
    public static class Hud
    {
        public const string JoyStick = "JoyStick";
        public const string Aim = "Aim";
        public const string Sit = "Sit";
        public const string Fire = "Fire";
        public const string Reload = "Reload";
        public const string Jump = "Jump";
        public const string NextWeapon = "NextWeapon";
        public const string Remove = "Remove";
        public const string SpawnMenuButton = "SpawnMenuButton";
        public const string SniperPanel = "SniperPanel";
        public const string SniperAim = "SniperAim";
        public const string CarKeys = "CarKeys";
        public const string PlaneKeys = "PlaneKeys";
        public const string HeliKeys = "HeliKeys";
        public const string CarLocked = "Car Locked";
        public const string LeaveCar = "Leave Car";
        public const string LeavePlane = "Leave Plane";
        public const string LeaveHeli = "Leave Heli";
        public const string HeliControls = "Heli Controls";
        public const string Break = "Break";
        public const string HeliMenu = "HeliMenu";
        public const string PlaneMenu = "PlaneMenu";
    }

    /// <summary>Objects inside the aircraft touch panel and inside vehicles.</summary>
    public static class VehicleParts
    {
        public const string OnOff = "On/Off";
        public const string Break = "Break";
        public const string BreakingText = "BreakingText";
        public const string CarCamera = "Car Camera";
        public const string PlaneCamera = "Plane Camera";
        public const string HeliCamera = "Heli Camera";
        public const string Particles = "Particles";
        public const string Trails = "Trails";
        public const string Respawn = "Respawn";
        public const string BackUpRespawn = "BackUpRespawn";
        public const string GroundCheck = "GroundCheck";
    }

    /// <summary>Stored settings of the device.</summary>
    public static class Settings
    {
        public const string Nickname = "Nickname";

        /// <summary>Followed by a weapon model's object name.</summary>
        public const string CurCamoPrefix = "CurCamo";
        public const string DefaultCamo = "default";
    }

    /// <summary>Virtual axes and buttons.</summary>
    public static class Inputs
    {
        public const string Horizontal = "Horizontal";
        public const string Vertical = "Vertical";
        public const string MouseX = "Mouse X";
        public const string MouseY = "Mouse Y";
        public const string Fire = "Fire";
        public const string Reload = "Reload";
        public const string NextWeapon = "NextWeapon";
        public const string Run = "Run";
        public const string Sit = "Sit";
        public const string Aim = "Aim";
        public const string Jump = "Jump";
        public const string Remove = "Remove";
        public const string Score = "Score";
        public const string Pause = "Pause";
        public const string Music = "Music";
        public const string Use = "Use";
        public const string Scope = "Scope";
        public const string Zoom = "Zoom";
        public const string SlowTurn = "SlowTurn";
        public const string SpawnMenu = "SpawnMenu";
        public const string Chat = "Chat";
        public const string ThrottleUp = "ThrottleUp";
        public const string ThrottleDown = "ThrottleDown";
        public const string YawLeft = "YawLeft";
        public const string YawRight = "YawRight";
        public const string Climb = "Climb";
        public const string Descend = "Descend";
        public const string DebugOverlay = "DebugOverlay";
        public const string Fullscreen = "Fullscreen";
        public const string Screenshot = "Screenshot";
        public const string Cancel = "Cancel";
        public const string Submit = "Submit";
        /// <summary>The pad's triggers as one axis, right forward: the car's throttle and brake.</summary>
        public const string Throttle = "Throttle";
        /// <summary>The pad's right stick across: the aeroplane's rudder.</summary>
        public const string Yaw = "Yaw";
    }

    /// <summary>Fixed view ids of the scene objects that carry a network view, the same in every map.</summary>
    public static class SceneViews
    {
        public const int GameManager = 1;
        public const int ScoreManager = 2;
    }

    /// <summary>Templates of the props the spawn menu offers, created as room objects by name.</summary>
    public static class Props
    {
        public const string Crate = "Crate";
        public const string ExplosiveBarrel = "ExplosiveBarrel";
        public const string TrafficCone = "TrafficCone";
        public const string LargeBox = "LargeBox";
    }

    /// <summary>Texts the game writes to the debug log.</summary>
    public static class LogTexts
    {
        public const string UpdateServerList = "UpdateServerList";
        public const string SwithMasterClient = "SwithMasterClient";
    }
}
