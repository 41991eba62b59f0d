using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Storage;

/// <summary>
/// A prefs.json the game cannot read whole: what could be read is kept, the file itself is kept aside
/// before anything writes over it, and a warning names its path.
/// </summary>
public class DamagedPrefsTests
{
    // content, the value of "LevelIndex" read from it (0 when none), whether the file must be kept aside
    public static TheoryData<string, int, bool> Files => new()
    {
        { "{ \"LevelIndex\": 5 }", 5, false },
        { "{ \"LevelIndex\": 5, }", 5, false },                       // a trailing comma reads whole
        { "{ // progress\n \"LevelIndex\": 5 }", 5, false },          // so does a comment
        { "{ \"LevelIndex\": 5, \"name\": \"text\" }", 5, true },      // a stray entry
        { "{ \"LevelIndex\": 5, \"diamondCount\": 1.5 }", 5, true },   // a fraction is not an integer
        { "{ \"LevelIndex\": 5, \"diamondCo", 5, true },               // truncated
        { "{ \"LevelIndex\": 5 } trailing", 5, true },
        { "", 0, true },
        { "   ", 0, true },
        { "\0\0\0\0", 0, true },
        { "null", 0, true },
        { "[1, 2]", 0, true },
        { "42", 0, true },
        { "{ not json", 0, true },
        { "\"LevelIndex\"", 0, true },
        { "\uFEFF{ \"LevelIndex\": 5 }", 5, false },                 // a byte-order mark, as editors save it
        { "{ \"LevelIndex\": 5, \"diamondCount\": 5000, \"Keys\": 1, \"diamondCount\": 0 }", 5, true },  // a key given twice
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void What_can_be_read_is_kept_and_the_file_is_kept_aside_before_it_is_replaced(string content, int level, bool keptAside)
    {
        using var t = new TestWorld();
        var path = DataFolder.File(Prefs.FileName);
        File.WriteAllText(path, content);
        var lines = Listen(() =>
        {
            Prefs.Reload();
            Assert.Equal(level, Prefs.GetInt("LevelIndex"));
            Prefs.SetInt("diamondCount", 9);
            Assert.True(Prefs.Commit());
            // only the damaged file is kept aside: the good one written over it is replaced in place from then on
            Prefs.SetInt("diamondCount", 10);
            Assert.True(Prefs.Commit());
        });
        Assert.Equal(keptAside, File.Exists(path + ".unreadable-1"));
        Assert.False(File.Exists(path + ".unreadable-2"));
        if (keptAside)
        {
            Assert.Equal(content, File.ReadAllText(path + ".unreadable-1"));
            Assert.Contains(lines, l => l.Contains(path) && l.StartsWith("warning:"));
        }
        Prefs.Reload();
        Assert.Equal(10, Prefs.GetInt("diamondCount"));
        Assert.Equal(level, Prefs.GetInt("LevelIndex"));
    }

    [Fact]
    public void Each_unreadable_file_gets_its_own_copy_beside_it()
    {
        using var t = new TestWorld();
        var path = DataFolder.File(Prefs.FileName);
        // The first pass leaves its copy at .unreadable-1. The second finds that name taken and
        // must use .unreadable-2, or the earlier copy would be overwritten.
        for (int n = 1; n <= 2; n++)
        {
            File.WriteAllText(path, "{ broken " + n);
            Prefs.Reload();
            Prefs.SetInt("LevelIndex", n);
            Prefs.Commit();
            Assert.Equal("{ broken " + n, File.ReadAllText($"{path}.unreadable-{n}"));
        }
    }

    [Fact]
    public void A_dangling_link_and_a_folder_in_the_way_are_never_written_through()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestWorld();
        var path = DataFolder.File(Prefs.FileName);
        // The link's target does not exist, so a write that followed the link would create
        // gone.json.
        File.CreateSymbolicLink(path, Path.Combine(t.DataDir, "gone.json"));
        Prefs.Reload();
        Prefs.SetInt("LevelIndex", 3);
        Assert.True(Prefs.Commit());
        Assert.False(File.Exists(Path.Combine(t.DataDir, "gone.json")));
        // LinkTarget is null for an ordinary file, so this proves the link itself was moved aside.
        Assert.NotNull(new FileInfo(path + ".unreadable-1").LinkTarget);

        // The commit above left a file at this path, and it has to go before a folder can take the
        // name. A file cannot replace the folder, so both commits below fail.
        File.Delete(path);
        Directory.CreateDirectory(path);
        var lines = Listen(() =>
        {
            Prefs.Reload();
            Prefs.SetInt("LevelIndex", 4);
            Assert.False(Prefs.Commit());
            Prefs.SetInt("LevelIndex", 5);
            Assert.False(Prefs.Commit());
        });
        Assert.True(Directory.Exists(path));
        Assert.Equal(5, Prefs.GetInt("LevelIndex")); // the run goes on from memory
        Assert.Single(lines, l => l.Contains("Cannot write") && l.Contains(path)); // logged once, not per save
    }

    [Fact]
    public void Special_files_and_oversized_files_are_refused_without_hanging()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestWorld();
        var fifo = Path.Combine(t.DataDir, "fifo");
        // Opening a named pipe for reading normally blocks until something opens it for writing,
        // and nothing here does. A Read that simply opened it would hang the test.
        System.Diagnostics.Process.Start("mkfifo", fifo)!.WaitForExit();
        Assert.Equal(FileReadStatus.Unreadable, FileStore.Read(fifo).Status);
        var zeros = Path.Combine(t.DataDir, "zeros");
        // /dev/zero never reaches an end, so reading it whole would not finish. It sits behind a
        // link so that the check has to look at the target.
        File.CreateSymbolicLink(zeros, "/dev/zero");
        Assert.Equal(FileReadStatus.Unreadable, FileStore.Read(zeros).Status);
        var big = Path.Combine(t.DataDir, "big");
        // SetLength makes the file one byte larger than the limit without writing that much data.
        using (var fs = File.Create(big)) fs.SetLength(FileStore.MaxReadBytes + 1);
        Assert.Contains("larger", FileStore.Read(big).Reason);
        Assert.Equal(FileReadStatus.Missing, FileStore.Read(Path.Combine(t.DataDir, "none")).Status);
    }

    /// <summary>
    /// The handler comes off in finally because the event is static: an assertion that fails inside
    /// act would otherwise leave it attached for later tests.
    /// </summary>
    private static List<string> Listen(Action act)
    {
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try { act(); }
        finally { Log.LineWritten -= lines.Add; }
        return lines;
    }
}
