/*
 * Runs a real headless GameSession on a script joined from the shipped level and chest solutions,
 * starting at level 7 with two keys. While the frames run, the test notes what the chests hold,
 * because the room is gone by the end. It then compares those notes with the prefs and shop files
 * the session left in its own data folder.
 */
using System.Text.Json;
using Haunt.Desktop.Hosting;
using Haunt.Engine.Core;
using Haunt.Game;
using Haunt.Tests.Flow;

namespace Haunt.Tests.Chests;

/// <summary>The chest room's input script, played headless through the real session after a win from the hub.</summary>
public class ChestSolutionTests
{
    private static string Solutions => Path.Combine(AppContext.BaseDirectory, "content", "solutions");

    /// <summary>
    /// Cuts the outer brackets off a solution so its steps can be joined into one larger array.
    /// Trim has to come first, or a trailing newline would be cut in place of the closing bracket.
    /// </summary>
    private static string Body(string scene) => File.ReadAllText(Path.Combine(Solutions, scene + ".json")).Trim()[1..^1];

    [Fact]
    public void The_script_opens_three_chests_takes_the_video_opens_three_more_and_the_hub_goes_on_with_the_next_level()
    {
        FlowWorld.ResetGameState();
        Log.EchoToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "haunt-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Two keys are stored and the level holds the third, which sends the player to the chest
        // room after the win.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{ "Keys": 2, "LevelIndex": 7, "CurrentLevelIndex": 7, "LastLevel": 6 }""");
        var script = Path.Combine(dir, "script.json");
        File.WriteAllText(script, "[" + string.Join(",\n",
            """{ "until_scene": "Level07", "timeout": 15 }""", Body("Level07"),
            """{ "until_hidden": "AdOverlay", "timeout": 10 }, { "tap": "NextButton" }, { "until_scene": "Chest", "timeout": 5 }""",
            Body("Chest"),
            """{ "until_scene": "VipMansion", "timeout": 10 }""") + "]");
        try
        {
            var session = GameSession.Start(new Options { Headless = true, DataDir = dir, Script = script });
            var amounts = new int[9];
            Chest.ChestType[] types = null;
            string skin = null;
            // The 14,400 frame limit turns a script that never finishes into a failed check
            // instead of an endless run.
            for (int frame = 0; !session.Finished && frame < 60 * 240; frame++)
            {
                session.Frame(GameSession.HeadlessFrameTime);
                // The chests are noted once, on the first frame in the room where they are filled.
                if (types != null || session.World.ActiveScene.Name != "Chest") continue;
                var chests = session.World.FindFirst<ChestPopulator>(includeInactive: true).chestItems;
                // The scene can be active before the draw; an empty list or amounts that are all 0
                // mean it is too early.
                if (chests.Count == 0 || chests.All(c => c.Amount == 0)) continue;
                types = chests.Select(c => c.type).ToArray();
                // The skin chest keeps 0 here, so it adds nothing to the gem sum below.
                for (int i = 0; i < 9; i++) if (types[i] == Chest.ChestType.Gem) amounts[i] = chests[i].Amount;
                skin = chests.FirstOrDefault(c => c.type == Chest.ChestType.ShopItem)?.shopItem.itemName;
            }
            Assert.True(session.Finished && session.ExitCode == 0, $"exit code {session.ExitCode}: " + string.Join("\n", File.ReadAllLines(Path.Combine(dir, "log.txt")).TakeLast(4)));
            // the hub goes on with the VIP level tied to number 7, before level 8
            Assert.Equal("VipMansion", session.World.ActiveScene.Name);
            Assert.NotNull(types);

            // chests 0-2 for the carried keys, 6-8 for the video's; 3-5 only shook
            int[] opened = [0, 1, 2, 6, 7, 8];
            var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json"))).RootElement;
            // A key missing from the file reads as 0, as in the game's own reads with that
            // default.
            int Pref(string key) => prefs.TryGetProperty(key, out var v) ? v.GetInt32() : 0;
            Assert.Equal(opened.Sum(i => amounts[i]), Pref("Gems"));
            Assert.Equal(0, Pref("Keys"));
            Assert.Equal(100, Pref("diamondCount"));
            Assert.Equal(8, Pref("LevelIndex"));

            var file = File.ReadAllText(Path.Combine(dir, "ShopSystemData.txt"));
            Assert.True(ShopSaveFile.TryRead(file, out var save, out _));
            var worn = save.shopItems.Single(e => e.isSelected).itemName;
            // The draw isn't seeded, so either result is valid. A skin in chest 7 is won and worn;
            // one in chest 4 stays shut and Classic is still worn.
            bool skinWon = skin != null && opened.Any(i => types[i] == Chest.ChestType.ShopItem);
            Assert.Equal(skinWon ? skin : "Classic", worn);
        }
        finally
        {
            // The log file lies in the folder deleted below, and an open file can block that on
            // Windows.
            Log.CloseFile();
            FlowWorld.ResetGameState();
            // A folder that can't be deleted must not hide the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
