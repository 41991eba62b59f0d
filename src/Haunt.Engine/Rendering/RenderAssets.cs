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
    private static readonly Dictionary<string, Dictionary<string, Material>> MaterialsByRoot = new();
    private static readonly Dictionary<string, Sprite> Sprites = new();
    /// <summary>The designed sounds of each content folder and the clips made of them (worlds side by side may read different folders).</summary>
    private static readonly Dictionary<string, SoundSet> SoundsByRoot = new();

    private sealed class SoundSet(Dictionary<string, SoundPreset> presets)
    {
        public readonly Dictionary<string, SoundPreset> Presets = presets;
        public readonly Dictionary<string, AudioClip> Clips = new();
    }

    /// <summary>The sounds of the current world's content folder; call with <see cref="SoundsByRoot"/> locked.</summary>
    private static SoundSet CurrentSounds()
    {
        var root = World.Current?.Library.ContentRoot ?? ContentPaths.DefaultRoot;
        if (!SoundsByRoot.TryGetValue(root, out var set))
            SoundsByRoot[root] = set = new SoundSet(SoundBank.Load(Path.Combine(root, "audio")));
        return set;
    }

    internal static void Register()
    {
        Assets.RegisterKind("mesh", Mesh, () => Enum.GetNames<PrimitiveShape>().Where(n => n != nameof(PrimitiveShape.None)).Select(n => n.ToLowerInvariant()));
        Assets.RegisterKind("material", Material, MaterialNames);
        Assets.RegisterKind("sprite", name => SpriteNamed(name), () => BuiltInSprites);
        Assets.RegisterKind("clip", name => ClipNamed(name));
    }

    public static Mesh? Mesh(string name)
    {
        lock (Primitives)
        {
            if (Primitives.TryGetValue(name, out var m)) return m;
            if (!Enum.TryParse<PrimitiveShape>(name, ignoreCase: true, out var shape) || shape == PrimitiveShape.None) return null;
            var mesh = new Mesh { Name = name, Primitive = shape };
            PrimitiveMeshes.Fill(mesh, shape);
            return Primitives[name] = mesh;
        }
    }

    /// <summary>The shared material of that name; renderers copy it before changing it.</summary>
    public static Material? Material(string name)
    {
        var root = World.Current?.Library.ContentRoot ?? ContentPaths.DefaultRoot;
        lock (Primitives)
        {
            if (!MaterialsByRoot.TryGetValue(root, out var materials))
                MaterialsByRoot[root] = materials = LoadMaterials(Path.Combine(root, "materials.json"));
            return materials.GetValueOrDefault(name);
        }
    }

    private static List<string> MaterialNames()
    {
        var root = World.Current?.Library.ContentRoot ?? ContentPaths.DefaultRoot;
        lock (Primitives) return MaterialsByRoot.TryGetValue(root, out var materials) ? [.. materials.Keys] : [];
    }

    /// <summary>The pictures the host draws itself; any other name needs content/sprites/NAME.png.</summary>
    public static readonly IReadOnlyList<string> BuiltInSprites =
    [
        "white", "panel", "rounded", "circle", "ring", "key", "key-empty", "gem", "lock", "badge", "badge-check", "badge-video",
        "arrow", "arrow-left", "arrow-right", "arrow-up", "arrow-down", "star", "ghost", "gift", "cog", "sound", "sound-off",
        "play", "close", "check", "video", "joystick-base", "joystick-knob", "chest", "trophy", "heart", "coin",
        "ring-outlined", "vignette",
    ];

    /// <summary>A sprite by name (built in, or a PNG file in content/sprites); null when there is none.</summary>
    public static Sprite? SpriteNamed(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Sprites)
        {
            if (Sprites.TryGetValue(name, out var s)) return s;
            bool known = false;
            foreach (var b in BuiltInSprites) if (b == name) { known = true; break; }
            if (!known && !File.Exists(SpriteFile(name))) return null;
            return Sprites[name] = new Sprite { Name = name };
        }
    }

    /// <summary>The file a sprite that is not built in is read from.</summary>
    public static string SpriteFile(string name) =>
        Path.Combine(World.Current?.Library.ContentRoot ?? ContentPaths.DefaultRoot, "sprites", name + ".png");

    /// <summary>
    /// A sprite that shows <paramref name="source"/> (a scene object or a template) rendered from the front on
    /// a clear background, as the shop shows skins. The host renders it when first drawn and again after
    /// <see cref="Sprite.MarkChanged"/>.
    /// </summary>
    public static Sprite RenderIcon(GameObject source, string? name = null) =>
        new() { Name = name ?? "icon:" + source?.Name, IconSource = source ?? throw new ArgumentNullException(nameof(source)) };

    /// <summary>A designed sound of content/audio/ by name ("crash", "music-play", ...); null when there is none.</summary>
    public static AudioClip? ClipNamed(string? name)
    {
        if (name == null) return null;
        lock (SoundsByRoot) return ClipIn(CurrentSounds(), name);
    }

    private static AudioClip? ClipIn(SoundSet set, string name)
    {
        if (set.Clips.TryGetValue(name, out var c)) return c;
        return set.Presets.TryGetValue(name, out var preset) ? set.Clips[name] = new AudioClip { Name = name, Preset = preset } : null;
    }

    /// <summary>Every designed sound, music included, in name order.</summary>
    public static IReadOnlyList<AudioClip> AllClips()
    {
        lock (SoundsByRoot)
        {
            var set = CurrentSounds();
            return set.Presets.Keys.Order(StringComparer.Ordinal).Select(n => ClipIn(set, n)!).ToList();   // a preset always makes its clip
        }
    }

    /// <summary>Reads a material file { "Name": { "color": "#RRGGBB", "shader": "Lit", "floats": { "_Opacity": 1 } } };
    /// a missing file is empty, a bad entry a <see cref="SceneFileException"/> naming it.</summary>
    public static Dictionary<string, Material> LoadMaterials(string path)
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
                if (p.Value.TryGetProperty("shader", out var s)) m.Shader = Enum.Parse<ShaderKind>(s.GetString() ?? throw new FormatException("a shader is named by text"));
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
