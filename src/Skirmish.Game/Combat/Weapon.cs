using Skirmish.Engine.Audio;
using Skirmish.Engine.Networking;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Timing;
using Skirmish.Game.Core;

namespace Skirmish.Game.Combat;

/// <summary>
/// One weapon model's record: kind, ammunition, timing, damage, spread, animation variants and
/// sound. Drawing it on the local avatar brings up the sniper scope control, or leaves the scope.
/// </summary>
public sealed class Weapon : Component
{
    /// <summary>Object name of the sniper rifle's model; drawing it shows the scope control.</summary>
    public const string SniperModelName = "Sniper";

    /// <summary>The view without the scope: the player's field-of-view setting (60 degrees by default).</summary>
    public static float UnscopedFieldOfView => Settings.GameSettings.Current.FieldOfView;

    public WeaponType type;
    public int HAS_AMMO;
    public int CLIP_SIZE;
    public int AMMO_IN_CLIP;
    public float MOTION_TYPE_MOVEMENT_DIRECTIONAL;
    public float MOTION_TYPE_MOVEMENT_BASE;
    public float MOTION_TYPE_ATTACK;
    public float MOTION_TYPE_RELOAD;
    public float ATTACK_RATE = 0.35f;
    public float RELOAD_RATE = 1f;
    public float NEXT_ATTACK_EVENT;
    public float NEXT_RELOAD_EVENT;
    public float damage;
    public float random;
    public NetworkView? netView;
    public AudioClip? fire_sound;

    /// <summary>Where shots and flashes leave the barrel; the model's own transform when unset.</summary>
    public Transform? muzzle;

    /// <summary>The name the HUD shows while it is drawn; the model's object name when unset.</summary>
    public string? display_name;

    public string DisplayName => display_name ?? gameObject.name;

    /// <summary>Rays per shot, so a damage claim can be judged against what one shot deals.</summary>
    public int RAYS_PER_SHOT => type is WeaponType.Shootgun or WeaponType.FlameThrower ? 3 : 1;

    public bool IS_ATTACKING => Time.fixedTime < NEXT_ATTACK_EVENT;
    public bool CLIP_EMPTY => AMMO_IN_CLIP <= 0;
    public bool IS_RELOADING => Time.fixedTime < NEXT_RELOAD_EVENT;
    public bool HAS_AMMO_BOOL => HAS_AMMO > 0;
    public bool CLIP_FULL => CLIP_SIZE == AMMO_IN_CLIP;

    protected override void OnEnable()
    {
        if (netView is null || !netView.isMine) return;
        var hud = GameObject.FindWithTag(Names.Tags.PlayerCanvas);
        var scope = FindObject.Find(hud, Names.Hud.SniperAim);
        if (gameObject.name == SniperModelName)
        {
            scope?.SetActive(true);
            return;
        }
        if (scope is not null)
        {
            scope.GetComponent<SniperScopeToggle>()?.ZoomOut();
            scope.SetActive(false);
        }
        if (Camera.main is { } cam) cam.fieldOfView = UnscopedFieldOfView;
    }
}
