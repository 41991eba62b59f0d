using System.Text.Json;
using Haunt.Engine.Audio;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;

namespace Haunt.Engine.Rendering;

/// <summary>
/// The asset kinds of drawing and sound: "mesh:" primitives, "material:" from content/materials.json,
/// "sprite:" and "clip:" by name.
/// </summary>
public static class RenderAssets
{
    private static readonly Dictionary<string, Mesh> Primitives = new();
    private static Dictionary<string, Material> _materials;
    private static string _materialsRoot;
    private static readonly Dictionary<string, Sprite> Sprites = new();
    private static readonly Dictionary<string, AudioClip> Clips = new();

    internal static void Register()
    {
        Assets.RegisterKind("mesh", Mesh);
        Assets.RegisterKind("material", Material);
        Assets.RegisterKind("sprite", name => SpriteNamed(name));
        Assets.RegisterKind("clip", name => ClipNamed(name));
    }

    public static Mesh Mesh(string name)
    {
        lock (Primitives)
        {
            if (Primitives.TryGetValue(name, out var m)) return m;
            if (!Enum.TryParse<PrimitiveShape>(name, ignoreCase: true, out var shape) || shape == PrimitiveShape.None) return null;
            return Primitives[name] = new Mesh { Name = name, Primitive = shape };
        }
    }

    /// <summary>The shared material of that name; renderers copy it before changing it.</summary>
    public static Material Material(string name)
    {
        var root = World.Current?.Library.ContentRoot ?? ContentPaths.DefaultRoot;
        lock (Primitives)
        {
            if (_materials == null || _materialsRoot != root) { _materials = LoadMaterials(Path.Combine(root, "materials.json")); _materialsRoot = root; }
            return _materials.GetValueOrDefault(name);
        }
    }

    public static Sprite SpriteNamed(string name)
    {
        lock (Sprites) return Sprites.TryGetValue(name, out var s) ? s : Sprites[name] = new Sprite { Name = name };
    }

    public static AudioClip ClipNamed(string name)
    {
        lock (Clips) return Clips.TryGetValue(name, out var c) ? c : Clips[name] = new AudioClip { Name = name };
    }

    /// <summary>Reads { "Name": { "color": "#RRGGBB", "shader": "Lit", "floats": { "_Opacity": 1 } } }.</summary>
    private static Dictionary<string, Material> LoadMaterials(string path)
    {
        var result = new Dictionary<string, Material>();
        if (!File.Exists(path)) return result;
        using var doc = SceneLibrary.ParseFile(path);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            try
            {
                var m = new Material { Name = p.Name };
                if (p.Value.TryGetProperty("color", out var c)) m.Color = ValueReader.Color(c);
                if (p.Value.TryGetProperty("shader", out var s)) m.Shader = Enum.Parse<ShaderKind>(s.GetString());
                if (p.Value.TryGetProperty("texture", out var t)) m.Texture = t.GetString();
                if (p.Value.TryGetProperty("floats", out var f))
                    foreach (var fp in f.EnumerateObject()) m.SetFloat(fp.Name, fp.Value.GetSingle());
                result[p.Name] = m;
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                throw new SceneFileException(path, p.Name, null, e.Message);
            }
        }
        return result;
    }
}
