using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>How a material is shaded.</summary>
public enum ShaderKind { Lit, Unlit, Transparent, Cone, Outline }

/// <summary>
/// A colour, a shader kind and named float properties that reach the shader as uniforms of the same
/// name ("_GlobalOpacity", "_Opacity", "_GradientValue", "_Grayscale", "_ASEOutlineWidth").
/// </summary>
/// <remarks>Named materials come from content/materials.json as "material:Name"; renderers hand out
/// their own copy on first write, so changing one person's opacity leaves the others alone.</remarks>
public sealed class Material
{
    // Room for every uniform the shaders know, so the first write of one in play does not grow the table.
    private const int KnownFloatCount = 5;
    private readonly Dictionary<string, float> _floats;

    public Material() : this(KnownFloatCount) { }

    private Material(int floatCapacity) => _floats = new Dictionary<string, float>(floatCapacity);

    private Color _color = Color.White;
    private ShaderKind _shader = ShaderKind.Lit;

    public string Name { get; set; } = "Material";
    public Color Color { get => _color; set { if (_color != value) { _color = value; Version++; } } }
    public ShaderKind Shader { get => _shader; set { if (_shader != value) { _shader = value; Version++; } } }
    /// <summary>Moves whenever the colour, the shader or a float changes, so a renderer can keep what it read from the material.</summary>
    public int Version { get; private set; }
    /// <summary>Optional texture/sprite name drawn on the surface.</summary>
    public string? Texture { get; set; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : DefaultOf(name);
    public void SetFloat(string name, float value)
    {
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
    }
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>True when the material must be drawn in the transparent pass.</summary>
    public bool IsTransparent =>
        Shader is ShaderKind.Transparent or ShaderKind.Cone || Color.A < 0.999f || GetFloat("_GlobalOpacity") < 0.999f || GetFloat("_Opacity") < 0.999f;

    public Material Clone()
    {
        var m = new Material(_floats.Count + KnownFloatCount) { Name = Name, Color = Color, Shader = Shader, Texture = Texture };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        return m;
    }

    private static float DefaultOf(string name) => name is "_GlobalOpacity" or "_Opacity" ? 1f : 0f;
}
