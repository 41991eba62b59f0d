/*
 * Runs the file store against real files in the data folder of a TestWorld and checks what ends up
 * on disk. Progress goes through Prefs.SetInt and Prefs.Commit, analytics lines through
 * FileStore.AppendTo, and refusals are read from return values or from the log lines that Listen
 * collects. The disk tests fake a shortage through the hooks StorageSpace.FreeBytesOf and
 * FileStore.BeforeRename. They set the hooks back to null in a finally, so the faked disk does not
 * outlast the test.
 */
using System.Text;
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Storage;

/// <summary>
/// What the store writes stays in the data folder and belongs to the player, and on a nearly full disk the
/// files that only grow give way to progress.
/// </summary>
public class SafeFileTests
{
    /// <summary>
    /// One text in four encodings. The é tells them apart: it is C3 A9 in UTF-8, E9 00 in UTF-16 LE
    /// and 00 E9 in UTF-16 BE. GetBytes never adds a byte-order mark, so the rows put it in front
    /// by hand.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "UTF-8", Encoding.UTF8.GetBytes("{\"é\": 1}") },
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"é\": 1}")] },
        { "UTF-16 LE with its mark", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes("{\"é\": 1}")] },
        { "UTF-16 BE with its mark", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("{\"é\": 1}")] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Text_reads_the_same_whichever_encoding_an_editor_saved_it_in(string encoding, byte[] bytes)
    {
        using var t = new TestWorld();
        var path = DataFolder.File("text.json");
        File.WriteAllBytes(path, bytes);
        var read = FileStore.Read(path);
        Assert.True(read.IsRead, encoding);
        // Equality also proves that the mark is gone: a U+FEFF left in front would make the text
        // one character longer.
        Assert.Equal("{\"é\": 1}", read.Text);
    }

    [Fact]
    public void A_key_given_twice_is_a_damaged_record()
    {
        Assert.False(JsonFile.TryRead<Dictionary<string, int>>("{\"a\": 1, \"a\": 2}", out _, out var error));
        Assert.NotNull(error);
        // Prefs are read more leniently than JsonFile: the same kind of mistake leaves the values
        // usable and is reported through Problem, which quotes both numbers.
        var prefs = PrefsFile.Parse("{\"diamondCount\": 5000, \"Keys\": 1, \"diamondCount\": 0}");
        Assert.Equal(5000, prefs.Values["diamondCount"]);   // the first stays; the file is kept aside
        Assert.Contains("'diamondCount' (5000, then 0) appears more than once", prefs.Problem);
    }

    [Fact]
    public void A_link_planted_as_the_temporary_file_is_removed_never_written_through()
    {
        // Creating a symbolic link on Windows can need a special privilege, so the test ends
        // there.
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestWorld();
        // The suffix is added to the folder's own path, so the file lies beside the data folder
        // and the finally has to delete it.
        var outside = Path.Combine(t.DataDir + "-outside.txt");
        File.WriteAllText(outside, "the player's own file");
        try
        {
            // The link must carry the very name the store gives its temporary copy of prefs.json.
            // Under another name the commit would not meet the link, and the test would prove
            // nothing.
            File.CreateSymbolicLink(DataFolder.File(".prefs.json.tmp"), outside);
            Prefs.SetInt("diamondCount", 40);
            Assert.True(Prefs.Commit());
            Assert.Equal("the player's own file", File.ReadAllText(outside));
            Assert.Contains("\"diamondCount\": 40", File.ReadAllText(DataFolder.File(Prefs.FileName)));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Appends_go_only_to_a_regular_file_that_is_not_a_link()
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestWorld();
        var outside = t.DataDir + "-outside.jsonl";
        File.WriteAllText(outside, "");
        try
        {
            var link = DataFolder.File("analytics/kit.jsonl");
            // The link is created before the first append, so its folder has to be made here.
            Directory.CreateDirectory(Path.GetDirectoryName(link)!);
            File.CreateSymbolicLink(link, outside);
            // AppendTo does not throw when it refuses; the refusal shows only in the log line and
            // in the target staying empty.
            var lines = Listen(() => FileStore.AppendTo(link, "{\"name\":\"x\"}\n"u8));
            Assert.Equal("", File.ReadAllText(outside));
            Assert.Contains(lines, l => l.Contains("Cannot write") && l.Contains("link"));

            // A regular file in the same folder takes both appends, so the refusal above comes
            // from the link and not from the place. The second append must add to the first, not
            // replace it.
            var plain = DataFolder.File("analytics/progression.jsonl");
            FileStore.AppendTo(plain, "a\n"u8);
            FileStore.AppendTo(plain, "b\n"u8);
            Assert.Equal("a\nb\n", File.ReadAllText(plain));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void The_players_files_are_theirs_alone()
    {
        // File.GetUnixFileMode is not supported on Windows.
        if (OperatingSystem.IsWindows()) return;
        using var t = new TestWorld();
        Prefs.SetInt("LevelIndex", 2);
        Assert.True(Prefs.Commit());
        FileStore.AppendTo(DataFolder.File("analytics/kit.jsonl"), "a\n"u8);
        Log.OpenExtraFile(DataFolder.File("extra-log.txt"));
        Log.Info("a line");
        Log.CloseFile();
        // The mask holds the read and write bits of group and others. A file with mode 600 gives 0
        // and passes; one with 644 leaves the two read bits and fails.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        foreach (var file in new[] { Prefs.FileName, "analytics/kit.jsonl", "extra-log.txt" })
            Assert.True((File.GetUnixFileMode(DataFolder.File(file)) & others) == 0, $"{file} is {File.GetUnixFileMode(DataFolder.File(file))}");
    }

    [Fact]
    public void While_the_disk_is_nearly_full_appends_wait_and_progress_is_still_saved()
    {
        using var t = new TestWorld();
        var kit = DataFolder.File("analytics/kit.jsonl");
        // The lambda below captures this variable, so raising it later changes what the hook
        // reports without installing a new one.
        long free = 10 * 1024;
        StorageSpace.FreeBytesOf = _ => free;
        try
        {
            var lines = Listen(() =>
            {
                FileStore.AppendTo(kit, "left out\n"u8);
                Assert.False(FileStore.TryWriteIfRoom(DataFolder.File("VersionData.txt"), "{}"));   // a file that can wait
                Prefs.SetInt("diamondCount", 100);
                Assert.True(Prefs.Commit());
            });
            Assert.False(File.Exists(kit));
            Assert.False(File.Exists(DataFolder.File("VersionData.txt")));
            Assert.Contains("\"diamondCount\": 100", File.ReadAllText(DataFolder.File(Prefs.FileName)));
            // Two writes were refused, but the notice must come once.
            Assert.Single(lines, l => l.Contains("the log file and analytics wait"));

            free = 100L * 1024 * 1024;
            // CheckAgain comes before the append so that the raised figure counts.
            StorageSpace.CheckAgain(t.DataDir);
            lines = Listen(() => FileStore.AppendTo(kit, "written\n"u8));
            Assert.Equal("written\n", File.ReadAllText(kit));
            // The count is 1 because only the refused append is a lost line; the refused
            // VersionData.txt is not counted.
            Assert.Contains(lines, l => l.Contains("room again") && l.Contains("1 lines were left out"));
        }
        finally { StorageSpace.FreeBytesOf = null; }
    }

    [Fact]
    public void A_save_refused_for_a_full_disk_holds_the_appends_until_a_save_goes_through()
    {
        using var t = new TestWorld();
        var kit = DataFolder.File("analytics/kit.jsonl");
        StorageSpace.FreeBytesOf = _ => -1;   // the system does not say (a quota, a network folder)
        // Fails the save just before the rename with the error Linux gives for a full disk, where
        // 28 is ENOSPC.
        FileStore.BeforeRename = _ => throw new IOException("No space left on device", 28);
        try
        {
            Prefs.SetInt("diamondCount", 100);
            Assert.False(Prefs.Commit());
            Assert.Equal("the disk is full", Prefs.SaveProblem);
            // The free space is unknown here, so only the failed save can be what holds this
            // append back.
            FileStore.AppendTo(kit, "left out\n"u8);
            Assert.False(File.Exists(kit));

            FileStore.BeforeRename = null;
            Prefs.SetInt("diamondCount", 200);
            Assert.True(Prefs.Commit());
            Assert.Null(Prefs.SaveProblem);
            FileStore.AppendTo(kit, "written\n"u8);
            // The line refused earlier is dropped, not queued: only the new one is in the file.
            Assert.Equal("written\n", File.ReadAllText(kit));
        }
        finally { FileStore.BeforeRename = null; StorageSpace.FreeBytesOf = null; }
    }

    /// <summary>
    /// Returns the log lines written while the action ran. The finally unsubscribes even when an
    /// assertion inside the action throws.
    /// </summary>
    private static List<string> Listen(Action action)
    {
        var lines = new List<string>();
        Action<string> listener = lines.Add;
        Log.LineWritten += listener;
        try { action(); }
        finally { Log.LineWritten -= listener; }
        return lines;
    }
}
