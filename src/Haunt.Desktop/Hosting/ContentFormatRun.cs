/*
 * Walks the JSON files under the scenes folder in sorted order, formats each text in memory and
 * writes back only those that differ. The first file that cannot be read or parsed ends the run
 * with exit code 2. Files rewritten before it keep their new layout, and the closing count is then
 * not printed.
 */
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
        // The build list marks a content folder; without it nothing is rewritten, which guards
        // against a wrong path.
        if (!File.Exists(Path.Combine(root, "build.json")))
        {
            output.WriteLine($"{Path.Combine(root, "build.json")}: -: -: no build list: this is not a content folder");
            return 2;
        }
        int changed = 0;
        foreach (var folder in new[] { "scenes" })
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).Order())
            {
                var read = Haunt.Engine.Storage.FileStore.Read(file);
                if (!read.IsRead)
                {
                    output.WriteLine($"{file}: -: -: cannot read, left as it is: {read.Reason}");
                    return 2;
                }
                var text = read.Text;
                string formatted;
                // Formatting finishes before anything is written, so invalid JSON leaves the file
                // untouched.
                try { formatted = SceneFileFormat.Format(text); }
                catch (System.Text.Json.JsonException e)
                {
                    output.WriteLine($"{file}: -: -: not valid JSON, left as it is: {e.Message}");
                    return 2;
                }
                // A file already in the layout is neither written nor counted, so it keeps its
                // modification time.
                if (formatted == text) continue;
                Haunt.Engine.Storage.FileStore.WriteAtomic(file, formatted, Haunt.Engine.Storage.FileStore.SharedMode);
                output.WriteLine($"formatted {Path.GetRelativePath(Path.GetDirectoryName(root)!, file)}");
                changed++;
            }
        }
        output.WriteLine($"format: {changed} file{(changed == 1 ? "" : "s")} changed");
        return 0;
    }
}
