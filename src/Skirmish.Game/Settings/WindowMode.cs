/*
 * The two ways the window can be shown; a field left unset holds Windowed, the zero value.
 */
namespace Skirmish.Game.Settings;

public enum WindowMode
{
    Windowed,
    Fullscreen,
}
