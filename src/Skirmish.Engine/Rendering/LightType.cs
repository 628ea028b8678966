/*
 * Selects how a Light shines; Directional is zero, but Light starts as Point.
 */
namespace Skirmish.Engine.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
