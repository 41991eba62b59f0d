using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// The interface's draws of one frame, worked out first (walking the canvases, laying out text) and sent to GL
/// afterwards, so the walking can run while the last frame is still being filled. Reused from frame to frame.
/// </summary>
internal sealed class UiCommands
{
    private enum Kind : byte { Texture, RoundedRect, Glyph, Radial }

    private struct Command
    {
        public Kind Kind;
        public Texture2D Texture;
        public Rectangle Source, Dest;
        public Vector2 Origin;
        /// <summary>Texture: rotation in degrees; panel: roundness; glyph: size; sweep: fill.</summary>
        public float Value;
        /// <summary>Panel: segments; glyph: codepoint; sweep: 1 when flipped.</summary>
        public int Number;
        public RColor Color;
    }

    private Command[] _commands = new Command[256];
    private int _count;

    public int Count => _count;

    private ref Command Next()
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[_count++];
    }

    public void Texture(Texture2D texture, Rectangle source, Rectangle dest, Vector2 origin, float degrees, RColor tint)
    {
        ref var c = ref Next();
        c = new Command { Kind = Kind.Texture, Texture = texture, Source = source, Dest = dest, Origin = origin, Value = degrees, Color = tint };
    }

    public void RoundedRect(Rectangle rect, float roundness, int segments, RColor color)
    {
        ref var c = ref Next();
        c = new Command { Kind = Kind.RoundedRect, Dest = rect, Value = roundness, Number = segments, Color = color };
    }

    public void Glyph(int codepoint, Vector2 position, float size, RColor color)
    {
        ref var c = ref Next();
        c = new Command { Kind = Kind.Glyph, Number = codepoint, Origin = position, Value = size, Color = color };
    }

    /// <summary>A clockwise sweep from the top of <paramref name="texture"/> over <paramref name="dest"/>, <paramref name="fill"/> of the way round.</summary>
    public void Radial(Texture2D texture, Rectangle dest, float fill, RColor color, bool flipped)
    {
        ref var c = ref Next();
        c = new Command { Kind = Kind.Radial, Texture = texture, Dest = dest, Value = fill, Number = flipped ? 1 : 0, Color = color };
    }

    /// <summary>Sends the draws to GL in order (glyphs in <paramref name="font"/>), telling <paramref name="recorder"/> when set; then forgets them.</summary>
    public void Execute(Font font, DrawListRecorder? recorder)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _commands[i];
            switch (c.Kind)
            {
                case Kind.Texture:
                    Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Value, c.Color);
                    recorder?.Texture(c.Texture, c.Source, c.Dest, c.Origin, c.Value, c.Color);
                    break;
                case Kind.RoundedRect:
                    Raylib.DrawRectangleRounded(c.Dest, c.Value, c.Number, c.Color);
                    recorder?.RoundedRect(c.Dest, c.Value, c.Number, c.Color);
                    break;
                case Kind.Glyph:
                    Raylib.DrawTextCodepoint(font, c.Number, c.Origin, c.Value, c.Color);
                    recorder?.Glyph(c.Number, c.Origin, c.Value, c.Color);
                    break;
                case Kind.Radial:
                    DrawRadial(c.Texture, c.Dest, c.Value, c.Color, c.Number != 0);
                    // The dump keeps a sweep as its whole quad: the same texture over about the same pixels.
                    recorder?.Texture(c.Texture, new Rectangle(0, 0, c.Texture.Width, c.Texture.Height), c.Dest, Vector2.Zero, 0f, c.Color);
                    break;
            }
            c.Texture = default;
        }
        _count = 0;
    }

    private static void DrawRadial(Texture2D tex, Rectangle px, float fill, RColor rc, bool flipped)
    {
        const int steps = 48;
        var c = new Vector2(px.X + px.Width * 0.5f, px.Y + px.Height * 0.5f);
        float hw = px.Width * 0.5f, hh = px.Height * 0.5f;
        int n = Math.Max(1, (int)MathF.Ceiling(steps * fill));
        // A new draw of another mode resets the texture, so bind it after starting the triangles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        for (int i = 0; i < n; i++)
        {
            float a0 = fill * MathF.Tau * i / n, a1 = fill * MathF.Tau * (i + 1) / n;
            var p0 = Edge(a0, hw, hh); var p1 = Edge(a1, hw, hh);
            Corner(c, Vector2.Zero, hw, hh, flipped);
            Corner(c, p1, hw, hh, flipped);
            Corner(c, p0, hw, hh, flipped);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    // A point on the rectangle's edge at the angle (clockwise from the top), relative to the centre, y down.
    private static Vector2 Edge(float angle, float hw, float hh)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float t = MathF.Min(MathF.Abs(d.X) > 1e-5f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-5f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        return d * t;
    }

    private static void Corner(Vector2 c, Vector2 offset, float hw, float hh, bool flipped)
    {
        float u = 0.5f + offset.X / (2f * hw), v = 0.5f + offset.Y / (2f * hh);
        Rlgl.TexCoord2f(u, flipped ? 1f - v : v);
        Rlgl.Vertex2f(c.X + offset.X, c.Y + offset.Y);
    }
}
