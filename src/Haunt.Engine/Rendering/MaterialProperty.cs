using Haunt.Engine.Core;

namespace Haunt.Engine.Rendering;

/// <summary>
/// Sets a named float of the renderer's own material on the same object when enabled, and whenever
/// <see cref="Set"/> is called (from a scene's event list, say): grey out a person, fade a wall, tint a cone.
/// </summary>
public sealed class MaterialProperty : Behaviour
{
    /// <summary>The shader property, e.g. "_Grayscale".</summary>
    public string Property { get; set; } = "_Opacity";
    public float Value { get; set; } = 1f;
    /// <summary>The material slot; on a rig this is the rig's slot.</summary>
    public int Slot { get; set; }

    protected override void OnEnabled() => Apply();

    /// <summary>Writes <paramref name="value"/> to the property now.</summary>
    public void Set(float value)
    {
        Value = value;
        Apply();
    }

    private void Apply()
    {
        if (string.IsNullOrEmpty(Property)) return;
        List<Material>? materials = null;
        if (GetComponent<RiggedRenderer>() is { } rig) materials = rig.Materials;
        else if (GetComponent<MeshRenderer>() is { } r) materials = r.Materials;
        if (materials == null || Slot < 0 || Slot >= materials.Count || materials[Slot] == null) return;
        materials[Slot].SetFloat(Property, Value);
    }
}
