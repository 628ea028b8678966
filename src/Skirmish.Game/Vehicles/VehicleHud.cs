using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;

namespace Skirmish.Game.Vehicles;

/// <summary>The vehicle entries of the local HUD canvas, found by name under the object tagged "PlayerCanvas".</summary>
public static class VehicleHud
{
    /// <summary>The avatar's controls, hidden in every vehicle and shown again on foot.</summary>
    public static readonly string[] OnFootControls =
    [
        Names.Hud.Aim, Names.Hud.Sit, Names.Hud.Fire, Names.Hud.Reload, Names.Hud.Jump, Names.Hud.NextWeapon, Names.Hud.Remove,
        Names.Hud.SpawnMenuButton,
    ];

    public static GameObject? Canvas() => GameObject.FindWithTag(Names.Tags.PlayerCanvas);

    public static GameObject? Find(string name) => FindObject.Find(Canvas(), name);

    public static void Set(string name, bool shown) => Find(name)?.SetActive(shown);

    public static void SetOnFootControls(bool shown)
    {
        var canvas = Canvas();
        foreach (var name in OnFootControls) FindObject.Find(canvas, name)?.SetActive(shown);
    }

    /// <summary>Makes <paramref name="handler"/> the one click handler of a HUD button.</summary>
    public static void Bind(GameObject? buttonObject, Action handler)
    {
        var button = buttonObject?.GetComponent<Button>();
        if (button is null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }
}
