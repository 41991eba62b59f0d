using EngineMaterial = Haunt.Engine.Rendering.Material;
using Haunt.Engine.Rendering;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// What the renderer reads from each material (its uniforms, its outline, whether it is transparent), read again
/// only when the material changes: reading it means several lookups by name, for every mesh in every frame.
/// </summary>
internal sealed class MaterialCache
{
    public sealed class Entry
    {
        internal int Version = int.MinValue;
        public MaterialUniforms Fill, Outline;
        public bool Transparent;
        /// <summary>The material asks for an outline (drawn around primitives in the opaque pass only).</summary>
        public bool Outlined;
    }

    private readonly Dictionary<EngineMaterial, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // Materials of unloaded scenes and of renderers gone do not pile up: past this many the table starts again.
    private const int Limit = 4096;

    public Entry Of(EngineMaterial mat)
    {
        if (!_entries.TryGetValue(mat, out var e))
        {
            if (_entries.Count >= Limit) _entries.Clear();
            _entries[mat] = e = new Entry();
        }
        if (e.Version != mat.Version) Read(e, mat);
        return e;
    }

    private static void Read(Entry e, EngineMaterial mat)
    {
        int mode = mat.Shader switch { ShaderKind.Unlit => Shaders.ModeUnlit, ShaderKind.Cone => Shaders.ModeCone, _ => Shaders.ModeLit };
        e.Fill = MaterialUniforms.Of(mat, mode, 0f);
        e.Transparent = mat.IsTransparent;
        float outline = mat.GetFloat("_ASEOutlineWidth");
        e.Outlined = outline > 0f;
        e.Outline = e.Outlined ? MaterialUniforms.Of(mat, Shaders.ModeOutline, outline) : default;
        e.Version = mat.Version;
    }
}
