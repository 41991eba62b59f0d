using System.Numerics;
using Raylib_cs;
using EngineMaterial = Haunt.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace Haunt.Desktop.Rendering;

/// <summary>What one draw of the lit shader takes from its material: tint, shading mode and the material's floats.</summary>
public readonly record struct MaterialUniforms(
    RColor Color, int Mode, float Outline, float GlobalOpacity, float Opacity, float Gradient, float Grayscale, Vector4 OutlineColor)
{
    public static MaterialUniforms Of(EngineMaterial mat, int mode, float outline)
    {
        var oc = Vector4.Zero;
        if (mode == Shaders.ModeOutline)
            oc = mat.HasFloat("_OutlineR")
                ? new Vector4(mat.GetFloat("_OutlineR"), mat.GetFloat("_OutlineG"), mat.GetFloat("_OutlineB"), 1f)
                : new Vector4(mat.Color.R * 0.25f, mat.Color.G * 0.25f, mat.Color.B * 0.3f + 0.05f, 1f);
        return new MaterialUniforms(SceneRenderer.ToRaylib(mat.Color), mode, outline,
            mat.GetFloat("_GlobalOpacity"), mat.GetFloat("_Opacity"),
            mat.HasFloat("_GradientValue") ? mat.GetFloat("_GradientValue") : 1f, mat.GetFloat("_Grayscale"), oc);
    }
}

/// <summary>Locations of the lit shader's own uniforms, looked up once.</summary>
internal readonly record struct UniformLocations(int Mode, int Outline, int OutlineColor, int GlobalOpacity, int Opacity, int Gradient, int Grayscale)
{
    public static UniformLocations Of(Shader shader) => new(
        Raylib.GetShaderLocation(shader, "mode"), Raylib.GetShaderLocation(shader, "outlineExpand"),
        Raylib.GetShaderLocation(shader, "outlineColor"), Raylib.GetShaderLocation(shader, "_GlobalOpacity"),
        Raylib.GetShaderLocation(shader, "_Opacity"), Raylib.GetShaderLocation(shader, "_GradientValue"),
        Raylib.GetShaderLocation(shader, "_Grayscale"));
}

/// <summary>
/// The material uniforms last sent to the shader, so a draw sends only those that differ from the draw before
/// (most neighbouring draws share mode and opacities).
/// </summary>
internal struct UniformCache
{
    private MaterialUniforms _sent;
    private Vector4 _sentOutlineColor;
    private bool _valid, _outlineColorValid;

    /// <summary>Forgets what was sent: another user of the shader may have changed it.</summary>
    public void Invalidate() => _valid = _outlineColorValid = false;

    public void Apply(Shader shader, in UniformLocations at, in MaterialUniforms u)
    {
        bool all = !_valid;
        if (all || u.Mode != _sent.Mode) Raylib.SetShaderValue(shader, at.Mode, u.Mode, ShaderUniformDataType.Int);
        if (all || u.Outline != _sent.Outline) Raylib.SetShaderValue(shader, at.Outline, u.Outline, ShaderUniformDataType.Float);
        if (all || u.GlobalOpacity != _sent.GlobalOpacity) Raylib.SetShaderValue(shader, at.GlobalOpacity, u.GlobalOpacity, ShaderUniformDataType.Float);
        if (all || u.Opacity != _sent.Opacity) Raylib.SetShaderValue(shader, at.Opacity, u.Opacity, ShaderUniformDataType.Float);
        if (all || u.Gradient != _sent.Gradient) Raylib.SetShaderValue(shader, at.Gradient, u.Gradient, ShaderUniformDataType.Float);
        if (all || u.Grayscale != _sent.Grayscale) Raylib.SetShaderValue(shader, at.Grayscale, u.Grayscale, ShaderUniformDataType.Float);
        // The outline colour is only read in outline mode, so other draws leave it as it was.
        if (u.Mode == Shaders.ModeOutline && (!_outlineColorValid || u.OutlineColor != _sentOutlineColor))
        {
            Raylib.SetShaderValue(shader, at.OutlineColor, u.OutlineColor, ShaderUniformDataType.Vec4);
            _sentOutlineColor = u.OutlineColor;
            _outlineColorValid = true;
        }
        _sent = u;
        _valid = true;
    }
}
