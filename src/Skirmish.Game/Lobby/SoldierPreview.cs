using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;
using Skirmish.Engine.Scene;
using Skirmish.Engine.Storage;
using Skirmish.Engine.UI;
using Skirmish.Game.Combat;
using Skirmish.Game.Core;
using Skirmish.Game.Player;

namespace Skirmish.Game.Lobby;

/// <summary>
/// The soldier beside the main menu's panel, holding the first weapon in the camouflage stored for
/// it. Its own camera draws it into the screen rectangle of its touch area, and only while the
/// panel it belongs to is shown. It is a figure and nothing more: no network view, no avatar
/// marker, so nothing of a match ever finds it, and it goes with the menu scene.
/// </summary>
public sealed class SoldierPreview : Component
{
    public Camera? previewCamera;
    public RectTransform? area;
    /// <summary>The panel the preview belongs to; hidden with it.</summary>
    public GameObject? shownWith;
    public GameObject? weaponModel;

    /// <summary>The camouflage painted on the weapon, or "" for its own materials.</summary>
    public string Camouflage { get; private set; } = "";

    protected override void Start() => ApplyCamo();

    /// <summary>Paints the weapon with the stored camouflage; an unknown name leaves its own materials.</summary>
    public void ApplyCamo()
    {
        if (!weaponModel.IsAlive()) return;
        string stored = PlayerPrefs.GetString(Names.Settings.CurCamoPrefix + weaponModel!.name, Names.Settings.DefaultCamo);
        if (CamoRegistry.Find(stored) is not { } camo) return;
        foreach (var r in weaponModel.GetComponentsInChildren<MeshRenderer>(true)) r.sharedMaterial = camo;
        Camouflage = stored;
    }

    protected override void LateUpdate()
    {
        if (!previewCamera.IsAlive()) return;
        bool shown = area.IsAlive() && area!.gameObject.activeInHierarchy && (!shownWith.IsAlive() || shownWith!.activeInHierarchy);
        if (previewCamera!.enabled != shown) previewCamera.enabled = shown;
        if (!shown) return;
        var screen = gameObject.Context.Rendering;
        float w = Math.Max(1, screen.ScreenWidth), h = Math.Max(1, screen.ScreenHeight);
        var r = area!.ScreenRect;
        // Window pixels grow down; the camera's rectangle is a fraction of the screen from the bottom.
        previewCamera.rect = new Rect(r.x / w, 1f - (r.y + r.height) / h, r.width / w, r.height / h);
    }
}
