namespace Haunt.Game.Tests.Architecture;

public class FolderDependencyTests
{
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
    public void Probe()
    {
        var uses = TypeReferences.FolderUses(typeof(GameAssembly).Assembly, GameSource());
        File.WriteAllLines("/tmp/folder-uses.txt", uses.Select(u => $"{u.Key.from} -> {u.Key.to}: {u.Value}"));
    }
}
