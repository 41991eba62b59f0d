using System.Text.Json;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Levels;

/// <summary>
/// Every level's solution, played headless through the real session as a person would play it: the stick,
/// taps and waits of content/solutions/&lt;scene&gt;.json, frame by frame, until the win panel shows.
/// </summary>
public class LevelSolutionTests
{
    private const int FrameCap = 60 * 180;

    private static string SolutionsFolder => Path.Combine(AppContext.BaseDirectory, "content", "solutions");

    public static TheoryData<string> Solutions()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(SolutionsFolder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            // the chest room ends in no win panel; its script has a test of its own
            if (Path.GetFileNameWithoutExtension(file) != "Chest") data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    private sealed class Run : IDisposable
    {
        public string Dir { get; private set; } = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        public GameSession Session { get; private set; }

        public Run(string scene, string scriptFile, string dataDir = null)
        {
            FlowWorld.ResetGameState();
            Log.EchoToConsole = false;
            if (dataDir != null) Dir = dataDir;
            Directory.CreateDirectory(Dir);
            Session = GameSession.Start(new Options { Headless = true, DataDir = Dir, Scene = scene, Script = scriptFile });
            for (int frame = 0; !Session.Finished && frame < FrameCap; frame++) Session.Frame(GameSession.HeadlessFrameTime);
        }

        public bool WinPanelShown => Session.World.FindObject("WinPanel", includeInactive: false) is { ActiveInHierarchy: true };

        public int Prefs(string key) =>
            JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "prefs.json"))).RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : 0;

        public string Failure => File.Exists(Path.Combine(Dir, "log.txt"))
            ? string.Join("\n", File.ReadAllLines(Path.Combine(Dir, "log.txt")).Where(l => l.Contains("script")).TakeLast(3))
            : "";

        public void Dispose()
        {
            Log.CloseFile();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [MemberData(nameof(Solutions))]
    public void The_solution_wins_its_level(string scene)
    {
        using var run = new Run(scene, Path.Combine(SolutionsFolder, scene + ".json"));
        Assert.True(run.Session.Finished, $"{scene}: the solution did not finish within {FrameCap} frames");
        Assert.True(run.Session.ExitCode == 0, $"{scene}: exit code {run.Session.ExitCode}\n{run.Failure}");
        Assert.True(run.WinPanelShown, $"{scene}: the solution ended without the win panel");
        Assert.Equal(100, run.Prefs("diamondCount"));
    }

    /// <summary>Joins the solutions of <paramref name="scenes"/> into one script played from the hub: each waits for
    /// its scene, and each win goes on with the next button; the win of <paramref name="giftAfter"/> first opens and
    /// turns down the block's gift.</summary>
    private static string HubScript(IEnumerable<string> scenes, string thenScene = null, string giftAfter = null)
    {
        var steps = new List<string>();
        string previous = null;
        foreach (var scene in scenes)
        {
            if (previous != null && previous == giftAfter) steps.Add(MissTheGift);
            if (steps.Count > 0) steps.Add(NextFromWin);
            steps.Add($$"""{ "until_scene": "{{scene}}", "timeout": 15 }""");
            steps.Add(File.ReadAllText(Path.Combine(SolutionsFolder, scene + ".json")).Trim()[1..^1]);
            previous = scene;
        }
        if (thenScene != null) steps.Add(NextFromWin + $$""", { "until_scene": "{{thenScene}}", "timeout": 15 }""");
        var script = Path.Combine(Path.GetTempPath(), "haunt-tests", "hub-" + Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, "[" + string.Join(",\n", steps) + "]");
        return script;
    }

    private const string MissTheGift =
        """{ "until": "GiftPanel", "timeout": 5 }, { "tap": "GiftBox" }, { "until": "GiftMissButton", "timeout": 5 }, { "tap": "GiftMissButton" }""";

    private const string NextFromWin = """{ "until_hidden": "AdOverlay", "timeout": 10 }, { "tap": "NextButton" }""";

    [Fact]
    public void Levels_16_to_20_are_won_in_a_row_from_the_hub_with_the_vault_after_17_and_the_wrap_to_level_9()
    {
        var build = new Haunt.Engine.Scenes.SceneLibrary().BuildNames.ToList();
        int first = build.IndexOf("Level16");
        Assert.True(first > 0, "Level16 is not in the build list");
        // The inserted VIP level takes a level number too, so level 19 ends the block of five and brings its gift.
        var script = HubScript(["Level16", "Level17", "VipVault", "Level18", "Level19", "Level20"], thenScene: "Level09", giftAfter: "Level19");
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // A player who has just won level 15: level number 16 at the list position of Level16.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "prefs.json"),
                $$"""{"LevelIndex": 16, "CurrentLevelIndex": {{first}}, "CurrentLevel": {{first}}, "LastLevel": {{first - 1}}}""");
            using var run = new Run(scene: null, script, dir);
            Assert.True(run.Session.ExitCode == 0, $"exit code {run.Session.ExitCode}\n{run.Failure}");
            Assert.Equal("Level09", run.Session.World.ActiveScene.Name);
            Assert.Equal(22, run.Prefs("LevelIndex")); // six wins on from 16: the inserted VIP level takes a number too
            Assert.Equal(2, run.Prefs("Keys")); // the keys of levels 17 and 19
            Assert.Equal(600, run.Prefs("diamondCount"));
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void Levels_1_to_3_are_won_in_a_row_from_the_hub_with_a_fresh_data_folder()
    {
        var steps = new List<string>();
        string[] levels = ["Level01", "Level02", "Level03"];
        foreach (var scene in levels)
        {
            if (steps.Count > 0) steps.Add("""{ "until_hidden": "AdOverlay", "timeout": 10 }, { "tap": "NextButton" }""");
            steps.Add($$"""{ "until_scene": "{{scene}}", "timeout": 15 }""");
            steps.Add(File.ReadAllText(Path.Combine(SolutionsFolder, scene + ".json")).Trim()[1..^1]);
        }
        var script = Path.Combine(Path.GetTempPath(), "haunt-tests", "hub-" + Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, "[" + string.Join(",\n", steps) + "]");
        try
        {
            using var run = new Run(scene: null, script);
            Assert.True(run.Session.ExitCode == 0, $"exit code {run.Session.ExitCode}\n{run.Failure}");
            Assert.Equal("Level03", run.Session.World.ActiveScene.Name);
            Assert.True(run.WinPanelShown);
            Assert.Equal(4, run.Prefs("LevelIndex"));
            Assert.Equal(4, run.Prefs("CurrentLevelIndex"));
            Assert.Equal(300, run.Prefs("diamondCount"));
            Assert.Equal(1, run.Prefs("Keys")); // the key of level 2 was picked up on the way
        }
        finally { File.Delete(script); }
    }
}
