namespace Haunt.Desktop.Rendering;

/// <summary>
/// The one lit shader of the 3D view; a mode uniform picks lit, unlit, view cone, outline or shadow shading.
/// </summary>
/// <remarks>
/// Lighting is worked out per vertex: the primitives are flat shaded, so each face has one normal and the
/// result matches per-pixel lighting, while the software renderer (which is fill bound) shades each pixel
/// with a single interpolated colour.
/// </remarks>
internal static class Shaders
{
    public const int ModeLit = 0, ModeUnlit = 1, ModeCone = 2, ModeOutline = 3, ModeShadow = 4;

    /// <summary>One mesh a draw, placed by the model and normal matrices raylib sets.</summary>
    public static readonly string Vertex = VertexSource("""
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """, """
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
        """);

    /// <summary>
    /// Many copies of a mesh a draw, each placed by its own matrix. The normal matrix is the model's cofactor
    /// matrix, which points the same way as its inverse transpose (the sign of the determinant keeps mirrored parts right).
    /// </summary>
    public static readonly string VertexInstanced = VertexSource("""
        in mat4 instanceTransform;
        """, """
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float mirrored = sign(dot(m[0], cofactor[0]));
            vec3 n = normalize(cofactor * vertexNormal * mirrored);
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        """);

    private static string VertexSource(string placement, string place) => Header + placement + Uniforms + "void main() {\n" + place + Body;

    private const string Header = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        """;

    private const string Uniforms = """
        uniform mat4 viewProj;
        uniform float outlineExpand;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform int mode;
        uniform float _GlobalOpacity;
        uniform float _Opacity;
        uniform float _GradientValue;
        uniform float _Grayscale;
        uniform vec4 outlineColor;
        out vec4 fragColor;

        """;

    private const string Body = """
            world.xyz += n * outlineExpand;
            gl_Position = viewProj * world;

            vec4 base = colDiffuse * vertexColor;
            float alpha = base.a * _GlobalOpacity * _Opacity;
            vec3 rgb;
            if (mode == 3) {
                fragColor = vec4(outlineColor.rgb, outlineColor.a * alpha);
                return;
            }
            if (mode == 4) {
                // Blob shadow: vertex alpha already fades to the rim.
                fragColor = vec4(0.05, 0.07, 0.15, base.a);
                return;
            }
            if (mode == 2) {
                // View cone: calm yellow at 1, alarm red at 0; fades toward the rim.
                vec3 calm = vec3(1.0, 0.88, 0.35);
                vec3 alert = vec3(1.0, 0.22, 0.18);
                rgb = mix(alert, calm, clamp(_GradientValue, 0.0, 1.0)) * colDiffuse.rgb;
            } else if (mode == 1) {
                rgb = base.rgb;
            } else {
                float diffuse = max(dot(n, -lightDir), 0.0);
                // Soft wrap-around light and a touch of rim keep the low-poly shapes bright and readable.
                float wrapped = diffuse * 0.85 + 0.15;
                vec3 view = normalize(cameraPos - world.xyz);
                float edge = 1.0 - max(dot(n, view), 0.0);
                float rim = edge * edge * edge * 0.12;
                // The sun fills what the ambient leaves, so lit tops show their own colour, not a bleached one.
                vec3 sun = lightColor * max(vec3(0.0), vec3(1.1) - ambient);
                rgb = base.rgb * (ambient + sun * wrapped) + vec3(rim);
            }
            float grey = dot(rgb, vec3(0.299, 0.587, 0.114));
            rgb = mix(rgb, vec3(grey), clamp(_Grayscale, 0.0, 1.0));
            fragColor = vec4(rgb, alpha);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor;
        }
        """;
}
