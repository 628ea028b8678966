using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an emission added after lighting, and optionally a texture,
/// either one made in code (<see cref="mainTexture"/>) or a pattern the renderer generates from
/// <see cref="color"/> and <see cref="secondaryColor"/>.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => this.name = name;

    public Material(Color color, string name = "Material") : this(name) => this.color = color;

    public string name { get; set; }
    public Color color { get; set; } = Color.white;

    /// <summary>Light the surface gives off itself, unaffected by lights and fog-dimmed like the rest.</summary>
    public Color emission { get; set; } = Color.black;

    public TexturePattern pattern { get; set; }

    /// <summary>The second colour of a pattern (mortar, the dark squares, unlit windows).</summary>
    public Color secondaryColor { get; set; } = Color.gray;

    /// <summary>Pattern repeats across the mesh's uvs.</summary>
    public Vector2 textureScale { get; set; } = Vector2.One;

    public Texture2D? mainTexture { get; set; }

    /// <summary>0 = rough and dull, 1 = a tight bright highlight.</summary>
    public float smoothness { get; set; } = 0.2f;

    public float metallic { get; set; }

    /// <summary>Drawn without lighting (sky domes, glowing signs, effects).</summary>
    public bool unlit { get; set; }

    /// <summary>Seed of the generated pattern, so two brick walls need not look alike.</summary>
    public int patternSeed { get; set; }

    /// <summary>A copy with the same settings; the texture itself stays shared.</summary>
    public Material Clone(string? newName = null)
    {
        var m = (Material)MemberwiseClone();
        if (newName is not null) m.name = newName;
        return m;
    }
}
