namespace Skirmish.Engine.UI;

public enum ImageShape
{
    Rectangle,
    /// <summary>Corners rounded by <see cref="Image.cornerRadius"/> canvas units.</summary>
    RoundedRectangle,
    /// <summary>The largest circle that fits the rect, centred.</summary>
    Circle,
}
