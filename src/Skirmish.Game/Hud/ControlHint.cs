using System.Text;
using Skirmish.Engine.Input;
using Skirmish.Engine.Scene;
using Skirmish.Engine.UI;
using Skirmish.Game.Settings;

namespace Skirmish.Game.Hud;

/// <summary>
/// A HUD text that names the player's controls: "{Use}" in <see cref="keyboard"/> becomes the key the
/// action is bound to, in <see cref="gamepad"/> the pad button, whichever device the player used
/// last. The text is rebuilt only when the device or the bindings change.
/// </summary>
public sealed class ControlHint : Component
{
    public Text? text;
    public string keyboard = "";
    public string gamepad = "";

    private int revision = -1;
    private InputDeviceKind shown;

    protected override void Start() => text ??= GetComponentInChildren<Text>();

    protected override void Update()
    {
        if (text is null) return;
        var device = gameObject.Context.Input.LastDevice;
        var settings = GameSettings.Current;
        if (device == shown && settings.Revision == revision) return;
        shown = device;
        revision = settings.Revision;
        text.text = Format(device == InputDeviceKind.Gamepad ? gamepad : keyboard, device, settings);
    }

    /// <summary>The template with every "{action}" replaced by that action's control on the device.</summary>
    public static string Format(string template, InputDeviceKind device, GameSettings settings)
    {
        var sb = new StringBuilder(template.Length + 16);
        int i = 0;
        while (i < template.Length)
        {
            int open = template.IndexOf('{', i);
            int close = open < 0 ? -1 : template.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(template, i, template.Length - i); break; }
            sb.Append(template, i, open - i);
            sb.Append(Name(template[(open + 1)..close], device, settings));
            i = close + 1;
        }
        return sb.ToString();
    }

    private static string Name(string action, InputDeviceKind device, GameSettings settings)
    {
        if (device == InputDeviceKind.Gamepad && GamepadBindingTable.Actions.Any(a => a.Id == action))
            return ControlNames.Display(settings.Pad[action]);
        if (KeyBindingTable.Actions.Any(a => a.Id == action)) return ControlNames.Display(settings.Keys[action]);
        return action;
    }
}
