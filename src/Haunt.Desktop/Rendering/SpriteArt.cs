/*
 * Turns an icon name into RGBA pixels without touching the graphics library. Paint asks Layers for
 * a list of distance shapes with colours, ordered from back to front, then evaluates the list at
 * each pixel centre and blends the results. The helpers at the end give the distances; Layers
 * combines them with minimum for union, maximum for overlap and a negated distance for cutting
 * away. The shapes are closures that run only after Layers has returned, so what they capture must
 * still hold the right value then. Nothing static changes, so one call does not affect another.
 */
using System.Numerics;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// Paints the game's built-in icons from signed distance shapes, with smooth edges and a dark outline,
/// into RGBA pixels. Coordinates run from −1 to 1, y up.
/// </summary>
internal static class SpriteArt
{
    /// <summary>
    /// Gives a signed distance in picture units: negative inside, zero on the edge. Paint turns it
    /// directly into edge coverage, so a shape worked out in scaled space must scale its result
    /// back.
    /// </summary>
    private delegate float Shape(Vector2 p);

    private static readonly Vector4 Ink = Rgb(0x2B2D42);
    private static readonly Vector4 White = new(1, 1, 1, 1);
    private static readonly Vector4 Gold = Rgb(0xFFC83D), GoldDark = Rgb(0xE09A1F);

    /// <summary>Paints <paramref name="name"/> into a size×size RGBA buffer; null for an unknown name.</summary>
    public static byte[]? Paint(string name, int size)
    {
        var layers = Layers(name);
        if (layers == null) return null;
        var px = new byte[size * size * 4];
        // The picture is 2 units wide, so this is one pixel's width: 0.5 at size 4. It also sets
        // the width of the smooth edge.
        float step = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, with row 0 at the top: at size 4 the first pixel is
                // (-0.75, 0.75).
                var p = new Vector2(-1f + (x + 0.5f) * step, 1f - (y + 0.5f) * step);
                var acc = Vector4.Zero;
                foreach (var (shape, color) in layers)
                {
                    float d = shape(p);
                    // The edge fades over one pixel: half a pixel inside gives 1, exactly on the
                    // edge 0.5, half a pixel outside 0.
                    float cover = Math.Clamp(0.5f - d / step, 0f, 1f) * color.W;
                    if (cover <= 0f) continue;
                    // "Over" compositing, premultiplied.
                    var src = new Vector4(color.X * cover, color.Y * cover, color.Z * cover, cover);
                    // Later layers cover earlier ones. Two layers of 0.14 alpha give 0.14 + 0.14 ×
                    // 0.86 = 0.2604.
                    acc = src + acc * (1f - cover);
                }
                int i = (y * size + x) * 4;
                // Dividing by alpha turns the premultiplied sum back into straight colour. Where
                // nothing was painted alpha is 0, and the test avoids 0/0.
                float a = acc.W;
                px[i] = ToByte(a > 0 ? acc.X / a : 0); px[i + 1] = ToByte(a > 0 ? acc.Y / a : 0);
                px[i + 2] = ToByte(a > 0 ? acc.Z / a : 0); px[i + 3] = ToByte(a);
            }
        return px;
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static Vector4 Rgb(int hex, float a = 1f) => new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, a);

    /// <summary>
    /// Order matters: each Add lies over the ones before it. An unknown name gives null, which
    /// Paint passes on.
    /// </summary>
    private static List<(Shape, Vector4)>? Layers(string name)
    {
        var l = new List<(Shape, Vector4)>();
        void Add(Shape s, Vector4 c) => l.Add((s, c));
        // Subtracting ink grows the shape by that much on all sides. The grown copy goes
        // underneath, so a rim shows around the colour; a shape therefore needs that much free
        // room before the picture's border, as with the coin: 0.85 + 0.07 = 0.92.
        void Outlined(Shape s, Vector4 c, float ink = 0.07f) { Add(p => s(p) - ink, Ink); Add(s, c); }

        switch (name)
        {
            // A constant -1 counts as deep inside everywhere, so the whole square is filled.
            case "white": Add(_ => -1f, White); break;
            case "panel": case "rounded": Add(p => Box(p, Vector2.Zero, new(0.98f, 0.98f), 0.35f), White); break;
            case "circle": Add(p => Circle(p, Vector2.Zero, 0.96f), White); break;
            // Taking the absolute distance to a circle and subtracting half a width leaves a band,
            // here from radius 0.66 to 0.94.
            case "ring": Add(p => MathF.Abs(Circle(p, Vector2.Zero, 0.8f)) - 0.14f, White); break;
            // A ring with a dark rim, readable over any floor.
            case "ring-outlined": Outlined(p => MathF.Abs(Circle(p, Vector2.Zero, 0.78f)) - 0.13f, White, 0.06f); break;
            // Soft edges that darken toward the borders and corners, stretched over the whole screen.
            case "vignette":
                // Nine faint layers each cover all that lies outside their radius. A corner, about
                // 1.41 from the centre, gets all nine and reaches alpha 1 - 0.86^9, about 0.74;
                // the middle of a side gets five, about 0.53.
                for (float r = 0.62f; r < 1.3f; r += 0.08f)
                {
                    // The closures share the single loop variable and run after the loop ends, so
                    // each needs its own copy; otherwise they would all use the final radius.
                    float edge = r;
                    Add(p => edge - p.Length(), new Vector4(1, 1, 1, 0.14f));
                }
                break;
            case "joystick-base":
                Add(p => Circle(p, Vector2.Zero, 0.95f), new Vector4(1, 1, 1, 0.25f));
                Add(p => MathF.Abs(Circle(p, Vector2.Zero, 0.9f)) - 0.05f, new Vector4(1, 1, 1, 0.8f));
                break;
            case "joystick-knob":
                Add(p => Circle(p, Vector2.Zero, 0.95f), new Vector4(0.17f, 0.18f, 0.26f, 0.35f));
                // Raised by 0.05, so the dark disc shows 0.2 below the white one but only 0.1
                // above it.
                Add(p => Circle(p, new(0, 0.05f), 0.8f), White);
                break;
            case "key":
            case "key-empty":
                {
                    // The outline layer also fills the inside with opaque ink, so the empty key's
                    // 0.65 alpha makes it darker rather than see-through.
                    var c = name == "key" ? Gold : new Vector4(0.55f, 0.57f, 0.65f, 0.65f);
                    // One union of bow, shaft and two teeth, so the outline runs around the whole
                    // key and not between its parts.
                    Shape key = p => Min(
                        MathF.Abs(Circle(p, new(-0.45f, 0.1f), 0.3f)) - 0.12f,
                        Segment(p, new(-0.15f, 0.1f), new(0.8f, 0.1f), 0.11f),
                        Segment(p, new(0.5f, 0.1f), new(0.5f, -0.25f), 0.1f),
                        Segment(p, new(0.75f, 0.1f), new(0.75f, -0.3f), 0.1f));
                    Outlined(key, c);
                    if (name == "key") Add(p => Segment(p, new(-0.62f, 0.28f), new(-0.45f, 0.36f), 0.04f), new Vector4(1, 1, 1, 0.7f));
                    break;
                }
            case "gem":
                {
                    Vector2[] outer = [new(-0.78f, 0.3f), new(-0.4f, 0.7f), new(0.4f, 0.7f), new(0.78f, 0.3f), new(0, -0.8f)];
                    Outlined(p => Polygon(p, outer), Rgb(0x3FD2FF));
                    // The facets are plain layers over the outlined gem, so no ink separates them.
                    Add(p => Polygon(p, [new(-0.78f, 0.3f), new(0.78f, 0.3f), new(0, -0.8f)]), Rgb(0x22A6E8));
                    Add(p => Polygon(p, [new(-0.35f, 0.3f), new(-0.2f, 0.62f), new(0.2f, 0.62f), new(0.35f, 0.3f)]), Rgb(0xA6EEFF));
                    break;
                }
            case "coin":
                Outlined(p => Circle(p, Vector2.Zero, 0.85f), Gold);
                Add(p => MathF.Abs(Circle(p, Vector2.Zero, 0.58f)) - 0.07f, GoldDark);
                break;
            case "lock":
                // The maximum keeps only the part of the ring above y = 0.1. The body, drawn next,
                // reaches up to 0.15 and hides the cut ends.
                Outlined(p => MathF.Max(MathF.Abs(Circle(p, new(0, 0.2f), 0.38f)) - 0.1f, -(p.Y - 0.1f)), Rgb(0xB8C0D0));
                Outlined(p => Box(p, new(0, -0.3f), new(0.62f, 0.45f), 0.12f), Gold);
                Add(p => Min(Circle(p, new(0, -0.22f), 0.13f), Segment(p, new(0, -0.25f), new(0, -0.52f), 0.06f)), Ink);
                break;
            case "badge": Outlined(p => Circle(p, Vector2.Zero, 0.85f), Rgb(0xFF5A7A)); break;
            case "badge-check":
                Outlined(p => Circle(p, Vector2.Zero, 0.85f), Rgb(0x4CD47A));
                Add(p => Min(Segment(p, new(-0.4f, 0.0f), new(-0.1f, -0.3f), 0.1f), Segment(p, new(-0.1f, -0.3f), new(0.42f, 0.32f), 0.1f)), White);
                break;
            case "badge-video":
                Outlined(p => Circle(p, Vector2.Zero, 0.85f), Rgb(0xFF9F43));
                // Subtracting from a polygon's distance grows it slightly and rounds its corners.
                Add(p => Polygon(p, [new(-0.25f, 0.4f), new(-0.25f, -0.4f), new(0.45f, 0f)]) - 0.03f, White);
                break;
            case "arrow":
            case "arrow-right":
            case "arrow-left":
            case "arrow-up":
            case "arrow-down":
                {
                    float turn = name switch { "arrow-left" => MathF.PI, "arrow-up" => MathF.PI / 2, "arrow-down" => -MathF.PI / 2, _ => 0f };
                    Vector2[] arrow = [new(-0.75f, 0.22f), new(0.05f, 0.22f), new(0.05f, 0.6f), new(0.8f, 0f), new(0.05f, -0.6f), new(0.05f, -0.22f), new(-0.75f, -0.22f)];
                    // Turning the sample point backwards turns the picture forwards. For
                    // "arrow-up" the point (0, 0.8) is rotated by -90° to (0.8, 0), which is the
                    // arrow's tip.
                    Outlined(p => Polygon(Rotate(p, -turn), arrow) - 0.03f, White);
                    break;
                }
            case "star":
                {
                    var pts = new Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts at the top and steps by 36°, with even points on the outer radius
                        // and odd ones on the inner.
                        float a = MathF.PI / 2 + i * MathF.PI / 5;
                        float r = i % 2 == 0 ? 0.92f : 0.4f;
                        pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r - 0.05f);
                    }
                    Outlined(p => Polygon(p, pts) - 0.04f, Rgb(0xFFD23F));
                    break;
                }
            case "heart":
                Outlined(p => Min(Circle(p, new(-0.33f, 0.25f), 0.4f), Circle(p, new(0.33f, 0.25f), 0.4f),
                    Polygon(p, [new(-0.7f, 0.12f), new(0.7f, 0.12f), new(0, -0.75f)]) - 0.04f), Rgb(0xFF4F6D));
                break;
            case "ghost":
            case "app-icon":
                {
                    // On the icon the ghost stands a little smaller, down and left, under the moon.
                    bool icon = name == "app-icon";
                    float scale = icon ? 0.78f : 1f;
                    var offset = icon ? new Vector2(-0.1f, -0.12f) : Vector2.Zero;
                    // Maps a picture point into the ghost's own coordinates, so the same body and
                    // eyes serve both names.
                    Vector2 At(Vector2 p) => (p - offset) / scale;
                    if (icon)
                    {
                        Add(p => Box(p, Vector2.Zero, new(0.96f, 0.96f), 0.42f), Rgb(0x2A2550));
                        Add(p => Box(p, new(0, -0.35f), new(0.96f, 0.61f), 0.42f), Rgb(0x3B3470));
                        // A disc with a second, shifted disc cut out of it leaves a crescent.
                        Add(p => MathF.Max(Circle(p, new(0.6f, 0.6f), 0.2f), -Circle(p, new(0.7f, 0.68f), 0.17f)), Rgb(0xFFD23F));
                    }
                    Shape body = p =>
                    {
                        p = At(p);
                        float top = Circle(p, new(0, 0.15f), 0.6f);
                        // Its top edge lies at y = 0.15, the height of the head's centre, and its
                        // half width equals the head's radius, so the sides join without a step.
                        float skirt = Box(p, new(0, -0.3f), new(0.6f, 0.45f), 0f);
                        float d = MathF.Min(top, skirt);
                        // Scalloped hem.
                        for (int i = 0; i < 3; i++) d = MathF.Max(d, -Circle(p, new(-0.4f + i * 0.4f, -0.82f), 0.14f));
                        // At divided lengths by scale, so multiplying restores picture units; the
                        // smooth edge and the ink rim then keep their width on the smaller ghost.
                        return d * scale;
                    };
                    Outlined(body, White);
                    Add(p => { p = At(p); return Min(Ellipse(p, new(-0.2f, 0.2f), new(0.1f, 0.15f)), Ellipse(p, new(0.2f, 0.2f), new(0.1f, 0.15f))) * scale; }, Ink);
                    break;
                }
            case "gift":
                Outlined(p => Box(p, new(0, -0.3f), new(0.65f, 0.5f), 0.06f), Rgb(0xFF5A7A));
                Outlined(p => Box(p, new(0, 0.28f), new(0.78f, 0.16f), 0.05f), Rgb(0xFF7A93));
                Add(p => Min(Box(p, new(0, -0.2f), new(0.12f, 0.62f), 0f), Box(p, new(0, 0.28f), new(0.78f, 0.1f), 0f)), Gold);
                Outlined(p => Min(Ellipse(p, new(-0.25f, 0.6f), new(0.25f, 0.16f)), Ellipse(p, new(0.25f, 0.6f), new(0.25f, 0.16f))), Gold, 0.05f);
                break;
            case "chest":
                Outlined(p => Box(p, new(0, -0.3f), new(0.8f, 0.45f), 0.08f), Rgb(0xB0703A));
                Outlined(p => Box(p, new(0, 0.3f), new(0.8f, 0.22f), 0.18f), Rgb(0xC98545));
                Add(p => Box(p, new(0, 0.05f), new(0.8f, 0.06f), 0f), GoldDark);
                Outlined(p => Box(p, new(0, -0.05f), new(0.15f, 0.18f), 0.04f), Gold, 0.05f);
                break;
            case "trophy":
                // Cup, stem, foot and handles form a single shape, so no ink line appears where
                // they meet.
                Outlined(p => Min(Polygon(p, [new(-0.55f, 0.75f), new(0.55f, 0.75f), new(0.3f, -0.05f), new(-0.3f, -0.05f)]) - 0.05f,
                    Box(p, new(0, -0.3f), new(0.1f, 0.3f), 0f), Box(p, new(0, -0.65f), new(0.4f, 0.1f), 0.04f),
                    MathF.Abs(Circle(p, new(-0.55f, 0.42f), 0.22f)) - 0.06f, MathF.Abs(Circle(p, new(0.55f, 0.42f), 0.22f)) - 0.06f), Gold);
                break;
            case "cog":
                {
                    Shape cog = p =>
                    {
                        float d = Circle(p, Vector2.Zero, 0.6f);
                        // Rotating the sample by 45° each time repeats one tooth eight times. A
                        // tooth spans 0.5 to 0.9 from the centre, so it overlaps the 0.6 disc.
                        for (int i = 0; i < 8; i++) d = MathF.Min(d, Box(Rotate(p, i * MathF.PI / 4), new(0, 0.7f), new(0.14f, 0.2f), 0.04f));
                        return MathF.Max(d, -Circle(p, Vector2.Zero, 0.25f));
                    };
                    Outlined(cog, Rgb(0xDDE3EE));
                    break;
                }
            case "sound":
            case "sound-off":
                {
                    Shape speaker = p => Min(Box(p, new(-0.5f, 0), new(0.18f, 0.22f), 0.03f),
                        Polygon(p, [new(-0.4f, 0.22f), new(0.05f, 0.6f), new(0.05f, -0.6f), new(-0.4f, -0.22f)]));
                    Outlined(speaker, White);
                    if (name == "sound")
                    {
                        // Clipping the ring to x > 0.2 leaves only an arc on the right of the
                        // speaker.
                        Outlined(p => MathF.Max(MathF.Abs(Circle(p, new(0.05f, 0), 0.38f)) - 0.06f, -(p.X - 0.2f)), White, 0.05f);
                        Outlined(p => MathF.Max(MathF.Abs(Circle(p, new(0.05f, 0), 0.68f)) - 0.06f, -(p.X - 0.3f)), White, 0.05f);
                    }
                    else Outlined(p => Min(Segment(p, new(0.3f, 0.3f), new(0.8f, -0.3f), 0.08f), Segment(p, new(0.3f, -0.3f), new(0.8f, 0.3f), 0.08f)), Rgb(0xFF5A7A), 0.05f);
                    break;
                }
            case "play": Outlined(p => Polygon(p, [new(-0.45f, 0.7f), new(-0.45f, -0.7f), new(0.75f, 0f)]) - 0.06f, White); break;
            case "close": Outlined(p => Min(Segment(p, new(-0.55f, 0.55f), new(0.55f, -0.55f), 0.14f), Segment(p, new(-0.55f, -0.55f), new(0.55f, 0.55f), 0.14f)), White); break;
            case "check": Outlined(p => Min(Segment(p, new(-0.6f, 0.0f), new(-0.15f, -0.45f), 0.14f), Segment(p, new(-0.15f, -0.45f), new(0.65f, 0.5f), 0.14f)), White); break;
            case "video":
                Outlined(p => Min(Box(p, new(-0.15f, 0), new(0.55f, 0.42f), 0.12f), Polygon(p, [new(0.3f, 0.1f), new(0.85f, 0.42f), new(0.85f, -0.42f), new(0.3f, -0.1f)])), White);
                Add(p => Polygon(p, [new(-0.35f, 0.2f), new(-0.35f, -0.2f), new(0.0f, 0f)]), Rgb(0xFF9F43));
                break;
            default: return null;
        }
        return l;
    }

    /// <summary>
    /// The nearest distance wins, which joins the shapes. At least one value is required, since the
    /// first is read unconditionally.
    /// </summary>
    private static float Min(params ReadOnlySpan<float> d) { float m = d[0]; for (int i = 1; i < d.Length; i++) m = MathF.Min(m, d[i]); return m; }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// An approximation, exact only along the shorter radius. Along the longer one distances come
    /// out too small, so rims get wider: with radii 0.25 and 0.16, an ink of 0.05 reaches about
    /// 0.078 sideways.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    /// <summary>
    /// The half size includes the rounding, which must not exceed its smaller side or the box
    /// shrinks.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float round)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        // The first term measures outside the inner box, the second inside it. With half 0.98 and
        // round 0.35, the point (1.08, 0) gives 0.45 + 0 - 0.35 = 0.1.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // The clamp holds the nearest point between the ends, which makes them round. The ends
        // must differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Counterclockwise for positive angles, as y points up: (1, 0) turned by 90° becomes (0, 1).
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Compares squared distances, so a single root at the end is enough.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // j trails i and starts at the last point, so the closing edge is included.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // The sign flips at each edge a horizontal ray crosses, so an odd count means inside,
            // whichever way the points run. Pairing >= with < counts a shared corner once and
            // ignores level edges.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
