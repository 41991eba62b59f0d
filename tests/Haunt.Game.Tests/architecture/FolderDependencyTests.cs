namespace Haunt.Game.Tests.Architecture;

/// <summary>
/// The game's folders depend one way, as docs/architecture.md draws them: the level flow at the top, the
/// subsystems below it, the shared services and feedback at the bottom.
/// </summary>
public class FolderDependencyTests
{
    private static readonly string[] Bottom = ["services", "feedback"];

    /// <summary>Which folders each folder may use ("" is the game's root: the assembly marker that resets a run).</summary>
    public static readonly Dictionary<string, string[]> MayUse = new()
    {
        [""] = ["flow", "ghost", "npc", "props", "shop", "chests", "autoplay", .. Bottom],
        ["autoplay"] = ["flow", "ghost", "npc", "props", "shop", "chests", .. Bottom],
        ["flow"] = ["ghost", "npc", "props", "shop", "chests", .. Bottom],
        ["ghost"] = ["npc", "props", "shop", .. Bottom],
        ["chests"] = ["shop", .. Bottom],
        ["props"] = ["npc", .. Bottom],
        ["npc"] = Bottom,
        ["shop"] = Bottom,
        ["feedback"] = ["services"],
        ["services"] = [],
    };

    private static string GameSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var src = Path.Combine(d.FullName, "src", "Haunt.Game");
            if (Directory.Exists(src)) return src;
        }
        throw new DirectoryNotFoundException("src/Haunt.Game not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_game_folder_uses_only_the_folders_below_it()
    {
        var uses = TypeReferences.FolderUses(typeof(GameAssembly).Assembly, GameSource());
        var wrong = uses
            .Where(u => !MayUse.TryGetValue(u.Key.from, out var allowed) || !allowed.Contains(u.Key.to))
            .Select(u => MayUse.ContainsKey(u.Key.from)
                ? $"{u.Key.from}/ may not use {u.Key.to}/: {u.Value}"
                : $"{u.Key.from}/ is not in the folder table (here and in docs/architecture.md): {u.Value}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_reader_sees_uses_in_signatures_and_method_bodies()
    {
        // a sample of known uses, so a reader that stops seeing them fails here rather than passing everything
        var uses = TypeReferences.FolderUses(typeof(GameAssembly).Assembly, GameSource());
        Assert.Contains(("flow", "shop"), uses.Keys);      // LevelController derives from LevelRewards
        Assert.Contains(("shop", "services"), uses.Keys);  // ShopController builds a ShowAdRequest in a body
        Assert.Contains(("ghost", "npc"), uses.Keys);      // PlayerSystem.currentNPC
        Assert.Contains(uses, u => u.Key == ("flow", "ghost") && u.Value.Contains("StartCamera")); // FindFirst<StartCamera>()
    }
}
