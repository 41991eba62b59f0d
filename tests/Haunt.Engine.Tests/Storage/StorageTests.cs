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
        Prefs.Reload();
        Assert.Equal(4, Prefs.GetInt("LevelIndex", 1));
        Assert.True(Prefs.HasKey("LevelIndex"));
        Prefs.DeleteAll();
        Prefs.Reload();
        Assert.False(Prefs.HasKey("LevelIndex"));
    }

    [Fact]
    public void A_write_interrupted_before_its_rename_leaves_the_old_file_readable()
    {
        using var t = new TestWorld();
        Prefs.SetInt("diamondCount", 100);
        FileStore.BeforeRename = _ => throw new IOException("power cut");
        try { Assert.Throws<IOException>(() => Prefs.SetInt("diamondCount", 200)); }
        finally { FileStore.BeforeRename = null; }
        Prefs.Reload();
        Assert.Equal(100, Prefs.GetInt("diamondCount"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"a\": \"text\", \"b\": 3 }")]
    public void A_damaged_prefs_file_is_logged_and_read_defensively(string content)
    {
        using var t = new TestWorld();
        File.WriteAllText(DataFolder.File(Prefs.FileName), content);
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        try
        {
            Prefs.Reload();
            Assert.Equal(7, Prefs.GetInt("a", 7));
        }
        finally { Log.LineWritten -= lines.Add; }
        Assert.Contains(lines, l => l.Contains(DataFolder.File(Prefs.FileName)));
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
        Assert.Equal("{\"b\":\"x\",\"c\":1.5}", JsonFile.Write(r, omitDefaults: true));
        Assert.True(JsonFile.TryRead<Record>("{\"b\":\"y\"}", out var back, out _));
        Assert.Equal("y", back.b);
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
}
