using System.Diagnostics;
using System.Text.Json;

namespace Haunt.Robustness.Tests;

/// <summary>
/// The game closed at the moments players close it (a window close or SIGTERM, and kill -9), then started again:
/// the player must be where a player who had not closed it would be.
/// </summary>
/// <remarks>One class per way of stopping, so the two halves of the table run side by side.</remarks>
public abstract class QuitAndRestartTests
{
    /// <summary>Killed with kill -9, else closed with SIGTERM (what a window close does).</summary>
    protected abstract bool Kill9 { get; }

    private const string Marker = "moment.png";
    // VIP levels are stored by build index: read from content/build.json, so a level added before them needs no change here.
    private static readonly List<string> Build = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.ContentRoot, "build.json")))
        .RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()).ToList();
    private static readonly int VipMansion = Build.IndexOf("VipMansion");

    /// <summary>One moment: what the data folder holds first, how the first run gets there, and what the restart must show.</summary>
    public sealed record Moment(string Name, string Prefs, string[] Steps, string Scene, int Number, int VipToCome,
        string[] Options = null, string LastFetched = null, string Shows = null);

    private static string Solution(string scene) =>
        File.ReadAllText(Path.Combine(GameProcess.ContentRoot, "solutions", scene + ".json")).Trim()[1..^1];

    /// <summary>A level's solution up to the moment its win shows (the interstitial comes up with the win panel).</summary>
    private static string UntilWin(string scene)
    {
        var solution = Solution(scene);
        var cut = solution.IndexOf("\"until\": \"WinPanel\"", StringComparison.Ordinal);
        return $$"""{ "until_scene": "{{scene}}", "timeout": 20 }, """ + solution[..solution.LastIndexOf('{', cut)].TrimEnd().TrimEnd(',');
    }

    private static string[] Win(string scene) =>
        [$$"""{ "until_scene": "{{scene}}", "timeout": 20 }""", Solution(scene), """{ "until_hidden": "AdOverlay", "timeout": 10 }"""];

    // Every other VIP level counts as played, so the offer draws the mansion.
    private static readonly string OfferPrefs =
        """{ "LevelIndex": 5, "CurrentLevelIndex": 5, "CurrentLevel": 5"""
        + string.Concat(Build.Where(n => n.StartsWith("Vip", StringComparison.Ordinal) && n != "VipMansion").Select(n => $", \"VipLevel{Build.IndexOf(n)}\": 1"))
        + " }";
    private const string OfferFetched = """{ "viplevel": 1, "interstitialStartLevel": 3, "interstitialTimer": 45, "ab_experiment_group": "A" }""";
    private const string ChestPrefs = """{ "LevelIndex": 8, "CurrentLevelIndex": 8, "CurrentLevel": 8, "Keys": 3, "Gems": 40 }""";
    private static readonly string[] AtChest = ["--scene", "Chest"];

    public static readonly Moment[] Moments =
    [
        new("win panel before a VIP level", """{ "LevelIndex": 7, "CurrentLevelIndex": 7, "CurrentLevel": 7 }""",
            Win("Level07"), "VipMansion", 8, VipMansion),
        new("the VIP level's own win panel", $$"""{ "LevelIndex": 8, "CurrentLevelIndex": 8, "CurrentLevel": 8, "VipLevelToCome": {{VipMansion}} }""",
            Win("VipMansion"), "Level08", 8, 0),
        new("the VIP offer", OfferPrefs,
            ["""{ "until_scene": "Level05", "timeout": 20 }, { "until": "VipPanel", "timeout": 5 }"""], "Level05", 5, 0, LastFetched: OfferFetched,
            Shows: "burada vip ver"), // the offer is open again
        new("the VIP offer taken, the hub loading", OfferPrefs,
            ["""{ "until_scene": "Level05", "timeout": 20 }, { "until": "VipPanel", "timeout": 5 }, { "tap": "VipButton" }, { "until_hidden": "AdOverlay", "timeout": 10 }, { "until_scene": "Main", "timeout": 5 }"""],
            "VipMansion", 5, VipMansion, LastFetched: OfferFetched),
        new("the chest room before a payout", ChestPrefs, ["""{ "until_scene": "Chest", "timeout": 20 }, { "wait": 1 }"""], "Chest", 8, 0, AtChest),
        new("the chest room during a payout", ChestPrefs,
            ["""{ "until_scene": "Chest", "timeout": 20 }, { "wait": 1 }, { "tap": "Chest0" }, { "wait": 1.4 }"""], "Chest", 8, 0, AtChest),
        new("the chest room after a payout", ChestPrefs,
            ["""{ "until_scene": "Chest", "timeout": 20 }, { "wait": 1 }, { "tap": "Chest0" }, { "wait": 5 }"""], "Chest", 8, 0, AtChest),
        new("the gift panel", """{ "LevelIndex": 5, "CurrentLevelIndex": 5, "CurrentLevel": 5 }""",
            [.. Win("Level05"), """{ "until": "GiftPanel", "timeout": 5 }, { "tap": "GiftBox" }"""], "Level06", 6, 0),
        new("an open shop after a purchase", """{ "LevelIndex": 2, "CurrentLevelIndex": 2, "CurrentLevel": 2, "diamondCount": 2000 }""",
            ["""{ "until_scene": "Level02", "timeout": 20 }, { "wait": 1 }, { "tap": "ShopButton" }, { "wait": 0.5 }, { "tap": "RandomGemButton" }, { "wait": 0.5 }"""], "Level02", 2, 0),
        new("an interstitial on screen", """{ "LevelIndex": 3, "CurrentLevelIndex": 3, "CurrentLevel": 3 }""",
            [UntilWin("Level03"), """{ "until": "AdOverlay", "timeout": 10 }"""], "Level04", 4, 0,
            ["--remote", "interstitialTimer=0", "--remote", "interstitialStartLevel=0"]),
        new("a rewarded video on screen", """{ "LevelIndex": 3, "CurrentLevelIndex": 3, "CurrentLevel": 3 }""",
            [.. Win("Level03"), """{ "tap": "ClaimButton" }, { "until": "AdOverlay", "timeout": 5 }"""], "Level04", 4, 0),
        new("the hub while it loads", """{ "LevelIndex": 3, "CurrentLevelIndex": 3, "CurrentLevel": 3 }""", [], "Level03", 3, 0),
    ];

    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var m in Moments) data.Add(m.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stopped_at_each_moment_the_game_restarts_where_the_player_was(string moment)
    {
        var m = Moments.Single(x => x.Name == moment);
        var dir = GameProcess.NewFolder("restart");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), m.Prefs);
        if (m.LastFetched != null) File.WriteAllText(Path.Combine(dir, "remote-config-last.json"), m.LastFetched);
        var script = Path.Combine(dir, "..", Path.GetFileName(dir) + "-script.json");
        File.WriteAllText(script, "[" + string.Join(",\n", [.. m.Steps, $$"""{ "screenshot": "{{Marker}}" }"""]) + "]");
        try
        {
            StopAtMarker(["--headless", "--verbose", "--data-dir", dir, "--script", script, "--seconds", "120", "--remote-delay", "0", .. m.Options ?? []], Kill9);
            var atStop = Saved(dir);
            var result = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--verbose", "--data-dir", dir, "--seconds", "2");
            Assert.True(result.ExitCode == 0, result.Errors);

            var loaded = result.Output.Split('\n').Where(l => l.StartsWith("Scene loaded: ")).Select(l => l["Scene loaded: ".Length..].Trim()).ToList();
            Assert.Equal(m.Scene, loaded.LastOrDefault(s => s != "Main"));
            if (m.Scene != "Chest") Assert.Equal(m.Number, LastLevelStarted(dir));
            if (m.Shows != null) Assert.Contains(m.Shows, result.Output);
            var after = Saved(dir);
            Assert.Equal(m.VipToCome, after.VipToCome);
            Assert.Equal(m.Number, after.Number);
            // keys, gems and skins: what was saved, with the gems still flying paid in
            Assert.Equal((atStop.Keys, atStop.Gems + atStop.GemsOwed, atStop.Wallet), (after.Keys, after.Gems, after.Wallet));
            if (atStop.Skins != null) Assert.Equal(atStop.Skins, after.Skins);
        }
        finally
        {
            File.Delete(script);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the game until the script's last step is reached, then closes it with SIGTERM or kills it.</summary>
    private static void StopAtMarker(string[] args, bool kill9)
    {
        using var p = GameProcess.Start(args);
        var errors = p.StandardError.ReadToEndAsync();
        var watch = Stopwatch.StartNew();
        string line;
        bool reached = false;
        while ((line = p.StandardOutput.ReadLine()) != null && watch.Elapsed < TimeSpan.FromSeconds(90))
            if (line.Contains(Marker)) { reached = true; break; }
        if (!reached)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            Assert.Fail("the first run never reached the moment: " + errors.Result);
        }
        // Windows has no SIGTERM to send: there both halves end the process outright.
        if (kill9 || OperatingSystem.IsWindows()) p.Kill();
        else Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
        _ = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the game did not stop");
    }

    private sealed record SavedState(int Number, int VipToCome, int Keys, int Gems, int GemsOwed, int Wallet, string Skins);

    private static SavedState Saved(string dir)
    {
        var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement;
        int Pref(string key, int def = 0) => prefs.TryGetProperty(key, out var v) ? v.GetInt32() : def;
        var shop = Path.Combine(dir, "ShopSystemData.txt");
        string skins = null; // no shop file yet: the catalogue's first skin, whatever the restart writes
        if (File.Exists(shop))
        {
            var items = JsonDocument.Parse(File.ReadAllText(shop)).RootElement.GetProperty("shopItems").EnumerateArray();
            skins = string.Join(",", items.Where(i => i.TryGetProperty("isBought", out var b) && b.GetBoolean()).Select(i => i.GetProperty("itemName").GetString()));
        }
        return new(Pref("LevelIndex", 1), Pref("VipLevelToCome"), Pref("Keys"), Pref("Gems"), Pref("GemsOwed"), Pref("diamondCount"), skins);
    }

    private static int LastLevelStarted(string dir) =>
        File.ReadAllLines(Path.Combine(dir, "analytics", "kit.jsonl")).Select(l => JsonDocument.Parse(l).RootElement)
            .Last(e => e.GetProperty("name").GetString() == "LevelStarted").GetProperty("params").GetProperty("level").GetInt32();
}

public class ClosedAndRestartedTests : QuitAndRestartTests
{
    protected override bool Kill9 => false;
}

public class KilledAndRestartedTests : QuitAndRestartTests
{
    protected override bool Kill9 => true;
}
