using System.Numerics;
using Raylib_cs;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// One compiled form of the lit shader (a mesh a draw, or many placed copies of one) with its material and the
/// uniforms it was last sent, so that a draw sends only what changed.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public readonly Shader Shader;
    public Raylib_cs.Material Material;
    private readonly UniformLocations _locs;
    private readonly int _locViewProj, _locLightDir, _locLightColor, _locAmbient, _locCameraPos;
    private UniformCache _uniforms;

    public unsafe LitShader(string vertex, bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        // raylib's instanced draw feeds the copies' matrices to the attribute in the model matrix's slot.
        if (instanced)
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
        _locViewProj = Loc("viewProj"); _locLightDir = Loc("lightDir"); _locLightColor = Loc("lightColor");
        _locAmbient = Loc("ambient"); _locCameraPos = Loc("cameraPos");
        _locs = UniformLocations.Of(Shader);
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>The view of a pass; what was sent before is forgotten, since another user of the shader may have changed it.</summary>
    public void SetView(Matrix4x4 viewProj, Vector3 cameraPos)
    {
        _uniforms.Invalidate();
        Raylib.SetShaderValueMatrix(Shader, _locViewProj, Matrix4x4.Transpose(viewProj));
        Raylib.SetShaderValue(Shader, _locCameraPos, cameraPos, ShaderUniformDataType.Vec3);
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _locLightDir, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locLightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _locAmbient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The material's uniforms for the next draw: only those that differ from the last draw's are sent.</summary>
    public unsafe void Apply(in MaterialUniforms u)
    {
        _uniforms.Apply(Shader, _locs, u);
        Material.Maps[0].Color = u.Color;
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
