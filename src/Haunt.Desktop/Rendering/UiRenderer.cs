using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.Rendering;
using Haunt.Engine.UI;
using Raylib_cs;
using Color = Haunt.Engine.Core.Color;
using EngineImage = Haunt.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// Draws the interface: every live canvas in sort order, its elements in hierarchy order, then the joystick.
/// <see cref="Prepare"/> walks the canvases into commands without GL; <see cref="Draw"/> sends them.
/// </summary>
internal sealed class UiRenderer
{
    private readonly SpriteTextures _sprites;
    private readonly TextDrawer _text;
    private ViewFit _fit;

    /// <summary>When set, the interface's quads and glyphs of the frame are also written into it (the draw list dump).</summary>
    public DrawListRecorder? Recorder { get; set; }

    private readonly UiCommands _commands = new();

    public UiRenderer(SpriteTextures sprites, TextDrawer text)
    {
        _sprites = sprites;
        _text = text;
    }

    /// <summary>Canvases of this sort order and above (teaching hints are 4) draw over the floating stick.</summary>
    private const int JoystickUnder = 4;

    /// <summary>Works out this frame's interface draws for <see cref="Draw"/>.</summary>
    public void Prepare(ViewFit fit)
    {
        _fit = fit;
        _text.Target = _commands;
        var canvases = Canvas.Live;
        bool stickDrawn = false;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // The floating stick lies over the world but under hints, rings, counters and panels.
            if (!stickDrawn && c.SortOrder >= JoystickUnder) { DrawJoystick(); stickDrawn = true; }
            var rect = c.RootRect;
            if (rect.Width <= 0) continue;
            DrawTree(c.GameObject, rect, 1f, Turn.None);
        }
        if (!stickDrawn) DrawJoystick();
        _text.Target = null;
    }

    /// <summary>Sends the draws <see cref="Prepare"/> worked out.</summary>
    public void Draw() => _commands.Execute(_text.Font, Recorder);

    /// <summary>
    /// The turn of an element and its children about their pivots (a swinging needle, a spinning badge):
    /// canvas point = rotation × layout point + offset. Layout and hit tests stay unturned.
    /// </summary>
    private readonly record struct Turn(float Cos, float Sin, Vector2 Offset, float Degrees)
    {
        public static readonly Turn None = new(1f, 0f, Vector2.Zero, 0f);
        public bool IsNone => Degrees == 0f;
        public Vector2 Apply(Vector2 p) => new Vector2(Cos * p.X - Sin * p.Y, Sin * p.X + Cos * p.Y) + Offset;

        /// <summary>This turn followed by one of <paramref name="degrees"/> about <paramref name="pivot"/> (layout space).</summary>
        public Turn About(Vector2 pivot, float degrees)
        {
            float r = degrees * MathUtil.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
            // Inner turn q = R(θ)(p − pivot) + pivot, then this one.
            var innerOffset = pivot - new Vector2(c * pivot.X - s * pivot.Y, s * pivot.X + c * pivot.Y);
            var outer = Apply(innerOffset);
            return new Turn(Cos * c - Sin * s, Sin * c + Cos * s, outer, Degrees + degrees);
        }
    }

    private static float LocalTurn(GameObject obj)
    {
        float z = obj.Transform.LocalEulerAngles.Z;
        if (z > 180f) z -= 360f;
        return MathF.Abs(z) < 0.01f ? 0f : z;
    }

    private void DrawTree(GameObject obj, UiRect rect, float textScale, Turn turn)
    {
        float local = LocalTurn(obj);
        if (local != 0f)
        {
            var rt = obj.GetComponent<RectTransform>();
            var pivot = rt == null ? rect.Center : rect.Min + rt.Pivot * rect.Size;
            turn = turn.About(pivot, local);
        }
        // A pressed or hovered button scales itself and everything on it about its centre.
        var button = obj.GetComponent<Button>();
        float scale = button == null ? 1f : FeedbackScale(button.State);
        if (scale != 1f)
        {
            var c = rect.Center;
            rect = new UiRect(c.X - rect.Width * scale * 0.5f, c.Y - rect.Height * scale * 0.5f, rect.Width * scale, rect.Height * scale);
            textScale *= scale;
        }
        var g = obj.GetComponent<Graphic>();
        if (g != null && g.IsActiveAndEnabled)
        {
            // A turned element is drawn at its turned centre; images also turn, text and panels stay upright.
            var drawn = turn.IsNone ? rect : Moved(rect, turn.Apply(rect.Center));
            switch (g)
            {
                case EngineImage img: DrawImage(img, drawn, turn.Degrees); break;
                case Text text: DrawText(text, drawn, textScale); break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var nested = child.GetComponent<Canvas>();
            if (nested != null && !nested.Enabled) continue;
            DrawTree(child, UiLayout.Place(rect, child), textScale, turn);
        }
    }

    private static float FeedbackScale(ButtonState state) => state switch
    {
        ButtonState.Pressed => 0.95f,
        ButtonState.Highlighted => 1.03f,
        _ => 1f,
    };

    /// <summary>Canvas rectangle to window pixels.</summary>
    private Rectangle Pixels(UiRect r)
    {
        var s = _fit.Scale;
        return new Rectangle(_fit.X + r.X * s, _fit.Y + (CanvasScaler.Reference.Y - r.Y - r.Height) * s, r.Width * s, r.Height * s);
    }

    /// <summary>Hover and press tint of a button on the element.</summary>
    private static Color Tint(GameObject obj)
    {
        var b = obj.GetComponent<Button>();
        if (b == null) return Color.White;
        return b.State switch
        {
            ButtonState.Pressed => new Color(0.8f, 0.8f, 0.85f),
            ButtonState.Highlighted => new Color(1.08f, 1.08f, 1.08f),
            ButtonState.Disabled => new Color(0.65f, 0.65f, 0.65f, 0.6f),
            _ => Color.White,
        };
    }

    private static UiRect Moved(UiRect r, Vector2 centre) =>
        new(centre.X - r.Width * 0.5f, centre.Y - r.Height * 0.5f, r.Width, r.Height);

    private void DrawImage(EngineImage img, UiRect rect, float degrees)
    {
        var color = img.Color * Tint(img.GameObject);
        if (color.A <= 0.001f || img.FillAmount <= 0f) return;
        var px = Pixels(rect);
        var rc = SceneRenderer.ToRaylib(color);
        var sprite = img.Sprite;

        if (sprite != null && sprite.IconSource == null && (sprite.Name == "panel" || sprite.Name == "rounded"))
        {
            DrawPanel(img, px, rc, color);
            return;
        }
        Texture2D tex;
        bool flipped = false;
        if (sprite == null) tex = _sprites.White;
        else if (!_sprites.TryGet(sprite, out tex, out flipped)) return;
        if (img.PreserveAspect && tex.Height > 0)
        {
            float aspect = tex.Width / (float)tex.Height;
            float w = MathF.Min(px.Width, px.Height * aspect), h = w / aspect;
            px = new Rectangle(px.X + (px.Width - w) * 0.5f, px.Y + (px.Height - h) * 0.5f, w, h);
        }
        float f = img.FillAmount;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = px;
        if (f < 1f)
        {
            switch (img.FillMethod)
            {
                case FillMethod.Horizontal:
                    src.Width *= f; dst.Width *= f;
                    break;
                case FillMethod.Vertical:
                    // From the bottom up.
                    float cut = 1f - f;
                    src.Y += tex.Height * cut; src.Height *= f;
                    dst.Y += px.Height * cut; dst.Height *= f;
                    break;
                case FillMethod.Radial:
                    _commands.Radial(tex, px, f, rc, flipped);
                    return;
            }
        }
        if (flipped) { src.Y = tex.Height - src.Y - src.Height; src.Height = -src.Height; }
        if (degrees != 0f)
        {
            // Turn about the centre; the canvas turns counter-clockwise, the window's y runs down.
            var half = new Vector2(dst.Width * 0.5f, dst.Height * 0.5f);
            dst.X += half.X; dst.Y += half.Y;
            Texture(tex, src, dst, half, -degrees, rc);
            return;
        }
        Texture(tex, src, dst, Vector2.Zero, 0f, rc);
    }

    /// <summary>A soft rounded panel with a faint shadow; a horizontal or vertical fill shortens it.</summary>
    private void DrawPanel(EngineImage img, Rectangle px, RColor rc, Color color)
    {
        if (img.FillAmount < 1f)
        {
            if (img.FillMethod == FillMethod.Horizontal) px.Width *= img.FillAmount;
            else if (img.FillMethod == FillMethod.Vertical) { float h = px.Height * img.FillAmount; px.Y += px.Height - h; px.Height = h; }
        }
        float radius = MathF.Min(36f * _fit.Scale, MathF.Min(px.Width, px.Height) * 0.5f);
        float roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(px.Width, px.Height)));
        if (color.A > 0.6f)
        {
            var shadow = new Rectangle(px.X, px.Y + 8f * _fit.Scale, px.Width, px.Height);
            RoundedRect(shadow, roundness, 8, new RColor(20, 24, 48, (int)(70 * color.A)));
        }
        RoundedRect(px, roundness, 8, rc);
    }

    private void Texture(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float degrees, RColor tint)
    {
        _commands.Texture(tex, src, dst, origin, degrees, tint);
    }

    private void RoundedRect(Rectangle rect, float roundness, int segments, RColor color)
    {
        _commands.RoundedRect(rect, roundness, segments, color);
    }

    private void DrawText(Text text, UiRect rect, float scale)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var tint = Tint(text.GameObject.Transform.Parent?.GameObject ?? text.GameObject);
        var color = text.Color * new Color(1, 1, 1, tint.A);
        var px = Pixels(rect);
        float size = text.FontSize * _fit.Scale * scale;
        float outline = text.OutlineWidth * _fit.Scale;
        if (outline <= 0f && (color.R + color.G + color.B) > 2.2f)
        {
            // Light text gets a soft drop shadow so it reads over the scene.
            var shadowBox = new Rectangle(px.X, px.Y + MathF.Max(1f, size * 0.06f), px.Width, px.Height);
            _text.Draw(text.Value, shadowBox, size, text.Align, new RColor(20, 24, 48, (int)(110 * color.A)), 0, default);
        }
        _text.Draw(text.Value, px, size, text.Align, SceneRenderer.ToRaylib(color), outline, SceneRenderer.ToRaylib(text.OutlineColor with { A = text.OutlineColor.A * color.A }));
    }

    private void DrawJoystick()
    {
        var stick = Haunt.Engine.Input.Input.Joystick;
        if (!stick.IsActive) return;
        float r = stick.Radius;
        var origin = stick.Origin;
        DrawSprite("joystick-base", new UiRect(origin.X - r, origin.Y - r, r * 2, r * 2), new RColor(255, 255, 255, 220));
        var knob = stick.Knob;
        float k = r * 0.45f;
        DrawSprite("joystick-knob", new UiRect(knob.X - k, knob.Y - k, k * 2, k * 2), new RColor(255, 255, 255, 240));
    }

    private void DrawSprite(string name, UiRect rect, RColor color)
    {
        if (!_sprites.TryGet(RenderAssets.SpriteNamed(name), out var tex, out _)) return;
        Texture(tex, new Rectangle(0, 0, tex.Width, tex.Height), Pixels(rect), Vector2.Zero, 0f, color);
    }
}
