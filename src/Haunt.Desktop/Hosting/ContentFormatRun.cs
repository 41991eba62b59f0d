using Haunt.Engine.Scenes;

namespace Haunt.Desktop.Hosting;

/// <summary>
/// <c>--format</c>: rewrites every scene file of the content folder in the one layout of scene
/// files (only whitespace changes), atomically, and names each file it changed.
/// </summary>
public static class ContentFormatRun
{
    public static int Run(Options options, TextWriter output)
    {
        var root = ContentPaths.ToPlay(options.ContentDir).root;
        int changed = 0;
        foreach (var folder in new[] { "scenes" })
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).Order())
            {
                var text = File.ReadAllText(file);
                string formatted;
                try { formatted = SceneFileFormat.Format(text); }
                catch (System.Text.Json.JsonException e)
                {
                    output.WriteLine($"{file}: -: -: not valid JSON, left as it is: {e.Message}");
                    return 2;
                }
                if (formatted == text) continue;
                Haunt.Engine.Storage.FileStore.WriteAtomic(file, formatted);
                output.WriteLine($"formatted {Path.GetRelativePath(Path.GetDirectoryName(root)!, file)}");
                changed++;
            }
        }
        output.WriteLine($"format: {changed} file{(changed == 1 ? "" : "s")} changed");
        return 0;
    }
}
