using System.Text;

namespace Haunt.Robustness.Tests;

/// <summary>
/// Text files saved by an editor that marks its encoding (UTF-8 with its mark, UTF-16): the game reads every one of
/// them, in the content folder and in the data folder, as it reads them unmarked.
/// </summary>
public class ByteOrderMarkTests
{
    public static TheoryData<string> Marks => new() { "utf-8", "utf-16" };

    private static void Mark(string file, string mark)
    {
        var text = File.ReadAllText(file);
        File.WriteAllBytes(file, mark == "utf-8"
            ? [0xEF, 0xBB, 0xBF, .. new UTF8Encoding(false).GetBytes(text)]
            : [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)]);
    }

    private static GameProcess.Result PlayLevel1(string data, params string[] more)
    {
        var script = data + "-script.json";
        File.WriteAllText(script, GameProcess.Level1FromTheHub());
        try { return GameProcess.Run(TimeSpan.FromSeconds(90), ["--headless", "--data-dir", data, "--script", script, .. more]); }
        finally { File.Delete(script); }
    }

    [Theory]
    [MemberData(nameof(Marks))]
    public void Marked_content_checks_clean_and_plays(string mark)
    {
        var root = GameProcess.NewFolder("marked-content");
        var content = Path.Combine(root, "content");
        var data = Path.Combine(root, "data");
        try
        {
            GameProcess.CopyTree(GameProcess.ContentRoot, content);
            foreach (var file in Directory.GetFiles(content, "*.json", SearchOption.AllDirectories)) Mark(file, mark);
            var check = GameProcess.Run(TimeSpan.FromSeconds(60), "--check", "--content", content);
            Assert.True(check.ExitCode == 0, check.Output);
            var run = PlayLevel1(data, "--content", content);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
        }
        finally { Directory.Delete(root, true); }
    }

    [Theory]
    [MemberData(nameof(Marks))]
    public void Marked_data_files_are_read_as_they_are_and_nothing_is_kept_aside(string mark)
    {
        var data = GameProcess.NewFolder("marked-data");
        try
        {
            Assert.Equal(0, PlayLevel1(data).ExitCode);
            var marked = new[] { "prefs.json", "ShopSystemData.txt", "VersionData.txt", "remote-install.json", "remote-config-last.json" };
            foreach (var name in marked) Mark(Path.Combine(data, name), mark);
            // The hub of the next start: it reads them all and goes on to level 2 with the win's gems.
            var run = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--verbose", "--data-dir", data, "--seconds", "3");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Errors}");
            Assert.DoesNotContain("Cannot read", run.Output);
            Assert.Contains("Scene loaded: Level02", run.Output);
            Assert.Empty(Directory.GetFiles(data, "*.unreadable-*"));
            Assert.Contains("\"diamondCount\": 100", File.ReadAllText(Path.Combine(data, "prefs.json")));
        }
        finally { Directory.Delete(data, true); }
    }
}
