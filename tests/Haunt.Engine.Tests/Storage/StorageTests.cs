/*
 * Tests what the game keeps on disk: Prefs integers, whole text files, JSON records and the choice
 * of data folder, along with the filter on links to open. A Prefs change lives in memory first and
 * reaches the file on Commit or at the end of a frame, so the tests read the file itself where
 * that timing matters. Some swap a static hook, FileStore.BeforeRename or Application.UrlOpener,
 * and must put it back in finally because later tests share it.
 */
using Haunt.Engine.Core;
using Haunt.Engine.Storage;
using Haunt.Tests;

namespace Haunt.Engine.Tests.Storage;

public class StorageTests
{
    [Fact]
    public void Prefs_store_integers_with_defaults_and_survive_a_reload()
    {
        using var t = new TestWorld();
        Assert.Equal(1, Prefs.GetInt("LevelIndex", 1));
        Assert.False(Prefs.HasKey("LevelIndex"));
        Prefs.SetInt("LevelIndex", 4);
        // No Commit comes before this Reload, so a change that is still pending has to survive it.
        Prefs.Reload();
        Assert.Equal(4, Prefs.GetInt("LevelIndex", 1));
        Assert.True(Prefs.HasKey("LevelIndex"));
        Prefs.DeleteAll();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("LevelIndex"));
    }

    [Fact]
    public void A_save_shorter_than_the_last_one_leaves_nothing_of_it_in_the_file()
    {
        // saves share one buffer for the run: a save after a longer one must write only its own bytes
        using var t = new TestWorld();
        // Forty entries make the first save far longer than the single entry saved after it.
        for (int i = 0; i < 40; i++) Prefs.SetInt("skin" + i, 1000 + i);
        Assert.True(Prefs.Commit());
        Prefs.DeleteAll();
        Prefs.SetInt("LevelIndex", 7);
        Assert.True(Prefs.Commit());
        var file = PrefsFile.Parse(File.ReadAllText(DataFolder.File(Prefs.FileName)));
        // Bytes left over from the longer save would follow the closing brace, and the parser
        // would report them as a problem.
        Assert.Null(file.Problem);
        Assert.Equal(new Dictionary<string, int> { ["LevelIndex"] = 7 }, file.Values);
    }

    [Fact]
    public void A_write_interrupted_before_its_rename_leaves_the_old_file_and_is_tried_again()
    {
        using var t = new TestWorld();
        var path = DataFolder.File(Prefs.FileName);
        Prefs.SetInt("diamondCount", 100);
        Prefs.Commit();
        // The hook runs when the new content is written but not yet renamed over the old file.
        // Throwing here must leave the old 100 in place and no temporary file behind.
        FileStore.BeforeRename = _ => throw new IOException("power cut");
        try
        {
            Prefs.SetInt("diamondCount", 200);
            Assert.False(Prefs.Commit());
        }
        finally { FileStore.BeforeRename = null; }
        Assert.Contains("100", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(t.DataDir, ".*.tmp"));
        Assert.Equal(200, Prefs.GetInt("diamondCount")); // the run keeps what it earned
        // Only LevelIndex is set here, yet 200 must reach the file too: a failed commit leaves its
        // changes pending.
        Prefs.SetInt("LevelIndex", 2);                     // the next save tries again
        Assert.True(Prefs.Commit());
        Assert.Contains("200", File.ReadAllText(path));
    }

    [Fact]
    public void The_writes_of_one_frame_reach_the_file_together_at_its_end()
    {
        using var t = new TestWorld();
        var path = DataFolder.File(Prefs.FileName);
        Prefs.SetInt("LevelIndex", 2);
        Prefs.SetInt("CurrentLevelIndex", 2);
        Assert.False(File.Exists(path));
        t.Step();
        var text = File.ReadAllText(path);
        Assert.Contains("\"LevelIndex\": 2", text);
        Assert.Contains("\"CurrentLevelIndex\": 2", text);
        var stamp = File.GetLastWriteTimeUtc(path);
        // Moves the file's time back an hour, because a rewrite within the clock's resolution
        // could leave an equal stamp. Any write in the next three steps would bring the time back
        // to about now and fail the check.
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        t.Step(3); // nothing changed: nothing written
        Assert.True(File.GetLastWriteTimeUtc(path) < stamp.AddMinutes(-1));
    }

    [Fact]
    public void Whole_file_helpers_read_empty_for_a_missing_file_and_round_trip()
    {
        using var t = new TestWorld();
        Assert.Equal("", FileStore.ReadAllText("ShopSystemData.txt"));
        FileStore.WriteAllText("ShopSystemData.txt", "{\"a\":1}");
        Assert.Equal("{\"a\":1}", FileStore.ReadAllText("ShopSystemData.txt"));
        Assert.Empty(Directory.GetFiles(t.DataDir, "*.tmp"));
    }

    private sealed class Record { public int a; public string b; public float c = 0; }

    [Fact]
    public void Json_records_map_fields_by_name_and_can_omit_defaults()
    {
        var r = new Record { a = 0, b = "x", c = 1.5f };
        Assert.Equal("{\"a\":0,\"b\":\"x\",\"c\":1.5}", JsonFile.Write(r));
        // Only a is dropped, since 0 is the default for an int; b and c hold other values and
        // stay.
        Assert.Equal("{\"b\":\"x\",\"c\":1.5}", JsonFile.Write(r, omitDefaults: true));
        Assert.True(JsonFile.TryRead<Record>("{\"b\":\"y\"}", out var back, out _));
        Assert.Equal("y", back.b);
        // Malformed text gives false and an error message instead of an exception.
        Assert.False(JsonFile.TryRead<Record>("{oops", out _, out var error));
        Assert.NotNull(error);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Only_http_and_https_links_are_opened(string url, bool opened)
    {
        using var t = new TestWorld();
        var seen = new List<string>();
        var old = Application.UrlOpener;
        Application.UrlOpener = seen.Add;
        try { Assert.Equal(opened, Application.OpenUrl(url)); }
        finally { Application.UrlOpener = old; }
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }

    [Theory]
    // option, HAUNT_DATA_DIR, the platform's application data folder, the home folder, the folder chosen
    [InlineData("cli", "env", "/appdata", "/home/p", "cli")]
    [InlineData(null, "env", "/appdata", "/home/p", "env")]
    [InlineData("", "env", "/appdata", "/home/p", "env")]
    [InlineData(null, "", "/appdata", "/home/p", "/appdata/Haunt")]
    [InlineData(null, null, "", "/home/p", "/home/p/.local/share/Haunt")]
    public void The_data_folder_is_the_option_else_the_environment_else_the_platforms(
        string option, string env, string appData, string home, string expected)
    {
        // The environment and the system folders come in as functions, so the real machine does
        // not affect the result. An empty string counts as unset: an empty option falls to the
        // environment, an empty variable to /appdata/Haunt, and an empty application folder to the
        // path under home. The option and the variable are used as given, with no Haunt folder
        // added.
        string chosen = DataFolder.Resolve(option,
            name => name == "HAUNT_DATA_DIR" ? env : null,
            folder => folder switch
            {
                Environment.SpecialFolder.LocalApplicationData => appData,
                Environment.SpecialFolder.UserProfile => home,
                _ => null,
            });
        // Path separators differ on Windows, so they are evened out before comparing.
        Assert.Equal(expected, chosen.Replace('\\', '/'));
    }
}
