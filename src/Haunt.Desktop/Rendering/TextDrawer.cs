using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Haunt.Desktop.Rendering;

/// <summary>Draws text in the game's TTF font, wrapped and aligned inside a rectangle, without allocating.</summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private const int BaseSize = 96;
    private readonly Font _font;
    private readonly bool _owned;
    private readonly int[] _lineStart = new int[64], _lineEnd = new int[64];
    private readonly float[] _lineWidth = new float[64];

    /// <summary>The font file the text is drawn in.</summary>
    public string FontFile { get; }

    /// <summary>When set, glyphs go into these commands, to be drawn later, instead of to GL.</summary>
    public UiCommands? Target { get; set; }

    /// <summary>The font the glyphs are drawn in.</summary>
    public Font Font => _font;

    /// <summary>
    /// The font's glyphs rasterised and packed into an atlas with its mipmaps: all of loading a font but the
    /// upload, and none of it needs the GL context, so it runs while the window opens.
    /// </summary>
    public sealed class Atlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count, Width, Height;
        public PixelFormat Format;
        public byte[] Chain = [];
        /// <summary>Why the file was not used (a damaged font); the glyphs are then absent.</summary>
        public string? Problem;
    }

    /// <summary>Starts rasterising <paramref name="fontFile"/> on the thread pool; the task gives null when the file is missing.</summary>
    public static Task<Atlas?> Prepare(string fontFile) => Task.Run(() => Rasterise(fontFile));

    private static Atlas? Rasterise(string fontFile)
    {
        if (!File.Exists(fontFile)) return null;
        if (!Haunt.Engine.Storage.FileStore.IsRegularFile(fontFile)) return new Atlas { Problem = "it is not a regular file" };
        if (new FileInfo(fontFile).Length > Haunt.Engine.Storage.FileStore.MaxReadBytes) return new Atlas { Problem = "it is too large" };
        var codepoints = new List<int>();
        for (int c = 32; c <= 126; c++) codepoints.Add(c);
        for (int c = 160; c <= 383; c++) codepoints.Add(c);   // Latin-1 and Latin Extended-A
        codepoints.AddRange([0x2019, 0x2018, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022, 0x2013, 0x2014, 0x00D7]);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fontFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Atlas { Problem = e.Message }; }
        // The rasteriser trusts the file's offsets: a damaged font is refused here, not crashed on.
        var problem = FontCheck.Problem(bytes);
        if (problem != null) return new Atlas { Problem = problem };
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, FontType.Default);
        if (glyphs == null) return new Atlas { Problem = "the font could not be rasterised" };
        Rectangle* recs;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        int channels = Raylib.GetPixelDataSize(1, 1, image.Format);
        var top = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels);
        var atlas = new Atlas
        {
            Glyphs = glyphs, Recs = recs, Count = cps.Length, Width = image.Width, Height = image.Height, Format = image.Format,
            Chain = MipChain.Build(top, image.Width, image.Height, channels),
        };
        Raylib.UnloadImage(image);
        return atlas;
    }

    // Space around each glyph in the atlas, so filtering and mipmaps do not bleed neighbours in.
    private const int GlyphPadding = 4;

    /// <summary>Uploads the prepared atlas (on the window's thread); without one, text uses raylib's bitmap font.</summary>
    public TextDrawer(Task<Atlas?> prepared, string fontFile)
    {
        FontFile = Path.GetFullPath(fontFile);
        var atlas = prepared.Result;
        if (atlas?.Problem != null || atlas == null)
        {
            Log.Warning(atlas == null ? $"Font file '{fontFile}' is missing; text uses the built-in bitmap font"
                : $"Font file '{fontFile}' cannot be used: {atlas.Problem}; text uses the built-in bitmap font");
            _font = Raylib.GetFontDefault();
            return;
        }
        fixed (byte* chain = atlas.Chain)
        {
            var image = new Raylib_cs.Image { Data = chain, Width = atlas.Width, Height = atlas.Height, Mipmaps = MipChain.Levels(atlas.Width, atlas.Height), Format = atlas.Format };
            _font = new Font
            {
                BaseSize = BaseSize, GlyphCount = atlas.Count, GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(image), Recs = atlas.Recs, Glyphs = atlas.Glyphs,
            };
        }
        _owned = true;
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>Draws <paramref name="text"/> inside <paramref name="box"/> (window pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Rectangle box, float sizePx, TextAlign align, RColor color, float outlinePx, RColor outline)
    {
        if (text.IsEmpty || sizePx < 1f) return;
        float scale = sizePx / _font.BaseSize;
        int lines = Layout(text, box.Width, scale);
        float lineHeight = sizePx * 1.12f;
        float y = box.Y + (box.Height - lines * lineHeight) * 0.5f + (lineHeight - sizePx) * 0.5f;
        for (int l = 0; l < lines; l++, y += lineHeight)
        {
            float w = _lineWidth[l];
            float x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X + (box.Width - w) * 0.5f,
            };
            var line = text[_lineStart[l].._lineEnd[l]];
            if (outlinePx > 0f)
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    DrawLine(line, x + MathF.Cos(a) * outlinePx, y + MathF.Sin(a) * outlinePx, sizePx, scale, outline);
                }
            DrawLine(line, x, y, sizePx, scale, color);
        }
    }

    public float Measure(ReadOnlySpan<char> text, float sizePx)
    {
        float scale = sizePx / _font.BaseSize, w = 0;
        foreach (var c in text) w += Advance(c, scale);
        return w;
    }

    private void DrawLine(ReadOnlySpan<char> line, float x, float y, float sizePx, float scale, RColor color)
    {
        foreach (var c in line)
        {
            if (c != ' ')
            {
                if (Target != null) Target.Glyph(c, new Vector2(x, y), sizePx, color);
                else Raylib.DrawTextCodepoint(_font, c, new Vector2(x, y), sizePx, color);
            }
            x += Advance(c, scale);
        }
    }

    /// <summary>Breaks the text into lines at spaces so each fits <paramref name="maxWidth"/>; returns the line count.</summary>
    private int Layout(ReadOnlySpan<char> text, float maxWidth, float scale)
    {
        int count = 0, start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length && count < _lineStart.Length - 1; i++)
        {
            char c = text[i];
            if (c == '\n') { Push(ref count, start, i, width); start = i + 1; width = 0; lastSpace = -1; continue; }
            float w = Advance(c, scale);
            if (width + w > maxWidth && lastSpace > start)
            {
                Push(ref count, start, lastSpace, widthAtSpace);
                width -= widthAtSpace + Advance(' ', scale);
                start = lastSpace + 1;
                lastSpace = -1;
            }
            if (c == ' ') { lastSpace = i; widthAtSpace = width; }
            width += w;
        }
        Push(ref count, start, text.Length, width);
        return count;
    }

    private void Push(ref int count, int start, int end, float width)
    {
        _lineStart[count] = start;
        _lineEnd[count] = Math.Max(start, end);
        _lineWidth[count] = width;
        count++;
    }

    private float Advance(char c, float scale)
    {
        int i = Raylib.GetGlyphIndex(_font, c);
        var g = _font.Glyphs[i];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return adv * scale;
    }

    public void Dispose() { if (_owned) Raylib.UnloadFont(_font); }
}
