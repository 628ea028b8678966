namespace Skirmish.Game.Settings;

/// <summary>When the on-screen touch controls are drawn.</summary>
public enum TouchControlsMode
{
    /// <summary>Only once the screen has been touched, so a mouse player never sees them.</summary>
    Automatic,
    Always,
    Never,
}
