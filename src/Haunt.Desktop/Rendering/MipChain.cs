using System.Numerics;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// A texture's mipmap levels worked out on the CPU, one after another in one buffer as the GL upload takes them.
/// </summary>
/// <remarks>
/// The software renderer makes mipmaps on the thread that owns the GL context, a few milliseconds a texture;
/// made here they are ready on any thread before the window opens. Each level is a box average of the one
/// above (what the GL's own generation does), halving each side down to one pixel.
/// </remarks>
public static class MipChain
{
    /// <summary>How many levels a full chain of a width×height texture has (down to 1×1).</summary>
    public static int Levels(int width, int height) => 1 + BitOperations.Log2((uint)Math.Max(width, height));

    /// <summary>The full chain of <paramref name="top"/> (width×height pixels of <paramref name="channels"/> bytes each).</summary>
    public static byte[] Build(ReadOnlySpan<byte> top, int width, int height, int channels)
    {
        int levels = Levels(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * channels;
        var chain = new byte[total];
        top[..(width * height * channels)].CopyTo(chain);
        int offset = 0, sw = width, sh = height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            int next = offset + sw * sh * channels;
            Shrink(chain.AsSpan(offset, sw * sh * channels), sw, sh, chain.AsSpan(next, dw * dh * channels), dw, dh, channels);
            offset = next; sw = dw; sh = dh;
        }
        return chain;
    }

    /// <summary>Each destination pixel is the rounded mean of the source block it covers (2×2, or 3 wide where an odd side halves).</summary>
    private static void Shrink(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        Span<int> sum = stackalloc int[4];
        for (int y = 0; y < dh; y++)
        {
            int y0 = y * sh / dh, y1 = (y + 1) * sh / dh;
            for (int x = 0; x < dw; x++)
            {
                int x0 = x * sw / dw, x1 = (x + 1) * sw / dw;
                sum.Clear();
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = (sy * sw + sx) * channels;
                        for (int c = 0; c < channels; c++) sum[c] += src[i + c];
                    }
                int n = (y1 - y0) * (x1 - x0), o = (y * dw + x) * channels;
                for (int c = 0; c < channels; c++) dst[o + c] = (byte)((sum[c] + n / 2) / n);
            }
        }
    }
}
