namespace Skirmish.Engine.Rendering;

/// <summary>Which parts of a <see cref="LodGroup"/> are drawn for a view.</summary>
public enum LodChoice
{
    Near,
    Far,
    Culled,
}
