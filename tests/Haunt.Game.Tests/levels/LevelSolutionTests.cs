using System.Text.Json;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Engine.Scenes;
using Haunt.Engine.UI;
using Haunt.Tests.Flow;

namespace Haunt.Game.Tests.Levels;

/// <summary>
/// Every level's solution, played headless through the real session as a person would play it: the stick,
/// taps and waits of content/solutions/&lt;scene&gt;.json, frame by frame, until the win panel shows.
/// </summary>
public class LevelSolutionTests
{
    private const int FrameCap = 60 * 900;

    private static string SolutionsFolder => Path.Combine(AppContext.BaseDirectory, "content", "solutions");

    // A solution's path under solutions/ is its scene's name ("Level03", "test/Example");
    // the chest room ends in no win panel, and its script has a test of its own.
    private static List<string> LevelScenes() =>
        Directory.GetFiles(SolutionsFolder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal)
            .Select(file => Path.GetRelativePath(SolutionsFolder, file)[..^5].Replace('\\', '/'))
            .Where(scene => scene != "Chest").ToList();

    public static TheoryData<string> Solutions()
    {
        var data = new TheoryData<string>();
        foreach (var scene in LevelScenes()) data.Add(scene);
        return data;
    }

    private sealed class Run : IDisposable
    {
        public string Dir { get; } = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        public GameSession Session { get; private set; }

        public Run(string scene, string scriptFile, IReadOnlyDictionary<string, int> storedPrefs = null, int vipLevelSetting = 0,
            Action<World> afterFrame = null)
        {
            FlowWorld.ResetGameState();
            Log.EchoToConsole = false;
            Directory.CreateDirectory(Dir);
            if (storedPrefs != null) File.WriteAllText(Path.Combine(Dir, "prefs.json"), JsonSerializer.Serialize(storedPrefs));
            var options = new Options { Headless = true, DataDir = Dir, Scene = scene, Script = scriptFile, RemoteDelay = 0f };
            options.Remote.Add(new("viplevel", vipLevelSetting.ToString()));
            Session = GameSession.Start(options);
            for (int frame = 0; !Session.Finished && frame < FrameCap; frame++)
            {
                Session.Frame(GameSession.HeadlessFrameTime);
                afterFrame?.Invoke(Session.World);
            }
        }

        /// <summary>The levels won, in order, and those whose win panel offered the replay video.</summary>
        public List<string> Won { get; } = new();
        public HashSet<string> ReplayOffered { get; } = new();

        /// <summary>The automatic player plays from the hub until it has won <paramref name="wins"/> levels (and reached <paramref name="thenScene"/>).</summary>
        public Run(IReadOnlyDictionary<string, int> storedPrefs, int wins, string thenScene, Action<World> afterFrame)
        {
            FlowWorld.ResetGameState();
            Log.EchoToConsole = false;
            Directory.CreateDirectory(Dir);
            if (storedPrefs != null) File.WriteAllText(Path.Combine(Dir, "prefs.json"), JsonSerializer.Serialize(storedPrefs));
            var options = new Options { Headless = true, DataDir = Dir, Autoplay = true, RemoteDelay = 0f, Quiet = true };
            options.Remote.Add(new("viplevel", "0"));
            Session = GameSession.Start(options);
            bool wasWin = false;
            for (int frame = 0; !Session.Finished && frame < FrameCap * 3; frame++)
            {
                Session.Frame(GameSession.HeadlessFrameTime);
                afterFrame?.Invoke(Session.World);
                bool win = WinPanelShown;
                if (win && !wasWin) Won.Add(Session.World.ActiveScene.Name);
                if (win && Session.World.FindObject("ReplayButton", includeInactive: false) is { ActiveInHierarchy: true }) ReplayOffered.Add(Session.World.ActiveScene.Name);
                wasWin = win;
                if (Won.Count >= wins && (thenScene == null ? win : Session.World.ActiveScene.Name == thenScene)) break;
            }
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
        var legs = new LegRecorder();
        var apart = new PeopleApartWatch();
        using var run = new Run(scene, Path.Combine(SolutionsFolder, scene + ".json"), afterFrame: w => { legs.AfterFrame(w); apart.AfterFrame(w); });
        Assert.True(run.Session.Finished, $"{scene}: the solution did not finish within {FrameCap} frames");
        Assert.True(run.Session.ExitCode == 0, $"{scene}: exit code {run.Session.ExitCode}\n{run.Failure}");
        Assert.True(run.WinPanelShown, $"{scene}: the solution ended without the win panel");
        Assert.Equal(100, run.Prefs("diamondCount"));
        // Every jump from body to body leaves a hand player, who pays about half a second for each stick move,
        // a second on the countdown (move the next body closer or give the level's ghost a longer timer).
        Assert.False(legs.Tight.Any(), $"{scene}: a jump too tight to make by hand: {legs.Line(scene)}");
        Assert.True(apart.Faults.Count == 0, $"{scene}: people inside each other or walking into what holds them:\n{string.Join("\n", apart.Faults)}");
    }

    [Fact]
    public void The_jump_watch_sees_each_jump_from_body_to_body_with_the_time_left_and_the_moves_made()
    {
        // Level13 jumps from the jogger to the mum and on to the keeper, three stick moves and then two in the bodies.
        var legs = new LegRecorder();
        using var run = new Run("Level13", Path.Combine(SolutionsFolder, "Level13.json"), afterFrame: legs.AfterFrame);
        Assert.Equal(["jogger>mum", "mum>keeper"], legs.Legs.Select(l => $"{l.From}>{l.To}"));
        Assert.Equal([3, 2], legs.Legs.Select(l => l.Moves));
        Assert.All(legs.Legs, l => Assert.InRange(l.SecondsLeft, 0.5f, 7.5f));
    }

    /// <summary>What a solution does, leaving out its screenshots: the steps, and the stick moves alone.</summary>
    private static (string steps, string moves) Outline(string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(SolutionsFolder, scene + ".json")));
        var steps = new List<string>();
        var moves = new List<string>();
        foreach (var step in doc.RootElement.EnumerateArray())
        {
            if (step.TryGetProperty("screenshot", out _)) continue;
            steps.Add(step.GetRawText().Replace(" ", ""));
            if (step.TryGetProperty("stick", out _)) moves.Add(steps[^1]);
        }
        return (string.Join("\n", steps), string.Join("\n", moves));
    }

    [Fact]
    public void No_two_levels_are_won_by_the_same_moves()
    {
        // A level copied from another keeps its solution too: the copy differs only in its screenshot names.
        var scenes = LevelScenes().Where(scene => !scene.StartsWith("test/", StringComparison.Ordinal)).ToList();
        Assert.True(scenes.Count >= 9, $"only {scenes.Count} level solutions found");
        var outlines = scenes.ToDictionary(scene => scene, Outline);
        var clashes = new List<string>();
        for (int i = 0; i < scenes.Count; i++)
            for (int j = i + 1; j < scenes.Count; j++)
            {
                var (a, b) = (outlines[scenes[i]], outlines[scenes[j]]);
                if (a.steps == b.steps) clashes.Add($"{scenes[i]} and {scenes[j]} have the same steps");
                else if (a.moves == b.moves) clashes.Add($"{scenes[i]} and {scenes[j]} make the same stick moves");
            }
        Assert.True(clashes.Count == 0, string.Join("\n", clashes));
    }

    /// <summary>
    /// Plays from the hub with the automatic player, which taps next between levels, opens and leaves the gift
    /// after the fifth level of a block, plays the chest room and declines every offer, until it has won
    /// <paramref name="levels"/> levels (then, with <paramref name="thenScene"/>, until that scene has loaded).
    /// Chained runs like this must not hang on the exact waits between levels; the shipped solutions stay the
    /// fixed regressions of each level.
    /// </summary>
    private static Run WinInARow(int levels, IReadOnlyDictionary<string, int> storedPrefs = null, string thenScene = null,
        Action<World> afterFrame = null) =>
        new(storedPrefs, levels, thenScene, afterFrame);

    /// <summary>The level events the kit logged, as (event, level number, level name).</summary>
    private static List<(string name, int level, string levelName)> LevelEvents(Run run) =>
        File.ReadAllLines(Path.Combine(run.Dir, "analytics", "kit.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("name").GetString().StartsWith("Level"))
            .Select(e => (e.GetProperty("name").GetString(), e.GetProperty("params").GetProperty("level").GetInt32(),
                e.GetProperty("params").TryGetProperty("levelName", out var n) ? n.GetString() : null))
            .ToList();

    [Fact]
    public void Levels_1_to_25_are_won_in_a_row_from_a_fresh_data_folder_each_number_once_and_every_vip_level_in_its_place()
    {
        // The hub's levels in order, then again from level 9 (the wrap), read from the build: a level added needs no change here.
        var hub = HubLevels();
        string[] regular = [.. hub, .. hub.Skip(8), .. hub.Skip(8)];
        var tied = VipLevelsByNumber();
        var played = new List<string>();
        for (int n = 1; n <= 25; n++)
        {
            played.Add(regular[n - 1]);
            if (tied.TryGetValue(n, out var vip)) played.Add(vip);
        }
        Assert.Equal(["VipMansion", "VipWedding", "VipVault", "VipYacht"], played.Where(l => l.StartsWith("Vip", StringComparison.Ordinal)));
        // the title each level scene shows once it has started
        var titles = new List<string>();
        Scene seen = null;
        void Title(World world)
        {
            var scene = world.ActiveScene;
            if (scene == seen || scene.Name is "Main" or "Chest") return;
            seen = scene;
            titles.Add(world.FindObject("LevelTitle", includeInactive: true).GetComponent<Text>().Value);
        }
        using var run = WinInARow(played.Count, afterFrame: Title);
        Assert.Equal(played, run.Won);
        Assert.True(run.Session.ExitCode == 0, $"exit code {run.Session.ExitCode}\n{run.Failure}");
        Assert.Equal(regular[24], run.Session.World.ActiveScene.Name);
        var expected = played.Select(s => s switch { "VipMansion" => "VIP MANSION", "VipWedding" => "VIP WEDDING", "VipVault" => "VIP VAULT", "VipYacht" => "VIP YACHT", _ => null }).ToList();
        for (int i = 0, n = 1; i < expected.Count; i++) expected[i] ??= "LEVEL " + n++;
        Assert.Equal(expected, titles);
        Assert.Equal(26, run.Prefs("LevelIndex"));
        Assert.Equal(2900, run.Prefs("diamondCount"));
        var completed = LevelEvents(run).Where(e => e.name == "LevelComplete").Select(e => e.level).ToList();
        Assert.Equal(29, completed.Count);
    }

    [Fact]
    public void Levels_1_to_3_are_won_in_a_row_from_the_hub_with_a_fresh_data_folder()
    {
        using var run = WinInARow(3);
        Assert.Equal(["Level01", "Level02", "Level03"], run.Won);
        Assert.True(run.Session.ExitCode == 0, $"exit code {run.Session.ExitCode}\n{run.Failure}");
        Assert.Equal("Level03", run.Session.World.ActiveScene.Name);
        Assert.True(run.WinPanelShown);
        Assert.Equal(4, run.Prefs("LevelIndex"));
        Assert.Equal(4, run.Prefs("CurrentLevelIndex"));
        Assert.Equal(300, run.Prefs("diamondCount"));
        Assert.Equal(1, run.Prefs("Keys")); // the key of level 2 was picked up on the way
    }

    [Fact]
    public void Levels_10_to_15_are_won_in_a_row_from_the_hub_from_a_data_folder_at_level_10_with_the_wedding_after_12()
    {
        var atLevel10 = new Dictionary<string, int> { ["CurrentLevel"] = 10, ["LastLevel"] = 10, ["CurrentLevelIndex"] = 10, ["LevelIndex"] = 10 };
        using var run = WinInARow(7, atLevel10);
        Assert.Equal(["Level10", "Level11", "Level12", "VipWedding", "Level13", "Level14", "Level15"], run.Won);
        Assert.DoesNotContain("VipWedding", run.ReplayOffered);
        Assert.True(run.Session.ExitCode == 0, $"exit code {run.Session.ExitCode}\n{run.Failure}");
        Assert.Equal("Level15", run.Session.World.ActiveScene.Name);
        Assert.True(run.WinPanelShown);
        Assert.Equal(16, run.Prefs("LevelIndex")); // six regular wins on from 10; the wedding takes no number
        Assert.Equal(16, run.Prefs("CurrentLevelIndex"));
        Assert.Equal(700, run.Prefs("diamondCount"));
        Assert.Equal(2, run.Prefs("Keys")); // the keys of levels 12 and 14 lie on the way
    }

    /// <summary>
    /// The regular levels in the order the hub plays them: build indices 1 to N of content/build.json, N being the
    /// length of the hub's <c>levels</c> list (the hub reads nothing else of it).
    /// </summary>
    private static List<string> HubLevels()
    {
        var names = new Haunt.Engine.Scenes.SceneLibrary().BuildNames.ToList();
        int count = HubController().GetProperty("levels").GetArrayLength();
        return names.Skip(1).Take(count).ToList();
    }

    /// <summary>The hub's <c>MainController</c> as the scene file sets it.</summary>
    private static JsonElement HubController()
    {
        var library = new Haunt.Engine.Scenes.SceneLibrary();
        using var main = JsonDocument.Parse(File.ReadAllText(Path.Combine(library.ContentRoot, "scenes", "Main.json")));
        return main.RootElement.GetProperty("objects").EnumerateArray()
            .SelectMany(o => o.TryGetProperty("components", out var c) ? c.EnumerateArray() : Enumerable.Empty<JsonElement>())
            .First(c => c.TryGetProperty("levels", out _)).Clone();
    }

    /// <summary>The VIP levels by the level number each is tied to (the hub's <c>prevIndex</c>).</summary>
    private static Dictionary<int, string> VipLevelsByNumber() =>
        HubController().GetProperty("vipLevels").EnumerateArray()
            .ToDictionary(v => v.GetProperty("prevIndex").GetInt32(), v => v.GetProperty("scene").GetString());

    [Fact]
    public void Levels_16_to_the_last_are_won_in_a_row_from_the_hub_each_tied_vip_level_after_its_number_and_then_the_wrap_to_level_9()
    {
        // The last level is whatever the build lists last: adding a level needs no change here.
        var hub = HubLevels();
        // A VIP level tied to a level number on the way comes right after it.
        var tied = VipLevelsByNumber();
        var levels = new List<string>();
        for (int n = 16; n <= hub.Count; n++)
        {
            levels.Add(hub[n - 1]);
            if (tied.TryGetValue(n, out var vip)) levels.Add(vip);
        }
        Assert.Equal(["VipVault", "VipYacht", "VipIce"], levels.Where(l => l.StartsWith("Vip", StringComparison.Ordinal)));
        var atLevel16 = new Dictionary<string, int> { ["CurrentLevel"] = 16, ["LastLevel"] = 16, ["CurrentLevelIndex"] = 16, ["LevelIndex"] = 16 };
        // Keys lie in the second and fourth level of each block of five; a third one is spent in the chest room.
        int regular = levels.Count(l => !l.StartsWith("Vip", StringComparison.Ordinal));
        int keys = Enumerable.Range(16, regular).Count(n => (n - 1) % 5 is 1 or 3) % 3;
        // After the last level the hub goes on from list position 9.
        using var run = WinInARow(levels.Count, atLevel16, thenScene: hub[8]);
        Assert.Equal(levels, run.Won);
        // A VIP level's win panel offers no replay.
        foreach (var vip in levels.Where(l => l.StartsWith("Vip", StringComparison.Ordinal))) Assert.DoesNotContain(vip, run.ReplayOffered);
        Assert.True(run.Session.ExitCode == 0, $"exit code {run.Session.ExitCode}\n{run.Failure}");
        Assert.Equal(hub[8], run.Session.World.ActiveScene.Name);
        Assert.Equal(9, run.Prefs("CurrentLevelIndex"));
        Assert.Equal(16 + regular, run.Prefs("LevelIndex")); // one number per regular win; a VIP level takes none
        Assert.Equal(100 * levels.Count, run.Prefs("diamondCount"));
        Assert.Equal(keys, run.Prefs("Keys"));
    }

    private static int BuildIndex(string scene) => new Haunt.Engine.Scenes.SceneLibrary().BuildIndexOf(scene);

    [Theory]
    [InlineData("VipMansion", 0)] // tied to level number 7: played after level 7
    [InlineData("VipMansion", 1)] // offered for a video at the fifth level of a block, taken in place of that level
    [InlineData("VipYacht", 0)]   // after level 24
    [InlineData("VipYacht", 1)]
    [InlineData("VipIce", 0)]     // after level 32
    [InlineData("VipIce", 1)]
    public void A_vip_level_is_played_from_the_hub_under_both_vip_modes_and_its_win_panel_offers_no_replay(string vipScene, int vipLevelSetting)
    {
        string Solution(string scene) => File.ReadAllText(Path.Combine(SolutionsFolder, scene + ".json")).Trim()[1..^1];
        const string Next = """{ "until_hidden": "AdOverlay", "timeout": 10 }, { "tap": "NextButton" }""";
        var hub = HubLevels();
        // tied: the level played under the VIP level's number; offered: the remote value arrives after the first
        // pass through the hub, so the offer comes one level later, at the fifth level of the block
        int level = vipLevelSetting == 0 ? VipLevelsByNumber().Single(v => v.Value == vipScene).Key : 4;
        var prefs = new Dictionary<string, int> { ["CurrentLevel"] = level, ["LastLevel"] = level, ["CurrentLevelIndex"] = level, ["LevelIndex"] = level };
        // the other VIP levels count as played, so the offer's draw can only be this one
        foreach (var other in new Haunt.Engine.Scenes.SceneLibrary().BuildNames.Where(n => n.StartsWith("Vip", StringComparison.Ordinal) && n != vipScene))
            prefs["VipLevel" + BuildIndex(other)] = 1;
        var played = hub[level - 1];
        var steps = vipLevelSetting == 0
            ? new[] { $$"""{ "until_scene": "{{played}}", "timeout": 15 }""", Solution(played), Next }
            : new[] { $$"""{ "until_scene": "{{played}}", "timeout": 15 }""", Solution(played), Next,
                      $$"""{ "until_scene": "{{hub[level]}}", "timeout": 15 }, { "until": "VipPanel", "timeout": 5 }, { "tap": "VipButton" }, { "until_hidden": "AdOverlay", "timeout": 10 }""" };
        var script = Path.Combine(Path.GetTempPath(), "haunt-tests", "vip-" + Guid.NewGuid().ToString("N") + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(script)!);
        File.WriteAllText(script, "[" + string.Join(",\n", [.. steps, $$"""{ "until_scene": "{{vipScene}}", "timeout": 15 }""", Solution(vipScene)]) + "]");
        try
        {
            using var run = new Run(scene: null, script, prefs, vipLevelSetting);
            Assert.True(run.Session.ExitCode == 0, $"exit code {run.Session.ExitCode}\n{run.Failure}");
            Assert.Equal(vipScene, run.Session.World.ActiveScene.Name);
            Assert.True(run.WinPanelShown);
            Assert.False(run.Session.World.FindObject("ReplayButton", includeInactive: true).ActiveSelf);
        }
        finally { File.Delete(script); }
    }
}
