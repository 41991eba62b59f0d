using System.Diagnostics;

namespace Haunt.Robustness.Tests;

/// <summary>
/// Garbage in every file the game reads from its data folder: the game starts and plays level 1 to its
/// win, and whatever was there is still there (the file itself or its copy beside it). One class per
/// file, so the files run side by side.
/// </summary>
public abstract class DamagedDataFolderTests(string file)
{
    public static readonly string[] Garbage =
    [
        "empty", "nul bytes", "truncated", "array", "number", "null", "comment and trailing comma", "wrong types",
        "folder", "fifo", "dangling link", "link to /dev/zero", "too large", "link to a file outside", "byte-order mark",
        "duplicated key",
    ];

    /// <summary>What may stand where a file the game only appends to is: its text is never read, so only the kinds of file.</summary>
    public static readonly string[] NotFiles = ["folder", "fifo", "dangling link", "link to /dev/zero", "link to a file outside"];

    public static TheoryData<string> Cases() => new(Garbage);
    public static TheoryData<string> AppendCases() => new(NotFiles);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_on_and_keeps_what_was_there(string garbage) => PlayOn(file, garbage);

    /// <summary>Plants the garbage as <paramref name="file"/>, plays level 1 from the hub, and checks what is left.</summary>
    internal static void PlayOn(string file, string garbage)
    {
        if (OperatingSystem.IsWindows() && garbage is "fifo" or "dangling link" or "link to /dev/zero" or "link to a file outside") return;
        var data = GameProcess.NewFolder("data");
        try
        {
            var path = Path.Combine(data, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var outside = data + "-outside.txt";
            var before = Plant(path, garbage, outside);
            var script = Path.Combine(data, "..", Path.GetFileName(data) + "-script.json");
            File.WriteAllText(script, GameProcess.Level1FromTheHub());
            var run = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--data-dir", data, "--script", script);
            File.Delete(script);
            Assert.False(run.TimedOut, $"the game hung on {file} ({garbage})");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode} on {file} ({garbage}): {run.Errors}");
            Assert.DoesNotContain("   at ", run.Errors + run.Output);
            if (garbage == "link to a file outside")
                Assert.Equal("the player's own file", File.ReadAllText(outside));   // nothing written leaves the data folder
            if (garbage == "byte-order mark" && file == "prefs.json")
                Assert.Contains("\"diamondCount\": 350", File.ReadAllText(path));   // read as it was: 250 and the win's 100
            else if (garbage == "comment and trailing comma" && file == "prefs.json")
                Assert.Contains("\"LevelIndex\": ", File.ReadAllText(path)); // read whole: its entries carry on
            else if (before != null && file is "prefs.json" or "ShopSystemData.txt")
            {
                // Nothing the game could not read is thrown away: it is where it was, or kept beside itself.
                var kept = new[] { path }.Concat(Directory.GetFiles(data, file + ".unreadable-*"))
                    .Where(File.Exists).Select(p => File.ReadAllBytes(p)).ToList();
                Assert.Contains(kept, k => k.AsSpan().SequenceEqual(before));
            }
        }
        finally
        {
            try { Directory.Delete(data, true); File.Delete(data + "-outside.txt"); } catch (IOException) { }
        }
    }

    /// <summary>Puts the garbage in place; returns the bytes of a regular file planted, else null.</summary>
    private static byte[] Plant(string path, string garbage, string outside)
    {
        string text = garbage switch
        {
            "empty" => "",
            "nul bytes" => "\0\0\0\0\0\0",
            "truncated" => Path.GetFileName(path) == "prefs.json" ? "{ \"LevelIndex\": 3, \"diamondCount\": 250, \"Ke" : "{ \"shopItems\": [ { \"itemName\": \"Classic\", \"isBou",
            "array" => "[1, 2, 3]",
            "number" => "42",
            "null" => "null",
            "comment and trailing comma" => "{ // saved\n \"LevelIndex\": 2, }",
            "wrong types" => "{ \"LevelIndex\": \"two\", \"shopItems\": \"none\", \"versionNumber\": [], \"viplevel\": {} }",
            "byte-order mark" => "\uFEFF{ \"LevelIndex\": 1, \"diamondCount\": 250 }",
            "duplicated key" => "{ \"diamondCount\": 5000, \"Keys\": 1, \"diamondCount\": 0, \"versionNumber\": 1, \"versionNumber\": 2 }",
            _ => null,
        };
        if (text != null)
        {
            File.WriteAllText(path, text);
            return File.ReadAllBytes(path);
        }
        switch (garbage)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a file outside":
                File.WriteAllText(outside, "the player's own file");
                File.CreateSymbolicLink(path, outside);
                break;
            case "too large":
                using (var fs = File.Create(path)) fs.SetLength(17L * 1024 * 1024);
                break;
        }
        return null;
    }
}

public class DamagedPrefsFileTests() : DamagedDataFolderTests("prefs.json");
public class DamagedShopFileTests() : DamagedDataFolderTests("ShopSystemData.txt");
public class DamagedVersionFileTests() : DamagedDataFolderTests("VersionData.txt");
public class DamagedRemoteConfigTests() : DamagedDataFolderTests("remote-config.json");
public class DamagedInstallDrawsTests() : DamagedDataFolderTests("remote-install.json");
/// <summary>The files the game appends to: a FIFO there is refused, not waited on, and a link is not followed.</summary>
public abstract class AppendedFileTests(string file)
{
    [Theory]
    [MemberData(nameof(DamagedDataFolderTests.AppendCases), MemberType = typeof(DamagedDataFolderTests))]
    public void The_game_plays_on_and_writes_nothing_through_it(string garbage) => DamagedDataFolderTests.PlayOn(file, garbage);
}

public class DamagedLogFileTests() : AppendedFileTests("log.txt");
public class DamagedKitAnalyticsTests() : AppendedFileTests("analytics/kit.jsonl");
public class DamagedProgressionAnalyticsTests() : AppendedFileTests("analytics/progression.jsonl");
