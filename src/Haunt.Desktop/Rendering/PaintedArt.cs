using Haunt.Engine.Rendering;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// What the window shows that is painted rather than read: the built-in icons with their mip chains and the
/// window's own icon. Painting is pure arithmetic per pixel, so it runs on the thread pool from the start of a
/// windowed run, beside the game reading its content, and is finished before the window opens.
/// </summary>
/// <remarks>
/// The window waits for it before connecting to the display: with threads still painting (and collecting their
/// garbage) while it connected, the display was seen to refuse the connection now and then under a loaded machine,
/// and the window library does not survive that.
/// </remarks>
internal static class PaintedArt
{
    /// <summary>Side of the built-in icons' textures.</summary>
    public const int SpriteSize = 192;
    /// <summary>Side of the window's icon.</summary>
    public const int WindowIconSize = 128;

    /// <summary>The built-in icons by name (a full mip chain each; null for a name the painter does not know) and the window icon's pixels.</summary>
    public sealed record Art(Dictionary<string, byte[]> Sprites, byte[] WindowIcon);

    private static Task<Art> _painting;

    /// <summary>Starts the painting (once).</summary>
    public static void Begin() => _painting ??= Task.Run(Paint);

    /// <summary>Waits for the painting (starting it if nobody did) and hands it over.</summary>
    public static Art Finish()
    {
        Begin();
        return _painting.Result;
    }

    private static Art Paint()
    {
        var names = RenderAssets.BuiltInSprites.ToArray();
        var chains = new byte[names.Length][];
        // Every core but the one reading the game's content.
        var few = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        byte[] windowIcon = null;
        Parallel.For(-1, names.Length, few, i =>
        {
            if (i < 0) { windowIcon = AppIcon.Pixels(WindowIconSize); return; }
            var px = SpriteArt.Paint(names[i], SpriteSize);
            if (px != null) chains[i] = MipChain.Build(px, SpriteSize, SpriteSize, 4);
        });
        var sprites = new Dictionary<string, byte[]>();
        for (int i = 0; i < names.Length; i++) sprites[names[i]] = chains[i];
        return new Art(sprites, windowIcon);
    }
}
