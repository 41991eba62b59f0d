using Haunt.Engine.Rendering;

namespace Haunt.Desktop.Rendering;

/// <summary>
/// What the window shows that is painted rather than read: the built-in icons with their mip chains and the
/// window's own icon. Painting is pure arithmetic per pixel, so it runs on the thread pool from the start of a
/// windowed run, beside the game reading its content, and is finished before the window opens. The icons painted
/// once are kept in the data folder (<see cref="PaintedIconCache"/>), so later starts read them instead.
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

    /// <summary>
    /// The built-in icons by name (a full mip chain each; null for a name the painter does not know), the window icon's
    /// pixels, and why the kept icons were not read (a damaged file), for the window to log.
    /// </summary>
    public sealed record Art(Dictionary<string, byte[]?> Sprites, byte[] WindowIcon, string? CacheProblem);

    private static Task<Art>? _painting;

    /// <summary>Starts the painting (once), reading the icons from <paramref name="cacheFile"/> when it holds this build's (null: no cache).</summary>
    public static void Begin(string? cacheFile = null) => Started(cacheFile);

    /// <summary>Waits for the painting (starting it if nobody did) and hands it over.</summary>
    public static Art Finish() => Started(null).Result;

    private static Task<Art> Started(string? cacheFile) => _painting ??= Task.Run(() => Paint(cacheFile));

    private static Art Paint(string? cacheFile)
    {
        var names = RenderAssets.BuiltInSprites.ToArray();
        string? problem = null;
        var cached = cacheFile == null ? null : PaintedIconCache.Read(cacheFile, SpriteSize, out problem);
        if (cached != null && !names.All(cached.ContainsKey)) (cached, problem) = (null, "it lacks some icons");
        var tops = new byte[]?[names.Length];
        var chains = new byte[]?[names.Length];
        // A few threads: the game reads its content on the main thread meanwhile, and on a busy machine more
        // painters only take the cores it needs.
        var few = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        byte[] windowIcon = [];   // painted below, beside the icons
        Parallel.For(-1, names.Length, few, i =>
        {
            if (i < 0) { windowIcon = AppIcon.Pixels(WindowIconSize); return; }
            tops[i] = cached != null ? cached[names[i]] : SpriteArt.Paint(names[i], SpriteSize);
            if (tops[i] is { } top) chains[i] = MipChain.Build(top, SpriteSize, SpriteSize, 4);
        });
        var sprites = new Dictionary<string, byte[]?>();
        for (int i = 0; i < names.Length; i++) sprites[names[i]] = chains[i];
        if (cached == null && cacheFile != null)
        {
            var painted = new Dictionary<string, byte[]?>();
            for (int i = 0; i < names.Length; i++) painted[names[i]] = tops[i];
            PaintedIconCache.Write(cacheFile, SpriteSize, painted);
        }
        return new Art(sprites, windowIcon, problem == null ? null : $"Cannot read {cacheFile}: {problem}; the icons were painted again");
    }
}
