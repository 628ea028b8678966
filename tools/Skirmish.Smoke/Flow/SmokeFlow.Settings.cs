using System.Numerics;
using Skirmish.Engine.Input;
using Skirmish.Engine.UI;
using Skirmish.Game.Core;

namespace Skirmish.Smoke.Flow;

// The settings screen and the pause menu.
internal sealed partial class SmokeFlow
{
    /// <summary>From the main menu into the settings screen, at one tab; the keys tab also shows a conflicting rebinding.</summary>
    private void AddSettingsScreenSteps(int tab)
    {
        Add("the main menu", () => Find("SettingsButton") is { activeInHierarchy: true } && framesInStep > 5, () => Click("SettingsButton"));
        Add("the settings screen", () => Find("SettingsPanel") is { activeInHierarchy: true } && framesInStep > 2,
            () => Click("Tab " + Skirmish.Game.Content.Menu.SettingsScreenTemplate.TabNames[tab]));
        if (tab == 3)
        {
            Add("the keys tab", () => framesInStep > 3, () =>
            {
                var key = FindObject.Find(Find("Key Jump"), "KeyButton")?.GetComponent<RectTransform>()
                          ?? throw new InvalidOperationException("no key button for Jump on screen");
                var r = key.ScreenRect;
                device.MoveMouse(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
                device.Press(MouseButton.Left);
                pendingRelease = 1;
            });
            Add("waiting for a key", () => framesInStep > 3, () => QueueKey(Key.R));
        }
        // On the gamepad tab down to a row of its table; elsewhere onto the first control, the tabs.
        if (options.SmokePad) AddPadSettingsSteps(tab == 4 ? 8 : 1);
        Add("the tab to settle", () => framesInStep > 20, () => { });
    }

    /// <summary>Escape in the match: the pause menu over the running game.</summary>
    private void AddPauseSteps()
    {
        Add("the match before pausing", () => framesInStep > 10, () => QueueKey(Key.Escape));
        Add("the pause menu", () => Find("PauseMenu") is { activeInHierarchy: true } && framesInStep > 3, () => { });
    }
}
