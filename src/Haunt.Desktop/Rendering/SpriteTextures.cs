/*
 * Finds the texture for a sprite in one of two caches: by name for painted and file pictures, by
 * sprite object for rendered icons. TryGet does not render icons; it queues those that are missing
 * or outdated, and RenderWanted works off the queue before the next drawing starts. Construction,
 * lookups and disposal make raylib texture calls, so they need the window's GL context.
 */
using System.Runtime.InteropServices;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Raylib_cs;

namespace Haunt.Desktop.Rendering;

/// <summary>Textures of sprites: painted built-in icons, PNG files from content/sprites, and rendered icons.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int IconSize = PaintedArt.SpriteSize;
    private readonly Dictionary<string, Texture2D> _named = new();
    /// <summary>
    /// Keyed by object identity; the version is the sprite's own at its last rendering.
    /// </summary>
    private readonly Dictionary<Sprite, (RenderTexture2D target, int version)> _rendered = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _wanted = new();

    public Texture2D White { get; }

    /// <summary>
    /// A null picture is uploaded with the white one's bytes, so "white" must be present and not
    /// null.
    /// </summary>
    public SpriteTextures(Dictionary<string, byte[]?> painted)
    {
        // Only the uploads need the window's GL context: the painting is done by now.
        foreach (var (name, chain) in painted) _named[name] = Upload(chain ?? painted["white"] ?? throw new InvalidOperationException("the painter has no plain white picture"));
        White = _named["white"];
    }

    private static Texture2D Upload(byte[] chain)
    {
        // The pixels stay in the managed array, pinned for the upload, so the image itself must
        // not be unloaded.
        fixed (byte* p = chain)
        {
            var img = new Image { Data = p, Width = IconSize, Height = IconSize, Mipmaps = MipChain.Levels(IconSize, IconSize), Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            return tex;
        }
    }

    /// <summary>The texture to draw <paramref name="sprite"/> with, and whether it is upside down (render targets are).</summary>
    public bool TryGet(Sprite? sprite, out Texture2D texture, out bool flipped)
    {
        flipped = false;
        texture = default;
        if (sprite == null) return false;
        if (sprite.IconSource != null)
        {
            if (_rendered.TryGetValue(sprite, out var r) && r.version == sprite.Version)
            {
                texture = r.target.Texture;
                flipped = true;
                return true;
            }
            // A sprite drawn several times in a frame is queued once.
            if (!_wanted.Contains(sprite)) _wanted.Add(sprite);
            // An outdated picture is still shown until the new one is ready; only an icon not yet
            // rendered gives false.
            if (_rendered.TryGetValue(sprite, out r)) { texture = r.target.Texture; flipped = true; return true; }
            return false;
        }
        if (_named.TryGetValue(sprite.Name, out texture)) return true;
        var file = RenderAssets.SpriteFile(sprite.Name);
        if (File.Exists(file))
        {
            texture = Raylib.LoadTexture(file);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        }
        else
        {
            Log.Warning($"Sprite '{sprite.Name}' has no picture; drawn white");
            texture = White;
        }
        // Caches the white fallback too, so the file check and warning happen once per name.
        _named[sprite.Name] = texture;
        return true;
    }

    /// <summary>Renders the icons asked for while drawing the last frame (before this frame's drawing starts).</summary>
    public void RenderWanted(IconRenderer icons)
    {
        for (int i = 0; i < _wanted.Count; i++)
        {
            var s = _wanted[i];
            // An existing target is reused; the -1 is replaced below once the icon is drawn.
            if (!_rendered.TryGetValue(s, out var r)) r = (Raylib.LoadRenderTexture(256, 256), -1);
            icons.Render(s.IconSource!, r.target);   // only icons are wanted
            Raylib.SetTextureFilter(r.target.Texture, TextureFilter.Bilinear);
            _rendered[s] = (r.target, s.Version);
        }
        _wanted.Clear();
    }

    public void Dispose()
    {
        // The white texture can stand under several names, so each id is unloaded once.
        var done = new HashSet<uint>();
        foreach (var t in _named.Values) if (done.Add(t.Id)) Raylib.UnloadTexture(t);
        foreach (var r in _rendered.Values) Raylib.UnloadRenderTexture(r.target);
    }
}
