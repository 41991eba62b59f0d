/*
 * Walks a TrueType file in the order its parts depend on each other and returns the first fault as
 * a phrase, or null. Problem finds the tables through the directory, then takes the glyph count
 * and the offset format from them. CmapProblem needs that count, and GlyphsProblem uses both to
 * cut out each glyph for GlyphProblem. Composite glyphs are gathered in a shared dictionary on the
 * way, and Depth searches it for loops once all glyphs are read.
 */
using System.Buffers.Binary;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// Checks a TrueType file before the font rasteriser reads it: that rasteriser trusts every offset in the file,
/// so a damaged or cut-short font would crash the game instead of failing. Every table the rasteriser reads
/// must lie inside the file, and every glyph inside its table with all its points.
/// </summary>
public static class FontCheck
{
    /// <summary>What is wrong with the font, or null when the rasteriser can read it safely.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        uint version = U32(font, 0);
        if (version == 0x74746366) return "it is a font collection, not one font";          // 'ttcf'
        if (version is not (0x00010000 or 0x74727565)) return "it is not a TrueType font";  // 1.0 or 'true'
        int tables = U16(font, 4);
        // The header takes 12 bytes and each directory entry 16, so ten tables need 172 bytes.
        if (tables == 0 || 12 + 16L * tables > font.Length) return "its table directory is cut short";
        Range cmap = default, head = default, hhea = default, hmtx = default, maxp = default, loca = default, glyf = default;
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + 16 * i;
            uint tag = U32(font, entry);
            long offset = U32(font, entry + 8), length = U32(font, entry + 12);
            // Both values are unsigned 32-bit numbers held as long, so the sum cannot wrap.
            // Passing this test also means that the casts to int below lose nothing.
            if (offset + length > font.Length) return $"its '{TagText(tag)}' table lies past the end of the file";
            var range = new Range((int)offset, (int)(offset + length));
            switch (tag)
            {
                // Tags are four ASCII letters read as one big-endian number. Tables not listed
                // here only have to lie inside the file; if a tag occurs twice, the later entry
                // counts.
                case 0x636D6170: cmap = range; break;
                case 0x68656164: head = range; break;
                case 0x68686561: hhea = range; break;
                case 0x686D7478: hmtx = range; break;
                case 0x6D617870: maxp = range; break;
                case 0x6C6F6361: loca = range; break;
                case 0x676C7966: glyf = range; break;
            }
        }
        // A table that was not found still has the default range, which ends at 0. The least sizes
        // cover the fixed fields read below; 'glyf' may be empty, as a font of blank glyphs needs
        // no outlines.
        foreach (var (name, r, least) in new[] { ("cmap", cmap, 4), ("head", head, 54), ("hhea", hhea, 36), ("hmtx", hmtx, 4), ("maxp", maxp, 6), ("loca", loca, 4), ("glyf", glyf, 0) })
            if (r.End.Value == 0 || r.End.Value - r.Start.Value < least) return $"it has no whole '{name}' table";
        var h = font[head];
        if (U32(h, 12) != 0x5F0F3CF5) return "its 'head' table is damaged";
        int locaFormat = (short)U16(h, 50);
        if (locaFormat is not (0 or 1)) return "its 'head' table is damaged";
        int glyphs = U16(font[maxp], 4);
        if (glyphs == 0) return "it holds no glyphs";
        int metrics = U16(font[hhea], 34);
        // The first glyphs have 4 bytes each (advance and bearing), the rest only a 2-byte
        // bearing: 100 glyphs with 90 metrics need 360 + 20 = 380 bytes.
        if (metrics == 0 || metrics > glyphs || 4L * metrics + 2L * (glyphs - metrics) > font[hmtx].Length) return "its 'hmtx' table is cut short";
        return CmapProblem(font[cmap], glyphs) ?? GlyphsProblem(font[loca], font[glyf], glyphs, locaFormat == 1);
    }

    private static string? CmapProblem(ReadOnlySpan<byte> cmap, int glyphs)
    {
        int count = U16(cmap, 2);
        if (4 + 8L * count > cmap.Length) return "its 'cmap' table is cut short";
        bool unicode = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            long offset = U32(cmap, 8 + 8 * i);
            if (offset + 4 > cmap.Length) return "a 'cmap' subtable lies past its table";
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            // Format 0 has a fixed size, 4 and 6 state their own, and 12 and 13 have a 16-byte
            // header plus 12 bytes per group. long.MaxValue forces a refusal when that header does
            // not fit; other formats pass unmeasured but do not count as a Unicode map.
            long length = format switch
            {
                0 => 262,
                4 or 6 => U16(sub, 2),
                12 or 13 => sub.Length >= 16 ? 16 + 12L * U32(sub, 12) : long.MaxValue,
                _ => 0,
            };
            if (length > sub.Length) return $"a 'cmap' subtable (format {format}) is cut short";
            if (format == 4)
            {
                // The field holds twice the segment count. Four 2-byte arrays follow the fixed
                // fields, so 40 segments need 16 + 320 = 336 bytes.
                int segments = U16(sub, 6) / 2;
                if (16 + 8L * segments > length) return "a 'cmap' subtable (format 4) is cut short";
            }
            // One usable Unicode subtable is enough, though the others must still pass the length
            // checks.
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) unicode |= format is 4 or 6 or 12 or 0;
        }
        return unicode ? null : "it maps no Unicode characters";
    }

    private static string? GlyphsProblem(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, bool longOffsets)
    {
        // There is one entry more than there are glyphs, because a glyph ends where the next one
        // starts.
        if ((glyphs + 1L) * (longOffsets ? 4 : 2) > loca.Length) return "its 'loca' table is cut short";
        // Short entries store half the byte offset: a stored 50 means byte 100.
        long Offset(ReadOnlySpan<byte> l, int i) => longOffsets ? U32(l, 4 * i) : 2L * U16(l, 2 * i);
        var parts = new Dictionary<int, List<int>>();
        for (int g = 0; g < glyphs; g++)
        {
            long start = Offset(loca, g), end = Offset(loca, g + 1);
            if (start > end || end > glyf.Length) return $"glyph {g} lies outside the 'glyf' table";
            // Equal offsets mark a glyph without an outline, such as a space.
            if (end == start) continue;
            if (end - start < 10) return $"glyph {g} is cut short";
            var problem = GlyphProblem(glyf[(int)start..(int)end], g, glyphs, parts);
            if (problem != null) return problem;
        }
        // The rasteriser draws a composite glyph's parts by calling itself: a loop of parts would never end.
        foreach (var g in parts.Keys)
            if (Depth(g, parts, 0) > MaxNesting) return $"glyph {g} is made of itself";
        return null;
    }

    private const int MaxNesting = 16;

    /// <summary>
    /// Counts the levels of parts below a glyph: 0 for a simple one, 1 for a composite of simple
    /// ones. Stopping just past MaxNesting ends the recursion in a loop; a chain of more than 16
    /// levels is refused too.
    /// </summary>
    private static int Depth(int glyph, Dictionary<int, List<int>> parts, int depth)
    {
        if (depth > MaxNesting || !parts.TryGetValue(glyph, out var list)) return depth;
        int deepest = depth;
        foreach (var part in list) deepest = Math.Max(deepest, Depth(part, parts, depth + 1));
        return deepest;
    }

    // One glyph: its outline's points (a simple glyph) or the glyphs it is made of (a composite) all inside it.
    private static string? GlyphProblem(ReadOnlySpan<byte> g, int index, int glyphs, Dictionary<int, List<int>> parts)
    {
        int contours = (short)U16(g, 0);
        int at = 10;
        if (contours >= 0)
        {
            if (at + 2L * contours + 2 > g.Length) return $"glyph {index} is cut short";
            // The last contour's entry is the index of the final point, so an end of 7 means 8
            // points.
            int points = contours == 0 ? 0 : U16(g, at + 2 * (contours - 1)) + 1;
            at += 2 * contours;
            // Skips the instructions and their length field. This may step past the end, which the
            // checks below catch.
            at += 2 + U16(g, at);
            int xBytes = 0, yBytes = 0;
            // One flag can cover several points, so the step is taken inside: a repeat byte of 3
            // makes the flag count for 4.
            for (int p = 0; p < points;)
            {
                if (at >= g.Length) return $"glyph {index} is cut short";
                int flag = g[at++], repeat = 1;
                if ((flag & 8) != 0)
                {
                    if (at >= g.Length) return $"glyph {index} is cut short";
                    repeat += g[at++];
                }
                // A coordinate takes 1 byte when its short bit is set, none when it repeats the
                // previous value, and otherwise 2.
                int x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
                int y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
                xBytes += x * repeat; yBytes += y * repeat;
                p += repeat;
            }
            return at + (long)xBytes + yBytes > g.Length ? $"glyph {index} is cut short" : null;
        }
        // Starts with the bit set so that the first component is read; after that each component's
        // flags tell whether another follows.
        for (int flags = 0x20; (flags & 0x20) != 0;)   // MORE_COMPONENTS
        {
            if (at + 4 > g.Length) return $"glyph {index} is cut short";
            flags = U16(g, at);
            int component = U16(g, at + 2);
            if (component >= glyphs) return $"glyph {index} is made of a glyph that does not exist";
            if (!parts.TryGetValue(index, out var list)) parts[index] = list = new List<int>();
            list.Add(component);
            // Flags and glyph number take 4 bytes, the arguments 2 or 4, and an optional scale or
            // matrix 2, 4 or 8. With flags 0x21 the next component starts 8 bytes on.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
        }
        return at > g.Length ? $"glyph {index} is cut short" : null;
    }

    /// <summary>
    /// Reading past the end gives 0 instead of throwing, so a caller must compare lengths itself
    /// wherever 0 would pass as a real value.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : (ushort)0;
    private static uint U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;

    private static string TagText(uint tag) =>
        new string([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]).Trim();
}
