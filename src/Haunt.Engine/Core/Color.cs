/*
 * Holds immutable RGBA float arithmetic and hex parsing, in which TryParseHex does the decoding
 * and FromHex only turns its false result into an exception.
 */
using System.Globalization;
using System.Numerics;

namespace Haunt.Engine.Core;

/// <summary>A linear RGBA colour with components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => this with { A = a };
    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Without the clamp, t = 1.5 would overshoot b instead of returning it.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Alpha is multiplied too, so two colours of alpha 0.5 give 0.25; the products are not
    /// clamped.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // On failure the caller gets all zeros, alpha included, which equals Clear and not Black.
        color = default;
        if (text == null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so an opaque byte is appended: #FF8000 becomes 0xFF8000FF,
        // and both lengths unpack alike.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color FromHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
}
