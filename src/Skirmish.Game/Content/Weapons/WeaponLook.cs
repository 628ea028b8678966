using Skirmish.Engine.Mathematics;
using Skirmish.Engine.Rendering;

namespace Skirmish.Game.Content.Weapons;

/// <summary>Materials of the weapon models and the camouflages players can choose for them.</summary>
public static class WeaponLook
{
    public static readonly Material Steel = new Material(new Color(0.16f, 0.17f, 0.18f), "Gun Steel") { metallic = 0.7f, smoothness = 0.55f }.Seal();
    public static readonly Material Black = new Material(new Color(0.08f, 0.08f, 0.09f), "Gun Black") { metallic = 0.3f, smoothness = 0.35f }.Seal();
    public static readonly Material Wood = new Material(new Color(0.45f, 0.26f, 0.12f), "Gun Wood") { pattern = TexturePattern.Stripes, secondaryColor = new Color(0.36f, 0.2f, 0.09f), smoothness = 0.4f }.Seal();
    public static readonly Material Olive = new Material(new Color(0.28f, 0.33f, 0.2f), "Gun Olive") { smoothness = 0.25f }.Seal();
    public static readonly Material Tan = new Material(new Color(0.62f, 0.53f, 0.38f), "Gun Tan") { smoothness = 0.25f }.Seal();
    public static readonly Material Warhead = new Material(new Color(0.3f, 0.36f, 0.22f), "Warhead") { metallic = 0.2f }.Seal();
    public static readonly Material TankRed = new Material(new Color(0.7f, 0.12f, 0.06f), "Fuel Tank") { metallic = 0.4f, smoothness = 0.5f }.Seal();
    public static readonly Material Lens = new Material(new Color(0.2f, 0.5f, 0.6f), "Scope Lens") { emission = new Color(0.05f, 0.15f, 0.2f), smoothness = 0.9f }.Seal();
    public static readonly Material Brass = new Material(new Color(0.8f, 0.62f, 0.25f), "Brass") { metallic = 0.9f, smoothness = 0.6f }.Seal();

    /// <summary>Camouflages by resource name; the stored setting of a weapon names one of these.</summary>
    public static IReadOnlyList<Material> Camouflages { get; } =
    [
        new Material(new Color(0.3f, 0.36f, 0.22f), "Camo_Woodland") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.18f, 0.14f, 0.08f) }.Seal(),
        new Material(new Color(0.72f, 0.62f, 0.44f), "Camo_Desert") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.55f, 0.42f, 0.28f) }.Seal(),
        new Material(new Color(0.55f, 0.57f, 0.6f), "Camo_Urban") { pattern = TexturePattern.Noise, secondaryColor = new Color(0.25f, 0.26f, 0.28f) }.Seal(),
        new Material(new Color(0.9f, 0.7f, 0.2f), "Camo_Gold") { metallic = 0.95f, smoothness = 0.75f }.Seal(),
    ];
}
