namespace Skirmish.Engine.UI;

public enum UiDrawKind
{
    Rectangle,
    /// <summary>A rectangle with corners of <see cref="UiDrawCommand.Radius"/> pixels.</summary>
    RoundedRectangle,
    /// <summary>A circle of <see cref="UiDrawCommand.Radius"/> pixels at the rect's centre.</summary>
    Circle,
    /// <summary>The command's texture stretched over the rect and tinted by its colour.</summary>
    Texture,
    /// <summary>The positioned runs of <see cref="UiDrawCommand.Text"/>.</summary>
    Text,
}
