/*
 * Checks work prepared ahead of its use. The mip chain and icon cache tests need no game and
 * compare bytes with bytes. The warm-up test starts a real session first, records its files, lets
 * LevelWarmUp.Play run to its end on a second thread, and then checks that the session's world,
 * scene, data folder and files are as they were. Only that test touches the static flow state and
 * the log, so only it resets and closes them.
 */
using Haunt.Desktop.Hosting;
using Haunt.Desktop.Rendering;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Hosting;

/// <summary>The work done beside the start: mipmaps made ahead of the upload, and the first level played in a scratch game.</summary>
public class StartupTests
{
    /// <summary>
    /// Sides halve rounding down, so 3 goes to 1 and 192 gives 8 levels. 2048×1024 reaches 2×1 at
    /// level eleven; those eleven sum to 2796202 pixels and the final 1×1 adds one.
    /// </summary>
    [Theory]
    [InlineData(192, 192, 8, 192 * 192 + 96 * 96 + 48 * 48 + 24 * 24 + 12 * 12 + 6 * 6 + 3 * 3 + 1)]
    [InlineData(2048, 1024, 12, 2796203)]   // the wide side halves on after the short one has reached 1
    [InlineData(1, 1, 1, 1)]
    public void A_chain_runs_down_to_one_pixel_as_the_upload_reads_it(int width, int height, int levels, int pixels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
        // With two bytes a pixel the length must be exactly twice the pixel count, so the levels
        // lie end to end without header or padding.
        Assert.Equal(pixels * 2, MipChain.Build(new byte[width * height * 2], width, height, 2).Length);
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_block_above_it()
    {
        // 6×2 grey: halves to 3×1 (2×2 blocks), then to 1×1 from all three pixels of the odd row.
        byte[] top = [0, 10, 20, 30, 40, 51, 0, 10, 20, 30, 40, 51];
        var chain = MipChain.Build(top, 6, 2, 1);
        Assert.Equal(top, chain[..12]);
        // The last block holds 40, 51, 40, 51 with a mean of 45.5, which must come out as 46;
        // cutting off the fraction would give 45.
        Assert.Equal([5, 25, 46], chain[12..15]);
        Assert.Equal(25, chain[15]);   // (5 + 25 + 46) / 3 = 25.33
        Assert.Equal(16, chain.Length);
    }

    [Fact]
    public void Painted_icons_are_read_back_as_stored_and_a_damaged_file_is_not_used()
    {
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, PaintedIconCache.FileName);
        try
        {
            var ring = AppIcon.Pixels(8);
            // The folder does not exist yet, so Write has to make it. The null entry is stored too
            // and must come back as null.
            Assert.True(PaintedIconCache.Write(file, 8, new Dictionary<string, byte[]> { ["ring"] = ring, ["unknown"] = null }));
            // Read has three outcomes: icons and no problem, no icons and a reason, or neither
            // when there is no file.
            var back = PaintedIconCache.Read(file, 8, out var problem);
            Assert.Null(problem);
            Assert.Equal(ring, back["ring"]);
            Assert.Null(back["unknown"]);
            Assert.Null(PaintedIconCache.Read(file, 16, out problem));   // painted at another size
            Assert.NotNull(problem);

            // a damaged file is not used, and says why (the window logs it)
            var whole = File.ReadAllBytes(file);
            File.WriteAllBytes(file, whole[..(whole.Length - 5)]);
            Assert.Null(PaintedIconCache.Read(file, 8, out problem));
            Assert.Equal("it is cut short", problem);
            File.WriteAllText(file, "not icons");
            Assert.Null(PaintedIconCache.Read(file, 8, out problem));
            Assert.NotNull(problem);
            Assert.Null(PaintedIconCache.Read(Path.Combine(dir, "missing.bin"), 8, out problem));
            Assert.Null(problem);   // none yet is no damage
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_level_warm_up_plays_the_first_level_and_leaves_the_real_game_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        try
        {
            var options = Options.Parse(["--headless", "--data-dir", dir]);
            var session = GameSession.Start(options);
            // Gives the log some content before the snapshot, so a warm-up that wrote to or
            // emptied this log would change its length.
            Log.Info("before the warm-up");
            var filesBefore = Snapshot(dir);

            string played = null;
            var lines = new List<string>();
            var thread = new Thread(() =>
            {
                Log.LineWritten += lines.Add;
                played = LevelWarmUp.Play(options);
            });
            thread.Start();
            // Waits for the thread to end before played and lines are read, since both are filled
            // over there.
            thread.Join();

            // Index 0 is Main, where the session itself stands, so index 1 is the first level.
            Assert.Equal(session.World.Library.BuildNames.ElementAt(1), played);
            // The listener was added on the warm-up's own thread, and still no log line may reach
            // it.
            Assert.Empty(lines);
            Assert.Same(session.World, World.Current);
            Assert.Equal(Path.GetFullPath(dir), DataFolder.Path);
            Assert.Equal("Main", session.World.ActiveScene.Name);
            Assert.Equal(filesBefore, Snapshot(dir));
            // The scratch folder carries the process id, so warm-ups of other processes do not
            // disturb this check.
            Assert.Empty(Directory.GetDirectories(Path.GetTempPath(), $"haunt-warmup-{Environment.ProcessId}-*"));
            // The real session must still be able to play a frame after the warm-up.
            session.Frame(GameSession.HeadlessFrameTime);
            Assert.False(session.Finished);
        }
        finally
        {
            Log.CloseFile();
            FlowWorld.ResetGameState();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sorted, because GetFiles promises no order. An entry is the relative path and the length,
    /// such as "log.txt 312", so a file added, removed or grown makes the lists differ.
    /// </summary>
    private static List<string> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Order()
            .Select(f => $"{Path.GetRelativePath(dir, f)} {new FileInfo(f).Length}").ToList();
}
