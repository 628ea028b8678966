using System.Numerics;
using Skirmish.Engine.Mathematics;

namespace Skirmish.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an emission added after lighting, and optionally a texture,
/// either one made in code (<see cref="mainTexture"/>) or a pattern the renderer generates from
/// <see cref="color"/> and <see cref="secondaryColor"/>. Content shared by every context is
/// <see cref="Seal">sealed</see>: it can no longer change, and a change goes to a <see cref="Clone"/>.
/// </summary>
public sealed class Material
{
    private string _name;
    private Color _color = Color.white;
    private Color _emission = Color.black;
    private TexturePattern _pattern;
    private Color _secondaryColor = Color.gray;
    private Vector2 _textureScale = Vector2.One;
    private Texture2D? _mainTexture;
    private float _smoothness = 0.2f;
    private float _metallic;
    private bool _unlit;
    private int _patternSeed;

    public Material(string name = "Material") => _name = name;

    public Material(Color color, string name = "Material") : this(name) => _color = color;

    /// <summary>True once <see cref="Seal"/> has made this material read-only.</summary>
    public bool IsSealed { get; private set; }

    public string name { get => _name; set => Set(ref _name, value); }
    public Color color { get => _color; set => Set(ref _color, value); }

    /// <summary>Light the surface gives off itself, unaffected by lights and fog-dimmed like the rest.</summary>
    public Color emission { get => _emission; set => Set(ref _emission, value); }

    public TexturePattern pattern { get => _pattern; set => Set(ref _pattern, value); }

    /// <summary>The second colour of a pattern (mortar, the dark squares, unlit windows).</summary>
    public Color secondaryColor { get => _secondaryColor; set => Set(ref _secondaryColor, value); }

    /// <summary>Pattern repeats across the mesh's uvs.</summary>
    public Vector2 textureScale { get => _textureScale; set => Set(ref _textureScale, value); }

    public Texture2D? mainTexture { get => _mainTexture; set => Set(ref _mainTexture, value); }

    /// <summary>0 = rough and dull, 1 = a tight bright highlight.</summary>
    public float smoothness { get => _smoothness; set => Set(ref _smoothness, value); }

    public float metallic { get => _metallic; set => Set(ref _metallic, value); }

    /// <summary>Drawn without lighting (sky domes, glowing signs, effects).</summary>
    public bool unlit { get => _unlit; set => Set(ref _unlit, value); }

    /// <summary>Seed of the generated pattern, so two brick walls need not look alike.</summary>
    public int patternSeed { get => _patternSeed; set => Set(ref _patternSeed, value); }

    /// <summary>
    /// Makes the material read-only, for content held in a static and so shared by every context
    /// of the process: a change made through one context would show in all of them.
    /// </summary>
    public Material Seal()
    {
        IsSealed = true;
        return this;
    }

    /// <summary>A copy with the same settings, open to change even when this one is sealed; the texture itself stays shared.</summary>
    public Material Clone(string? newName = null)
    {
        var m = (Material)MemberwiseClone();
        m.IsSealed = false;
        if (newName is not null) m._name = newName;
        return m;
    }

    private void Set<T>(ref T field, T value)
    {
        if (IsSealed) throw new InvalidOperationException($"Material '{_name}' is sealed shared content; change a Clone of it instead.");
        field = value;
    }
}
